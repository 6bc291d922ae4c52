using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Games;

/// <summary>
/// After a face round: the whole photo, a right or wrong mark and the member as "group · name". It stays
/// until the player taps its button ("NextBtn"). The photo is the screen's; the window only shows it.
/// </summary>
public sealed class FaceAnswerWindow : Component, ILayoutLoaded
{
    [Bind("Photo")] public RawImage image = null!;
    [Bind("MarkRight")] public Node markRight = null!;
    [Bind("MarkWrong")] public Node markWrong = null!;
    [Bind("AnswerText")] public Label text = null!;
    [Bind("NextBtn")] public Button nextBtn = null!;

    /// <summary>[0] the right mark, [1] the wrong one.</summary>
    public Node[] oxImages = [];

    public void OnLayoutLoaded()
    {
        oxImages = [markRight, markWrong];
        // group keys and member names come from the content store: shown as written, never as markup
        text.RichText = false;
    }

    public void Show(Texture? _texture, bool _isSuccess, Face _answer)
    {
        ArgumentNullException.ThrowIfNull(_answer);
        Node.SetActive(true);
        image.Texture = _texture;
        markRight.SetActive(_isSuccess);
        markWrong.SetActive(!_isSuccess);
        text.Text = Groups.GroupNames.Member(_answer.Group, _answer.Name);
    }

    /// <summary>A photo that arrives after the round began (it came late) is shown when it comes.</summary>
    public void ShowPhoto(Texture? _texture) => image.Texture = _texture;

    public void Hide() => Node.SetActive(false);

    protected override void OnDisable()
    {
        // the photo is released with the round; the window must not keep showing it
        image.Texture = null;
    }
}
