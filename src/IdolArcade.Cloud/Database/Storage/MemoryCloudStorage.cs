namespace IdolArcade.Cloud.Database;

/// <summary>
/// A store in memory, for tests and tools. Disposing it keeps the rows, so a new engine can be opened
/// on the same instance (a "restart"). With <c>shared: true</c> several engines may use it at once, as
/// engine processes would share one server; the engines then guard their transactions.
/// </summary>
public sealed class MemoryCloudStorage(bool shared = false) : ICloudStorage
{
    private readonly object gate = new();
    private readonly SortedDictionary<string, object> rows = new(StringComparer.Ordinal);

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
                    rows[c.Path] = c.Value!;
                }
                else
                {
                    foreach (var p in rows.Keys.Where(p => StoragePaths.IsUnder(p, c.Path)).ToList()) rows.Remove(p);
                }
            }
            if (changes.Count > 0) CommitCount++;
            return [];
        }
    }

    /// <summary>Writes a row as another writer would, bypassing every engine (tests of shared use).</summary>
    public void PutRow(string path, object value)
    {
        lock (gate) rows[path] = value;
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
