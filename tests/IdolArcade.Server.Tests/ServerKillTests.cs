/*
 * Kills a server process in the middle of client writes and checks the database against what the
 * clients were told. Six writers loop over a counter increment, a two-path transaction and a plain
 * set, noting each acknowledgement in shared tallies and locked lists. After 150 full rounds the
 * process is killed, the writers stop at the lost connection, and the rows are read straight from
 * PostgreSQL. ServerProcess starts the server, waits until it answers, and is used again to
 * restart it on the same schema, key and port.
 */
using System.Diagnostics;
using System.Globalization;
using IdolArcade.Cloud.Database;

namespace IdolArcade.Server.Tests;

/// <summary>A real server process, killed with SIGKILL while clients write through it.</summary>
public sealed class ServerKillTests
{
    [PostgresFact]
    public async Task A_server_killed_mid_writes_loses_no_acknowledged_write_and_leaves_no_half_transaction()
    {
        using var schema = Postgres.NewSchema();
        var key = TestServer.NewKey();
        var port = TestServer.FreePort();
        using var server = await ServerProcess.StartAsync(schema, key, port);
        var address = new Uri($"http://127.0.0.1:{port}/");
        var clients = new List<TestClient>();
        for (var i = 0; i < 6; i++) clients.Add(await TestClient.SignedInAsync(address));
        // counted holds acknowledged increments, acknowledged holds full rounds of all three
        // writes. A writer returns after adding to unknown, so unknown ends at 6 at the highest.
        long counted = 0, unknown = 0, acknowledged = 0;
        var sets = new List<string>();
        var pairs = new List<string>();
        using var enough = new CancellationTokenSource();
        // each writer goes on until the kill cuts it off
        var writers = clients.Select((c, n) => Task.Run(async () =>
        {
            for (var i = 0; ; i++)
            {
                try
                {
                    var tx = await c.Ref("Kill/Counter").RunTransactionAsync(d =>
                    {
                        // An absent counter reads as 0, so the first increment stores 1.
                        d.Value = (d.Value is long v ? v : 0L) + 1;
                        return TransactionOutcome.Success(d);
                    });
                    if (tx.Committed) Interlocked.Increment(ref counted);
                }
                catch (CloudException e) when (e.Kind == CloudErrorKind.Disconnected)
                {
                    // sent and not answered: stored or not, nobody can say
                    Interlocked.Increment(ref unknown);
                    return;
                }
                try
                {
                    var pair = $"Kill/Pairs/{n}-{i}";
                    var r = await c.Database.RunTransactionAsync([c.Ref(pair + "/a"), c.Ref(pair + "/b")], d =>
                    {
                        d[0].Value = i;
                        d[1].Value = i;
                        return TransactionOutcome.Success(d);
                    });
                    if (r.Committed) lock (pairs) pairs.Add(pair);
                    var set = $"Kill/Sets/{n}-{i}";
                    await c.Ref(set).SetValueAsync(i);
                    lock (sets) sets.Add(set);
                    // The writers run on past 150, but Interlocked hands that exact value to one
                    // of them, so Cancel is called once.
                    if (Interlocked.Increment(ref acknowledged) == 150) enough.Cancel();
                }
                catch (CloudException e) when (e.Kind == CloudErrorKind.Disconnected)
                {
                    // Nothing is tallied here: an unanswered pair or set may be missing from the
                    // rows, and a pair that was stored still has to pass the wholeness check
                    // below.
                    return;
                }
            }
        })).ToList();
        // WhenAny returns normally even when the delay it waited on was cancelled, so the token,
        // not an exception, tells success from the 60 second timeout.
        await Task.WhenAny(Task.Delay(TimeSpan.FromSeconds(60)), Task.Delay(Timeout.Infinite, enough.Token));
        Assert.True(enough.IsCancellationRequested, "the writers never got going");
        // killed while every writer still has operations in flight
        server.Kill();
        // The tallies are final only once the writers have ended; an exception other than a
        // disconnect surfaces here.
        await Task.WhenAll(writers);
        foreach (var c in clients) await c.DisposeAsync();

        var rows = PgRows.All(schema.ConnectionString);
        var stored = (long)rows["Kill/Counter"];
        // With 200 counted and 6 unknown, 200 to 206 is accepted: less means a lost acknowledged
        // increment, more means one applied twice.
        Assert.InRange(stored, Interlocked.Read(ref counted), Interlocked.Read(ref counted) + Interlocked.Read(ref unknown));
        lock (sets) Assert.All(sets, s => Assert.True(rows.ContainsKey(s), $"acknowledged {s} is missing"));
        lock (pairs) Assert.All(pairs, p => Assert.True(rows.ContainsKey(p + "/a") && rows.ContainsKey(p + "/b"), $"acknowledged {p} is missing"));
        // every pair stored, acknowledged or not, is whole
        var halves = rows.Keys.Where(k => k.StartsWith("Kill/Pairs/", StringComparison.Ordinal)).GroupBy(k => k[..k.LastIndexOf('/')]);
        Assert.All(halves, g => Assert.Equal(2, g.Count()));

        // and a server started again on the same database serves all of it
        using var again = await ServerProcess.StartAsync(schema, key, port);
        await using var reader = await TestClient.SignedInAsync(address);
        Assert.Equal(stored, (await reader.Ref("Kill/Counter").GetValueAsync()).Value);
    }
}

/// <summary>The server as its own process (dotnet IdolArcade.Server.dll), which a test can SIGKILL.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process process;

    private ServerProcess(Process process) => this.process = process;

    /// <summary>
    /// Returns only after /health has answered with success, so callers can connect at once;
    /// otherwise it throws.
    /// </summary>
    public static async Task<ServerProcess> StartAsync(TestSchema schema, string tokenKey, int port)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "IdolArcade.Server.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add($"--Urls=http://127.0.0.1:{port}");
        start.ArgumentList.Add("--Pbkdf2Iterations=1000");
        start.ArgumentList.Add("--Rules=" + TestServer.WireRules);
        start.ArgumentList.Add("--Logging:LogLevel:Default=Warning");
        // secrets by environment, not on a command line others can read
        start.Environment["IDOLARCADE_PG"] = schema.ConnectionString;
        start.Environment["TokenKey"] = tokenKey;
        start.Environment["Postgres"] = "";
        var p = Process.Start(start)!;
        var server = new ServerProcess(p);
        // Both redirected pipes are read and discarded, since a child process blocks on writing
        // once an unread pipe is full.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        // Refused connections fail quickly, so 300 attempts with 100 ms between them give the
        // server about 30 seconds.
        for (var attempt = 0; attempt < 300; attempt++)
        {
            // Asked before each request, so a server that dies at startup is reported with its
            // exit code without using up the attempts.
            if (p.HasExited) throw new InvalidOperationException($"the server process ended with {p.ExitCode.ToString(CultureInfo.InvariantCulture)}");
            try
            {
                using var r = await http.GetAsync($"http://127.0.0.1:{port}/health");
                if (r.IsSuccessStatusCode) return server;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }
            await Task.Delay(100);
        }
        server.Dispose();
        throw new InvalidOperationException("the server process never answered");
    }

    /// <summary>SIGKILL: no shutdown code runs.</summary>
    public void Kill()
    {
        process.Kill(entireProcessTree: true);
        // Waiting for the exit lets the caller read the rows, or start another server on the port,
        // with this process gone.
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited) Kill();
        process.Dispose();
    }
}
