/*
 * Drives the account screens of a running game through sign-up, log-in, log-out and refused
 * attempts, and checks what the player sees against what the backend and the stored credentials
 * hold. Each game test starts a GameFixture to the main screen, opens the settings panel with
 * Panel, then lets Submit fill and send the account window. Game state is read through the shared
 * Home and window instances, so frames must be stepped until a change arrives before anything is
 * asserted. Reload and Loaded do that waiting whenever player data is read again.
 */
using IdolArcade.App;
using IdolArcade.Main;
using IdolArcade.Backend;
using IdolArcade.Tests.Support;
using IdolArcade.WorldCups;
using static IdolArcade.Tests.Main.MainKit;

namespace IdolArcade.Tests.Main;

public class AccountTests
{
    /// <summary>
    /// Nine characters, so it passes the minimum of six; the log checks search for this exact text.
    /// </summary>
    private const string Password = "moonlit-9";

    // e-mail, password, the first rule broken (none: both pass)
    [Theory]
    [InlineData("", "", ErrorNotice.EmptyEmail)]
    [InlineData("   ", "123456", ErrorNotice.EmptyEmail)]
    [InlineData("fan@mail", "123456", ErrorNotice.Str_EmailNotValid)]
    [InlineData("fan.mail", "", ErrorNotice.Str_EmailNotValid)]
    [InlineData("fan@mail.com", "", ErrorNotice.EmptyPassword)]
    [InlineData("fan@mail.com", "12345", ErrorNotice.SmallPassword)]
    [InlineData("fan@mail.com", "하늘별빛", ErrorNotice.SmallPassword)]
    [InlineData("fan@mail.com", "123456", null)]
    [InlineData(".fan@mail", "123456", null)]
    [InlineData("  fan@mail.com\t", " 12345", null)]
    public void The_inputs_are_checked_in_order(string email, string password, ErrorNotice? expected) =>
        Assert.Equal(expected, AccountInput.Check(email, password));

    [Fact]
    public void The_e_mail_is_sent_without_the_spaces_around_it() => Assert.Equal("fan@mail.com", AccountInput.Email("  fan@mail.com \n"));

    /// <summary>
    /// Selects the settings tab, steps one frame and looks the controller up by its path. Tests
    /// call it again after a reload to get back to the tab.
    /// </summary>
    private static SettingController Panel(GameFixture f)
    {
        // Navi.Setting is one higher than its slot in the zero-based array.
        Home.naviController.NaviItemArr[(int)Navi.Setting - 1].OnSelect();
        f.Host.Step();
        return Home.panels.Find("SettingTab/SettingPanel")!.GetComponent<SettingController>()!;
    }

    /// <summary>Fills the account window of <paramref name="kind"/> and submits it as a player would.</summary>
    private static void Submit(GameFixture f, SettingController panel, KindOfSign kind, string email, string password)
    {
        Tap(f, kind == KindOfSign.SignUp ? panel.signUpBtn! : panel.logInBtn!);
        f.Host.Step();
        var window = SignUpWindow.Instance!;
        // Both buttons open the same window instance, so the kind shows which request the submit
        // will make.
        Assert.Equal(kind, window.kind);
        window.emailInput.Text = email;
        window.passwordInput.Text = password;
        Tap(f, window.submitBtn.Node);
        // a second press while the first is under way does nothing
        window.OnSubmitBtn();
        // A hidden loading screen alone proves nothing, as it may not have come up yet. The wait
        // also needs an outcome: the window closed on success, or a notice or error on refusal.
        Assert.True(f.StepUntil(() => AppManager.Loading is { ActiveSelf: false } && (!window.IsCanvasShown || NoticeShown() || ErrorShown())));
    }

    /// <summary>
    /// Exists is asked first, so a window that was never opened counts as not shown.
    /// </summary>
    private static bool NoticeShown() => NoticeWindow.Exists && NoticeWindow.Instance!.IsCanvasShown;
    private static bool ErrorShown() => ErrorNoticeWindow.Exists && ErrorNoticeWindow.Instance!.IsShowing;

