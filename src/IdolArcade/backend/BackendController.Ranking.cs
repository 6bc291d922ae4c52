using IdolArcade.App;
using IdolArcade.Cloud;
using IdolArcade.Cloud.Database;
using IdolArcade.Ranking;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Backend;

// Votes, the group rankings and the fan ranking.
public sealed partial class BackendController
{
    /// <summary>The fan ranking of a group holds at most this many players.</summary>
    public const int FanRankSize = 50;
    public const string RankReadFailed = "랭크 배열 얻기 실패";

    // one vote of this player at a time, so totals reach the fan ranking and the device in order
    private readonly SemaphoreSlim voteGate = new(1, 1);
    private readonly Lock fanRankLock = new();

    /// <summary>The week key of the server clock: the Monday of its week as "yyyy-MM-dd".</summary>
    public string WeekKey() => RankClock.WeekKey(ServerTime, AppManager.APP_SETTING?.DateFomat ?? RankClock.DefaultFormat);

    public void SetFanRankCutline(string groupName, long min)
    {
        lock (fanRankLock) FanRankCutlineDic[groupName] = min;
    }

    /// <summary>The cut-line known for the group, or none.</summary>
    public long? GetFanRankCutline(string groupName)
    {
        lock (fanRankLock) return FanRankCutlineDic.TryGetValue(groupName, out var v) ? v : null;
    }

    private VoteService? votes;

    /// <summary>Votes and their price, one transaction each.</summary>
    public VoteService Votes => votes ??= new VoteService(Ref, RunAll, () => UserPath(MyUID), Link, App.Options.Loggers.CreateLogger(nameof(VoteService)), () => App.Player.Private);

    /// <summary>
    /// Adds <paramref name="point"/> votes for the group: this week's points, the all-time points and the
    /// player's own total, all or none (see <see cref="VoteService.Vote"/>). The callback (on the main loop)
    /// hears whether the vote was stored; by then the fan ranking has been updated too.
    /// </summary>
    public void VoteRankingPoint(string group, long point, Action<bool>? callback = null) =>
        _ = VoteRankingPointAsync(group, point, callback);

    /// <summary>The vote as a task (benchmarks and tests wait on it); completes after the callback was posted.</summary>
    public async Task<bool> VoteRankingPointAsync(string group, long point, Action<bool>? callback = null)
    {
        var result = await VoteAsync(group, point, price: 0).ConfigureAwait(false);
        Post(() => callback?.Invoke(result.Stored));
        return result.Stored;
    }

    /// <summary>
    /// A vote that costs <paramref name="price"/> coins, taken in the same transaction as the points. The
    /// device copy follows what was stored before the task completes; continuations run where the caller awaited.
    /// </summary>
    public async Task<VoteResult> VoteAsync(string group, long point, long price)
    {
        var result = new VoteResult(VoteOutcome.Refused);
        try
        {
            var week = WeekKey();
            await voteGate.WaitAsync().ConfigureAwait(false);
            try
            {
                result = await Votes.Vote(group, week, point, price).ConfigureAwait(false);
                if (result.Stored)
                {
                    var model = App.Player;
                    var (total, coins) = (result.MyTotal, result.Coins);
                    // posted inside the gate, so the device copy takes the totals in the order they were stored
                    Post(() =>
                    {
                        model.SetVotes(group, total);
                        if (coins is { } left) model.Coins = left;
                    });
                    await UpdateFanRankAsync(group, total).ConfigureAwait(false);
                }
            }
            finally
            {
                voteGate.Release();
            }
        }
        catch (Exception e)
        {
            // the caller waits for an answer whatever went wrong (a busy window stays up until it hears one)
            logger.LogError(e, "vote for {Group} failed", group);
        }
        return result;
    }

    private static async Task<bool> Committed(Task<TransactionResult> t)
    {
        try { return (await t.ConfigureAwait(false)).Committed; }
        catch (Exception) { return false; }
    }

    /// <summary>Enters or moves the player in the group's fan ranking; nothing is reported.</summary>
    public void UpdateFanRank(string group, long point) => _ = UpdateFanRankAsync(group, point);

    /// <summary>The fan-ranking transaction; true when it committed, false when it aborted, failed or was skipped.</summary>
    public async Task<bool> UpdateFanRankAsync(string group, long point)
    {
        var uid = MyUID;
        if (uid.Length == 0 || string.IsNullOrEmpty(group) || !CloudPath.IsValidKey(group)) return false;
        // a total below a known cut-line could only abort
        if (GetFanRankCutline(group) is { } known && point < known) return false;
        long? cutline = null;
        var result = await Committed(Start("UpdateFanRank", () => Ref("Rank/Fan/" + group).RunTransactionAsync(d =>
        {
            var step = RankTransactions.FanRankStep(d.Value, uid, point, FanRankSize);
            cutline = step.Cutline;
            if (step.List == null) return TransactionOutcome.Abort();
            d.Value = RankTransactions.ToStored(step.List);
            return TransactionOutcome.Success(d);
        }))).ConfigureAwait(false);
        if (cutline is { } c) SetFanRankCutline(group, c);
        return result;
    }

