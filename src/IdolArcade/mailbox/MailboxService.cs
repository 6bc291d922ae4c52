using IdolArcade.Backend;
using IdolArcade.Cloud;
using IdolArcade.Cloud.Database;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Mailbox;

/// <summary>How taking a message out of the mailbox ended.</summary>
public enum CollectOutcome
{
    /// <summary>The message is gone from the server and its coins and hearts are paid, in one commit.</summary>
    Collected,
    /// <summary>The message was no longer on the server (taken on another device, or by a write whose answer was lost).</summary>
    AlreadyTaken,
    /// <summary>Nothing changed: no connection, no player, or a stored total that is not a number.</summary>
    Failed,
}

/// <summary>What a collection did; the totals are the server's after it (none when not read), with the hearts' stamp.</summary>
public readonly record struct CollectResult(CollectOutcome Outcome, long? Coins, int? Hearts, long? HeartStamp = null);

/// <summary>
/// The mailbox's talk with the backend. A message is removed and paid in one transaction over the message
/// and the player's private record: a removal that fails pays nothing, a message that is already gone pays
/// nothing, and the coins and hearts are added to the server's totals, so no reward counts from a stale
/// device copy. Every operation
/// returns a task; expected failures are results. Completions arrive on other threads.
/// </summary>
public sealed class MailboxService
{
    public const string MES = "Mes";
    /// <summary>The operators' welcome mail, copied into each new player's mailbox.</summary>
    public const string WELCOME = "Welcome";

    private readonly Func<string, DatabaseReference> reference;
    private readonly Func<ICloudDatabase?> database;
    private readonly Func<string?> playerPath;
    private readonly CountedCalls calls;
    private readonly LiveListeners live;
    private readonly ILogger log;

    /// <param name="reference">a database location for a path, as the signed-in player</param>
    /// <param name="database">the database its transactions over several paths run on; none before set-up</param>
    /// <param name="playerPath">the player's node ("Users"/first two/id), none when not signed in</param>
    /// <param name="link">the network between game and services (an outage fails operations)</param>
    public MailboxService(Func<string, DatabaseReference> reference, Func<ICloudDatabase?> database, Func<string?> playerPath, CloudLink link, ILogger log)
    {
        this.reference = reference;
        this.database = database;
        this.playerPath = playerPath;
        this.log = log;
        calls = new CountedCalls(link, log);
        live = new LiveListeners(link, log);
    }

    /// <summary>
    /// The messages of a stored mailbox node in stored order (oldest first); a child that is not a message is
    /// left out. Each takes its child's key, which is where it is removed from, whatever the record says.
    /// </summary>
    public static List<Message> ReadMessages(DataSnapshot mailbox)
    {
        var list = new List<Message>();
        foreach (var child in mailbox.Children)
            if (RecordJson.TryRead<Message>(child.GetRawJsonValue()) is { } message)
            {
                message.Key = child.Key;
                list.Add(message);
            }
        return list;
    }

    /// <summary>
    /// Follows the player's mailbox: <paramref name="changed"/> gets the waiting messages after every change
    /// (a reward sent while the game runs), none on a database error, through <paramref name="post"/> (the main
    /// loop). Dispose the answer to stop.
    /// </summary>
    public IDisposable Listen(Action<List<Message>?> changed, Action<Action> post)
    {
        var player = playerPath();
        return live.Listen("ListenMessages", () => reference((player ?? throw new InvalidOperationException("no player signed in")) + "/" + MES),
            ReadMessages, changed, post);
    }

    /// <summary>Pause before retry <paramref name="attempt"/> (1, 2, 3).</summary>
    public Func<int, TimeSpan> RetryDelay
    {
        get => calls.RetryDelay;
        set => calls.RetryDelay = value;
    }

