using IdolArcade.App.Text;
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

    public override void OnBackBtn()
    {
        // The quit question arrives with the dialogs; until then the back key quits at once.
        AppOver();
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
        StartTask(ShowProgress());
        StartTask(AddDots());
        UpdateProgress(0.1f, FreeUpDisk);
        yield return null;

        UpdateProgress(0.2f, CheckNetwork);
        var network = GameApp.Current?.Network;
        while (network is { IsReachable: false }) yield return Wait.FixedTick;

        // The backend steps (server, version, sign-in, data) join here once the backend exists.
        GameApp.Current?.Logger.LogInformation("start-up rests at the network step: no backend yet");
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
