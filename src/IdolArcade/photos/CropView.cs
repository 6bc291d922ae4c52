using System.Numerics;
using IdolArcade.App;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Imaging;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Photos;

public enum CropStatus
{
    Success,
    Cancel,
    Failure,
}

/// <summary>
/// What the crop view reports, once per opening. On success <see cref="Picture"/> is the cut (a new
/// picture the receiver owns); <see cref="Zoom"/> and <see cref="Point"/> describe the chosen selection
/// in face mode terms (times smaller than the largest selection, centre as 0..1 of the picture).
/// </summary>
public sealed record CropResult(CropStatus Status, Texture? Picture, PixelRect Rect, float Zoom, Vector2 Point)
{
    public bool IsSuccess => Status == CropStatus.Success;

    public static CropResult Cancelled { get; } = new(CropStatus.Cancel, null, default, 0, default);
    public static CropResult Failed { get; } = new(CropStatus.Failure, null, default, 0, default);
}

/// <summary>How the crop view opens.</summary>
public sealed class CropSettings
{
    /// <summary>
    /// The cut keeps its pixels for reading (resizing, uploading). Pictures here always keep them; the flag is
    /// carried so callers say what they rely on.
    /// </summary>
    public bool KeepReadable { get; init; } = true;
    /// <summary>The selection starts at the largest size that fits; otherwise at two thirds of it.</summary>
    public bool AutoZoom { get; init; } = true;
    /// <summary>The smallest and largest width over height. Both equal and above 0 fix the shape; otherwise it is free.</summary>
    public float MinRatio { get; init; }
    public float MaxRatio { get; init; }
    /// <summary>Face mode: the selection starts <see cref="FaceZoom"/> times closer in, on <see cref="FacePoint"/>.</summary>
    public bool FaceMode { get; init; }
    public float FaceZoom { get; init; } = 1f;
    public Vector2 FacePoint { get; init; } = new(0.5f, 0.5f);
    /// <summary>In face mode, whether a cut is made as well as the zoom and point.</summary>
    public bool FaceCut { get; init; } = true;
    public float MinSide { get; init; } = CropSelection.DefaultMinSide;

    /// <summary>The fixed ratio, or 0 for a free shape.</summary>
    public float Ratio => MinRatio > 0 && MinRatio == MaxRatio && float.IsFinite(MinRatio) ? MinRatio : 0;

    public static CropSettings ForRatio(float ratio) => new() { MinRatio = ratio, MaxRatio = ratio };
}

/// <summary>
/// The crop view: the picture fitted in a work area, the outside of the selection dimmed, a frame with
/// corner handles. Dragging inside the selection moves it, dragging a corner resizes it, the wheel zooms
/// it about its centre. Done cuts the selected pixels into a new picture; cancel and the back key give up.
/// The picture shown stays the caller's.
/// </summary>
[ScreenLayout("Window/CropView")]
public sealed class CropView : SingletonPrefab<CropView>
{
    public const string Str_Title = "사진 자르기";
    public const string Str_Hint = "사각형을 끌어 옮기고, 모서리로 크기를 바꿔요";
    public const string Str_FaceHint = "얼굴이 가운데 오도록 맞춰 주세요";
    public const string Str_Free = "자유 비율";
    /// <summary>How much one wheel notch zooms.</summary>
    public const float WheelZoomStep = 1.1f;
    private const float WorkPadding = 24;
    private const float HandleSize = 64;
    private const float FrameLine = 5;

    [Bind("MainRect/TitleRect/Title")] public Label titleText = null!;
    [Bind("MainRect/Hint")] public Label hintText = null!;
    [Bind("MainRect/Work")] public CropArea work = null!;
    [Bind("MainRect/Work/Picture")] public RawImage pictureImage = null!;
    [Bind("MainRect/Work/Picture/DimTop")] public Node dimTop = null!;
    [Bind("MainRect/Work/Picture/DimBottom")] public Node dimBottom = null!;
    [Bind("MainRect/Work/Picture/DimLeft")] public Node dimLeft = null!;
    [Bind("MainRect/Work/Picture/DimRight")] public Node dimRight = null!;
    [Bind("MainRect/Work/Picture/Frame")] public Node frame = null!;
    [Bind("MainRect/Work/Picture/HandleTL")] public Node handleTopLeft = null!;
    [Bind("MainRect/Work/Picture/HandleTR")] public Node handleTopRight = null!;
    [Bind("MainRect/Work/Picture/HandleBL")] public Node handleBottomLeft = null!;
    [Bind("MainRect/Work/Picture/HandleBR")] public Node handleBottomRight = null!;
    [Bind("MainRect/RatioChip/Text")] public Label ratioText = null!;
    [Bind("MainRect/BottomRect/Cancel")] public Button cancelBtn = null!;
    [Bind("MainRect/BottomRect/Done")] public Button doneBtn = null!;

