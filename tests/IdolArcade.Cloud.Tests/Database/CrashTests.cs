/*
 * Runs a writer in a separate process on a SQLite folder, kills it in mid-work, then reopens the
 * folder and compares it with what the writer printed. RunAndKillAsync returns the printed lines,
 * told apart by their first letter: C for counter values, P for updates, M for moves. They are a
 * lower bound, since a commit may land just before the kill and never be reported. The rounds
 * share one folder, so each later writer starts on what the last kill left.
 */
using System.Diagnostics;
using System.Globalization;
using IdolArcade.Cloud.Database;

namespace IdolArcade.Cloud.Tests.Database;

public class CrashTests
{
    [Fact]
    public async Task Every_write_reported_before_a_SIGKILL_survives_and_no_multi_path_update_is_torn()
    {
        using var folder = new TempFolder();
        for (var round = 0; round < 3; round++)
        {
            // Kills after 300, 500 and 700 updates, so the rounds stop at different points.
            var lines = await RunAndKillAsync(folder.Path, afterUpdates: 300 + 200 * round);
            var counters = lines.Where(l => l.StartsWith("C ", StringComparison.Ordinal)).Select(l => long.Parse(l[2..], CultureInfo.InvariantCulture)).ToList();
            var updates = lines.Where(l => l.StartsWith("P ", StringComparison.Ordinal)).Select(l => l.Split(' ')).Select(p => (W: p[1], I: long.Parse(p[2], CultureInfo.InvariantCulture))).ToList();
            Assert.NotEmpty(counters);
            Assert.True(updates.Count >= 300, $"round {round}: only {updates.Count} updates reported");

            await using var db = CloudDatabase.OpenSqlite(folder.Path);
            var all = await db.Ref("").GetValueAsync();
            // At least, not equal: the last increment may be stored but unreported.
            Assert.True((long)all.Child("counter").Value! >= counters.Max(), $"round {round}: counter lost a reported increment");
            foreach (var (w, i) in updates)
                Assert.Equal(i, all.Child($"log/{w}/{i}").Value);
            var pair = all.Child("pair");
            Assert.Equal(pair.Child("a").Value, pair.Child("b").Value);
            // Two missing values would also be equal, so the pair must be shown to exist.
            Assert.NotNull(pair.Child("a").Value);
            // Multi-path transactions: each reported move is kept, and every stored move has both its halves.
            var moves = lines.Where(l => l.StartsWith("M ", StringComparison.Ordinal)).Select(l => l.Split(' ')).ToList();
            Assert.NotEmpty(moves);
            foreach (var m in moves)
                Assert.True((long)all.Child($"moves/{m[1]}").Value! >= long.Parse(m[2], CultureInfo.InvariantCulture), $"round {round}: a reported move of writer {m[1]} was lost");
            // Each writer's entry is its count of moves: with 3 and 4 stored, bank/a must be -7
            // and bank/b 7.
            var stored = all.Child("moves").Children.Sum(c => (long)c.Value!);
            Assert.Equal(-stored, all.Child("bank/a").Value);
            Assert.Equal(stored, all.Child("bank/b").Value);
        }
    }

    /// <summary>Runs the writer until it has reported <paramref name="afterUpdates"/> updates, kills it, and returns all it printed.</summary>
    internal static async Task<List<string>> RunAndKillAsync(string folder, int afterUpdates)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "IdolArcade.Cloud.CrashWriter.dll");
        Assert.True(File.Exists(dll), $"missing {dll}");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            // held open for the writer's life: it stops by itself if this process dies first
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add(folder);
        using var p = Process.Start(start)!;
        var lines = new List<string>();
        var updates = 0;
        var enough = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var reader = Task.Run(async () =>
        {
            while (await p.StandardOutput.ReadLineAsync() is { } line)
            {
                lines.Add(line);
                if (line.StartsWith("P ", StringComparison.Ordinal) && ++updates == afterUpdates) enough.TrySetResult();
            }
            // Output that ends early also ends the wait, so the count check below reports it at
            // once instead of after a two-minute timeout.
            enough.TrySetResult();
        });
        // Drained alongside the output, because a full error pipe would block the writer.
        var errors = p.StandardError.ReadToEndAsync();
        try
        {
            await enough.Task.WaitAsync(TimeSpan.FromMinutes(2));
        }
        finally
        {
            // SIGKILL: no chance to flush or close anything.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(1));
        }
        // The list is not synchronized, so it may be used only once the reader has ended. Lines
        // still in the pipe at the kill count as reported too.
        await reader.WaitAsync(TimeSpan.FromMinutes(1));
        Assert.True(updates >= afterUpdates, $"the writer stopped early: {await errors}");
        return lines;
    }
}
