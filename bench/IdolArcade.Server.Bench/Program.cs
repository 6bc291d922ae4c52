using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using IdolArcade.Cloud;
using IdolArcade.Cloud.Database;
using IdolArcade.Cloud.Remote;
using IdolArcade.Server.Bench;
using Npgsql;

// Many game clients on two server processes over one PostgreSQL, doing the game's mix:
// 50% reads, 20% votes by transaction on one of ten counters, 30% likes (plain writes), and a listener
// per client on one of the counters. Reports operations/s, latency and
// whether any acknowledged increment was lost or doubled; with --kill, one server process is killed
// (SIGKILL) halfway and started again on its port while the clients go on. The servers are the built
// server (dotnet IdolArcade.Server.dll, Release with the bench); the clients run in this process. --votes picks how a vote is made: "counter" (the
// default) a transaction function that reads the counter and adds 1; "game" the game's vote, a multi-path
// transaction that adds 1 point by a server increment (never reading the counter) and takes 1 coin from
// the voter's own purse, which it reads and checks. --rules shipped runs the servers on the game's own rules
// and paths: reads and votes on Rank/Total, a vote is the game's paid vote (week, total and own points by
// increment, a ledger entry, the price from the voter's coins, read and checked; free points once the coins
// run out), a like sets or takes back the player's marker with the post's count; the per-account limit on
// judged writes is lifted, since each client writes far faster than a player.
//   dotnet run -c Release --project bench/IdolArcade.Server.Bench -- [--clients N] [--seconds S] [--kill] [--votes counter|game] [--rules bench|shipped]
// PostgreSQL from IDOLARCADE_PG (a connection string); the bench works in a schema of its own and drops it.

var clients = 1000;
var seconds = 60;
var kill = false;
var gameVotes = false;
var shipped = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--clients": clients = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--seconds": seconds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--kill": kill = true; break;
        case "--votes": gameVotes = args[++i] == "game"; break;
        case "--rules": shipped = args[++i] == "shipped"; break;
        default: Console.Error.WriteLine($"unknown argument {args[i]}"); return 2;
    }
}
var pg = Environment.GetEnvironmentVariable("IDOLARCADE_PG");
if (string.IsNullOrEmpty(pg))
{
    Console.Error.WriteLine("set IDOLARCADE_PG (tools/pg/start-test-cluster.sh prints one)");
    return 2;
}
ThreadPool.SetMinThreads(256, 256);
var schemaName = "bench_" + Guid.NewGuid().ToString("N")[..12];
await using (var conn = new NpgsqlConnection(pg))
{
    await conn.OpenAsync();
    await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schemaName}", conn);
    await cmd.ExecuteNonQueryAsync();
}
var connection = new NpgsqlConnectionStringBuilder(pg) { SearchPath = schemaName, MaxPoolSize = 50 }.ToString();
var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
int FreePort()
{
    using var l = new TcpListener(IPAddress.Loopback, 0);
    l.Start();
    return ((IPEndPoint)l.LocalEndpoint).Port;
}
var rules = Path.Combine(AppContext.BaseDirectory, shipped ? "rules.json" : "bench-rules.json");
string[] settings = shipped ? ["--JudgedWriteBurst=1000000", "--JudgedWritesPerMinute=100000000"] : [];
Task<ServerProcess> Start(int port) => ServerProcess.StartAsync(port, connection, key, rules, settings);
var ports = new[] { FreePort(), FreePort() };
var servers = new ServerProcess?[] { await Start(ports[0]), await Start(ports[1]) };
// a bench that fails or is stopped leaves no server behind
void KillServers()
{
    foreach (var s in servers) s?.Dispose();
}
AppDomain.CurrentDomain.ProcessExit += (_, _) => KillServers();
AppDomain.CurrentDomain.UnhandledException += (_, _) => KillServers();
Console.CancelKeyPress += (_, _) => KillServers();
// The machine is shared: the load average says how quiet it was.
string Load() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";
const int Groups = 10;
const int Posts = 50;
var price = RuleLimits.Default.VotePrice;
// the counter a vote adds to, and the one a client listens to
string Counter(int g) => shipped ? $"Rank/Total/g{g}" : $"Bench/Votes/g{g}";

