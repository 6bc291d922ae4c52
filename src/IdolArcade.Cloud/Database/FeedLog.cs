namespace IdolArcade.Cloud.Database;

/// <summary>
/// What an engine on a shared store knows ahead of the store's feed: its own commits whose echo has not
/// come back yet, and what it read outside the feed (the load, reads after a refused guard). A commit the
/// feed brings is older than all of these for the paths they hold, so it is applied whole and they are
/// laid over it again in the order they were learned: the tree then steps from one stored state to the
/// next, and a listener never hears part of one commit beside part of a later one.
/// </summary>
/// <remarks>Used on the engine's writer thread only.</remarks>
internal sealed class FeedLog(ICloudStorageFeed feed, Action<StorageProblem> skip)
{
    private sealed record Entry(object Mark, IReadOnlyList<StorageChange>? Committed, IReadOnlyList<(CloudPath Path, Node? Node)>? Loaded);

    private readonly List<Entry> entries = [];

    /// <summary>The engine's own commit of <paramref name="changes"/> just went in.</summary>
    public void Committed(IReadOnlyList<StorageChange> changes)
    {
        if (feed.LastMark is { } mark) entries.Add(new Entry(mark, changes, null));
    }

    /// <summary>The engine just read these subtrees from the store and put them in its tree.</summary>
    public void Read(IReadOnlyList<(CloudPath Path, Node? Node)> loaded)
    {
        // A read of everything holds all that came before it.
        if (loaded.Any(l => l.Path.IsRoot)) entries.Clear();
        if (feed.LastMark is { } mark) entries.Add(new Entry(mark, null, loaded));
    }

    /// <summary>Forgets the reads that did not see <paramref name="e"/>'s commit: it and all later ones are newer than they are.</summary>
    private void Passed(StorageFeedEvent e)
    {
        entries.RemoveAll(x => x.Loaded != null && (e.Mark == null || !feed.Saw(x.Mark, e)));
    }

    /// <summary>
    /// True when <paramref name="e"/> is the echo of an own commit, which is in the tree already (and so
    /// are the own commits before it): they are forgotten.
    /// </summary>
    public bool Echo(StorageFeedEvent e)
    {
        Passed(e);
        var echo = e.Mark == null ? -1 : entries.FindIndex(x => x.Committed != null && Equals(x.Mark, e.Mark));
        for (var i = echo; i >= 0; i--)
            if (entries[i].Committed != null) entries.RemoveAt(i);
        return echo >= 0;
    }

    /// <summary>
    /// The tree after the commits of <paramref name="heard"/>, in feed order: those that carry their changes
    /// are applied; those that carry only their paths (and are not own echoes) are named in
    /// <paramref name="readAgain"/> by their place in the run, for the caller to read after the whole run.
    /// What this engine knows ahead is laid over once for the run, and entries the run forgets on the way
    /// just before they go, not all of them after every commit: a writer behind the feed hears hundreds of
    /// commits in one batch while it holds as many own commits awaiting their echo.
    /// </summary>
    public Node? Apply(Node? root, IReadOnlyList<StorageFeedEvent> heard, List<int> readAgain)
    {
        // what the run changed since the entries were last laid over it
        Touched? owed = null;
        for (var i = 0; i < heard.Count; i++)
        {
            var e = heard[i];
            if (owed != null)
            {
                var (gone, prefix) = Forgotten(e);
                if (gone > 0 && prefix)
                {
                    // The oldest go: the rest are newer and laid over at the end, after them.
                    root = LayOver(root, owed, gone);
                }
                else if (gone > 0)
                {
                    root = LayOver(root, owed, entries.Count);
                    owed = null;
                }
            }
            if (Echo(e)) continue;
            if (e.Changes == null)
            {
                readAgain.Add(i);
                continue;
            }
            // Another writer's commit, or an own one whose commit was reported failed and went in after all.
            root = Changed(root, e.Changes, null);
            if (entries.Count > 0) (owed ??= new Touched()).Add(e.Paths);
        }
        return owed == null ? root : LayOver(root, owed, entries.Count);
    }

