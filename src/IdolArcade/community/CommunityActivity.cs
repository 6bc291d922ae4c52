using System.Globalization;

namespace IdolArcade.Community;

/// <summary>
/// The daily activity text of one group: day entries joined by "/", each the day and the counts of likes,
/// reports, comments and posts joined by ",", today's last. Pure, so every stored shape can be tried.
/// </summary>
public static class CommunityActivity
{
    public const int Parts = 5;

    /// <summary>
    /// The text after one more activity of <paramref name="kind"/> today. An entry that does not read (a
    /// day that is not a date, fewer than five parts, a count that is not a number) is dropped and named
    /// in <paramref name="dropped"/>, so one bad entry never stops the counting. None before the server
    /// clock is known (<see cref="DateTime.MinValue"/>): there is no day to count on, it would be year 1.
    /// </summary>
    public static string? Add(string? value, DateTime today, CommuAchv kind, string dateFormat, out List<string> dropped)
    {
        dropped = new List<string>();
        if (today == DateTime.MinValue) return null;
        var day = today.Date.ToString(dateFormat, CultureInfo.InvariantCulture);
        var entries = new List<string[]>();
        foreach (var entry in (value ?? "").Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = entry.Split(',');
            if (Reads(parts, dateFormat)) entries.Add(parts);
            else dropped.Add(entry);
        }
        var slot = 1 + (int)kind;
        if (entries.Count > 0 && SameDay(entries[^1][0], today, dateFormat))
        {
            var last = entries[^1];
            var count = long.Parse(last[slot], NumberStyles.None, CultureInfo.InvariantCulture);
            last[slot] = (count == long.MaxValue ? count : count + 1).ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            var fresh = new[] { day, "0", "0", "0", "0" };
            fresh[slot] = "1";
            entries.Add(fresh);
        }
        return string.Join("/", entries.Select(e => string.Join(",", e)));
    }

    private static bool Reads(string[] parts, string format)
    {
        if (parts.Length != Parts) return false;
        if (!DateTime.TryParseExact(parts[0], format, CultureInfo.InvariantCulture, DateTimeStyles.None, out _)) return false;
        for (var i = 1; i < Parts; i++)
            if (!long.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out _)) return false;
        return true;
    }

    private static bool SameDay(string text, DateTime today, string format) =>
        DateTime.TryParseExact(text, format, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) && d.Date == today.Date;
}
