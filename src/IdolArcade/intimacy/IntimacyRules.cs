using System.Globalization;
using IdolArcade.Ranking;

namespace IdolArcade.Intimacy;

/// <summary>
/// The arithmetic of intimacy, without widgets or backend: the voter rank, the five source scores, the
/// stage and the stored stage text. Scores are computed in single precision on purpose: the thresholds
/// (0.995 of the vote score, the stage steps) are defined on those values, so (5, 1000) gives 99, not 100.
/// </summary>
public static class IntimacyRules
{
    /// <summary>Stages run from 0 to this.</summary>
    public const int TopStage = 4;
    public const int ScoreOfAll = 100;

    /// <summary>
    /// The player's place among the group's voters. None voted: the fan count (the last place). Below the
    /// lowest listed fan: the estimate past the list, never inside it, even when the fan count is smaller
    /// than the list (the count follows favourites, the list follows votes). Otherwise the own listed
    /// place, or 0 when the player is not listed.
    /// </summary>
    /// <param name="ranking">the stored fan entries in any order</param>
    public static long VoterRank(long mine, IReadOnlyList<FanRank> ranking, string myUid, long fanCount)
    {
        if (mine <= 0) return Math.Max(0, fanCount);
        if (ranking.Count == 0) return 1;
        var sorted = ranking.OrderByDescending(e => e.Point).ToList();
        var lowest = sorted[^1].Point;
        if (mine < lowest) return RankList.EstimatePlace(lowest, mine, fanCount, sorted.Count);
        var index = sorted.FindIndex(e => e.UID == myUid);
        return index < 0 ? 0 : index + 1;
    }

    /// <summary>
    /// The fans the vote score divides by: the stored fan count, but never fewer than the rank needs, so a
    /// voter past a small count scores 0 instead of a negative score.
    /// </summary>
    public static long FanTotal(long fanCount, long rank) => Math.Max(Math.Max(0, fanCount), rank);

    /// <summary>100 when 1 − rank ÷ fans is above 0.995, else its whole percent, within 0 and 100; 0 without fans.</summary>
    public static int VoteScore(long rank, long fans)
    {
        if (fans <= 0) return 0;
        float x = 1f - (float)Math.Max(0, rank) / (float)fans;
        if (x > 0.995f) return ScoreOfAll;
        float percent = x * 100f;
        return Math.Clamp((int)percent, 0, ScoreOfAll);
    }

    /// <summary>The community score with what the record becomes.</summary>
    /// <param name="Score">the last month's activity, 0 to 100</param>
    /// <param name="Pruned">the record without its old entries, when it had old and recent ones; none to keep it</param>
    /// <param name="Unreadable">entries that are not a date and four counts, left out</param>
    public readonly record struct CommuResult(int Score, string? Pruned, IReadOnlyList<string> Unreadable);

    /// <summary>
    /// Likes × 2 + reports × 5 + comments × 5 + posts × 10 over the entries dated after the cut (the server
    /// date one calendar month back: 2024-03-31 cuts at 2024-02-29), capped at 100.
    /// </summary>
    public static CommuResult CommuScore(string? record, DateTime serverDate, string dateFormat)
    {
        var unreadable = new List<string>();
        if (string.IsNullOrEmpty(record)) return new CommuResult(0, null, unreadable);
        var cut = CommuCut(serverDate);
        long score = 0;
        var recent = new List<string>();
        var old = 0;
        foreach (var entry in record.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!ReadDay(entry, dateFormat, out var day, out var counts))
            {
                unreadable.Add(entry);
                continue;
            }
            if (cut < day)
            {
                if (!recent.Contains(entry, StringComparer.Ordinal)) recent.Add(entry);
                score = Saturate(score, counts[0], 2);
                score = Saturate(score, counts[1], 5);
                score = Saturate(score, counts[2], 5);
                score = Saturate(score, counts[3], 10);
            }
            else old++;
        }
        var pruned = old > 0 && recent.Count > 0 ? string.Join("/", recent) : null;
        return new CommuResult((int)Math.Min(score, ScoreOfAll), pruned, unreadable);
    }

    /// <summary>The first day that still counts is the day after this one.</summary>
    public static DateTime CommuCut(DateTime serverDate) => serverDate.Date.AddMonths(-1);

    private static long Saturate(long sum, long count, long weight) =>
        (long)Int128.Min((Int128)sum + (Int128)count * weight, long.MaxValue);

    private static bool ReadDay(string entry, string dateFormat, out DateTime day, out long[] counts)
    {
        counts = new long[4];
        day = default;
        var parts = entry.Split(',');
        if (parts.Length != 5) return false;
        if (!DateTime.TryParseExact(parts[0], dateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out day)) return false;
        day = day.Date;
        for (var i = 0; i < 4; i++)
            if (!long.TryParse(parts[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out counts[i])) return false;
        return true;
    }

    /// <summary>How many items a cleared list names: 1 + its commas, 0 when empty.</summary>
    public static int ClearedCount(string? cleared) => string.IsNullOrEmpty(cleared) ? 0 : 1 + cleared.Count(c => c == ',');

    /// <summary>The whole percent of right ÷ total in single precision, 0 without content; not capped (12 of 10 is 120).</summary>
    public static int GameScore(int right, int total)
    {
        if (total <= 0 || right <= 0) return 0;
        float percent = (float)right / (float)total * 100f;
        return percent >= int.MaxValue ? int.MaxValue : (int)percent;
    }

    /// <summary>The sum of the scores over 100 per source, in single precision.</summary>
    public static float Intimacy(IReadOnlyCollection<int> scores)
    {
        if (scores.Count == 0) return 0f;
        float sum = 0f;
        foreach (var s in scores) sum += s;
        return sum / (scores.Count * 100f);
    }

    /// <summary>Below 0.2 → 0, below 0.4 → 1, below 0.6 → 2, below 0.8 → 3, else 4.</summary>
    public static int Stage(float intimacy) => intimacy switch
    {
        < 0.2f => 0,
        < 0.4f => 1,
        < 0.6f => 2,
        < 0.8f => 3,
        _ => TopStage,
    };

    /// <summary>A stage as an index into the five titles and pictures, whatever was stored.</summary>
    public static int ClampStage(int stage, int count) => count <= 0 ? 0 : Math.Clamp(stage, 0, count - 1);

    /// <summary>The stored text: group key and stage digit for each favourite at stage 1 or more, joined by ",".</summary>
    public static string AchvText(IEnumerable<(string Group, int Stage)> stages)
    {
        var parts = new List<string>();
        foreach (var (group, stage) in stages)
            if (stage >= 1) parts.Add(group + Math.Min(stage, TopStage).ToString(CultureInfo.InvariantCulture));
        return string.Join(",", parts);
    }

    /// <summary>Whether the computed text is worth a write: something to store that is not stored yet.</summary>
    public static bool ShouldStore(string computed, string? stored) =>
        computed.Length > 0 && !string.Equals(computed, stored ?? "", StringComparison.Ordinal);
}
