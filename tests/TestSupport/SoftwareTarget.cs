/*
 * Draws commands into an RGBA byte buffer, so that two ways of drawing a scene can be compared
 * pixel by pixel with FirstDifference. Quad and Text first narrow their loops to the pixels a
 * command can reach inside the clip, then test each pixel centre and hand hits to Blend. Both
 * depend on the area last given to SetClip, so it has to be called before them; Fill ignores it.
 */
using IdolArcade.Platform.Graphics;

namespace IdolArcade.TestSupport;

/// <summary>
/// A draw target over a picture in memory that touches pixels the way the window's renderer does where it matters
/// to a partial redraw: pixel centres inside a quad (turned about its top-left), nearest texels, runs fitted to their
/// line box within a tenth, glyphs that overhang their advance and the line box, blending over what is there, and
/// nothing outside the clip.
/// </summary>
public sealed class SoftwareTarget : IDrawTarget
{
    private PixelArea clip;

    public SoftwareTarget(int width, int height) => Picture = new PixelBuffer(width, height);

    public PixelBuffer Picture { get; }

    private PixelArea Whole => new(0, 0, Picture.Width, Picture.Height);

    /// <summary>
    /// Overwrites all four channels, alpha included, without blending, and is bounded by the
    /// picture alone.
    /// </summary>
    public void Fill(PixelArea area, Color color)
    {
        var bytes = Picture.Pixels;
        for (var y = Math.Max(0, area.Y); y < Math.Min(Picture.Height, area.Bottom); y++)
        {
            for (var x = Math.Max(0, area.X); x < Math.Min(Picture.Width, area.Right); x++)
            {
                var i = (y * Picture.Width + x) * 4;
                bytes[i] = color.R;
                bytes[i + 1] = color.G;
                bytes[i + 2] = color.B;
                bytes[i + 3] = color.A;
            }
        }
    }

    public void SetClip(PixelArea next)
    {
        // Cut to the picture, with sizes held at zero or more. On a picture 100 wide, an area from
        // -10 to 30 becomes 0 to 30, and one starting at 120 becomes empty.
        var left = Math.Max(0, next.X);
        var top = Math.Max(0, next.Y);
        clip = new PixelArea(left, top, Math.Max(0, Math.Min(Picture.Width, next.Right) - left), Math.Max(0, Math.Min(Picture.Height, next.Bottom) - top));
    }

    public void Quad(in DrawCommand c)
    {
        if (c.Dest.Width <= 0 || c.Dest.Height <= 0 || c.Color.A == 0) return;
        // A texture that has been disposed draws nothing, while a command without a texture is a
        // plain coloured quad.
        var pixels = c.Texture is { IsDisposed: false } t ? t.Pixels : null;
        if (c.Texture != null && pixels == null) return;
        var (sin, cos) = MathF.SinCos(c.Rotation);
        var (left, top, right, bottom) = Clipped(Whole.Cover(CommandReach.Of(in c, null)));
        for (var y = top; y < bottom; y++)
        {
            for (var x = left; x < right; x++)
            {
                // Turns the pixel centre back into the quad's own axes, so the inside test is a
                // plain range check. The far edges are excluded: unrotated, X 10 and width 4 cover
                // pixels 10 to 13, and a neighbour starting at 14 shares none.
                var dx = x + 0.5f - c.Dest.X;
                var dy = y + 0.5f - c.Dest.Y;
                var u = dx * cos + dy * sin;
                var v = -dx * sin + dy * cos;
                if (u < 0 || v < 0 || u >= c.Dest.Width || v >= c.Dest.Height) continue;
                if (pixels == null)
                {
                    Blend(x, y, c.Color);
                    continue;
                }
                // Nearest texel, clamped to the texture's edge: with the full Uv range, u 0.5 of
                // width 4 on a texture 8 wide picks column 1.
                var tx = Math.Clamp((int)((c.Uv.X + u / c.Dest.Width * c.Uv.Width) * pixels.Width), 0, pixels.Width - 1);
                var ty = Math.Clamp((int)((c.Uv.Y + v / c.Dest.Height * c.Uv.Height) * pixels.Height), 0, pixels.Height - 1);
                var texel = pixels[tx, ty];
                Blend(x, y, new Color((byte)(texel.R * c.Color.R / 255), (byte)(texel.G * c.Color.G / 255), (byte)(texel.B * c.Color.B / 255),
                    (byte)(texel.A * c.Color.A / 255)));
            }
        }
    }

