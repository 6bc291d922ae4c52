/*
 * Exercises the backend behind a running game: the server timestamp with its retries, the server
 * clock and its day change, and what log-in, sign-up and sign-out do to the player id and the
 * manager mode. Most tests start from SignedIn, which brings a fixture to the main screen with an
 * anonymous account. Work is begun as a task and then carried on by stepping frames until it ends
 * or a condition holds. Failures are brought about through CloudLink.FailWhen and
 * Network.IsReachable, and notices are compared with a count taken beforehand.
 */
using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Cloud.Accounts;
using IdolArcade.Tests.Support;

namespace IdolArcade.Tests.Backend;

public class BackendControllerTests
{
    /// <summary>
    /// Blocks for up to 10 seconds on the read and counts a read that is not done by then as not
    /// existing, so a false result can also mean a slow one.
    /// </summary>
    private static bool Exists(GameFixture f, string path)
    {
        var read = f.Backend.Ref(path).GetValueAsync();
        return read.Wait(TimeSpan.FromSeconds(10)) && read.Result.Exists;
    }

    /// <summary>
    /// The caller owns the fixture and must dispose it.
    /// </summary>
    private static GameFixture SignedIn(BackendSettings? settings = null)
    {
        var f = new GameFixture(backend: settings);
        f.StartToMain();
        return f;
    }

    // The counted retry of the server timestamp: failures before success, and whether the network is up
    // at the first failure. Expected: the value handed back, attempts made, network notices shown.
    [Theory]
    [InlineData(0, true, true, 1, 0)]
    [InlineData(2, true, true, 3, 0)]
    [InlineData(99, true, false, 4, 0)] // network up: three further attempts, then -1
    [InlineData(1, false, true, 2, 1)]  // network down at the failure: one notice, resumes when it returns
    public void Timestamp_uses_the_counted_retry(int failures, bool networkUp, bool succeeds, int attempts, int notices)
    {
        using var f = SignedIn();
        var made = 0;
        // Asked for each cloud operation by name; others pass and are not counted. With failures
        // at 2, attempts 1 and 2 fail and the third goes through.
        f.App.CloudLink.FailWhen = op =>
        {
            if (op != "GetTimeStamp") return false;
            made++;
            // The network drops during the first attempt, so the backend finds it down when it
            // deals with that failure.
            if (!networkUp && made == 1) f.App.Network.IsReachable = false;
            return made <= failures;
        };
        var noticesBefore = f.Notices.NetworkNotices;
        var stamp = f.Backend.Clock.GetTimeStamp();
        if (!networkUp)
        {
            f.StepUntil(() => f.Notices.NetworkNotices > noticesBefore);
            // One more second of frames with the network still down: the task must neither end nor
            // use up its attempts meanwhile.
            f.Host.StepSeconds(1);
            Assert.False(stamp.IsCompleted); // waiting for the network
            f.App.Network.IsReachable = true;
        }
        var result = f.Finish(stamp);
        Assert.Equal(succeeds, result > 0);
        if (!succeeds) Assert.Equal(-1, result);
        Assert.Equal(attempts, made);
        Assert.Equal(notices, f.Notices.NetworkNotices - noticesBefore);
    }

    [Fact]
    public async Task Two_players_sharing_a_time_bucket_each_get_their_own_write()
    {
        using var f = SignedIn();
        // The bucket is named by the first two characters of the player id, so players whose ids
        // begin alike share it.
        var p = f.Backend.MyUID[..2];
        var stamp = f.Backend.Clock.GetTimeStamp();
        // another player's write to the same bucket does not become this player's clock
        await f.Backend.Ref("Time/" + p).SetValueAsync(1L);
        var mine = f.Finish(stamp);
        // A present-day time in Unix milliseconds lies above this limit, while the other player's
        // value is 1, so the two cannot be mixed up.
        Assert.True(mine > 1_600_000_000_000L);
    }

    /// <summary>
    /// Start time, seconds to let pass and the day changes expected: 23:59:58 plus 3 seconds is
    /// 00:00:01 of the next day. In the leap year 2028 that day is 29 February, so the month stays
    /// the same.
    /// </summary>
    public static TheoryData<DateTime, float, int> DayChanges => new()
    {
        { new DateTime(2026, 12, 14, 23, 59, 58), 3, 1 },
        { new DateTime(2026, 12, 31, 23, 59, 58), 3, 1 }, // the month end changes the day too
        { new DateTime(2026, 1, 31, 23, 59, 58), 3, 1 },
        { new DateTime(2026, 12, 14, 12, 0, 0), 5, 0 },
        { new DateTime(2028, 2, 28, 23, 59, 58), 3, 1 },
    };

    [Theory]
    [MemberData(nameof(DayChanges))]
    public void Server_clock_changes_the_day_whenever_the_date_changes(DateTime start, float seconds, int changes)
    {
        using var f = SignedIn();
        var seen = 0;
        f.Backend.Clock.DayChanged += () => seen++;
        // Set after subscribing, so a change raised by the setting itself would be counted too;
        // the noon row, which expects 0, allows none.
        f.Backend.ServerTime = start;
        f.Host.StepSeconds(seconds);
        Assert.Equal(changes, seen);
        // the clock is the server's time plus elapsed monotonic time: no drift
        Assert.Equal(start.AddSeconds(seconds), f.Backend.ServerTime, TimeSpan.FromMilliseconds(100));
    }

