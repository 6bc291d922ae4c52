using IdolArcade.App;
using IdolArcade.App.Text;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Tasks;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Ads;

/// <summary>
/// The stand-in network's rewarded video: an overlay over everything with a countdown and a close button.
/// Watching to the end earns the reward; closing (the button or the back key) ends the video either way.
/// </summary>
public sealed class AdVideoWindow : UIBase
{
    public const string Watching = "끝까지 시청하면 보상이 지급돼요";
    public const string Finished = "보상 지급 완료! 닫기를 눌러 주세요";

    [Bind("Top/Countdown/Text")] public Label countdownText = null!;
    [Bind("Top/Close")] public Button closeBtn = null!;
    [Bind("Bottom/Text")] public Label stateText = null!;
    [Bind("Bottom/Bar/Fill")] public Image barFill = null!;

    private Action? closed;
    private FrameTask? playing;

    public override void OnLayoutLoaded()
    {
        base.OnLayoutLoaded();
        closeBtn.OnClick.AddListener(Close);
    }

    /// <summary>Plays a video of <paramref name="seconds"/>: <paramref name="earned"/> at the end, <paramref name="onClosed"/> when closed.</summary>
    public void Play(int seconds, Action earned, Action onClosed)
    {
        // a video still on the screen is closed first
        if (closed != null) Close();
        closed = onClosed;
        Show();
        playing = StartTask(Countdown(Math.Max(1, seconds), earned));
    }

    private IEnumerator<object?> Countdown(int seconds, Action earned)
    {
        stateText.Text = Watching;
        var second = Wait.Seconds(1f);
        for (var left = seconds; left > 0; left--)
        {
            countdownText.Text = CacheString.ToStringIn100(Math.Min(left, 99));
            barFill.FillAmount = 1f - (float)left / seconds;
            yield return second;
        }
        countdownText.Text = "0";
        barFill.FillAmount = 1f;
        stateText.Text = Finished;
        earned();
    }

    public void Close()
    {
        playing?.Stop();
        playing = null;
        var done = closed;
        closed = null;
        Hide();
        done?.Invoke();
    }

    public override void OnBackBtn() => Close();
}
