/*
 * Builds the Skia paints, shaders and paths from which the art classes compose their pictures, and
 * converts house colours to Skia's type. A drawing typically takes a path from a shape method here
 * and a paint from Fill, Stroke, Eraser or Blurred, then draws one with the other. Each call
 * returns a new paint or shape that the caller owns and should dispose. No state is shared.
 */
using IdolArcade.Platform.Graphics;
using SkiaSharp;

namespace IdolArcade.App.Art;

/// <summary>Paints and shapes the art code keeps reaching for.</summary>
internal static class Paints
{
    public static SKColor Sk(this Color c) => new(c.R, c.G, c.B, c.A);
    /// <summary>
    /// The factor multiplies the colour's own alpha instead of replacing it: Palette.Shadow has 77,
    /// so 0.5 gives 38. The clamp stops a factor above 1 from wrapping round in the byte cast.
    /// </summary>
    public static SKColor Sk(this Color c, float alpha) => new(c.R, c.G, c.B, (byte)Math.Clamp((int)MathF.Round(c.A * alpha), 0, 255));
    public static SKColor Mix(Color a, Color b, float t) => Color.Lerp(a, b, t).Sk();

    public static SKPaint Fill(SKColor color) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };

    /// <summary>Gradient fill, dithered: soft pastel ramps band visibly at 8 bits a channel otherwise.</summary>
    public static SKPaint Fill(SKShader shader) => new() { Shader = shader, IsAntialias = true, IsDither = true, Style = SKPaintStyle.Fill };

    /// <summary>
    /// Round caps reach half the width past an open line's ends, so leave that much room.
    /// </summary>
    public static SKPaint Stroke(SKColor color, float width) => new()
    {
        Color = color, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>Paints holes: whatever it covers becomes transparent.</summary>
    public static SKPaint Eraser(float strokeWidth = 0) => new()
    {
        Color = SKColors.Black, IsAntialias = true, BlendMode = SKBlendMode.DstOut,
        Style = strokeWidth > 0 ? SKPaintStyle.Stroke : SKPaintStyle.Fill, StrokeWidth = strokeWidth,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>
    /// The blur spreads to both sides of the shape's edge, so the result is larger than the shape
    /// drawn.
    /// </summary>
    public static SKPaint Blurred(SKColor color, float sigma) => new()
    {
        Color = color, IsAntialias = true, Style = SKPaintStyle.Fill,
        MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma),
    };

    /// <summary>
    /// Null positions space the colours evenly, and clamping extends the end colours beyond top and
    /// bottom.
    /// </summary>
    public static SKShader Vertical(float top, float bottom, params SKColor[] colors) =>
        SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), colors, null, SKShaderTileMode.Clamp);

    /// <summary>
    /// When stops are given they need one entry per colour, rising from 0 to 1.
    /// </summary>
    public static SKShader Linear(SKPoint from, SKPoint to, SKColor[] colors, float[]? stops = null) =>
        SKShader.CreateLinearGradient(from, to, colors, stops, SKShaderTileMode.Clamp);

    /// <summary>
    /// Beyond the radius the last colour carries on, so end on a transparent one for a glow that
    /// fades out.
    /// </summary>
    public static SKShader Radial(SKPoint centre, float radius, SKColor[] colors, float[]? stops = null) =>
        SKShader.CreateRadialGradient(centre, radius, colors, stops, SKShaderTileMode.Clamp);

    /// <summary>A heart fitted to the box, point at the bottom; lobes touch the top edge.</summary>
    public static SKPath Heart(SKRect r)
    {
        float w = r.Width, h = r.Height, x = r.Left, y = r.Top;
        using var b = new SKPathBuilder();
        // Goes clockwise from the lower point, and the right half mirrors the left (0.38 with
        // 0.62, 0.14 with 0.86), so edit the curves in pairs. In a box 102 high the point is at
        // 99.96 and the notch at 16.32.
        b.MoveTo(x + w * 0.5f, y + h * 0.98f);
        b.CubicTo(x + w * 0.38f, y + h * 0.86f, x + w * 0.0f, y + h * 0.62f, x + w * 0.0f, y + h * 0.32f);
        b.CubicTo(x + w * 0.0f, y + h * 0.12f, x + w * 0.14f, y, x + w * 0.28f, y);
        b.CubicTo(x + w * 0.40f, y, x + w * 0.47f, y + h * 0.07f, x + w * 0.5f, y + h * 0.16f);
        b.CubicTo(x + w * 0.53f, y + h * 0.07f, x + w * 0.60f, y, x + w * 0.72f, y);
        b.CubicTo(x + w * 0.86f, y, x + w * 1.0f, y + h * 0.12f, x + w * 1.0f, y + h * 0.32f);
        b.CubicTo(x + w * 1.0f, y + h * 0.62f, x + w * 0.62f, y + h * 0.86f, x + w * 0.5f, y + h * 0.98f);
        b.Close();
        return b.Detach();
    }

    /// <summary>A star with rounded tips (corner rounding is left to the paint's path effect).</summary>
    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5, float rotationDeg = -90)
    {
        using var b = new SKPathBuilder();
        for (var i = 0; i < points * 2; i++)
        {
            // Vertices alternate between outer and inner radius, 180 / points degrees apart: 36
            // for five points. The default -90 puts the first tip straight up.
            var rad = (rotationDeg + i * 180f / points) * MathF.PI / 180f;
            var len = i % 2 == 0 ? outer : inner;
            var p = new SKPoint(cx + MathF.Cos(rad) * len, cy + MathF.Sin(rad) * len);
            if (i == 0) b.MoveTo(p); else b.LineTo(p);
        }
        b.Close();
        return b.Detach();
    }

    /// <summary>A four-pointed twinkle with concave sides.</summary>
    public static SKPath Sparkle(float cx, float cy, float r, float waist = 0.18f)
    {
        using var b = new SKPathBuilder();
        // Distance of each curve's control point from the centre on both axes. Smaller values
        // pinch the sides; a waist of 0.5 would make them straight.
        var w = r * waist;
        b.MoveTo(cx, cy - r);
        b.QuadTo(cx + w, cy - w, cx + r, cy);
        b.QuadTo(cx + w, cy + w, cx, cy + r);
        b.QuadTo(cx - w, cy + w, cx - r, cy);
        b.QuadTo(cx - w, cy - w, cx, cy - r);
        b.Close();
        return b.Detach();
    }

    /// <summary>
    /// Open lines are meant for stroking; pass true for shapes to be filled or outlined all round.
    /// </summary>
    public static SKPath Polyline(bool close, params SKPoint[] points)
    {
        using var b = new SKPathBuilder();
        b.AddPoly(points, close);
        return b.Detach();
    }

    /// <summary>A rounded rectangle with its own radius per corner (top-left, top-right, bottom-right, bottom-left).</summary>
    public static SKRoundRect RoundRect(SKRect r, float tl, float tr, float br, float bl)
    {
        var rr = new SKRoundRect();
        rr.SetRectRadii(r, [new SKPoint(tl, tl), new SKPoint(tr, tr), new SKPoint(br, br), new SKPoint(bl, bl)]);
        return rr;
    }
}
