/*
 * Exercises transactions that read and write several paths as one commit: each must land whole or
 * not at all, whether it races others, fails, aborts, overruns or is refused. A transaction is
 * given a list of references and a function that sees their data by index in that same order, and
 * the function answers with Success or Abort. The tests then compare the returned snapshots, the
 * stored values and the events listeners heard. Listener events arrive apart from the commit, so
 * tests that count them wait with WhenIdleAsync or WaitForAsync first.
 */
using IdolArcade.Cloud.Database;

namespace IdolArcade.Cloud.Tests.Database;

public class MultiPathTransactionTests
{
    /// <summary>
    /// Reads an absent value as 0, so a path with nothing stored can be counted up from the start.
    /// Anything that is not a long also becomes 0, which would hide a value of the wrong type.
    /// </summary>
    private static long Number(object? v) => v is long n ? n : 0L;

    /// <summary>A vote: points under the ranking up by <paramref name="price"/>, the voter's coins down by it, unless too few.</summary>
    private static Func<MultiPathData, TransactionOutcome> Vote(long price) => d =>
    {
        // The caller must pass the ranking path first and the coin path second, since only the
        // index tells them apart. Coins are checked before either value is set: with a price of
        // 10, 25 coins become 15, then 5, and the next vote aborts because 5 < 10.
        var coins = Number(d[1].Value);
        if (coins < price) return TransactionOutcome.Abort();
        d[0].Value = Number(d[0].Value) + price;
        d[1].Value = coins - price;
        return TransactionOutcome.Success(d);
    };