    private Action<CropResult>? onResult;
    private Texture? picture;
    private CropSettings settings = new();

    /// <summary>The selection of the opening; none while closed.</summary>
    public CropSelection? Selection { get; private set; }

    public CropSettings Settings => settings;

    /// <summary>True from Show until the opening has reported.</summary>
    public bool IsOpen { get; private set; }

    internal ILogger Logger { get; } = AppLog.For(nameof(CropView));

    protected override bool WantsUpdate => true;

    public override void OnLayoutLoaded()
    {
        base.OnLayoutLoaded();
        work.View = this;
        cancelBtn.OnClick.AddListener(Cancel);
        doneBtn.OnClick.AddListener(Done);
    }

    /// <summary>
    /// Opens on <paramref name="texture"/>; <paramref name="result"/> is called exactly once, on the main
    /// loop, when the player is done, cancels, or the picture cannot be cut. An opening still running is
    /// cancelled first.
    /// </summary>
    public void Show(Texture texture, Action<CropResult> result, CropSettings? cropSettings = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(result);
        if (IsOpen) Finish(CropResult.Cancelled);
        settings = cropSettings ?? new CropSettings();
        if (texture.IsDisposed || texture.Pixels == null || texture.Width < 1 || texture.Height < 1)
        {
            Logger.LogWarning("the crop view was given a picture without pixels");
            result(CropResult.Failed);
            return;
        }
        base.Show();
        onResult = result;
        picture = texture;
        IsOpen = true;
        var ratio = settings.Ratio;
        var min = float.IsFinite(settings.MinSide) && settings.MinSide >= 1 ? settings.MinSide : CropSelection.DefaultMinSide;
        Selection = settings.FaceMode
            ? CropSelection.StartAt(texture.Width, texture.Height, ratio, settings.FaceZoom, settings.FacePoint, min)
            : CropSelection.Start(texture.Width, texture.Height, ratio, min, settings.AutoZoom ? 1f : 2f / 3f);
        pictureImage.Texture = texture;
        pictureImage.UvRect = RectF.Unit;
        titleText.Text = Str_Title;
        hintText.Text = settings.FaceMode ? Str_FaceHint : Str_Hint;
        ratioText.Text = RatioText(ratio);
        // the work area was never laid out while hidden: lay out now so the first frame is already right
        Node.Scene?.Layout();
        Place();
    }

    /// <summary>"1:1", "4:5", "16:9" for common ratios, the number otherwise; the free shape says so.</summary>
    public static string RatioText(float ratio)
    {
        if (ratio <= 0) return Str_Free;
        for (var h = 1; h <= 20; h++)
        {
            var w = ratio * h;
            var rw = MathF.Round(w);
            if (rw >= 1 && MathF.Abs(w - rw) < 1e-3f) return FormattableString.Invariant($"{(int)rw}:{h}");
        }
        return ratio.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + ":1";
    }

    public void Cancel()
    {
        if (!IsOpen) return;
        Finish(CropResult.Cancelled);
    }

    /// <summary>Cuts the selection out of the picture's pixels and reports it.</summary>
    public void Done()
    {
        if (!IsOpen || Selection is not { } s) return;
        var pixels = picture?.Pixels;
        if (pixels == null || picture!.IsDisposed)
        {
            Logger.LogWarning("the picture went away before it was cut");
            Finish(CropResult.Failed);
            return;
        }
        var rect = s.ToPixelRect();
        Texture? cut = null;
        if (!settings.FaceMode || settings.FaceCut)
        {
            try
            {
                cut = new Texture(picture.Name + "#crop", PictureOps.Crop(pixels, rect.X, rect.Y, rect.Width, rect.Height));
            }
            catch (ArgumentOutOfRangeException e)
            {
                Logger.LogError(e, "the selection was outside the picture");
                Finish(CropResult.Failed);
                return;
            }
        }
        Finish(new CropResult(CropStatus.Success, cut, rect, s.ZoomFactor, s.NormalizedCentre));
    }

    public override void OnBackBtn() => Cancel();

    public override void Hide()
    {
        // a window taken away without an answer answers cancel, so the caller is never left waiting
        if (IsOpen) Finish(CropResult.Cancelled);
        else base.Hide();
    }