    private static void Reload(GameFixture f)
    {
        // The end of this task is not taken as the end of the load; Loaded still waits for
        // AllLoaded and handles the welcome.
        var load = f.OnMainLoop(Home.LoadUserData);
        Assert.True(f.StepUntil(() => load.IsCompleted));
        Loaded(f);
    }

    /// <summary>Waits for the main screen's load to end; a new player's welcome is closed as a player would.</summary>
    private static void Loaded(GameFixture f)
    {
        static bool Welcoming() => IdolArcade.Profile.ProfileWindow.Exists && IdolArcade.Profile.ProfileWindow.Instance!.IsCanvasShown;
        // The welcome can be up before AllLoaded is set, so either one ends this first wait;
        // waiting for AllLoaded alone could time out behind an open welcome.
        Assert.True(f.StepUntil(() => Home.AllLoaded || Welcoming()), "the main screen did not finish loading");
        if (Welcoming()) IdolArcade.Profile.ProfileWindow.Instance!.Hide();
        Assert.True(f.StepUntil(() => Home.AllLoaded), "the main screen did not finish loading");
    }

    [Fact]
    public void Signing_up_keeps_the_account_and_its_data_and_keeps_the_password_out_of_every_log()
    {
        // Handed to the fixture before the start, so the whole run is recorded.
        var logs = new RecordingLoggers();
        using var f = new GameFixture(loggers: logs.Factory());
        f.StartToMain();
        EnsureGamePanel(f);
        // Written to the backend only; the reload below is what brings the 40 votes into
        // Home.voteDic.
        Put(f, MyNode(f) + "/Vote/G1", "40");
        Reload(f);
        var id = f.Backend.MyUID;
        var coins = Home.Coin;
        var panel = Panel(f);
        Assert.Equal(SettingController.defaultEmailStr, panel.emailText!.Text);
        Assert.Equal(SettingController.warning, panel.emailStateText!.Text);
        Assert.True(panel.accountWarningGO!.ActiveSelf);

        Submit(f, panel, KindOfSign.SignUp, "  first.fan@example.com ", Password);
        Assert.False(SignUpWindow.Instance!.IsCanvasShown);
        // The same id means the anonymous account was turned into an e-mail account, not replaced
        // by a new one, which is why coins and votes survive.
        Assert.Equal(id, f.Backend.MyUID);
        Assert.Equal("first.fan@example.com", panel.emailText.Text);
        Assert.Equal(SettingController.safe, panel.emailStateText.Text);
        Assert.Equal(SettingController.SafeColor, panel.emailStateText.Color);
        Assert.False(panel.accountWarningGO.ActiveSelf);
        Assert.Equal(coins, Home.Coin);
        Assert.Equal(40, Home.voteDic["G1"]);
        Assert.Equal("first.fan@example.com", f.App.Credentials.Get(IntroLoadingCanvas.EMAIL));
        Assert.Equal(Password, f.App.Credentials.Get(IntroLoadingCanvas.PASSWORD));
        // the log-out is right there on the settings tab
        Assert.True(panel.logOutBtn!.ActiveInHierarchy);
        // Tapped before the log search, so lines written by this step are searched too.
        Tap(f, panel.logOutBtn);
        Assert.DoesNotContain(logs.Lines, line => line.Contains(Password, StringComparison.Ordinal));
    }

    /// <summary>
    /// One refused attempt. Failing names the cloud operation to break, or is null when the backend
    /// itself refuses. Each case sets either Notice or Error, which decides the window the test
    /// expects.
    /// </summary>
    public sealed record Refusal(string Name, KindOfSign Kind, string Email, string Password, string? Failing, string? Notice, ErrorNotice? Error)
    {
        /// <summary>
        /// Replaces the record's generated text, which would list every property, with the short
        /// case name.
        /// </summary>
        public override string ToString() => Name;
    }

