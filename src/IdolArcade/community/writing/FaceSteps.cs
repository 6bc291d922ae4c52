using System.Numerics;
using IdolArcade.Photos;

namespace IdolArcade.Community;

/// <summary>
/// The four close-ups of a face post and how a region chosen on the crop view becomes one. The face viewer
/// shows a step as the picture enlarged by its zoom with its point (picture pixels from the centre) at the
/// frame's centre, one unit per picture pixel at zoom 1; so a region comes out exactly as wide as the
/// step's frame when zoom = frame width ÷ region width and point = the region's centre from the picture's.
/// </summary>
public static class FaceSteps
{
    public const int Count = 4;
    /// <summary>Width over height of the region of steps 0 to 2.</summary>
    public const float MinRatio = 1.222f;
    /// <summary>Width over height of the region of the last, widest step.</summary>
    public const float MaxRatio = 2.5f;
    /// <summary>The frames' widths in layout units (the face viewer's layouts give them).</summary>
    public const float NarrowWidth = 275;
    public const float WideWidth = 862;

    public static float Ratio(int step) => step == Count - 1 ? MaxRatio : MinRatio;

    public static float FrameWidth(int step) => step == Count - 1 ? WideWidth : NarrowWidth;

    /// <summary>The zoom and point that show <paramref name="region"/> of a picture of the given size filling step's frame.</summary>
    public static (float Zoom, Vector2 Point) FromRegion(int step, PixelRect region, int pictureWidth, int pictureHeight)
    {
        CheckStep(step);
        if (region.Width < 1 || region.Height < 1) throw new ArgumentOutOfRangeException(nameof(region), "a region has a size");
        var zoom = FrameWidth(step) / region.Width;
        var point = new Vector2(region.X + region.Width / 2f - pictureWidth / 2f, region.Y + region.Height / 2f - pictureHeight / 2f);
        return (zoom, point);
    }

    /// <summary>
    /// Where the crop view's selection starts for a step already chosen: how many times smaller than the
    /// largest selection it is, and its centre as 0..1 of the picture. A step never chosen (zoom 1 at the
    /// centre, or a zoom that is not a positive number) starts at the largest selection in the middle.
    /// </summary>
    public static (float CropZoom, Vector2 Centre) CropStart(int step, float zoom, Vector2 point, int pictureWidth, int pictureHeight)
    {
        CheckStep(step);
        var middle = new Vector2(0.5f, 0.5f);
        if (!float.IsFinite(zoom) || zoom <= 0 || !float.IsFinite(point.X) || !float.IsFinite(point.Y) || (zoom == 1f && point == Vector2.Zero))
            return (1f, middle);
        var largest = MathF.Min(pictureWidth, pictureHeight * Ratio(step));
        var width = FrameWidth(step) / zoom;
        var centre = new Vector2((point.X + pictureWidth / 2f) / pictureWidth, (point.Y + pictureHeight / 2f) / pictureHeight);
        return (MathF.Max(1f, largest / width), centre);
    }

    private static void CheckStep(int step)
    {
        if (step is < 0 or >= Count) throw new ArgumentOutOfRangeException(nameof(step), step, "steps go from 0 to 3");
    }
}
