using IdolArcade.Cloud;
using IdolArcade.Cloud.Database;
using IdolArcade.Model;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Backend;

/// <summary>How a vote ended.</summary>
public enum VoteOutcome
{
    Stored,
    /// <summary>Nothing was sent: no player, a bad group key, a count below 1 or a week that cannot be named.</summary>
    Refused,
    /// <summary>The stored coins do not cover the price (another device may have spent them): nothing stored.</summary>
    NotEnoughCoins,
    /// <summary>The connection or the write failed: nothing stored.</summary>
    Failed,
    /// <summary>The server's limit on votes and counter changes for this account was reached: nothing stored, try later.</summary>
    TooFast,
}

/// <summary>A vote's answer: the player's new total for the group and the coins left once stored (or those stored, when they were too few).</summary>
public readonly record struct VoteResult(VoteOutcome Outcome, long MyTotal = 0, long? Coins = null)
{
    public bool Stored => Outcome == VoteOutcome.Stored;
}

/// <summary>
/// Votes: this week's points, the all-time points, the player's own total and the price in coins change in
/// one transaction over those paths, so either all of them are stored or none is: a vote whose price cannot
/// be paid stores no points, and one whose points cannot be stored takes no coins. Expected failures are
/// results. Completions arrive on other threads.
/// </summary>
public sealed class VoteService
{
    public const string Operation = "Vote";
    /// <summary>The player's vote ledger: Users/../id/Ledger/week/entry, one <see cref="VoteEntry"/> a vote.</summary>
    public const string LEDGER = "Ledger";

    private readonly Func<string, DatabaseReference> reference;
    private readonly Func<IReadOnlyList<DatabaseReference>, Func<MultiPathData, TransactionOutcome>, Task<MultiPathTransactionResult>> runAll;
    private readonly Func<string?> playerPath;
    private readonly Func<PrivateUser> deviceCopy;
    private readonly CountedCalls calls;
    private readonly ILogger log;

    /// <param name="reference">a database location for a path, as the signed-in player</param>
    /// <param name="runAll">the database's transaction over several of those locations</param>
    /// <param name="playerPath">the player's node ("Users"/first two/id), none when not signed in</param>
    /// <param name="link">the network between game and services (an outage fails operations)</param>
    /// <param name="deviceCopy">the device copy of the private record: stored coins that do not read count from it</param>
    public VoteService(Func<string, DatabaseReference> reference,
        Func<IReadOnlyList<DatabaseReference>, Func<MultiPathData, TransactionOutcome>, Task<MultiPathTransactionResult>> runAll,
        Func<string?> playerPath, CloudLink link, ILogger log, Func<PrivateUser>? deviceCopy = null)
    {
        this.reference = reference;
        this.runAll = runAll;
        this.playerPath = playerPath;
        this.deviceCopy = deviceCopy ?? (() => new PrivateUser());
        this.log = log;
        calls = new CountedCalls(link, log);
    }

    /// <summary>
    /// Adds <paramref name="points"/> for <paramref name="group"/> to week <paramref name="week"/>, the all-time
    /// points and the player's own total, and takes <paramref name="price"/> coins (none when 0), all or nothing.
    /// </summary>
    public async Task<VoteResult> Vote(string group, string week, long points, long price)
    {
        var me = playerPath();
        if (me == null || points <= 0 || price < 0 || string.IsNullOrEmpty(group) || !CloudPath.IsValidKey(group) || !CloudPath.IsValidKey(week))
        {
            log.LogWarning("vote refused: no player, a bad group or week key, a count of {Points} or a price of {Price}", points, price);
            return new VoteResult(VoteOutcome.Refused);
        }
        // the ledger entry goes in the same transaction: the server adds points only with it, and only
        // with its price taken from these coins
        var ledger = reference(me + "/" + LEDGER + "/" + week);
        List<DatabaseReference> paths = [reference("Rank/Week/" + week + "/" + group), reference("Rank/Total/" + group), reference(me + "/Vote/" + group), ledger.Child(ledger.Push().Key)];
        if (price > 0) paths.Add(reference(me + "/Prvt/Coin"));
        var entry = RecordJson.ToTree(new VoteEntry { G = group, P = points, C = price });
        entry["T"] = ServerValue.Timestamp;
        var kept = deviceCopy().Coin;
        var shortOfCoins = false;
        var seen = 0L;
        var tooFast = false;
        var result = await calls.Call(Operation, () => Limited(runAll(paths, all =>
        {
            shortOfCoins = false;
            if (price > 0)
            {
                var coins = seen = PlayerService.WholeOr(all[4].Value, kept);
                if (coins < price)
                {
                    shortOfCoins = true;
                    return TransactionOutcome.Abort();
                }
                all[4].Value = coins - price;
            }
            // the shared totals are added unread, so the store can add them in the commit without a guard;
            // the player's own total keeps its reading (a count stored as text still counts): the fan ranking
            // check reads it, so it is guarded on the server all the same
            all[0].Value = ServerValue.Increment(points);
            all[1].Value = ServerValue.Increment(points);
            all[2].Value = AddPoints(all[2].Value, points);
            all[3].Value = entry;
            return TransactionOutcome.Success(all);
        }), () => tooFast = true)).ConfigureAwait(false);
        if (result == null) return new VoteResult(tooFast ? VoteOutcome.TooFast : VoteOutcome.Failed);
        if (!result.Committed)
        {
            log.LogInformation("vote for {Group} not stored: the stored coins do not cover {Price}", group, price);
            return shortOfCoins ? new VoteResult(VoteOutcome.NotEnoughCoins, Coins: seen) : new VoteResult(VoteOutcome.Failed);
        }
        var mine = StoredCount.TryRead(result.Snapshots[2].Value, out var n) ? n : points;
        long? left = price > 0 && StoredCount.TryRead(result.Snapshots[4].Value, out var c) ? c : null;
        return new VoteResult(VoteOutcome.Stored, mine, left);
    }

    /// <summary>The transaction, noting when the server refused it for the account's rate of votes.</summary>
    private static async Task<MultiPathTransactionResult> Limited(Task<MultiPathTransactionResult> vote, Action limited)
    {
        try
        {
            return await vote.ConfigureAwait(false);
        }
        catch (CloudException e) when (e.Kind == CloudErrorKind.RateLimited)
        {
            limited();
            throw;
        }
    }

    /// <summary>A stored total (0 when absent or not a count) plus <paramref name="points"/>, within 0 and the largest 64-bit value.</summary>
    public static long AddPoints(object? stored, long points) =>
        Economy.AddClamped(StoredCount.TryRead(stored, out var current) ? current : 0, points);
}
