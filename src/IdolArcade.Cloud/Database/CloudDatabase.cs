using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace IdolArcade.Cloud.Database;

/// <summary>
/// The JSON tree database engine. The whole tree lives in memory as an immutable structure that is
/// loaded at open; one writer thread takes every pending operation, applies them in order, commits
/// their net effect to storage in one transaction (group commit), and only then publishes the new
/// tree, tells listeners and completes the Tasks. So a write reported done is durable, and a reader
/// never sees what storage might still lose.
/// </summary>
public sealed class CloudDatabase : ICloudDatabase, IDatabaseEngine
{
    [ThreadStatic] private static CloudDatabase? runningFunctionOf;

    private readonly ICloudStorage storage;
    private readonly CloudDatabaseOptions options;
    private readonly ILogger logger;
    private readonly Func<long> clock;
    private readonly PushKeys pushKeys;
    private readonly IDatabaseRules? rules;
    private readonly WriteLimits limits;

    private readonly object gate = new();
    // Serialises the store's use by the writer (commits) and by readers loading a deferred subtree.
    private readonly object storageLock = new();
    // On a shared store with a feed: what this engine knows ahead of it (see FeedLog).
    private readonly FeedLog? feedLog;
    private List<Work> queue = [];
    // The queue's length as last set under gate, for the writer to watch without the lock.
    private int queued;
    // Paths of the writes queued or being committed, by caller (under gate): a read that overlaps none
    // of its own caller's is answered from the committed tree at once instead of waiting in the queue.
    // Another caller's write not yet acknowledged may or may not be seen, as with any concurrent write.
    private readonly Dictionary<CloudCaller, PendingPaths> pendingWrites = [];
    // Paths of other engines' commits heard of and not yet applied (under gate): every read waits for them.
    private readonly PendingPaths pendingRefresh = new();
    private bool closing;
    // The writer thread is between taking a batch and finishing it (under gate).
    private bool writerBusy;
    // A caller's thread is committing its own write in the writer's place (under gate).
    private bool callerCommitting;
    private readonly WriterRun callerRun = new();
    // The writer thread now working; a new one takes over when a transaction function overruns.
    private volatile WriterRun run = new();
    [ThreadStatic] private static WriterRun? writerOfThread;
    private readonly Timer watchdog;
    private readonly TimeSpan functionLimit;
    private readonly TaskCompletionSource stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);

    // Written only by the writer thread; read by anyone (snapshots of it are immutable).
    private volatile Node? root;
    private readonly ListenerTrie listening = new();
    private long markCounter;

    private readonly Dictionary<ListenerKey, List<Listener>> registered = [];
    private int deliveries;
    private readonly List<TaskCompletionSource> idleWaiters = [];

    private CloudDatabase(ICloudStorage storage, CloudDatabaseOptions? options, ILoggerFactory? loggers)
    {
        this.storage = storage;
        this.options = options ?? new CloudDatabaseOptions();
        logger = (loggers ?? NullLoggerFactory.Instance).CreateLogger<CloudDatabase>();
        clock = this.options.Clock ?? (() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        pushKeys = new PushKeys(clock);
        rules = this.options.Rules;
        ReadOnlyReason = storage.ReadOnlyReason;
        if (this.options.MaxTransactionRetries < 0) throw new ArgumentOutOfRangeException(nameof(options), "MaxTransactionRetries cannot be negative");
        if (this.options.MaxBatchSize < 1) throw new ArgumentOutOfRangeException(nameof(options), "MaxBatchSize must be at least 1");
        if (this.options.MaxValueBytes < 1 || this.options.MaxWriteBytes < 1) throw new ArgumentOutOfRangeException(nameof(options), "MaxValueBytes and MaxWriteBytes must be at least 1");
        if (this.options.MaxTransactionFunctionTime <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(options), "MaxTransactionFunctionTime must be positive");
        limits = new WriteLimits(this.options.MaxValueBytes, this.options.MaxWriteBytes);

        void Skipped(StorageProblem p) => logger.LogWarning("Skipped a stored row at '{Path}': {Reason}", p.Path, p.Reason);
        // Watch before the load, so a change made by another engine meanwhile is applied afterwards.
        if (storage is ICloudStorageFeed feed)
        {
            if (storage.IsShared) feedLog = new FeedLog(feed, Skipped);
            feed.Watch(OnStorageChanged);
        }

        if (storage is IIndexedCloudStorage indexed && !storage.IsShared && storage is not ICloudStorageFeed)
        {
            // Large subtrees stay in storage until something reads or writes inside them.
            root = new DeferredTree(indexed, storageLock, Skipped).Root();
            logger.LogInformation("Opened the database; large subtrees are read when first used");
        }
        else
        {
            var skipped = 0;
            var loader = new TreeLoader(CloudPath.Root, p =>
            {
                skipped++;
                Skipped(p);
            });
            storage.Read("", loader.Add, p =>
            {
                skipped++;
                Skipped(p);
            });
            root = loader.Build();
            feedLog?.Read([(CloudPath.Root, root)]);
            logger.LogInformation("Opened the database: {Count} values, {Skipped} rows skipped", loader.Loaded, skipped);
        }

        functionLimit = this.options.MaxTransactionFunctionTime;
        var period = TimeSpan.FromTicks(Math.Clamp(functionLimit.Ticks / 4, TimeSpan.FromMilliseconds(5).Ticks, TimeSpan.FromMilliseconds(250).Ticks));
        watchdog = new Timer(_ => Watch(), null, period, period);
        StartWriter(run, null);
    }

    /// <summary>
    /// Opens (or creates) "cloud.db" in <paramref name="dataFolder"/>. When it cannot, this throws at
    /// once a <see cref="CloudException"/> of kind Storage whose <see cref="CloudException.Fault"/> says
    /// why: <see cref="StorageFault.InUse"/> (another copy of the program has the folder open),
    /// <see cref="StorageFault.ReadOnly"/> (the folder cannot be written), <see cref="StorageFault.DiskFull"/>,
    /// <see cref="StorageFault.Damaged"/>, or <see cref="StorageFault.Other"/>. See
    /// <see cref="CloudDatabaseOptions.ReadOnlyWhenUnwritable"/> to read a folder that cannot be written.
    /// </summary>
    public static CloudDatabase OpenSqlite(string dataFolder, CloudDatabaseOptions? options = null, ILoggerFactory? loggers = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        var storage = new SqliteCloudStorage(Path.Combine(dataFolder, SqliteCloudStorage.FileName), options?.ReadOnlyWhenUnwritable ?? false);
        return Open(storage, options, loggers);
    }

    /// <summary>Opens the database on a store; the database owns it from now on and disposes it.</summary>
    public static CloudDatabase Open(ICloudStorage storage, CloudDatabaseOptions? options = null, ILoggerFactory? loggers = null)
    {
        ArgumentNullException.ThrowIfNull(storage);
        try
        {
            return new CloudDatabase(storage, options, loggers);
        }
        catch (Exception e)
        {
            storage.Dispose();
            if (e is CloudException or ArgumentException) throw;
            throw new CloudException(CloudErrorKind.Storage, $"the database could not be loaded: {e.Message}", e);
        }
    }

    public long ServerTimeMs => clock();

    /// <summary>Opened for reading only (see <see cref="CloudDatabaseOptions.ReadOnlyWhenUnwritable"/>).</summary>
    public bool IsReadOnly => ReadOnlyReason != StorageFault.None;

    /// <summary>Why the database can only be read; <see cref="StorageFault.None"/> when it can be written.</summary>
    public StorageFault ReadOnlyReason { get; }

    public DatabaseReference Root(CloudCaller caller)
    {
        ArgumentNullException.ThrowIfNull(caller);
        return new DatabaseReference(this, caller, CloudPath.Root);
    }

    /// <summary>A reference to <paramref name="path"/>; throws <see cref="InvalidPathException"/>.</summary>
    public DatabaseReference Reference(CloudCaller caller, string path)
    {
        ArgumentNullException.ThrowIfNull(caller);
        return new DatabaseReference(this, caller, CloudPath.Parse(path));
    }

    // The engine's side of references and snapshots.
    string IDatabaseEngine.NextPushKey() => pushKeys.Next();
    Task<DataSnapshot> IDatabaseEngine.Read(Query q) => Read(q);
    Task IDatabaseEngine.Set(DatabaseReference r, Func<Node?> make) => Set(r, make);
    Task IDatabaseEngine.Update(DatabaseReference r, IReadOnlyDictionary<string, object?> updates) => Update(r, updates);
    Task<TransactionResult> IDatabaseEngine.Transaction(DatabaseReference r, Func<MutableData, TransactionOutcome> update) => Transaction(r, update);
    void IDatabaseEngine.AddListener(Query q, EventHandler<ValueChangedEventArgs>? handler) => AddListener(q, handler);
    void IDatabaseEngine.RemoveListener(Query q, EventHandler<ValueChangedEventArgs>? handler) => RemoveListener(q, handler);
    void IDatabaseEngine.CountDeliveries(int delta) => CountDeliveries(delta);
    void IDatabaseEngine.HandlerFailed(Query q, Exception e) => HandlerFailed(q, e);

    /// <summary>A commit the store's feed brings: applied (or its paths reloaded) in queue order, telling listeners.</summary>
    private void OnStorageChanged(StorageFeedEvent e)
    {
        var parsed = new List<CloudPath>(e.Paths.Count);
        foreach (var p in e.Paths)
        {
            if (CloudPath.TryParse(p, out var path, out var error)) parsed.Add(path!);
            else logger.LogWarning("Ignored a changed path from the store '{Path}': {Reason}", p, error);
        }
        if (parsed.Count > 0 || e.Own) TryEnqueue(new RefreshWork(StorageDiff.Cover(parsed), e));
    }

    // ---- operations, called on the caller's thread ----

    internal Task<DataSnapshot> Read(Query q)
    {
        ThrowIfInFunction();
        var tcs = new TaskCompletionSource<DataSnapshot>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (Refused(q, DatabaseOperation.Read, [q.Path], e => tcs.TrySetException(e))) return tcs.Task;
        bool queued;
        Node? committed = null;
        lock (gate)
        {
            // A write this caller may have started is still on its way: read after it, in queue order.
            queued = closing || pendingRefresh.Overlaps(q.Path) || (pendingWrites.TryGetValue(q.Caller, out var mine) && mine.Overlaps(q.Path));
            // The writer publishes a root before it clears that batch's paths, so this root holds
            // every write to this path that was started before the call.
            if (!queued) committed = root;
        }
        if (queued)
        {
            Enqueue(new ReadWork(q, tcs));
            return tcs.Task;
        }
        // Answered on the pool, never inside the call: a part of the tree still in storage is read
        // there, so the caller's thread neither waits on the disk now nor when it looks at the snapshot.
        ThreadPool.UnsafeQueueUserWorkItem(static s => s.Db.Answer(s.Query, s.Root, s.Tcs), (Db: this, Query: q, Root: committed, Tcs: tcs), preferLocal: false);
        return tcs.Task;
    }

    private void Answer(Query q, Node? committed, TaskCompletionSource<DataSnapshot> tcs)
    {
        try
        {
            var node = Tree.Window(Tree.Get(committed, q.Path.Segments), q.Limit);
            Tree.LoadAll(node);
            tcs.TrySetResult(new DataSnapshot(this, q.Caller, q.Path, node));
        }
        catch (Exception e)
        {
            // On the pool nothing may escape: the read fails instead.
            tcs.TrySetException(e as CloudException ?? new CloudException(CloudErrorKind.Storage, $"reading '{q.Path}' failed: {e.Message}", e));
        }
    }

    internal Task Set(DatabaseReference r, Func<Node?> make)
    {
        ThrowIfInFunction();
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (Refused(r, DatabaseOperation.Write, [r.Path], e => tcs.TrySetException(e))) return tcs.Task;
        Node? node;
        var size = 0L;
        try
        {
            node = make();
            limits.Add(node, r.Path, ref size);
        }
        catch (Exception e) when (e is CloudException or InvalidPathException)
        {
            Reject(ex => tcs.TrySetException(ex), CloudException.From(e, CloudErrorKind.InvalidData));
            return tcs.Task;
        }
        Write(new WriteWork(r.Caller, tcs, [r.Path], [node], Tree.HasPlaceholder(node)), size);
        return tcs.Task;
    }

    internal Task Update(DatabaseReference r, IReadOnlyDictionary<string, object?> updates)
    {
        ThrowIfInFunction();
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var paths = new CloudPath[updates.Count];
        var nodes = new Node?[updates.Count];
        var size = 0L;
        try
        {
            var i = 0;
            foreach (var (relative, value) in updates)
            {
                if (CloudPath.HasLoneSurrogate(relative))
                    throw Values.Bad($"an update path below '{r.Path}' holds a lone UTF-16 surrogate, which has no UTF-8 form");
                paths[i] = r.Path.Child(relative);
                nodes[i] = Values.FromObject(value, paths[i]);
                limits.Add(nodes[i], paths[i], ref size);
                i++;
            }
            MultiPathReferences.CheckApart(paths, "update");
        }
        catch (Exception e) when (e is CloudException or InvalidPathException)
        {
            if (!Refused(r, DatabaseOperation.Write, [], ex => tcs.TrySetException(ex)))
                Reject(ex => tcs.TrySetException(ex), CloudException.From(e, CloudErrorKind.InvalidData));
            return tcs.Task;
        }
        if (Refused(r, DatabaseOperation.Write, paths, e => tcs.TrySetException(e))) return tcs.Task;
        Write(new WriteWork(r.Caller, tcs, paths, nodes, nodes.Any(Tree.HasPlaceholder)), size);
        return tcs.Task;
    }

    internal Task<TransactionResult> Transaction(DatabaseReference r, Func<MutableData, TransactionOutcome> update)
    {
        ThrowIfInFunction();
        var tcs = new TaskCompletionSource<TransactionResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (Refused(r, DatabaseOperation.Transaction, [r.Path], e => tcs.TrySetException(e))) return tcs.Task;
        Enqueue(new TransactionWork(r.Caller, [r.Path],
            values => update(new MutableData(values[0], r.Path)),
            (outcome, values) => outcome.Data is { } d && ReferenceEquals(d.Owner, values[0]),
            (committed, snapshots) => tcs.TrySetResult(new TransactionResult(committed, snapshots[0])),
            e => tcs.TrySetException(e), () => tcs.TrySetCanceled()));
        return tcs.Task;
    }

    /// <inheritdoc/>
    public Task<MultiPathTransactionResult> RunTransactionAsync(IReadOnlyList<DatabaseReference> references, Func<MultiPathData, TransactionOutcome> update)
    {
        var paths = MultiPathReferences.Paths(this, references, update);
        ThrowIfInFunction();
        var caller = references[0].Caller;
        var tcs = new TaskCompletionSource<MultiPathTransactionResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            MultiPathReferences.CheckApart(paths, "transaction");
        }
        catch (InvalidPathException e)
        {
            if (!Refused(references[0], DatabaseOperation.Transaction, [], ex => tcs.TrySetException(ex)))
                Reject(ex => tcs.TrySetException(ex), CloudException.From(e, CloudErrorKind.InvalidPath));
            return tcs.Task;
        }
        if (Refused(references[0], DatabaseOperation.Transaction, paths, e => tcs.TrySetException(e))) return tcs.Task;
        Enqueue(new TransactionWork(caller, paths,
            values => update(new MultiPathData(values)),
            (outcome, values) => outcome.All is { } all && ReferenceEquals(all.Values, values),
            (committed, snapshots) => tcs.TrySetResult(new MultiPathTransactionResult(committed, snapshots)),
            e => tcs.TrySetException(e), () => tcs.TrySetCanceled()) { IsMulti = true });
        return tcs.Task;
    }

    internal void AddListener(Query q, EventHandler<ValueChangedEventArgs>? handler)
    {
        if (handler == null) return;
        var l = new Listener(this, q, handler);
        if (rules != null && !rules.Allows(q.Caller, DatabaseOperation.Read, q.Path))
        {
            l.PostError(CloudErrorKind.PermissionDenied, Denied(q.Caller, DatabaseOperation.Read, q.Path));
            return;
        }
        var key = new ListenerKey(q.Path.Text, q.Limit, handler);
        lock (registered)
        {
            if (!registered.TryGetValue(key, out var list)) registered[key] = list = [];
            list.Add(l);
        }
        if (!TryEnqueue(new ListenWork(l, add: true)))
        {
            Unregister(key, l);
            l.PostError(CloudErrorKind.Disconnected, "the database is closed");
        }
    }

    internal void RemoveListener(Query q, EventHandler<ValueChangedEventArgs>? handler)
    {
        if (handler == null) return;
        var key = new ListenerKey(q.Path.Text, q.Limit, handler);
        Listener l;
        lock (registered)
        {
            if (!registered.TryGetValue(key, out var list)) return;
            l = list[^1];
            list.RemoveAt(list.Count - 1);
            if (list.Count == 0) registered.Remove(key);
        }
        // Dropping its queue here, on the caller's thread, is what guarantees that nothing more arrives.
        l.Remove();
        TryEnqueue(new ListenWork(l, add: false));
    }

    private void Unregister(ListenerKey key, Listener l)
    {
        lock (registered)
        {
            if (registered.TryGetValue(key, out var list) && list.Remove(l) && list.Count == 0) registered.Remove(key);
        }
    }

    /// <summary>Completes once every operation queued before it is done and every listener event posted so far has run.</summary>
    internal async Task WhenIdleAsync()
    {
        var barrier = new TaskCompletionSource<DataSnapshot>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (TryEnqueue(new ReadWork(null, barrier))) await barrier.Task.ConfigureAwait(false);
        Task wait;
        lock (idleWaiters)
        {
            if (Volatile.Read(ref deliveries) == 0) return;
            var t = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            idleWaiters.Add(t);
            wait = t.Task;
        }
        await wait.ConfigureAwait(false);
    }

    internal void CountDeliveries(int delta)
    {
        if (delta == 0 || Interlocked.Add(ref deliveries, delta) != 0) return;
        lock (idleWaiters)
        {
            if (Volatile.Read(ref deliveries) != 0) return;
            foreach (var t in idleWaiters) t.TrySetResult();
            idleWaiters.Clear();
        }
    }

    internal void HandlerFailed(Query q, Exception e) =>
        logger.LogError(e, "A value listener on '{Path}' threw", q.Path.Text);

    private void ThrowIfInFunction()
    {
        // The function runs on the writer: an operation it waited for could never complete.
        if (ReferenceEquals(runningFunctionOf, this))
            throw new InvalidOperationException("a transaction function cannot start database operations; it may only change its MutableData");
    }

    /// <summary>Fails the operation (in queue order, on the writer) when the database is closed or the rules refuse it.</summary>
    private bool Refused(Query q, DatabaseOperation op, IReadOnlyList<CloudPath> paths, Action<Exception> failTask)
    {
        var fail = Volatile.Read(ref closing) ? new CloudException(CloudErrorKind.Disconnected, "the database is closed")
            : op != DatabaseOperation.Read && IsReadOnly ? new CloudException(ReadOnlyReason, $"the database is open for reading only: {DurableSqlite.Describe(ReadOnlyReason)}")
            : null;
        if (fail == null && rules != null)
        {
            foreach (var p in paths)
            {
                if (rules.Allows(q.Caller, op, p)) continue;
                fail = new CloudException(CloudErrorKind.PermissionDenied, Denied(q.Caller, op, p));
                break;
            }
        }
        if (fail == null) return false;
        Reject(failTask, fail);
        return true;
    }

    private void Reject(Action<Exception> failTask, Exception error)
    {
        if (!TryEnqueue(new FailWork(failTask, error)))
            ThreadPool.UnsafeQueueUserWorkItem(static s => s.Fail(s.Error), (Fail: failTask, Error: error), preferLocal: false);
    }

    /// <summary>
    /// The rules' judgement of what a write would change, from the values it meets on the writer. On a
    /// shared store a judged path is guarded like a transaction's, so a value another engine changed
    /// meanwhile is judged again once it is known here; not an increment that the rules judge alike on any
    /// value they allow there, which the store may add.
    /// </summary>
    private CloudException? JudgedRefusal(CloudCaller caller, CloudPath[] paths, Node?[] written, Node? before, Node? after, List<CloudPath>? guarded)
    {
        if (rules == null || caller.IsManager || !paths.Any(rules.Judges)) return null;
        if (guarded != null)
            for (var i = 0; i < paths.Length; i++)
                if (rules.Judges(paths[i]) && !(storage.TakesAdds && written[i] is Leaf { Value: IncrementPlaceholder { Delta: long d } } && rules.AddsBlind(paths[i], d)))
                    guarded.Add(paths[i]);
        var why = rules.Judge(caller, new ProposedChange(before, after, paths));
        return why == null ? null : new CloudException(CloudErrorKind.PermissionDenied, $"{Denied(caller, DatabaseOperation.Write, paths[0])}: {why}");
    }

    /// <summary>Whether the rules keep a player's adds at <paramref name="path"/> from taking the stored count below 0.</summary>
    private bool Floored(CloudCaller caller, CloudPath path) => rules != null && !caller.IsManager && rules.Judges(path) && rules.AddsAboveZero(path);

    private static string Denied(CloudCaller caller, DatabaseOperation op, CloudPath path) =>
        $"{(caller.AccountId == null ? "a caller who is not signed in" : $"account '{caller.AccountId}'")} may not {op.ToString().ToLowerInvariant()} '{path}'";

    // Larger writes go to the writer thread even when the caller may commit: the call stays short.
    private const long CallerCommitBytes = 64 * 1024;

    /// <summary>
    /// Queues a write, or with <see cref="CloudDatabaseOptions.CommitOnCallerThread"/> commits a small one
    /// here when nothing else is queued or being committed: this thread takes the writer's place for that
    /// one write, so order and every other guarantee stay those of the single writer.
    /// </summary>
    private void Write(WriteWork w, long size)
    {
        if (!options.CommitOnCallerThread || size > CallerCommitBytes)
        {
            Enqueue(w);
            return;
        }
        lock (gate)
        {
            if (closing || writerBusy || callerCommitting || queue.Count > 0)
            {
                Enqueue(w);
                return;
            }
            callerCommitting = true;
            AddPending(w.Caller, w.Paths);
        }
        try
        {
            RunBatch(callerRun, [w]);
        }
        finally
        {
            lock (gate)
            {
                callerCommitting = false;
                // What was queued meanwhile, or a close waiting for this commit, goes on on the writer; an
                // idle writer is left asleep.
                if (queue.Count > 0 || closing) Monitor.PulseAll(gate);
            }
        }
    }

    private void AddPending(CloudCaller caller, CloudPath[] paths)
    {
        if (!pendingWrites.TryGetValue(caller, out var mine)) pendingWrites[caller] = mine = new PendingPaths();
        foreach (var p in paths) mine.Add(p);
    }

    private void RemovePending(CloudCaller caller, CloudPath[] paths)
    {
        var mine = pendingWrites[caller];
        foreach (var p in paths) mine.Remove(p);
        // Dropped when empty, so the map holds only the callers with writes in flight.
        if (mine.IsEmpty) pendingWrites.Remove(caller);
    }

    private void Enqueue(Work w)
    {
        if (!TryEnqueue(w))
            ThreadPool.UnsafeQueueUserWorkItem(static w => w.Fail(new CloudException(CloudErrorKind.Disconnected, "the database is closed")), w, preferLocal: false);
    }

    private bool TryEnqueue(Work w)
    {
        lock (gate)
        {
            if (closing) return false;
            queue.Add(w);
            switch (w)
            {
                case WriteWork ww:
                    AddPending(ww.Caller, ww.Paths);
                    break;
                case TransactionWork tw:
                    AddPending(tw.Caller, tw.Paths);
                    break;
                case RefreshWork { Event.Own: false } rf:
                    // What another engine committed and this one has heard of is read in queue order too
                    // (its own commits are in its tree already).
                    foreach (var p in rf.Paths) pendingRefresh.Add(p);
                    break;
            }
            Volatile.Write(ref queued, queue.Count);
            if (queue.Count == 1) Monitor.Pulse(gate);
            return true;
        }
    }

    // ---- the writer ----

    /// <summary>
    /// A writer thread's claim on the engine. While the thread runs a transaction function,
    /// <see cref="Running"/> holds that call's number; the watchdog takes the claim away from a call
    /// that overran by swapping it for -1, and the thread, seeing that when the function returns,
    /// leaves without touching anything.
    /// </summary>
    private sealed class WriterRun
    {
        public long Running;
        public long Since;
        public long Calls;
        public TransactionWork? Work;
        public List<Work>? Batch;
    }

    private sealed class AbandonedException : Exception;

    private void StartWriter(WriterRun claim, List<Work>? resume)
    {
        var thread = new Thread(() => WriterLoop(claim, resume)) { IsBackground = true, Name = "cloud-db-writer" };
        thread.Start();
    }

    /// <summary>
    /// Runs on a timer: a transaction function that has held the writer past the limit is given up (its
    /// Task fails at once) and a new writer thread takes over the batch, running its other work again.
    /// </summary>
    private void Watch()
    {
        var claim = run;
        var call = Volatile.Read(ref claim.Running);
        if (call <= 0 || Stopwatch.GetElapsedTime(Volatile.Read(ref claim.Since)) < functionLimit) return;
        if (Interlocked.CompareExchange(ref claim.Running, -1, call) != call) return;
        var work = claim.Work!;
        work.TimedOut = true;
        var limitMs = (long)functionLimit.TotalMilliseconds;
        logger.LogError("A transaction function on '{Path}' ran longer than {Limit} ms; it was given up and a new writer goes on", work.Describe, limitMs);
        work.Fail(new CloudException(CloudErrorKind.TransactionAborted,
            $"the transaction function for '{work.Describe}' ran longer than {limitMs} ms and was given up; a function must be quick"));
        var next = new WriterRun();
        run = next;
        StartWriter(next, claim.Batch);
    }

    private void WriterLoop(WriterRun claim, List<Work>? resume)
    {
        writerOfThread = claim;
        var batch = resume ?? [];
        try
        {
            while (true)
            {
                if (resume != null)
                {
                    // Taken over from a writer whose function overran: what it did was never committed.
                    resume = null;
                    foreach (var w in batch) w.Finished = false;
                    Settle(batch.Where(w => w.TimedOut).ToList());
                    batch.RemoveAll(w => w.Settled || w.TimedOut);
                    RunBatch(claim, batch);
                    continue;
                }
                lock (gate) writerBusy = false;
                // A caller waiting on each write starts its next one within microseconds of waking:
                // catching it here saves the writer a sleep and a wake-up for every such write.
                SpinForWork();
                lock (gate)
                {
                    while ((queue.Count == 0 || callerCommitting) && !closing) Monitor.Wait(gate);
                    if (closing)
                    {
                        // The store closes only after a caller's commit in it has ended.
                        while (callerCommitting) Monitor.Wait(gate);
                        break;
                    }
                    writerBusy = true;
                    if (queue.Count <= options.MaxBatchSize)
                    {
                        (batch, queue) = (queue, batch);
                    }
                    else
                    {
                        batch.AddRange(queue.GetRange(0, options.MaxBatchSize));
                        queue.RemoveRange(0, options.MaxBatchSize);
                    }
                    Volatile.Write(ref queued, queue.Count);
                }
                RunBatch(claim, batch);
            }
        }
        catch (AbandonedException)
        {
            // A new writer has this batch and the queue; this thread only leaves.
            return;
        }
        Shutdown();
    }

    // Long enough for a waiting caller to wake and start its next write on a loaded machine, short
    // enough that an idle engine burns next to nothing after each batch.
    private static readonly long SpinTicks = Stopwatch.Frequency * WriterSpinMicroseconds / 1_000_000;
    private const long WriterSpinMicroseconds = 100;

    private void SpinForWork()
    {
        var start = Stopwatch.GetTimestamp();
        var spinner = new SpinWait();
        while (Volatile.Read(ref queued) == 0 && !Volatile.Read(ref closing) && Stopwatch.GetTimestamp() - start < SpinTicks)
            spinner.SpinOnce(sleep1Threshold: -1);
    }

    private void RunBatch(WriterRun claim, List<Work> batch)
    {
        claim.Batch = batch;
        try
        {
            if (!ProcessBatch(claim, batch, mayRetryAlone: true))
            {
                // One bad write must not fail its neighbours: each write is committed on its own.
                logger.LogWarning("A commit of {Count} operations failed; each write is tried alone", batch.Count);
                foreach (var w in batch)
                {
                    if (w.Settled || w.TimedOut) continue;
                    w.Finished = false;
                    ProcessBatch(claim, [w], mayRetryAlone: false);
                }
            }
        }
        catch (AbandonedException)
        {
            throw;
        }
        catch (Exception e)
        {
            logger.LogError(e, "The database writer failed on a batch of {Count} operations", batch.Count);
            Settle(batch);
            var error = new CloudException(CloudErrorKind.Storage, $"the write failed: {e.Message}", e);
            foreach (var w in batch) w.Fail(error);
        }
        batch.Clear();
    }

    /// <summary>The batch's writes are published (or failed): reads of their paths need not queue any more.</summary>
    private void Settle(List<Work> batch)
    {
        lock (gate)
        {
            foreach (var w in batch)
            {
                if (w.Settled) continue;
                w.Settled = true;
                switch (w)
                {
                    case WriteWork ww:
                        RemovePending(ww.Caller, ww.Paths);
                        break;
                    case TransactionWork tw:
                        RemovePending(tw.Caller, tw.Paths);
                        break;
                    case RefreshWork { Event.Own: false } rf:
                        foreach (var p in rf.Paths) pendingRefresh.Remove(p);
                        break;
                }
            }
        }
    }

    private void Shutdown()
    {
        watchdog.Dispose();
        List<Work> left;
        lock (gate)
        {
            left = queue;
            queue = [];
            Volatile.Write(ref queued, 0);
        }
        foreach (var w in left) w.Cancel();
        foreach (var l in listening.All()) l.PostError(CloudErrorKind.Disconnected, "the database is closed");
        try
        {
            lock (storageLock) storage.Dispose();
        }
        catch (Exception e)
        {
            logger.LogError(e, "Closing the database storage failed");
        }
        stopped.TrySetResult();
    }

    private sealed record Step(Node? Before, Node? After, IReadOnlyList<CloudPath> Paths);

    /// <summary>
    /// Answers the batch's reads that no write of their caller earlier in the batch meets, from the tree as
    /// it stands now, before the batch is committed: they queued behind other engines' commits, applied
    /// just now, or behind their caller's writes of an earlier batch, published. Waiting for this batch's
    /// commit too held every read of a counter that another server writes for a whole commit.
    /// </summary>
    private void AnswerReadsAhead(List<Work> batch)
    {
        Dictionary<CloudCaller, PendingPaths>? writes = null;
        void Writing(CloudCaller caller, CloudPath[] paths)
        {
            writes ??= [];
            if (!writes.TryGetValue(caller, out var mine)) writes[caller] = mine = new PendingPaths();
            foreach (var p in paths) mine.Add(p);
        }
        var now = root;
        foreach (var w in batch)
        {
            switch (w)
            {
                case WriteWork ww:
                    Writing(ww.Caller, ww.Paths);
                    break;
                case TransactionWork tw:
                    Writing(tw.Caller, tw.Paths);
                    break;
                case ReadWork { Query: { } q, Finished: false } rw:
                    if (writes != null && writes.TryGetValue(q.Caller, out var mine) && mine.Overlaps(q.Path)) break;
                    rw.Finished = true;
                    ThreadPool.UnsafeQueueUserWorkItem(static s => s.Db.Answer(s.Query, s.Root, s.Tcs), (Db: this, Query: q, Root: now, Tcs: rw.Tcs), preferLocal: false);
                    break;
            }
        }
    }

    /// <summary>The changes as the store left them: each add as the value it stored.</summary>
    private static List<StorageChange> AsStored(List<StorageChange> changes, IReadOnlyList<StoredAdd> found)
    {
        var stored = new List<StorageChange>(changes.Count);
        var next = 0;
        foreach (var c in changes)
            stored.Add(c.Kind == StorageChangeKind.Add ? StorageChange.Put(c.Path, found[next++].After) : c);
        return stored;
    }

    // Whole-batch tries after a shared store reported its commits kept out by other writers.
    private const int MaxBusyRounds = 10;

    /// <summary>A listener joins here; <paramref name="At"/> is the tree as it stands at that point of the batch.</summary>
    private sealed record Activation(Listener Listener, Node? At);

    /// <summary>
    /// Applies, commits and publishes one batch. Returns false, having done nothing, when the commit
    /// failed and <paramref name="mayRetryAlone"/> lets the caller try its writes one by one.
    /// </summary>
    private bool ProcessBatch(WriterRun claim, List<Work> batch, bool mayRetryAlone)
    {
        var heard = new List<RefreshWork>();
        foreach (var w in batch)
        {
            if (w is not RefreshWork rf) continue;
            rf.Finished = true;
            heard.Add(rf);
        }
        if (heard.Count > 0) Heard(heard);
        AnswerReadsAhead(batch);
        // Completions that stand whatever the commit does (refusals, aborts, functions that threw).
        var final = new List<Action>();
        List<Action> onCommit;
        // Writes and listener additions in queue order: a listener sees the writes queued after it.
        List<object> timeline;
        var busyRounds = 0;
        // Set once the store took the batch's adds on values other than this engine's: the batch is applied
        // again on those values, as committed, without committing again.
        (Node? Base, List<CloudPath> Moved, List<(CloudPath Path, long Delta, long? Floor)> Adds, IReadOnlyList<StoredAdd> Found)? rebase = null;
        while (true)
        {
            var before = rebase?.Base ?? root;
            var working = before;
            timeline = [];
            onCommit = [];
            var written = new List<CloudPath>();
            var guarded = storage.IsShared ? new List<CloudPath>() : null;
            var adds = guarded != null && storage.TakesAdds ? new BatchAdds() : null;
            // What another engine committed there first, as one step, as a reload would tell it.
            if (rebase != null) timeline.Add(new Step(root, before, rebase.Value.Moved));

            foreach (var w in batch)
            {
                if (w.Finished || w.TimedOut) continue;
                switch (w)
                {
                    case WriteWork ww:
                    {
                        var next = working;
                        // applied again on the store's values: at the time it was committed
                        var now = ww.Stamped ? rebase != null ? ww.Now : clock() : 0;
                        ww.Now = now;
                        for (var i = 0; i < ww.Paths.Length; i++)
                            next = Tree.Set(next, ww.Paths[i].Segments, ww.Stamped ? Tree.Resolve(ww.Nodes[i], now, Tree.Get(next, ww.Paths[i].Segments)) : ww.Nodes[i]);
                        // judged once, on the values it was committed by
                        if (rebase == null && JudgedRefusal(ww.Caller, ww.Paths, ww.Nodes, working, next, guarded) is { } refused)
                        {
                            ww.Finished = true;
                            final.Add(() => ww.Fail(refused));
                            break;
                        }
                        // An increment adds to the stored value: on a shared store that must be the newest one,
                        // unless the store adds it.
                        if (guarded != null && ww.Adds)
                            for (var i = 0; i < ww.Paths.Length; i++)
                                if (adds?.TryTake(ww.Paths[i], ww.Nodes[i], Tree.Get(working, ww.Paths[i].Segments), Floored(ww.Caller, ww.Paths[i])) != true) guarded.Add(ww.Paths[i]);
                        if (!ReferenceEquals(next, working))
                        {
                            timeline.Add(new Step(working, next, ww.Paths));
                            written.AddRange(ww.Paths);
                            working = next;
                        }
                        else if (guarded != null)
                        {
                            // What looks unchanged here may differ in a shared store.
                            written.AddRange(ww.Paths);
                        }
                        onCommit.Add(ww.Succeed);
                        break;
                    }
                    case TransactionWork tw:
                    {
                        var paths = tw.Paths;
                        TransactionValue[] values;
                        TransactionOutcome outcome;
                        Exception? thrown = null;
                        if (rebase != null)
                        {
                            // The function does not run again: what it made is what was committed.
                            (values, outcome) = tw.Ran!.Value;
                        }
                        else
                        {
                            values = new TransactionValue[paths.Length];
                            for (var i = 0; i < paths.Length; i++) values[i] = new TransactionValue(paths[i], Tree.Get(working, paths[i].Segments));
                            outcome = RunFunction(claim, tw, values, out thrown);
                            tw.Ran = (values, outcome);
                        }
                        if (thrown != null)
                        {
                            var error = thrown is CloudException or InvalidPathException
                                ? CloudException.From(thrown, CloudErrorKind.InvalidData)
                                : new CloudException(CloudErrorKind.TransactionAborted, $"the transaction function for '{tw.Describe}' threw {thrown.GetType().Name}: {thrown.Message}", thrown);
                            tw.Finished = true;
                            final.Add(() => tw.Fail(error));
                            break;
                        }
                        if (!outcome.IsSuccess)
                        {
                            tw.Finished = true;
                            // Reported from the published tree: earlier writes of this batch may yet fail.
                            final.Add(() => tw.Succeed(false, [.. paths.Select(p => new DataSnapshot(this, tw.Caller, p, Tree.Get(root, p.Segments)))]));
                            break;
                        }
                        if (!tw.Owns(outcome, values))
                        {
                            tw.Finished = true;
                            final.Add(() => tw.Fail(new CloudException(CloudErrorKind.InvalidData,
                                $"TransactionOutcome.Success must be given the {(tw.IsMulti ? nameof(MultiPathData) : nameof(MutableData))} that this transaction's function received")));
                            break;
                        }
                        var results = new Node?[paths.Length];
                        try
                        {
                            var size = 0L;
                            for (var i = 0; i < paths.Length; i++) limits.Add(values[i].Root, paths[i], ref size);
                        }
                        catch (CloudException e)
                        {
                            tw.Finished = true;
                            final.Add(() => tw.Fail(e));
                            break;
                        }
                        var now = values.Any(v => v.Stamped) ? rebase != null ? tw.Now : clock() : 0;
                        tw.Now = now;
                        var next = working;
                        for (var i = 0; i < paths.Length; i++)
                        {
                            results[i] = values[i].Stamped ? Tree.Resolve(values[i].Root, now, Tree.Get(working, paths[i].Segments)) : values[i].Root;
                            next = Tree.Set(next, paths[i].Segments, results[i]);
                        }
                        if (rebase == null && JudgedRefusal(tw.Caller, paths, [.. values.Select(v => v.Root)], working, next, guarded) is { } judged)
                        {
                            tw.Finished = true;
                            final.Add(() => tw.Fail(judged));
                            break;
                        }
                        // A path the function only added to, without looking, the store may add to itself.
                        if (guarded != null)
                            for (var i = 0; i < paths.Length; i++)
                                if (values[i].Read || adds?.TryTake(paths[i], values[i].Root, Tree.Get(working, paths[i].Segments), Floored(tw.Caller, paths[i])) != true) guarded.Add(paths[i]);
                        if (!ReferenceEquals(next, working))
                        {
                            // One step for all its paths: a listener above several of them hears one event.
                            timeline.Add(new Step(working, next, paths));
                            written.AddRange(paths);
                            working = next;
                        }
                        var committed = new DataSnapshot[paths.Length];
                        for (var i = 0; i < paths.Length; i++) committed[i] = new DataSnapshot(this, tw.Caller, paths[i], results[i]);
                        onCommit.Add(() => tw.Succeed(true, committed));
                        break;
                    }
                    case FailWork fw:
                        fw.Finished = true;
                        final.Add(fw.Complete);
                        break;
                    case ListenWork { Add: true } lw:
                        timeline.Add(new Activation(lw.Listener, working));
                        break;
                }
            }

            if (rebase is { } done)
            {
                // The store's values stand, whatever this engine would have made of them.
                for (var i = 0; i < done.Adds.Count; i++)
                    working = Tree.Set(working, done.Adds[i].Path.Segments, Leaf.FromStored(done.Found[i].After));
                root = working;
                break;
            }
            var added = adds?.Settle(written, guarded!) ?? [];
            var guards = guarded is { Count: > 0 } ? StorageDiff.Cover(guarded).Select(p => StorageDiff.Guard(before, p)).ToList() : [];
            if (written.Count == 0 && guards.Count == 0 && added.Count == 0) break;
            // A shared store may hold what this engine has not heard of yet: replace written subtrees whole.
            var changes = StorageDiff.Changes(before, working, StorageDiff.Cover(written), replace: storage.IsShared);
            foreach (var (path, delta, floor) in added) changes.Add(StorageChange.Add(path.Text, delta, floor));
            IReadOnlyList<StorageGuard> stale;
            IReadOnlyList<StoredAdd> found = [];
            try
            {
                if (changes.Count == 0 && guards.Count == 0)
                {
                    stale = [];
                }
                else
                {
                    lock (storageLock)
                    {
                        stale = storage.Commit(changes, guards);
                        if (stale.Count == 0 && added.Count > 0) found = storage.LastAdds;
                        if (stale.Count == 0 && changes.Count > 0) feedLog?.Committed(added.Count == 0 ? changes : AsStored(changes, found));
                    }
                }
            }
            catch (CloudException e) when (e.Fault == StorageFault.InUse && storage.IsShared && ++busyRounds <= MaxBusyRounds)
            {
                // Other engines' commits kept this one out: the batch is sound, so it goes again whole
                // rather than write by write, which would hold this writer for seconds.
                logger.LogWarning("A commit of {Count} changes was kept out by other writers; trying the batch again ({Round})", changes.Count, busyRounds);
                continue;
            }
            catch (Exception e)
            {
                logger.LogError(e, "Committing {Count} changes failed", changes.Count);
                if (mayRetryAlone && batch.Count(w => !w.Finished && w is WriteWork or TransactionWork) > 1 && !(e is CloudException { Fault: StorageFault.InUse } && storage.IsShared)) return false;
                var error = CloudException.From(e, CloudErrorKind.Storage);
                if (error.Kind != CloudErrorKind.Storage) error = new CloudException(CloudErrorKind.Storage, e.Message, e);
                foreach (var w in batch)
                {
                    if (w.Finished || w is not (WriteWork or TransactionWork)) continue;
                    w.Finished = true;
                    final.Add(() => w.Fail(error));
                }
                onCommit = [];
                // Nothing was published: listeners added in this batch start from what is.
                timeline = timeline.OfType<Activation>().Select(a => (object)new Activation(a.Listener, before)).ToList();
                break;
            }
            if (stale.Count == 0)
            {
                var moved = new List<CloudPath>();
                var rebased = before;
                for (var i = 0; i < added.Count; i++)
                {
                    var stored = Leaf.FromStored(found[i].Before);
                    var mine = Tree.Get(before, added[i].Path.Segments);
                    if (stored == null ? mine == null : mine is Leaf l && Leaf.SameValue(l.Value, stored.Value)) continue;
                    rebased = Tree.Set(rebased, added[i].Path.Segments, stored);
                    moved.Add(added[i].Path);
                }
                if (moved.Count > 0)
                {
                    rebase = (rebased, moved, added, found);
                    continue;
                }
                root = working;
                break;
            }
            // Another writer changed what a transaction read: take the stored value and run the batch again.
            var stalePaths = stale.Select(g => CloudPath.Parse(g.Path)).ToList();
            Refresh(stalePaths);
            foreach (var w in batch)
            {
                if (w.Finished) continue;
                var (workPaths, conflicts) = w switch
                {
                    TransactionWork tw => (tw.Paths, ++tw.Conflicts),
                    WriteWork { Adds: true } ww => (ww.Paths, ++ww.Conflicts),
                    _ => (null, 0),
                };
                if (workPaths == null || !stalePaths.Any(p => workPaths.Any(t => p.Contains(t) || t.Contains(p)))) continue;
                if (conflicts <= options.MaxTransactionRetries) continue;
                w.Finished = true;
                var error = new CloudException(CloudErrorKind.MaxRetries, $"the write to '{string.Join("', '", workPaths.Select(p => p.Text))}' conflicted {conflicts} times; gave up");
                final.Add(() => w.Fail(error));
            }
        }

        // Published: tell listeners first, so a caller who awaited a write finds its events queued.
        foreach (var entry in timeline)
        {
            if (entry is Step s)
            {
                Notify(s);
                continue;
            }
            var (l, at) = (Activation)entry;
            if (l.Removed) continue;
            listening.Add(l);
            var q = l.Query;
            l.Post(new DataSnapshot(this, q.Caller, q.Path, Tree.Window(Tree.Get(at, q.Path.Segments), q.Limit)));
        }
        Settle(batch);
        foreach (var c in onCommit) c();
        foreach (var c in final) c();
        var publishedRoot = root;
        foreach (var w in batch)
        {
            switch (w)
            {
                case ReadWork { Query: null } barrier:
                    barrier.Answer(null);
                    break;
                case ReadWork { Finished: true }:
                    break;
                case ReadWork rw:
                    // Answered on the pool like any read, so a part still in storage is not read here.
                    ThreadPool.UnsafeQueueUserWorkItem(static s => s.Db.Answer(s.Work.Query!, s.Root, s.Work.Tcs), (Db: this, Work: rw, Root: publishedRoot), preferLocal: false);
                    break;
                case ListenWork { Add: false } lw:
                    listening.Remove(lw.Listener);
                    break;
            }
        }
        return true;
    }

    /// <summary>
    /// Runs a transaction function on the writer under the watchdog's eye. Throws
    /// <see cref="AbandonedException"/> when the watchdog gave the call up meanwhile.
    /// </summary>
    private TransactionOutcome RunFunction(WriterRun claim, TransactionWork tw, TransactionValue[] values, out Exception? thrown)
    {
        var call = ++claim.Calls;
        claim.Work = tw;
        Volatile.Write(ref claim.Since, Stopwatch.GetTimestamp());
        Volatile.Write(ref claim.Running, call);
        var outcome = default(TransactionOutcome);
        thrown = null;
        runningFunctionOf = this;
        try
        {
            outcome = tw.Function(values);
        }
        catch (Exception e)
        {
            thrown = e;
        }
        finally
        {
            runningFunctionOf = null;
        }
        if (Interlocked.CompareExchange(ref claim.Running, 0, call) != call) throw new AbandonedException();
        return outcome;
    }

    /// <summary>Reloads paths from storage after another writer changed them, telling listeners what changed.</summary>
    private void Refresh(IReadOnlyList<CloudPath> paths)
    {
        var before = root;
        var after = Reload(before, paths);
        if (ReferenceEquals(before, after)) return;
        root = after;
        Notify(new Step(before, after, paths));
    }

    /// <summary><paramref name="tree"/> with <paramref name="paths"/> as storage holds them now.</summary>
    private Node? Reload(Node? tree, IReadOnlyList<CloudPath> paths)
    {
        // All paths land in one step: a listener above several of them (one multi-path commit of another
        // engine) hears the whole change once, never a half of it.
        // They are read in one storage call (one round trip and one snapshot on a shared store).
        void Skip(StorageProblem problem) => logger.LogWarning("Skipped a stored row at '{Path}': {Reason}", problem.Path, problem.Reason);
        var loaders = new Dictionary<string, TreeLoader>(paths.Count, StringComparer.Ordinal);
        foreach (var p in paths) loaders[p.Text] = new TreeLoader(p, Skip);
        void Add(StoredLeaf leaf)
        {
            // The covering path is the row's own or one of its ancestors.
            var at = leaf.Path ?? "";
            while (true)
            {
                if (loaders.TryGetValue(at, out var loader))
                {
                    loader.Add(leaf);
                    return;
                }
                if (at.Length == 0) break;
                var slash = at.LastIndexOf('/');
                at = slash < 0 ? "" : at[..slash];
            }
            Skip(new StorageProblem(leaf.Path, "not below any path that was read"));
        }
        var loaded = new List<(CloudPath Path, Node? Node)>(paths.Count);
        lock (storageLock)
        {
            storage.ReadMany([.. loaders.Keys], Add, Skip);
            foreach (var p in paths) loaded.Add((p, loaders[p.Text].Build()));
            feedLog?.Read(loaded);
        }
        foreach (var (p, node) in loaded) tree = Tree.Set(tree, p.Segments, node);
        return tree;
    }

    /// <summary>
    /// Commits from the feed, in feed order: those that carry their changes are applied whole, and the paths
    /// of those that carry only their paths are read again, all in one read after the rest; a listener
    /// hears the state after them all, once. A writer behind the feed hears hundreds of commits in one
    /// batch: a read for each of them (often of a coarse path, a whole subtree) kept it behind for as long
    /// as the load lasted.
    /// </summary>
    private void Heard(List<RefreshWork> heard)
    {
        var before = root;
        var tree = before;
        var readAgain = new List<CloudPath>();
        if (feedLog == null)
        {
            foreach (var rf in heard) readAgain.AddRange(rf.Paths);
        }
        else
        {
            var unchanged = new List<int>();
            tree = feedLog.Apply(tree, [.. heard.Select(rf => rf.Event)], unchanged);
            foreach (var i in unchanged) readAgain.AddRange(heard[i].Paths);
        }
        try
        {
            if (readAgain.Count > 0) tree = Reload(tree, StorageDiff.Cover(readAgain));
        }
        finally
        {
            // A failed read still leaves the commits applied, and told.
            root = tree;
            if (!ReferenceEquals(before, tree))
                Notify(new Step(before, tree, heard.Count == 1 ? heard[0].Paths : StorageDiff.Cover(heard.SelectMany(rf => rf.Paths))));
        }
    }

    private void Notify(Step s)
    {
        if (listening.Count == 0) return;
        var mark = ++markCounter;
        var hit = new List<Listener>();
        foreach (var p in s.Paths) listening.Collect(p, mark, hit);
        foreach (var l in hit)
        {
            var q = l.Query;
            var was = Tree.Window(Tree.Get(s.Before, q.Path.Segments), q.Limit);
            var now = Tree.Window(Tree.Get(s.After, q.Path.Segments), q.Limit);
            if (Tree.Same(was, now)) continue;
            l.Post(new DataSnapshot(this, q.Caller, q.Path, now));
        }
    }

    // ---- closing ----

    /// <summary>
    /// Finishes the batch being committed, cancels the operations still waiting, ends every listener
    /// with a Disconnected error and closes the storage.
    /// </summary>
    public void Dispose()
    {
        BeginClose();
        if (writerOfThread == null) stopped.Task.GetAwaiter().GetResult();
    }

    public async ValueTask DisposeAsync()
    {
        BeginClose();
        if (writerOfThread == null) await stopped.Task.ConfigureAwait(false);
    }

    private void BeginClose()
    {
        lock (gate)
        {
            if (closing) return;
            closing = true;
            Monitor.PulseAll(gate);
        }
    }

    // ---- queued work ----

    private abstract class Work
    {
        public bool Finished { get; set; }
        /// <summary>A transaction whose function overran and was given up; set by the watchdog.</summary>
        public volatile bool TimedOut;
        /// <summary>Its paths are no longer counted as on their way (set under the queue lock).</summary>
        public bool Settled { get; set; }
        public abstract void Fail(Exception e);
        public abstract void Cancel();
    }

    private sealed class WriteWork(CloudCaller caller, TaskCompletionSource tcs, CloudPath[] paths, Node?[] nodes, bool stamped) : Work
    {
        public CloudCaller Caller { get; } = caller;
        public CloudPath[] Paths { get; } = paths;
        public Node?[] Nodes { get; } = nodes;
        /// <summary>Holds a placeholder somewhere (found on the caller's thread).</summary>
        public bool Stamped { get; } = stamped;
        /// <summary>Holds an increment: on a shared store it is guarded like a transaction.</summary>
        public bool Adds { get; } = stamped && nodes.Any(Tree.HasIncrement);
        /// <summary>Times a shared store's newer value made it run again.</summary>
        public int Conflicts { get; set; }
        /// <summary>The clock its placeholders were resolved at, the last time it was applied.</summary>
        public long Now { get; set; }
        public void Succeed() => tcs.TrySetResult();
        public override void Fail(Exception e) => tcs.TrySetException(e);
        public override void Cancel() => tcs.TrySetCanceled();
    }

    /// <summary>
    /// A transaction on one path or several: <see cref="Function"/> wraps the caller's function over the
    /// values read, <see cref="Owns"/> checks that it returned the data it was given.
    /// </summary>
    private sealed class TransactionWork(
        CloudCaller caller,
        CloudPath[] paths,
        Func<TransactionValue[], TransactionOutcome> function,
        Func<TransactionOutcome, TransactionValue[], bool> owns,
        Action<bool, DataSnapshot[]> succeed,
        Action<Exception> fail,
        Action cancel) : Work
    {
        public CloudCaller Caller { get; } = caller;
        public CloudPath[] Paths { get; } = paths;
        public Func<TransactionValue[], TransactionOutcome> Function { get; } = function;
        public bool Owns(TransactionOutcome outcome, TransactionValue[] values) => owns(outcome, values);
        /// <summary>Started with several references (its function is given a MultiPathData).</summary>
        public bool IsMulti { get; init; }
        public int Conflicts { get; set; }
        /// <summary>What its function made the last time it ran, and the clock its placeholders were resolved at.</summary>
        public (TransactionValue[] Values, TransactionOutcome Outcome)? Ran { get; set; }
        public long Now { get; set; }
        public string Describe => string.Join("', '", Paths.Select(p => p.Text));
        public void Succeed(bool committed, DataSnapshot[] snapshots) => succeed(committed, snapshots);
        public override void Fail(Exception e) => fail(e);
        public override void Cancel() => cancel();
    }

    private sealed class ReadWork(Query? query, TaskCompletionSource<DataSnapshot> tcs) : Work
    {
        /// <summary>Null for a barrier that only waits for the work queued before it.</summary>
        public Query? Query { get; } = query;
        public TaskCompletionSource<DataSnapshot> Tcs { get; } = tcs;
        public void Answer(DataSnapshot? s) => Tcs.TrySetResult(s!);
        public override void Fail(Exception e) => Tcs.TrySetException(e);
        public override void Cancel() => Tcs.TrySetCanceled();
    }

    /// <summary>A refusal, completed in queue order so that it too arrives on the writer thread.</summary>
    private sealed class FailWork(Action<Exception> failTask, Exception error) : Work
    {
        public void Complete() => failTask(error);
        public override void Fail(Exception e) => failTask(e);
        public override void Cancel() => failTask(error);
    }

    private sealed class ListenWork(Listener listener, bool add) : Work
    {
        public Listener Listener { get; } = listener;
        public bool Add { get; } = add;
        public override void Fail(Exception e) => Listener.PostError(CloudErrorKind.Storage, e.Message);
        public override void Cancel() => Listener.PostError(CloudErrorKind.Disconnected, "the database is closed");
    }

    /// <summary>A commit the feed brought (<see cref="Event"/>) on these paths, applied before the batch it arrived in.</summary>
    private sealed class RefreshWork(IReadOnlyList<CloudPath> paths, StorageFeedEvent e) : Work
    {
        public IReadOnlyList<CloudPath> Paths { get; } = paths;
        public StorageFeedEvent Event { get; } = e;
        public override void Fail(Exception e)
        {
        }
        public override void Cancel()
        {
        }
    }

    private readonly record struct ListenerKey(string Path, int? Limit, EventHandler<ValueChangedEventArgs> Handler);
}
