using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Main;

/// <summary>
/// The account window in its two kinds: sign-up (the anonymous account gets an e-mail and a password) and
/// log-in to another account. The inputs are checked first; a submission runs once however often the
/// button is pressed. A failure keeps the window and what was typed, so the player can correct it.
/// </summary>
public sealed class SignUpWindow : SingletonPrefab<SignUpWindow>
{
    public const string Str_Title_SignUp = "회원 가입";
    public const string Str_Sub_SignUp = "비밀번호 분실 시 이메일을 통해 찾을 수 있습니다!";
    public const string Str_Title_LogIn = "로그인";
    public const string Str_Sub_LogIn = "회원이 아닐 경우 회원가입 부터 진행해주세요~";

    [Bind("MainRect/Title")] public Label titleText = null!;
    [Bind("MainRect/Sub")] public Label subText = null!;
    [Bind("MainRect/EmailInputBox/EmailInput")] public InputField emailInput = null!;
    [Bind("MainRect/PasswordInputBox/PasswordInput")] public InputField passwordInput = null!;
    [Bind("MainRect/BottomRect/Submit")] public Button submitBtn = null!;
    [Bind("MainRect/BottomRect/Cancel")] public Button cancelBtn = null!;

    public KindOfSign kind;

    /// <summary>The account operations; the settings tab hands them over before showing the window.</summary>
    public AccountService? Accounts;

    /// <summary>Runs after a log-in succeeded: the settings tab shows the new account and the player's data is loaded again.</summary>
    public Func<Task>? AfterLogIn;

    /// <summary>Runs after a sign-up succeeded.</summary>
    public Action? AfterSignUp;

    private bool submitting;

    public override void OnLayoutLoaded()
    {
        base.OnLayoutLoaded();
        submitBtn.OnClick.AddListener(OnSubmitBtn);
        cancelBtn.OnClick.AddListener(OnCancleBtn);
    }

    public void Show(KindOfSign kind)
    {
        base.Show();
        this.kind = kind;
        titleText.Text = kind == KindOfSign.LogIn ? Str_Title_LogIn : Str_Title_SignUp;
        subText.Text = kind == KindOfSign.LogIn ? Str_Sub_LogIn : Str_Sub_SignUp;
        // each opening starts empty: a password typed for one is never left for the next
        emailInput.Text = "";
        passwordInput.Text = "";
    }

    public void OnSubmitBtn()
    {
        if (submitting) return;
        if (AccountInput.Check(emailInput.Text, passwordInput.Text) is { } error)
        {
            ErrorNoticeWindow.Instance?.Show(error);
            return;
        }
        this.Run(Submit);
    }

    private async Task Submit()
    {
        var accounts = Accounts;
        if (accounts == null) return;
        submitting = true;
        var email = AccountInput.Email(emailInput.Text);
        var password = passwordInput.Text;
        AppManager.Loading?.SetActive(true);
        try
        {
            if (kind == KindOfSign.LogIn)
            {
                if (await accounts.LogIn(email, password))
                {
                    Done();
                    if (AfterLogIn != null) await AfterLogIn();
                }
                else Failed(ErrorNotice.FailLogIn);
            }
            else if (await accounts.SignUp(email, password))
            {
                Done();
                AfterSignUp?.Invoke();
            }
            else Failed(ErrorNotice.FailSignUp);
        }
        finally
        {
            submitting = false;
            AppManager.Loading?.SetActive(false);
        }
    }

    private void Done()
    {
        passwordInput.Text = "";
        Hide();
    }

    // a refusal the accounts service could explain is already on the screen; anything else gets the general notice
    private static void Failed(ErrorNotice kind)
    {
        if (NoticeWindow.Exists && NoticeWindow.Instance!.IsCanvasShown) return;
        ErrorNoticeWindow.Instance?.Show(kind);
    }

    public void OnCancleBtn() => Hide();

    public override void OnBackBtn()
    {
        if (!submitting) Hide();
    }
}
