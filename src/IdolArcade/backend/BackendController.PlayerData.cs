using IdolArcade.App;
using IdolArcade.Cloud;
using IdolArcade.Cloud.Database;
using IdolArcade.Main;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Backend;

// The player's own record: loading, creating, and the plain-value writes of coins, hearts and names.
public sealed partial class BackendController
{
    /// <summary>"Users"/P/U for an account id, or none (with a log line) when the id cannot name a node.</summary>
    public string? UserPath(string uid)
    {
        if (uid.Length < 2 || !CloudPath.IsValidKey(uid))
        {
            // no id at all is "not signed in", not a bad id
            if (uid.Length > 0) logger.LogWarning("refused a player id that cannot name a node (length {Length})", uid.Length);
            return null;
        }
        return "Users/" + uid[..2] + "/" + uid;
    }

    private string? cachedFor;

    /// <summary>The player's node; the cached paths follow the signed-in account even before its change event arrives.</summary>
    public DatabaseReference? MyUserRef
    {
        get
        {
            var uid = MyUID;
            if (cachedFor != uid)
            {
                InitDR();
                cachedFor = uid;
            }
            return myUserRef ??= UserPath(uid) is { } p ? Ref(p) : null;
        }
    }
    public DatabaseReference? MyPublicUserRef => MyUserRef is { } u ? myPublicUserRef ??= u.Child("Pub") : null;
    public DatabaseReference? MyPrivateUserRef => MyUserRef is { } u ? myPrivateUserRef ??= u.Child("Prvt") : null;
    public DatabaseReference? CoinRef => MyPrivateUserRef is { } p ? coinRef ??= p.Child("Coin") : null;
    public DatabaseReference? MissionRef => MyUserRef is { } u ? missionRef ??= u.Child("Mission") : null;

    private static MainCanvas? Main => MainCanvas.Exists ? MainCanvas.Instance : null;

    /// <summary>The whole player node; tries again, with back-off, until it has it.</summary>
    public void GetAllMyData(Action<DataSnapshot> callback) => GetAllMyData(callback, 0);

    private void GetAllMyData(Action<DataSnapshot> callback, int attempt)
    {
        var node = MyUserRef;
        if (node == null) return;
        Start("GetAllMyData", node.GetValueAsync).ContinueWith(t =>
        {
            CleanTask(t);
            if (t.IsCompletedSuccessfully)
            {
                Post(() => callback(t.Result));
                return;
            }
            if (AppIsClosing) return;
            logger.LogWarning("player data not read ({Reason}); trying again", Reason(t));
            Post(() => StartTask(After(Backoff.After(attempt), () => GetAllMyData(callback, attempt + 1))));
        }, TaskScheduler.Default);
    }

