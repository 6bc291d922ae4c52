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

    private Task<IReadOnlyDictionary<string, AchvData>?>? contentTotals;

    /// <summary>
    /// Every group's content totals ("Achv/&lt;group&gt;": quizzes, faces, songs), read in one small read and kept
    /// for the run; an entry with a member that does not read is left out. None when the read failed, and the
    /// next call reads again. Called on the main loop.
    /// </summary>
    public Task<IReadOnlyDictionary<string, AchvData>?> GetContentTotals()
    {
        if (contentTotals is { IsCompleted: false } or { IsCompletedSuccessfully: true, Result: not null }) return contentTotals;
        return contentTotals = ReadContentTotals();
    }

    private async Task<IReadOnlyDictionary<string, AchvData>?> ReadContentTotals()
    {
        var read = await calls.Read("GetContentTotals", () => session.Ref("Achv").GetValueAsync()).ConfigureAwait(false);
        if (!read.Ok) return null;
        var totals = new Dictionary<string, AchvData>(StringComparer.Ordinal);
        foreach (var child in read.Value.Children)
        {
            var entry = AchvData.Read(child.GetRawJsonValue(), out var bad);
            // a count that does not read is not known to be 0: the entry is left out
            if (bad.Count == 0) totals[child.Key] = entry;
            else log.LogWarning("content totals of {Group}: members {Members} do not read; left out", child.Key, string.Join(",", bad));
        }
        return totals;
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
