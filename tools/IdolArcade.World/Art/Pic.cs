/*
 * Supplies the raster surface and the drawing tools for the pictures. Pic owns a bitmap with its
 * canvas and turns them into JPEG bytes, Paint makes colours, paints and gradients, and Shapes
 * makes paths. The paints, shaders and paths handed out wrap native objects, so the caller
 * disposes them, normally with using.
 */
using SkiaSharp;

namespace IdolArcade.World.Art;

/// <summary>A picture being drawn: an opaque bitmap and its canvas, encoded once at the end.</summary>
internal sealed class Pic : IDisposable
{
    private readonly SKBitmap bitmap;

    public Pic(int width, int height)
    {
        Width = width;
        Height = height;
        // the raster back end's own order: blending into it takes the fast path
        bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul));
        Canvas = new SKCanvas(bitmap);
        // JPEG has no transparency, so the picture starts from solid white and not from
        // transparent pixels.
        Canvas.Clear(SKColors.White);
    }

    public int Width { get; }
    public int Height { get; }
    public SKCanvas Canvas { get; }

    /// <summary>The pixels, 4 bytes each in B, G, R, A order; call <see cref="PixelsChanged"/> after writing.</summary>
    public Span<byte> Pixels => bitmap.GetPixelSpan();

    /// <summary>
    /// Writing through the span bypasses Skia, which may go on using something cached from the old
    /// pixels until it is told of the change.
    /// </summary>
    public void PixelsChanged() => bitmap.NotifyPixelsChanged();

    public byte[] Jpeg(int quality = 86)
    {
        // Pending drawing must land in the bitmap before it is read. The pixmap only views the
        // bitmap's memory, while ToArray copies the encoded data, so the result stays valid after
        // this picture is disposed.
        Canvas.Flush();
        using var pixmap = bitmap.PeekPixels();
        using var data = pixmap.Encode(SKEncodedImageFormat.Jpeg, quality)
            ?? throw new InvalidOperationException("the picture could not be encoded as JPEG");
        return data.ToArray();
    }

    public void Dispose()
    {
        // The canvas draws into the bitmap's memory, so it goes first.
        Canvas.Dispose();
        bitmap.Dispose();
    }
}

internal static class Paint
{
    /// <summary>
    /// Unpacks 0xRRGGBB and ignores the top byte: 0xFCE4D6 gives 252, 228, 214.
    /// </summary>
    public static SKColor Rgb(uint rgb, byte alpha = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    /// <summary>
    /// Takes opacity as a fraction and replaces the old alpha: 0.85f becomes 217. The argument must
    /// be a float, because a constant such as 1 binds to SKColor's own byte overload and means 1 of
    /// 255.
    /// </summary>
    public static SKColor WithAlpha(this SKColor c, float a) => c.WithAlpha((byte)Math.Clamp((int)MathF.Round(a * 255), 0, 255));

    /// <summary>
    /// Blends each channel in a straight line, from a at t = 0 to b at t = 1. Keep t in that range,
    /// as the byte casts do not clamp.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)MathF.Round(a.Red + (b.Red - a.Red) * t),
        (byte)MathF.Round(a.Green + (b.Green - a.Green) * t),
        (byte)MathF.Round(a.Blue + (b.Blue - a.Blue) * t),
        (byte)MathF.Round(a.Alpha + (b.Alpha - a.Alpha) * t));

    /// <summary>
    /// White takes the colour's own alpha, so mixing changes the tint and leaves the opacity alone.
    /// </summary>
    public static SKColor Lighter(this SKColor c, float t) => Mix(c, SKColors.White.WithAlpha(c.Alpha), t);
    /// <summary>
    /// Mixes towards a dark violet instead of black, which keeps shades and ink slightly coloured.
    /// </summary>
    public static SKColor Darker(this SKColor c, float t) => Mix(c, new SKColor(20, 12, 30, c.Alpha), t);

