using IdolArcade.Backend;
using IdolArcade.Cloud;
using IdolArcade.Cloud.Database;
using Microsoft.Extensions.Logging;

namespace IdolArcade.WorldCups;

/// <summary>What the first finish of a cup did on the server.</summary>
public readonly record struct FirstFinishResult(bool Marked, bool AlreadyCleared, long? CoinTotal);

/// <summary>
/// The world cup's talk with the backend: the cups, the announcements, the picture table, win counts by
/// transaction, the ranking, and the cleared marker with its reward. Every operation returns a task whose
/// result says what happened; expected failures (a dead connection, a refused or aborted write) are
/// results, never exceptions. Completions arrive on other threads.
/// </summary>
public sealed class WorldCupService
{
    public const string ROOT = "TempWorldCup";
    public const string RANK = "WorldCup/Rank";
    public const string URLS = "WorldCup/Urls";
    public const string UPDATED = "WorldCup/Updated";

    private readonly Func<string, DatabaseReference> reference;
    private readonly Func<string?> playerPath;
    private readonly PlayerService player;
    private readonly CountedCalls calls;
    private readonly LiveListeners live;
    private readonly ILogger log;

    /// <param name="reference">a database location for a path, as the signed-in player</param>
    /// <param name="playerPath">the player's node ("Users"/first two/id), none when not signed in</param>
    /// <param name="link">the network between game and services (an outage fails operations)</param>
    /// <param name="player">the player's counters (the first finish's reward)</param>
    public WorldCupService(Func<string, DatabaseReference> reference, Func<string?> playerPath, CloudLink link, ILogger log, PlayerService player)
    {
        this.reference = reference;
        this.playerPath = playerPath;
        this.player = player;
        this.log = log;
        calls = new CountedCalls(link, log);
        live = new LiveListeners(link, log);
    }

    /// <summary>Listeners attached right now (the open result screen's ranking).</summary>
    public int ActiveListeners => live.Active;

    /// <summary>Pause before retry <paramref name="attempt"/> (1, 2, 3).</summary>
    public Func<int, TimeSpan> RetryDelay
    {
        get => calls.RetryDelay;
        set => calls.RetryDelay = value;
    }

    /// <summary>
    /// Every cup, in the reverse of the stored order. A child that is not an object, or whose key cannot
    /// name its win counts, is left out with a log line; a member of the wrong kind keeps its default.
    /// None when the list cannot be read.
    /// </summary>
    public async Task<List<WorldCup>?> GetAllWorldCup()
    {
        var data = await Read("GetAllWorldCup", ROOT).ConfigureAwait(false);
        if (data == null)
        {
            log.LogWarning("랭크 배열 얻기 실패");
            return null;
        }
        var list = new List<WorldCup>();
        foreach (var child in data.Children)
        {
            var cup = WorldCup.Read(child.GetRawJsonValue(), out var bad);
            if (cup == null)
            {
                log.LogWarning("world cup {Key} is not a record; left out", child.Key);
                continue;
            }
            if (bad.Count > 0) log.LogWarning("world cup {Key}: members {Members} do not read; they keep their defaults", child.Key, string.Join(", ", bad));
            if (cup.Key.Length == 0) cup.Key = child.Key;
            if (!CloudPath.IsValidKey(cup.Key))
            {
                log.LogWarning("world cup {Key} names a key that cannot name its win counts; left out", child.Key);
                continue;
            }
            list.Add(cup);
        }
        list.Reverse();
        return list;
    }

    /// <summary>The ticker lines in stored order; none when they cannot be read.</summary>
    public async Task<List<string>?> GetUpdatedWorldCup()
    {
        var data = await Read("GetUpdatedWorldCup", UPDATED).ConfigureAwait(false);
        if (data == null)
        {
            log.LogWarning("업데이트 월드컵 배열 얻기 실패");
            return null;
        }
        return data.Children.Select(c => c.Value as string).Where(t => !string.IsNullOrEmpty(t)).Select(t => t!).ToList();
    }