    /// <summary>
    /// Moves 1 between bank/a/v and bank/b/v as one multi-path transaction, while single-path transactions
    /// on bank/a (an ancestor of one path) add to a/v and count it in a/n, and others move 1 back inside
    /// "bank" (above both). So a/v + b/v - a/n stays 0 at every commit: a listener on "bank" checks that no
    /// event shows half of a transaction, and the end values show that no update was lost.
    /// </summary>
    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    [InlineData("shared")]
    public async Task Concurrent_single_and_multi_path_transactions_on_overlapping_paths_lose_nothing_and_never_show_half(string store)
    {
        using var folder = new TempFolder();
        // Only the "shared" case uses this storage; there both engines are opened on this one
        // object, so they compete for the same rows.
        var shared = new MemoryCloudStorage(shared: true);
        // Two engines racing flat out on the same paths may each lose many rounds in a row on a loaded
        // machine; the retry limit is not what this test is about.
        var patient = new CloudDatabaseOptions { MaxTransactionRetries = 100_000 };
        await using var db = store switch
        {
            "sqlite" => CloudDatabase.OpenSqlite(folder.Path),
            "shared" => Db.Memory(shared, patient),
            _ => Db.Memory(),
        };
        // With a shared store a second engine writes too, as a second server process would. Its commits
        // reach this engine's listener path by path, so only the stored values are checked there.
        await using var other = store == "shared" ? Db.Memory(shared, patient) : null;
        // Filled by the listener with the JSON of each snapshot whose sum is off, so a failure
        // shows the state that was seen.
        var broken = new List<string>();
        var log = new EventLog();
        void Check(object? sender, ValueChangedEventArgs e)
        {
            var s = e.Snapshot;
            // An event without a snapshot has nothing to add up, and it is left out of the log
            // too, so it cannot satisfy the final check that events were heard.
            if (s == null) return;
            // One move gives -1 + 1 - 0 = 0 and one add gives 1 + 0 - 1 = 0. Half a move would
            // show as -1 or 1, half an add likewise.
            var sum = Number(s.Child("a/v").Value) + Number(s.Child("b/v").Value) - Number(s.Child("a/n").Value);
            if (sum != 0) lock (broken) broken.Add(s.GetRawJsonValue() ?? "absent");
            log.Handler(sender, e);
        }
        // Subscribed before the tasks start, so the listener is in place while the transactions
        // race.
        db.Ref("bank").ValueChanged += Check;

        const int rounds = 150;
        Task<long> Movers(CloudDatabase on) => Task.Run(async () =>
        {
            var committed = 0L;
            for (var i = 0; i < rounds; i++)
            {
                // The order of the references fixes the indexes below: d[0] is a/v and d[1] is
                // b/v. The function may run more than once for a commit, so it works only from the
                // data it is handed.
                var r = await on.RunTransactionAsync([on.Ref("bank/a/v"), on.Ref("bank/b/v")], d =>
                {
                    d[0].Value = Number(d[0].Value) - 1;
                    d[1].Value = Number(d[1].Value) + 1;
                    return TransactionOutcome.Success(d);
                });
                Assert.True(r.Committed);
                committed++;
            }
            return committed;
        });
        Task Adders(CloudDatabase on) => Task.Run(async () =>
        {
            // Raises v and n in one commit on their parent. Split in two, the sum would be off by
            // 1 between them.
            for (var i = 0; i < rounds; i++)
                Assert.True((await on.Ref("bank/a").RunTransactionAsync(d =>
                {
                    d.Child("v").Value = Number(d.Child("v").Value) + 1;
                    d.Child("n").Value = Number(d.Child("n").Value) + 1;
                    return TransactionOutcome.Success(d);
                })).Committed);
        });
        Task Returners(CloudDatabase on) => Task.Run(async () =>
        {
            // Makes the opposite move through a single reference above both values, so it
            // conflicts with the movers and the adders alike.
            for (var i = 0; i < rounds; i++)
                Assert.True((await on.Ref("bank").RunTransactionAsync(d =>
                {
                    d.Child("a/v").Value = Number(d.Child("a/v").Value) + 1;
                    d.Child("b/v").Value = Number(d.Child("b/v").Value) - 1;
                    return TransactionOutcome.Success(d);
                })).Committed);
        });

        var engines = other == null ? new[] { db } : [db, other];
        // Two movers per engine against one adder and one returner leave a surplus of moves, so
        // b/v ends above zero and a lost move would show.
        var moverTasks = engines.SelectMany(e => new[] { Movers(e), Movers(e) }).ToList();
        var rest = engines.SelectMany(e => new[] { Adders(e), Returners(e) }).ToList();
        // A failed assertion inside a task surfaces here, before the end values are looked at.
        await Task.WhenAll([.. moverTasks, .. rest]);

        // a/v: -moves + adds + returns; b/v: +moves - returns (two movers per engine)
        var engineCount = engines.Length;
        // With one engine a/v is -300 + 150 + 150 = 0, b/v is 300 - 150 = 150 and a/n is 150. Two
        // engines double this to 0, 300 and 300.
        var expected = new Dictionary<string, long> { ["a/v"] = 0, ["b/v"] = engineCount * rounds, ["a/n"] = engineCount * rounds };
        if (other == null)
        {
            var bank = await db.Ref("bank").GetValueAsync();
            foreach (var (path, value) in expected) Assert.Equal(value, Number(bank.Child(path).Value));
            // The listener must have finished before its list is judged, or a late event could add
            // to it unseen.
            await db.WhenIdleAsync();
            Assert.Empty(broken);
        }
        else
        {
            // what the store holds, which neither engine's view may yet show in full
            var rows = shared.Rows;
            // The cast demands a stored long, where Number would read a missing row as 0 and let
            // a/v pass without one.
            foreach (var (path, value) in expected) Assert.Equal(value, (long)rows["bank/" + path]);
        }
        // An empty list of broken states proves something only if the listener was called at all.
        Assert.NotEmpty(log.Events);
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    public async Task A_vote_takes_points_and_coins_together_or_neither_and_survives_a_reopen(string store)
    {
        using var folder = new TempFolder();
        // A memory engine opened here starts empty, while the SQLite one finds what an earlier
        // engine left in the folder.
        CloudDatabase Open() => store == "sqlite" ? CloudDatabase.OpenSqlite(folder.Path) : Db.Memory();
        // The block closes the first engine before the folder is opened again, because a second
        // engine on a folder in use is refused.
        await using (var db = Open())
        {
            await db.Ref("Users/u1/Coin").SetValueAsync(25);
            var refs = new[] { db.Ref("Rank/Week/g1/P"), db.Ref("Users/u1/Coin") };
            var results = new List<MultiPathTransactionResult>();
            for (var i = 0; i < 4; i++) results.Add(await db.RunTransactionAsync(refs, Vote(10)));
            // 25 coins pay for two votes of 10. The third and fourth find 5 coins and abort, which
            // is an ordinary result with Committed false and not an exception.
            Assert.Equal([true, true, false, false], results.Select(r => r.Committed));
            // Snapshots come back in the order of the references: points first, then coins.
            Assert.Equal([20L, 5L], results[1].Snapshots.Select(s => s.Value));
            // an aborted vote reports the values as they are
            Assert.Equal([20L, 5L], results[3].Snapshots.Select(s => s.Value));
            Assert.Equal(20L, (await db.Ref("Rank/Week/g1/P").GetValueAsync()).Value);
            Assert.Equal(5L, (await db.Ref("Users/u1/Coin").GetValueAsync()).Value);
            // Nothing outlives the memory engine, so the reopen below applies to SQLite alone.
            if (store == "memory") return;
        }
        await using var again = CloudDatabase.OpenSqlite(folder.Path);
        Assert.Equal(20L, (await again.Ref("Rank/Week/g1/P").GetValueAsync()).Value);
        Assert.Equal(5L, (await again.Ref("Users/u1/Coin").GetValueAsync()).Value);
    }

    [Theory, MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task A_listener_above_both_paths_hears_one_event_per_commit_and_one_on_each_path_hears_its_own(string store)
    {
        await using var s = new StoreUnderTest(store);
        var db = s.Db;
        // Stored before the listeners are added, so it appears as their starting value and not as
        // a change.
        await db.Ref("Users/u1/Coin").SetValueAsync(100);
        var root = new EventLog();
        var points = new EventLog();
        var coins = new EventLog();
        db.Ref("").ValueChanged += root.Handler;
        db.Ref("Rank/Week/g1/P").ValueChanged += points.Handler;
        db.Ref("Users/u1/Coin").ValueChanged += coins.Handler;
        // Lets the listeners take in their starting values first, so that these stay separate
        // events from the three commits.
        await db.WhenIdleAsync();
        for (var i = 0; i < 3; i++) Assert.True((await db.RunTransactionAsync([db.Ref("Rank/Week/g1/P"), db.Ref("Users/u1/Coin")], Vote(10))).Committed);
        await db.WhenIdleAsync();
        // One starting event plus one for each of three commits. A transaction reported path by
        // path would give the root listener seven.
        Assert.Equal(4, root.Events.Count);
        Assert.Contains("\"P\":30", root.Texts[^1]);
        Assert.Contains("\"Coin\":70", root.Texts[^1]);
        // The ranking path holds nothing when the listener is added, so its first event reads
        // "absent".
        Assert.Equal(["absent", "10", "20", "30"], points.Texts);
        Assert.Equal(["100", "90", "80", "70"], coins.Texts);
    }

    [Fact]
    public async Task A_listener_on_another_engine_of_a_shared_store_hears_the_whole_commit_once()
    {
        var shared = new MemoryCloudStorage(shared: true);
        await using var a = Db.Memory(shared);
        await using var b = Db.Memory(shared);
        await a.Ref("Users/u1/Coin").SetValueAsync(100);
        var log = new EventLog();
        b.Ref("").ValueChanged += log.Handler;
        // The first event may come before b has settled, so the test also waits for idle and then
        // counts from a baseline instead of assuming how many events the start brings.
        await log.WaitForAsync(1);
        await b.WhenIdleAsync();
        var before = log.Events.Count;
        Assert.True((await a.RunTransactionAsync([a.Ref("Rank/Week/g1/P"), a.Ref("Users/u1/Coin")], Vote(10))).Committed);
        // The commit is made on a, and b could be idle before hearing of it, so the event is
        // awaited first. The idle wait after it gives a surplus event time to arrive, which the
        // exact count would catch.
        await log.WaitForAsync(before + 1);
        await b.WhenIdleAsync();
        Assert.Equal(before + 1, log.Events.Count);
        Assert.Contains("\"P\":10", log.Texts[^1]);
        Assert.Contains("\"Coin\":90", log.Texts[^1]);
    }

    /// <summary>
    /// Each row pairs a function with the error kind it must produce. Where the function gets to
    /// set data, it first gives the first path a good value, so a partial write would be visible.
    /// </summary>
    public static TheoryData<string, Func<MultiPathData, TransactionOutcome>, CloudErrorKind> Failures => new()
    {
        { "throws", d => throw new InvalidOperationException("no"), CloudErrorKind.TransactionAborted },
        { "a bad key on the second path", d =>
            {
                d[0].Value = 1;
                d[1].Child("a$b").Value = 1;
                return TransactionOutcome.Success(d);
            }, CloudErrorKind.InvalidPath },
        { "a value that cannot be stored", d =>
            {
                d[0].Value = 1;
                d[1].Value = new object();
                return TransactionOutcome.Success(d);
            }, CloudErrorKind.InvalidData },
        { "one path's data given to Success", d =>
            {
                d[0].Value = 1;
                // Success must be given the data of the whole transaction; handing back the part
                // for one path is refused even though that part is valid.
                return TransactionOutcome.Success(d[0]);
            }, CloudErrorKind.InvalidData },
        { "too much data over both paths", d =>
            {
                // Each string is under the 1000-byte limit set in the test, but 600 + 600 is over
                // it, so the limit has to be applied to the sum of the paths.
                d[0].Value = new string('x', 600);
                d[1].Value = new string('y', 600);
                return TransactionOutcome.Success(d);
            }, CloudErrorKind.InvalidData },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failing_or_aborted_function_writes_nothing_on_any_path(string name, Func<MultiPathData, TransactionOutcome> fn, CloudErrorKind kind)
    {
        var store = new MemoryCloudStorage();
        await using var db = Db.Memory(store, new CloudDatabaseOptions { MaxWriteBytes = 1000 });
        await db.Ref("x/a").SetValueAsync("keep");
        // Taken after the set-up write, so later commits can be told from it. An unchanged count
        // also rules out a commit that wrote the same values again.
        var commits = store.CommitCount;
        var e = await Db.FailsAsync(db.RunTransactionAsync([db.Ref("x/a"), db.Ref("y/b")], fn));
        Assert.True(kind == e.Kind, $"{name}: {e.Kind} {e.Message}");
        var aborted = await db.RunTransactionAsync([db.Ref("x/a"), db.Ref("y/b")], d =>
        {
            d[0].Value = "changed";
            d[1].Value = "changed";
            return TransactionOutcome.Abort();
        });
        Assert.False(aborted.Committed);
        // An aborted transaction reports what is stored, not what the function had assigned:
        // "keep" for the first path and null for the second, which was never written.
        Assert.Equal(["keep", null], aborted.Snapshots.Select(s => s.Value));
        Assert.Equal("{\"x\":{\"a\":\"keep\"}}", await db.JsonAsync(""));
        Assert.Equal(commits, store.CommitCount);
    }

    /// <summary>
    /// In the second row the clash is between the first and last path with "c" between them, so
    /// comparing neighbours in the given order would miss it. The empty path is the root and lies
    /// above "a".
    /// </summary>
    public static TheoryData<string, string[]> OverlappingPaths => new()
    {
        { "the same path twice", ["a/b", "a/b"] },
        { "one below the other", ["a", "c", "a/b"] },
        { "the root and another", ["", "a"] },
    };

    [Theory]
    [MemberData(nameof(OverlappingPaths))]
    public async Task Overlapping_paths_fail_with_InvalidPath_and_the_function_never_runs(string name, string[] paths)
    {
        await using var db = Db.Memory();
        // Shows that the refusal comes before the function is called, not after its result is
        // seen.
        var ran = false;
        var e = await Db.FailsAsync(db.RunTransactionAsync([.. paths.Select(db.Ref)], d =>
        {
            ran = true;
            return TransactionOutcome.Success(d);
        }));
        Assert.True(e.Kind == CloudErrorKind.InvalidPath, name);
        Assert.False(ran);
    }

    /// <summary>
    /// An empty list, references from two engines and references of two callers are mistakes in the
    /// call itself, so they give ArgumentException and not a CloudException with a kind.
    /// </summary>
    [Theory, MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task References_that_cannot_form_one_transaction_are_refused_at_the_call(string store)
    {
        await using var s = new StoreUnderTest(store);
        var db = s.Db;
        await using var otherDb = Db.Memory();
        Func<MultiPathData, TransactionOutcome> fn = TransactionOutcome.Success;
        await Assert.ThrowsAsync<ArgumentException>(() => db.RunTransactionAsync([], fn));
        await Assert.ThrowsAsync<ArgumentException>(() => db.RunTransactionAsync([db.Ref("a"), otherDb.Ref("b")], fn));
        await Assert.ThrowsAsync<ArgumentException>(() => db.RunTransactionAsync([db.Ref("a"), db.Reference(new CloudCaller("u2"), "b")], fn));
    }

    [Fact]
    public async Task The_rules_are_asked_for_every_path()
    {
        var rules = new OnlyUnder("Users/u1");
        await using var db = Db.Memory(options: new CloudDatabaseOptions { Rules = rules });
        var caller = new CloudCaller("u1");
        // The caller may write the first path but not the second. The one denial fails the whole
        // transaction, and the message names the path that was denied.
        var e = await Db.FailsAsync(db.RunTransactionAsync([db.Reference(caller, "Users/u1/Coin"), db.Reference(caller, "Users/u2/Coin")], d =>
        {
            d[0].Value = 1;
            d[1].Value = 1;
            return TransactionOutcome.Success(d);
        }));
        Assert.Equal(CloudErrorKind.PermissionDenied, e.Kind);
        Assert.Contains("Users/u2/Coin", e.Message);
        // Reading the common parent shows that the permitted path was not written either.
        Assert.Null((await db.Ref("Users").GetValueAsync()).Value);
    }

    /// <summary>
    /// Lets reads through everywhere and other operations only under the prefix. The caller is
    /// ignored, so the path alone decides.
    /// </summary>
    private sealed class OnlyUnder(string prefix) : IDatabaseRules
    {
        public bool Allows(CloudCaller caller, DatabaseOperation operation, CloudPath path) =>
            operation == DatabaseOperation.Read || StoragePaths.IsUnder(path.Text, prefix);
    }

    [Fact]
    public async Task When_another_engine_changed_one_of_the_paths_the_function_runs_again_on_both_newer_values()
    {
        // Without the feed, and with the row put in unannounced, engine a still believes in 15
        // coins when the transaction starts.
        var shared = new MemoryCloudStorage(shared: true, feed: false);
        await using var a = Db.Memory(shared);
        await a.Ref("Users/u1/Coin").SetValueAsync(15);
        // another writer raised the coins and a has not heard of it
        shared.PutRow("Users/u1/Coin", 30L, announce: false);
        var seen = new List<object?>();
        var r = await a.RunTransactionAsync([a.Ref("Rank/g1"), a.Ref("Users/u1/Coin")], d =>
        {
            // Records each run: the first sees the stale 15, and the second sees 30 after the
            // commit found the row changed.
            seen.Add(d[1].Value);
            return Vote(10)(d);
        });
        Assert.Equal([15L, 30L], seen);
        Assert.True(r.Committed);
        // The result is built on the newer value, 30 - 10 = 20. Keeping the first run's result
        // would have stored 5 and lost the other writer's coins.
        Assert.Equal([10L, 20L], r.Snapshots.Select(s => s.Value));
        Assert.Equal(10L, shared.Rows["Rank/g1"]);
        Assert.Equal(20L, shared.Rows["Users/u1/Coin"]);
    }

    [Theory, MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task A_function_that_overruns_is_given_up_with_nothing_written_and_the_engine_goes_on(string store)
    {
        await using var s = new StoreUnderTest(store, new CloudDatabaseOptions { MaxTransactionFunctionTime = TimeSpan.FromMilliseconds(50) });
        var db = s.Db;
        // Holds the function far past its 50 ms limit until the test lets go. The 30-second bound
        // on the wait frees the thread even if the test never gets that far.
        using var release = new ManualResetEventSlim();
        var slow = db.RunTransactionAsync([db.Ref("a"), db.Ref("b")], d =>
        {
            d[0].Value = 1;
            d[1].Value = 1;
            release.Wait(TimeSpan.FromSeconds(30));
            return TransactionOutcome.Success(d);
        });
        var e = await Db.FailsAsync(slow);
        Assert.Equal(CloudErrorKind.TransactionAborted, e.Kind);
        // The overrunning function is still blocked here, so this write completes only if the
        // engine no longer waits for it.
        await db.Ref("c").SetValueAsync(1);
        // Now the function returns Success late. Only "c" may be in the store afterwards, so that
        // late result must be dropped.
        release.Set();
        await db.WhenIdleAsync();
        Assert.Equal("{\"c\":1}", await db.JsonAsync(""));
    }
}
