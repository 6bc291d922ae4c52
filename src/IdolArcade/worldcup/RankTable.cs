namespace IdolArcade.WorldCups;

/// <summary>The win-count ranking of a cup, most wins first.</summary>
public static class RankTable
{
    /// <summary>Most wins first; equal counts by name, so the table reads the same every time it opens.</summary>
    public static List<WorldCupRank> Order(IEnumerable<WorldCupRank> entries) =>
        entries.OrderByDescending(e => e.Point).ThenBy(e => e.Name, StringComparer.Ordinal).ToList();

    /// <summary>The bar of a row: its count over the leader's, 0 to 1.</summary>
    public static float Bar(long point, long max) => max <= 0 ? 0f : Math.Clamp((float)point / max, 0f, 1f);
}
