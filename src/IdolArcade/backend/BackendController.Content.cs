/*
 * Moves the group catalogue, missions, messages, activity records and announcements between the
 * game and nodes of the cloud database, with most records passing through RecordJson as JSON text.
 * The usual path checks the node or key, runs the call through Start, then passes the finished
 * task to CleanTask in a thread-pool continuation and gives the caller's callback to Post instead
 * of running it there. Failure is handled per operation: the catalogue read repeats, GetAchvData
 * follows the counted retry, and other calls report false, only log, or stay silent.
 */
using IdolArcade.App;
using IdolArcade.Cloud.Database;
using IdolArcade.Main;
using IdolArcade.Platform.Time;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Backend;

// The catalogue, missions, activity records, the mailbox and announcements.
public sealed partial class BackendController
{
    /// <summary>
    /// Reads the catalogue in the order the children arrive. A child that does not parse is skipped with a
    /// log line; a failed read tries again with back-off (and the network notice while offline).
    /// </summary>
    public void GetGroupInfo(Action<Dictionary<string, GroupInfo>> _callback) => GetGroupInfo(_callback, 0);

    /// <summary>
    /// The attempt count sets only the length of the wait and never ends the retries. The callback
    /// therefore runs once, after a read succeeds, and not at all if the app closes first.
    /// </summary>
    private void GetGroupInfo(Action<Dictionary<string, GroupInfo>> callback, int attempt)
    {
        Start("GetGroupInfo", () => Ref("GroupInfo").GetValueAsync()).ContinueWith(t =>
        {
            CleanTask(t);
            if (!t.IsCompletedSuccessfully)
            {
                logger.LogWarning("GetGroupInfo Is Fault");
                if (AppIsClosing) return;
                Post(() =>
                {
                    // Reachability is checked when the posted action runs. The notice does not
                    // replace the retry: attempt 0 waits Backoff(0) and attempt 1 waits
                    // Backoff(1), online or offline.
                    if (!Link.Network.IsReachable) ShowNetworkNotice();
                    StartTask(After(Backoff(attempt), () => GetGroupInfo(callback, attempt + 1)));
                });
                return;
            }
            var map = new Dictionary<string, GroupInfo>();
            // A single value has no children, so the loop below would give an empty map without a
            // word; the log line tells this case from an absent node.
            if (t.Result.Exists && !t.Result.HasChildren) logger.LogWarning("the catalogue is a single value, not a list of groups; it is read as empty");
            foreach (var child in t.Result.Children)
            {
                var info = RecordJson.TryRead<GroupInfo>(child.GetRawJsonValue());
                if (info == null)
                {
                    logger.LogWarning("catalogue entry {Key} does not parse; skipped", child.Key);
                    continue;
                }
                // The node's own key is used, whatever key the record itself holds.
                map[child.Key] = info;
            }
            Post(() => callback(map));
        }, TaskScheduler.Default);
    }

    /// <summary>Writes a whole catalogue record; nothing waits for it.</summary>
    public void UpdateGroupInfo(GroupInfo info)
    {
        // The key becomes part of the path, so it must be able to name a node before the whole
        // record there is replaced.
        if (!Cloud.CloudPath.IsValidKey(info.Key))
        {
            logger.LogWarning("catalogue record with an unusable key not written");
            return;
        }
        CleanTask(Start("UpdateGroupInfo", () => Ref("GroupInfo/" + info.Key).SetRawJsonValueAsync(RecordJson.Write(info))));
    }

    // ---- missions ----

    /// <summary>A new mission for a game kind: the same card game draws its kind, every size is a fair draw.</summary>
    public static Mission NewMission(TypeOfGame game, IRandomSource random)
    {
        // The second draw happens only for SameCard, because && stops early; other games use one
        // number of the random source, SameCard two.
        var kind = game == TypeOfGame.SameCard && random.Next(2) == 1 ? KindOfMission.Combo : KindOfMission.ClearRound;
        var size = random.Next(3);
        // A size draw of 0, 1 or 2 gives goals of 30, 40 or 50 and rewards of 3000, 4000 or 5000.
        // The key is the game's name, so storing a new mission replaces the earlier one of that
        // game.
        return new Mission { Key = game.ToString(), Name = kind.ToString(), Goal = 30 + 10 * size, Reward = 3000 + 1000 * size };
    }

    public void MakeMission(Mission mission, Action<bool> callback)
    {
        var node = MissionRef;
        if (node == null || !Cloud.CloudPath.IsValidKey(mission.Key))
        {
            Post(() => callback(false));
            return;
        }
        // Serialised before Start, so the written text does not depend on later changes to the
        // mission object.
        var json = RecordJson.Write(mission);
        Start("MakeMission", () => node.Child(mission.Key).SetRawJsonValueAsync(json)).ContinueWith(t =>
        {
            CleanTask(t);
            Post(() => callback(t.IsCompletedSuccessfully));
        }, TaskScheduler.Default);
    }