Console.WriteLine($"{clients} clients, {seconds} s, two server processes{(kill ? ", one killed and restarted halfway" : "")}, votes by {(shipped ? "the game's paid vote under the shipped rules" : gameVotes ? "the game's multi-path transaction" : "a counter transaction")}");
// each client with the server it talks to: the list fills in the order the sign-ins finish
var all = new List<(RemoteAuth Auth, RemoteDatabase Db, int Server)>();
var signIn = Stopwatch.StartNew();
await Parallel.ForEachAsync(Enumerable.Range(0, clients), new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (i, _) =>
{
    var server = new Uri($"http://127.0.0.1:{ports[i % 2]}/");
    var auth = new RemoteAuth(server);
    await auth.SignInAnonymouslyAsync();
    var db = new RemoteDatabase(server, auth, new RemoteDatabaseOptions { MaxTransactionRetries = 1000 });
    await db.WaitConnectedAsync(TimeSpan.FromSeconds(60));
    // as much as one operation may add, a hundred paid votes
    if (shipped) await db.Reference(auth.CurrentCaller, $"{Own(auth)}/Prvt/Coin").SetValueAsync(RuleLimits.Default.MaxCoinGain);
    lock (all) all.Add((auth, db, i % 2));
});
Console.WriteLine($"signed in and connected in {signIn.Elapsed.TotalSeconds:F1} s");

static string Own(RemoteAuth auth) => $"Users/{auth.CurrentAccount!.Id[..2]}/{auth.CurrentAccount.Id}";

var acked = new long[Groups];
var unknown = new long[Groups];
long ops = 0, failures = 0, events = 0;
// operations that ended within the set time: a client held past it sends nothing meanwhile, so a rate over
// the time until the last one ended says little
long inTime = 0;
var failedBy = new System.Collections.Concurrent.ConcurrentDictionary<CloudErrorKind, int>();
var latencies = new List<long>[all.Count];
// each client's slowest operation: how long, when it started (ticks into the run), its kind
var slowest = new (long Ticks, long At, int Kind)[all.Count];
// the same latencies by kind of operation: 0 reads, 1 votes, 2 likes
var byKind = Enumerable.Range(0, 3).Select(_ => new List<long>[all.Count]).ToArray();
var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
var handlers = new List<(Query Q, EventHandler<ValueChangedEventArgs> H)>();
for (var i = 0; i < all.Count; i++)
{
    var q = all[i].Db.Reference(all[i].Auth.CurrentCaller, Counter(i % Groups));
    EventHandler<ValueChangedEventArgs> h = (_, _) => Interlocked.Increment(ref events);
    q.ValueChanged += h;
    handlers.Add((q, h));
}
var killer = kill ? Task.Run(async () =>
{
    await Task.Delay(TimeSpan.FromSeconds(seconds / 2.0));
    Console.WriteLine($"killing server 0 (load average {Load()})");
    servers[0]!.Kill();
    servers[0]!.Dispose();
    servers[0] = null;
    var back = Stopwatch.StartNew();
    servers[0] = await Start(ports[0]);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"server 0 is back after {back.Elapsed.TotalSeconds:F1} s"));
}) : Task.CompletedTask;

