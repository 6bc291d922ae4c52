namespace IdolArcade.Cloud.Database;

/// <summary>
/// A store in memory, for tests and tools. Disposing it keeps the rows, so a new engine can be opened
/// on the same instance (a "restart"). With <c>shared: true</c> several engines may use it at once, as
/// engine processes would share one server; the engines then guard their transactions and hear each
/// other's commits through the feed (<c>feed: false</c> stands for a feed that has not delivered yet).
/// </summary>
public sealed class MemoryCloudStorage(bool shared = false, bool feed = true) : ICloudStorage, ICloudStorageFeed
{
    private readonly object gate = new();
    private readonly SortedDictionary<string, object> rows = new(StringComparer.Ordinal);
    private readonly List<Action<StorageFeedEvent>> watchers = [];
    // Commits so far, in order: the feed's marks. Engines share one instance, so each engine's last mark
    // is kept for its own thread (the engine reads it right after its call).
    private long commits;
    [ThreadStatic] private static object? lastMark;
    [ThreadStatic] private static List<StoredAdd>? lastAdds;

    public bool IsShared { get; } = shared;

    public bool TakesAdds => IsShared;

    public IReadOnlyList<StoredAdd> LastAdds => lastAdds ?? [];

    /// <summary>Commits that wrote something (for tests of group commit).</summary>
    public int CommitCount { get; private set; }

    public void Read(string under, Action<StoredLeaf> leaf, Action<StorageProblem> problem)
    {
        List<StoredLeaf> found;
        lock (gate)
        {
            found = Below(under);
            lastMark = commits;
        }
        foreach (var f in found) leaf(f);
    }

    public IReadOnlyList<StorageGuard> Commit(IReadOnlyList<StorageChange> changes, IReadOnlyList<StorageGuard> guards)
    {
        lock (gate)
        {
            var stale = guards.Where(g => !g.Matches(Below(g.Path))).ToList();
            lastMark = null;
            lastAdds = null;
            foreach (var c in changes)
                if (c.Kind == StorageChangeKind.Add && c.Short(rows.GetValueOrDefault(c.Path))) stale.Add(new StorageGuard(c.Path, []));
            if (stale.Count > 0) return stale;
            if (!TakesAdds && changes.Any(c => c.Kind == StorageChangeKind.Add)) throw new ArgumentException("this store takes no adds", nameof(changes));
            foreach (var c in changes)
            {
                switch (c.Kind)
                {
                    case StorageChangeKind.Put:
                        StoragePaths.KindOf(c.Value!);
                        PutLeaf(c.Path, c.Value!);
                        break;
                    case StorageChangeKind.Add:
                    {
                        rows.TryGetValue(c.Path, out var was);
                        var now = new IncrementPlaceholder((long)c.Value!).AddTo(Leaf.FromStored(was)).Value;
                        foreach (var p in rows.Keys.Where(p => p != c.Path && StoragePaths.IsUnder(p, c.Path)).ToList()) rows.Remove(p);
                        PutLeaf(c.Path, now);
                        (lastAdds ??= []).Add(new StoredAdd(was, now));
                        break;
                    }
                    default:
                        foreach (var p in rows.Keys.Where(p => StoragePaths.IsUnder(p, c.Path)).ToList()) rows.Remove(p);
                        break;
                }
            }
            if (changes.Count > 0)
            {
                CommitCount++;
                lastMark = ++commits;
                // told under the lock, so every engine hears the commits in the order they were made
                Tell(new StorageFeedEvent(changes.Select(c => c.Path).Distinct(StringComparer.Ordinal).ToList(), [.. changes], commits, Own: false));
            }
        }
        return [];
    }

    /// <summary>Called under the lock.</summary>
    private void PutLeaf(string path, object value)
    {
        // A row above the put would hide it; the store keeps the tree's shape as a shared server must.
        for (var i = path.IndexOf('/'); i > 0; i = path.IndexOf('/', i + 1)) rows.Remove(path[..i]);
        if (path.Length > 0) rows.Remove("");
        rows[path] = value;
    }

    public object? LastMark => IsShared && feed ? lastMark : null;

    public bool Saw(object readMark, StorageFeedEvent e) => e.Mark is long m && m <= (long)readMark;

    public void Watch(Action<StorageFeedEvent> changed)
    {
        // Only a shared store has other writers to hear of.
        if (!IsShared || !feed) return;
        lock (gate) watchers.Add(changed);
    }

    /// <summary>Called under the lock. Every engine hears every commit, its own too.</summary>
    private void Tell(StorageFeedEvent e)
    {
        foreach (var w in watchers) w(e);
    }

    /// <summary>Writes a row as another writer would, bypassing every engine (tests of shared use).</summary>
    /// <param name="announce">False: the engines do not hear of it (a writer whose change is still on its way).</param>
    public void PutRow(string path, object value, bool announce = true)
    {
        lock (gate)
        {
            rows[path] = value;
            ++commits;
            // announced by its path only: the engines read it again
            if (announce) Tell(new StorageFeedEvent([path], null, commits, Own: false));
        }
    }

    public IReadOnlyDictionary<string, object> Rows
    {
        get
        {
            lock (gate) return new SortedDictionary<string, object>(rows, StringComparer.Ordinal);
        }
    }

    public void Dispose()
    {
    }

    private List<StoredLeaf> Below(string under) =>
        rows.Where(r => StoragePaths.IsUnder(r.Key, under)).Select(r => new StoredLeaf(r.Key, r.Value)).ToList();
}
