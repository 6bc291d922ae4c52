using IdolArcade.Backend;
using IdolArcade.Cloud.Database;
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
    public const string NoNetwork = "인터넷에 연결되어 있지 않아요. 연결되면 바로 이어서 시작해요";
    /// <summary>How long the start-up looks for a network before it says there is none.</summary>
    public const float NoNetworkAfterSeconds = 4f;
    public const string ConnectServer = "서버 접속 중";
    public const string CheckVersion = "버전 확인 중";
    public const string CheckLogIn = "로그인 중";
    public const string GetData = "내정보 가져오는 중";
    public const string ShowMain = "메인 페이지 생성 중";
    public const string PrepareData = "게임 데이터 준비 중";

    /// <summary>Where the bar stands when the services have opened after making a first launch's data, most of its wait.</summary>
    public const float PreparedValue = 0.75f;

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
        this.Run(Load);
    }

    public override void Hide()
    {
        base.Hide();
        Node.Destroy();
    }

    public override void OnBackBtn() => this.Run(QuitQuestion);

    private async Task QuitQuestion()
    {
        var confirm = ConfirmWindow.Instance;
        if (confirm == null) return;
        var yes = await confirm.Ask(Confirm.AppOver);
        // the start-up screen may have gone meanwhile; the answer still counts
        if (yes) AppOver();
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
        loadRun++;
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
        loadRun++;
        StopAllTasks();
        AppManager.InstanceOrNull?.AppOver();
    }

    // the start-up sequence under way; quitting or the gallery moves it on, so the sequence's next step stops
    private int loadRun;

    private async Task Load()
    {
        var run = ++loadRun;
        var app = GameApp.Current!;
        var log = app.Logger;
        bool Stopped() => run != loadRun || IsDestroyed || app.HasQuit;
        StartTask(ShowProgress());
        StartTask(AddDots());

        UpdateProgress(0.1f, FreeUpDisk);
        // the trim keeps to a per-frame budget, so it is a frame task
        if (Images.ImageService.Instance is { } images) await images.StartTask(images.DelectFileByTime()).Ended;
        if (Stopped()) return;

        UpdateProgress(0.2f, CheckNetwork);
        if (!app.Network.IsReachable) await StartTask(WaitForNetwork(app)).Ended;
        if (Stopped()) return;

        UpdateProgress(0.3f, ConnectServer);
        var backend = app.Backend;
        var following = StartTask(FollowOpening(app));
        var opened = await OpenBackend(app, Stopped);
        following.Stop();
        if (!opened) return;

        // a first launch's data was most of the wait: the bar does not go back for the steps after it
        UpdateProgress(Math.Max(progressValue, 0.4f), CheckVersion);
        var own = GameApp.Version;
        var version = backend.GetVersion();
        await Task.WhenAny(version, backend.Pause(VersionWaitSeconds));
        if (Stopped()) return;
        var server = version.IsCompletedSuccessfully ? version.Result : null;
        if (server != null && UpdateRequired(own, server, log))
        {
            log.LogInformation("update required: app {Own}, server {Server}", own, server);
            ShowUpdateNotice(app);
            return;
        }
        if (server == null) log.LogInformation("version not read within {Seconds} s; the check is skipped", VersionWaitSeconds);

        UpdateProgress(Math.Max(progressValue, 0.5f), CheckLogIn);
        var email = app.Credentials.Get(EMAIL);
        var password = app.Credentials.Get(PASSWORD);
        // only the accounts service turning them down counts: a failed connection is tried again meanwhile
        if (email != null && password != null)
        {
            var ok = await backend.SignIn.LogInWithKeptCredentials(email, password) || await backend.SignIn.LogInWithKeptCredentials(email, password);
            if (Stopped()) return;
            if (!ok)
            {
                // the kept credentials no longer work: play on anonymously; the account window can log in again
                log.LogWarning("stored credentials refused twice; signing in anonymously");
                _ = backend.SignIn.SignInAnonymously();
            }
        }
        else
        {
            _ = backend.SignIn.SignInAnonymously();
        }
        await backend.SignIn.WhenSignedIn();
        if (Stopped()) return;

        UpdateProgress(0.8f, GetData);
        await backend.Clock.GetServerTime();
        if (Stopped()) return;
        await app.AppManager.GetGroupInfo();
        if (Stopped()) return;

        UpdateProgress(1f, ShowMain);
        // the main screen's last steps (the welcome, the announcements) go on after this screen has gone
        await MainCanvas.Instance!.LoadUserData();
        if (Stopped()) return;
        progressValue = 2;
        app.RaiseStarted();
    }

    public const string OpenFailedTitle = "접속할 수 없습니다";
    public const string RetryText = "다시 시도";
    public const string QuitText = "종료";
    public const string RetryingByItself = "잠시 후 자동으로 다시 시도합니다.";

    /// <summary>What the player is told when the services do not open, in words about what they can do.</summary>
    public static string OpenFailedBody(StorageFault fault) => fault switch
    {
        StorageFault.InUse => "게임이 이미 다른 창에서 실행 중입니다.\n다른 창을 닫은 뒤 다시 시도해 주세요.",
        StorageFault.ReadOnly => "데이터 폴더에 쓸 수 없습니다.\n폴더의 쓰기 권한을 확인해 주세요.",
        StorageFault.DiskFull => "저장 공간이 부족합니다.\n공간을 확보한 뒤 다시 시도해 주세요.",
        StorageFault.Damaged => "저장된 데이터가 손상되었습니다.\n데이터 폴더를 확인해 주세요.",
        _ => "서버에 접속할 수 없습니다.\n인터넷 연결을 확인해 주세요.",
    } + "\n" + RetryingByItself;

    /// <summary>
    /// Opens the services, and while they do not open says why, offering to retry or quit; it also retries by
    /// itself after the counted back-off. False when the player quit or the start-up stopped.
    /// </summary>
    private async Task<bool> OpenBackend(GameApp app, Func<bool> stopped)
    {
        var backend = app.Backend;
        for (var attempt = 0; ; attempt++)
        {
            if (await backend.InitBackend()) return !stopped();
            if (stopped()) return false;
            var wait = backend.Pause((float)Backoff.After(attempt).TotalSeconds);
            if (ConfirmWindow.Instance is { } confirm)
            {
                var answer = confirm.Ask(OpenFailedTitle, OpenFailedBody(backend.OpenFault), RetryText, QuitText);
                if (await Task.WhenAny(answer, wait) == answer && !answer.Result)
                {
                    if (!stopped()) AppOver();
                    return false;
                }
                // the back-off ran out first: the question goes, and comes back if the retry fails too
                if (!answer.IsCompleted) confirm.Hide();
            }
            else
            {
                await wait;
            }
            if (stopped()) return false;
        }
    }

    /// <summary>While the services open, the bar follows what the opening reports (a first launch making its data).</summary>
    private IEnumerator<object?> FollowOpening(GameApp app)
    {
        var tick = Wait.Seconds(0.1f);
        while (true)
        {
            var opening = app.OpenProgress;
            // reports come from several threads and may arrive out of order: the bar only moves on
            if (opening >= 0) UpdateProgress(Math.Max(progressValue, 0.3f + (PreparedValue - 0.3f) * (float)opening), desc == PrepareData ? null : PrepareData);
            yield return tick;
        }
    }

    private IEnumerator<object?> WaitForNetwork(GameApp app)
    {
        var waited = 0f;
        const float step = 0.2f;
        while (!app.Network.IsReachable)
        {
            yield return Wait.Seconds(step);
            waited += step;
            if (waited >= NoNetworkAfterSeconds && desc == CheckNetwork) UpdateProgress(progressValue, NoNetwork);
        }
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
