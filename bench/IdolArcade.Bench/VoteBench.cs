/*
 * Measures how fast concurrent players can cast votes, and checks that no committed point is lost.
 * Run starts one task per player and holds them at a gate, then each task casts its votes in
 * sequence while all of them add to one shared Counters object. The entry point calls it twice,
 * first as a small warm-up and then timed, with separate counters. Both calls add to the same
 * Rank/Total nodes, so the final check compares the stored totals with the sum of the two.
 */
using System.Diagnostics;
using IdolArcade.Backend;
using IdolArcade.Cloud;
using IdolArcade.Cloud.Database;

namespace IdolArcade.Bench;

/// <summary>
/// Votes from 32 players at once against the embedded engine on a real disk: each vote is the week and
/// total transactions, the player's own total, then the fan-ranking transaction, one vote of a player
/// after the other, as the game casts them. Reports votes per second and transaction runs per commit.
/// </summary>
internal static class VoteBench
{
    private const int Players = 32;
    private static readonly string[] Groups = ["A", "B", "C", "D"];

    public static int Run(string[] args)
    {
        var quick = args.Contains("--quick");
        var votesEach = quick ? 25 : 250;
        var folder = Directory.CreateTempSubdirectory("idolarcade-votebench-").FullName;
        try
        {
            // one engine batches every transaction itself, so they never conflict; several engines on one
            // shared store (as server processes would share a database) do, which shows the retries
            var writers = args.SkipWhile(a => a != "--writers").Skip(1).Select(int.Parse).FirstOrDefault(1);
            var shared = new MemoryCloudStorage(shared: true);
            // One writer gets a single SQLite engine in the temporary folder; --writers 3 gets
            // three engines over the same memory store.
            var dbs = writers <= 1
                ? [CloudDatabase.OpenSqlite(folder)]
                : Enumerable.Range(0, writers).Select(_ => CloudDatabase.Open(shared)).ToArray();
            var roots = dbs.Select(d => d.Reference(CloudCaller.Admin, "")).ToArray();
            var root = roots[0];
            // warm-up: JIT and the storage's first pages
            var warmCounters = new Counters();
            // The warm-up has its own week node but shares the group totals, so its counters must
            // be kept for the check at the end.
            Run(roots, "warm", 4, 10, warmCounters);
            var counters = new Counters();
            var watch = Stopwatch.StartNew();
            Run(roots, "2026-12-21", Players, votesEach, counters);
            watch.Stop();

            var votes = Players * votesEach;
            Console.WriteLine($"players: {Players}, votes each: {votesEach}, groups: {Groups.Length}, store: {(writers <= 1 ? "SQLite, one engine" : $"shared, {writers} engines")}");
            Console.WriteLine($"votes per second: {votes / watch.Elapsed.TotalSeconds:F0} ({votes} votes in {watch.Elapsed.TotalSeconds:F2} s, 4 writes each)");
            Console.WriteLine($"point transactions: {counters.PointCommits} commits, {counters.PointGaveUp} gave up, {Ratio(counters.PointRuns, counters.PointCommits)} retries per commit");
            Console.WriteLine($"fan-ranking transactions: {counters.FanCommits} commits, {counters.FanAborts} aborts, {counters.FanGaveUp} gave up, {Ratio(counters.FanRuns, counters.FanCommits + counters.FanAborts)} runs beyond the first per finished transaction");
            // every point counted once, read by an engine opened afresh (the others keep what they cached)
            using var checker = writers <= 1 ? null : CloudDatabase.Open(shared);
            // With several engines the check reads through the new one; with a single engine it
            // reads through the engine that did the writes.
            if (checker != null) root = checker.Reference(CloudCaller.Admin, "");
            foreach (var g in Groups)
            {
                // A group that received no votes has no stored value, which is read as 0 and
                // matches the default of the expected sum.
                var stored = root.Child("Rank/Total/" + g).GetValueAsync().GetAwaiter().GetResult().Value as long? ?? 0;
                var expected = counters.Counted.GetValueOrDefault(g) + warmCounters.Counted.GetValueOrDefault(g);
                if (stored != expected) throw new InvalidOperationException($"group {g}: {stored} stored, {expected} committed");
            }
            Console.WriteLine("check: every group's stored total equals the points of the committed transactions");
            // The engines are closed before the finally block deletes the folder that the SQLite
            // one writes to.
            foreach (var d in dbs) d.Dispose();
            return 0;
        }
        finally
        {
            SqliteCleanup(folder);
        }
    }

    /// <summary>
    /// Gives the runs beyond the first per finished transaction: 1,050 runs for 1,000 finished is
    /// 0.050. Runs of transactions that gave up are part of the first number but not of the second,
    /// so they raise the result.
    /// </summary>
    private static string Ratio(long runs, long done) => done == 0 ? "n/a" : ((double)(runs - done) / done).ToString("F3", System.Globalization.CultureInfo.InvariantCulture);