    public void Text(in DrawCommand c)
    {
        if (c.Text == null || c.Length <= 0 || c.FontSize <= 0 || c.Color.A == 0) return;
        var metrics = FixedTextMetrics.Instance;
        var natural = metrics.MeasureWidth(c.TextSpan, c.Font, c.FontSize);
        // A natural width of 100 in a box of 95 is scaled by 0.95. In a box of 50 the factor stops
        // at 0.9 and the run overflows; a box without width leaves it unscaled.
        var fit = c.Dest.Width > 0 && natural > 0 ? Math.Clamp(c.Dest.Width / natural, 0.9f, 1.1f) : 1f;
        var x = c.Dest.X;
        var size = c.FontSize;
        for (var i = 0; i < c.Length; i++)
        {
            var ch = c.Text[c.Start + i];
            var advance = metrics.MeasureWidth(c.Text.AsSpan(c.Start + i, 1), c.Font, size) * fit;
            if (ch != ' ')
            {
                // each letter its own shade, wider and taller than its cell as real glyphs can be
                var glyph = RectF.FromEdges(x - 0.2f * size, c.Dest.Y - 0.3f * size, x + advance + 0.2f * size, c.Dest.Y + 1.2f * size);
                // For opaque text, A (code 65) gets alpha 161. Neighbouring glyphs overlap and
                // blend twice there, so painting text again over itself changes the picture.
                var shade = c.Color with { A = (byte)(c.Color.A * (96 + ch % 128) / 255) };
                var (left, top, right, bottom) = Clipped(Whole.Cover(glyph));
                for (var py = top; py < bottom; py++)
                    for (var px = left; px < right; px++)
                        if (glyph.Contains(new(px + 0.5f, py + 0.5f))) Blend(px, py, shade);
            }
            x += advance;
        }
    }

    /// <summary>
    /// Can return right below left or bottom below top when the areas don't meet; the callers'
    /// loops then simply don't run.
    /// </summary>
    private (int Left, int Top, int Right, int Bottom) Clipped(PixelArea area) =>
        (Math.Max(area.X, clip.X), Math.Max(area.Y, clip.Y), Math.Min(area.Right, clip.Right), Math.Min(area.Bottom, clip.Bottom));

    private void Blend(int x, int y, Color s)
    {
        if (s.A == 0) return;
        var bytes = Picture.Pixels;
        var i = (y * Picture.Width + x) * 4;
        // Source-over blending, with 127 added to round to the nearest value. White at alpha 128
        // over opaque black gives 128, and the alpha stays 255 (128 + 127).
        var keep = 255 - s.A;
        bytes[i] = (byte)((s.R * s.A + bytes[i] * keep + 127) / 255);
        bytes[i + 1] = (byte)((s.G * s.A + bytes[i + 1] * keep + 127) / 255);
        bytes[i + 2] = (byte)((s.B * s.A + bytes[i + 2] * keep + 127) / 255);
        bytes[i + 3] = (byte)(s.A + (bytes[i + 3] * keep + 127) / 255);
    }

    /// <summary>Where two pictures of one size first differ, or null when they are the same.</summary>
    public static string? FirstDifference(PixelBuffer a, PixelBuffer b)
    {
        // Four bytes make a pixel: with width 100, a first difference at byte 1234 is pixel 308,
        // reported as (8, 3).
        var at = a.Pixels.AsSpan().CommonPrefixLength(b.Pixels);
        if (at == a.Pixels.Length) return null;
        var x = at / 4 % a.Width;
        var y = at / 4 / a.Width;
        return $"({x}, {y}): {a[x, y]} against {b[x, y]}";
    }
}
