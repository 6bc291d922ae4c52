/*
 * Tests the crop selection's geometry without any user interface: moving, dragging a corner,
 * zooming, rounding to pixels and opening on a given point. A long random run checks general rules
 * through AssertValid after each step, and the tables below it pin exact rectangles for limits and
 * rounding. Throughout, a ratio is width divided by height, and 0 means a free selection whose
 * sides change independently. Positions are in picture pixels from the top left, except in face
 * mode, where points are fractions of the picture's size.
 */
using System.Numerics;
using IdolArcade.Photos;
using IdolArcade.Platform.Graphics;

namespace IdolArcade.Tests.Photos;

public sealed class CropSelectionTests
{
    private const float Min = CropSelection.DefaultMinSide;

    /// <summary>
    /// Holds the rules that must be true after any operation: inside the picture, not below the
    /// minimum size, on the ratio if there is one, and convertible to a usable pixel cut. The step
    /// text goes into each failure message, so a break in a long run names the operation that
    /// caused it.
    /// </summary>
    private static void AssertValid(CropSelection s, string step)
    {
        var r = s.Rect;
        Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= s.PictureWidth + 1e-3f && r.Bottom <= s.PictureHeight + 1e-3f, $"{step}: {r} leaves the picture");
        // For a fixed ratio the width alone is checked, since the height follows from it. At ratio
        // 2 the width must be twice Min for the height to reach Min; at 0.5 a width of Min already
        // gives a height of twice Min. In a 20x700 picture at ratio 1 the bound can be no more
        // than 20.
        if (s.IsFixed)
        {
            // in a picture thinner than the minimum the ratio wins: the largest selection that fits
            var least = MathF.Min(MathF.Max(Min, Min * s.Ratio), MathF.Min(s.PictureWidth, s.PictureHeight * s.Ratio));
            Assert.True(r.Width >= least - 1e-3f, $"{step}: {r} is below the smallest size");
        }
        else Assert.True(r.Width >= MathF.Min(Min, s.PictureWidth) - 1e-3f && r.Height >= MathF.Min(Min, s.PictureHeight) - 1e-3f, $"{step}: {r} is below the smallest size");
        if (s.IsFixed) Assert.True(MathF.Abs(r.Width / r.Height - s.Ratio) <= s.Ratio * 1e-4f, $"{step}: {r} lost the ratio {s.Ratio}");
        // Whole pixels get no tolerance, unlike the float checks above: a cut one pixel past the
        // edge is already wrong.
        var p = s.ToPixelRect();
        Assert.True(p.X >= 0 && p.Y >= 0 && p.Width >= 1 && p.Height >= 1 && p.Right <= s.PictureWidth && p.Bottom <= s.PictureHeight, $"{step}: pixels {p} leave the picture");
    }

    /// <summary>A long seeded run of every operation, with the rules checked after each one.</summary>
    [Theory]
    [InlineData(3000, 2000, 1f)]
    [InlineData(3000, 2000, 0.8f)]
    [InlineData(800, 1600, 1.7778f)]
    [InlineData(1024, 1024, 0f)]
    [InlineData(5000, 40, 0f)]
    [InlineData(40, 40, 1f)]
    [InlineData(20, 700, 1f)]
    public void Every_operation_keeps_the_selection_inside_above_the_minimum_and_on_its_ratio(int w, int h, float ratio)
    {
        var s = CropSelection.Start(w, h, ratio);
        AssertValid(s, "start");
        // A fixed seed replays the same sequence, so a failing step number can be reached again.
        var rng = new Random(7);
        var corners = Enum.GetValues<CropCorner>();
        for (var i = 0; i < 2000; i++)
        {
            // Gives a shift of up to 60% of the picture's side in either direction, large enough
            // to hit the edges often.
            var dx = (float)(rng.NextDouble() * 2 - 1) * w * 0.6f;
            var dy = (float)(rng.NextDouble() * 2 - 1) * h * 0.6f;
            string step;
            switch (rng.Next(3))
            {
                case 0:
                    s.Move(dx, dy);
                    step = $"move {dx},{dy}";
                    break;
                case 1:
                    var c = corners[rng.Next(corners.Length)];
                    s.DragCorner(c, dx, dy);
                    step = $"corner {c} {dx},{dy}";
                    break;
                default:
                    // The exponent runs from -3 to 3, so the factor lies between 1/8 and 8 and
                    // zooming in and out are equally likely.
                    var f = (float)Math.Pow(2, rng.NextDouble() * 6 - 3);
                    s.Zoom(f);
                    step = $"zoom {f}";
                    break;
            }
            AssertValid(s, $"#{i} {step}");
        }
    }

    public enum Push { MoveFarDownRight, MoveFarUpLeft, CornerFarOut, CornerFarIn, ZoomFarIn }

    /// <summary>
    /// At ratio 1 the start is 800x800 at x = 100, so a far move right ends at x = 1000 - 800 =
    /// 200, while y stays 0 because the height is already full. Zooming keeps the centre at (500,
    /// 400), hence the halves subtracted in the last rows.
    /// </summary>
    public static TheoryData<Push, float, RectF> EdgeCases => new()
    {
        // on a 1000x800 picture
        { Push.MoveFarDownRight, 1f, new RectF(200, 0, 800, 800) },
        { Push.MoveFarUpLeft, 1f, new RectF(0, 0, 800, 800) },
        { Push.CornerFarOut, 1f, new RectF(100, 0, 800, 800) },
        { Push.CornerFarOut, 0f, new RectF(0, 0, 1000, 800) },
        { Push.CornerFarIn, 1f, new RectF(0, 0, Min, Min) },
        { Push.CornerFarIn, 0f, new RectF(0, 0, Min, Min) },
        { Push.ZoomFarIn, 1f, new RectF(500 - Min / 2, 400 - Min / 2, Min, Min) },
        // a tall or wide ratio stops where its short side reaches the minimum
        { Push.ZoomFarIn, 0.5f, new RectF(500 - Min / 2, 400 - Min, Min, Min * 2) },
        { Push.ZoomFarIn, 2f, new RectF(500 - Min, 400 - Min / 2, Min * 2, Min) },
    };

    [Theory]
    [MemberData(nameof(EdgeCases))]
    public void Limits_hold_at_the_edges(Push push, float ratio, RectF expected)
    {
        var s = CropSelection.Start(1000, 800, ratio);
        switch (push)
        {
            case Push.MoveFarDownRight: s.Move(5000, 5000); break;
            case Push.MoveFarUpLeft: s.Move(-5000, -5000); break;
            case Push.CornerFarOut:
                // Shrinks first so that there is room to grow back. The bottom right corner stays
                // at (900, 800) for ratio 1, and the outward pull stops when the height reaches
                // 800.
                s.DragCorner(CropCorner.TopLeft, 300, 300);
                s.DragCorner(CropCorner.TopLeft, -5000, -5000);
                break;
            case Push.CornerFarIn:
                // Puts the corner that stays fixed at the origin, so the smallest selection is
                // expected at (0, 0).
                s.Move(-5000, -5000);
                s.DragCorner(CropCorner.BottomRight, -5000, -5000);
                break;
            case Push.ZoomFarIn: s.Zoom(1000); break;
        }
        var r = s.Rect;
        Assert.True(MathF.Abs(r.X - expected.X) < 0.01f && MathF.Abs(r.Y - expected.Y) < 0.01f &&
                    MathF.Abs(r.Width - expected.Width) < 0.01f && MathF.Abs(r.Height - expected.Height) < 0.01f, $"{push}: {r}, expected {expected}");
    }

    [Theory]
    [InlineData(CropCorner.BottomRight, -300, 0, 700, 800)]
    [InlineData(CropCorner.BottomRight, 0, -300, 1000, 500)]
    [InlineData(CropCorner.TopLeft, 250, 100, 750, 700)]
    public void A_free_corner_resizes_each_side_on_its_own_and_the_opposite_corner_stays(CropCorner corner, float dx, float dy, float w, float h)
    {
        var s = CropSelection.Start(1000, 800, 0);
        var before = s.Rect;
        s.DragCorner(corner, dx, dy);
        Assert.Equal(w, s.Rect.Width, 3);
        Assert.Equal(h, s.Rect.Height, 3);
        // The anchor is the corner opposite the dragged one: the top left position for
        // BottomRight, the right and bottom edges for TopLeft.
        if (corner == CropCorner.BottomRight) Assert.Equal(before.Position, s.Rect.Position);
        else Assert.Equal(new Vector2(before.Right, before.Bottom), new Vector2(s.Rect.Right, s.Rect.Bottom));
    }

    [Fact]
    public void A_fixed_corner_follows_the_larger_move_and_keeps_the_opposite_corner()
    {
        var s = CropSelection.Start(1000, 800, 1f);
        s.Move(-5000, -5000);
        // From 800x800 at the origin, the -400 outweighs the -100 and both sides become 400. The
        // next drag grows them by 150, not 20, to 550.
        s.DragCorner(CropCorner.BottomRight, -100, -400);
        Assert.Equal(new RectF(0, 0, 400, 400), s.Rect);
        s.DragCorner(CropCorner.BottomRight, 150, 20);
        Assert.Equal(new RectF(0, 0, 550, 550), s.Rect);
    }

    [Fact]
    public void A_fixed_ratio_starts_at_the_largest_centred_selection_and_a_free_one_at_the_whole_picture()
    {
        Assert.Equal(new RectF(500, 0, 2000, 2000), CropSelection.Start(3000, 2000, 1f).Rect);
        // The width limits here: 1000 / 1.6 = 625 high, and (800 - 625) / 2 = 87.5 above it.
        Assert.Equal(new RectF(0, 87.5f, 1000, 625), CropSelection.Start(1000, 800, 1.6f).Rect);
        Assert.Equal(new RectF(0, 0, 1000, 800), CropSelection.Start(1000, 800, 0f).Rect);
    }

    /// <summary>
    /// Halves round up, so 100.5 becomes 101. In the third row 899.5 becomes 900, and 900 + 101
    /// would end at 1001, so x is drawn back to 899.
    /// </summary>
    public static TheoryData<int, int, float, RectF, PixelRect> Rounding => new()
    {
        { 1000, 800, 0f, new RectF(10.4f, 20.6f, 99.5f, 99.4f), new PixelRect(10, 21, 100, 99) },
        // the height comes from the rounded width, so the cut is as near the ratio as pixels allow
        { 1000, 800, 0.8f, new RectF(0, 0, 100.6f, 125.75f), new PixelRect(0, 0, 101, 126) },
        // rounding up at the far edge moves the cut back inside instead of past the edge
        { 1000, 800, 0f, new RectF(899.5f, 699.5f, 100.5f, 100.5f), new PixelRect(899, 699, 101, 101) },
        { 1000, 800, 0f, new RectF(900.6f, 700.6f, 99.4f, 99.4f), new PixelRect(901, 701, 99, 99) },
        { 333, 333, 1f, new RectF(0, 0, 333, 333), new PixelRect(0, 0, 333, 333) },
    };

    [Theory]
    [MemberData(nameof(Rounding))]
    public void The_pixel_rectangle_is_rounded_once_and_lies_inside(int w, int h, float ratio, RectF selection, PixelRect expected)
    {
        var s = CropSelection.Start(w, h, ratio);
        // Sets a fractional rectangle directly, which the start positions of these pictures would
        // not give.
        s.Restore(selection);
        var p = s.ToPixelRect();
        Assert.Equal(expected, p);
        Assert.True(p.Right <= w && p.Bottom <= h);
    }

    [Theory]
    [InlineData(1f, 2f, 0.25f, 0.25f, 0.25f, 0.25f)]
    [InlineData(1f, 4f, 0.5f, 0.5f, 0.5f, 0.5f)]
    // too near an edge: the selection moves in only as far as it must, the zoom stays
    [InlineData(1f, 2f, 0f, 0f, 0.16667f, 0.25f)]
    [InlineData(0.8f, 3f, 0.9f, 0.1f, 0.9f, 0.16667f)]
    [InlineData(0f, 2f, 0.5f, 0.5f, 0.5f, 0.5f)]
    public void Face_mode_starts_on_the_point_at_the_zoom_and_reports_them_back(float ratio, float zoom, float px, float py, float cx, float cy)
    {
        // Zoom is measured against the largest selection: at ratio 1 that is 2000 wide, so zoom 2
        // gives 1000. For the point (0, 0) the centre can come no nearer than 500 pixels to each
        // edge, which is 500 / 3000 = 0.16667 and 500 / 2000 = 0.25.
        var s = CropSelection.StartAt(3000, 2000, ratio, zoom, new Vector2(px, py));
        Assert.Equal(zoom, s.ZoomFactor, 3);
        Assert.Equal(cx, s.NormalizedCentre.X, 3);
        Assert.Equal(cy, s.NormalizedCentre.Y, 3);
        // what it reports opens the same selection again
        var again = CropSelection.StartAt(3000, 2000, ratio, s.ZoomFactor, s.NormalizedCentre);
        Assert.Equal(s.Rect.X, again.Rect.X, 2);
        Assert.Equal(s.Rect.Y, again.Rect.Y, 2);
        Assert.Equal(s.Rect.Width, again.Rect.Width, 2);
        Assert.Equal(s.Rect.Height, again.Rect.Height, 2);
    }

    /// <summary>
    /// Zero is refused as a size but allowed as a ratio, where it means free. NaN has its own row
    /// because comparisons such as "less than 0" are false for it.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 1f)]
    [InlineData(100, -1, 1f)]
    [InlineData(100, 100, -0.5f)]
    [InlineData(100, 100, float.NaN)]
    public void Bad_pictures_and_ratios_are_refused(int w, int h, float ratio) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => CropSelection.Start(w, h, ratio));

    [Fact]
    public void Moves_and_zooms_that_are_not_numbers_change_nothing()
    {
        var s = CropSelection.Start(1000, 800, 1f);
        var before = s.Rect;
        s.Move(float.NaN, 3);
        s.DragCorner(CropCorner.TopLeft, float.PositiveInfinity, 0);
        // Zoom divides the size by its factor, so 0 has no usable result and is ignored like NaN.
        s.Zoom(0);
        s.Zoom(float.NaN);
        // Compared exactly, because a refused operation must leave the rectangle untouched rather
        // than recompute it.
        Assert.Equal(before, s.Rect);
    }
}
