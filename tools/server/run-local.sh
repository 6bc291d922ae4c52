#!/usr/bin/env bash
# A local trial of the shared server in one command: a throw-away PostgreSQL cluster in a folder, the
# server on a loopback port, a manager account and the demo world seeded into it. Ctrl-C stops the server;
# "tools/server/run-local.sh --stop" stops PostgreSQL too.
#   IDOLARCADE_TRIAL_DIR (default /tmp/idolarcade-trial), IDOLARCADE_TRIAL_PG_PORT (55440),
#   IDOLARCADE_SERVER_URL (http://127.0.0.1:5180); SERVERS=2 starts a second process on the next port.
set -euo pipefail
cd "$(dirname "$0")/../.."
dir=${IDOLARCADE_TRIAL_DIR:-/tmp/idolarcade-trial}
pg_port=${IDOLARCADE_TRIAL_PG_PORT:-55440}
url=${IDOLARCADE_SERVER_URL:-http://127.0.0.1:5180}
servers=${SERVERS:-1}

if [ "${1:-}" = "--stop" ]; then tools/pg/start-test-cluster.sh --stop "$dir/pg"; exit 0; fi
if ! ls /usr/lib/postgresql/*/bin/pg_ctl >/dev/null 2>&1 && ! command -v pg_ctl >/dev/null; then
    echo "PostgreSQL is missing: apt-get install -y postgresql" >&2; exit 2
fi

mkdir -p "$dir"; chmod 711 "$dir"
pg=$(tools/pg/start-test-cluster.sh "$dir/pg" "$pg_port")
# The secrets of this trial live in its folder, readable by the owner only, never on a command line.
umask 077
[ -s "$dir/token.key" ] || head -c 32 /dev/urandom | base64 > "$dir/token.key"
[ -s "$dir/admin.password" ] || head -c 18 /dev/urandom | base64 | tr -d '/+=' > "$dir/admin.password"
admin=trial-admin@example.com

for p in src/IdolArcade.Server tools/IdolArcade.Admin; do
    dotnet build -c Release -v q "$p" >/dev/null 2>&1 || dotnet build -c Release "$p"
done

pids=()
trap 'kill "${pids[@]}" 2>/dev/null || true' EXIT INT TERM
base_port=${url##*:}; base_port=${base_port%%/*}
for i in $(seq 0 $((servers - 1))); do
    u="${url%:*}:$((base_port + i))"
    Postgres="$pg" TokenKey="$(cat "$dir/token.key")" Managers__0="$admin" \
        dotnet src/IdolArcade.Server/bin/Release/net10.0/IdolArcade.Server.dll --Urls="$u" > "$dir/server$i.log" 2>&1 &
    pids+=($!)
    for _ in $(seq 1 100); do curl -sf "$u/health" >/dev/null && break; sleep 0.2; done
    curl -sf "$u/health" >/dev/null || { tail -20 "$dir/server$i.log" >&2; exit 1; }
    echo "server $i: $u (log $dir/server$i.log)"
done

# The manager account (the seeding signs in with it); a second run finds it there.
curl -s -o /dev/null -X POST -H 'Content-Type: application/json' \
    --data "{\"email\":\"$admin\",\"password\":\"$(cat "$dir/admin.password")\"}" "$url/auth/signup" || true
week=$(date -u -d "+9 hours" +%F)
week=$(date -u -d "$week -$(( $(date -u -d "$week" +%u) - 1 )) days" +%F)
IDOLARCADE_ADMIN_PASSWORD="$(cat "$dir/admin.password")" dotnet tools/IdolArcade.Admin/bin/Release/net10.0/IdolArcade.Admin.dll \
    --server "$url" --email "$admin" seed --week "$week"

echo "play: dotnet run --project src/IdolArcade.Desktop -- --server $url --data-dir $dir/player1"
wait
