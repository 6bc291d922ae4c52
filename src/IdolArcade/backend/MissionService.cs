using IdolArcade.Cloud;
using IdolArcade.Main;
using IdolArcade.Platform.Time;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Backend;

/// <summary>
/// The missions of the game list: made, moved on, and claimed (the reward and the next mission in one
/// transaction, see <see cref="PlayerService.ClaimMission"/>). Expected failures are results.
/// </summary>
public sealed class MissionService(IBackendSession session, PlayerService player, ILogger log)
{
    private readonly SessionCalls calls = new(session, log);

    /// <summary>A new mission for a game kind: the same card game draws its kind, every size is a fair draw.</summary>
    public static Mission NewMission(TypeOfGame game, IRandomSource random)
    {
        var kind = game == TypeOfGame.SameCard && random.Next(2) == 1 ? KindOfMission.Combo : KindOfMission.ClearRound;
        var size = random.Next(3);
        return new Mission { Key = game.ToString(), Name = kind.ToString(), Goal = 30 + 10 * size, Reward = 3000 + 1000 * size };
    }

    private string? MissionPath(Mission mission) =>
        session.UserPath(session.MyUID) is { } me && CloudPath.IsValidKey(mission.Key) ? me + "/Mission/" + mission.Key : null;

    /// <summary>Stores a new mission under its game; true once stored.</summary>
    public Task<bool> Make(Mission mission)
    {
        if (MissionPath(mission) is not { } path) return Task.FromResult(false);
        var json = RecordJson.Write(mission);
        return calls.Write("MakeMission", () => session.Ref(path).SetRawJsonValueAsync(json));
    }

    /// <summary>Stores a mission's progress; true once stored.</summary>
    public Task<bool> StoreProgress(Mission mission)
    {
        if (MissionPath(mission) is not { } path) return Task.FromResult(false);
        var value = mission.Value;
        return calls.Write("SetValue", () => session.Ref(path + "/Value").SetValueAsync(value));
    }

    /// <summary>
    /// Pays <paramref name="done"/>'s reward and puts <paramref name="next"/> in its place, all or nothing;
    /// the device's coins follow the committed total. A failure shows the network notice.
    /// </summary>
    public async Task<bool> Claim(Mission done, Mission next)
    {
        var ok = await player.ClaimMission(done, next).ConfigureAwait(false) != null;
        if (!ok) session.NetworkTrouble();
        return ok;
    }
}
