using IdolArcade.Cloud;
using IdolArcade.Cloud.Database;
using IdolArcade.Model;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Backend;

/// <summary>Hearts and their stamp as the server committed them.</summary>
public readonly record struct HeartsCommitted(int Hearts, long Stamp);

/// <summary>How a paid change ended.</summary>
public enum PaidOutcome
{
    /// <summary>The price was taken and the change stored, together.</summary>
    Paid,
    /// <summary>Nothing was sent: no player, a negative price or a path that cannot name a member.</summary>
    Refused,
    /// <summary>The stored coins do not cover the price (another device may have spent them): nothing stored.</summary>
    NotEnoughCoins,
    /// <summary>The member the change was for no longer holds what it was asked from (another device changed it): nothing stored.</summary>
    Stale,
    /// <summary>The connection or the write failed: nothing stored.</summary>
    Failed,
}

/// <summary>
/// A paid change's answer, with the coins left once it is stored (or those stored, when they were not enough),
/// and the member's stored value when it was stale.
/// </summary>
public readonly record struct PaidChange(PaidOutcome Outcome, long Coins = 0, object? Found = null)
{
    public bool Paid => Outcome == PaidOutcome.Paid;
}

/// <summary>
/// The player's counters on the server. Coins and hearts change by transaction with the delta, never by a
/// plain write of a total the device worked out, so two devices on one account both count. Expected
/// failures (no player, a dead connection, a stored value that is not a number) are results (none), never
/// exceptions. Completions arrive on other threads; the committed events are raised in commit order.
/// </summary>
public sealed class PlayerService
{
    private readonly Func<string, DatabaseReference> reference;
    private readonly Func<string?> playerPath;
    private readonly Func<PrivateUser> deviceCopy;
    private readonly Func<IReadOnlyList<DatabaseReference>, Func<MultiPathData, TransactionOutcome>, Task<MultiPathTransactionResult>>? runAll;
    private readonly CountedCalls calls;
    private readonly ILogger log;
    // one change at a time, so the committed events follow the order of the commits
    private readonly SemaphoreSlim gate = new(1, 1);

    /// <param name="reference">a database location for a path, as the signed-in player</param>
    /// <param name="playerPath">the player's node ("Users"/first two/id), none when not signed in</param>
    /// <param name="link">the network between game and services (an outage fails operations)</param>
    /// <param name="deviceCopy">the device copy of the private record: a stored member that does not read as a
    /// whole number counts from it, as the device's own load did</param>
    /// <param name="runAll">the database's transaction over several locations (a claim's reward and its mission)</param>
    public PlayerService(Func<string, DatabaseReference> reference, Func<string?> playerPath, CloudLink link, ILogger log, Func<PrivateUser>? deviceCopy = null,
        Func<IReadOnlyList<DatabaseReference>, Func<MultiPathData, TransactionOutcome>, Task<MultiPathTransactionResult>>? runAll = null)
    {
        this.reference = reference;
        this.runAll = runAll;
        this.playerPath = playerPath;
        this.deviceCopy = deviceCopy ?? (() => new PrivateUser());
        this.log = log;
        calls = new CountedCalls(link, log);
    }

    /// <summary>Pause before retry <paramref name="attempt"/> (1, 2, 3).</summary>
    public Func<int, TimeSpan> RetryDelay
    {
        get => calls.RetryDelay;
        set => calls.RetryDelay = value;
    }

    /// <summary>
    /// Raised with each committed coin total, and the stored total a paid change found too small, in the order
    /// of the commits, before the change's task completes.
    /// </summary>
    public event Action<long>? CoinsCommitted;

    /// <summary>Raised with each committed heart count, in commit order, before the change's task completes.</summary>
    public event Action<HeartsCommitted>? HeartsCommitted;

