using System.Globalization;
using IdolArcade.App.Text;
using Microsoft.Extensions.Logging;

namespace IdolArcade.WorldCups;

/// <summary>The start button of a catalogue row.</summary>
public enum StartState
{
    /// <summary>Pink, "참여 하기".</summary>
    Join,
    /// <summary>Purple, "다시 참여": the player has finished the cup before.</summary>
    Retry,
    /// <summary>Dark and not pressable, "투표 마감": locked and past its deadline.</summary>
    Dead,
}

/// <summary>What a finished play writes and pays, judged at the finish on the server clock.</summary>
public readonly record struct CupFinish(bool SendCount, bool StoreMarker, int Pay);

/// <summary>
/// The rules of a catalogue row: the order of the cups, whether a deadline has passed, the row's texts
/// and its start button, and what a finish writes and pays.
/// </summary>
public static class CupRow
{
    public const string OLD = "@";
    public const string DATE = "최초 보상 마감일 : @";
    public const string REWARD = "최초 참여 보상 : @G";
    public const string RECEIVED = " (받음)";
    public const string CLOSED = " (마감)";
    public const string REMAIN = " (@일 남음)";
    public const string JOIN = "참여 하기";
    public const string RETRY = "다시 참여";
    public const string DEAD = "투표 마감";

    /// <summary>
    /// The later deadline first; among equal deadlines the stored order stays. A deadline that does not
    /// read as a date sorts last, with one log line per cup.
    /// </summary>
    public static List<WorldCup> Order(IEnumerable<WorldCup> cups, ILogger log)
    {
        var keyed = cups.Select((cup, i) => (cup, i, at: cup.Deadline)).ToList();
        foreach (var bad in keyed.Where(k => k.at == null))
            log.LogWarning("world cup {Key} has a deadline that is not a date ({Dl}); listed last", bad.cup.Key, bad.cup.Dl);
        return keyed.OrderBy(k => k.at == null).ThenByDescending(k => k.at ?? DateTime.MinValue).ThenBy(k => k.i).Select(k => k.cup).ToList();
    }

    /// <summary>
    /// Past the deadline: the deadline lies before today's date on the server clock, so a deadline given
    /// as a bare date is open all that day. A deadline that is not a date never passes.
    /// </summary>
    public static bool IsEnd(WorldCup cup, DateTime serverNow) => cup.Deadline is { } at && at - serverNow.Date < TimeSpan.Zero;

    /// <summary>The whole days left (rounded toward zero), or none when the deadline is not a date.</summary>
    public static int? DaysLeft(WorldCup cup, DateTime serverNow) => cup.Deadline is { } at ? (at - serverNow.Date).Days : null;

    public static string DateText(WorldCup cup, DateTime serverNow)
    {
        var text = DATE.Replace(OLD, cup.Dl, StringComparison.Ordinal);
        if (IsEnd(cup, serverNow) || DaysLeft(cup, serverNow) is not { } days) return text;
        return text + REMAIN.Replace(OLD, CacheString.ToStringIn100(days), StringComparison.Ordinal);
    }

    /// <summary>
    /// The first finish's reward; once the player has finished the cup it says it was received, and past the
    /// deadline (when a finish pays nothing) that it is closed, so the row never promises what a play cannot pay.
    /// </summary>
    public static string RewardText(WorldCup cup, bool received, bool isEnd)
    {
        var text = REWARD.Replace(OLD, cup.Rwd.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        return received ? text + RECEIVED : isEnd ? text + CLOSED : text;
    }

    public static StartState Start(WorldCup cup, bool isEnd, bool cleared)
    {
        if (isEnd && cup.Lock) return StartState.Dead;
        return cleared ? StartState.Retry : StartState.Join;
    }

    public static string Label(StartState state) => state switch
    {
        StartState.Dead => DEAD,
        StartState.Retry => RETRY,
        _ => JOIN,
    };

    /// <summary>
    /// A finish: the first one stores the cleared marker and, before the deadline, pays the reward; the
    /// bracket counts the winner on every finish, the grid on the first only; a locked cup past its
    /// deadline counts nothing (its voting is closed).
    /// </summary>
    public static CupFinish Finish(WorldCup cup, bool grid, bool first, DateTime serverNow)
    {
        var ended = IsEnd(cup, serverNow);
        var closed = ended && cup.Lock;
        var sendCount = !closed && (!grid || first);
        var pay = first && !ended && cup.Deadline != null ? Math.Max(0, cup.Rwd) : 0;
        return new CupFinish(sendCount, first, pay);
    }
}