    /// <summary>The stored fan entries of the group in stored order, a list of the caller's own; none on failure.</summary>
    public void GetFanRank(string group, Action<List<FanRank>?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (string.IsNullOrEmpty(group) || !CloudPath.IsValidKey(group))
        {
            Post(() => callback(null));
            return;
        }
        Start("GetFanRank", () => Ref("Rank/Fan/" + group).GetValueAsync()).ContinueWith(t =>
        {
            CleanTask(t);
            if (!t.IsCompletedSuccessfully)
            {
                logger.LogError("fan ranking not read: {Reason}", Reason(t));
                Post(() => callback(null));
                return;
            }
            var list = new List<FanRank>();
            foreach (var child in t.Result.Children)
                if (RankTransactions.ReadEntry(child.Value) is { } entry) list.Add(entry);
            Post(() => callback(list));
        }, TaskScheduler.Default);
    }

    /// <summary>This week's points per group; a failed read is logged and answered with none.</summary>
    public void GetWeekRank(Action<DataSnapshot?> callback) => ReadRank("GetWeekRank", "Rank/Week/" + WeekKey(), callback);

    /// <summary>The all-time points per group; a failed read is logged and answered with none.</summary>
    public void GetTotalRank(Action<DataSnapshot?> callback) => ReadRank("GetTotalRank", "Rank/Total", callback);

    private void ReadRank(string operation, string path, Action<DataSnapshot?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Start(operation, () => Ref(path).GetValueAsync()).ContinueWith(t =>
        {
            CleanTask(t);
            if (!t.IsCompletedSuccessfully)
            {
                logger.LogError("{Text}: {Reason}", RankReadFailed, Reason(t));
                if (!AppIsClosing) Post(() => callback(null));
                return;
            }
            Post(() => callback(t.Result));
        }, TaskScheduler.Default);
    }

    /// <summary>The points of a rank node's children, by group key; values that are not counts are skipped.</summary>
    public static Dictionary<string, long> PointsOf(DataSnapshot? snapshot)
    {
        var map = new Dictionary<string, long>();
        if (snapshot == null || !snapshot.HasChildren) return map;
        foreach (var child in snapshot.Children)
            if (child.Value is not null && StoredCount.TryRead(child.Value, out var n)) map[child.Key] = n;
        return map;
    }
}

/// <summary>The pure functions the vote and fan-ranking transactions run.</summary>
public static class RankTransactions
{
    /// <summary>current (0 when absent or not a count) + point, kept within 0 and the largest 64-bit value.</summary>
    public static Func<MutableData, TransactionOutcome> AddPoints(long point) => d =>
    {
        if (!StoredCount.TryRead(d.Value, out var current)) current = 0;
        d.Value = (long)Int128.Clamp((Int128)current + point, 0, long.MaxValue);
        return TransactionOutcome.Success(d);
    };

    /// <summary>
    /// One run of the fan-ranking transaction on the stored value. <c>List</c> is the new list to store, or
    /// none to abort; <c>Cutline</c> is the lowest point of a full list, when the list was full.
    /// </summary>
    public static (List<FanRank>? List, long? Cutline) FanRankStep(object? current, string uid, long point, int size = BackendController.FanRankSize)
    {
        var list = new List<FanRank>();
        // every stored child counts, whatever its key: a list with an entry removed is stored as a map
        if (current is IReadOnlyDictionary<string, object?> map)
        {
            var mine = false;
            var at = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var v in map.Values)
            {
                if (ReadEntry(v) is not { } e) continue;
                if (e.UID == uid)
                {
                    // a player's total only grows: the old entry goes, the higher total is appended
                    mine = true;
                    point = Math.Max(point, e.Point);
                    continue;
                }
                // a fan listed twice keeps one entry with the higher point
                if (at.TryGetValue(e.UID, out var i))
                {
                    if (e.Point > list[i].Point) list[i] = e;
                    continue;
                }
                at[e.UID] = list.Count;
                list.Add(e);
            }
            if (!mine && list.Count >= size)
            {
                var low = 0;
                for (var i = 1; i < list.Count; i++)
                    if (list[i].Point < list[low].Point) low = i;
                var cut = list[low].Point;
                if (point < cut) return (null, cut);
                list.RemoveAt(low);
                list.Add(new FanRank { UID = uid, Point = point });
                return (list, cut);
            }
        }
        list.Add(new FanRank { UID = uid, Point = point });
        return (list, null);
    }

    /// <summary>An entry from a stored child: an object with a text UID and a count Point; anything else is none.</summary>
    public static FanRank? ReadEntry(object? value)
    {
        if (value is not IReadOnlyDictionary<string, object?> m) return null;
        if (!m.TryGetValue("UID", out var u) || u is not string uid || uid.Length == 0) return null;
        if (!m.TryGetValue("Point", out var p) || !StoredCount.TryRead(p, out var point)) return null;
        return new FanRank { UID = uid, Point = point };
    }

    public static List<object?> ToStored(List<FanRank> list)
    {
        var stored = new List<object?>(list.Count);
        foreach (var e in list) stored.Add(new Dictionary<string, object?> { ["UID"] = e.UID, ["Point"] = e.Point });
        return stored;
    }
}