    /// <summary>
    /// Removes <paramref name="message"/> from the player's mailbox and adds its coins and hearts (each only
    /// when above 0; hearts up to <see cref="PrivateUser.MaxEnergy"/>) in one commit. Hearts are added to
    /// the stored count brought up to now by <paramref name="refill"/> (stored count, its stamp → count now)
    /// and stamped <paramref name="stamp"/>, so the hearts earned by time are kept.
    /// </summary>
    public async Task<CollectResult> Collect(Message message, long stamp, Func<int, long, int> refill)
    {
        ArgumentNullException.ThrowIfNull(refill);
        ArgumentNullException.ThrowIfNull(message);
        var player = playerPath();
        var db = database();
        if (player == null || db == null || !CloudPath.IsValidKey(message.Key))
        {
            log.LogWarning("message not collected: no player, or a key that cannot name a node");
            return new CollectResult(CollectOutcome.Failed, null, null);
        }
        var coin = Math.Max(0, message.Coin);
        var hearts = Math.Max(0, message.Energy);
        // why the last run of the function gave up: the message gone, or a record that does not read
        var gone = false;
        var result = await calls.WithRetry("CollectMessage", () => calls.Call("CollectMessage", () =>
            db.RunTransactionAsync([reference(player + "/" + MES + "/" + message.Key), reference(player + "/Prvt")], d =>
            {
                var (mes, prvt) = (d[0], d[1]);
                gone = mes.Value == null;
                // no record: a write here would make a partial one
                if (gone || !prvt.HasChildren) return TransactionOutcome.Abort();
                var coinNode = prvt.Child("Coin");
                var heartNode = prvt.Child("Energy");
                if (!StoredCount.TryRead(coinNode.Value, out var coins) || !StoredCount.TryRead(heartNode.Value, out var energy))
                    return TransactionOutcome.Abort();
                mes.Value = null;
                if (coin > 0) coinNode.Value = Model.Economy.AddClamped(coins, coin);
                if (hearts > 0)
                {
                    var stampNode = prvt.Child("LastEnergyUsedTime");
                    var last = StoredCount.TryRead(stampNode.Value, out var s) ? s : 0;
                    var now = refill((int)Math.Clamp(energy, 0, PrivateUser.MaxEnergy), last);
                    heartNode.Value = Math.Clamp((long)now + hearts, 0, PrivateUser.MaxEnergy);
                    stampNode.Value = stamp;
                }
                return TransactionOutcome.Success(d);
            }))).ConfigureAwait(false);
        if (result == null) return new CollectResult(CollectOutcome.Failed, null, null);
        if (!result.Committed)
        {
            if (!gone)
            {
                log.LogWarning("message {Key} not collected: the player's record or its coins and hearts do not read", message.Key);
                return new CollectResult(CollectOutcome.Failed, null, null);
            }
            log.LogInformation("message {Key} was already collected", message.Key);
            var (c, h) = await ReadTotals(player).ConfigureAwait(false);
            return new CollectResult(CollectOutcome.AlreadyTaken, c, h);
        }
        var record = result.Snapshots[1];
        return new CollectResult(CollectOutcome.Collected, Count(record.Child("Coin").Value), (int?)Count(record.Child("Energy").Value),
            hearts > 0 ? stamp : null);
    }

    /// <summary>
    /// Copies the welcome mail into a new player's mailbox in one update. The messages given, in stored
    /// order; empty when there is none or it could not be read or written (the player then has no welcome).
    /// A message that is not a record, or whose key cannot name a node, is left out.
    /// </summary>
    public async Task<List<Message>> GiveWelcome()
    {
        var player = playerPath();
        if (player == null) return [];
        var welcome = await calls.WithRetry("GetWelcome", () => calls.Call("GetWelcome", () => reference(WELCOME).GetValueAsync())).ConfigureAwait(false);
        if (welcome == null) return [];
        var given = new List<Message>();
        var update = new Dictionary<string, object?>();
        foreach (var child in welcome.Children)
        {
            if (RecordJson.TryRead<Message>(child.GetRawJsonValue()) is not { } message || !CloudPath.IsValidKey(child.Key))
            {
                log.LogWarning("welcome message {Key} is not a message; left out", child.Key);
                continue;
            }
            message.Key = child.Key;
            given.Add(message);
            update[child.Key] = RecordJson.ToTree(message);
        }
        if (update.Count == 0) return [];
        var written = await calls.WithRetry("GiveWelcome", () => calls.Call("GiveWelcome", async () =>
        {
            await reference(player + "/" + MES).UpdateChildrenAsync(update).ConfigureAwait(false);
            return welcome;
        })).ConfigureAwait(false);
        return written == null ? [] : given;
    }

    /// <summary>The server's coins and hearts, so the device copy can follow a collection made elsewhere.</summary>
    private async Task<(long?, int?)> ReadTotals(string player)
    {
        var prvt = await calls.Call("CollectMessage", () => reference(player + "/Prvt").GetValueAsync()).ConfigureAwait(false);
        if (prvt == null) return (null, null);
        return (Count(prvt.Child("Coin").Value), (int?)Count(prvt.Child("Energy").Value));
    }

    private static long? Count(object? value) => StoredCount.TryRead(value, out var n) ? n : null;
}
