/*
 * Draws the basic interface shapes with Skia. Each call draws on an ArtCanvas of its own and turns
 * it into a named Sprite, so calls share no state and can run in any order. Shapes meant to
 * stretch also pass Insets, in left, top, right, bottom order, which mark the border kept out of
 * the stretched middle; the plain square, discs, ring and gradient pass none. The shadow takes its
 * colour from the palette, and the two bars carry faint dark shading over their white.
 */
using IdolArcade.Platform.Graphics;
using SkiaSharp;

namespace IdolArcade.App.Art;

/// <summary>
/// White building blocks that code tints. Every sliced one keeps its stretched middle flat so it
/// stretches without smearing.
/// </summary>
internal static class UiShapes
{
    public static Sprite White()
    {
        using var c = new ArtCanvas(8, 8);
        c.Canvas.Clear(SKColors.White);
        return c.ToSprite("ui/white");
    }

    public static Sprite Panel()
    {
        using var c = new ArtCanvas(128, 128);
        using var p = Paints.Fill(SKColors.White);
        c.Canvas.DrawRoundRect(new SKRect(0, 0, 128, 128), UiArt.PanelRadius, UiArt.PanelRadius, p);
        // The border is 4 pixels wider than the corner radius, so the whole curve and a little
        // straight edge stay out of the stretched middle.
        return c.ToSprite("ui/panel", Insets.All(UiArt.PanelRadius + 4));
    }

    public static Sprite PanelShadow()
    {
        // The padding leaves room around the 128-pixel panel for the blur to fade out. The drop
        // uses up part of it below, where only pad - drop pixels remain.
        const int pad = UiArt.ShadowPadding, drop = 6, size = 128 + pad * 2;
        using var c = new ArtCanvas(size, size);
        // the shadow falls a little downwards, as if lit from above
        using var p = Paints.Blurred(Palette.Shadow.Sk(), 10f);
        c.Canvas.DrawRoundRect(new SKRect(pad, pad + drop, pad + 128, pad + 128 + drop), UiArt.PanelRadius, UiArt.PanelRadius, p);
        const int side = pad + UiArt.PanelRadius + 4;
        // The insets follow the shifted shape: its top edge lies drop pixels lower, so the top
        // border grows by 6 and the bottom one shrinks by 6. Changing the drop in only one place
        // would let a corner reach the stretched middle.
        return c.ToSprite("ui/panel_shadow", new Insets(side, side + drop, side, side - drop));
    }

    public static Sprite Pill()
    {
        using var c = new ArtCanvas(192, 128);
        using var p = Paints.Fill(SKColors.White);
        c.Canvas.DrawRoundRect(new SKRect(0, 0, 192, 128), 64, 64, p);
        // Side borders of 64 hold the round ends. Top and bottom of 62 leave 128 - 124 = 4 rows to
        // stretch, at mid-height where the ends are almost vertical.
        return c.ToSprite("ui/pill", new Insets(64, 62, 64, 62));
    }

    public static Sprite PillOutline()
    {
        using var c = new ArtCanvas(192, 128);
        using var p = Paints.Stroke(SKColors.White, 8);
        // A stroke is centred on its path, so 8 pixels of width need the path 4 pixels inside the
        // canvas. The outer radius is then 60 + 4 = 64, the same outline as the filled pill.
        c.Canvas.DrawRoundRect(new SKRect(4, 4, 188, 124), 60, 60, p);
        return c.ToSprite("ui/pill_outline", new Insets(64, 62, 64, 62));
    }

    public static Sprite Circle() => Disc("ui/circle", 128);

    public static Sprite Dot() => Disc("ui/dot", 24);

    private static Sprite Disc(string name, int size)
    {
        using var c = new ArtCanvas(size, size);
        using var p = Paints.Fill(SKColors.White);
        c.Canvas.DrawCircle(size / 2f, size / 2f, size / 2f, p);
        return c.ToSprite(name);
    }