    /// <summary>How many entries hearing <paramref name="e"/> drops, and whether they are the oldest ones.</summary>
    private (int Gone, bool Prefix) Forgotten(StorageFeedEvent e)
    {
        var echo = e.Mark == null ? -1 : entries.FindIndex(x => x.Committed != null && Equals(x.Mark, e.Mark));
        int gone = 0, last = -1;
        for (var i = 0; i < entries.Count; i++)
        {
            var x = entries[i];
            var drops = x.Loaded != null ? e.Mark == null || !feed.Saw(x.Mark, e) : i <= echo;
            if (!drops) continue;
            gone++;
            last = i;
        }
        return (gone, last == gone - 1);
    }

    /// <summary>Lays the oldest <paramref name="count"/> entries over the paths <paramref name="touched"/> meets, oldest first.</summary>
    private Node? LayOver(Node? root, Touched touched, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var x = entries[i];
            if (x.Committed != null) root = Changed(root, x.Committed, touched);
            else
                foreach (var (path, node) in x.Loaded!)
                {
                    if (!touched.Meets(path.Text)) continue;
                    root = Tree.Set(root, path.Segments, node);
                    // The whole subtree went back to that read: later entries inside it are laid again.
                    touched.Add(path.Text);
                }
        }
        return root;
    }

    /// <summary>The subtrees a commit changed: a path meets them when it lies in one or above one.</summary>
    private sealed class Touched
    {
        private readonly HashSet<string> paths = new(StringComparer.Ordinal);
        private readonly HashSet<string> above = new(StringComparer.Ordinal);

        public void Add(IReadOnlyList<string> changed)
        {
            foreach (var p in changed) Add(p);
        }

        public void Add(string p)
        {
            if (!paths.Add(p)) return;
            for (var i = p.LastIndexOf('/'); i > 0; i = p.LastIndexOf('/', i - 1)) above.Add(p[..i]);
            if (p.Length > 0) above.Add("");
        }

        public bool Meets(string path)
        {
            if (paths.Contains("") || paths.Contains(path) || above.Contains(path)) return true;
            for (var i = path.LastIndexOf('/'); i > 0; i = path.LastIndexOf('/', i - 1))
                if (paths.Contains(path[..i])) return true;
            return false;
        }
    }

    private Node? Changed(Node? root, IReadOnlyList<StorageChange> changes, Touched? only)
    {
        foreach (var c in changes)
        {
            if (only != null && !only.Meets(c.Path)) continue;
            // A removal laid again takes its subtree back with it: later entries inside it are laid again.
            if (only != null && c.Kind == StorageChangeKind.Remove) only.Add(c.Path);
            if (!CloudPath.TryParse(c.Path, out var path, out var error) || path!.Text != c.Path)
            {
                skip(new StorageProblem(c.Path, error ?? "path is not in canonical form"));
                continue;
            }
            if (c.Kind == StorageChangeKind.Remove)
            {
                root = Tree.Set(root, path.Segments, null);
                continue;
            }
            if (c.Kind == StorageChangeKind.Add)
            {
                // Another engine's add, on the value as it stood before that commit: the own commits laid
                // over afterwards hold what the store left, so they are added to only once.
                if (c.Value is long delta) root = Tree.Set(root, path.Segments, new IncrementPlaceholder(delta).AddTo(Tree.Get(root, path.Segments)));
                else skip(new StorageProblem(c.Path, "an add of something other than a whole number"));
                continue;
            }
            if (Leaf.FromStored(c.Value) is { } leaf) root = Tree.Set(root, path.Segments, leaf);
            else skip(new StorageProblem(c.Path, $"value of type {c.Value?.GetType().Name ?? "null"} is not stored"));
        }
        return root;
    }
}
