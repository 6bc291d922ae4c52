using System.Globalization;
using System.Numerics;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Tasks;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Games;

/// <summary>
/// Four close-ups of one picture, each in a clipped frame. A close-up is the picture enlarged by its zoom
/// and shifted so that its point lies at the frame's centre. Points are in the picture's own pixels,
/// relative to its centre, x to the right and y down; one layout unit is one picture pixel at zoom 1.
/// <para>
/// The layout gives four frames ("View0".."View3", each with a <see cref="RectMask"/>) holding a raw image
/// ("Face0".."Face3") anchored at the frame's centre, and optionally an answer window ("AnswerWindow" with
/// "AnswerImage" and "AnswerText").
/// </para>
/// </summary>
public sealed class FaceViewer : Component, ILayoutLoaded
{
    public const int Views = 4;
    public const float AnswerSeconds = 3f;

    [Bind("FaceView", Optional = true)] public Node? faceViewGO;
    public RawImage[] FaceImages = [];
    public Node[] FaceRects = [];
    [Bind("AnswerWindow", Optional = true)] public Node? AW_GO;
    [Bind("AnswerImage", Optional = true)] public RawImage? AW_Image;
    [Bind("AnswerText", Optional = true)] public Label? AW_Text;

    /// <summary>The picture shown, borrowed from the picture service.</summary>
    public Texture? texture;
    public FrameTask? autoHideAnswer;
    private readonly WaitSeconds ws = new(AnswerSeconds);

    /// <summary>The viewer object: the "FaceView" child, else this node.</summary>
    public Node FaceViewGO => faceViewGO ?? Node;

    public void OnLayoutLoaded()
    {
        var images = new RawImage[Views];
        var rects = new Node[Views];
        for (var i = 0; i < Views; i++)
        {
            var name = "Face" + i.ToString(CultureInfo.InvariantCulture);
            var node = Node.Find(name) ?? throw new LayoutException($"{nameof(FaceViewer)} needs the node {name}");
            images[i] = node.GetComponent<RawImage>() ?? throw new LayoutException($"{nameof(FaceViewer)}: {name} has no RawImage");
            rects[i] = node;
        }
        FaceImages = images;
        FaceRects = rects;
        // an answer can be typed by a player
        if (AW_Text != null) AW_Text.RichText = false;
        Init();
    }

    public void Init()
    {
        if (AW_GO != null)
        {
            if (AW_Image != null) AW_Image.Texture = null;
            if (AW_Text != null) AW_Text.Text = "";
        }
        foreach (var image in FaceImages) image.Texture = null;
        texture = null;
        autoHideAnswer?.Stop();
        autoHideAnswer = null;
    }

    public bool Active => FaceViewGO.ActiveInHierarchy;

    public void Show() => FaceViewGO.SetActive(true);

    public void Hide()
    {
        Init();
        FaceViewGO.SetActive(false);
    }

    /// <summary>All four close-ups from one zoom and one point per view.</summary>
    public void Show(Texture? _texture, IReadOnlyList<float> _zoom, IReadOnlyList<Vector2> _point)
    {
        ArgumentNullException.ThrowIfNull(_zoom);
        ArgumentNullException.ThrowIfNull(_point);
        texture = _texture;
        for (var i = 0; i < Views; i++)
            Show(_texture, i, i < _zoom.Count ? _zoom[i] : 1f, i < _point.Count ? _point[i] : Vector2.Zero);
    }

    /// <summary>One close-up: view <paramref name="_index"/> shows the picture at that zoom around that point.</summary>
    public void Show(Texture? _texture, int _index, float _zoom, Vector2 _point)
    {
        if (_index < 0 || _index >= FaceRects.Length) throw new ArgumentOutOfRangeException(nameof(_index), _index, "views go from 0 to 3");
        // a zoom that is not a positive number would hide or mirror the picture
        var zoom = float.IsFinite(_zoom) && _zoom > 0 ? _zoom : 1f;
        var point = float.IsFinite(_point.X) && float.IsFinite(_point.Y) ? _point : Vector2.Zero;
        var rect = FaceRects[_index];
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        if (_texture != null) rect.SizeDelta = new Vector2(_texture.Width, _texture.Height);
        rect.Scale = new Vector2(zoom, zoom);
        rect.AnchoredPosition = -point * zoom;
        FaceImages[_index].Texture = _texture;
    }

    /// <summary>Fills the answer window with the picture and the answer text (a post's answer).</summary>
    public void ShowAnswer(Texture? _texture, string _answer)
    {
        texture = _texture;
        if (AW_Image != null) AW_Image.Texture = _texture;
        if (AW_Text != null) AW_Text.Text = _answer ?? "";
    }

    /// <summary>Opens the answer window and closes it again after 3 seconds.</summary>
    public void OnAnswerShowBtn()
    {
        if (AW_GO == null) return;
        if (!AW_GO.ActiveSelf) AW_GO.SetActive(true);
        AutoHideAnswer();
    }

    public void AutoHideAnswer()
    {
        autoHideAnswer?.Stop();
        autoHideAnswer = Node.ActiveInHierarchy ? StartTask(HideAnswerLater()) : null;
    }

    private IEnumerator<object?> HideAnswerLater()
    {
        yield return ws;
        if (AW_GO is { ActiveSelf: true }) AW_GO.SetActive(false);
        autoHideAnswer = null;
    }

    public void OffAnswerWindow() => AW_GO?.SetActive(false);
}
