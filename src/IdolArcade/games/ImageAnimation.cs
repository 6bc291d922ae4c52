using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Tasks;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Games;

/// <summary>
/// A frame animation that runs by itself while active: the image steps through <see cref="sprites"/>,
/// one every <see cref="spritePerFrame"/> frames, looping or stopping at the end. With a text it also
/// cycles "LOADING", "LOADING.", "LOADING..", "LOADING..." every half second.
/// </summary>
public sealed class ImageAnimation : Component, ILayoutLoaded
{
    public static readonly string[] STR_loading = ["LOADING", "LOADING.", "LOADING..", "LOADING..."];
    public const float LoadingStep = 0.5f;

    public Sprite[] sprites { get; set; } = [];
    public int spritePerFrame { get; set; } = 6;
    public bool loop { get; set; } = true;
    /// <summary>Deactivates the object when a run through the sprites ends.</summary>
    public bool offOnEnd { get; set; }
    public int index;
    public int frame;
    [Bind("Image", Optional = true)] public Image? image;
    [Bind("Text", Optional = true)] public Label? text;

    protected override bool WantsUpdate => true;

    public void OnLayoutLoaded() => image ??= Node.GetComponent<Image>();

    protected override void OnEnable()
    {
        index = 0;
        frame = 0;
        if (image != null && sprites.Length > 0) image.Sprite = sprites[0];
        if (text != null) StartTask(Loading());
    }

    private IEnumerator<object?> Loading()
    {
        var step = Wait.Seconds(LoadingStep);
        for (var i = 0; ; i = (i + 1) % STR_loading.Length)
        {
            text!.Text = STR_loading[i];
            yield return step;
        }
    }

    protected override void Update()
    {
        if (sprites.Length == 0 || (!loop && index >= sprites.Length)) return;
        frame++;
        if (frame < Math.Max(1, spritePerFrame)) return;
        frame = 0;
        if (image != null) image.Sprite = sprites[index];
        index++;
        if (index < sprites.Length) return;
        if (loop) index = 0;
        if (offOnEnd) Node.SetActive(false);
    }
}
