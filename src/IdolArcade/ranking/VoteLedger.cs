using System.Globalization;
using System.Text;
using IdolArcade.Backend;

namespace IdolArcade.Ranking;

/// <summary>The player's vote ledger of a week as the votes tab shows it: the newest entries, each group's sum, the total.</summary>
public static class VoteLedger
{
    public const string Str_Title = "이번 주 내 투표";
    public const string Str_Empty = "이번 주에는 아직 투표하지 않았습니다.";
    public const string Str_Total = "합계 ";
    public const string Str_Points = "표";
    public const string Str_Coins = "코인";
    public const string Str_Free = "게임 보상";
    public const string Str_More = "… 이전 투표 {0}건";

    /// <summary>The newest entries listed one a line; the older ones are counted in the sums only.</summary>
    public const int ShownEntries = 6;

    /// <summary>
    /// The text of the ledger: the newest <see cref="ShownEntries"/> entries (time in the game's zone, group,
    /// points, coins paid or a game's reward), then each group's sum, then the total, all from the entries.
    /// Groups are named by their key, as on the ranking rows.
    /// </summary>
    public static string Describe(IReadOnlyList<VoteEntry> entries)
    {
        if (entries.Count == 0) return Str_Empty;
        var text = new StringBuilder();
        var newest = entries.OrderByDescending(e => e.T).ToList();
        foreach (var e in newest.Take(ShownEntries))
        {
            var at = RankClock.FromUtc(DateTimeOffset.FromUnixTimeMilliseconds(Math.Clamp(e.T, 0, 253_402_300_799_999)).UtcDateTime);
            text.Append(at.ToString("MM-dd HH:mm", CultureInfo.InvariantCulture)).Append("  ").Append(e.G).Append(" +")
                .Append(Count(e.P)).Append(Str_Points).Append(" (")
                .Append(e.C > 0 ? Count(e.C) + Str_Coins : Str_Free).Append(")\n");
        }
        if (newest.Count > ShownEntries) text.Append(string.Format(CultureInfo.InvariantCulture, Str_More, newest.Count - ShownEntries)).Append('\n');
        text.Append('\n');
        foreach (var g in entries.GroupBy(e => e.G).OrderByDescending(g => Sum(g)).ThenBy(g => g.Key, StringComparer.Ordinal))
            text.Append(g.Key).Append(' ').Append(Count(Sum(g))).Append(Str_Points).Append('\n');
        text.Append(Str_Total).Append(Count(Sum(entries))).Append(Str_Points);
        return text.ToString();
    }

    private static long Sum(IEnumerable<VoteEntry> entries) => entries.Aggregate(0L, (s, e) => Model.Economy.AddClamped(s, e.P));

    private static string Count(long n) => n.ToString("N0", CultureInfo.InvariantCulture);
}
