using System.Globalization;

namespace IdolArcade.Ranking;

/// <summary>One fan entry of a group's fan ranking.</summary>
public sealed class FanRank : IComparable
{
    public string UID = "";
    public long Point;

    public int CompareTo(object? obj) =>
        obj is FanRank other ? Point.CompareTo(other.Point) : throw new ArgumentException("Object is not a ContributionRank");
}

/// <summary>One row of a group ranking.</summary>
public sealed class GroupRank : IComparable
{
    public string Name = "";
    public long Point;

    public int CompareTo(object? obj) =>
        obj is GroupRank other ? Point.CompareTo(other.Point) : throw new ArgumentException("Object is not a GroupRank");
}

/// <summary>
/// The ranking week on the server clock. The clock already carries the wall time of UTC+9, so only its
/// date and weekday are used: no time zone or culture of the machine enters.
/// </summary>
public static class RankClock
{
    public const string DefaultFormat = "yyyy-MM-dd";

    /// <summary>The game's clock runs in UTC+9: days, weeks and refills turn over at that zone's midnight.</summary>
    public static readonly TimeSpan ZoneOffset = TimeSpan.FromHours(9);

    /// <summary>The game's clock for a moment in UTC.</summary>
    public static DateTime FromUtc(DateTime utc) => utc + ZoneOffset;

    /// <summary>The Monday that starts the week of <paramref name="serverTime"/>.</summary>
    public static DateTime WeekStart(DateTime serverTime)
    {
        var date = serverTime.Date;
        var back = ((int)date.DayOfWeek + 6) % 7;
        // the smallest date is a Monday, so nothing goes below it
        return date.AddDays(-back);
    }

    public static string WeekKey(DateTime serverTime, string format = DefaultFormat) =>
        WeekStart(serverTime).ToString(string.IsNullOrEmpty(format) ? DefaultFormat : format, CultureInfo.InvariantCulture);

    /// <summary>Midnight at the start of the next Monday.</summary>
    public static DateTime Deadline(DateTime serverTime) =>
        WeekStart(serverTime) == DateTime.MaxValue.Date ? DateTime.MaxValue : WeekStart(serverTime).AddDays(7);

    /// <summary>Whole days, hours, minutes and seconds left until the deadline (never below zero).</summary>
    public static (int Days, int Hours, int Minutes, int Seconds) Remaining(DateTime serverTime)
    {
        var left = Deadline(serverTime) - serverTime;
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        return (left.Days, left.Hours, left.Minutes, left.Seconds);
    }
}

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