    /// <summary>
    /// Adds (or spends) coins on the server's total, which stays between 0 and the largest 64-bit value.
    /// The committed total, or none when nothing was written.
    /// </summary>
    public async Task<long?> AddCoins(long delta)
    {
        var player = playerPath();
        if (player == null) return null;
        var kept = deviceCopy().Coin;
        await gate.WaitAsync().ConfigureAwait(false);
        try
        {
            var result = await WithRetry("AddCoins", () => Transaction("AddCoins", player + "/Prvt/Coin", d =>
            {
                d.Value = Economy.AddClamped(WholeOr(d.Value, kept), delta);
                return TransactionOutcome.Success(d);
            })).ConfigureAwait(false);
            if (result is not { Committed: true } || !StoredCount.TryRead(result.Snapshot.Value, out var total))
            {
                log.LogWarning("coins not added ({Delta}): {Reason}", delta, result == null ? "the write failed" : "the stored total is not a number");
                return null;
            }
            CoinsCommitted?.Invoke(total);
            return total;
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>
    /// Adds (or spends) hearts on the server: the stored count is first refilled by the time since its stamp
    /// (<paramref name="refill"/>), then changed by <paramref name="delta"/> within 0 and
    /// <see cref="PrivateUser.MaxEnergy"/>, and stamped <paramref name="stamp"/>. None when nothing was written.
    /// </summary>
    public async Task<HeartsCommitted?> AddHearts(int delta, long stamp, Func<int, long, int> refill)
    {
        ArgumentNullException.ThrowIfNull(refill);
        var player = playerPath();
        if (player == null) return null;
        var kept = deviceCopy();
        var (keptHearts, keptStamp) = (kept.Energy, kept.LastEnergyUsedTime);
        await gate.WaitAsync().ConfigureAwait(false);
        try
        {
            var result = await WithRetry("AddHearts", () => Transaction("AddHearts", player + "/Prvt", d =>
            {
                // no record: a write here would make a partial one
                if (!d.HasChildren) return TransactionOutcome.Abort();
                var hearts = WholeOr(d.Child("Energy").Value, keptHearts);
                var last = WholeOr(d.Child("LastEnergyUsedTime").Value, keptStamp);
                var now = refill((int)Math.Clamp(hearts, 0, PrivateUser.MaxEnergy), last);
                d.Child("Energy").Value = (long)Math.Clamp((long)now + delta, 0, PrivateUser.MaxEnergy);
                d.Child("LastEnergyUsedTime").Value = stamp;
                return TransactionOutcome.Success(d);
            })).ConfigureAwait(false);
            if (result is not { Committed: true } || !StoredCount.TryRead(result.Snapshot.Child("Energy").Value, out var count))
            {
                log.LogWarning("hearts not added ({Delta}): {Reason}", delta, result == null ? "the write failed" : "the stored record is not readable");
                return null;
            }
            var committed = new HeartsCommitted((int)count, stamp);
            HeartsCommitted?.Invoke(committed);
            return committed;
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>
    /// Pays <paramref name="done"/>'s reward and puts <paramref name="next"/> in its place in one transaction
    /// over the coins and the mission: both change or neither does. A stored mission that is no longer
    /// <paramref name="done"/> (claimed on another device) pays nothing. The committed coin total, or none.
    /// </summary>
    public async Task<long?> ClaimMission(Mission done, Mission next)
    {
        ArgumentNullException.ThrowIfNull(done);
        ArgumentNullException.ThrowIfNull(next);
        var player = playerPath();
        if (player == null || runAll == null || !CloudPath.IsValidKey(done.Key) || next.Key != done.Key) return null;
        var kept = deviceCopy().Coin;
        var replaced = false;
        await gate.WaitAsync().ConfigureAwait(false);
        try
        {
            var result = await calls.Call("ClaimMission", () => runAll([reference(player + "/Prvt/Coin"), reference(player + "/Mission/" + done.Key)], all =>
            {
                var stored = all[1];
                replaced = stored.HasChildren && !(Equals(stored.Child("Name").Value, done.Name)
                    && WholeOr(stored.Child("Goal").Value, -1) == done.Goal && WholeOr(stored.Child("Reward").Value, -1) == done.Reward);
                if (replaced) return TransactionOutcome.Abort();
                all[0].Value = Economy.AddClamped(WholeOr(all[0].Value, kept), Math.Max(0, done.Reward));
                stored.Value = RecordJson.ToTree(next);
                return TransactionOutcome.Success(all);
            })).ConfigureAwait(false);
            if (result is not { Committed: true } || !StoredCount.TryRead(result.Snapshots[0].Value, out var total))
            {
                log.LogWarning("mission reward not paid: {Reason}", replaced ? "the mission was claimed already" : "the write failed");
                return null;
            }
            CoinsCommitted?.Invoke(total);
            return total;
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>
    /// Takes <paramref name="price"/> coins and stores <paramref name="writes"/> (members of the player's node,
    /// "Pub/Nic" → value) in one transaction, checked against the stored coins: the price is taken exactly, or
    /// nothing is written at all. With <paramref name="unless"/>, one of the written members must still be as its
    /// test says (a one-time purchase another device may have made already). Not tried again: a lost answer to a
    /// committed change would charge twice.
    /// </summary>
    public async Task<PaidChange> Pay(string operation, long price, IReadOnlyDictionary<string, object?> writes,
        (string Member, Func<object?, bool> Holds)? unless = null)
    {
        ArgumentNullException.ThrowIfNull(writes);
        var player = playerPath();
        var asked = unless is { } u ? writes.Keys.ToList().IndexOf(u.Member) + 1 : 0;
        if (player == null || runAll == null || price < 0 || !writes.Keys.All(IsMemberPath) || unless != null && asked == 0)
        {
            log.LogWarning("{Operation} refused: no player, a price of {Price} or a member that cannot be named", operation, price);
            return new PaidChange(PaidOutcome.Refused);
        }
        List<DatabaseReference> paths = [reference(player + "/" + CoinMember), .. writes.Keys.Select(k => reference(player + "/" + k))];
        var values = writes.Values.ToArray();
        var kept = deviceCopy().Coin;
        var shortOfCoins = false;
        var seen = 0L;
        var stale = false;
        object? found = null;
        await gate.WaitAsync().ConfigureAwait(false);
        try
        {
            var result = await calls.Call(operation, () => runAll(paths, all =>
            {
                found = asked > 0 ? all[asked].Value : null;
                stale = asked > 0 && !unless!.Value.Holds(found);
                if (stale) return TransactionOutcome.Abort();
                var coins = seen = WholeOr(all[0].Value, kept);
                shortOfCoins = coins < price;
                if (shortOfCoins) return TransactionOutcome.Abort();
                all[0].Value = coins - price;
                for (var i = 0; i < values.Length; i++) all[i + 1].Value = values[i];
                return TransactionOutcome.Success(all);
            })).ConfigureAwait(false);
            if (result is not { Committed: true } || !StoredCount.TryRead(result.Snapshots[0].Value, out var total))
            {
                log.LogWarning("{Operation} not stored: {Reason}", operation,
                    stale ? "the member changed meanwhile" : shortOfCoins ? "the stored coins do not cover the price" : "the write failed");
                if (result == null || !(stale || shortOfCoins)) return new PaidChange(PaidOutcome.Failed);
                if (stale) return new PaidChange(PaidOutcome.Stale, Found: found);
                // the device copy was more than is stored (another device spent it): it takes the stored total
                CoinsCommitted?.Invoke(seen);
                return new PaidChange(PaidOutcome.NotEnoughCoins, seen);
            }
            CoinsCommitted?.Invoke(total);
            return new PaidChange(PaidOutcome.Paid, total);
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>
    /// Runs a change of the coins made by another service (a vote and its price) in turn with this one's own,
    /// and tells the total it reports (<paramref name="coins"/>) as a commit, so the device copy takes every
    /// total in the order the server stored them.
    /// </summary>
    public async Task<T> InTurn<T>(Func<Task<T>> change, Func<T, long?> coins)
    {
        ArgumentNullException.ThrowIfNull(change);
        ArgumentNullException.ThrowIfNull(coins);
        await gate.WaitAsync().ConfigureAwait(false);
        try
        {
            var result = await change().ConfigureAwait(false);
            if (coins(result) is { } total) CoinsCommitted?.Invoke(total);
            return result;
        }
        finally
        {
            gate.Release();
        }
    }

    // a member below the player's node that does not hold or lie under the coins, the transaction's own first path
    private static bool IsMemberPath(string path) =>
        !string.IsNullOrEmpty(path) && path.Split('/').All(CloudPath.IsValidKey)
        && !(CoinMember + "/").StartsWith(path + "/", StringComparison.Ordinal) && !path.StartsWith(CoinMember + "/", StringComparison.Ordinal);

    private const string CoinMember = "Prvt/Coin";

    /// <summary>
    /// Raises the stored level to <paramref name="level"/>; a level never goes down, so a higher one stored
    /// meanwhile (a later write that answered first, another device) stays. The stored level after it, or none.
    /// </summary>
    public async Task<int?> RaiseLevel(int level)
    {
        var player = playerPath();
        if (player == null) return null;
        var result = await WithRetry("SetLev", () => Transaction("SetLev", player + "/Pub/Lev", d =>
        {
            if (WholeOr(d.Value, 0) >= level) return TransactionOutcome.Abort();
            d.Value = level;
            return TransactionOutcome.Success(d);
        })).ConfigureAwait(false);
        if (result == null)
        {
            log.LogWarning("level {Level} not written", level);
            return null;
        }
        return (int)Math.Clamp(WholeOr(result.Snapshot.Value, level), 0, int.MaxValue);
    }

    /// <summary>A stored count as the records' reader takes it (a whole number, also as text); else <paramref name="kept"/>.</summary>
    internal static long WholeOr(object? stored, long kept) => stored switch
    {
        long n => n,
        double x when x == Math.Floor(x) && x >= long.MinValue && x < 9.2233720368547758E18 => (long)x,
        string t when long.TryParse(t, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var n) => n,
        _ => kept,
    };

    private Task<TransactionResult?> Transaction(string operation, string path, Func<MutableData, TransactionOutcome> update) =>
        calls.Call(operation, () => reference(path).RunTransactionAsync(update));

    private Task<T?> WithRetry<T>(string operation, Func<Task<T?>> attempt) where T : class => calls.WithRetry(operation, attempt);
}
