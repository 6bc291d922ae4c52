/*
 * Runs the main screen through its heart refill and countdown, its tabs, the question before
 * quitting and the change to another account. The heart tests first stop the tasks left by the
 * start and clear energyTimer_Running, then set hearts and a stamp and call RefillByTime, which
 * adds the hearts due and begins the countdown that the host's stepped seconds drive. The account
 * test loads through Reload, which keeps its state in a static flag between calls.
 */
using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Main;
using IdolArcade.Platform.Widgets;
using IdolArcade.Tests.Support;

namespace IdolArcade.Tests.Main;

public class MainScreenTests
{
    /// <summary>
    /// A fixed moment handed to RefillByTime, so the time away is exactly the seconds a case names.
    /// </summary>
    private static readonly DateTime Now = new(2026, 12, 23, 12, 0, 0);

    // hearts, seconds since the last change → hearts now, the timer text as the countdown starts
    [Theory]
    [InlineData(2, 750, 4, "02:29")]      // B = 2, 300 × 3 − 750 = 150 s left
    [InlineData(3, 600, 5, "MAX")]        // 3 + 2 > 4
    [InlineData(0, 7200, 5, "MAX")]
    [InlineData(7, 0, 7, "MAX")]          // above the cap: no refill, no timer
    [InlineData(4, 0, 4, "04:59")]
    [InlineData(2, -3600, 2, "04:59")]    // a stamp in the future counts as no time passed
    public void Hearts_refill_by_the_time_away(int hearts, int secondsAgo, int expected, string timer)
    {
        using var f = new GameFixture();
        f.StartToMain();
        var main = MainCanvas.Instance!;
        main.StopAllTasks();
        // Cleared by hand along with the stopped tasks, so that the countdown read below is the
        // one RefillByTime begins.
        main.energyTimer_Running = false;
        main.privateUser.Energy = hearts;
        main.privateUser.LastEnergyUsedTime = Now.AddSeconds(-secondsAgo).Ticks;
        main.RefillByTime(Now);
        Assert.Equal(expected, main.Energy);
        f.Host.Step();
        // The text is already one second under the time left: 150 seconds read 02:29 and a full
        // 300 read 04:59.
        Assert.Equal(timer, main.energyTimeText.Text);
    }

    [Fact]
    public void Hearts_added_during_the_countdown_never_refill_past_five()
    {
        using var f = new GameFixture();
        f.StartToMain();
        var main = MainCanvas.Instance!;
        main.StopAllTasks();
        main.energyTimer_Running = false;
        main.privateUser.Energy = 4;
        main.privateUser.LastEnergyUsedTime = Now.Ticks;
        main.RefillByTime(Now);
        f.Host.StepSeconds(10);
        main.Energy = 6; // a mailbox reward during the countdown
        // Together with the 10 seconds before, this passes the 300 at which the running countdown
        // would add its heart. Six must neither become seven nor be cut back to five.
        f.Host.StepSeconds(300);
        Assert.Equal(6, main.Energy);
        Assert.Equal(MainCanvas.MAX, main.energyTimeText.Text);
        Assert.False(main.energyTimer_Running);
    }

    [Fact]
    public void The_timer_adds_one_heart_every_five_minutes_up_to_five()
    {
        using var f = new GameFixture();
        f.StartToMain();
        var main = MainCanvas.Instance!;
        main.StopAllTasks();
        main.energyTimer_Running = false;
        main.privateUser.Energy = 3;
        main.privateUser.LastEnergyUsedTime = Now.Ticks;
        main.RefillByTime(Now);
        // One second past the first heart's due time; the next 300 reach 601, just past the
        // second's.
        f.Host.StepSeconds(301);
        Assert.Equal(4, main.Energy);
        f.Host.StepSeconds(300);
        Assert.Equal(5, main.Energy);
        // Time enough for two more hearts, so a missing cap would show as seven.
        f.Host.StepSeconds(600);
        Assert.Equal(5, main.Energy);
    }

