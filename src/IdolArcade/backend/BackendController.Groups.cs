using System.Globalization;
using IdolArcade.App;
using IdolArcade.Cloud;
using IdolArcade.Cloud.Database;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Backend;

// Favourite groups, the groups' fan counts, and other players' public records.
public sealed partial class BackendController
{
    /// <summary>Writes the first favourite; the device copy changes only once the server has it.</summary>
    public void SetPick1(string pick1, Action<bool> callback) => WritePick("P1", pick1, callback);

    /// <summary>Writes the second favourite (the empty text opens the slot); the device copy changes only on success.</summary>
    public void SetPick2(string pick2, Action<bool> callback) => WritePick("P2", pick2, callback);

    private void WritePick(string member, string pick, Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!IsPickValue(pick))
        {
            logger.LogWarning("{Member} not written: the value cannot name a group", member);
            Post(() => callback(false));
            return;
        }
        WriteMember(MyPublicUserRef, member, pick, ok =>
        {
            if (ok && Main is { } m)
            {
                if (member == "P1") m.publicUser.P1 = pick;
                else m.publicUser.P2 = pick;
            }
            callback(ok);
        });
    }

    /// <summary>
    /// Writes both favourites in one update (a favourite moving to the other slot). The device copy changes
    /// only when the update succeeded, so a failure leaves what the player sees equal to what is stored.
    /// </summary>
    public void SetPick(string pick1, string pick2, Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var pub = MyPublicUserRef;
        if (pub == null || !IsPickValue(pick1) || !IsPickValue(pick2))
        {
            logger.LogWarning("favourites not written: no player node or a value that cannot name a group");
            Post(() => callback(false));
            return;
        }
        var update = new Dictionary<string, object?> { ["P1"] = pick1, ["P2"] = pick2 };
        Start("SetPick", () => pub.UpdateChildrenAsync(update)).ContinueWith(t =>
        {
            CleanTask(t);
            var ok = t.IsCompletedSuccessfully;
            if (!ok) logger.LogWarning("favourites not written: {Reason}", Reason(t));
            Post(() =>
            {
                if (ok && Main is { } m)
                {
                    m.publicUser.P1 = pick1;
                    m.publicUser.P2 = pick2;
                }
                callback(ok);
            });
        }, TaskScheduler.Default);
    }

    // A favourite is a group key or the empty text; anything else would write a path the catalogue cannot hold.
    private static bool IsPickValue(string? pick) => pick != null && (pick.Length == 0 || CloudPath.IsValidKey(pick));

    /// <summary>Adds <paramref name="add"/> to the group's fan count; nothing waits for it.</summary>
    public void SetFanConut(string pick, long add) => SetFanConut(pick, add, null);

    /// <summary>
    /// Adds <paramref name="add"/> to "GroupInfo"/pick/"FC" inside a transaction, so changes by many players
    /// at once all count; the count never goes below 0. <paramref name="done"/> (optional) hears whether it
    /// committed. Only groups of the loaded catalogue are counted: a stray key would otherwise create a
    /// catalogue record holding nothing but a count.
    /// </summary>
    public void SetFanConut(string pick, long add, Action<bool>? done)
    {
        var catalogue = AppManager.GroupInfoDic;
        if (string.IsNullOrEmpty(pick) || !CloudPath.IsValidKey(pick) || catalogue == null || !catalogue.ContainsKey(pick))
        {
            logger.LogWarning("fan count not changed: the group is not in the catalogue");
            if (done != null) Post(() => done(false));
            return;
        }
        Start("SetFanConut", () => Ref("GroupInfo/" + pick + "/FC").RunTransactionAsync(d =>
        {
            if (!TryReadCount(d.Value, out var current)) return TransactionOutcome.Abort();
            d.Value = (long)Int128.Clamp((Int128)current + add, 0, long.MaxValue);
            return TransactionOutcome.Success(d);
        })).ContinueWith(t =>
        {
            CleanTask(t);
            var ok = t.IsCompletedSuccessfully && t.Result.Committed;
            if (!ok)
                logger.LogWarning("fan count of {Group} not changed: {Reason}", pick,
                    t.IsCompletedSuccessfully ? "the stored count is not a number" : Reason(t));
            if (done != null) Post(() => done(ok));
        }, TaskScheduler.Default);
    }

    /// <summary>A stored count: absent reads as 0; a value that is not a number is left alone (the transaction aborts).</summary>
    internal static bool TryReadCount(object? value, out long count)
    {
        switch (value)
        {
            case null:
                count = 0;
                return true;
            case long n:
                count = n;
                return true;
            case double x when double.IsFinite(x):
                count = (long)Math.Clamp(Math.Truncate(x), long.MinValue, long.MaxValue);
                return true;
            case string s when long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed):
                count = parsed;
                return true;
            default:
                count = 0;
                return false;
        }
    }

    /// <summary>
    /// Another player's public record. A read that fails is logged and gives no answer; a player without a
    /// record (or an id that cannot name one) is answered with none, so the caller can say so.
    /// </summary>
    public void GetPublicUser(string uid, Action<User?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var path = UserPath(uid);
        if (path == null)
        {
            Post(() => callback(null));
            return;
        }
        Start("GetPublicUser", () => Ref(path + "/Pub").GetValueAsync()).ContinueWith(t =>
        {
            CleanTask(t);
            if (!t.IsCompletedSuccessfully)
            {
                logger.LogError("GetPublicUser failed: {Reason}", Reason(t));
                return;
            }
            var user = t.Result.Exists ? ReadPublicUser(uid, t.Result.GetRawJsonValue()) : null;
            if (user == null) logger.LogInformation("no readable public record for that player");
            Post(() => callback(user));
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// Another player's public record member by member: one member of the wrong kind keeps its default
    /// and the rest still shows. None only when the record is not an object.
    /// </summary>
    internal User? ReadPublicUser(string uid, string? json)
    {
        var user = RecordJson.ReadMembers(json, () => User.NewPlayer(uid), out var bad);
        if (user != null && bad.Count > 0) logger.LogWarning("a player's public record has unreadable members {Members}; they show as defaults", string.Join(",", bad));
        return user;
    }
}
