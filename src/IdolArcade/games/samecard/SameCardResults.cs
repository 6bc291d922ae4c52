using System.Globalization;

namespace IdolArcade.Games.SameCard;

/// <summary>
/// The "SameCard"/"Result" counters: how many finished games cleared exactly 0, 1, ... 20 rounds, and the
/// clear rate of a round that the header turns into a difficulty band.
/// </summary>
public static class SameCardResults
{
    /// <summary>One counter per number of rounds cleared, 0 to <see cref="SameCardRules.MAX_ROUND"/>.</summary>
    public const int Slots = SameCardRules.MAX_ROUND + 1;

    /// <summary>
    /// The counters from the stored children. A missing key counts 0, so a table with gaps or none at all
    /// reads as fewer games; a key that is not 0..20, a value that is not a whole number and a negative
    /// value are left out.
    /// </summary>
    public static long[] Read(IEnumerable<KeyValuePair<string, object?>> children)
    {
        ArgumentNullException.ThrowIfNull(children);
        var table = new long[Slots];
        foreach (var (key, value) in children)
        {
            if (!int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var rounds) || rounds >= Slots) continue;
            if (AsCount(value) is { } n) table[rounds] = n;
        }
        return table;
    }

    private static long? AsCount(object? value) => value switch
    {
        long n when n >= 0 => n,
        int n when n >= 0 => n,
        double d when d >= 0 && d <= long.MaxValue && Math.Floor(d) == d => (long)d,
        string s when long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var n) => n,
        _ => null,
    };

    /// <summary>
    /// The clear rate of <paramref name="round"/>: the share of recorded games that cleared at least that many
    /// rounds, (all games - games that cleared fewer) / all games. With no game recorded (no table, an empty
    /// one, or only zeros) the rate is 1, the easiest band.
    /// </summary>
    public static float ClearRate(IReadOnlyList<long>? table, int round)
    {
        if (table == null) return 1f;
        decimal sum = 0;
        decimal before = 0;
        for (var i = 0; i < table.Count; i++)
        {
            var n = Math.Max(0, table[i]);
            sum += n;
            if (i < round) before += n;
        }
        if (sum == 0) return 1f;
        return (float)((sum - before) / sum);
    }

    /// <summary>The key of the counter a finished game adds 1 to.</summary>
    public static string KeyOf(int lastRound) =>
        Math.Clamp(lastRound, 0, SameCardRules.MAX_ROUND).ToString(CultureInfo.InvariantCulture);
}
