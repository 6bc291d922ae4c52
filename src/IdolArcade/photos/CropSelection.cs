using System.Numerics;
using IdolArcade.Platform.Graphics;

namespace IdolArcade.Photos;

/// <summary>A corner of the selection frame.</summary>
public enum CropCorner
{
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
}

/// <summary>A region of a picture in whole pixels, always inside it.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
}

/// <summary>
/// The crop selection in the picture's own pixels (floats while the player drags, whole pixels at the
/// end). It never leaves the picture and never gets smaller than <see cref="MinSide"/> (or the picture,
/// when that is smaller). With a ratio above 0 the width over the height is that ratio at every step; with
/// 0 the shape is free. Pure: the crop view feeds it pointer moves already turned into picture pixels.
/// </summary>
public sealed class CropSelection
{
    /// <summary>The smallest side of a selection, in picture pixels.</summary>
    public const float DefaultMinSide = 32;

    private float x, y, w, h;

    private CropSelection(int pictureWidth, int pictureHeight, float ratio, float minSide)
    {
        PictureWidth = pictureWidth;
        PictureHeight = pictureHeight;
        Ratio = ratio;
        MinSide = minSide;
    }

    public int PictureWidth { get; }
    public int PictureHeight { get; }
    /// <summary>Width over height kept by every operation; 0 for a free shape.</summary>
    public float Ratio { get; }
    public float MinSide { get; }
    public bool IsFixed => Ratio > 0;

    public RectF Rect => new(x, y, w, h);
    public Vector2 Centre => new(x + w / 2, y + h / 2);

    /// <summary>The smallest and largest widths a fixed-ratio selection can have in this picture.</summary>
    private (float Min, float Max) FixedWidths()
    {
        var max = MathF.Min(PictureWidth, PictureHeight * Ratio);
        var min = MathF.Max(MinSide, MinSide * Ratio);
        return (MathF.Min(min, max), max);
    }

    private float MinW => MathF.Min(MinSide, PictureWidth);
    private float MinH => MathF.Min(MinSide, PictureHeight);

    /// <summary>
    /// The largest selection that fits (the whole picture for a free shape), centred; with
    /// <paramref name="startShare"/> below 1 it starts that share of the largest size instead.
    /// </summary>
    public static CropSelection Start(int pictureWidth, int pictureHeight, float ratio, float minSide = DefaultMinSide, float startShare = 1f)
    {
        Validate(pictureWidth, pictureHeight, ratio, minSide);
        var s = new CropSelection(pictureWidth, pictureHeight, ratio, minSide);
        var share = float.IsFinite(startShare) ? Math.Clamp(startShare, 0.05f, 1f) : 1f;
        float width, height;
        if (s.IsFixed)
        {
            var (min, max) = s.FixedWidths();
            width = MathF.Max(min, max * share);
            height = width / ratio;
        }
        else
        {
            width = MathF.Max(s.MinW, pictureWidth * share);
            height = MathF.Max(s.MinH, pictureHeight * share);
        }
        s.Place(pictureWidth / 2f, pictureHeight / 2f, width, height);
        return s;
    }

    /// <summary>
    /// A selection for face mode: <paramref name="zoom"/> times smaller than the largest one (1 = the
    /// largest), centred on <paramref name="point"/> (0..1 of the picture), moved only as far as it must to
    /// stay inside.
    /// </summary>
    public static CropSelection StartAt(int pictureWidth, int pictureHeight, float ratio, float zoom, Vector2 point, float minSide = DefaultMinSide)
    {
        var s = Start(pictureWidth, pictureHeight, ratio, minSide);
        var z = float.IsFinite(zoom) && zoom > 0 ? zoom : 1f;
        var px = float.IsFinite(point.X) ? Math.Clamp(point.X, 0f, 1f) : 0.5f;
        var py = float.IsFinite(point.Y) ? Math.Clamp(point.Y, 0f, 1f) : 0.5f;
        var (width, height) = s.Sized(s.w / z);
        s.Place(px * pictureWidth, py * pictureHeight, width, height);
        return s;
    }

    private static void Validate(int pictureWidth, int pictureHeight, float ratio, float minSide)
    {
        if (pictureWidth < 1 || pictureHeight < 1)
            throw new ArgumentOutOfRangeException(nameof(pictureWidth), FormattableString.Invariant($"picture size {pictureWidth}x{pictureHeight} is not positive"));
        if (!float.IsFinite(ratio) || ratio < 0)
            throw new ArgumentOutOfRangeException(nameof(ratio), FormattableString.Invariant($"ratio {ratio} must be 0 (free) or above"));
        if (!float.IsFinite(minSide) || minSide < 1)
            throw new ArgumentOutOfRangeException(nameof(minSide), "the smallest side must be at least one pixel");
    }

    /// <summary>
    /// How many times smaller than the largest selection this one is (1 at the largest); for a free shape
    /// the smaller of the two sides' factors (the side nearest to filling the picture).
    /// </summary>
    public float ZoomFactor
    {
        get
        {
            if (IsFixed) return FixedWidths().Max / w;
            return MathF.Min(PictureWidth / w, PictureHeight / h);
        }
    }

