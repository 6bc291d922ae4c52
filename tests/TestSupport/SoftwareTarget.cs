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

    public void Fill(PixelArea area, Color color)
    {
        for (var y = Math.Max(0, area.Y); y < Math.Min(Picture.Height, area.Bottom); y++)
            for (var x = Math.Max(0, area.X); x < Math.Min(Picture.Width, area.Right); x++)
                Picture[x, y] = color;
    }

    public void SetClip(PixelArea next)
    {
        var left = Math.Max(0, next.X);
        var top = Math.Max(0, next.Y);
        clip = new PixelArea(left, top, Math.Max(0, Math.Min(Picture.Width, next.Right) - left), Math.Max(0, Math.Min(Picture.Height, next.Bottom) - top));
    }

    public void Quad(in DrawCommand command)
    {
        var c = command;
        if (c.Dest.Width <= 0 || c.Dest.Height <= 0 || c.Color.A == 0) return;
        var pixels = c.Texture is { IsDisposed: false } t ? t.Pixels : null;
        if (c.Texture != null && pixels == null) return;
        var (sin, cos) = MathF.SinCos(c.Rotation);
        var area = Whole.Cover(CommandReach.Of(in c, null));
        ForEach(area, (x, y) =>
        {
            var dx = x + 0.5f - c.Dest.X;
            var dy = y + 0.5f - c.Dest.Y;
            var u = dx * cos + dy * sin;
            var v = -dx * sin + dy * cos;
            if (u < 0 || v < 0 || u >= c.Dest.Width || v >= c.Dest.Height) return null;
            if (pixels == null) return c.Color;
            var tx = Math.Clamp((int)((c.Uv.X + u / c.Dest.Width * c.Uv.Width) * pixels.Width), 0, pixels.Width - 1);
            var ty = Math.Clamp((int)((c.Uv.Y + v / c.Dest.Height * c.Uv.Height) * pixels.Height), 0, pixels.Height - 1);
            var texel = pixels[tx, ty];
            return new Color((byte)(texel.R * c.Color.R / 255), (byte)(texel.G * c.Color.G / 255), (byte)(texel.B * c.Color.B / 255),
                (byte)(texel.A * c.Color.A / 255));
        });
    }

    public void Text(in DrawCommand c)
    {
        if (c.Text == null || c.Length <= 0 || c.FontSize <= 0 || c.Color.A == 0) return;
        var metrics = FixedTextMetrics.Instance;
        var natural = metrics.MeasureWidth(c.TextSpan, c.Font, c.FontSize);
        var fit = c.Dest.Width > 0 && natural > 0 ? Math.Clamp(c.Dest.Width / natural, 0.9f, 1.1f) : 1f;
        var x = c.Dest.X;
        var size = c.FontSize;
        var color = c.Color;
        for (var i = 0; i < c.Length; i++)
        {
            var ch = c.Text[c.Start + i];
            var advance = metrics.MeasureWidth(c.Text.AsSpan(c.Start + i, 1), c.Font, size) * fit;
            if (ch != ' ')
            {
                // each letter its own shade, wider and taller than its cell as real glyphs can be
                var glyph = RectF.FromEdges(x - 0.2f * size, c.Dest.Y - 0.3f * size, x + advance + 0.2f * size, c.Dest.Y + 1.2f * size);
                var shade = color with { A = (byte)(color.A * (96 + ch % 128) / 255) };
                ForEach(Whole.Cover(glyph), (px, py) => glyph.Contains(new(px + 0.5f, py + 0.5f)) ? shade : null);
            }
            x += advance;
        }
    }

    private void ForEach(PixelArea area, Func<int, int, Color?> colorAt)
    {
        var left = Math.Max(area.X, clip.X);
        var top = Math.Max(area.Y, clip.Y);
        var right = Math.Min(area.Right, clip.Right);
        var bottom = Math.Min(area.Bottom, clip.Bottom);
        for (var y = top; y < bottom; y++)
        {
            for (var x = left; x < right; x++)
            {
                if (colorAt(x, y) is not { } s || s.A == 0) continue;
                var d = Picture[x, y];
                var keep = 255 - s.A;
                Picture[x, y] = new Color(
                    (byte)((s.R * s.A + d.R * keep + 127) / 255),
                    (byte)((s.G * s.A + d.G * keep + 127) / 255),
                    (byte)((s.B * s.A + d.B * keep + 127) / 255),
                    (byte)(s.A + (d.A * keep + 127) / 255));
            }
        }
    }

    /// <summary>Where two pictures of one size first differ, or null when they are the same.</summary>
    public static string? FirstDifference(PixelBuffer a, PixelBuffer b)
    {
        for (var y = 0; y < a.Height; y++)
            for (var x = 0; x < a.Width; x++)
                if (a[x, y] != b[x, y]) return $"({x}, {y}): {a[x, y]} against {b[x, y]}";
        return null;
    }
}
