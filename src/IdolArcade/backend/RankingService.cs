using IdolArcade.Cloud;
using IdolArcade.Cloud.Database;
using IdolArcade.Model;
using IdolArcade.Ranking;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Backend;

/// <summary>
/// Votes, the group rankings and the fan ranking. A vote and its price are one transaction
/// (<see cref="VoteService"/>); the device copy follows what was stored, on the main loop, before the
/// vote's task completes. Expected failures are results. Completions arrive on other threads.
/// </summary>
/// <param name="weekKey">the week key of the server clock</param>
public sealed class RankingService
{
    /// <summary>The fan ranking of a group holds at most this many players (the shipped rules' size).</summary>
    public static int FanRankSize => ShippedRules.FanListSize;

    private readonly IBackendSession session;
    private readonly PlayerModel model;
    private readonly PlayerService player;
    private readonly Func<string> weekKey;
    private readonly SessionCalls calls;
    private readonly ILogger log;
    // one vote of this player at a time, so totals reach the fan ranking and the device in order
    private readonly SemaphoreSlim voteGate = new(1, 1);
    private readonly Lock cutlineLock = new();
    private readonly Dictionary<string, long> cutlines = new();
    private readonly LiveListeners live;

    /// <param name="player">the coins' changes, which a vote's price takes its turn with</param>
    public RankingService(IBackendSession session, PlayerModel model, PlayerService player, Func<string> weekKey, ILogger log)
    {
        this.session = session;
        this.player = player;
        this.model = model;
        this.weekKey = weekKey;
        this.log = log;
        calls = new SessionCalls(session, log);
        live = new LiveListeners(session.Link, log);
        Votes = new VoteService(session.Ref, session.RunAll, () => session.UserPath(session.MyUID), session.Link, log, () => model.Private);
    }

    /// <summary>Votes and their price, one transaction each.</summary>
    public VoteService Votes { get; }

    /// <summary>Remembers the lowest point of a full fan ranking: a total below it could only abort.</summary>
    public void SetFanRankCutline(string group, long min)
    {
        lock (cutlineLock) cutlines[group] = min;
    }

    /// <summary>The cut-line known for the group, or none.</summary>
    public long? GetFanRankCutline(string group)
    {
        lock (cutlineLock) return cutlines.TryGetValue(group, out var v) ? v : null;
    }

    /// <summary>
    /// A vote of <paramref name="point"/> for the group that costs <paramref name="price"/> coins (none when
    /// 0), taken in the same transaction as the points; by the time it completes the device copy has the
    /// stored totals and the fan ranking has been updated.
    /// </summary>
    public async Task<VoteResult> Vote(string group, long point, long price = 0)
    {
        var result = new VoteResult(VoteOutcome.Refused);
        try
        {
            var week = weekKey();
            await voteGate.WaitAsync().ConfigureAwait(false);
            try
            {
                // the coins go to the device copy in turn with every other change of them
                result = await player.InTurn(() => Votes.Vote(group, week, point, price),
                    r => r.Outcome is VoteOutcome.Stored or VoteOutcome.NotEnoughCoins ? r.Coins : null).ConfigureAwait(false);
                if (result.Stored)
                {
                    var total = result.MyTotal;
                    // posted inside the gate, so the device copy takes the totals in the order they were stored
                    session.Post(() => model.SetVotes(group, total));
                    await UpdateFanRank(group, total).ConfigureAwait(false);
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
            log.LogError(e, "vote for {Group} failed", group);
        }
        return result;
    }

    /// <summary>Enters or moves the player in the group's fan ranking; true when it committed, false when it aborted, failed or was skipped.</summary>
    public async Task<bool> UpdateFanRank(string group, long point)
    {
        var uid = session.MyUID;
        if (uid.Length == 0 || string.IsNullOrEmpty(group) || !CloudPath.IsValidKey(group)) return false;
        // a total below a known cut-line could only abort
        if (GetFanRankCutline(group) is { } known && point < known) return false;
        long? cutline = null;
        var committed = await calls.Committed("UpdateFanRank", () => session.Ref("Rank/Fan/" + group).RunTransactionAsync(d =>
        {
            var step = RankTransactions.FanRankStep(d.Value, uid, point, FanRankSize);
            cutline = step.Cutline;
            if (step.List == null) return TransactionOutcome.Abort();
            d.Value = RankTransactions.ToStored(step.List);
            return TransactionOutcome.Success(d);
        })).ConfigureAwait(false);
        if (cutline is { } c) SetFanRankCutline(group, c);
        return committed;
    }

    /// <summary>The stored fan entries of the group in stored order, a list of the caller's own; none on failure.</summary>
    public async Task<List<FanRank>?> GetFanRank(string group)
    {
        if (string.IsNullOrEmpty(group) || !CloudPath.IsValidKey(group)) return null;
        var read = await calls.Read("GetFanRank", () => session.Ref("Rank/Fan/" + group).GetValueAsync()).ConfigureAwait(false);
        return read.Ok ? FansOf(read.Value) : null;
    }

    private static List<FanRank> FansOf(DataSnapshot snapshot)
    {
        var list = new List<FanRank>();
        foreach (var child in snapshot.Children)
            if (RankTransactions.ReadEntry(child.Value) is { } entry) list.Add(entry);
        return list;
    }

    // ---- live rankings: each listener hands what it hears to the main loop, the newest of a burst once ----

    /// <summary>How many ranking listeners are attached right now.</summary>
    public int ActiveListeners => live.Active;

    /// <summary>Follows this week's points per group (the week of the server clock now); none when the listener fails.</summary>
    public IDisposable ListenWeekPoints(Action<Dictionary<string, long>?> changed) => ListenPoints("GetWeekRank", "Rank/Week/" + weekKey(), changed);

    /// <summary>Follows the all-time points per group; none when the listener fails.</summary>
    public IDisposable ListenTotalPoints(Action<Dictionary<string, long>?> changed) => ListenPoints("GetTotalRank", "Rank/Total", changed);

    /// <summary>Follows the group's fan entries in stored order; none when the listener fails.</summary>
    public IDisposable ListenFanRank(string group, Action<List<FanRank>?> changed) =>
        live.Listen("GetFanRank", () => CloudPath.IsValidKey(group) ? session.Ref("Rank/Fan/" + group) : throw new ArgumentException("not a group: " + group), FansOf, changed, session.Post);

    private IDisposable ListenPoints(string operation, string path, Action<Dictionary<string, long>?> changed) =>
        live.Listen(operation, () => session.Ref(path), s => PointsOf(s), changed, session.Post);

    /// <summary>The player's ledger of this week's votes, oldest first; none when it could not be read (logged).</summary>
    public async Task<List<VoteEntry>?> MyLedger()
    {
        if (session.UserPath(session.MyUID) is not { } me) return null;
        var read = await calls.Read("GetMyLedger", () => session.Ref(me + "/" + VoteService.LEDGER + "/" + weekKey()).GetValueAsync()).ConfigureAwait(false);
        if (!read.Ok) return null;
        var entries = new List<VoteEntry>();
        if (read.Value is { HasChildren: true } all)
        {
            foreach (var child in all.Children)
            {
                if (RecordJson.TryRead<VoteEntry>(child.GetRawJsonValue()) is { P: > 0 } entry && entry.G.Length > 0) entries.Add(entry);
                else log.LogWarning("ledger entry {Key} is not a vote; not shown", child.Key);
            }
        }
        entries.Sort((a, b) => a.T.CompareTo(b.T));
        return entries;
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
