using IdolArcade.Cloud;
using IdolArcade.Cloud.Database;
using IdolArcade.Model;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Backend;

/// <summary>
/// Favourite groups, the groups' fan counts, and other players' public records. Expected failures are
/// results; the device copy of the favourites changes (on the main loop, before the task completes) only
/// once the server has them. Completions arrive on other threads.
/// </summary>
/// <param name="player">the coins a change of favourite is paid from</param>
/// <param name="catalogue">the loaded catalogue: only its groups are counted</param>
public sealed class GroupService(IBackendSession session, PlayerModel model, PlayerService player, Func<IReadOnlyDictionary<string, GroupInfo>?> catalogue, ILogger log)
{
    private readonly SessionCalls calls = new(session, log);

    private DatabaseReference? MyPublic => session.UserPath(session.MyUID) is { } p ? session.Ref(p + "/Pub") : null;

    /// <summary>
    /// Changes the favourites (none: that slot stays; the empty text opens it) and takes <paramref name="price"/>
    /// coins in one transaction checked against the stored coins: both or neither. The device copy follows
    /// what was stored, before the task completes.
    /// </summary>
    public async Task<PaidChange> ChangePicks(string? pick1, string? pick2, long price)
    {
        if ((pick1 == null && pick2 == null) || (pick1 != null && !IsPickValue(pick1)) || (pick2 != null && !IsPickValue(pick2)))
        {
            log.LogWarning("favourites not written: nothing to change or a value that cannot name a group");
            return new PaidChange(PaidOutcome.Refused);
        }
        var writes = new Dictionary<string, object?>();
        if (pick1 != null) writes["Pub/P1"] = pick1;
        if (pick2 != null) writes["Pub/P2"] = pick2;
        // the operation keeps the names of the single writes it replaced
        var operation = pick2 == null ? "SetP1" : pick1 == null ? "SetP2" : "SetPick";
        var paid = await player.Pay(operation, price, writes).ConfigureAwait(false);
        if (paid.Paid)
        {
            session.OnMainLoop(() =>
            {
                if (pick1 != null) model.Public.P1 = pick1;
                if (pick2 != null) model.Public.P2 = pick2;
            });
        }
        return paid;
    }

    /// <summary>
    /// Opens the locked second slot for <paramref name="price"/> coins, once: a slot another device opened
    /// meanwhile is not paid for again (<see cref="PaidOutcome.Stale"/>), and the device copy takes what it holds.
    /// </summary>
    public async Task<PaidChange> UnlockSecond(long price)
    {
        var paid = await player.Pay("SetP2", price, new Dictionary<string, object?> { ["Pub/P2"] = "" },
            // a member missing or unreadable reads as locked, as the device's load takes it
            ("Pub/P2", stored => stored is not string pick || pick == User.LOCK)).ConfigureAwait(false);
        var open = paid.Paid ? "" : paid is { Outcome: PaidOutcome.Stale, Found: string found } && IsPickValue(found) ? found : null;
        if (open != null) session.OnMainLoop(() => model.Public.P2 = open);
        return paid;
    }

    // A favourite is a group key or the empty text; anything else would write a path the catalogue cannot hold.
    private static bool IsPickValue(string? pick) => pick != null && (pick.Length == 0 || CloudPath.IsValidKey(pick));

    /// <summary>
    /// Adds <paramref name="add"/> to "GroupInfo"/group/"FC" inside a transaction, so changes by many players
    /// at once all count; the count never goes below 0. Only groups of the loaded catalogue are counted: a
    /// stray key would otherwise create a catalogue record holding nothing but a count. True once committed.
    /// </summary>
    public async Task<bool> AddFans(string group, long add)
    {
        if (string.IsNullOrEmpty(group) || !CloudPath.IsValidKey(group) || catalogue() is not { } known || !known.ContainsKey(group))
        {
            log.LogWarning("fan count not changed: the group is not in the catalogue");
            return false;
        }
        var ok = await calls.Committed("SetFanConut", () => session.Ref("GroupInfo/" + group + "/FC").RunTransactionAsync(d =>
        {
            if (!StoredCount.TryRead(d.Value, out var current)) return TransactionOutcome.Abort();
            d.Value = (long)Int128.Clamp((Int128)current + add, 0, long.MaxValue);
            return TransactionOutcome.Success(d);
        })).ConfigureAwait(false);
        if (!ok) log.LogWarning("fan count of {Group} not changed", group);
        return ok;
    }

    /// <summary>
    /// Another player's public record: a failed read is a failed reply; a player without a record (or an id
    /// that cannot name one) is answered with none, so the caller can say so.
    /// </summary>
    public async Task<Reply<User?>> GetPublicUser(string uid)
    {
        if (session.UserPath(uid) is not { } path) return Reply<User?>.Done(null);
        var read = await calls.Read("GetPublicUser", () => session.Ref(path + "/Pub").GetValueAsync()).ConfigureAwait(false);
        if (!read.Ok) return Reply<User?>.Failed;
        var user = read.Value.Exists ? ReadPublicUser(uid, read.Value.GetRawJsonValue()) : null;
        if (user == null) log.LogInformation("no readable public record for that player");
        return Reply<User?>.Done(user);
    }

    /// <summary>
    /// Another player's public record member by member: one member of the wrong kind keeps its default
    /// and the rest still shows. None only when the record is not an object.
    /// </summary>
    internal User? ReadPublicUser(string uid, string? json)
    {
        var user = RecordJson.ReadMembers(json, () => User.NewPlayer(uid), out var bad);
        if (user != null && bad.Count > 0) log.LogWarning("a player's public record has unreadable members {Members}; they show as defaults", string.Join(",", bad));
        return user;
    }
}
