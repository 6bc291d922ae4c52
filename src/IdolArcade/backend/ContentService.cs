using IdolArcade.Cloud.Database;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Backend;

/// <summary>
/// The catalogue, the announcements and the player's activity records. Entries of the wrong shape are
/// skipped with a log line; expected failures are results. Completions arrive on other threads.
/// </summary>
public sealed class ContentService(IBackendSession session, ILogger log)
{
    private readonly SessionCalls calls = new(session, log);

    /// <summary>
    /// The catalogue in the order the children arrive. A failed read tries again with back-off (and the
    /// network notice while offline) until it has it; empty only when the game stopped meanwhile.
    /// </summary>
    public async Task<Dictionary<string, GroupInfo>> GetCatalogue()
    {
        for (var attempt = 0; ; attempt++)
        {
            var read = await calls.Read("GetGroupInfo", () => session.Ref("GroupInfo").GetValueAsync()).ConfigureAwait(false);
            if (read.Ok) return ReadCatalogue(read.Value);
            if (!session.Link.Network.IsReachable) session.NetworkTrouble();
            if (!await session.Pause(Backoff.After(attempt)).ConfigureAwait(false)) return new Dictionary<string, GroupInfo>();
        }
    }

    private Dictionary<string, GroupInfo> ReadCatalogue(DataSnapshot data)
    {
        var map = new Dictionary<string, GroupInfo>();
        if (data.Exists && !data.HasChildren) log.LogWarning("the catalogue is a single value, not a list of groups; it is read as empty");
        foreach (var child in data.Children)
        {
            var info = RecordJson.TryRead<GroupInfo>(child.GetRawJsonValue());
            if (info == null)
            {
                log.LogWarning("catalogue entry {Key} does not parse; skipped", child.Key);
                continue;
            }
            map[child.Key] = info;
        }
        return map;
    }

    /// <summary>The announcements in key order; entries that do not parse are skipped. None when the read failed.</summary>
    public async Task<List<PopUp>?> GetPopUps()
    {
        var read = await calls.Read("GetPopUps", () => session.Ref("PopUp").GetValueAsync()).ConfigureAwait(false);
        if (!read.Ok) return null;
        var list = new List<PopUp>();
        foreach (var child in read.Value.Children)
        {
            if (RecordJson.TryRead<PopUp>(child.GetRawJsonValue()) is { } p) list.Add(p);
            else log.LogWarning("announcement {Key} does not parse; skipped", child.Key);
        }
        return list;
    }

    /// <summary>Writes activity records "/T/G" below the player's "Achv" node in one update; true once stored.</summary>
    public Task<bool> UpdateActivity(IReadOnlyDictionary<string, object?> updates)
    {
        if (session.UserPath(session.MyUID) is not { } me) return Task.FromResult(false);
        var relative = new Dictionary<string, object?>(updates.Count);
        foreach (var (key, value) in updates) relative[key.TrimStart('/')] = value;
        return calls.Write("UpdateAchv", () => session.Ref(me + "/Achv").UpdateChildrenAsync(relative));
    }
}