    /// <summary>Writes both records in one atomic update, so a player never has one without the other.</summary>
    public void SetUserData(User publicUser, PrivateUser privateUser, Action<bool>? callback)
    {
        var user = MyUserRef;
        if (user == null)
        {
            if (callback != null) Post(() => callback(false));
            return;
        }
        var update = new Dictionary<string, object?>
        {
            ["Pub"] = RecordJson.ToTree(publicUser),
            ["Prvt"] = RecordJson.ToTree(privateUser),
        };
        Start("SetUserData", () => user.UpdateChildrenAsync(update)).ContinueWith(t =>
        {
            CleanTask(t);
            if (!t.IsCompletedSuccessfully) logger.LogError("player records not written: {Reason}", Reason(t));
            if (callback != null) Post(() => callback(t.IsCompletedSuccessfully));
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// A new player's records, tried again with back-off until they are stored; <paramref name="stored"/>
    /// runs only then. Going on without them would let the later plain writes make a partial node.
    /// </summary>
    public void StoreNewPlayer(User publicUser, PrivateUser privateUser, Action stored) =>
        StoreNewPlayer(publicUser, privateUser, stored, 0);

    private void StoreNewPlayer(User publicUser, PrivateUser privateUser, Action stored, int attempt) =>
        SetUserData(publicUser, privateUser, ok =>
        {
            if (ok)
            {
                stored();
                return;
            }
            RetryUntilDone(attempt, next => StoreNewPlayer(publicUser, privateUser, stored, next));
        });

    public void SetNickName(string nic, Action<bool> callback) =>
        WriteMember(MyPublicUserRef, "Nic", nic, ok =>
        {
            if (ok && Main is { } m) m.Nic = nic;
            callback(ok);
        });

    public void SetProfileMessage(string mes, Action<bool> callback) =>
        WriteMember(MyPublicUserRef, "Mes", mes, ok =>
        {
            if (ok && Main is { } m) m.Mes = mes;
            callback(ok);
        });

    /// <summary>Raises the stored level (never lowers it, whatever order the writes answer in); the device copy follows.</summary>
    public void SetLevel(int lev, Action? callback) =>
        Player.RaiseLevel(lev).ContinueWith(t =>
        {
            CleanTask(t);
            // a failed level write is silent: the level is written again at the next change
            if (!t.IsCompletedSuccessfully || t.Result is not { } stored) return;
            var model = App.Player;
            Post(() =>
            {
                if (model.Level < stored) model.Level = stored;
                callback?.Invoke();
            });
        }, TaskScheduler.Default);

    public void SetLastCheckedDate(string date, Action<bool>? callback) =>
        WriteMember(MyPrivateUserRef, "LastCheckedDate", date, ok =>
        {
            if (Main is { } m) m.privateUser.LastCheckedDate = date;
            callback?.Invoke(ok);
        });

    private PlayerService? player;

    /// <summary>The player's counters on the server; the device copy follows what it commits.</summary>
    public PlayerService Player
    {
        get
        {
            if (player != null) return player;
            var model = App.Player;
            var made = new PlayerService(Ref, () => UserPath(MyUID), Link, App.Options.Loggers.CreateLogger(nameof(PlayerService)), () => model.Private, RunAll)
            {
                RetryDelay = CountedCalls.Doubling(App.BackendSettings.RetryPause),
            };
            made.CoinsCommitted += total => Post(() => model.Coins = total);
            made.HeartsCommitted += h => Post(() =>
            {
                model.Private.LastEnergyUsedTime = h.Stamp;
                model.Hearts = h.Hearts;
            });
            return player = made;
        }
    }

    /// <summary>Adds (or spends) coins by transaction (see <see cref="PlayerService.AddCoins"/>); the callback hears whether it was stored.</summary>
    public void AddCoin(long add, Action<bool>? callback) => Adapt(Player.AddCoins(add), callback);

    /// <summary>
    /// Adds (or spends) hearts by transaction, stamping the time of the change so that the countdown on screen
    /// and the refill after a restart agree; hearts stay between 0 and <see cref="PrivateUser.MaxEnergy"/>.
    /// </summary>
    public void AddEnergy(int add, Action<bool>? callback)
    {
        var (stamp, refill) = HeartChange();
        Adapt(Player.AddHearts(add, stamp, refill), callback);
    }

    /// <summary>
    /// For a heart change now: its stamp, and the refill by time that brings a stored count up to now first
    /// (the device shows refilled hearts the server does not hold yet).
    /// </summary>
    public (long Stamp, Func<int, long, int> Refill) HeartChange()
    {
        var now = ServerTime;
        var stamp = Main?.EnergyStamp(now) ?? now.Ticks;
        var economy = AppManager.Economy;
        return (stamp, (hearts, last) => Model.Economy.Refill(hearts, last, now.Ticks, economy.SecondsPerHeart, economy.RefillCap));
    }

    /// <summary>A service's answer (none = failed) handed to a callback on the main loop.</summary>
    private void Adapt<T>(Task<T> task, Action<bool>? callback) =>
        task.ContinueWith(t =>
        {
            CleanTask(t);
            if (callback != null) Post(() => callback(t.IsCompletedSuccessfully && t.Result != null));
        }, TaskScheduler.Default);

    /// <summary>Another player's nickname, or none when it cannot be read or the player has none.</summary>
    public void GetNickName(string uid, Action<string?> callback)
    {
        var path = UserPath(uid);
        if (path == null)
        {
            Post(() => callback(null));
            return;
        }
        Start("GetNickName", () => Ref(path + "/Pub/Nic").GetValueAsync()).ContinueWith(t =>
        {
            CleanTask(t);
            var nic = t.IsCompletedSuccessfully ? t.Result.Value as string : null;
            Post(() => callback(nic));
        }, TaskScheduler.Default);
    }

    /// <summary>Sets one child and hands whether it worked to <paramref name="onMain"/> on the main loop.</summary>
    private void WriteMember(DatabaseReference? parent, string member, object value, Action<bool> onMain)
    {
        if (parent == null)
        {
            Post(() => onMain(false));
            return;
        }
        Start("Set" + member, () => parent.Child(member).SetValueAsync(value)).ContinueWith(t =>
        {
            CleanTask(t);
            if (!t.IsCompletedSuccessfully) logger.LogWarning("{Member} not written: {Reason}", member, Reason(t));
            Post(() => onMain(t.IsCompletedSuccessfully));
        }, TaskScheduler.Default);
    }
}
