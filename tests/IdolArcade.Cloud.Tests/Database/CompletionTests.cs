/*
 * Checks when database operations complete, what a read sees beside unfinished writes, and how
 * access rules refuse a caller. Many tests wrap memory storage in a GatedStorage and follow one
 * order: close the gate, start a write, await WaitEnteredAsync so the writer is known to be held
 * inside a commit, start the operations under test, then release. Whatever starts in between must
 * queue, so the outcome does not depend on timing. The rules tests instead open an engine with a
 * small rule set and look at the error kind, the stored rows or the events.
 */
using IdolArcade.Cloud.Database;

namespace IdolArcade.Cloud.Tests.Database;

public class CompletionTests
{
    /// <summary>
    /// Successes, an abort and failures are mixed on purpose: the test ignores how the task ends
    /// and looks only at when and on which thread it does.
    /// </summary>
    public static TheoryData<string, Func<CloudDatabase, Task>> Operations => new()
    {
        { "get", db => db.Ref("a").GetValueAsync() },
        { "limited get", db => db.Ref("a").LimitToLast(1).GetValueAsync() },
        { "set", db => db.Ref("a").SetValueAsync(1) },
        { "raw json", db => db.Ref("a").SetRawJsonValueAsync("{\"b\":1}") },
        { "update", db => db.Ref("").UpdateChildrenAsync(new Dictionary<string, object?> { ["a/b"] = 1 }) },
        { "remove", db => db.Ref("a").RemoveValueAsync() },
        { "transaction", db => db.Ref("a").RunTransactionAsync(TransactionOutcome.Success) },
        { "aborted transaction", db => db.Ref("a").RunTransactionAsync(_ => TransactionOutcome.Abort()) },
        { "bad key (fails)", db => db.Ref("a").SetValueAsync(new Dictionary<string, object?> { ["."] = 1 }) },
        { "bad json (fails)", db => db.Ref("a").SetRawJsonValueAsync("{") },
        { "throwing transaction (fails)", db => db.Ref("a").RunTransactionAsync(_ => throw new InvalidOperationException()) },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public async Task Every_completion_runs_off_the_callers_thread(string name, Func<CloudDatabase, Task> op)
    {
        var gated = new GatedStorage(new MemoryCloudStorage());
        await using var db = CloudDatabase.Open(gated);
        // Hold the writer inside a commit of a path every operation touches: whatever the caller starts
        // now cannot complete before it looks.
        gated.Close();
        var hold = db.Ref("a/hold").SetValueAsync(1);
        await gated.WaitEnteredAsync();

        // Asynchronous continuations keep the rest of the test from running inside the engine's
        // completion callback.
        var ranOn = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var pendingAtReturn = false;
        using var caller = new CallerThread();
        caller.Run(() =>
        {
            var t = op(db);
            // Read while the gate is still closed, so a task that is already complete here
            // finished without waiting for the writer.
            pendingAtReturn = !t.IsCompleted;
            // ExecuteSynchronously asks for the continuation to run on the thread that completes
            // the task, so the recorded id shows where completion happened. A plain continuation
            // would go to the pool and prove nothing.
            t.ContinueWith(_ => ranOn.TrySetResult(Environment.CurrentManagedThreadId), TaskContinuationOptions.ExecuteSynchronously);
        });
        gated.Release();
        await hold;

        Assert.True(pendingAtReturn, name);
        Assert.NotEqual(caller.Id, await ranOn.Task.WaitAsync(TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public async Task Closing_with_work_pending_cancels_it_and_later_calls_fail_with_Disconnected()
    {
        var gated = new GatedStorage(new MemoryCloudStorage());
        var db = CloudDatabase.Open(gated);
        gated.Close();
        var inFlight = db.Ref("a").SetValueAsync(1);
        await gated.WaitEnteredAsync();
        // These three queue behind the held commit and never reach storage, unlike inFlight, which
        // is already in it.
        var waiting = new Task[]
        {
            db.Ref("b").SetValueAsync(2),
            db.Ref("b").GetValueAsync(),
            db.Ref("b").RunTransactionAsync(TransactionOutcome.Success),
        };
        // Closing is started but not awaited until the gate opens, because the commit under way
        // cannot finish while it is held.
        var closing = db.DisposeAsync().AsTask();
        gated.Release();
        await closing;

        await inFlight;  // the batch being committed finishes
        foreach (var t in waiting) await Assert.ThrowsAnyAsync<OperationCanceledException>(() => t);
        // ThrowsAnyAsync would also accept a faulted task that carries a cancellation exception;
        // this demands the Canceled state itself.
        Assert.True(waiting.All(t => t.IsCanceled));
        var late = await Db.FailsAsync(db.Ref("c").SetValueAsync(3));
        Assert.Equal(CloudErrorKind.Disconnected, late.Kind);
    }

    [Fact]
    public async Task A_storage_failure_fails_the_batch_publishes_nothing_and_the_engine_recovers()
    {
        var gated = new GatedStorage(new MemoryCloudStorage());
        await using var db = CloudDatabase.Open(gated);
        await db.Ref("v").SetValueAsync("good");
        var log = new EventLog();
        db.Ref("v").ValueChanged += log.Handler;
        // Waits for the first event, so that "good" is logged before storage begins to fail.
        await log.WaitForAsync(1);

        gated.FailWith = _ => new IOException("disk full");
        var set = Db.FailsAsync(db.Ref("v").SetValueAsync("lost"));
        var tx = Db.FailsAsync(db.Ref("n").RunTransactionAsync(d => { d.Value = 1; return TransactionOutcome.Success(d); }));
        Assert.Equal(CloudErrorKind.Storage, (await set).Kind);
        Assert.Equal(CloudErrorKind.Storage, (await tx).Kind);
        // The failed value must not linger in the engine's tree either: a read still gives the
        // last committed one.
        Assert.Equal("\"good\"", await db.JsonAsync("v"));

        gated.FailWith = null;
        await db.Ref("v").SetValueAsync("again");
        // Lets outstanding events arrive first; otherwise a wrongly published "lost" could come
        // after the check and go unnoticed.
        await db.WhenIdleAsync();
        Assert.Equal(["\"good\"", "\"again\""], log.Texts);
    }

    [Fact]
    public async Task Writes_waiting_together_share_one_commit()
    {
        var gated = new GatedStorage(new MemoryCloudStorage());
        await using var db = CloudDatabase.Open(gated);
        gated.Close();
        var hold = db.Ref("hold").SetValueAsync(1);
        await gated.WaitEnteredAsync();
        // ToList starts all two hundred writes now. Left lazy, the sequence would start none of
        // them before the gate opens, and they would not be waiting together.
        var writes = Enumerable.Range(0, 100).Select(i => db.Ref($"w/{i}").SetValueAsync(i))
            .Concat(Enumerable.Range(0, 100).Select(_ => (Task)db.Ref("c").RunTransactionAsync(d =>
            {
                // An absent counter counts as 0, so the first transaction gives 1 and the
                // hundredth, seeing 99, gives 100.
                d.Value = (d.Value is long n ? n : 0) + 1;
                return TransactionOutcome.Success(d);
            }))).ToList();
        gated.Release();
        await hold;
        await Task.WhenAll(writes);
        // One commit for "hold" and one for everything queued behind it.
        Assert.Equal(2, gated.Commits);
        // The hundred increments reach storage as one net change of the counter.
        Assert.Equal(101, gated.Committed[1].Count);
        Assert.Equal(100L, (await db.Ref("c").GetValueAsync()).Value);
    }

    /// <summary>
    /// Paths overlap when one equals or contains the other, in either direction. The comparison
    /// goes by whole segments: "Users/u1" is a text prefix of "Users/u10" but does not contain it.
    /// </summary>
    public static TheoryData<string, string, bool> ReadsBesideAWrite => new()
    {
        // written path, read path, whether the read waits for the write
        { "Users/u1", "Users/u2", false },
        { "Users/u1", "Users/u10", false },
        { "Users/u1", "Users/u1", true },
        { "Users/u1", "Users/u1/Pub/Nic", true },
        { "Users/u1/Pub", "Users", true },
        { "Users/u1", "", true },
        { "", "Users/u2", true },
    };

    [Theory]
    [MemberData(nameof(ReadsBesideAWrite))]
    public async Task A_read_waits_only_for_the_writes_that_touch_its_path(string written, string read, bool waits)
    {
        var store = new MemoryCloudStorage();
        store.PutRow("Users/u2", "before");
        var gated = new GatedStorage(store);
        await using var db = CloudDatabase.Open(gated);
        gated.Close();
        Task<DataSnapshot> get, other;
        Task write, queued;
        try
        {
            // A set replaces all that lies below its path, so writing at "" also takes away
            // Users/u2. That is why the last case has to wait.
            write = db.Ref(written).SetValueAsync(new Dictionary<string, object?> { ["Pub"] = new Dictionary<string, object?> { ["Nic"] = "new" } });
            await gated.WaitEnteredAsync();
            // A second write queued behind the held one, a multi-path update: its paths count as on their way too.
            queued = db.Ref("").UpdateChildrenAsync(new Dictionary<string, object?> { ["Other/x"] = 1, ["Other/y"] = 2 });
            get = db.Ref(read).GetValueAsync();
            other = db.Ref("Other/x").GetValueAsync();
            if (waits)
            {
                // The gate is still closed, so a completed read here could only have returned the
                // value from before the write.
                Assert.False(get.IsCompleted);
            }
            else
            {
                // Must finish with the writer still held; if the read waited for the commit, this
                // would time out.
                var early = await get.WaitAsync(TimeSpan.FromSeconds(30));
                Assert.Equal(read == "Users/u2" ? "\"before\"" : null, early.GetRawJsonValue());
            }
            // Waits although its write has not even entered a commit: being queued is enough.
            Assert.False(other.IsCompleted);
        }
        finally
        {
            // Runs even when an assertion fails, since disposing the engine with its writer still
            // held would hang the test.
            gated.Release();
        }
        await Task.WhenAll(write, queued);
        // Read again after both writes are acknowledged. The earlier read must agree in every
        // case: it either waited for the write or lies on a path the write left alone.
        var expected = (await db.Ref(read).GetValueAsync()).GetRawJsonValue();
        Assert.Equal(expected, (await get).GetRawJsonValue());
        Assert.Equal(1L, (await other).Value);
    }

    public static TheoryData<string, bool> ReadersOfAHeldWrite => new()
    {
        // who reads the path whose write is held in the commit, whether that read waits for it
        { "u1", true },
        { "u2", false },
        { "manager", false },
    };

    [Theory]
    [MemberData(nameof(ReadersOfAHeldWrite))]
    public async Task A_read_waits_only_for_its_own_callers_writes(string reader, bool waits)
    {
        var store = new MemoryCloudStorage();
        // The committed value, put in the store before the engine opens; the held write changes it
        // to 6.
        store.PutRow("Votes/g1", 5L);
        var gated = new GatedStorage(store);
        await using var db = CloudDatabase.Open(gated);
        var writer = new CloudCaller("u1");
        var caller = reader == "manager" ? CloudCaller.Admin : new CloudCaller(reader);
        gated.Close();
        Task<DataSnapshot> get;
        Task write;
        try
        {
            write = db.Reference(writer, "Votes/g1").SetValueAsync(6L);
            await gated.WaitEnteredAsync();
            // Same path for each reader, so only the caller's identity decides whether the read
            // waits.
            get = db.Reference(caller, "Votes/g1").GetValueAsync();
            if (waits)
            {
                Assert.False(get.IsCompleted);
            }
            else
            {
                // Another caller's write not yet acknowledged: the reader gets what is committed.
                var early = await get.WaitAsync(TimeSpan.FromSeconds(30));
                Assert.Equal(5L, early.Value);
            }
        }
        finally
        {
            gated.Release();
        }
        await write;
        // A snapshot keeps what it was given: a read answered early still says 5 after the commit.
        Assert.Equal(waits ? 6L : 5L, (await get).Value);
        // Once the write is acknowledged every caller sees it.
        Assert.Equal(6L, (await db.Reference(caller, "Votes/g1").GetValueAsync()).Value);
    }

    [Fact]
    public async Task A_read_after_a_write_completes_sees_it_from_any_thread()
    {
        await using var db = Db.Memory();
        var results = Threads.Run(8, () =>
        {
            // One path per thread, so no thread can overwrite the value another is about to check.
            var mine = db.Ref($"t/{Environment.CurrentManagedThreadId}");
            for (var i = 0; i < 300; i++)
            {
                // Blocks until the write is acknowledged, so the read below starts strictly after
                // it.
                mine.SetValueAsync(i).GetAwaiter().GetResult();
                if ((long)mine.GetValueAsync().GetAwaiter().GetResult().Value! != i) return false;
            }
            return true;
        });
        Assert.All(results, Assert.True);
    }

    [Fact]
    public async Task A_read_sees_every_write_started_before_it()
    {
        await using var db = Db.Memory();
        // Neither write is awaited: the read must see them because they were started first, not
        // because they finished.
        _ = db.Ref("a").SetValueAsync(1);
        _ = db.Ref("").UpdateChildrenAsync(new Dictionary<string, object?> { ["b"] = 2 });
        var snap = await db.Ref("").GetValueAsync();
        Assert.Equal("{\"a\":1,\"b\":2}", snap.GetRawJsonValue());
    }
}

public class RulesTests
{
    private sealed class OwnRecordsOnly : IDatabaseRules
    {
        /// <summary>
        /// Any one clause is enough. For u1, Users/u1/Nic is open to each operation, while "Users"
        /// has depth 1 and can only be read. Below Counters a transaction passes but a plain set
        /// does not. The depth tests must come before the segment lookups, which would otherwise
        /// run past the end of a short path.
        /// </summary>
        public bool Allows(CloudCaller caller, DatabaseOperation op, CloudPath path) =>
            caller.IsManager
            || (op == DatabaseOperation.Read && !path.IsRoot)
            || (path.Depth >= 2 && path.Segments[0] == "Users" && path.Segments[1] == caller.AccountId)
            || (op == DatabaseOperation.Transaction && path.Depth >= 1 && path.Segments[0] == "Counters");
    }

    /// <summary>
    /// The last column says whether the rules let the operation through. The update mixes an own
    /// record with a foreign one and is refused whole.
    /// </summary>
    public static TheoryData<string, Func<CloudDatabase, Task>, bool> Cases => new()
    {
        { "own record", db => db.Reference(new CloudCaller("u1"), "Users/u1/Nic").SetValueAsync("a"), true },
        { "someone else's record", db => db.Reference(new CloudCaller("u1"), "Users/u2/Nic").SetValueAsync("a"), false },
        { "update touching another record", db => db.Reference(new CloudCaller("u1"), "Users").UpdateChildrenAsync(new Dictionary<string, object?> { ["u1/a"] = 1, ["u2/a"] = 1 }), false },
        { "counter by set", db => db.Reference(new CloudCaller("u1"), "Counters/x").SetValueAsync(1), false },
        { "counter by transaction", db => db.Reference(new CloudCaller("u1"), "Counters/x").RunTransactionAsync(TransactionOutcome.Success), true },
        { "read the root when signed out", db => db.Root(CloudCaller.None).GetValueAsync(), false },
        { "manager anywhere", db => db.Reference(new CloudCaller("m", IsManager: true), "Counters/x").SetValueAsync(1), true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task The_engine_enforces_the_rules_for_the_caller(string name, Func<CloudDatabase, Task> op, bool allowed)
    {
        var store = new MemoryCloudStorage();
        await using var db = CloudDatabase.Open(store, new CloudDatabaseOptions { Rules = new OwnRecordsOnly() });
        if (allowed)
        {
            await op(db);
            return;
        }
        var e = await Db.FailsAsync(op(db));
        Assert.True(e.Kind == CloudErrorKind.PermissionDenied, name);
        // A refusal must leave nothing behind, not even the permitted u1/a half of the mixed
        // update.
        Assert.Empty(store.Rows);
    }

    [Fact]
    public async Task A_refused_listener_gets_one_PermissionDenied_event()
    {
        await using var db = CloudDatabase.Open(new MemoryCloudStorage(), new CloudDatabaseOptions { Rules = new OwnRecordsOnly() });
        var log = new EventLog();
        db.Root(CloudCaller.None).ValueChanged += log.Handler;
        await log.WaitForAsync(1);
        // A change below the refused path: a listener that was still attached would log a second
        // event.
        await db.Ref("x").SetValueAsync(1);
        await db.WhenIdleAsync();
        Assert.Equal(["error:PermissionDenied"], log.Texts);
    }
}
