using IdolArcade.Backend;
using IdolArcade.Cloud;
using IdolArcade.Cloud.Database;
using IdolArcade.Ranking;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Intimacy;

/// <summary>
/// Intimacy's talk with the backend: a group's content totals (read once per run and kept), its fan
/// ranking, and the stored stages of the player's public record. Every operation returns a task whose
/// result says what happened; expected failures are results, never exceptions. Completions arrive on
/// other threads; the player's data comes in as a snapshot, so nothing here touches the device copy.
/// </summary>
public sealed class IntimacyService
{
    public const string ACHV = "Achv";
    public const string FANRANK = "Rank/Fan";
    /// <summary>Further attempts of a read while the network is up.</summary>
    public const int Retries = 3;

    /// <summary>The sources in the order the screen lists them.</summary>
    public static readonly IReadOnlyList<TypeOfIntimacy> Sources = Enum.GetValues<TypeOfIntimacy>();

    private readonly Func<string, DatabaseReference> reference;
    private readonly Func<string?> playerPath;
    private readonly CloudLink link;
    private readonly ILogger log;
    private readonly Dictionary<string, AchvData> totals = new(StringComparer.Ordinal);

    /// <param name="reference">a database location for a path, as the signed-in player</param>
    /// <param name="playerPath">the player's node ("Users"/first two/id), none when not signed in</param>
    public IntimacyService(Func<string, DatabaseReference> reference, Func<string?> playerPath, CloudLink link, ILogger log)
    {
        this.reference = reference;
        this.playerPath = playerPath;
        this.link = link;
        this.log = log;
    }

    /// <summary>The group's content totals, kept for the run once read; none when they cannot be read.</summary>
    public async Task<AchvData?> GetAchvData(string group)
    {
        lock (totals)
            if (totals.TryGetValue(group, out var kept)) return kept;
        if (!CloudPath.IsValidKey(group)) return null;
        var data = await Read("GetAchvData", ACHV + "/" + group).ConfigureAwait(false);
        if (data == null) return null;
        var totalsRead = AchvData.Read(data.GetRawJsonValue(), out var bad);
        if (bad.Count > 0) log.LogWarning("content totals of {Group}: members {Members} do not read; counted as 0", group, string.Join(",", bad));
        lock (totals) totals[group] = totalsRead;
        return totalsRead;
    }

    /// <summary>The group's fan entries in stored order (entries that do not read are left out); none when unreadable.</summary>
    public async Task<List<FanRank>?> GetFanRank(string group)
    {
        if (!CloudPath.IsValidKey(group)) return null;
        var data = await Read("GetFanRank", FANRANK + "/" + group).ConfigureAwait(false);
        if (data == null) return null;
        var list = new List<FanRank>();
        foreach (var child in data.Children)
            if (RankTransactions.ReadEntry(child.Value) is { } entry) list.Add(entry);
        return list;
    }

    /// <summary>
    /// The player's standing with the group: the voter rank, the five scores, the intimacy and the stage.
    /// </summary>
    /// <param name="fanCount">the group's fan count from the catalogue (0 for a group not in it)</param>
    public async Task<IntimacyReport> Measure(string group, IntimacyPlayer player, long fanCount, DateTime serverTime, string dateFormat)
    {
        if (await GetAchvData(group).ConfigureAwait(false) is not { } content) return IntimacyReport.Failed(IntimacyOutcome.ContentUnread, group);
        if (await GetFanRank(group).ConfigureAwait(false) is not { } ranking) return IntimacyReport.Failed(IntimacyOutcome.RankingUnread, group);
        var rank = IntimacyRules.VoterRank(player.VotesFor(group), ranking, player.Uid, fanCount);
        var fans = IntimacyRules.FanTotal(fanCount, rank);
        var commu = IntimacyRules.CommuScore(player.Record(TypeOfIntimacy.Commu, group), serverTime, dateFormat);
        if (commu.Unreadable.Count > 0) log.LogWarning("community record of {Group}: {Count} entries do not read; left out", group, commu.Unreadable.Count);
        var sources = new List<SourceScore>(Sources.Count);
        foreach (var type in Sources)
        {
            sources.Add(type switch
            {
                TypeOfIntimacy.Vote => new SourceScore(type, IntimacyRules.VoteScore(rank, fans), rank, fans),
                TypeOfIntimacy.Commu => new SourceScore(type, commu.Score, 0, 0),
                _ => Game(type, player.Record(type, group), content),
            });
        }
        var intimacy = IntimacyRules.Intimacy(sources.Select(s => s.Score).ToList());
        return new IntimacyReport(IntimacyOutcome.Done, group, rank, sources, intimacy, IntimacyRules.Stage(intimacy), commu.Pruned);
    }

    private static SourceScore Game(TypeOfIntimacy type, string? cleared, AchvData content)
    {
        var total = type switch
        {
            TypeOfIntimacy.Quiz => content.Quiz,
            TypeOfIntimacy.IntroSong => content.IntroSong,
            _ => content.Face,
        };
        var right = IntimacyRules.ClearedCount(cleared);
        return new SourceScore(type, IntimacyRules.GameScore(right, total), right, total);
    }

    /// <summary>
    /// Measures every favourite and stores the stage text when it has something new; a favourite that
    /// cannot be measured stores nothing at all.
    /// </summary>
    /// <param name="fanCount">a group's fan count from the catalogue</param>
    public async Task<StageUpdate> UpdateStages(IntimacyPlayer player, Func<string, long> fanCount, DateTime serverTime, string dateFormat)
    {
        if (player.Favourites.Count == 0) return new StageUpdate(StageUpdateOutcome.NoFavourites, "", []);
        var reports = new List<IntimacyReport>();
        foreach (var group in player.Favourites)
        {
            var report = await Measure(group, player, fanCount(group), serverTime, dateFormat).ConfigureAwait(false);
            reports.Add(report);
            if (!report.Ok)
            {
                log.LogWarning("stages not updated: {Group} could not be measured ({Outcome})", group, report.Outcome);
                return new StageUpdate(StageUpdateOutcome.Failed, "", reports);
            }
        }
        var text = IntimacyRules.AchvText(reports.Select(r => (r.Group, r.Stage)));
        if (!IntimacyRules.ShouldStore(text, player.Achv)) return new StageUpdate(StageUpdateOutcome.Unchanged, text, reports);
        var stored = await StoreAchv(text).ConfigureAwait(false);
        return new StageUpdate(stored ? StageUpdateOutcome.Stored : StageUpdateOutcome.StoreFailed, text, reports);
    }

    /// <summary>Writes the stage text into the player's public record; false when it was not stored.</summary>
    public async Task<bool> StoreAchv(string text)
    {
        if (playerPath() is not { } player) return false;
        return await Call("SetAchv", async () =>
        {
            await reference(player + "/Pub/Achv").SetValueAsync(text).ConfigureAwait(false);
            return (object)true;
        }).ConfigureAwait(false) != null;
    }

    /// <summary>A read with the counted retry: at most <see cref="Retries"/> further attempts while the network is up.</summary>
    private async Task<DataSnapshot?> Read(string operation, string path)
    {
        for (var attempt = 0; ; attempt++)
        {
            var data = await Call(operation, () => reference(path).GetValueAsync()).ConfigureAwait(false);
            if (data != null) return data;
            if (!link.Network.IsReachable || attempt >= Retries) return null;
        }
    }

    private Task<T?> Call<T>(string operation, Func<Task<T>> call) where T : class => ServiceCall.Run(link, log, operation, call);
}