var loads = new List<string> { Load() };
var sampler = Task.Run(async () =>
{
    while (!stop.IsCancellationRequested)
    {
        await Task.Delay(TimeSpan.FromSeconds(10), stop.Token).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        lock (loads) loads.Add(Load());
    }
});
var run = Stopwatch.StartNew();
var runStart = Stopwatch.GetTimestamp();
await Task.WhenAll(all.Select((c, i) => Task.Run(async () =>
{
    var rnd = new Random(i);
    var mine = latencies[i] = new List<long>(4096);
    var mineByKind = new[] { byKind[0][i] = new List<long>(2048), byKind[1][i] = new List<long>(1024), byKind[2][i] = new List<long>(1024) };
    var n = 0;
    // the posts this client likes now, as the game knows its own likes
    var liked = new bool[Posts];
    while (!stop.IsCancellationRequested)
    {
        var g = rnd.Next(Groups);
        var pick = rnd.Next(100);
        var t0 = Stopwatch.GetTimestamp();
        var isVote = pick < 20;
        var post = -1;
        try
        {
            if (!isVote && pick < 70) await c.Db.Reference(c.Auth.CurrentCaller, Counter(g)).GetValueAsync();
            else if (isVote && shipped)
            {
                var me = Own(c.Auth);
                var at = new[] { $"Rank/Week/w1/g{g}", Counter(g), $"{me}/Vote/g{g}", $"{me}/Prvt/Coin", $"{me}/Ledger/w1/{c.Db.Reference(c.Auth.CurrentCaller, "Rank").Push().Key}" };
                var r = await c.Db.RunTransactionAsync([.. at.Select(p => c.Db.Reference(c.Auth.CurrentCaller, p))], d =>
                {
                    var coins = d[3].Value is long m ? m : 0;
                    var paid = coins >= price ? price : 0;
                    for (var k = 0; k < 3; k++) d[k].Value = ServerValue.Increment(1);
                    d[3].Value = coins - paid;
                    d[4].Value = new Dictionary<string, object?> { ["G"] = $"g{g}", ["P"] = 1L, ["C"] = paid, ["T"] = ServerValue.Timestamp };
                    return TransactionOutcome.Success(d);
                });
                if (r.Committed) Interlocked.Increment(ref acked[g]);
            }
            else if (!isVote && shipped)
            {
                post = n++ % Posts;
                var like = !liked[post];
                await c.Db.Reference(c.Auth.CurrentCaller, $"Post/g0/p{post}").UpdateChildrenAsync(new Dictionary<string, object?>
                {
                    ["Like"] = ServerValue.Increment(like ? 1 : -1),
                    ["LikeBy/" + c.Auth.CurrentAccount!.Id] = like ? true : null,
                });
                liked[post] = like;
            }
            else if (isVote && gameVotes)
            {
                var r = await c.Db.RunTransactionAsync([c.Db.Reference(c.Auth.CurrentCaller, $"Bench/Votes/g{g}"), c.Db.Reference(c.Auth.CurrentCaller, $"Bench/Users/{c.Auth.CurrentAccount!.Id}/Coin")], d =>
                {
                    var coins = d[1].Value is long m ? m : 1_000_000;
                    if (coins < 1) return TransactionOutcome.Abort();
                    d[0].Value = ServerValue.Increment(1);
                    d[1].Value = coins - 1;
                    return TransactionOutcome.Success(d);
                });
                if (r.Committed) Interlocked.Increment(ref acked[g]);
            }
            else if (isVote)
            {
                var r = await c.Db.Reference(c.Auth.CurrentCaller, $"Bench/Votes/g{g}").RunTransactionAsync(d =>
                {
                    d.Value = (d.Value is long v ? v : 0) + 1;
                    return TransactionOutcome.Success(d);
                });
                if (r.Committed) Interlocked.Increment(ref acked[g]);
            }
            else await c.Db.Reference(c.Auth.CurrentCaller, $"Bench/Likes/{c.Auth.CurrentAccount!.Id}/{n++ % 50}").SetValueAsync(true);
            var took = Stopwatch.GetTimestamp() - t0;
            var kind = isVote ? 1 : pick < 70 ? 0 : 2;
            mine.Add(took);
            mineByKind[kind].Add(took);
            if (took > slowest[i].Ticks) slowest[i] = (took, t0 - runStart, kind);
            Interlocked.Increment(ref ops);
            if (!stop.IsCancellationRequested) Interlocked.Increment(ref inTime);
        }
        catch (CloudException e)
        {
            Interlocked.Increment(ref failures);
            failedBy.AddOrUpdate(e.Kind, 1, (_, k) => k + 1);
            // a like whose answer a kill cut off may have been stored: the refusal says so, as it would the game
            if (post >= 0 && e.Kind == CloudErrorKind.PermissionDenied) liked[post] = !liked[post];
            // A vote whose answer was lost may or may not have been stored; one refused before sending was not.
            if (isVote && e.Kind == CloudErrorKind.Disconnected) Interlocked.Increment(ref unknown[g]);
            await Task.Delay(50);
        }
    }
}))).ConfigureAwait(false);
var elapsed = run.Elapsed;
await killer;
await sampler;
lock (loads) Console.WriteLine($"load average (1, 5, 15 min) every 10 s: {string.Join(" | ", loads)}");

