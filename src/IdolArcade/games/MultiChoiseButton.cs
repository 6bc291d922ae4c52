using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Games;

/// <summary>
/// An answer button: a background whose colour shows the state (plain, right, wrong), a main text and an
/// optional small title. A tap raises <see cref="onSelected"/>. Answers can be written by players, so the
/// texts never act as markup.
/// </summary>
public sealed class MultiChoiseButton : Component, ILayoutLoaded
{
    [Bind("Effect", Optional = true)] public Image? effectImage;
    [Bind("Title", Optional = true)] public Label? titleText;
    [Bind("Body")] public Label bodyText = null!;

    /// <summary>The tap; the game screens bind button i to their answer i.</summary>
    public UiEvent onSelected => field ??= new(this);

    public Color NormalColor { get; set; } = Color.White;
    /// <summary>Pure green unless the layout picks the house shade.</summary>
    public Color RightColor { get; set; } = new(0, 255, 0);
    /// <summary>Pure red unless the layout picks the house shade.</summary>
    public Color WrongColor { get; set; } = new(255, 0, 0);

    /// <summary>The background that shows the state: the "Effect" child, else the button's own image.</summary>
    public Image? EffectImage => effectImage ?? Node.GetComponent<Image>();

    public void OnLayoutLoaded()
    {
        bodyText.RichText = false;
        if (titleText != null) titleText.RichText = false;
        Node.GetComponent<Button>()?.OnClick.AddListener(onSelected.Invoke);
        Init();
    }

    public string TitleText
    {
        get => titleText?.Text ?? "";
        set
        {
            if (titleText != null) titleText.Text = value;
        }
    }

    public string BodyText
    {
        get => bodyText.Text;
        set => bodyText.Text = value;
    }

    public void Init()
    {
        bodyText.Text = "";
        if (titleText != null) titleText.Text = "";
        InitEffect();
    }

    public void InitEffect() => SetEffect(NormalColor);

    public void EffectRight() => SetEffect(RightColor);

    public void EffectWrong() => SetEffect(WrongColor);

    /// <summary>The colour the background shows now.</summary>
    public Color EffectColor => EffectImage?.Color ?? NormalColor;

    private void SetEffect(Color color)
    {
        if (EffectImage is { } image) image.Color = color;
    }
}
