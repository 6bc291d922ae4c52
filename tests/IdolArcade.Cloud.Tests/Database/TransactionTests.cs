/*
 * Checks RunTransactionAsync: how the function is run, rerun on a conflict, aborted, failed or
 * given up, and what is left in the store afterwards. Theories over StoreUnderTest repeat the
 * general behaviour on each store kind, while tests that need a conflict or a stalled commit build
 * on MemoryCloudStorage. Conflicts come from a second engine, from rows put straight into the
 * shared store, or from MeddlingStorage. Where operations must share a batch, GatedStorage holds
 * the writer inside one commit while the others are queued. SlowFunctionTests covers functions
 * that run past the time limit, both in a batch and while the engine closes.
 */
using IdolArcade.Cloud.Database;

namespace IdolArcade.Cloud.Tests.Database;

public class TransactionTests
{
    /// <summary>
    /// Counts a missing value, or one that is not a long, as 0: absent becomes 1, and 4 becomes 5.
    /// It depends on nothing but the data it is given, so running it again after a conflict gives
    /// the right result for the newer value.
    /// </summary>
    private static TransactionOutcome Increment(MutableData d)
    {
        d.Value = (d.Value is long n ? n : 0L) + 1;
        return TransactionOutcome.Success(d);
    }

    [Theory, MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task Every_increment_from_16_threads_is_counted(string store)
    {
        // 16 threads times 250 make 4,000 increments, so the sorted results must be exactly 1 to
        // 4,000. Two runs committing from the same value would report one number twice and leave
        // the total short.
        const int threads = 16, each = 250;
        await using var s = new StoreUnderTest(store);
        var counter = s.Db.Ref("counters/hot");
        // Real threads, not pool tasks: sixteen callers blocked on their own increments.
        var results = Threads.Run(threads, () =>
        {
            var committed = new List<long>();
            for (var i = 0; i < each; i++)
            {
                var r = counter.RunTransactionAsync(Increment).GetAwaiter().GetResult();
                Assert.True(r.Committed);
                // The snapshot holds the value this very call committed, not whatever the counter
                // has reached by now; the check for duplicates relies on that.
                committed.Add((long)r.Snapshot.Value!);
            }
            return committed;
        });
        Assert.Equal((long)threads * each, (await counter.GetValueAsync()).Value);
        // Every committed value is reported once: no two increments saw the same value.
        var all = results.SelectMany(x => x).OrderBy(x => x).ToList();
        Assert.Equal(Enumerable.Range(1, threads * each).Select(x => (long)x), all);
        // A new engine on the same data shows that the total reached the store and was not merely
        // held in memory.
        var again = await s.ReopenAsync();
        Assert.Equal((long)threads * each, (await again.Ref("counters/hot").GetValueAsync()).Value);
    }

    [Fact]
    public async Task An_abort_writes_nothing_and_reports_the_current_value()
    {
        var store = new MemoryCloudStorage();
        await using var db = Db.Memory(store);
        await db.Ref("v").SetValueAsync(new Dictionary<string, object?> { ["n"] = 1 });
        // Taken after the seeding write, so any commit made by the aborted transaction would show
        // as a difference.
        var commits = store.CommitCount;
        var log = new EventLog();
        // Attached once the value exists, so the handler gets one event for the current state. An
        // abort must add no second one.
        db.Ref("v").ValueChanged += log.Handler;

        var r = await db.Ref("v").RunTransactionAsync(d =>
        {
            // Edits are made before the abort on purpose: they belong to the function's working
            // copy and must show up neither in the snapshot nor in the database.
            d.Child("n").Value = 99;
            d.Child("other").Value = "x";
            return TransactionOutcome.Abort();
        });

        Assert.False(r.Committed);
        Assert.Equal("{\"n\":1}", r.Snapshot.GetRawJsonValue());
        Assert.Equal("{\"n\":1}", await db.JsonAsync("v"));
        Assert.Equal(commits, store.CommitCount);
        // Events arrive on their own time; counting before the engine is idle could miss a late,
        // unwanted one.
        await db.WhenIdleAsync();
        Assert.Single(log.Events);
    }

    [Theory, MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task The_function_sees_null_when_absent_and_can_build_a_subtree(string store)
    {
        await using var s = new StoreUnderTest(store);
        var db = s.Db;
        // Starts as a text so that finding null later proves the function ran and was given null.
        object? seen = "unset";
        var r = await db.Ref("rank/fan/g1").RunTransactionAsync(d =>
        {
            seen = d.Value;
            d.Child("list/0").Value = new Dictionary<string, object?> { ["Nic"] = "하나", ["P"] = 10 };
            d.Child("Cnt").Value = 1;
            return TransactionOutcome.Success(d);
        });
        Assert.Null(seen);
        Assert.True(r.Committed);
        Assert.Equal("{\"Cnt\":1,\"list\":{\"0\":{\"Nic\":\"하나\",\"P\":10}}}", r.Snapshot.GetRawJsonValue());
        Assert.Equal(r.Snapshot.GetRawJsonValue(), await db.JsonAsync("rank/fan/g1"));
    }

    /// <summary>
    /// An exception from the function itself ends as TransactionAborted, while data the engine
    /// refuses keeps its own kind: a dot in a key or brackets in a child path give InvalidPath, and
    /// a decimal gives InvalidData.
    /// </summary>
    public static TheoryData<string, Func<MutableData, TransactionOutcome>, CloudErrorKind> Failures => new()
    {
        { "function throws", _ => throw new InvalidOperationException("boom"), CloudErrorKind.TransactionAborted },
        { "bad key set", d => { d.Value = new Dictionary<string, object?> { ["a.b"] = 1 }; return TransactionOutcome.Success(d); }, CloudErrorKind.InvalidPath },
        { "bad child path", d => { d.Child("a[0]").Value = 1; return TransactionOutcome.Success(d); }, CloudErrorKind.InvalidPath },
        { "bad value", d => { d.Value = 1.5m; return TransactionOutcome.Success(d); }, CloudErrorKind.InvalidData },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task Failures_inside_the_function_fail_the_task_and_write_nothing(string name, Func<MutableData, TransactionOutcome> fn, CloudErrorKind kind)
    {
        await using var db = Db.Memory();
        await db.Ref("v").SetValueAsync(1);
        var e = await Db.FailsAsync(db.Ref("v").RunTransactionAsync(fn));
        // Written as a condition with a message so that a failure names the case and the kind that
        // came instead.
        Assert.True(e.Kind == kind, $"{name}: {e.Kind}");
        Assert.Equal("1", await db.JsonAsync("v"));
        // The engine goes on.
        Assert.True((await db.Ref("v").RunTransactionAsync(Increment)).Committed);
        Assert.Equal("2", await db.JsonAsync("v"));
    }

    [Theory, MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task A_function_may_not_start_database_operations(string store)
    {
        await using var s = new StoreUnderTest(store);
        var db = s.Db;
        var e = await Db.FailsAsync(db.Ref("v").RunTransactionAsync(d =>
        {
            // The returned task is dropped, so the function can fail only if the call throws at
            // once; that InvalidOperationException is then expected as the inner exception.
            db.Ref("other").SetValueAsync(1);
            return TransactionOutcome.Success(d);
        }));
        Assert.Equal(CloudErrorKind.TransactionAborted, e.Kind);
        Assert.IsType<InvalidOperationException>(e.InnerException);
    }

    [Fact]
    public async Task When_another_engine_changed_the_value_the_function_runs_again_and_sees_the_newer_value()
    {
        // Two engines over one shared store stand for two server processes; b has not heard of a's write.
        var shared = new MemoryCloudStorage(shared: true, feed: false);
        await using var a = Db.Memory(shared);
        await using var b = Db.Memory(shared);
        await a.Ref("c").SetValueAsync(1);
        var listen = new EventLog();
        b.Ref("c").ValueChanged += listen.Handler;   // b still believes "c" is absent
        // Waiting for the first event makes sure b has settled on its view of "c" before the
        // transaction starts from it.
        await listen.WaitForAsync(1);

        var seen = new List<object?>();
        var r = await b.Ref("c").RunTransactionAsync(d =>
        {
            seen.Add(d.Value);
            return Increment(d);
        });

        // The first run starts from b's stale null and would write 1, but the commit finds the 1
        // stored by a. The second run is given that 1 and writes 2.
        Assert.Equal([null, 1L], seen);
        Assert.True(r.Committed);
        Assert.Equal(2L, r.Snapshot.Value);
        Assert.Equal(2L, shared.Rows["c"]);
        await listen.WaitForAsync(3);
        // The value learnt through the conflict is announced to b's listener as well, so "1"
        // appears between "absent" and b's own "2".
        Assert.Equal(["absent", "1", "2"], listen.Texts);
    }

    [Fact]
    public async Task An_abort_after_a_conflict_is_decided_on_the_newer_value()
    {
        var shared = new MemoryCloudStorage(shared: true);
        await using var a = Db.Memory(shared);
        // Put straight into the store after the engine has opened, not written through it.
        shared.PutRow("claimed", "someone");
        // "Claim if free": a stale engine would see it free and overwrite.
        var r = await a.Ref("claimed").RunTransactionAsync(d =>
        {
            if (d.Value != null) return TransactionOutcome.Abort();
            d.Value = "me";
            return TransactionOutcome.Success(d);
        });
        Assert.False(r.Committed);
        Assert.Equal("someone", r.Snapshot.Value);
        Assert.Equal("someone", shared.Rows["claimed"]);
    }

    [Fact]
    public async Task A_transaction_that_keeps_conflicting_fails_with_MaxRetries_while_plain_writes_in_its_batch_commit()
    {
        var shared = new MemoryCloudStorage(shared: true);
        // The gate is the outer layer: a commit stops there first, and the other writer's bump
        // happens only after it has been let through.
        var gated = new GatedStorage(new MeddlingStorage(shared));
        await using var db = CloudDatabase.Open(gated, new CloudDatabaseOptions { MaxTransactionRetries = 3 });
        // Hold the writer in one commit so that the next two operations share a batch.
        gated.Close();
        var hold = db.Ref("hold").SetValueAsync(1);
        // Returns once the writer is inside the commit of "hold". Without this wait, "plain" or
        // the transaction could join that first batch or be committed separately.
        await gated.WaitEnteredAsync();
        var runs = 0;
        var plain = db.Ref("plain").SetValueAsync("kept");
        var tx = db.Ref("c").RunTransactionAsync(d =>
        {
            runs++;
            return Increment(d);
        });
        gated.Release();
        await hold;
        var e = await Db.FailsAsync(tx);
        await plain;
        Assert.Equal(CloudErrorKind.MaxRetries, e.Kind);
        // One first run and three retries make four. Each of them met one bump, which is why "c"
        // ends at 4 below.
        Assert.Equal(4, runs);
        Assert.Equal("kept", shared.Rows["plain"]);
        Assert.Equal(4L, shared.Rows["c"]);   // only the other writer's values
    }

    /// <summary>Another writer that bumps "c" just before every commit that guards it.</summary>
    private sealed class MeddlingStorage(MemoryCloudStorage inner) : ICloudStorage
    {
        /// <summary>
        /// Grows with each guarded commit, so "c" holds a new value every time and the value the
        /// transaction had read is out of date again.
        /// </summary>
        private long bumps;
        public bool IsShared => true;
        public void Read(string under, Action<StoredLeaf> leaf, Action<StorageProblem> problem) => inner.Read(under, leaf, problem);

        public IReadOnlyList<StorageGuard> Commit(IReadOnlyList<StorageChange> changes, IReadOnlyList<StorageGuard> guards)
        {
            // Commits without a guard on "c" pass untouched; the bump comes before the inner
            // commit so that the guard is judged against the changed row.
            if (guards.Any(g => g.Path == "c")) inner.PutRow("c", ++bumps);
            return inner.Commit(changes, guards);
        }

        public void Dispose() => inner.Dispose();
    }

    [Theory, MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task Success_must_be_given_this_transactions_data(string store)
    {
        await using var s = new StoreUnderTest(store);
        var db = s.Db;
        MutableData? other = null;
        await db.Ref("x").RunTransactionAsync(d =>
        {
            // Lets the data of x's transaction escape, to be handed to y's transaction below,
            // which must refuse it as not its own.
            other = d;
            return TransactionOutcome.Abort();
        });
        var e = await Db.FailsAsync(db.Ref("y").RunTransactionAsync(_ => TransactionOutcome.Success(other!)));
        Assert.Equal(CloudErrorKind.InvalidData, e.Kind);
    }
}

/// <summary>
/// Functions here block on an event the test controls, against a limit of 50 milliseconds. The
/// event is set in a finally block so that a failed assertion does not leave the function's thread
/// waiting.
/// </summary>
public class SlowFunctionTests
{
    [Fact]
    public async Task A_function_that_overruns_is_given_up_and_the_writes_queued_with_it_go_on()
    {
        var gated = new GatedStorage(new MemoryCloudStorage());
        await using var db = CloudDatabase.Open(gated, new CloudDatabaseOptions { MaxTransactionFunctionTime = TimeSpan.FromMilliseconds(50) });
        using var release = new ManualResetEventSlim();
        var runs = 0;
        gated.Close();
        // Declared outside the try because the gate must be opened in the finally block even if
        // queueing fails, and the tasks are awaited only after that.
        Task hold, before, after, quick;
        Task<TransactionResult> slow;
        try
        {
            hold = db.Ref("hold").SetValueAsync(1);
            await gated.WaitEnteredAsync();
            // All four are taken into one batch when the gate opens.
            before = db.Ref("a").SetValueAsync(1);
            slow = db.Ref("c").RunTransactionAsync(d =>
            {
                Interlocked.Increment(ref runs);
                // The 60 seconds merely bound the wait should the event not be set; the engine's
                // limit of 50 milliseconds runs out long before.
                release.Wait(TimeSpan.FromSeconds(60));
                d.Value = "late";
                return TransactionOutcome.Success(d);
            });
            after = db.Ref("b").SetValueAsync(2);
            // Queued behind the blocked function, this shows that later transactions of the same
            // batch still get their turn, not just plain writes.
            quick = db.Ref("n").RunTransactionAsync(d => { d.Value = (d.Value is long n ? n : 0) + 1; return TransactionOutcome.Success(d); });
        }
        finally
        {
            gated.Release();
        }
        try
        {
            var e = await Db.FailsAsync(slow);
            Assert.Equal(CloudErrorKind.TransactionAborted, e.Kind);
            // The function is still blocked, and the rest of its batch is committed all the same.
            await Task.WhenAll(hold, before, after, quick).WaitAsync(TimeSpan.FromSeconds(30));
            // There is no "c": the function that was given up contributed nothing.
            Assert.Equal("{\"a\":1,\"b\":2,\"hold\":1,\"n\":1}", await db.JsonAsync(""));
        }
        finally
        {
            release.Set();
        }
        // What the given-up function returns later is ignored, and the engine goes on.
        await db.Ref("z").SetValueAsync(3);
        await db.WhenIdleAsync();
        Assert.Equal("{\"a\":1,\"b\":2,\"hold\":1,\"n\":1,\"z\":3}", await db.JsonAsync(""));
        // Running out of time is not treated like a conflict, so the function is not started a
        // second time.
        Assert.Equal(1, Volatile.Read(ref runs));
    }

    [Fact]
    public async Task Closing_while_a_function_overruns_still_ends_the_engine()
    {
        var db = CloudDatabase.Open(new MemoryCloudStorage(), new CloudDatabaseOptions { MaxTransactionFunctionTime = TimeSpan.FromMilliseconds(50) });
        using var entered = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var slow = db.Ref("c").RunTransactionAsync(d =>
        {
            entered.Set();
            release.Wait(TimeSpan.FromSeconds(60));
            return TransactionOutcome.Success(d);
        });
        // Closing has to begin while the function is running; without this wait the engine might
        // close before it had started.
        Assert.True(entered.Wait(TimeSpan.FromSeconds(30)));
        var queued = db.Ref("q").SetValueAsync(1);
        try
        {
            // The time limit turns an engine that hangs on closing into a failed test.
            await db.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(30));
        }
        finally
        {
            release.Set();
        }
        Assert.Equal(CloudErrorKind.TransactionAborted, (await Db.FailsAsync(slow)).Kind);
        // The write was still waiting behind the function when the engine closed, so it ends as
        // cancelled. ThrowsAny also accepts TaskCanceledException, which derives from the expected
        // type.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => queued);
    }
}