    public static SKPaint Fill(SKColor color) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };

    /// <summary>
    /// Dithering hides the steps that a slow gradient shows at 8 bits a channel.
    /// </summary>
    public static SKPaint Fill(SKShader shader) => new() { Shader = shader, IsAntialias = true, IsDither = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor color, float width) => new()
    {
        Color = color, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    public static SKPaint Soft(SKColor color, float sigma) => new()
    {
        Color = color, IsAntialias = true, Style = SKPaintStyle.Fill,
        MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma),
    };

    /// <summary>
    /// The null positions space the colours evenly, and Clamp carries the end colours on past top
    /// and bottom.
    /// </summary>
    public static SKShader Vertical(float top, float bottom, params SKColor[] colors) =>
        SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), colors, null, SKShaderTileMode.Clamp);

    public static SKShader Linear(SKPoint from, SKPoint to, params SKColor[] colors) =>
        SKShader.CreateLinearGradient(from, to, colors, null, SKShaderTileMode.Clamp);

    public static SKShader Radial(SKPoint centre, float radius, params SKColor[] colors) =>
        SKShader.CreateRadialGradient(centre, radius, colors, null, SKShaderTileMode.Clamp);

    /// <summary>A soft round glow: cheaper than a blur and the same on every run.</summary>
    public static void Glow(SKCanvas c, float x, float y, float r, SKColor color)
    {
        // Fades to the same colour at alpha 0, so the rim does not drift towards another tint.
        using var p = Fill(Radial(new SKPoint(x, y), r, color, color.WithAlpha(0)));
        c.DrawCircle(x, y, r, p);
    }

    public static void GlowOval(SKCanvas c, SKRect r, SKColor color)
    {
        c.Save();
        c.Translate(r.MidX, r.MidY);
        // Draws a circle of half the height and stretches it sideways: a 200 by 100 box gives
        // radius 50 scaled by 2. The height must not be zero.
        c.Scale(r.Width / r.Height, 1);
        Glow(c, 0, 0, r.Height / 2, color);
        c.Restore();
    }
}

/// <summary>Path shapes used by several pictures.</summary>
internal static class Shapes
{
    /// <summary>
    /// Detach hands the finished path over before the builder is disposed; the caller then owns the
    /// path.
    /// </summary>
    public static SKPath Build(Action<SKPathBuilder> draw)
    {
        using var b = new SKPathBuilder();
        draw(b);
        return b.Detach();
    }

    public static SKPath Heart(float cx, float cy, float size)
    {
        // The points are fractions of a square box centred on (cx, cy). At size 100 around 0 the
        // lobes top out at -50, the notch is at -34 and the tip at 48.
        float w = size, h = size, x = cx - size / 2, y = cy - size / 2;
        return Build(b =>
        {
            b.MoveTo(x + w * 0.5f, y + h * 0.98f);
            b.CubicTo(x + w * 0.38f, y + h * 0.86f, x, y + h * 0.62f, x, y + h * 0.32f);
            b.CubicTo(x, y + h * 0.12f, x + w * 0.14f, y, x + w * 0.28f, y);
            b.CubicTo(x + w * 0.40f, y, x + w * 0.47f, y + h * 0.07f, x + w * 0.5f, y + h * 0.16f);
            b.CubicTo(x + w * 0.53f, y + h * 0.07f, x + w * 0.60f, y, x + w * 0.72f, y);
            b.CubicTo(x + w * 0.86f, y, x + w, y + h * 0.12f, x + w, y + h * 0.32f);
            b.CubicTo(x + w, y + h * 0.62f, x + w * 0.62f, y + h * 0.86f, x + w * 0.5f, y + h * 0.98f);
            b.Close();
        });
    }

    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5, float rotationDeg = -90) => Build(b =>
    {
        for (var i = 0; i < points * 2; i++)
        {
            // Outer and inner corners alternate, 180 / points degrees apart, so 36 for five
            // points. With y pointing down, -90 puts the first tip at the top.
            var rad = (rotationDeg + i * 180f / points) * MathF.PI / 180f;
            var len = i % 2 == 0 ? outer : inner;
            var p = new SKPoint(cx + MathF.Cos(rad) * len, cy + MathF.Sin(rad) * len);
            if (i == 0) b.MoveTo(p); else b.LineTo(p);
        }
        b.Close();
    });

    public static SKPath Sparkle(float cx, float cy, float r, float waist = 0.18f) => Build(b =>
    {
        // The curves between the four tips are pulled towards the centre; a smaller waist gives
        // thinner arms.
        var w = r * waist;
        b.MoveTo(cx, cy - r);
        b.QuadTo(cx + w, cy - w, cx + r, cy);
        b.QuadTo(cx + w, cy + w, cx, cy + r);
        b.QuadTo(cx - w, cy + w, cx - r, cy);
        b.QuadTo(cx - w, cy - w, cx, cy - r);
        b.Close();
    });

    /// <summary>A closed smooth curve through the points (midpoint quadratic smoothing).</summary>
    public static SKPath Smooth(IReadOnlyList<SKPoint> pts) => Build(b =>
    {
        var n = pts.Count;
        SKPoint Mid(int i) => new((pts[i % n].X + pts[(i + 1) % n].X) / 2, (pts[i % n].Y + pts[(i + 1) % n].Y) / 2);
        b.MoveTo(Mid(0));
        // The curve runs through the midpoints of the sides and only bends towards the given
        // points. The last step, i = n, wraps round to Mid(0), so the outline closes without a
        // corner. An empty list fails on the modulo by zero.
        for (var i = 1; i <= n; i++) b.QuadTo(pts[i % n], Mid(i));
        b.Close();
    });

    public static SKPath Poly(params SKPoint[] pts) => Build(b =>
    {
        b.AddPoly(pts, true);
    });
}
