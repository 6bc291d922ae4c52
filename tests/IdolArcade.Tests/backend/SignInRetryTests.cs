/*
 * Starts whole games while the sign-in is made to fail, is throttled or loses the network, and
 * checks which account comes out. Failures are injected through CloudLink.FailWhen, which receives
 * an operation's name and fails that call by returning true, so it has to be set before the start.
 * The tests with kept credentials first run KeepLinkedPlayer on a temporary folder, then open a
 * second game on that folder and compare account ids.
 */
using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Tests.Support;

namespace IdolArcade.Tests.Backend;

public class SignInRetryTests
{
    [Theory]
    [InlineData(2)]  // fewer than the counted tries: no notice needed
    [InlineData(5)]  // more: the network notice shows while it keeps trying
    public void Failed_anonymous_sign_ins_are_tried_again_until_a_fresh_player_reaches_the_main_screen(int failures)
    {
        using var f = new GameFixture();
        var seen = 0;
        // The && means only sign-in calls are counted. With failures at 2, the calls see 0 and 1
        // and fail, the third sees 2 and passes, and seen ends at 3, which is failures + 1.
        f.App.CloudLink.FailWhen = op => op == "SignInAnonymously" && seen++ < failures;
        f.StartToMain();
        var account = f.Backend.SignIn.Account!;
        Assert.True(account.IsAnonymous);
        Assert.Equal(failures + 1, seen);
        // The notice must show exactly when the failures exceed MaxRetry. The two rows cover both
        // sides only while MaxRetry is at least 2 and below 5.
        Assert.Equal(failures > CountedCalls.MaxRetry, f.Notices.NetworkNotices > 0);
    }

    [Theory]
    [InlineData(2)]  // twice failed is not twice refused: no switch to an anonymous account
    [InlineData(5)]
    public void Failed_log_ins_with_kept_credentials_are_tried_again_and_stay_the_same_player(int failures)
    {
        var folder = Directory.CreateTempSubdirectory("idolarcade-test-").FullName;
        try
        {
            // The first game is disposed by the time this returns, so the second can open the
            // folder.
            var id = KeepLinkedPlayer(folder);

            using var second = new GameFixture(dataFolder: folder);
            var seen = 0;
            second.App.CloudLink.FailWhen = op => op == "LogIn" && seen++ < failures;
            second.StartToMain();
            var account = second.Backend.SignIn.Account!;
            Assert.False(account.IsAnonymous);
            // The same id shows that the retries used the kept credentials and did not end on a
            // newly made account.
            Assert.Equal(id, account.Id);
            Assert.Equal(failures + 1, seen);
            Assert.Equal(failures > CountedCalls.MaxRetry, second.Notices.NetworkNotices > 0);
        }
        finally
        {
            // The game is disposed on leaving the try block, before this delete. A file still held
            // open only leaves the folder behind and does not fail the test.
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    // the accounts service's throttle counts on game time, so the test steps it
    private sealed class GameTime(IdolArcade.Platform.Time.GameClock clock) : TimeProvider
    {
        /// <summary>
        /// The real time is read once; after that the clock moves only as the game is stepped, so a
        /// 20-second lock passes without a real wait.
        /// </summary>
        private readonly DateTimeOffset start = DateTimeOffset.UtcNow;

        public override DateTimeOffset GetUtcNow() => start + TimeSpan.FromSeconds(clock.Time);
    }

    [Fact]
    public void Kept_credentials_throttled_at_start_up_wait_out_the_lock_and_sign_in_as_the_same_player()
    {
        var folder = Directory.CreateTempSubdirectory("idolarcade-test-").FullName;
        try
        {
            var id = KeepLinkedPlayer(folder);

            // Declared first because the lambda below reads second.App for its clock. That works
            // only if the cloud is opened after the constructor has returned and the variable is
            // set.
            GameFixture second = null!;
            second = new GameFixture(dataFolder: folder, openCloud: async (dir, loggers) =>
            {
                // With one free failure, the first wrong guess below costs nothing and the second
                // brings on the 20-second delay.
                var options = new Cloud.Accounts.AuthOptions
                {
                    Pbkdf2Iterations = 1_000,
                    SignInFreeFailures = 1,
                    SignInDelay = TimeSpan.FromSeconds(20),
                    Clock = new GameTime(second.App.Scene.Clock),
                };
                var services = await IdolArcade.Backend.CloudServices.OpenEmbeddedAsync(dir, loggers, options, IdolArcade.App.GameApp.Version);
                // someone guessed at the address meanwhile: it is locked when the game starts
                for (var i = 0; i < 2; i++)
                    await Assert.ThrowsAsync<Cloud.Accounts.AuthException>(() => services.Auth.SignInWithEmailAsync("fan@example.com", "guess-" + i));
                return services;
            });
            using (second)
            {
                var logIns = 0;
                // This handler only counts log-ins and lets each one through; the refusal comes
                // from the accounts service itself.
                second.App.CloudLink.FailWhen = op =>
                {
                    if (op == "LogIn") Interlocked.Increment(ref logIns);
                    return false;
                };
                second.StartToMain();
                var account = second.Backend.SignIn.Account!;
                Assert.False(account.IsAnonymous);
                Assert.Equal(id, account.Id);
                // One refused log-in and one that succeeds make at least two. The exact number
                // depends on how the retries are spaced against the lock, so it is not fixed here.
                Assert.True(Volatile.Read(ref logIns) >= 2, "the locked log-in was not tried again");
                // the player was told how long, not that the password is wrong
                Assert.Contains("초", second.Notices.LastAccountNotice, StringComparison.Ordinal);
            }
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public void Without_a_network_the_sign_in_waits_with_the_notice_and_goes_on_when_it_returns()
    {
        using var f = new GameFixture();
        var started = false;
        f.App.Started += () => started = true;
        // the connection drops just as the sign-in goes out
        f.App.CloudLink.FailWhen = op =>
        {
            // Reachability is dropped inside the failing call, so the game is already offline when
            // it handles the failure.
            if (op != "SignInAnonymously") return false;
            f.App.Network.IsReachable = false;
            return true;
        };
        // Started directly and stepped by hand, because the main screen can't be reached while the
        // network is down.
        f.App.Start();
        Assert.True(f.StepUntil(() => f.Notices.NetworkNotices > 0));
        // Ten seconds of game time offline must neither produce an account nor end the wait.
        f.Host.StepSeconds(10);
        Assert.Null(f.Backend.SignIn.Account);
        // Cleared before the network returns; otherwise the next attempt would take the connection
        // down again.
        f.App.CloudLink.FailWhen = null;
        f.App.Network.IsReachable = true;
        Assert.True(f.StepUntil(() => started));
        Assert.True(f.Backend.SignIn.Account!.IsAnonymous);
    }

    /// <summary>A first run on <paramref name="folder"/> links its player to an e-mail and keeps the credentials; its id.</summary>
    private static string KeepLinkedPlayer(string folder)
    {
        // The player begins anonymous and is then linked to the e-mail. The address must be the
        // one the throttling test guesses at, or the lock would fall on another account.
        using var first = new GameFixture(dataFolder: folder);
        first.StartToMain();
        Assert.True(first.Finish(first.Backend.SignIn.ChangeAnonyToEmail("fan@example.com", "secret-1")));
        // Stored by hand under the keys the start-up reads, so the next game on this folder logs
        // in with them.
        first.App.Credentials.Set(IntroLoadingCanvas.EMAIL, "fan@example.com");
        first.App.Credentials.Set(IntroLoadingCanvas.PASSWORD, "secret-1");
        return first.Backend.MyUID;
    }
}