    [Fact]
    public void Tabs_show_one_panel_at_a_time()
    {
        using var f = new GameFixture();
        f.StartToMain();
        f.Host.Step();
        var main = MainCanvas.Instance!;
        // A tab counts as shown by the Enabled state of the canvas on its first child, not by
        // whether its node is active.
        Canvas Panel(string tab) => main.panels.Find(tab)!.Children[0].GetComponent<Canvas>()!;
        Assert.True(Panel("GameTab").Enabled);
        Assert.False(Panel("VoteTab").Enabled);
        var hit = f.Host.Tap("MainCanvas/NaviBar/Items/Vote");
        Assert.Equal("Vote", hit?.Name);
        Assert.False(Panel("GameTab").Enabled);
        Assert.True(Panel("VoteTab").Enabled);
        Assert.Equal(Navi.Vote, main.naviController.selected);
        f.Host.Tap("MainCanvas/NaviBar/Items/Vote"); // again: still the votes tab
        Assert.True(Panel("VoteTab").Enabled);
        f.Host.Tap("MainCanvas/NaviBar/Items/Setting");
        Assert.False(Panel("VoteTab").Enabled);
        Assert.True(Panel("SettingTab").Enabled);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Back_key_on_the_main_screen_asks_before_quitting(bool yes)
    {
        using var f = new GameFixture();
        f.StartToMain();
        // The intro must be gone and the list cut down to one entry, so that the back key reaches
        // the main screen and not a window above it.
        f.StepUntil(() => !IntroLoadingCanvas.Exists);
        f.App.CloudLink.FailWhen = null;
        while (f.Manager.UIList.Count > 1) f.Manager.UIList[^1].Hide(); // announcements of the demo world
        f.Host.PressBack();
        f.Host.Step();
        Assert.Equal("앱 종료", ConfirmWindow.Instance!.titleText.Text);
        f.Host.Tap("ConfirmWindow/MainRect/BottomRect/" + (yes ? "Submit" : "Cancel"));
        // The result is not asserted, because after Cancel the wait is meant to run out its 90
        // frames; the next line judges both cases.
        f.StepUntil(() => f.App.HasQuit, 90);
        Assert.Equal(yes, f.App.HasQuit);
    }

    [Fact]
    public async Task A_log_in_to_another_account_loads_only_that_account()
    {
        using var f = new GameFixture();
        f.StartToMain();
        var first = f.Backend.UserPath(f.Backend.MyUID)!;
        await f.Backend.Ref(first + "/Vote").SetRawJsonValueAsync("""{ "Alpha": 300 }""");
        await f.Backend.Ref(first + "/Achv/Quiz/Alpha").SetValueAsync("1,2,3");
        var main = MainCanvas.Instance!;
        Assert.True(f.StepUntil(() => Reload(f, main)));
        // Proves that the first account's votes and achievements really were loaded, without which
        // the 0 and null after the switch would show nothing.
        Assert.Equal(300, main.GetVotes("Alpha"));
        Assert.Equal("1,2,3", main.GetAchv("Quiz", "Alpha"));

        // The second account is made through a separate service on the same data folder, so the
        // game stays logged in to the first until LogIn below.
        using (var other = IdolArcade.Cloud.Accounts.AuthService.OpenSqlite(f.DataFolder, new IdolArcade.Cloud.Accounts.AuthOptions { Pbkdf2Iterations = 1_000 }))
            await other.SignUpWithEmailAsync("second@example.com", "secret-2");
        var ok = f.Finish(f.Backend.SignIn.LogIn("second@example.com", "secret-2"));
        Assert.True(f.StepUntil(() => Reload(f, main)));
        Assert.Equal(0, main.GetVotes("Alpha"));
        Assert.Null(main.GetAchv("Quiz", "Alpha"));
        Assert.Equal(f.Backend.MyUID, main.UID);
        // A new account holds the reference starting coins.
        Assert.Equal(5000, main.Coin);
    }

    /// <summary>
    /// Remembers between the calls made by StepUntil that a load has been begun, so that one wait
    /// does not start a load on each check.
    /// </summary>
    private static bool reloading;

    private static bool Reload(GameFixture f, MainCanvas main)
    {
        // The first call only begins the load and returns false, so CompleteLoaded is read from
        // the next call on.
        if (!reloading)
        {
            reloading = true;
            main.LoadUserData();
            return false;
        }
        if (!main.CompleteLoaded) return false;
        // Reset on success, so that the next wait, after the other log-in, begins a load of its
        // own.
        reloading = false;
        return true;
    }
}
