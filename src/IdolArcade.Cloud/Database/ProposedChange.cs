namespace IdolArcade.Cloud.Database;

/// <summary>
/// What one write or transaction would do, shown to the rules on the writer before anything is stored:
/// the tree before and after it, and the paths it writes.
/// </summary>
public sealed class ProposedChange
{
    internal ProposedChange(Node? before, Node? after, IReadOnlyList<CloudPath> written)
    {
        Before = before;
        After = after;
        Written = written;
    }

    internal Node? Before { get; }
    internal Node? After { get; }
    public IReadOnlyList<CloudPath> Written { get; }

    internal Node? At(IReadOnlyList<string> segments, bool after) => Tree.Get(after ? After : Before, segments);

    /// <summary>The keys below a path, before and after together.</summary>
    internal IEnumerable<string> KeysAt(IReadOnlyList<string> segments)
    {
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var node in new[] { At(segments, false), At(segments, true) })
            if (node is Branch b)
                foreach (var e in b.Entries) keys.Add(e.Key);
        return keys;
    }
}