    /// <summary>The centre as a share of the picture (0..1 each way).</summary>
    public Vector2 NormalizedCentre => new((x + w / 2) / PictureWidth, (y + h / 2) / PictureHeight);

    /// <summary>Puts back a rectangle this selection had before (a drag starts again from where it began).</summary>
    internal void Restore(RectF rect)
    {
        x = rect.X;
        y = rect.Y;
        w = rect.Width;
        h = rect.Height;
        ClampInside();
    }

    /// <summary>Moves the selection by picture pixels; it stops at the picture's edges.</summary>
    public void Move(float dx, float dy)
    {
        if (!float.IsFinite(dx) || !float.IsFinite(dy)) return;
        x = Math.Clamp(x + dx, 0, PictureWidth - w);
        y = Math.Clamp(y + dy, 0, PictureHeight - h);
    }

    /// <summary>
    /// Drags one corner by picture pixels while the opposite corner stays. With a fixed ratio the size
    /// follows whichever of the two moves asks for the bigger change, then the height follows the width.
    /// </summary>
    public void DragCorner(CropCorner corner, float dx, float dy)
    {
        if (!float.IsFinite(dx) || !float.IsFinite(dy)) return;
        var left = corner is CropCorner.TopLeft or CropCorner.BottomLeft;
        var top = corner is CropCorner.TopLeft or CropCorner.TopRight;
        // the corner that stays, and the room from it to the picture's edge on the dragged side
        var ax = left ? x + w : x;
        var ay = top ? y + h : y;
        var roomX = left ? ax : PictureWidth - ax;
        var roomY = top ? ay : PictureHeight - ay;
        var growX = left ? -dx : dx;
        var growY = top ? -dy : dy;
        float nw, nh;
        if (IsFixed)
        {
            var byX = w + growX;
            var byY = (h + growY) * Ratio;
            nw = MathF.Abs(byX - w) >= MathF.Abs(byY - w) ? byX : byY;
            var (min, _) = FixedWidths();
            var max = MathF.Min(roomX, roomY * Ratio);
            nw = Math.Clamp(nw, MathF.Min(min, max), max);
            nh = nw / Ratio;
        }
        else
        {
            nw = Math.Clamp(w + growX, MathF.Min(MinW, roomX), roomX);
            nh = Math.Clamp(h + growY, MathF.Min(MinH, roomY), roomY);
        }
        w = nw;
        h = nh;
        x = left ? ax - nw : ax;
        y = top ? ay - nh : ay;
        ClampInside();
    }

    /// <summary>
    /// Zooms about the centre: a factor above 1 makes the selection that many times smaller (closer in),
    /// below 1 larger. Sizes stop at the limits; the centre moves only to keep the selection inside.
    /// </summary>
    public void Zoom(float factor)
    {
        if (!float.IsFinite(factor) || factor <= 0) return;
        var c = Centre;
        var (nw, nh) = Sized(w / factor);
        Place(c.X, c.Y, nw, nh);
    }

    /// <summary>A wanted width brought within the limits, keeping the shape where the limits allow.</summary>
    private (float W, float H) Sized(float wantW)
    {
        if (IsFixed)
        {
            var (min, max) = FixedWidths();
            var nw = Math.Clamp(wantW, min, max);
            return (nw, nw / Ratio);
        }
        // one scale for both sides, so a free shape keeps its own proportions while it zooms
        var scale = wantW / w;
        var lo = MathF.Max(MinW / w, MinH / h);
        var hi = MathF.Min(PictureWidth / w, PictureHeight / h);
        scale = Math.Clamp(scale, MathF.Min(lo, hi), hi);
        return (Math.Clamp(w * scale, MinW, PictureWidth), Math.Clamp(h * scale, MinH, PictureHeight));
    }

    private void Place(float cx, float cy, float width, float height)
    {
        w = width;
        h = height;
        x = cx - width / 2;
        y = cy - height / 2;
        ClampInside();
    }

    private void ClampInside()
    {
        w = MathF.Min(w, PictureWidth);
        h = MathF.Min(h, PictureHeight);
        x = Math.Clamp(x, 0, PictureWidth - w);
        y = Math.Clamp(y, 0, PictureHeight - h);
    }

    /// <summary>
    /// The selection in whole pixels: each side rounded once (the height from the rounded width when the
    /// ratio is fixed, so the cut is as close to the ratio as pixels allow), then the position rounded and
    /// kept so the region lies inside the picture.
    /// </summary>
    public PixelRect ToPixelRect()
    {
        var pw = Math.Clamp(RoundHalfUp(w), 1, PictureWidth);
        var ph = Math.Clamp(IsFixed ? RoundHalfUp(pw / Ratio) : RoundHalfUp(h), 1, PictureHeight);
        var px = Math.Clamp(RoundHalfUp(x), 0, PictureWidth - pw);
        var py = Math.Clamp(RoundHalfUp(y), 0, PictureHeight - ph);
        return new PixelRect(px, py, pw, ph);
    }

    // halves go up, as a player reading the numbers expects (not to the even neighbour)
    private static int RoundHalfUp(float v) => (int)MathF.Round(v, MidpointRounding.AwayFromZero);
}
