/*
 * Supports the database tests with throwaway folders, a store that can be paused or made to fail,
 * an event recorder, a thread runner and short helpers for opening and reading a database. A test
 * closes the gate, starts a write, waits until the writer has entered the commit, queues more work
 * behind it and then opens the gate. The recorder is attached as a handler, and its waits end once
 * enough events have arrived.
 */
using IdolArcade.Cloud.Database;

namespace IdolArcade.Cloud.Tests.Database;

/// <summary>A folder under the temp directory, deleted afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The Path initializer runs before this body, so the folder name is already set here.
    /// </summary>
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "cloud-db-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            // Only an IOException is swallowed, so a file still in use does not fail a test that
            // has otherwise passed.
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A store whose commits can be held at a gate, to make the writer's timing deterministic.</summary>
public sealed class GatedStorage(ICloudStorage inner) : ICloudStorage
{
    /// <summary>
    /// Starts open, so commits pass straight through until Close is called.
    /// </summary>
    private readonly ManualResetEventSlim open = new(true);
    /// <summary>
    /// Gains one permit per commit attempt, even one that later fails or is stale. Each wait uses
    /// up one, so a permit left by an earlier commit satisfies the next wait at once.
    /// </summary>
    private readonly SemaphoreSlim entered = new(0);

    public bool IsShared => inner.IsShared;
    public int Commits { get; private set; }
    public List<IReadOnlyList<StorageChange>> Committed { get; } = [];
    public Func<IReadOnlyList<StorageChange>, Exception?>? FailWith { get; set; }

    public void Close() => open.Reset();
    public void Release() => open.Set();

    /// <summary>Waits until the writer is inside a commit (held when the gate is closed).</summary>
    public Task WaitEnteredAsync() => entered.WaitAsync(TimeSpan.FromSeconds(30)).ContinueWith(t =>
    {
        if (!t.Result) throw new TimeoutException("the writer never reached the store");
    });

    public void Read(string under, Action<StoredLeaf> leaf, Action<StorageProblem> problem) => inner.Read(under, leaf, problem);

    public IReadOnlyList<StorageGuard> Commit(IReadOnlyList<StorageChange> changes, IReadOnlyList<StorageGuard> guards)
    {
        // Signalled before the gate, so a test can learn that the writer is held there.
        entered.Release();
        open.Wait();
        // Checked after the gate opens and before the inner store is called, so a simulated
        // failure stores nothing and is not counted.
        if (FailWith?.Invoke(changes) is { } e) throw e;
        var stale = inner.Commit(changes, guards);
        // A non-empty result lists guards that were stale; such an attempt is left out of the
        // count and the record.
        if (stale.Count == 0)
        {
            Commits++;
            Committed.Add(changes.ToList());
        }
        return stale;
    }

    public void Dispose() => inner.Dispose();
}

/// <summary>Collects a listener's events and lets a test wait for a number of them.</summary>
public sealed class EventLog
{
    private readonly object gate = new();
    private readonly List<ValueChangedEventArgs> events = [];
    private readonly List<(int Count, TaskCompletionSource Done)> waiters = [];

    public List<int> Threads { get; } = [];

    public void Handler(object? sender, ValueChangedEventArgs e)
    {
        lock (gate)
        {
            events.Add(e);
            Threads.Add(Environment.CurrentManagedThreadId);
            // Copied with ToList because the loop removes entries from the list it is filtering.
            foreach (var w in waiters.Where(w => events.Count >= w.Count).ToList())
            {
                w.Done.TrySetResult();
                waiters.Remove(w);
            }
        }
    }

    public IReadOnlyList<ValueChangedEventArgs> Events
    {
        get
        {
            lock (gate) return events.ToList();
        }
    }

    /// <summary>Raw JSON of each event's snapshot ("absent" for a missing value, "error:Kind" for an error).</summary>
    public List<string> Texts
    {
        get
        {
            lock (gate) return events.Select(e => e.Error != null ? "error:" + e.Error.Kind : e.Snapshot!.GetRawJsonValue() ?? "absent").ToList();
        }
    }

    public Task WaitForAsync(int count)
    {
        // The count check and the registration share one lock with Handler, so no event can slip
        // in between them and leave the waiter hanging.
        lock (gate)
        {
            if (events.Count >= count) return Task.CompletedTask;
            // Asynchronous continuations keep the waiting test's code from running inside Handler
            // while it holds the lock.
            var t = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            waiters.Add((count, t));
            return t.Task.WaitAsync(TimeSpan.FromSeconds(30));
        }
    }
}

internal static class Threads
{
    /// <summary>Runs <paramref name="body"/> on that many dedicated threads released together; returns each result.</summary>
    public static List<T> Run<T>(int count, Func<T> body)
    {
        var results = new T[count];
        var errors = new Exception?[count];
        // Each thread stops at the barrier until all have arrived, which makes the bodies overlap
        // as much as possible.
        using var start = new Barrier(count);
        var threads = Enumerable.Range(0, count).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            try
            {
                results[i] = body();
            }
            catch (Exception e)
            {
                // Kept per thread, since an exception escaping a plain thread would end the
                // process. The first one by index is rethrown after all threads have joined.
                errors[i] = e;
            }
        }) { IsBackground = true }).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        if (errors.FirstOrDefault(e => e != null) is { } error) throw new AggregateException(error);
        return [.. results];
    }
}

internal static class Db
{
    public static CloudDatabase Memory(MemoryCloudStorage? store = null, CloudDatabaseOptions? options = null) =>
        CloudDatabase.Open(store ?? new MemoryCloudStorage(), options);

    public static DatabaseReference Ref(this CloudDatabase db, string path) => db.Reference(CloudCaller.Admin, path);

    public static async Task<string?> JsonAsync(this CloudDatabase db, string path) =>
        (await db.Ref(path).GetValueAsync()).GetRawJsonValue();

    public static async Task<CloudException> FailsAsync(Task t)
    {
        // ThrowsAsync accepts the exact type only, so a subclass of CloudException fails the
        // assertion.
        var e = await Assert.ThrowsAsync<CloudException>(() => t);
        return e;
    }
}