    /// <summary>Candidate name → picture address; none when the table cannot be read.</summary>
    public async Task<Dictionary<string, string>?> GetWolrdCupUrlDic()
    {
        var data = await Read("GetWolrdCupUrlDic", URLS).ConfigureAwait(false);
        if (data == null)
        {
            log.LogWarning("Get_WolrdCup_Profile_Dic Is Fault");
            return null;
        }
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var child in data.Children)
            if (child.Value is string url && url.Length > 0) map[child.Key] = url;
        return map;
    }

    /// <summary>
    /// Adds one win to the winner of cup <paramref name="cup"/> inside a transaction, so finishes from many
    /// players at once all count. The new count, or 0 when it could not be written (a stored value that
    /// is not a number is left alone).
    /// </summary>
    public async Task<long> SubmitResult_WorldCup(WorldCup cup, string winner)
    {
        if (!CloudPath.IsValidKey(cup.Key) || !CandidatePool.IsPlayable(winner))
        {
            log.LogWarning("win not counted: cup {Key} or its winner cannot name a node", cup.Key);
            return 0;
        }
        var result = await Transaction("SubmitResult_WorldCup", RANK + "/" + cup.Key + "/" + winner, d =>
        {
            if (!StoredCount.TryRead(d.Value, out var current)) return TransactionOutcome.Abort();
            d.Value = current == long.MaxValue ? current : Math.Max(0, current) + 1;
            return TransactionOutcome.Success(d);
        }).ConfigureAwait(false);
        if (result is not { Committed: true })
        {
            log.LogWarning("win of {Winner} in {Key} not counted: {Reason}", winner, cup.Key, result == null ? "the write failed" : "the stored count is not a number");
            return 0;
        }
        return StoredCount.TryRead(result.Snapshot.Value, out var count) ? count : 0;
    }

    /// <summary>
    /// The first finish of a cup on this account: the cleared marker is created by transaction (counted
    /// retry), so only one finish ever finds it absent, and only that one pays <paramref name="pay"/>
    /// coins, by transaction on the server's total. A failed marker pays nothing: a reward missed is
    /// better than one paid twice.
    /// </summary>
    public async Task<FirstFinishResult> SetClearWorldCupKey(string key, long pay)
    {
        var me = playerPath();
        if (me == null || !CloudPath.IsValidKey(key))
        {
            log.LogWarning("cleared marker of {Key} not written: no player or a key that cannot name a node", key);
            return new FirstFinishResult(false, false, null);
        }
        var marker = await WithRetry("SetClearWorldCupKey", () => Transaction("SetClearWorldCupKey", me + "/WorldCup/" + key, d =>
        {
            if (d.Value != null) return TransactionOutcome.Abort();
            d.Value = 0L;
            return TransactionOutcome.Success(d);
        })).ConfigureAwait(false);
        if (marker == null)
        {
            log.LogWarning("cleared marker of {Key} not written; no reward paid", key);
            return new FirstFinishResult(false, false, null);
        }
        if (!marker.Committed) return new FirstFinishResult(false, true, null);
        if (pay <= 0) return new FirstFinishResult(true, false, null);
        var coins = await player.AddCoins(pay).ConfigureAwait(false);
        return new FirstFinishResult(true, false, coins);
    }

    /// <summary>The cup's win counts in stored order; a count that is not a number is left out. None when unreadable.</summary>
    public async Task<List<WorldCupRank>?> GetWorldCupRank(WorldCup cup)
    {
        if (!CloudPath.IsValidKey(cup.Key)) return new List<WorldCupRank>();
        var data = await Read("GetWorldCupRank", RANK + "/" + cup.Key).ConfigureAwait(false);
        if (data == null)
        {
            log.LogWarning("랭크 배열 얻기 실패");
            return null;
        }
        return RanksOf(cup, data);
    }

    /// <summary>Follows the cup's win counts as <see cref="GetWorldCupRank"/> reads them; none when the listener fails.</summary>
    public IDisposable ListenWorldCupRank(WorldCup cup, Action<List<WorldCupRank>?> changed, Action<Action>? post = null) =>
        live.Listen("ListenWorldCupRank", () => CloudPath.IsValidKey(cup.Key) ? reference(RANK + "/" + cup.Key) : throw new ArgumentException("not a cup: " + cup.Key),
            s => RanksOf(cup, s), changed, post);

    private List<WorldCupRank> RanksOf(WorldCup cup, DataSnapshot data)
    {
        var list = new List<WorldCupRank>();
        foreach (var child in data.Children)
        {
            if (!StoredCount.TryRead(child.Value, out var point))
            {
                log.LogWarning("win count of {Name} in {Key} is not a number; left out", child.Key, cup.Key);
                continue;
            }
            if (point < 0)
            {
                // a count of wins cannot go below none
                log.LogWarning("win count of {Name} in {Key} is {Count}; shown as 0", child.Key, cup.Key, point);
                point = 0;
            }
            list.Add(new WorldCupRank(child.Key, point));
        }
        return list;
    }

    // ---- plumbing ----

    private Task<DataSnapshot?> Read(string operation, string path) =>
        WithRetry(operation, () => Call(operation, () => reference(path).GetValueAsync()));

    private Task<TransactionResult?> Transaction(string operation, string path, Func<MutableData, TransactionOutcome> update) =>
        Call(operation, () => reference(path).RunTransactionAsync(update));

    private Task<T?> Call<T>(string operation, Func<Task<T>> call) where T : class => calls.Call(operation, call);

    private Task<T?> WithRetry<T>(string operation, Func<Task<T?>> attempt) where T : class => calls.WithRetry(operation, attempt);
}
