using IdolArcade.Cloud;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Backend;

// Paying a mission's reward.
public sealed partial class BackendController
{
    /// <summary>
    /// Pays <paramref name="done"/>'s reward and puts <paramref name="next"/> in its place in one atomic
    /// transaction (see <see cref="PlayerService.ClaimMission"/>): the coins and the mission change together or not at all, so a
    /// restart never finds the reward paid with the mission still there, nor the mission gone unpaid.
    /// The device's coins follow the committed total.
    /// </summary>
    public void ClaimMission(Mission done, Mission next, Action<bool> callback) =>
        Player.ClaimMission(done, next).ContinueWith(t =>
        {
            CleanTask(t);
            var ok = t.IsCompletedSuccessfully && t.Result != null;
            Post(() =>
            {
                if (!ok) ShowNetworkNotice();
                callback(ok);
            });
        }, TaskScheduler.Default);
}
