using System.Globalization;

namespace IdolArcade.Ranking;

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
