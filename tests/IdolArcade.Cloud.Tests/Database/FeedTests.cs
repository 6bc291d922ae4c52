using IdolArcade.Cloud.Database;

namespace IdolArcade.Cloud.Tests.Database;

/// <summary>How an engine on a shared store takes in the commits its feed brings.</summary>
public class FeedTests
{
    /// <summary>Marks as the memory store makes them: commit numbers, and a read sees every commit up to its own.</summary>
    private sealed class Marks : ICloudStorageFeed
    {
        public object? LastMark { get; set; }
        public void Watch(Action<StorageFeedEvent> changed)
        {
        }

        public bool Saw(object readMark, StorageFeedEvent e) => e.Mark is long m && m <= (long)readMark;
    }

    private abstract record Step;
    /// <summary>The engine read <c>Path</c> (JSON) outside the feed, having seen every commit up to <c>Mark</c>.</summary>
    private sealed record Read(string Path, string Json, long Mark) : Step;
    /// <summary>The engine's own commit number <c>Mark</c>.</summary>
    private sealed record Own(long Mark, params StorageChange[] Changes) : Step;
    /// <summary>A commit the feed brings (another engine's, or the echo of an own one).</summary>
    private sealed record Heard(long Mark, bool IsOwn, params StorageChange[] Changes) : Step;

    private static StorageChange Put(string path, long value) => StorageChange.Put(path, value);

    // Each case: what the engine knew ahead of the feed, then the commits heard in one batch, and what the
    // store holds at "A" after them all (the tree must hold the same).
    private static readonly Dictionary<string, (Step[] Steps, string Expected)> Cases = new()
    {
        // The read of A is laid back over the older commit; the own commit inside A made after that read
        // must be laid again too, or y goes back to the read's 1.
        ["a read laid back keeps a newer own commit inside it"] = ([
            new Read("A", """{"x":1,"y":1}""", 5),
            new Own(6, Put("A/y", 2)),
            new Heard(4, false, Put("A/x", 0)),
        ], """{"x":1,"y":2}"""),
        // Laying the own removal of A again takes A away; the own put under A after it must come back.
        ["a removal laid again keeps a later own put below it"] = ([
            new Own(6, StorageChange.Remove("A")),
            new Own(7, Put("A/z", 3)),
            new Heard(5, false, Put("A/x", 0)),
        ], """{"z":3}"""),
        // The own commit's echo comes after an older commit on the same path: it must be laid over that
        // commit before it is forgotten.
        ["an own commit forgotten at its echo is laid over first"] = ([
            new Own(6, Put("A/x", 2)),
            new Heard(5, false, Put("A/x", 1)),
            new Heard(6, true, Put("A/x", 2)),
            new Heard(7, false, Put("A/y", 1)),
        ], """{"x":2,"y":1}"""),
        // A commit newer than a read makes it forgotten; what it held must be laid over the older commit first.
        ["a read forgotten by a newer commit is laid over first"] = ([
            new Read("A", """{"x":1}""", 5),
            new Heard(4, false, Put("A/x", 0)),
            new Heard(6, false, Put("A/y", 1)),
        ], """{"x":1,"y":1}"""),
        // Commits newer than everything the engine knew: applied in order, the last one wins.
        ["commits after an own one apply in order"] = ([
            new Own(3, Put("A/x", 1)),
            new Heard(3, true, Put("A/x", 1)),
            new Heard(4, false, Put("A/x", 2)),
            new Heard(5, false, Put("A/x", 3)),
        ], """{"x":3}"""),
    };

    public static TheoryData<string> CaseNames() => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Commits_heard_in_one_batch_leave_the_tree_as_the_store_holds_it(string name)
    {
        var (steps, expected) = Cases[name];
        var marks = new Marks();
        var log = new FeedLog(marks, p => Assert.Fail($"skipped {p.Path}: {p.Reason}"));
        Node? root = null;
        var heard = new List<StorageFeedEvent>();
        foreach (var step in steps)
        {
            switch (step)
            {
                case Read r:
                    var at = CloudPath.Parse(r.Path);
                    var node = Json.Parse(r.Json, at);
                    marks.LastMark = r.Mark;
                    log.Read([(at, node)]);
                    root = Tree.Set(root, at.Segments, node);
                    break;
                case Own o:
                    marks.LastMark = o.Mark;
                    log.Committed(o.Changes);
                    root = Applied(root, o.Changes);
                    break;
                case Heard h:
                    heard.Add(new StorageFeedEvent([.. h.Changes.Select(c => c.Path).Distinct()], h.Changes, h.Mark, h.IsOwn));
                    break;
            }
        }
        var readAgain = new List<int>();
        root = log.Apply(root, heard, readAgain);
        Assert.Empty(readAgain);
        Assert.Equal(expected, Tree.Get(root, ["A"]) is { } a ? Json.Write(a) : null);
    }

    private static Node? Applied(Node? root, IEnumerable<StorageChange> changes)
    {
        foreach (var c in changes)
            root = Tree.Set(root, CloudPath.Parse(c.Path).Segments, c.Kind == StorageChangeKind.Remove ? null : Leaf.FromStored(c.Value));
        return root;
    }