    public static Sprite Ring()
    {
        using var c = new ArtCanvas(128, 128);
        using var p = Paints.Stroke(SKColors.White, 12);
        // Radius 58 plus half the 12-pixel stroke gives 64, so the ring just touches the canvas
        // edge without being cut.
        c.Canvas.DrawCircle(64, 64, 58, p);
        return c.ToSprite("ui/ring");
    }

    public static Sprite BarBackground()
    {
        const int w = 96, h = 40, r = h / 2;
        using var c = new ArtCanvas(w, h);
        var rect = new SKRect(0, 0, w, h);
        using (var p = Paints.Fill(SKColors.White)) c.Canvas.DrawRoundRect(rect, r, r, p);
        // a faint inner shadow along the top so the track looks sunk in
        c.Canvas.Save();
        // Without this clip the blurred stroke would spill past the rounded corners. The Restore
        // below ends the clip.
        using (var clip = new SKRoundRect(rect, r)) c.Canvas.ClipRoundRect(clip, SKClipOperation.Intersect, true);
        using (var shade = Paints.Stroke(new SKColor(60, 30, 70, 34), 6))
        {
            shade.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2f);
            // The path is pushed down and out: its top edge at y = 1 shades the track, while its
            // bottom edge at y = 43 puts the 6-pixel stroke at 40 to 46, below the canvas.
            c.Canvas.DrawRoundRect(new SKRect(-1, 1, w + 1, h + 3), r, r, shade);
        }
        c.Canvas.Restore();
        return c.ToSprite("ui/bar_bg", new Insets(r, r - 2, r, r - 2));
    }

    public static Sprite BarFill()
    {
        const int w = 96, h = 40, r = h / 2;
        using var c = new ArtCanvas(w, h);
        var rect = new SKRect(0, 0, w, h);
        using (var p = Paints.Fill(SKColors.White)) c.Canvas.DrawRoundRect(rect, r, r, p);
        // darker lower lip gives the tinted fill some roundness; it stays inside the bottom border
        c.Canvas.Save();
        using (var clip = new SKRoundRect(rect, r)) c.Canvas.ClipRoundRect(clip, SKClipOperation.Intersect, true);
        // The lip fades in from fully clear, so its upper edge does not show. It covers rows 27 to
        // 40, and the bottom border of 18 starts at row 22, so stretching leaves it alone.
        using (var lip = Paints.Fill(Paints.Vertical(h - 13, h, new SKColor(0, 0, 0, 0), new SKColor(40, 10, 40, 46))))
            c.Canvas.DrawRect(new SKRect(0, h - 13, w, h), lip);
        c.Canvas.Restore();
        return c.ToSprite("ui/bar_fill", new Insets(r, r - 2, r, r - 2));
    }

    public static Sprite Tab()
    {
        using var c = new ArtCanvas(128, 96);
        using var p = Paints.Fill(SKColors.White);
        using var rr = Paints.RoundRect(new SKRect(0, 0, 128, 96), 32, 32, 0, 0);
        c.Canvas.DrawRoundRect(rr, p);
        // The rounded corners need their radius of 32 plus 4 pixels; the square bottom gets by
        // with 8.
        return c.ToSprite("ui/tab", new Insets(36, 36, 36, 8));
    }

    public static Sprite GradientV()
    {
        const int h = 256;
        using var c = new ArtCanvas(4, h);
        // eased stops: a plain linear ramp shows a visible edge where it meets the transparent end
        var colors = new SKColor[9];
        var stops = new float[9];
        for (var i = 0; i < colors.Length; i++)
        {
            var t = i / 8f;
            // Smoothstep turned upside down, flat at both ends: t = 0 gives alpha 255, t = 0.25
            // gives 0.84375 or 215, and t = 1 gives 0. The divisor 8 must stay one less than the
            // number of stops.
            var a = 1f - t * t * (3f - 2f * t);
            colors[i] = new SKColor(255, 255, 255, (byte)MathF.Round(a * 255f));
            stops[i] = t;
        }
        using var p = Paints.Fill(Paints.Linear(new SKPoint(0, 0), new SKPoint(0, h), colors, stops));
        c.Canvas.DrawRect(new SKRect(0, 0, 4, h), p);
        return c.ToSprite("ui/gradient_v");
    }
}
