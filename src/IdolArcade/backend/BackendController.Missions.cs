using IdolArcade.Cloud;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Backend;

// Paying a mission's reward.
public sealed partial class BackendController
{
    /// <summary>
    /// Pays <paramref name="done"/>'s reward and puts <paramref name="next"/> in its place in one atomic
    /// update of the player's node: the coins and the mission change together or not at all, so a
    /// restart never finds the reward paid with the mission still there, nor the mission gone unpaid.
    /// The device's coins change only once the update succeeded.
    /// </summary>
    public void ClaimMission(Mission done, Mission next, Action<bool> callback)
    {
        var user = MyUserRef;
        if (user == null || !CloudPath.IsValidKey(done.Key) || next.Key != done.Key)
        {
            Post(() => callback(false));
            return;
        }
        var current = Main?.privateUser.Coin ?? 0;
        var total = (long)Int128.Clamp((Int128)current + Math.Max(0, done.Reward), 0, long.MaxValue);
        var update = new Dictionary<string, object?>
        {
            ["Prvt/Coin"] = total,
            ["Mission/" + done.Key] = RecordJson.ToTree(next),
        };
        Start("ClaimMission", () => user.UpdateChildrenAsync(update)).ContinueWith(t =>
        {
            CleanTask(t);
            var ok = t.IsCompletedSuccessfully;
            if (!ok) logger.LogWarning("mission reward not paid: {Reason}", Reason(t));
            Post(() =>
            {
                if (ok && Main is { } m) m.Coin = total;
                else if (!ok) ShowNetworkNotice();
                callback(ok);
            });
        }, TaskScheduler.Default);
    }
}
