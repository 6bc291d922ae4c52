using IdolArcade.Cloud.Database;

namespace IdolArcade.Cloud.Tests.Database;

/// <summary>Small writes committed on the caller's thread (<see cref="CloudDatabaseOptions.CommitOnCallerThread"/>).</summary>
public class CallerCommitTests
{
    /// <summary>Records which thread commits, and whether the store was closed while a commit was inside it.</summary>
    private sealed class WatchedStorage(ICloudStorage inner) : ICloudStorage
    {
        private int inside;

        public bool IsShared => inner.IsShared;
        public List<int> CommitThreads { get; } = [];
        public bool DisposedDuringCommit { get; private set; }

        public void Read(string under, Action<StoredLeaf> leaf, Action<StorageProblem> problem) => inner.Read(under, leaf, problem);

        public IReadOnlyList<StorageGuard> Commit(IReadOnlyList<StorageChange> changes, IReadOnlyList<StorageGuard> guards)
        {
            Interlocked.Increment(ref inside);
            try
            {
                lock (CommitThreads) CommitThreads.Add(Environment.CurrentManagedThreadId);
                return inner.Commit(changes, guards);
            }
            finally
            {
                Interlocked.Decrement(ref inside);
            }
        }

        public void Dispose()
        {
            if (Volatile.Read(ref inside) != 0) DisposedDuringCommit = true;
            inner.Dispose();
        }
    }

    public static TheoryData<string, bool, Func<CloudDatabase, Task>, bool> Writes => new()
    {
        // what, the option, the write, whether the caller's thread commits it
        { "small set", true, db => db.Ref("a").SetValueAsync(1), true },
        { "small update", true, db => db.Ref("").UpdateChildrenAsync(new Dictionary<string, object?> { ["a/b"] = 1, ["c"] = "x" }), true },
        { "set with a timestamp", true, db => db.Ref("a").SetValueAsync(ServerValue.Timestamp), true },
        { "set over 64 KiB", true, db => db.Ref("a").SetValueAsync(new string('x', 70_000)), false },
        { "transaction", true, db => db.Ref("a").RunTransactionAsync(d => { d.Value = 1; return TransactionOutcome.Success(d); }), false },
        { "small set, option off", false, db => db.Ref("a").SetValueAsync(1), false },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public async Task Only_small_writes_with_the_option_commit_on_the_callers_thread(string what, bool option, Func<CloudDatabase, Task> write, bool onCaller)
    {
        var store = new WatchedStorage(new MemoryCloudStorage());
        await using var db = CloudDatabase.Open(store, new CloudDatabaseOptions { CommitOnCallerThread = option });
        var completeAtReturn = false;
        Task? started = null;
        using var caller = new CallerThread();
        caller.Run(() =>
        {
            started = write(db);
            completeAtReturn = started.IsCompleted;
        });
        await started!;
        Assert.Equal(onCaller, store.CommitThreads.Single() == caller.Id);
        // Done inside the call when committed there; a queued write is never done at return... unless it
        // raced the writer, so only the first half is certain.
        if (onCaller) Assert.True(completeAtReturn, what);
    }

    [Fact]
    public async Task A_write_while_the_writer_is_busy_queues_behind_it_and_keeps_its_order()
    {
        var gated = new GatedStorage(new MemoryCloudStorage());
        await using var db = CloudDatabase.Open(gated, new CloudDatabaseOptions { CommitOnCallerThread = true });
        gated.Close();
        // A transaction always runs on the writer: it holds the writer inside the store.
        var held = db.Ref("a").RunTransactionAsync(d =>
        {
            d.Value = "first";
            return TransactionOutcome.Success(d);
        });
        await gated.WaitEnteredAsync();
        // Would block forever at the closed gate if it committed here.
        var second = db.Ref("a").SetValueAsync("second");
        // Read behind it in queue order, as any caller's read of its own write.
        var readAfter = db.Ref("a").GetValueAsync();
        Assert.False(second.IsCompleted);
        gated.Release();
        await Task.WhenAll(held, second);
        Assert.Equal("second", (await readAfter).Value);
        Assert.Equal(["first", "second"], gated.Committed.Select(c => c.Single().Value as string));
    }

    [Fact]
    public async Task Closing_waits_for_a_commit_on_a_callers_thread_before_closing_the_store()
    {
        var watched = new WatchedStorage(new MemoryCloudStorage());
        var gated = new GatedStorage(watched);
        var db = CloudDatabase.Open(gated, new CloudDatabaseOptions { CommitOnCallerThread = true });
        var log = new EventLog();
        db.Ref("a").ValueChanged += log.Handler;
        await log.WaitForAsync(1);
        gated.Close();
        var writing = Task.Factory.StartNew(() => db.Ref("a").SetValueAsync(1), TaskCreationOptions.LongRunning).Unwrap();
        await gated.WaitEnteredAsync();
        var closing = db.DisposeAsync().AsTask();
        // A close that did not wait would have shut the store by now (the check below would catch it).
        await Task.WhenAny(closing, Task.Delay(200));
        gated.Release();
        await writing;
        await closing;
        Assert.False(watched.DisposedDuringCommit);
        // The write was published before the close ended its listener.
        await log.WaitForAsync(3);
        Assert.Equal(["absent", "1", "error:Disconnected"], log.Texts);
        var late = await Db.FailsAsync(db.Ref("b").SetValueAsync(2));
        Assert.Equal(CloudErrorKind.Disconnected, late.Kind);
    }

    [Theory]
    [InlineData("memory-caller")]
    [InlineData("sqlite-caller")]
    public async Task Callers_racing_for_the_writers_place_keep_their_order_and_read_their_writes(string kind)
    {
        await using var s = new StoreUnderTest(kind);
        var db = s.Db;
        var seen = new Dictionary<string, List<long>>();
        void Seen(object? sender, ValueChangedEventArgs e)
        {
            foreach (var child in e.Snapshot!.Children)
            {
                lock (seen)
                {
                    if (!seen.TryGetValue(child.Key, out var list)) seen[child.Key] = list = [];
                    if (list.Count == 0 || list[^1] != (long)child.Value!) list.Add((long)child.Value!);
                }
            }
        }
        db.Ref("w").ValueChanged += Seen;
        const int writes = 150;
        var stale = Threads.Run(6, () =>
        {
            var me = "t" + Environment.CurrentManagedThreadId;
            var misses = 0;
            for (var i = 1; i <= writes; i++)
            {
                db.Ref("w/" + me).SetValueAsync(i).GetAwaiter().GetResult();
                if (i % 3 == 0) db.Ref("n").RunTransactionAsync(d =>
                {
                    d.Value = (d.Value is long n ? n : 0) + 1;
                    return TransactionOutcome.Success(d);
                }).GetAwaiter().GetResult();
                if ((long)db.Ref("w/" + me).GetValueAsync().GetAwaiter().GetResult().Value! != i) misses++;
            }
            return misses;
        });
        Assert.All(stale, misses => Assert.Equal(0, misses));
        Assert.Equal(6L * (writes / 3), (await db.Ref("n").GetValueAsync()).Value);
        await db.WhenIdleAsync();
        db.Ref("w").ValueChanged -= Seen;
        lock (seen)
        {
            Assert.Equal(6, seen.Count);
            // Each caller's writes were heard in the order it made them, ending with its last.
            foreach (var (key, values) in seen)
            {
                Assert.True(values.SequenceEqual(values.Order()), key);
                Assert.Equal(writes, values[^1]);
            }
        }
        var db2 = await s.ReopenAsync();
        Assert.Equal(6, (await db2.Ref("w").GetValueAsync()).ChildrenCount);
    }
}
