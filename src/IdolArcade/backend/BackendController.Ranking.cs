using System.Globalization;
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

    // one vote of this player at a time: a second vote counts from the first one's stored total
    private readonly SemaphoreSlim voteGate = new(1, 1);
    // the last total this player stored per group, by account, so queued votes build on each other
    private readonly Dictionary<(string Uid, string Group), long> storedVoteTotals = new();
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

    /// <summary>
    /// Adds <paramref name="point"/> votes for the group: this week's points, the all-time points and the
    /// player's own total. Either all three are stored or none is (a write that did go through is taken
    /// back), so a failed vote neither loses nor gives points. The callback (on the main loop) hears whether
    /// the vote was stored; by then the fan ranking has been updated too.
    /// </summary>
    public void VoteRankingPoint(string group, long point, Action<bool>? callback = null) =>
        _ = VoteRankingPointAsync(group, point, callback);

    /// <summary>The vote as a task (benchmarks and tests wait on it); completes after the callback was posted.</summary>
    public async Task<bool> VoteRankingPointAsync(string group, long point, Action<bool>? callback = null)
    {
        var uid = MyUID;
        var userPath = UserPath(uid);
        if (point <= 0 || string.IsNullOrEmpty(group) || !CloudPath.IsValidKey(group) || userPath == null)
        {
            logger.LogWarning("vote refused: no player, a bad group key or a count of {Point}", point);
            if (callback != null) Post(() => callback(false));
            return false;
        }
        // read on the calling (main) loop; a vote queued behind another counts from that one's stored total
        var localTotal = Main?.GetVotes(group) ?? 0;
        var week = WeekKey();
        await voteGate.WaitAsync().ConfigureAwait(false);
        long total;
        bool ok;
        try
        {
            long start;
            lock (storedVoteTotals) start = storedVoteTotals.TryGetValue((uid, group), out var s) ? Math.Max(s, localTotal) : localTotal;
            total = (long)Int128.Min((Int128)start + point, long.MaxValue);
            ok = await StoreVote(userPath, week, group, point, start, total).ConfigureAwait(false);
            if (ok)
            {
                lock (storedVoteTotals) storedVoteTotals[(uid, group)] = total;
                await UpdateFanRankAsync(group, total).ConfigureAwait(false);
            }
        }
        finally
        {
            voteGate.Release();
        }
        Post(() =>
        {
            if (ok) Main?.UpdateVoteDicAndLevel(group, total);
            callback?.Invoke(ok);
        });
        return ok;
    }

    private async Task<bool> StoreVote(string userPath, string week, string group, long point, long oldTotal, long total)
    {
        var weekRef = Ref("Rank/Week/" + week + "/" + group);
        var totalRef = Ref("Rank/Total/" + group);
        var weekTask = Committed(Start("VoteWeek", () => weekRef.RunTransactionAsync(RankTransactions.AddPoints(point))));
        var totalTask = Committed(Start("VoteTotal", () => totalRef.RunTransactionAsync(RankTransactions.AddPoints(point))));
        var weekOk = await weekTask.ConfigureAwait(false);
        var totalOk = await totalTask.ConfigureAwait(false);
        var mineOk = false;
        if (weekOk && totalOk)
        {
            // the player's own total goes last: it is a plain value and the only one a reload reads back
            mineOk = await Succeeded(Start("VoteMine", () => Ref(userPath + "/Vote/" + group).SetValueAsync(total))).ConfigureAwait(false);
            if (mineOk) return true;
        }
        logger.LogError("vote for {Group} not stored (week {Week}, total {Total}, mine {Mine}); taking back what went through",
            group, weekOk, totalOk, mineOk);
        var undo = new List<Task>();
        if (weekOk) undo.Add(TakeBack("VoteUndoWeek", weekRef, point));
        if (totalOk) undo.Add(TakeBack("VoteUndoTotal", totalRef, point));
        await Task.WhenAll(undo).ConfigureAwait(false);
        return false;
    }

    private async Task TakeBack(string operation, DatabaseReference at, long point)
    {
        for (var attempt = 0; attempt <= MaxRetry; attempt++)
        {
            if (await Committed(Start(operation, () => at.RunTransactionAsync(RankTransactions.AddPoints(-point)))).ConfigureAwait(false)) return;
            await Task.Delay(Backoff(attempt)).ConfigureAwait(false);
        }
        logger.LogError("{Operation}: {Point} points could not be taken back", operation, point);
    }

    private static async Task<bool> Committed(Task<TransactionResult> t)
    {
        try { return (await t.ConfigureAwait(false)).Committed; }
        catch (Exception) { return false; }
    }

    private static async Task<bool> Succeeded(Task t)
    {
        try
        {
            await t.ConfigureAwait(false);
            return true;
        }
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

    /// <summary>This week's points per group; a failed read is logged and not answered.</summary>
    public void GetWeekRank(Action<DataSnapshot> callback) => ReadRank("GetWeekRank", "Rank/Week/" + WeekKey(), callback);

    /// <summary>The all-time points per group; a failed read is logged and not answered.</summary>
    public void GetTotalRank(Action<DataSnapshot> callback) => ReadRank("GetTotalRank", "Rank/Total", callback);

    private void ReadRank(string operation, string path, Action<DataSnapshot> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Start(operation, () => Ref(path).GetValueAsync()).ContinueWith(t =>
        {
            CleanTask(t);
            if (!t.IsCompletedSuccessfully)
            {
                logger.LogError("{Text}: {Reason}", RankReadFailed, Reason(t));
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
            if (child.Value is not null && TryReadCount(child.Value, out var n)) map[child.Key] = n;
        return map;
    }
}

/// <summary>The pure functions the vote and fan-ranking transactions run.</summary>
public static class RankTransactions
{
    /// <summary>current (0 when absent or not a count) + point, kept within 0 and the largest 64-bit value.</summary>
    public static Func<MutableData, TransactionOutcome> AddPoints(long point) => d =>
    {
        if (!BackendController.TryReadCount(d.Value, out var current)) current = 0;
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
        if (current is IReadOnlyDictionary<string, object?> map && IsList(map))
        {
            var mine = false;
            foreach (var v in map.Values)
            {
                if (ReadEntry(v) is not { } e) continue;
                if (e.UID == uid)
                {
                    // a player's total only grows: the old entry goes, the new one is appended
                    mine = true;
                    continue;
                }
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

    private static bool IsList(IReadOnlyDictionary<string, object?> map)
    {
        var i = 0;
        foreach (var k in map.Keys)
            if (k != (i++).ToString(CultureInfo.InvariantCulture)) return false;
        return true;
    }

    /// <summary>An entry from a stored child: an object with a text UID and a count Point; anything else is none.</summary>
    public static FanRank? ReadEntry(object? value)
    {
        if (value is not IReadOnlyDictionary<string, object?> m) return null;
        if (!m.TryGetValue("UID", out var u) || u is not string uid || uid.Length == 0) return null;
        if (!m.TryGetValue("Point", out var p) || !BackendController.TryReadCount(p, out var point)) return null;
        return new FanRank { UID = uid, Point = point };
    }

    public static List<object?> ToStored(List<FanRank> list)
    {
        var stored = new List<object?>(list.Count);
        foreach (var e in list) stored.Add(new Dictionary<string, object?> { ["UID"] = e.UID, ["Point"] = e.Point });
        return stored;
    }
}
