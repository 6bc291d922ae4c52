using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Main;

/// <summary>
/// The settings tab's account panel: which account is in use, a warning while it is anonymous, sign-up,
/// log-in to another account and log-out, each one tap away.
/// </summary>
public sealed class SettingController : Component, ILayoutLoaded, ITabPanel
{
    public const string defaultEmailStr = "익명 계정으로 접속 중";
    public const string safe = "안전";
    public const string warning = "위험!";
    public const string LogOutTitle = "로그아웃";
    public const string LogOutBody = "로그아웃하면 새 익명 계정으로 시작합니다.\n이 계정은 이메일로 다시 로그인할 수 있어요.";

    public static readonly Color SafeColor = new(46, 160, 110);
    public static readonly Color WarningColor = new(226, 62, 86);

    public Canvas? canvas;
    public Label? emailText, emailStateText;
    public Node? accountWarningGO, safeNote, signUpBtn, logInBtn, logOutBtn;

    /// <summary>The account operations and the reload of the player's data after a switch; the main screen sets them.</summary>
    public AccountService? Accounts;
    public Func<Task>? ReloadPlayer;

    private bool loggingOut;

    public void OnLayoutLoaded()
    {
        canvas = Node.GetComponent<Canvas>();
        var card = Node.Find("Card");
        emailText = card?.Find("EmailText")?.GetComponent<Label>();
        emailStateText = card?.Find("StateBadge/EmailStateText")?.GetComponent<Label>();
        accountWarningGO = card?.Find("AccountWarning");
        safeNote = card?.Find("SafeNote");
        signUpBtn = card?.Find("SignUpBtn");
        logInBtn = card?.Find("LogInBtn");
        logOutBtn = card?.Find("LogOutBtn");
        signUpBtn?.GetComponent<Button>()?.OnClick.AddListener(ShowSignUpCanvas);
        logInBtn?.GetComponent<Button>()?.OnClick.AddListener(ShowLogInCanvas);
        logOutBtn?.GetComponent<Button>()?.OnClick.AddListener(OnLogOutBtn);
        if (card?.Find("Version")?.GetComponent<Label>() is { } version) version.Text = "버전 " + GameApp.Version;
    }

    public void Show()
    {
        if (canvas == null || canvas.Enabled) return;
        canvas.Enabled = true;
        Load();
    }

    public void Hide()
    {
        if (canvas != null && canvas.Enabled) canvas.Enabled = false;
    }

    /// <summary>Shows the signed-in account: anonymous in red with the warning, an e-mail account in green.</summary>
    public void Load()
    {
        var account = BackendController.InstanceOrNull?.SignIn.Account;
        var anonymous = account == null || account.IsAnonymous;
        if (emailText != null) emailText.Text = anonymous ? defaultEmailStr : account!.Email ?? "";
        if (emailStateText != null)
        {
            emailStateText.Text = anonymous ? warning : safe;
            emailStateText.Color = anonymous ? WarningColor : SafeColor;
        }
        accountWarningGO?.SetActive(anonymous);
        safeNote?.SetActive(!anonymous);
        // an anonymous account can be kept by signing up; an e-mail account can be left
        signUpBtn?.SetActive(anonymous);
        logOutBtn?.SetActive(!anonymous);
    }

    public void ShowSignUpCanvas() => Open(KindOfSign.SignUp);

    public void ShowLogInCanvas() => Open(KindOfSign.LogIn);

    private void Open(KindOfSign kind)
    {
        if (SignUpWindow.Instance is not { } window) return;
        window.Accounts = Accounts;
        window.AfterSignUp = Load;
        window.AfterLogIn = AfterSwitch;
        window.Show(kind);
    }

    // another account: the panel shows it and every per-account thing is loaded again
    private async Task AfterSwitch()
    {
        Load();
        if (ReloadPlayer != null) await ReloadPlayer();
    }

    public void OnLogOutBtn()
    {
        if (!loggingOut) this.Run(LogOut);
    }

    private async Task LogOut()
    {
        if (Accounts == null || ConfirmWindow.Instance is not { } confirm) return;
        loggingOut = true;
        try
        {
            if (!await confirm.Ask(LogOutTitle, LogOutBody, LogOutTitle, ConfirmWindow.NoText)) return;
            AppManager.Loading?.SetActive(true);
            await Accounts.LogOut();
            await AfterSwitch();
        }
        finally
        {
            loggingOut = false;
            AppManager.Loading?.SetActive(false);
        }
    }
}
