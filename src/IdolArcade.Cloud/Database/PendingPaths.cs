namespace IdolArcade.Cloud.Database;

/// <summary>
/// The paths of writes queued or being committed, counted in a trie, so a read can tell at once whether
/// a write it must see is still on its way. Not thread-safe: the engine guards it with its queue lock.
/// </summary>
internal sealed class PendingPaths
{
    private sealed class Entry
    {
        public Dictionary<string, Entry>? Children;
        /// <summary>Writes at exactly this path.</summary>
        public int Here;
        /// <summary>Writes at this path or below it.</summary>
        public int Total;
    }

    private readonly Entry top = new();

    public bool IsEmpty => top.Total == 0;

    public void Add(CloudPath path)
    {
        var e = top;
        e.Total++;
        foreach (var s in path.Segments)
        {
            e.Children ??= new Dictionary<string, Entry>(StringComparer.Ordinal);
            if (!e.Children.TryGetValue(s, out var next)) e.Children[s] = next = new Entry();
            e = next;
            e.Total++;
        }
        e.Here++;
    }

    public void Remove(CloudPath path)
    {
        var e = top;
        e.Total--;
        foreach (var s in path.Segments)
        {
            var next = e.Children![s];
            if (--next.Total == 0)
            {
                // Nothing left below: drop the branch so the trie stays as small as what is in flight.
                e.Children.Remove(s);
                return;
            }
            e = next;
        }
        e.Here--;
    }

    /// <summary>True when a pending write lies at, above or below <paramref name="path"/>.</summary>
    public bool Overlaps(CloudPath path)
    {
        var e = top;
        if (e.Total == 0) return false;
        foreach (var s in path.Segments)
        {
            if (e.Here > 0) return true;
            if (e.Children == null || !e.Children.TryGetValue(s, out var next)) return false;
            e = next;
        }
        return e.Total > 0;
    }
}
