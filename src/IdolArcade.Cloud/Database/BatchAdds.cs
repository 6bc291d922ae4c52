namespace IdolArcade.Cloud.Database;

/// <summary>
/// The increments of one batch that a store which takes adds applies itself, unguarded: paths the batch
/// writes only by whole-number increments exactly there, on a whole number or nothing, that no other
/// write or guard of the batch meets. Engines sharing a store then never refuse each other's commits
/// for a counter they all increment.
/// </summary>
internal sealed class BatchAdds
{
    // Low: the lowest the running sum goes; Floored: the writes that must not take a count below 0.
    private readonly Dictionary<CloudPath, (long Sum, long Low, int Writes, int Floored)> sums = [];
    private readonly HashSet<CloudPath> spoiled = [];

    /// <summary>
    /// Takes <paramref name="written"/> at <paramref name="path"/> as an add when it is a whole-number
    /// increment of <paramref name="current"/> (a whole number or nothing); false otherwise. A
    /// <paramref name="floored"/> write must not take the stored count below 0.
    /// </summary>
    public bool TryTake(CloudPath path, Node? written, Node? current, bool floored = false)
    {
        if (written is not Leaf { Value: IncrementPlaceholder { Delta: long d } } || current is not (null or Leaf { Value: long })) return false;
        var f = floored ? 1 : 0;
        if (!sums.TryGetValue(path, out var s))
        {
            sums[path] = (d, Math.Min(d, 0), 1, f);
            return true;
        }
        if ((d > 0 && s.Sum > long.MaxValue - d) || (d < 0 && s.Sum < long.MinValue - d)) spoiled.Add(path);
        else sums[path] = (s.Sum + d, Math.Min(s.Low, s.Sum + d), s.Writes + 1, s.Floored + f);
        return true;
    }

    /// <summary>
    /// Settles which paths taken the store adds to, in path order. One that another write, a guard or
    /// another add of the batch meets goes back to being guarded (added to <paramref name="guarded"/>)
    /// and stays in <paramref name="written"/>; the others leave it.
    /// </summary>
    public List<(CloudPath Path, long Delta, long? Floor)> Settle(List<CloudPath> written, List<CloudPath> guarded)
    {
        var adds = new List<(CloudPath Path, long Delta, long? Floor)>();
        if (sums.Count == 0) return adds;
        var others = new PendingPaths();
        foreach (var p in guarded) others.Add(p);
        var writes = new Dictionary<CloudPath, int>();
        foreach (var p in written)
        {
            if (sums.ContainsKey(p)) writes[p] = writes.GetValueOrDefault(p) + 1;
            else others.Add(p);
        }
        var taken = new PendingPaths();
        foreach (var p in sums.Keys) taken.Add(p);
        foreach (var (p, s) in sums)
        {
            taken.Remove(p);
            // a write of another kind at the same path shows as more writes than adds
            var alone = !taken.Overlaps(p) && !others.Overlaps(p) && writes.GetValueOrDefault(p) == s.Writes && !spoiled.Contains(p);
            // a floor over some writes only would hold back the others' (a manager's) for good
            var mixed = s.Floored > 0 && s.Floored < s.Writes;
            taken.Add(p);
            if (alone && !mixed) adds.Add((p, s.Sum, s.Floored > 0 ? s.Low : null));
            else guarded.Add(p);
        }
        if (adds.Count == 0) return adds;
        var added = adds.Select(a => a.Path).ToHashSet();
        written.RemoveAll(added.Contains);
        adds.Sort((a, b) => string.CompareOrdinal(a.Path.Text, b.Path.Text));
        return adds;
    }
}
