using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Tasks;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Games;

/// <summary>
/// After a song round: the title, the group and the cover, and a button that counts down five seconds to
/// the next round. The button skips the rest; hiding the window stops the count, so it never fires twice.
/// </summary>
public sealed class IntroSongAnswerWindow : Component, ILayoutLoaded
{
    public const string Str_Comfirm = "다음 문제로 GO!";
    public static readonly string[] CountdownTexts =
    [
        "다음 문제로 GO! <size=40>(5)</size>",
        "다음 문제로 GO! <size=40>(4)</size>",
        "다음 문제로 GO! <size=40>(3)</size>",
        "다음 문제로 GO! <size=40>(2)</size>",
        "다음 문제로 GO! <size=40>(1)</size>",
    ];

    [Bind("TitleText")] public Label titleText = null!;
    [Bind("SubText")] public Label subText = null!;
    [Bind("ConfirmText")] public Label ConfirmText = null!;
    [Bind("Cover")] public RawImage cover = null!;
    [Bind("NextBtn")] public Button nextBtn = null!;

    /// <summary>Called when the count reaches the end or the button is tapped.</summary>
    public Action? onNext;

    private FrameTask? countdown;

    public void OnLayoutLoaded()
    {
        // titles and group keys come from the content store: shown as written, never as markup
        titleText.RichText = false;
        subText.RichText = false;
        nextBtn.OnClick.AddListener(() => onNext?.Invoke());
        Init();
    }

    public void Init()
    {
        titleText.Text = "";
        subText.Text = "";
        cover.Texture = null;
        ConfirmText.Text = CountdownTexts[0];
    }

    public void SetUp(IntroSong _introSong, Texture? _texture)
    {
        ArgumentNullException.ThrowIfNull(_introSong);
        titleText.Text = _introSong.Name;
        subText.Text = _introSong.Group;
        cover.Texture = _texture;
    }

    public void Show()
    {
        Node.SetActive(true);
        countdown?.Stop();
        ConfirmText.Text = CountdownTexts[0];
        countdown = StartTask(Countdown());
    }

    public void Hide()
    {
        countdown?.Stop();
        countdown = null;
        Init();
        Node.SetActive(false);
    }

    private IEnumerator<object?> Countdown()
    {
        for (var i = 1; i < CountdownTexts.Length; i++)
        {
            yield return Wait.Seconds(1f);
            ConfirmText.Text = CountdownTexts[i];
        }
        yield return Wait.Seconds(1f);
        countdown = null;
        onNext?.Invoke();
    }
}