    [Fact]
    public void Server_time_is_the_smallest_date_before_the_clock_runs_and_utc9_after()
    {
        using var f = new GameFixture();
        Assert.Equal(DateTime.MinValue, f.Backend.ServerTime);
        f.StartToMain();
        // The clock shows UTC plus nine hours whatever the time zone of the machine, so the
        // expected value is built from UtcNow. The minute of tolerance leaves room for a slow
        // start.
        var expected = DateTime.UtcNow.AddHours(9);
        Assert.Equal(expected, f.Backend.ServerTime, TimeSpan.FromMinutes(1));
    }

    [Theory]
    [InlineData("boss@example.com", "boss@example.com", true)]
    [InlineData("boss@example.com", "Boss@example.com", false)] // the manager e-mail is compared exactly
    [InlineData("", "boss@example.com", false)]
    public async Task E_mail_log_in_marks_the_left_anonymous_account_and_sets_manager_mode(string manager, string typed, bool isManager)
    {
        using var f = SignedIn(new BackendSettings { ManagerEmail = manager });
        // Read before the log-in, which replaces MyUID with the id of the e-mail account.
        var anonymous = f.Backend.MyUID;
        // the e-mail account exists already (made on another device)
        using (var other = AuthService.OpenSqlite(f.DataFolder, new AuthOptions { Pbkdf2Iterations = 1_000 }))
            await other.SignUpWithEmailAsync("boss@example.com", "secret-1");

        // The address typed with a capital B still logs in, so accounts are matched without regard
        // to case, and only the manager rule tells the two spellings apart.
        var ok = f.Finish(f.Backend.SignIn.LogIn(typed, "secret-1"));
        Assert.True(ok);
        Assert.Equal(isManager, AppManager.ManagerMode);
        Assert.NotEqual(anonymous, f.Backend.MyUID);
        // The mark may be written after the log-in has returned, so it is waited for.
        Assert.True(f.StepUntil(() => Exists(f, "JunkID/" + anonymous)));
    }

    [Fact]
    public async Task A_failed_log_in_writes_no_junk_mark_and_an_account_change_clears_manager_mode()
    {
        using var f = SignedIn(new BackendSettings { ManagerEmail = "boss@example.com" });
        var anonymous = f.Backend.MyUID;
        // Uses the manager's own address, so that the wrong password is the only reason for the
        // refusal.
        var ok = f.Finish(f.Backend.SignIn.LogIn("boss@example.com", "wrong-password"));
        Assert.False(ok);
        Assert.False((await f.Backend.Ref("JunkID/" + anonymous).GetValueAsync()).Exists);

        // Switched on by hand, since the failed log-in gave no manager mode that the sign-out
        // could clear.
        AppManager.ManagerMode = true;
        f.Backend.Auth!.SignOut();
        Assert.True(f.StepUntil(() => !AppManager.ManagerMode));
    }

    /// <summary>
    /// Linking adds the e-mail to the account in use and does not switch to another, so what is
    /// stored under the player id still belongs to the player.
    /// </summary>
    [Fact]
    public void Linking_keeps_the_player_id()
    {
        using var f = SignedIn();
        var id = f.Backend.MyUID;
        var ok = f.Finish(f.Backend.SignIn.ChangeAnonyToEmail("fan@example.com", "secret-1"));
        Assert.True(ok);
        Assert.Equal(id, f.Backend.MyUID);
        Assert.False(f.Backend.SignIn.Account!.IsAnonymous);
    }

    // Signing up follows the same manager rule as logging in: on at once, not only from the next start.
    [Theory]
    [InlineData("boss@example.com", "boss@example.com", false, true)]
    [InlineData("boss@example.com", "Boss@example.com", false, false)]
    [InlineData("", "boss@example.com", false, false)]
    [InlineData("boss@example.com", "fan@example.com", true, false)] // a manager mode left on is put off
    public void Signing_up_sets_manager_mode_by_the_log_in_rule(string manager, string typed, bool wasOn, bool isManager)
    {
        using var f = SignedIn(new BackendSettings { ManagerEmail = manager });
        // ManagerMode is static and outlives a fixture, so each case sets its own starting state.
        AppManager.ManagerMode = wasOn;
        var ok = f.Finish(f.Backend.SignIn.ChangeAnonyToEmail(typed, "secret-1"));
        Assert.True(ok);
        Assert.Equal(isManager, AppManager.ManagerMode);
    }

    [Fact]
    public void Several_offline_failures_at_once_show_one_network_notice()
    {
        using var f = SignedIn();
        var before = f.Notices.NetworkNotices;
        f.App.Network.IsReachable = false;
        // Three requests are started together with the network down, so each of them has its own
        // reason to call for a notice.
        var stamps = Enumerable.Range(0, 3).Select(_ => f.Backend.Clock.GetTimeStamp()).ToList();
        f.StepUntil(() => f.Notices.NetworkNotices > before);
        // Frames go on for a second after the first notice, to give a second one the time to show
        // up.
        f.Host.StepSeconds(1);
        Assert.Equal(1, f.Notices.NetworkNotices - before);
        f.App.Network.IsReachable = true;
        // With the network back all three must finish, which shows that the requests without a
        // notice of their own were waiting too.
        f.Finish(Task.WhenAll(stamps));
    }
}
