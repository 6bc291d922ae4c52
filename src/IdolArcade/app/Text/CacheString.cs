using System.Collections.ObjectModel;
using System.Globalization;

namespace IdolArcade.App.Text;

/// <summary>
/// Pre-made texts for small numbers, so counters redrawn every second do not allocate.
/// The tables hold empty texts until <see cref="Load"/> runs at start-up.
/// </summary>
public static class CacheString
{
    public const string Per = "%";
    public const string TimeFormat = "00";

    private const int Size = 101;
    /// <summary>Countdowns under an hour show "mm:ss" from the table.</summary>
    public const int ClockSeconds = 3600;

    private static readonly string[] hundred = NewEmptyTable();
    private static readonly string[] percent = NewEmptyTable();
    private static readonly string[] time = NewEmptyTable(10);
    private static readonly string[] clock = NewEmptyTable(ClockSeconds);
    private static readonly Lock loadGate = new();
    private static volatile bool loaded;

    /// <summary>"0".."100".</summary>
    public static IReadOnlyList<string> HundredArr { get; } = new ReadOnlyCollection<string>(hundred);

    /// <summary>"0%".."100%".</summary>
    public static IReadOnlyList<string> PercentArr { get; } = new ReadOnlyCollection<string>(percent);

    /// <summary>"00".."09".</summary>
    public static IReadOnlyList<string> TimeArr { get; } = new ReadOnlyCollection<string>(time);

    /// <summary>Fills the tables; later calls do nothing.</summary>
    public static void Load()
    {
        if (loaded) return;
        lock (loadGate)
        {
            if (loaded) return;
            for (var i = 0; i < Size; i++)
            {
                hundred[i] = i.ToString(CultureInfo.InvariantCulture);
                percent[i] = hundred[i] + Per;
            }
            for (var i = 0; i < time.Length; i++)
                time[i] = i.ToString(TimeFormat, CultureInfo.InvariantCulture);
            for (var i = 0; i < clock.Length; i++)
                clock[i] = string.Create(CultureInfo.InvariantCulture, $"{i / 60:00}:{i % 60:00}");
            loaded = true;
        }
    }

    /// <summary>
    /// Two-digit clock part ("07", "59"). Below 0 shows "00" (a clock never counts negative);
    /// above 100 shows the real number, allocating only in that rare case.
    /// </summary>
    public static string ToTimeString(int value)
    {
        if (value < 0) return time[0];
        if (value < time.Length) return time[value];
        if (value < Size) return hundred[value];
        return value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Seconds as "mm:ss" ("04:59"); below 0 shows "00:00". An hour or more is written out, allocating
    /// only in that rare case.
    /// </summary>
    public static string ToClockString(int seconds)
    {
        if (seconds < 0) return clock[0];
        if (seconds < clock.Length) return clock[seconds];
        return string.Create(CultureInfo.InvariantCulture, $"{seconds / 60:00}:{seconds % 60:00}");
    }

    /// <summary>Whole number text; below 0 shows "0", above 100 shows the real number (allocates).</summary>
    public static string ToStringIn100(int value)
    {
        if (value < 0) return hundred[0];
        if (value < Size) return hundred[value];
        return value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A ratio (1.0 = 100%) as "0%".."100%", truncated, clamped to that range; NaN shows "0%".</summary>
    public static string ToPercentString(float value)
    {
        // Kept in 32-bit float so 0.999 truncates to 99 as the counters always showed.
        var scaled = (float)(value * 100f);
        if (float.IsNaN(scaled) || scaled < 0f) return percent[0];
        if (scaled >= Size) return percent[Size - 1];
        return percent[(int)scaled];
    }

    private static string[] NewEmptyTable(int length = Size)
    {
        var table = new string[length];
        Array.Fill(table, string.Empty);
        return table;
    }
}