    public void UpdateMission(Mission mission, Action<bool>? callback)
    {
        var node = MissionRef;
        if (node == null || !Cloud.CloudPath.IsValidKey(mission.Key))
        {
            if (callback != null) Post(() => callback(false));
            return;
        }
        // Only the progress value is written; the stored name, goal and reward stay as they are.
        WriteMember(node.Child(mission.Key), "Value", mission.Value, ok => callback?.Invoke(ok));
    }

    /// <summary>
    /// The callback means the attempt is over, not that the mission is gone: it also runs after a
    /// failed removal or when there is no usable node.
    /// </summary>
    public void RemoveMission(Mission mission, Action callback)
    {
        var node = MissionRef;
        if (node == null || !Cloud.CloudPath.IsValidKey(mission.Key))
        {
            Post(callback);
            return;
        }
        Start("RemoveMission", () => node.Child(mission.Key).RemoveValueAsync()).ContinueWith(t =>
        {
            CleanTask(t);
            Post(callback);
        }, TaskScheduler.Default);
    }

    public void RemoveMessage(Message mes, Action<bool>? callback)
    {
        var user = MyUserRef;
        if (user == null || !Cloud.CloudPath.IsValidKey(mes.Key))
        {
            if (callback != null) Post(() => callback(false));
            return;
        }
        Start("RemoveMessage", () => user.Child("Mes/" + mes.Key).RemoveValueAsync()).ContinueWith(t =>
        {
            CleanTask(t);
            if (callback != null) Post(() => callback(t.IsCompletedSuccessfully));
        }, TaskScheduler.Default);
    }

    // ---- activity records ----

    public void SetAchv(string achv)
    {
        // Sets one value on the player's public node, apart from the records UpdateAchv writes
        // below MyUserRef. Without a public node nothing is written.
        if (MyPublicUserRef is { } pub) CleanTask(Start("SetAchv", () => pub.Child("Achv").SetValueAsync(achv)));
    }

    /// <summary>Writes activity records "/T/G" below the player's "Achv" node in one update.</summary>
    public void UpdateAchv(IReadOnlyDictionary<string, object?> updates, Action<bool> callback)
    {
        var user = MyUserRef;
        if (user == null)
        {
            Post(() => callback(false));
            return;
        }
        var relative = new Dictionary<string, object?>(updates.Count);
        // Paths must be relative to the "Achv" node, so "/T/G" becomes "T/G".
        foreach (var (key, value) in updates) relative[key.TrimStart('/')] = value;
        Task task;
        try
        {
            // An exception thrown here leaves no task to continue from, so the catch answers the
            // caller itself; a failure inside the task reaches the continuation below.
            task = Start("UpdateAchv", () => user.Child("Achv").UpdateChildrenAsync(relative));
        }
        catch (Exception e)
        {
            logger.LogWarning("activity records not written: {Reason}", e.Message);
            Post(() => callback(false));
            return;
        }
        task.ContinueWith(t =>
        {
            CleanTask(t);
            Post(() => callback(t.IsCompletedSuccessfully));
        }, TaskScheduler.Default);
    }

    public void GetAchvData(string group, Action<AchvData?> callback, int @try)
    {
        if (!Cloud.CloudPath.IsValidKey(group))
        {
            Post(() => callback(null));
            return;
        }
        Start("GetAchvData", () => Ref("Achv/" + group).GetValueAsync()).ContinueWith(t =>
        {
            CleanTask(t);
            if (t.IsCompletedSuccessfully)
            {
                // A successful read without a usable record gives a blank AchvData, so null is
                // left for an unusable group key or a retry that gave up.
                var data = RecordJson.TryRead<AchvData>(t.Result.GetRawJsonValue()) ?? new AchvData();
                Post(() => callback(data));
                return;
            }
            CountedRetry(@try, next => GetAchvData(group, callback, next), () => callback(null));
        }, TaskScheduler.Default);
    }

    /// <summary>The announcements in key order; entries that do not parse are skipped.</summary>
    public void GetPopUps(Action<List<PopUp>> callback)
    {
        Start("GetPopUps", () => Ref("PopUp").GetValueAsync()).ContinueWith(t =>
        {
            CleanTask(t);
            if (!t.IsCompletedSuccessfully)
            {
                logger.LogWarning("announcements not read: {Reason}", Reason(t));
                // The callback is not run after a failed read, and no retry follows.
                return;
            }
            var list = new List<PopUp>();
            foreach (var child in t.Result.Children)
            {
                if (RecordJson.TryRead<PopUp>(child.GetRawJsonValue()) is { } p) list.Add(p);
                else logger.LogWarning("announcement {Key} does not parse; skipped", child.Key);
            }
            Post(() => callback(list));
        }, TaskScheduler.Default);
    }
}