var sorted = latencies.Where(l => l != null).SelectMany(l => l).Order().ToArray();
double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"operations: {inTime} in the {seconds} s = {inTime / (double)seconds:F0}/s ({ops} until the last client ended at {elapsed.TotalSeconds:F1} s = {ops / elapsed.TotalSeconds:F0}/s); failed {failures}{(failures > 0 ? $" ({string.Join(", ", failedBy.Select(f => $"{f.Key} {f.Value}"))})" : "")}; listener events {events}"));
if (sorted.Length > 0)
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"latency: p50 {Ms(sorted[sorted.Length / 2]):F2} ms, p99 {Ms(sorted[(int)(sorted.Length * 0.99)]):F2} ms, max {Ms(sorted[^1]):F1} ms"));

string[] kinds = ["reads", "votes", "likes"];
for (var k = 0; k < 3; k++)
{
    var one = byKind[k].Where(l => l != null).SelectMany(l => l).Order().ToArray();
    if (one.Length == 0) continue;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"  {kinds[k]}: {one.Length} ({one.Length / elapsed.TotalSeconds:F0}/s), p50 {Ms(one[one.Length / 2]):F2} ms, p99 {Ms(one[(int)(one.Length * 0.99)]):F2} ms, max {Ms(one[^1]):F1} ms"));
}

// When the slow tail happened: a stall of a whole server shows as many clients' slowest starting together.
foreach (var slow in slowest.Select((s, i) => (s.Ticks, s.At, s.Kind, all[i].Server)).Where(s => Ms(s.Ticks) > 5_000)
    .GroupBy(s => (Seconds: (long)Ms(s.At) / 1000, Ended: (long)Ms(s.At + s.Ticks) / 1000, s.Kind, s.Server)).OrderByDescending(g => g.Count()).Take(8))
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"  slow: {slow.Count()} clients of server {slow.Key.Server} whose slowest was a {kinds[slow.Key.Kind][..^1]} started {slow.Key.Seconds} s and ended {slow.Key.Ended} s into the run"));

await using var check = new NpgsqlConnection(connection);
await check.OpenAsync();
long lost = 0, doubled = 0;
for (var g = 0; g < Groups; g++)
{
    await using var cmd = new NpgsqlCommand("SELECT i FROM leaves WHERE path = $1", check);
    cmd.Parameters.Add(new NpgsqlParameter { Value = Counter(g) });
    var stored = await cmd.ExecuteScalarAsync() is long v ? v : 0;
    if (stored < acked[g]) lost += acked[g] - stored;
    if (stored > acked[g] + unknown[g]) doubled += stored - acked[g] - unknown[g];
}
Console.WriteLine($"increments acknowledged {acked.Sum()}, unknown outcome {unknown.Sum()}; lost {lost}, doubled {doubled}");
// under the shipped rules every post's count must equal its markers, and the week's points the ledger
var astray = 0L;
if (shipped)
{
    await using (var cmd = new NpgsqlCommand("""
        SELECT count(*) FROM leaves c WHERE c.path LIKE 'Post/g0/p%/Like'
          AND c.i <> (SELECT count(*) FROM leaves m WHERE m.path LIKE substr(c.path, 1, length(c.path) - 4) || 'LikeBy/%')
        """, check))
        astray += (long)(await cmd.ExecuteScalarAsync())!;
    await using (var cmd = new NpgsqlCommand("""
        SELECT (SELECT coalesce(sum(i), 0) FROM leaves WHERE path LIKE 'Rank/Week/w1/%') - (SELECT coalesce(sum(i), 0) FROM leaves WHERE path LIKE 'Users/%/Ledger/w1/%/P')
        """, check))
        astray += Math.Abs(Convert.ToInt64(await cmd.ExecuteScalarAsync(), CultureInfo.InvariantCulture));
    Console.WriteLine($"likes counts unequal to their markers and week points off the ledger: {astray}");
}

foreach (var (q, h) in handlers) q.ValueChanged -= h;
await Parallel.ForEachAsync(all, async (c, _) =>
{
    await c.Db.DisposeAsync();
    c.Auth.Dispose();
});
KillServers();
NpgsqlConnection.ClearAllPools();
await using (var conn = new NpgsqlConnection(pg))
{
    await conn.OpenAsync();
    await using var cmd = new NpgsqlCommand($"DROP SCHEMA {schemaName} CASCADE", conn);
    await cmd.ExecuteNonQueryAsync();
}
return lost == 0 && doubled == 0 && astray == 0 ? 0 : 1;