    private sealed class Counters
    {
        /// <summary>
        /// These are fields because Interlocked needs a ref to them; all player tasks update them
        /// at once.
        /// </summary>
        public long PointRuns, PointCommits, PointGaveUp, FanRuns, FanCommits, FanAborts, FanGaveUp;
        /// <summary>
        /// Points per group from committed Rank/Total transactions only, which is what the stored
        /// totals are checked against.
        /// </summary>
        public readonly System.Collections.Concurrent.ConcurrentDictionary<string, long> Counted = new();
    }

    private static Dictionary<(string Uid, string Group), long> Run(DatabaseReference[] roots, string week, int players, int votesEach, Counters c)
    {
        var totals = new Dictionary<(string, string), long>();
        // The gate lets all players start together. Asynchronous continuations keep SetResult from
        // running a player's loop on the calling thread.
        var go = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var tasks = Enumerable.Range(0, players).Select(p => Task.Run(async () =>
        {
            var uid = "player" + p.ToString("D2", System.Globalization.CultureInfo.InvariantCulture);
            // Players are dealt out to the engines in turn: with 3 engines, players 0, 3 and 6
            // share the first.
            var root = roots[p % roots.Length];
            // Seeding with the player's number gives each player the same groups and points on
            // every run.
            var rng = new Random(p);
            var mine = new Dictionary<string, long>();
            await go.Task;
            for (var v = 0; v < votesEach; v++)
            {
                var group = Groups[rng.Next(Groups.Length)];
                // The upper bound is exclusive, so a vote is worth 1 to 5 points.
                var point = rng.Next(1, 6);
                var total = mine.GetValueOrDefault(group) + point;
                var a = root.Child($"Rank/Week/{week}/{group}").RunTransactionAsync(Counted(RankTransactions.AddPoints(point), c));
                // Both transactions are started before either is awaited, so they are in flight
                // together.
                var b = root.Child($"Rank/Total/{group}").RunTransactionAsync(Counted(RankTransactions.AddPoints(point), c));
                await Settle(a, c);
                // Only the total's transaction feeds Counted; adding the week's as well would
                // count each vote twice.
                if (await Settle(b, c)) c.Counted.AddOrUpdate(group, point, (_, x) => x + point);
                await root.Child($"Users/{uid[..2]}/{uid}/Vote/{group}").SetValueAsync(total);
                mine[group] = total;
                var fanTask = root.Child("Rank/Fan/" + group).RunTransactionAsync(d =>
                {
                    // The engine may run this function again on a conflict, so counting inside it
                    // counts attempts. It depends only on the stored value and on locals that stay
                    // fixed for this vote.
                    Interlocked.Increment(ref c.FanRuns);
                    var step = RankTransactions.FanRankStep(d.Value, uid, total, RankingService.FanRankSize);
                    // A null list ends the transaction without a write, which is counted as an
                    // abort and not as a failure.
                    if (step.List == null) return TransactionOutcome.Abort();
                    d.Value = RankTransactions.ToStored(step.List);
                    return TransactionOutcome.Success(d);
                });
                try
                {
                    var fan = await fanTask;
                    Interlocked.Increment(ref fan.Committed ? ref c.FanCommits : ref c.FanAborts);
                }
                catch (CloudException)
                {
                    Interlocked.Increment(ref c.FanGaveUp);
                }
            }
            // The dictionary is not thread-safe and players finish at different times, so each
            // merges its totals under the lock.
            lock (totals)
                foreach (var (g, t) in mine) totals[(uid, g)] = t;
        })).ToArray();
        go.SetResult();
        Task.WaitAll(tasks);
        return totals;
    }

    /// <summary>
    /// Waits for one point transaction and returns true only if it committed. An uncommitted result
    /// without an exception returns false and changes no counter.
    /// </summary>
    private static async Task<bool> Settle(Task<TransactionResult> t, Counters c)
    {
        try
        {
            if (!(await t).Committed) return false;
            Interlocked.Increment(ref c.PointCommits);
            return true;
        }
        catch (CloudException)
        {
            // the engine gave up after its retries: the game takes the vote back and reports it failed
            Interlocked.Increment(ref c.PointGaveUp);
            return false;
        }
    }

    /// <summary>
    /// Wraps a transaction function so that each call is counted, repeats included; PointRuns minus
    /// PointCommits is therefore the basis of the retry figure.
    /// </summary>
    private static Func<MutableData, TransactionOutcome> Counted(Func<MutableData, TransactionOutcome> f, Counters c) => d =>
    {
        Interlocked.Increment(ref c.PointRuns);
        return f(d);
    };

    private static void SqliteCleanup(string folder)
    {
        // Pooled connections can keep the database files open after an engine is disposed, so the
        // pools are emptied before the delete. A failed delete is ignored, so it cannot hide the
        // benchmark's own result or exception.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
