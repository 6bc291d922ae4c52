namespace IdolArcade.Ranking;

/// <summary>How the group rankings are built from stored points.</summary>
public static class RankList
{
    /// <summary>
    /// Exactly the catalogue's groups, highest points first, 0 for a group without points; keys that are
    /// not in the catalogue are ignored. Equal points keep catalogue order.
    /// </summary>
    public static List<GroupRank> Build(IEnumerable<string> catalogue, IReadOnlyDictionary<string, long> points)
    {
        var list = new List<GroupRank>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var key in catalogue)
            if (seen.Add(key)) list.Add(new GroupRank { Name = key, Point = points.TryGetValue(key, out var p) ? Math.Max(0, p) : 0 });
        // a stable sort: ties stay in catalogue order
        return list.OrderByDescending(g => g.Point).ToList();
    }

    /// <summary>Places of a sorted list: equal points share a place, the next lower point takes the next number (1, 1, 2).</summary>
    public static int[] Places(IReadOnlyList<GroupRank> sorted)
    {
        var places = new int[sorted.Count];
        for (var i = 0; i < sorted.Count; i++)
            places[i] = i == 0 ? 1 : places[i - 1] + (sorted[i].Point < sorted[i - 1].Point ? 1 : 0);
        return places;
    }

    /// <summary>
    /// The estimated place of a player outside the listed fans: the gap to the lowest listed point over the
    /// points per remaining fan, after the listed ones.
    /// </summary>
    public static int EstimatePlace(long lowest, long mine, long fanCount, int count)
    {
        var rest = fanCount - count;
        if (rest <= 0 || lowest <= 0) return count + 1;
        var perFan = (float)lowest / rest;
        var place = (lowest - mine) / perFan + count + 1;
        return place >= int.MaxValue ? int.MaxValue : (int)place;
    }
}
