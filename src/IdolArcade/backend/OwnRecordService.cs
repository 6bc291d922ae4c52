using IdolArcade.Cloud.Database;
using IdolArcade.Model;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Backend;

/// <summary>
/// The signed-in player's own records: the whole node read at a load, both records written together, the
/// nickname and message changed with their price; another player's nickname. The device
/// copy follows a write that was stored, on the main loop, before its task completes. Expected failures
/// are results. Completions arrive on other threads.
/// </summary>
public sealed class OwnRecordService(IBackendSession session, PlayerModel model, PlayerService player, ILogger log)
{
    private readonly SessionCalls calls = new(session, log);

    private string? Me => session.UserPath(session.MyUID);

    /// <summary>The whole player node; tries again, with back-off, until it has it. None only when the game stopped meanwhile or nobody is signed in.</summary>
    public async Task<DataSnapshot?> Load()
    {
        if (Me is not { } me) return null;
        for (var attempt = 0; ; attempt++)
        {
            var read = await calls.Read("GetAllMyData", () => session.Ref(me).GetValueAsync()).ConfigureAwait(false);
            if (read.Ok) return read.Value;
            log.LogWarning("player data not read; trying again");
            if (!await session.Pause(Backoff.After(attempt)).ConfigureAwait(false)) return null;
        }
    }

    /// <summary>Writes both records in one atomic update, so a player never has one without the other.</summary>
    public Task<bool> Store(User publicUser, PrivateUser privateUser)
    {
        if (Me is not { } me) return Task.FromResult(false);
        var update = new Dictionary<string, object?>
        {
            ["Pub"] = RecordJson.ToTree(publicUser),
            ["Prvt"] = RecordJson.ToTree(privateUser),
        };
        return calls.Write("SetUserData", () => session.Ref(me).UpdateChildrenAsync(update));
    }

    /// <summary>
    /// A new player's records, tried again until they are stored: at once when the network returns, else
    /// after a back-off; past the counted tries the player sees the network notice while it goes on
    /// trying. Going on without them would let the later plain writes make a partial node. False only
    /// when the game stopped first.
    /// </summary>
    public async Task<bool> StoreNewPlayer(User publicUser, PrivateUser privateUser)
    {
        for (var attempt = 0; ; attempt++)
        {
            if (await Store(publicUser, privateUser).ConfigureAwait(false)) return true;
            if (!session.Link.Network.IsReachable)
            {
                session.NetworkTrouble();
                if (!await session.WhenReachable().ConfigureAwait(false)) return false;
                continue;
            }
            if (attempt >= CountedCalls.MaxRetry) session.NetworkTrouble();
            if (!await session.Pause(Backoff.After(attempt)).ConfigureAwait(false)) return false;
        }
    }

    /// <summary>
    /// Changes the nickname and the profile message (none: it stays) and takes <paramref name="price"/> coins in
    /// one transaction checked against the stored coins: all or nothing. The device copy follows what was
    /// stored, before the task completes.
    /// </summary>
    public async Task<PaidChange> ChangeProfile(string? nic, string? mes, long price)
    {
        if (nic == null && mes == null) return new PaidChange(PaidOutcome.Refused);
        var writes = new Dictionary<string, object?>();
        if (nic != null) writes["Pub/Nic"] = nic;
        if (mes != null) writes["Pub/Mes"] = mes;
        var paid = await player.Pay(mes == null ? "SetNic" : nic == null ? "SetMes" : "SetProfile", price, writes).ConfigureAwait(false);
        if (paid.Paid)
        {
            session.OnMainLoop(() =>
            {
                if (nic != null) model.Nickname = nic;
                if (mes != null) model.Public.Mes = mes;
            });
        }
        return paid;
    }

    /// <summary>Another player's nickname, or none when it cannot be read or the player has none.</summary>
    public async Task<string?> NicknameOf(string uid)
    {
        if (session.UserPath(uid) is not { } path) return null;
        var read = await calls.Read("GetNickName", () => session.Ref(path + "/Pub/Nic").GetValueAsync()).ConfigureAwait(false);
        return read.Ok ? read.Value.Value as string : null;
    }
}
