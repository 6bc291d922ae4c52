using System.Globalization;
using IdolArcade.App.Text;
using IdolArcade.Main;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Tasks;
using IdolArcade.Platform.Widgets;
using Microsoft.Extensions.Logging;

namespace IdolArcade.App;

/// <summary>
/// The first screen of every run: walks the app from nothing to the main screen in fixed steps while
/// showing a creeping percentage and the step text with animated dots.
/// </summary>
public sealed class IntroLoadingCanvas : SingletonPrefab<IntroLoadingCanvas>
{
    public const string EMAIL = "Email";
    public const string PASSWORD = "Password";
    public const string FreeUpDisk = "저장 공간 확보 중";
    public const string CheckNetwork = "인터넷 연결 확인 중";
    public const string ConnectServer = "서버 접속 중";
    public const string CheckVersion = "버전 확인 중";
    public const string CheckLogIn = "로그인 중";
    public const string GetData = "내정보 가져오는 중";
    public const string ShowMain = "메인 페이지 생성 중";

    [Bind] public Label progressText = null!;
    [Bind] public Label descriptionText = null!;
    [Bind("ProgressFill")] public Image progressFill = null!;
    [Bind("VersionText")] public Label versionText = null!;

    public float progressValue;
    public string desc = string.Empty;
    public readonly string[] dots = [".", "..", "..."];

    /// <summary>The value the percentage shows now (creeps towards <see cref="progressValue"/>).</summary>
    public float displayedValue;

    public override void OnLayoutLoaded()
    {
        base.OnLayoutLoaded();
        versionText.Text = "v" + GameApp.Version;
    }

    public override void Show()
    {
        base.Show();
        progressValue = 0;
        StartTask(Load());
    }

    public override void Hide()
    {
        base.Hide();
        Node.Destroy();
    }

    public override void OnBackBtn() => StartTask(QuitQuestion());

    private IEnumerator<object?> QuitQuestion()
    {
        var confirm = ConfirmWindow.Instance;
        if (confirm == null) yield break;
        confirm.Show(Confirm.AppOver, false);
        while (confirm.result == ConfirmWindow.NONE) yield return null;
        if (confirm.result == ConfirmWindow.YES) AppOver();
    }

    /// <summary>The forced-update notice: its button opens the store page, then quits.</summary>
    public const string UpdateTitle = "업데이트 안내";
    public const string UpdateBody = "업데이트가 꼭 필요한 컨텐츠가 업로드 되었습니다. 업데이트 후 접속해 주세요^^";

    private void ShowUpdateNotice(GameApp app) => NoticeWindow.Instance?.Show(new Notice
    {
        Title = UpdateTitle,
        Body = UpdateBody,
        Callback = () =>
        {
            app.OpenExternal(app.BackendSettings.StorePageUrl);
            AppOver();
        },
    });

    /// <summary>Shows one step standing still, without running the sequence (the gallery).</summary>
    internal void ShowStep(float value, string step)
    {
        StopAllTasks();
        base.Show();
        StartTask(ShowProgress());
        StartTask(AddDots());
        UpdateProgress(value, step);
        displayedValue = value * 0.9f;
    }

    public void UpdateProgress(float value, string? description = null)
    {
        progressValue = value;
        if (description == null) return;
        desc = description;
        descriptionText.Text = desc;
    }

    public void AppOver()
    {
        StopAllTasks();
        AppManager.InstanceOrNull?.AppOver();
    }

