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
/// <param name="catalogue">the loaded catalogue: only its groups are counted</param>
public sealed class GroupService(IBackendSession session, PlayerModel model, Func<IReadOnlyDictionary<string, GroupInfo>?> catalogue, ILogger log)
{
    private readonly SessionCalls calls = new(session, log);

    private DatabaseReference? MyPublic => session.UserPath(session.MyUID) is { } p ? session.Ref(p + "/Pub") : null;

    /// <summary>Writes the first favourite.</summary>
    public Task<bool> SetPick1(string pick) => WritePick("P1", pick);

    /// <summary>Writes the second favourite (the empty text opens the slot).</summary>
    public Task<bool> SetPick2(string pick) => WritePick("P2", pick);

    private async Task<bool> WritePick(string member, string pick)
    {
        var pub = MyPublic;
        if (pub == null || !IsPickValue(pick))
        {
            log.LogWarning("{Member} not written: no player node or a value that cannot name a group", member);
            return false;
        }
        if (!await calls.Write("Set" + member, () => pub.Child(member).SetValueAsync(pick)).ConfigureAwait(false)) return false;
        session.Post(() =>
        {
            if (member == "P1") model.Public.P1 = pick;
            else model.Public.P2 = pick;
        });
        return true;
    }

    /// <summary>
    /// Writes both favourites in one update (a favourite moving to the other slot), so a failure leaves what
    /// the player sees equal to what is stored.
    /// </summary>
    public async Task<bool> SetPicks(string pick1, string pick2)
    {
        var pub = MyPublic;
        if (pub == null || !IsPickValue(pick1) || !IsPickValue(pick2))
        {
            log.LogWarning("favourites not written: no player node or a value that cannot name a group");
            return false;
        }
        var update = new Dictionary<string, object?> { ["P1"] = pick1, ["P2"] = pick2 };
        if (!await calls.Write("SetPick", () => pub.UpdateChildrenAsync(update)).ConfigureAwait(false)) return false;
        session.Post(() =>
        {
            model.Public.P1 = pick1;
            model.Public.P2 = pick2;
        });
        return true;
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
