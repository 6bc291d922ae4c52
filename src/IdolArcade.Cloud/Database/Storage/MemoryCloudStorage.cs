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
    private readonly List<Action<IReadOnlyList<string>>> watchers = [];

    public bool IsShared { get; } = shared;

    /// <summary>Commits that wrote something (for tests of group commit).</summary>
    public int CommitCount { get; private set; }

    public void Read(string under, Action<StoredLeaf> leaf, Action<StorageProblem> problem)
    {
        List<StoredLeaf> found;
        lock (gate) found = Below(under);
        foreach (var f in found) leaf(f);
    }

    public IReadOnlyList<StorageGuard> Commit(IReadOnlyList<StorageChange> changes, IReadOnlyList<StorageGuard> guards)
    {
        lock (gate)
        {
            var stale = guards.Where(g => !g.Matches(Below(g.Path))).ToList();
            if (stale.Count > 0) return stale;
            foreach (var c in changes)
            {
                if (c.Kind == StorageChangeKind.Put)
                {
                    StoragePaths.KindOf(c.Value!);
                    // A row above the put would hide it; the store keeps the tree's shape as a shared server must.
                    for (var i = c.Path.IndexOf('/'); i > 0; i = c.Path.IndexOf('/', i + 1)) rows.Remove(c.Path[..i]);
                    if (c.Path.Length > 0) rows.Remove("");
                    rows[c.Path] = c.Value!;
                }
                else
                {
                    foreach (var p in rows.Keys.Where(p => StoragePaths.IsUnder(p, c.Path)).ToList()) rows.Remove(p);
                }
            }
            if (changes.Count > 0) CommitCount++;
        }
        if (changes.Count > 0) Tell(changes.Select(c => c.Path).ToList());
        return [];
    }

    public void Watch(Action<IReadOnlyList<string>> changed)
    {
        // Only a shared store has other writers to hear of.
        if (!IsShared || !feed) return;
        lock (gate) watchers.Add(changed);
    }

    private void Tell(IReadOnlyList<string> paths)
    {
        Action<IReadOnlyList<string>>[] all;
        lock (gate) all = watchers.ToArray();
        // Every engine hears every commit, its own too: reloading what it just wrote changes nothing.
        foreach (var w in all) w(paths);
    }

    /// <summary>Writes a row as another writer would, bypassing every engine (tests of shared use).</summary>
    /// <param name="announce">False: the engines do not hear of it (a writer whose change is still on its way).</param>
    public void PutRow(string path, object value, bool announce = true)
    {
        lock (gate) rows[path] = value;
        if (announce) Tell([path]);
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
