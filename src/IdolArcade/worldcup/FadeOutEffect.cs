using IdolArcade.App;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Tasks;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.WorldCups;

/// <summary>
/// The stage label over the bracket: shown at once, then faded out over <see cref="FadeTime"/> seconds
/// and hidden. Showing it again while it runs starts the fade again with the new label.
/// </summary>
public sealed class FadeOutEffect : Component, ILayoutLoaded
{
    [Bind("FadeImage")] public Image fadeImage = null!;
    [Bind("Text")] public Label text = null!;
    public CanvasGroup? group;

    public float FadeTime { get; set; } = 2.5f;
    public float start = 1f;
    public float end;
    public float time;

    private FrameTask? running;

    public void OnLayoutLoaded()
    {
        group = Node.GetComponent<CanvasGroup>();
        SetAlpha(start);
    }

    /// <summary>The current alpha of the effect (1 at the start, 0 when done).</summary>
    public float Alpha => group?.Alpha ?? 1f;

    public bool IsShowing => Node.ActiveSelf;

    public void Show(string? _str)
    {
        if (_str != null) text.Text = _str;
        // a running fade is replaced: the new label gets a full fade of its own
        running?.Stop();
        Node.SetActive(true);
        running = StartTask(Fade());
    }

    private IEnumerator<object?> Fade()
    {
        time = 0;
        SetAlpha(start);
        AudioManager.InstanceOrNull?.PlayQuiz();
        while (Alpha > 0)
        {
            yield return null;
            time += (Scene?.Clock.DeltaTime ?? 0f) / FadeTime;
            SetAlpha(start + (end - start) * Math.Clamp(time, 0f, 1f));
        }
        running = null;
        Hide();
    }

    public void Hide()
    {
        running?.Stop();
        running = null;
        Node.SetActive(false);
        SetAlpha(start);
        text.Text = "";
    }

    private void SetAlpha(float alpha)
    {
        if (group != null) group.Alpha = alpha;
    }
}
