/*
 * Checks how the game starts: the version comparison as a pure function, then whole runs of a game
 * built by `GameFixture`. A run is driven by hand: the test subscribes to `Started` or calls
 * `StartToMain`, then steps the game until a condition holds, so nothing moves between steps.
 * Faults are set through the fixture's own switches (an offline backend, `Network.IsReachable`,
 * `CloudLink.FailWhen`, stored credentials) and the tests look at the loading text, the account or
 * the screens that result. Failures meant for start-up itself have to be set before it begins.
 */
using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Main;
using IdolArcade.Tests.Support;

namespace IdolArcade.Tests.Backend;

public class StartupTests
{
    [Theory]
    [InlineData("1.4", "1.5", true)]
    [InlineData("2.0", "1.9", false)]   // compared as (major, minor): a newer major is never behind
    [InlineData("1.5.3", "1.5.9", false)] // further parts ignored
    [InlineData("1.9", "1.10", true)]   // numbers, not text
    [InlineData("0.9.9", "1.0", true)]
    [InlineData("1.5", "1.5", false)]
    [InlineData("1", "2", false)]       // fewer than two numeric parts: the check is skipped
    [InlineData("1.5", "x.y", false)]
    [InlineData("1.5", "", false)]
    public void Update_is_required_only_when_major_minor_is_behind(string app, string server, bool required) =>
        Assert.Equal(required, IntroLoadingCanvas.UpdateRequired(app, server));

    [Fact]
    public void A_fresh_install_signs_in_anonymously_and_a_second_run_is_the_same_player()
    {
        // This folder is all that the two runs share, so an equal account id in the second run can
        // only come from what the first one left there. The first fixture is closed by its own
        // block before the second opens the folder.
        var folder = Directory.CreateTempSubdirectory("idolarcade-test-").FullName;
        string firstId;
        using (var first = new GameFixture(dataFolder: folder))
        {
            first.StartToMain();
            var account = first.Backend.SignIn.Account!;
            Assert.True(account.IsAnonymous);
            firstId = account.Id;
            // the main screen is the bottom of the stack and the start-up screen has gone
            first.StepUntil(() => !IntroLoadingCanvas.Exists);
            Assert.IsType<MainCanvas>(Assert.Single(first.Manager.UIList));
            Assert.True(MainCanvas.Instance!.IsCanvasShown);
        }
        try
        {
            using var second = new GameFixture(dataFolder: folder);
            second.StartToMain();
            Assert.Equal(firstId, second.Backend.SignIn.Account!.Id);
        }
        finally
        {
            // `second` is declared inside the `try`, so it is disposed before this delete runs,
            // also when an assertion fails.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Start_up_waits_for_the_network_and_goes_on_when_it_returns()
    {
        using var f = new GameFixture(backend: new BackendSettings { Offline = true });
        var started = false;
        f.App.Started += () => started = true;
        f.App.Start();
        // the cache trim before it runs in the background and may take a while on a busy machine
        Assert.True(f.StepUntil(() => f.Host.TextOf("descriptionText").StartsWith(IntroLoadingCanvas.CheckNetwork, StringComparison.Ordinal)));
        // Three more seconds without a network must change nothing: the text stays and the backend
        // is still not initialised. Only then is the network switched on, so the start that
        // follows is caused by its return.
        f.Host.StepSeconds(3);
        Assert.StartsWith(IntroLoadingCanvas.CheckNetwork, f.Host.TextOf("descriptionText"));
        Assert.False(f.Backend.BackendIsInited);
        f.App.Network.IsReachable = true;
        Assert.True(f.StepUntil(() => started));
    }

    [Fact]
    public void Without_a_network_start_up_says_so_and_goes_on_when_it_returns()
    {
        using var f = new GameFixture(backend: new BackendSettings { Offline = true });
        var started = false;
        f.App.Started += () => started = true;
        f.App.Start();
        Assert.True(f.StepUntil(() => f.Host.TextOf("descriptionText").StartsWith(IntroLoadingCanvas.NoNetwork, StringComparison.Ordinal), 2_000),
            "start-up never said there is no network");
        f.App.Network.IsReachable = true;
        Assert.True(f.StepUntil(() => started));
    }

    [Fact]
    public void The_main_screen_shows_a_badge_while_offline()
    {
        using var f = new GameFixture();
        f.StartToMain();
        var badge = IdolArcade.Main.MainCanvas.Instance!.offlineBadge;
        // The hidden state is awaited first, so the two waits below see real changes, off to on
        // and on to off, and not a state left from start-up.
        Assert.True(f.StepUntil(() => !badge.ActiveSelf, 30));
        f.App.Network.IsReachable = false;
        Assert.True(f.StepUntil(() => badge.ActiveSelf, 30), "no badge while offline");
        f.App.Network.IsReachable = true;
        Assert.True(f.StepUntil(() => !badge.ActiveSelf, 30), "the badge stayed after the network returned");
    }

    [Fact]
    public void Version_wait_gives_up_after_two_seconds_and_start_up_goes_on()
    {
        using var f = new GameFixture();
        // Every version read fails, so no answer can arrive; reaching the main screen shows that
        // start-up does not depend on one.
        f.App.CloudLink.FailWhen = op => op == "GetVersion";
        f.StartToMain();
        Assert.NotNull(f.Backend.SignIn.Account);
    }

    [Fact]
    public void Stored_credentials_refused_twice_fall_back_to_an_anonymous_player()
    {
        using var f = new GameFixture();
        // Both values are stored before start-up runs, so that it finds them and tries them before
        // any anonymous sign-in.
        f.App.Credentials.Set(IntroLoadingCanvas.EMAIL, "nobody@example.com");
        f.App.Credentials.Set(IntroLoadingCanvas.PASSWORD, "not-the-password");
        f.StartToMain();
        Assert.True(f.Backend.SignIn.Account!.IsAnonymous);
    }

    [Theory]
    [InlineData(0, true)]  // read at once: the app is behind, so the update notice stays and start-up ends
    [InlineData(3, false)] // three failures put the answer past the 2 s wait: the check is skipped this run
    public async Task A_newer_server_version_forces_the_update_only_when_it_arrives_within_two_seconds(int failures, bool forced)
    {
        using var f = new GameFixture();
        var seen = 0;
        // `seen` grows only on version reads, because `&&` stops earlier for other operations.
        // With 3 failures the reads numbered 0, 1 and 2 fail and the fourth gets through; with 0
        // none fails.
        f.App.CloudLink.FailWhen = op => op == "GetVersion" && seen++ < failures;
        var started = false;
        f.App.Started += () => started = true;
        f.App.Start();
        // The version is written as soon as the backend is up, while start-up has yet to settle
        // the check; written later, it could miss the read.
        Assert.True(f.StepUntil(() => f.Backend.BackendIsInited));
        await f.Backend.Ref("Version").SetValueAsync("99.0.0");
        // The result is dropped on purpose: the wait ends on either outcome, and the next line
        // decides which one was right. `&&` binds tighter than `||`, so the window is looked at
        // only while the game has not started.
        f.StepUntil(() => started || NoticeWindow.Exists && NoticeWindow.Instance!.Node.ActiveSelf, 600);
        Assert.Equal(!forced, started);
        if (forced)
        {
            Assert.Equal(IntroLoadingCanvas.UpdateTitle, NoticeWindow.Instance!.TitleText.Text);
            // Start-up must not slip past the notice later on, so it is given five more seconds to
            // do so.
            f.Host.StepSeconds(5);
            Assert.False(started);
            Assert.True(IntroLoadingCanvas.Exists);
        }
    }
}
