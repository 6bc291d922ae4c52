using System.Globalization;

namespace IdolArcade.Ads;

/// <summary>The day the daily ad counts belong to: the server's date, written the same on every machine.</summary>
public static class AdDay
{
    /// <summary>"yyyy-MM-dd" of the server clock's date; the start of the calendar when the clock is not running.</summary>
    public static string Key(DateTime serverTime) => serverTime.Date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
