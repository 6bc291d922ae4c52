using IdolArcade.App;
using IdolArcade.Cloud;
using IdolArcade.Cloud.Database;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Backend;

// Where the player's own records are, and the services over them.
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
    public DatabaseReference? MyPrivateUserRef => MyUserRef is { } u ? myPrivateUserRef ??= u.Child("Prvt") : null;
    public DatabaseReference? CoinRef => MyPrivateUserRef is { } p ? coinRef ??= p.Child("Coin") : null;

    private PlayerService? player;
    // commits told (any thread) and shown (main loop only)
    private long coinCommits, coinsShown, heartCommits, heartsShown;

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
            // the events come in commit order, but one may run at once on the main loop while an earlier one
            // still waits in the queue: the copy takes only a commit newer than the one it shows
            made.CoinsCommitted += total =>
            {
                var n = Interlocked.Increment(ref coinCommits);
                OnMainLoop(() =>
                {
                    if (n <= coinsShown) return;
                    coinsShown = n;
                    model.Coins = total;
                });
            };
            made.HeartsCommitted += h =>
            {
                var n = Interlocked.Increment(ref heartCommits);
                OnMainLoop(() =>
                {
                    if (n <= heartsShown) return;
                    heartsShown = n;
                    model.Private.LastEnergyUsedTime = h.Stamp;
                    model.Hearts = h.Hearts;
                });
            };
            return player = made;
        }
    }

    /// <summary>
    /// Adds (or spends) hearts by transaction, stamping the time of the change so that the countdown on screen
    /// and the refill after a restart agree; hearts stay between 0 and <see cref="PrivateUser.MaxEnergy"/>.
    /// True once stored.
    /// </summary>
    public async Task<bool> AddHearts(int add)
    {
        var (stamp, refill) = HeartChange();
        return await Player.AddHearts(add, stamp, refill).ConfigureAwait(false) != null;
    }

    /// <summary>
    /// For a heart change now: its stamp, and the refill by time that brings a stored count up to now first
    /// (the device shows refilled hearts the server does not hold yet).
    /// </summary>
    public (long Stamp, Func<int, long, int> Refill) HeartChange()
    {
        var now = ServerTime;
        var stamp = App.Player.HeartStamp(now);
        var economy = AppManager.Economy;
        return (stamp, (hearts, last) => Model.Economy.Refill(hearts, last, now.Ticks, economy.SecondsPerHeart, economy.RefillCap));
    }

    private OwnRecordService? own;

    /// <summary>The player's own records.</summary>
    public OwnRecordService Own => own ??= new OwnRecordService(this, App.Player, Player, LoggerFor(nameof(OwnRecordService)));
}