    private void Finish(CropResult result)
    {
        var report = onResult;
        onResult = null;
        IsOpen = false;
        Selection = null;
        picture = null;
        pictureImage.Texture = null;
        base.Hide();
        try { report?.Invoke(result); }
        catch (Exception e) { Logger.LogError(e, "the crop result handler failed"); }
    }

    protected override void Update()
    {
        if (IsOpen) Place();
    }

    /// <summary>Canvas units per picture pixel in the work area, as last laid out.</summary>
    internal float DisplayScale { get; private set; }

    /// <summary>Fits the picture in the work area and puts the dims, frame and handles on the selection.</summary>
    private void Place()
    {
        if (Selection is not { } s) return;
        var area = work.Node.Rect;
        var pw = s.PictureWidth;
        var ph = s.PictureHeight;
        var k = MathF.Min((area.Width - WorkPadding * 2) / pw, (area.Height - WorkPadding * 2) / ph);
        if (!(k > 0)) k = 0.0001f;
        DisplayScale = k;
        var pic = pictureImage.Node;
        pic.AnchoredPosition = new Vector2((area.Width - pw * k) / 2, (area.Height - ph * k) / 2);
        pic.SizeDelta = new Vector2(pw * k, ph * k);
        var r = s.Rect;
        float l = r.X * k, t = r.Y * k, w = r.Width * k, h = r.Height * k, fullW = pw * k, fullH = ph * k;
        SetBox(dimTop, 0, 0, fullW, t);
        SetBox(dimBottom, 0, t + h, fullW, fullH - t - h);
        SetBox(dimLeft, 0, t, l, h);
        SetBox(dimRight, l + w, t, fullW - l - w, h);
        SetBox(frame, l - FrameLine / 2, t - FrameLine / 2, w + FrameLine, h + FrameLine);
        SetHandle(handleTopLeft, l, t);
        SetHandle(handleTopRight, l + w, t);
        SetHandle(handleBottomLeft, l, t + h);
        SetHandle(handleBottomRight, l + w, t + h);
    }

    private static void SetBox(Node n, float x, float y, float w, float h)
    {
        n.AnchorMin = n.AnchorMax = n.Pivot = Vector2.Zero;
        n.AnchoredPosition = new Vector2(x, y);
        n.SizeDelta = new Vector2(MathF.Max(0, w), MathF.Max(0, h));
    }

    private static void SetHandle(Node n, float x, float y)
    {
        n.AnchorMin = n.AnchorMax = Vector2.Zero;
        n.Pivot = new Vector2(0.5f, 0.5f);
        n.AnchoredPosition = new Vector2(x, y);
        n.SizeDelta = new Vector2(HandleSize, HandleSize);
    }

    /// <summary>The corner whose handle lies under a window-pixel point, if any.</summary>
    internal CropCorner? CornerAt(Vector2 screen)
    {
        (Node Handle, CropCorner Corner)[] handles =
        [
            (handleTopLeft, CropCorner.TopLeft), (handleTopRight, CropCorner.TopRight),
            (handleBottomLeft, CropCorner.BottomLeft), (handleBottomRight, CropCorner.BottomRight),
        ];
        CropCorner? best = null;
        var bestDistance = float.MaxValue;
        foreach (var (handle, corner) in handles)
        {
            var rect = handle.ScreenRect;
            // the handle takes presses a little past its drawing: fingers and mice miss by a few pixels
            var reach = MathF.Max(rect.Width, rect.Height) * 0.75f;
            var d = Vector2.Distance(screen, rect.Center);
            if (d <= reach && d < bestDistance)
            {
                best = corner;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>A window-pixel point in picture pixels, by the picture's place as last laid out.</summary>
    internal Vector2 ToPicture(Vector2 screen)
    {
        var rect = pictureImage.Node.ScreenRect;
        if (Selection is not { } s || rect.Width <= 0 || rect.Height <= 0) return Vector2.Zero;
        return new Vector2((screen.X - rect.X) * s.PictureWidth / rect.Width, (screen.Y - rect.Y) * s.PictureHeight / rect.Height);
    }

    /// <summary>Picture pixels per window pixel.</summary>
    internal float PicturePerScreen
    {
        get
        {
            var rect = pictureImage.Node.ScreenRect;
            return Selection is { } s && rect.Width > 0 ? s.PictureWidth / rect.Width : 0;
        }
    }

    internal void Redraw() => Place();
}
