#!/usr/bin/env bash
# Builds the linux-x64 release folder, copies it to a fresh folder and starts it to the main screen under
# Xvfb with nothing of .NET on the PATH and a fresh home and data folder. Prints the folder's size.
set -uo pipefail
cd "$(dirname "$0")/../.."
tools/release/make-releases.sh linux-x64 >/dev/null || { echo "release build failed"; exit 1; }
work=$(mktemp -d /tmp/idolarcade-release.XXXXXX)
trap 'kill $xvfb 2>/dev/null; rm -rf "$work"' EXIT
cp -R release/linux-x64/IdolArcade "$work/app"
mkdir -p "$work/home" "$work/empty"
echo "release folder: $(du -sh "$work/app" | cut -f1) ($(du -sb "$work/app" | cut -f1) bytes)"

command -v Xvfb >/dev/null || { echo "Xvfb is missing (apt-get install -y xvfb)"; exit 1; }
display=:$((200 + RANDOM % 500))
Xvfb $display -screen 0 1280x1024x24 >/dev/null 2>&1 &
xvfb=$!
sleep 1
out=$(timeout 120 env -i HOME="$work/home" PATH="$work/empty" DISPLAY=$display LIBGL_ALWAYS_SOFTWARE=1 \
    "$work/app/IdolArcade" --exit-after-start 2>&1)
status=$?
echo "$out" | grep -E "started in|data folder" | sed 's/^/  /'
[ $status -eq 0 ] && echo "$out" | grep -q "started in" || { echo "the release did not start (status $status):"; echo "$out" | tail -20; exit 1; }
echo "the release starts to the main screen"