    public static TheoryData<Refusal> Refusals() =>
    [
        new("wrong password", KindOfSign.LogIn, "taken@example.com", "not-the-one", null, AuthNotice.Wrong, null),
        new("unknown account", KindOfSign.LogIn, "nobody@example.com", Password, null, AuthNotice.Wrong, null),
        new("log-in without a connection", KindOfSign.LogIn, "taken@example.com", Password, "LogIn", null, ErrorNotice.FailLogIn),
        new("address in use", KindOfSign.SignUp, "taken@example.com", Password, null, AuthNotice.InUse, null),
        new("sign-up without a connection", KindOfSign.SignUp, "new@example.com", Password, "Link", null, ErrorNotice.FailSignUp),
    ];

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_account_step_says_why_keeps_the_window_and_stores_nothing(Refusal refusal)
    {
        var logs = new RecordingLoggers();
        using var f = new GameFixture(loggers: logs.Factory());
        f.StartToMain();
        // another player already holds the address; this one plays on anonymously
        var other = f.Backend.Auth!.SignUpWithEmailAsync("taken@example.com", Password);
        Assert.True(f.StepUntil(() => other.IsCompleted));
        var panel = Panel(f);
        // Logging out gives this game a new anonymous player, and the reload then fetches that
        // player's data. The id and coins to compare are read only after both.
        var anonymous = f.OnMainLoop(panel.Accounts!.LogOut);
        Assert.True(f.StepUntil(() => anonymous.IsCompleted));
        Reload(f);
        panel = Panel(f);
        var id = f.Backend.MyUID;
        var coins = Home.Coin;
        // Only the named operation fails: with "Link", the sign-up breaks while other calls go
        // through.
        f.App.CloudLink.FailWhen = refusal.Failing == null ? null : op => op == refusal.Failing;
        Submit(f, panel, refusal.Kind, refusal.Email, refusal.Password);
        f.App.CloudLink.FailWhen = null;

        if (refusal.Notice != null)
        {
            Assert.True(NoticeShown());
            Assert.Equal(refusal.Notice, NoticeWindow.Instance!.BodyText.Text);
        }
        else
        {
            Assert.True(ErrorShown());
            Assert.Equal(refusal.Error, ErrorNoticeWindow.Instance!.Kind);
        }
        // what was typed stays for a correction; nothing changed or was kept
        Assert.True(SignUpWindow.Instance!.IsCanvasShown);
        Assert.Equal(refusal.Email, SignUpWindow.Instance.emailInput.Text);
        Assert.Equal(id, f.Backend.MyUID);
        Assert.Equal(coins, Home.Coin);
        // Credentials were already empty after the log-out, so a value here could only come from
        // the refused attempt.
        Assert.Null(f.App.Credentials.Get(IntroLoadingCanvas.EMAIL));
        Assert.Null(f.App.Credentials.Get(IntroLoadingCanvas.PASSWORD));
        Assert.Equal(SettingController.defaultEmailStr, panel.emailText!.Text);
        Assert.DoesNotContain(logs.Lines, line => line.Contains(refusal.Password, StringComparison.Ordinal));
    }

    [Fact]
    public void An_input_error_is_shown_and_nothing_is_sent()
    {
        using var f = new GameFixture();
        f.StartToMain();
        var panel = Panel(f);
        var id = f.Backend.MyUID;
        Tap(f, panel.signUpBtn!);
        var window = SignUpWindow.Instance!;
        // Both inputs break a rule, but the e-mail is checked first, so its error is the one
        // expected.
        window.emailInput.Text = "fan@mail";
        window.passwordInput.Text = "";
        Tap(f, window.submitBtn.Node);
        f.Host.Step(5);
        Assert.True(ErrorShown());
        Assert.Equal(ErrorNotice.Str_EmailNotValid, ErrorNoticeWindow.Instance!.Kind);
        // Still anonymous under the same id: no account was created or linked.
        Assert.True(f.Backend.SignIn.Account!.IsAnonymous);
        Assert.Equal(id, f.Backend.MyUID);
        // after both windows close, the back key reaches the screen below
        ErrorNoticeWindow.Instance.OnClick();
        window.OnCancleBtn();
        f.Host.Step();
        // The last entry of UIList is the top screen, so Home must be there once both windows are
        // gone.
        Assert.Same(Home, f.Manager.UIList[^1]);
    }