    /// <summary>A shared store whose commits can be held at a gate, counting the reads the engine makes.</summary>
    private sealed class CountingStore(MemoryCloudStorage inner) : ICloudStorage, ICloudStorageFeed
    {
        private readonly object gate = new();
        private bool closed;
        // commits let through one by one while the gate is closed
        private int passes;
        private readonly SemaphoreSlim entered = new(0);
        private int reads;

        public bool IsShared => true;
        public int Reads => Volatile.Read(ref reads);

        public void Close()
        {
            lock (gate) closed = true;
        }

        public void Release()
        {
            lock (gate)
            {
                closed = false;
                Monitor.PulseAll(gate);
            }
        }

        /// <summary>Lets one commit through (the one held now, or the next) while the gate stays closed.</summary>
        public void Let()
        {
            lock (gate)
            {
                passes++;
                Monitor.PulseAll(gate);
            }
        }

        public Task WaitEnteredAsync() => entered.WaitAsync(TimeSpan.FromSeconds(30));

        public void Read(string under, Action<StoredLeaf> leaf, Action<StorageProblem> problem)
        {
            Interlocked.Increment(ref reads);
            inner.Read(under, leaf, problem);
        }

        public void ReadMany(IReadOnlyList<string> unders, Action<StoredLeaf> leaf, Action<StorageProblem> problem)
        {
            Interlocked.Increment(ref reads);
            foreach (var under in unders) inner.Read(under, leaf, problem);
        }

        public IReadOnlyList<StorageGuard> Commit(IReadOnlyList<StorageChange> changes, IReadOnlyList<StorageGuard> guards)
        {
            entered.Release();
            lock (gate)
            {
                while (closed && passes == 0) Monitor.Wait(gate);
                if (closed) passes--;
            }
            return inner.Commit(changes, guards);
        }

        public object? LastMark => inner.LastMark;
        public bool Saw(object readMark, StorageFeedEvent e) => inner.Saw(readMark, e);
        public void Watch(Action<StorageFeedEvent> changed) => inner.Watch(changed);
        public void Dispose() => inner.Dispose();
    }

    [Fact]
    public async Task Commits_heard_only_by_their_paths_while_the_writer_is_busy_are_read_again_in_one_read_and_told_once()
    {
        var shared = new MemoryCloudStorage(shared: true);
        var store = new CountingStore(shared);
        await using var db = CloudDatabase.Open(store);
        var log = new EventLog();
        db.Ref("P").ValueChanged += log.Handler;
        await log.WaitForAsync(1);
        store.Close();
        var hold = db.Ref("hold").SetValueAsync(1);
        await store.WaitEnteredAsync();
        // Another writer commits fifty times while this engine's writer is held; the feed names only the paths.
        for (var i = 0; i < 50; i++) shared.PutRow($"P/k{i:D2}", (long)i);
        var before = store.Reads;
        store.Release();
        await hold;
        // a read of P waits for what the engine has heard of P
        var p = await db.Ref("P").GetValueAsync();
        Assert.Equal(50, p.ChildrenCount);
        Assert.Equal(1, store.Reads - before);
        await log.WaitForAsync(2);
        // the listener heard the fifty commits as one step, never a part of them
        Assert.Equal(["absent", string.Join(",", Enumerable.Range(0, 50).Select(i => $"\"k{i:D2}\":{i}")).Insert(0, "{") + "}"], log.Texts);
    }

    /// <summary>
    /// A read queued behind another engine's commit, heard while the writer was committing, is answered
    /// once that commit is applied, while the write queued beside it is still being committed; a read of its
    /// caller's own write queued before it waits for that write.
    /// </summary>
    [Fact]
    public async Task A_read_behind_another_engines_commit_does_not_wait_for_the_commit_of_the_writes_beside_it()
    {
        var shared = new MemoryCloudStorage(shared: true);
        var store = new CountingStore(shared);
        await using var db = CloudDatabase.Open(store);
        var hana = new CloudCaller("hana01");
        store.Close();
        try
        {
            var first = db.Ref("first").SetValueAsync(1L);
            await store.WaitEnteredAsync();
            shared.PutRow("C/n", 2L);
            var read = db.Ref("C/n").GetValueAsync();
            var write = db.Reference(hana, "Mine/x").SetValueAsync(5L);
            var readMine = db.Reference(hana, "Mine/x").GetValueAsync();
            // "first" goes through; the batch of the heard commit, both reads and the write holds at its commit
            store.Let();
            await first;
            await store.WaitEnteredAsync();
            Assert.Equal(2L, (await read.WaitAsync(TimeSpan.FromSeconds(30))).Value);
            Assert.False(write.IsCompleted);
            Assert.False(readMine.IsCompleted);
            store.Release();
            await write;
            Assert.Equal(5L, (await readMine).Value);
        }
        finally
        {
            // a failed test must not leave the writer held, or closing the engine waits for ever
            store.Release();
        }
    }
}
