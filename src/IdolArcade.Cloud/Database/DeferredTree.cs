using System.Collections.Immutable;

namespace IdolArcade.Cloud.Database;

/// <summary>
/// Reads the tree from an indexed store one level at a time. A level is read in path order; a child
/// whose rows stay few is built at once, and a child with more than <see cref="SmallChild"/> rows is
/// left in storage as a deferred branch and skipped with one seek. So opening reads a few rows per
/// top-level node whatever the size of the database, and a large subtree costs its reader only the
/// levels on the way down.
/// </summary>
/// <remarks>
/// Sound because one engine owns the store: rows below a deferred branch change only through this
/// engine's writer, and the writer loads a branch before it commits anything below it (every write
/// walks its path, and what a commit removes or replaces is loaded first; see
/// <see cref="StorageDiff"/>), so a deferred branch always loads what it stood for.
/// </remarks>
internal sealed class DeferredTree(IIndexedCloudStorage storage, object storageLock, Action<StorageProblem> problem)
{
    /// <summary>Rows a child may have and still be built with its level.</summary>
    public const int SmallChild = 256;
    // Rows read per query: just enough to tell a large child, so little is read past one before its seek.
    private const int Chunk = SmallChild + 1;

    /// <summary>The whole tree, with its large subtrees deferred.</summary>
    public Node? Root()
    {
        lock (storageLock)
        {
            // A value at the root hides every other row, as in a full load.
            var first = new List<StoredLeaf>();
            storage.ReadRange("", "\u0001", 1, first.Add, _ => { });
            if (first is [{ Path: "" } leaf] && Leaf.FromStored(leaf.Value) is { } value) return value;
            var entries = Level(CloudPath.Root);
            return entries.IsEmpty ? null : Branch.Deferred(() => entries);
        }
    }

    private Branch Deferred(CloudPath at) => Branch.Deferred(() =>
    {
        lock (storageLock)
        {
            try
            {
                return Level(at);
            }
            catch (ObjectDisposedException e)
            {
                throw new CloudException(CloudErrorKind.Disconnected, $"the database was closed before '{at}' was read", e);
            }
        }
    });

    /// <summary>The children of the branch at <paramref name="at"/>, in key order.</summary>
    private ImmutableList<KeyValuePair<string, Node>> Level(CloudPath at)
    {
        var prefix = at.IsRoot ? "" : at.Text + "/";
        var end = at.IsRoot ? null : at.Text + "0";
        // The rows of each small child; null once a child turned out large. A key's rows need not be
        // together: "k-x" sorts between "k" and "k/...".
        var children = new Dictionary<string, List<StoredLeaf>?>(StringComparer.Ordinal);
        var from = prefix;
        while (true)
        {
            string? skipTo = null, last = null;
            var complete = storage.ReadRange(from, end, Chunk, row =>
            {
                if (skipTo != null) return;
                last = row.Path;
                if (row.Path.Length == prefix.Length) return; // a value at the branch itself (its parent's row)
                var key = KeyOf(row.Path, prefix);
                if (!children.TryGetValue(key, out var rows))
                {
                    if (!CloudPath.IsValidKey(key) || at.Depth >= CloudPath.MaxDepth)
                    {
                        problem(new StorageProblem(row.Path, $"key '{key}' is not a valid key"));
                        return;
                    }
                    children[key] = rows = [];
                }
                if (rows == null) return;
                rows.Add(row);
                if (rows.Count <= SmallChild) return;
                // A large child: left in storage, and the rest of its rows skipped with one seek.
                children[key] = null;
                skipTo = prefix + key + "0";
            }, p =>
            {
                if (skipTo != null) return;
                if (p.Path != null) last = p.Path;
                problem(p);
            });
            if (skipTo != null) from = skipTo;
            else if (complete || last == null) break;
            else from = last + "\u0001"; // the chunk ended: read on after its last row
        }
        var entries = new List<KeyValuePair<string, Node>>(children.Count);
        foreach (var (key, rows) in children)
        {
            var path = at.Child(key);
            if (rows == null)
            {
                entries.Add(new(key, Deferred(path)));
                continue;
            }
            var loader = new TreeLoader(path, problem);
            foreach (var r in rows) loader.Add(r);
            if (loader.Build() is { } node) entries.Add(new(key, node));
        }
        entries.Sort(Branch.EntryOrder);
        return ImmutableList.CreateRange(entries);
    }

    /// <summary>The first key of <paramref name="path"/> after <paramref name="prefix"/>.</summary>
    private static string KeyOf(string path, string prefix)
    {
        var rest = path.AsSpan(prefix.Length);
        var slash = rest.IndexOf('/');
        return (slash < 0 ? rest : rest[..slash]).ToString();
    }
}