    [Fact]
    public void Switching_accounts_leaves_nothing_of_the_last_one_and_logging_in_again_brings_it_back()
    {
        using var f = new GameFixture();
        f.StartToMain();
        EnsureGamePanel(f);
        var panel = Panel(f);
        // A needs an e-mail account, since the end of the test logs in to it again.
        Submit(f, panel, KindOfSign.SignUp, "a@example.com", Password);
        var a = f.Backend.MyUID;
        // A plays: coins, a vote total, a finished cup, cleared quizzes, a mission's progress, a message
        Put(f, MyNode(f) + "/Prvt/Coin", "123456");
        Put(f, MyNode(f) + "/Vote/G1", "700");
        Put(f, MyNode(f) + "/WorldCup/CupA", "0");
        Put(f, MyNode(f) + "/Achv/Quiz/G1", "\"1,2,3\"");
        Put(f, MyNode(f) + "/Mes/m1", """{ "Key": "m1", "Title": "t", "Body": "b", "Coin": 1, "Energy": 0 }""");
        Reload(f);
        // The same hub is kept across both account changes, and SyncCleared must run after each
        // one before its keys are compared.
        var hub = WorldCupHub.Of(f.App);
        hub.SyncCleared();
        Assert.Contains("CupA", hub.ClearWorldCupKeys);
        Assert.Equal(123456, Home.Coin);

        panel = Panel(f);
        Tap(f, panel.logOutBtn!);
        Assert.True(f.StepUntil(() => ConfirmWindow.Exists && ConfirmWindow.Instance!.IsCanvasShown));
        ConfirmWindow.Instance!.OnSubmitBtn();
        // The id is checked too, because CompleteLoaded could still be true from A's load and
        // would end the wait early.
        Assert.True(f.StepUntil(() => f.Backend.MyUID != a && Home.CompleteLoaded && AppManager.Loading is { ActiveSelf: false }));
        Loaded(f);

        // B: a new anonymous player with nothing of A
        Assert.True(f.Backend.SignIn.Account!.IsAnonymous);
        Assert.Equal(SettingController.defaultEmailStr, panel.emailText!.Text);
        Assert.Null(f.App.Credentials.Get(IntroLoadingCanvas.EMAIL));
        // Compared with a fresh PrivateUser, so the test follows the starting balance if it
        // changes.
        Assert.Equal(new PrivateUser().Coin, Home.Coin);
        Assert.Empty(Home.voteDic);
        Assert.Empty(Home.playedWorldCups);
        Assert.DoesNotContain(Home.achvDic.Keys, k => k.Contains("G1", StringComparison.Ordinal));
        Assert.Empty(Home.messages);
        Assert.False(Home.mesBtn!.Node.ActiveSelf);
        hub.SyncCleared();
        Assert.Empty(hub.ClearWorldCupKeys);

        // and back to A, with everything of A
        panel = Panel(f);
        Submit(f, panel, KindOfSign.LogIn, "a@example.com", Password);
        // Submit returns once the window closes, which may be before A's data has arrived.
        Assert.True(f.StepUntil(() => f.Backend.MyUID == a && Home.AllLoaded));
        Assert.Equal("a@example.com", panel.emailText!.Text);
        Assert.Equal(123456, Home.Coin);
        Assert.Equal(700, Home.voteDic["G1"]);
        Assert.Single(Home.messages);
        hub.SyncCleared();
        Assert.Equal(["CupA"], hub.ClearWorldCupKeys);
        Assert.Equal("a@example.com", f.App.Credentials.Get(IntroLoadingCanvas.EMAIL));
    }
}