    private IEnumerator<object?> Load()
    {
        var app = GameApp.Current!;
        var log = app.Logger;
        StartTask(ShowProgress());
        StartTask(AddDots());

        UpdateProgress(0.1f, FreeUpDisk);
        if (Images.ImageService.Instance is { } images) yield return images.StartTask(images.DelectFileByTime());

        UpdateProgress(0.2f, CheckNetwork);
        while (!app.Network.IsReachable) yield return Wait.FixedTick;

        UpdateProgress(0.3f, ConnectServer);
        var backend = app.Backend;
        backend.InitBackend();
        while (!backend.BackendIsInited) yield return Wait.FixedTick;

        UpdateProgress(0.4f, CheckVersion);
        var own = GameApp.Version;
        string? server = null;
        backend.GetVersion(v => server = v);
        var waited = 0f;
        while (server == null && waited < VersionWaitSeconds)
        {
            yield return null;
            waited += app.Scene.Clock.DeltaTime;
        }
        if (server != null && UpdateRequired(own, server, log))
        {
            log.LogInformation("update required: app {Own}, server {Server}", own, server);
            ShowUpdateNotice(app);
            yield break;
        }
        if (server == null) log.LogInformation("version not read within {Seconds} s; the check is skipped", VersionWaitSeconds);

        UpdateProgress(0.5f, CheckLogIn);
        var email = app.Credentials.Get(EMAIL);
        var password = app.Credentials.Get(PASSWORD);
        // only the accounts service turning them down counts: a failed connection is tried again meanwhile
        var refused = 0;
        if (email != null && password != null)
        {
            backend.LogInWithKeptCredentials(email, password, ok =>
            {
                if (ok) return;
                refused++;
                backend.LogInWithKeptCredentials(email, password, again => { if (!again) refused++; });
            });
        }
        else
        {
            backend.SignInAnonymouslyAsync();
        }
        var fellBack = false;
        while (backend.signedInUser == null)
        {
            if (refused >= 2 && !fellBack)
            {
                // the kept credentials no longer work: play on anonymously; the account window can log in again
                log.LogWarning("stored credentials refused twice; signing in anonymously");
                fellBack = true;
                backend.SignInAnonymouslyAsync();
            }
            yield return Wait.FixedTick;
        }

        UpdateProgress(0.8f, GetData);
        yield return StartTask(backend.GetServerTime());
        yield return StartTask(app.AppManager.GetGroupInfo_Cor());

        UpdateProgress(1f, ShowMain);
        var main = MainCanvas.Instance!;
        // owned by the app manager: this screen destroys itself before the load's last steps have run
        app.AppManager.StartTask(main.LoadUserData_Cor());
        while (!main.CompleteLoaded) yield return Wait.FixedTick;
        progressValue = 2;
        app.RaiseStarted();
    }

    public const float VersionWaitSeconds = 2f;

    /// <summary>
    /// True when the app's (major, minor) is below the server's, compared in order; further parts are
    /// ignored. Versions without two numeric parts skip the check.
    /// </summary>
    public static bool UpdateRequired(string own, string server, ILogger? log = null)
    {
        if (!TryMajorMinor(own, out var a) || !TryMajorMinor(server, out var b))
        {
            log?.LogWarning("version '{Own}' or '{Server}' has no major.minor; the check is skipped", own, server);
            return false;
        }
        return a.CompareTo(b) < 0;
    }

    private static bool TryMajorMinor(string text, out (int Major, int Minor) version)
    {
        version = default;
        var parts = text.Trim().Split('.');
        if (parts.Length < 2) return false;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var major)) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var minor)) return false;
        version = (major, minor);
        return true;
    }

    private IEnumerator<object?> ShowProgress()
    {
        var tick = Wait.Seconds(0.1f);
        displayedValue = 0;
        while (true)
        {
            yield return tick;
            if (progressValue > 1)
            {
                Hide();
                yield break;
            }
            displayedValue += (progressValue - displayedValue) * 0.1f;
            progressText.Text = CacheString.ToPercentString(displayedValue);
            progressFill.FillAmount = displayedValue;
        }
    }

    private IEnumerator<object?> AddDots()
    {
        var tick = Wait.Seconds(0.5f);
        var i = 0;
        while (progressValue <= 1)
        {
            // Cycle: none, ".", "..", "...", none again.
            descriptionText.Text = i == 0 ? desc : desc + dots[i - 1];
            i = (i + 1) % 4;
            yield return tick;
        }
    }
}
