namespace IdolArcade.Cloud.Database;

/// <summary>Builds a subtree from stored leaves, skipping rows that do not fit (bad path, bad value, clashing rows).</summary>
internal sealed class TreeLoader(CloudPath at, Action<StorageProblem> problem)
{
    private sealed class Draft
    {
        public Leaf? Leaf;
        public Dictionary<string, Draft>? Children;
    }

    private readonly Draft top = new();

    public int Loaded { get; private set; }

    public void Add(StoredLeaf row)
    {
        if (row.Path == null || !StoragePaths.IsUnder(row.Path, at.Text))
        {
            problem(new StorageProblem(row.Path, $"not below '{at.Text}'"));
            return;
        }
        if (!CloudPath.TryParse(row.Path, out var path, out var error) || path!.Text != row.Path)
        {
            problem(new StorageProblem(row.Path, error ?? "path is not in canonical form"));
            return;
        }
        var leaf = Leaf.FromStored(row.Value);
        if (leaf == null)
        {
            problem(new StorageProblem(row.Path, $"value of type {row.Value?.GetType().Name ?? "null"} is not stored"));
            return;
        }
        var d = top;
        for (var i = at.Depth; i < path.Depth; i++)
        {
            if (d.Leaf != null)
            {
                problem(new StorageProblem(row.Path, "lies below another stored value"));
                return;
            }
            d.Children ??= new Dictionary<string, Draft>(StringComparer.Ordinal);
            var key = path.Segments[i];
            if (!d.Children.TryGetValue(key, out var next)) d.Children[key] = next = new Draft();
            d = next;
        }
        if (d.Leaf != null || d.Children != null)
        {
            problem(new StorageProblem(row.Path, "clashes with other stored values at or below it"));
            return;
        }
        d.Leaf = leaf;
        Loaded++;
    }

    public Node? Build() => Freeze(top);

    private static Node? Freeze(Draft d)
    {
        if (d.Leaf != null) return d.Leaf;
        if (d.Children == null) return null;
        var entries = new List<KeyValuePair<string, Node>>(d.Children.Count);
        foreach (var (k, c) in d.Children)
            if (Freeze(c) is { } n) entries.Add(new(k, n));
        return Branch.FromEntries(entries);
    }
}

/// <summary>The net storage changes between two roots, found by walking only the written paths.</summary>
internal static class StorageDiff
{
    /// <summary>The written paths without those that lie below another written path.</summary>
    public static List<CloudPath> Cover(IEnumerable<CloudPath> paths)
    {
        var sorted = paths.Distinct().ToList();
        sorted.Sort(CompareSegments);
        var cover = new List<CloudPath>(sorted.Count);
        foreach (var p in sorted)
            if (cover.Count == 0 || !cover[^1].Contains(p)) cover.Add(p);
        return cover;
    }

    /// <summary>Segment by segment, ordinal: a path's descendants follow it directly.</summary>
    public static int CompareSegments(CloudPath a, CloudPath b)
    {
        var n = Math.Min(a.Depth, b.Depth);
        for (var i = 0; i < n; i++)
        {
            var c = string.CompareOrdinal(a.Segments[i], b.Segments[i]);
            if (c != 0) return c;
        }
        return a.Depth.CompareTo(b.Depth);
    }

    /// <param name="replace">
    /// Remove each written subtree and put its leaves afresh instead of writing only the difference: a
    /// shared store may hold rows this engine's tree does not know of yet, and a set must not leave them.
    /// </param>
    public static List<StorageChange> Changes(Node? before, Node? after, IReadOnlyList<CloudPath> cover, bool replace = false)
    {
        var changes = new List<StorageChange>();
        // A stored leaf above a written path turns into a branch (or vanishes): drop its row before any put below it.
        var dropped = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in cover)
        {
            var node = before;
            for (var i = 0; i < p.Depth && node != null; i++)
            {
                if (node is Leaf)
                {
                    // Still a leaf afterwards means the write below it changed nothing (removing a child of a value).
                    var above = p.Segments.Take(i).ToArray();
                    if (Tree.Get(after, above) is not Leaf && dropped.Add(string.Join('/', above)))
                        changes.Add(StorageChange.Remove(string.Join('/', above)));
                    break;
                }
                node = ((Branch)node).Get(p.Segments[i]);
            }
        }
        foreach (var p in cover)
        {
            var (a, b) = (Tree.Get(before, p.Segments), Tree.Get(after, p.Segments));
            if (!replace)
            {
                At(p.Text, a, b, changes);
                continue;
            }
            changes.Add(StorageChange.Remove(p.Text));
            if (b != null) PutAll(p.Text, b, changes);
        }
        return changes;
    }

    private static void At(string path, Node? a, Node? b, List<StorageChange> changes)
    {
        if (ReferenceEquals(a, b)) return;
        switch (a, b)
        {
            case (_, null):
                Removing(a);
                changes.Add(StorageChange.Remove(path));
                break;
            case (null, _):
                PutAll(path, b, changes);
                break;
            case (Leaf la, Leaf lb):
                if (!Leaf.SameValue(la.Value, lb.Value)) changes.Add(StorageChange.Put(path, lb.Value));
                break;
            case (Branch ba, Branch bb):
                Merge(path, ba, bb, changes);
                break;
            default:
                Removing(a);
                changes.Add(StorageChange.Remove(path));
                PutAll(path, b, changes);
                break;
        }
    }

    private static void Merge(string path, Branch a, Branch b, List<StorageChange> changes)
    {
        using var ea = a.Entries.GetEnumerator();
        using var eb = b.Entries.GetEnumerator();
        var hasA = ea.MoveNext();
        var hasB = eb.MoveNext();
        while (hasA || hasB)
        {
            var c = !hasA ? 1 : !hasB ? -1 : CloudKeyComparer.Instance.Compare(ea.Current.Key, eb.Current.Key);
            if (c < 0)
            {
                Removing(ea.Current.Value);
                changes.Add(StorageChange.Remove(Tree.Join(path, ea.Current.Key)));
                hasA = ea.MoveNext();
            }
            else if (c > 0)
            {
                PutAll(Tree.Join(path, eb.Current.Key), eb.Current.Value, changes);
                hasB = eb.MoveNext();
            }
            else
            {
                At(Tree.Join(path, ea.Current.Key), ea.Current.Value, eb.Current.Value, changes);
                hasA = ea.MoveNext();
                hasB = eb.MoveNext();
            }
        }
    }

    /// <summary>
    /// Loads every deferred branch of a subtree whose rows a commit is about to remove: older roots
    /// (snapshots, listeners) may still hold it and must find what it stood for.
    /// </summary>
    private static void Removing(Node? node) => Tree.LoadAll(node);

    private static void PutAll(string path, Node node, List<StorageChange> changes)
    {
        var leaves = new List<StoredLeaf>();
        Tree.Leaves(node, path, leaves);
        foreach (var l in leaves) changes.Add(StorageChange.Put(l.Path, l.Value));
    }

    /// <summary>What a transaction read, as the guard a shared store checks.</summary>
    public static StorageGuard Guard(Node? root, CloudPath path)
    {
        var leaves = new List<StoredLeaf>();
        Tree.Leaves(Tree.Get(root, path.Segments), path.Text, leaves);
        leaves.Sort((x, y) => string.CompareOrdinal(x.Path, y.Path));
        return new StorageGuard(path.Text, leaves);
    }
}
