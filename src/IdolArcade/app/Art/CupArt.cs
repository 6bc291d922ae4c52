/*
 * Paints each cup sprite in code with SkiaSharp. All pairs every sprite name with the method that
 * draws it, and a caller runs the delegate when it wants the pixels. Each drawing method opens its
 * own ArtCanvas, lays shapes from back to front and ends in ToSprite, so the order of the
 * statements is the stacking order. The methods share no state and can run in any order. Scattered
 * details come from an ArtRandom built from a constant inside the method, which makes the order of
 * its calls part of the picture.
 */
using IdolArcade.Platform.Graphics;
using SkiaSharp;

namespace IdolArcade.App.Art;

/// <summary>
/// The world cup's pictures: the versus badge, the progress dots, the pick frame, the stage ribbon, the
/// ticker badges, the stand-in banner and candidate picture, and the winner's confetti.
/// </summary>
internal static class CupArt
{
    /// <summary>
    /// An iterator, so nothing is drawn while the pairs are listed; the work happens when Make is
    /// invoked. Each name is written a second time in the ToSprite call of its method, so a rename
    /// has to touch both places. Dot and NewsBadge are wrapped in lambdas because one method serves
    /// two names through its flag.
    /// </summary>
    public static IEnumerable<(string Name, Func<Sprite> Make)> All()
    {
        yield return ("cup/vs", Versus);
        yield return ("cup/dot_off", () => Dot(false));
        yield return ("cup/dot_on", () => Dot(true));
        yield return ("cup/frame", Frame);
        yield return ("cup/ribbon", Ribbon);
        yield return ("cup/news_new", () => NewsBadge(true));
        yield return ("cup/news_hot", () => NewsBadge(false));
        yield return ("cup/banner", Banner);
        yield return ("cup/nopicture", NoPicture);
        yield return ("cup/confetti", Confetti);
        yield return ("cup/rays", Rays);
        yield return ("cup/row_winner", WinnerRow);
    }

    /// <summary>A round badge between the two candidates: a gold disc under a pink ring with a lightning cut.</summary>
    private static Sprite Versus()
    {
        const int s = 220;
        using var c = new ArtCanvas(s, s);
        var k = c.Canvas;
        // The shadow's centre is 8 lower than the badge's, so its bottom edge at 208 shows below
        // the ring's at 204, and the blur spreads it further.
        using (var sh = Paints.Blurred(Palette.Shadow.Sk(), 8f)) k.DrawCircle(110, 116, 92, sh);
        using (var ring = Paints.Fill(Paints.Linear(new SKPoint(20, 20), new SKPoint(200, 200), [Palette.Pink.Sk(), Palette.LilacDeep.Sk()])))
            k.DrawCircle(110, 108, 96, ring);
        // Radius 78 on top of 96 leaves an 18 pixel band of the ring visible. The gradient starts
        // at (90, 80), up and left of the disc's centre, which puts the highlight on that side.
        using (var disc = Paints.Fill(Paints.Radial(new SKPoint(90, 80), 110, [new SKColor(255, 236, 150), Palette.Gold.Sk(), Palette.GoldDeep.Sk()], [0f, 0.55f, 1f])))
            k.DrawCircle(110, 108, 78, disc);
        // A closed six-point zigzag. Both tips, about 75 and 76 pixels from the centre, stay
        // inside the gold disc of 78, so the bolt never crosses the pink band.
        using (var bolt = Paints.Fill(new SKColor(255, 255, 255, 70)))
        using (var path = Paints.Polyline(true, new SKPoint(124, 34), new SKPoint(72, 118), new SKPoint(106, 118), new SKPoint(92, 182), new SKPoint(148, 96), new SKPoint(114, 96)))
            k.DrawPath(path, bolt);
        // A stroke lies half on each side of its circle: 93 with width 6 covers 90 to 96 and ends
        // flush with the ring's outer edge.
        using (var rim = Paints.Stroke(SKColors.White, 6)) k.DrawCircle(110, 108, 93, rim);
        Icons.Gloss(k, 78, 70, 26, 14, -30, 120);
        Twinkle(k, 182, 36, 16);
        Twinkle(k, 34, 176, 10);
        return c.ToSprite("cup/vs");
    }

    /// <summary>
    /// Both states use the same canvas and centre, so swapping the sprites does not move the dot;
    /// the lit one only looks larger because of its 17 radius and glow.
    /// </summary>
    private static Sprite Dot(bool on)
    {
        const int s = 48;
        using var c = new ArtCanvas(s, s);
        var k = c.Canvas;
        if (on)
        {
            using (var glow = Paints.Blurred(Palette.Pink.Sk(0.6f), 4f)) k.DrawCircle(24, 24, 19, glow);
            using (var fill = Paints.Fill(Paints.Linear(new SKPoint(8, 8), new SKPoint(40, 40), [Palette.Pink.Sk(), Palette.PinkDeep.Sk()])))
                k.DrawCircle(24, 24, 17, fill);
            using var star = Paints.Sparkle(24, 24, 10, 0.2f);
            using var white = Paints.Fill(SKColors.White);
            k.DrawPath(star, white);
        }
        else
        {
            using var fill = Paints.Fill(Palette.LilacSoft.Sk());
            k.DrawCircle(24, 24, 15, fill);
            using var rim = Paints.Stroke(Palette.Lilac.Sk(0.7f), 3);
            k.DrawCircle(24, 24, 14, rim);
        }
        return c.ToSprite(on ? "cup/dot_on" : "cup/dot_off");
    }

    /// <summary>A white rounded frame with a soft inner edge; code tints it (green for the side chosen).</summary>
    private static Sprite Frame()
    {
        const int s = 160, r = 44;
        using var c = new ArtCanvas(s, s);
        var k = c.Canvas;
        // The 16 wide stroke is centred 8 pixels in, so it fills 0 to 16 from the edge and nothing
        // is cut off by the canvas.
        using (var outer = Paints.Stroke(SKColors.White, 16)) k.DrawRoundRect(new SKRect(8, 8, s - 8, s - 8), r, r, outer);
        // Sits 12 further in than the outer line, and its radius drops by the same 12 to keep the
        // corners parallel. It covers 18 to 22, leaving a 2 pixel gap.
        using (var inner = Paints.Stroke(new SKColor(255, 255, 255, 110), 4)) k.DrawRoundRect(new SKRect(20, 20, s - 20, s - 20), r - 12, r - 12, inner);
        // The outer corner arc begins 8 pixels in and is 44 long, so it ends at 52. Slicing at r +
        // 8 keeps the whole arc in the corner, and 160 - 2 * 52 = 56 pixels remain to stretch.
        return c.ToSprite("cup/frame", Insets.All(r + 8));
    }

    /// <summary>The stage ribbon behind the stage label: a pink-to-lilac band with folded tails and sparkles.</summary>
    private static Sprite Ribbon()
    {
        const int w = 1000, h = 320;
        using var c = new ArtCanvas(w, h);
        var k = c.Canvas;
        // The tails go first because they run in to x = 160 while the band starts at 110; the band
        // then hides their inner ends. The right tail is the left one mirrored through w - x.
        using (var tail = Paints.Fill(Palette.LilacDeep.Sk()))
        {
            using var left = Paints.Polyline(true, new SKPoint(20, 110), new SKPoint(160, 110), new SKPoint(160, 250), new SKPoint(20, 250), new SKPoint(70, 180));
            using var right = Paints.Polyline(true, new SKPoint(w - 20, 110), new SKPoint(w - 160, 110), new SKPoint(w - 160, 250), new SKPoint(w - 20, 250), new SKPoint(w - 70, 180));
            k.DrawPath(left, tail);
            k.DrawPath(right, tail);
        }
        using (var sh = Paints.Blurred(Palette.Shadow.Sk(), 10f)) k.DrawRoundRect(new SKRect(110, 78, w - 110, 238), 30, 30, sh);
        using (var band = Paints.Fill(Paints.Linear(new SKPoint(110, 0), new SKPoint(w - 110, 0), [Palette.Pink.Sk(), Palette.PinkDeep.Sk(), Palette.LilacDeep.Sk()], [0f, 0.5f, 1f])))
            k.DrawRoundRect(new SKRect(110, 64, w - 110, 224), 30, 30, band);
        // The white fades to zero alpha at y = 150, exactly where this rectangle ends, so the
        // shine has no visible lower edge.
        using (var shine = Paints.Fill(Paints.Vertical(64, 150, new SKColor(255, 255, 255, 90), new SKColor(255, 255, 255, 0))))
            k.DrawRoundRect(new SKRect(120, 70, w - 120, 150), 26, 26, shine);
        using (var stitch = Paints.Stroke(new SKColor(255, 255, 255, 150), 3))
        {
            stitch.PathEffect = SKPathEffect.CreateDash([14, 10], 0);
            k.DrawRoundRect(new SKRect(128, 82, w - 128, 206), 20, 20, stitch);
        }
        var rng = new ArtRandom(0xC0B5);
        // Each sparkle takes four numbers in argument order: x, a coin flip, y, radius. The flip
        // puts y in 6 to 56 or 252 to 312, above or below the band at 64 to 224, so the area of
        // the label stays clear. Adding or reordering a draw moves all later sparkles.
        for (var i = 0; i < 14; i++) Twinkle(k, rng.Range(40, w - 40), rng.Next(0, 2) == 0 ? rng.Range(6, 56) : rng.Range(252, 312), rng.Range(6, 16));
        return c.ToSprite("cup/ribbon");
    }

    /// <summary>
    /// The flag picks only the two colours and the name; shape and size are shared, and no
    /// lettering is drawn. At 62 pixels high with a radius of 30, the ends are almost half circles.
    /// </summary>
    private static Sprite NewsBadge(bool isNew)
    {
        const int w = 150, h = 72;
        using var c = new ArtCanvas(w, h);
        var k = c.Canvas;
        var (light, deep) = isNew ? (Palette.Mint, Palette.MintDeep) : (Palette.Peach, Palette.Heart);
        using (var sh = Paints.Blurred(Palette.Shadow.Sk(0.5f), 3f)) k.DrawRoundRect(new SKRect(4, 8, w - 4, h - 2), 30, 30, sh);
        using (var fill = Paints.Fill(Paints.Vertical(4, h - 6, light.Sk(), deep.Sk()))) k.DrawRoundRect(new SKRect(4, 4, w - 4, h - 6), 30, 30, fill);
        using (var rim = Paints.Stroke(new SKColor(255, 255, 255, 170), 3)) k.DrawRoundRect(new SKRect(5, 5, w - 5, h - 7), 29, 29, rim);
        return c.ToSprite(isNew ? "cup/news_new" : "cup/news_hot");
    }

    /// <summary>The banner a cup shows while its own is loading or when it has none: a trophy on a pastel stage.</summary>
    private static Sprite Banner()
    {
        const int w = 640, h = 240;
        using var c = new ArtCanvas(w, h);
        var k = c.Canvas;
        using (var bg = Paints.Fill(Paints.Linear(new SKPoint(0, 0), new SKPoint(w, h), [Palette.PinkSoft.Sk(), Palette.LilacSoft.Sk(), Palette.SkySoft.Sk()], [0f, 0.55f, 1f])))
            k.DrawRect(new SKRect(0, 0, w, h), bg);
        using (var beams = Paints.Fill(new SKColor(255, 255, 255, 70)))
        {
            for (var i = 0; i < 7; i++)
            {
                var x = 60 + i * 90f;
                // Each beam runs from a shared point 20 above the canvas to a foot 52 wide and 10
                // below it, so both ends are cut by the edges. The feet are centred at 60, 150 and
                // so on to 600. Beams are drawn one by one, so where they overlap near the top the
                // white adds up.
                using var beam = Paints.Polyline(true, new SKPoint(320, -20), new SKPoint(x - 26, h + 10), new SKPoint(x + 26, h + 10));
                k.DrawPath(beam, beams);
            }
        }
        using (var glow = Paints.Fill(Paints.Radial(new SKPoint(320, 130), 150, [new SKColor(255, 255, 255, 200), new SKColor(255, 255, 255, 0)])))
            k.DrawCircle(320, 130, 150, glow);
        // DrawIn takes no position, so the canvas is moved to place the trophy. Restore must come
        // before the sparkles, whose coordinates are for the whole banner.
        k.Save();
        k.Translate(256, 56);
        Icons.DrawIn(k, Icons.Trophy, Palette.Gold.Sk());
        k.Restore();
        var rng = new ArtRandom(0xBA77);
        for (var i = 0; i < 18; i++) Twinkle(k, rng.Range(10, w - 10), rng.Range(10, h - 10), rng.Range(4, 12));
        return c.ToSprite("cup/banner");
    }

    /// <summary>The picture of a candidate whose own is missing: a soft bust on a pastel disc with a white rim.</summary>
    private static Sprite NoPicture()
    {
        const int s = 256;
        using var c = new ArtCanvas(s, s);
        var k = c.Canvas;
        using (var sh = Paints.Blurred(Palette.Shadow.Sk(0.5f), 5f)) k.DrawCircle(128, 132, 118, sh);
        using (var bg = Paints.Fill(Paints.Linear(new SKPoint(20, 20), new SKPoint(236, 236), [Palette.LilacSoft.Sk(), Palette.PinkSoft.Sk()])))
            k.DrawCircle(128, 128, 120, bg);
        // The clip holds the bust inside the disc: the shoulder oval runs down to y = 316, past
        // both the disc's edge at 248 and the canvas.
        k.Save();
        using (var clip = new SKPathBuilder())
        {
            clip.AddCircle(128, 128, 120);
            using var path = clip.Detach();
            k.ClipPath(path, SKClipOperation.Intersect, true);
        }
        using (var body = Paints.Fill(new SKColor(255, 255, 255, 230)))
        {
            k.DrawCircle(128, 100, 46, body);
            k.DrawOval(new SKRect(48, 164, 208, 316), body);
        }
        using (var star = Paints.Fill(Palette.Lilac.Sk(0.8f)))
        using (var path = Paints.Star(128, 100, 18, 8))
            k.DrawPath(path, star);
        k.Restore();
        // Drawn after Restore because the stroke reaches 122 from the centre, and the clip at 120
        // would shave its outer 2 pixels.
        using (var rim = Paints.Stroke(SKColors.White, 6)) k.DrawCircle(128, 128, 119, rim);
        return c.ToSprite("cup/nopicture");
    }

    /// <summary>Paper bits in the house colours falling across the winner window.</summary>
    private static Sprite Confetti()
    {
        const int w = 900, h = 600;
        using var c = new ArtCanvas(w, h);
        var k = c.Canvas;
        var rng = new ArtRandom(0xC0FE);
        SKColor[] colours = [Palette.Pink.Sk(), Palette.Lilac.Sk(), Palette.Mint.Sk(), Palette.Sky.Sk(), Palette.Gold.Sk(), Palette.Peach.Sk()];
        for (var i = 0; i < 90; i++)
        {
            var x = rng.Range(0, w);
            // Multiplying by a second factor of 0.35 to 1 pulls pieces upwards, so they are denser
            // near the top: a first value of 300 lands anywhere from 105 to 300.
            var y = rng.Range(0, h) * rng.Range(0.35f, 1f);
            using var p = Paints.Fill(colours[rng.Next(0, colours.Length)].WithAlpha((byte)rng.Next(160, 250)));
            k.Save();
            // Moving before rotating makes each piece turn about its own centre; the shapes below
            // are therefore drawn around (0, 0).
            k.Translate(x, y);
            k.RotateDegrees(rng.Range(0, 360));
            switch (rng.Next(0, 3))
            {
                case 0: k.DrawRoundRect(new SKRect(-10, -4, 10, 4), 2, 2, p); break;
                // Only this case draws another random number, so changing the shapes or their
                // sizes here also shifts the pieces that follow.
                case 1: k.DrawCircle(0, 0, rng.Range(3, 7), p); break;
                default:
                    using (var star = Paints.Star(0, 0, 9, 4)) k.DrawPath(star, p);
                    break;
            }
            k.Restore();
        }
        return c.ToSprite("cup/confetti");
    }

    /// <summary>Soft light rays from the centre, behind the winner's picture.</summary>
    private static Sprite Rays()
    {
        const int s = 512;
        using var c = new ArtCanvas(s, s);
        var k = c.Canvas;
        using (var glow = Paints.Fill(Paints.Radial(new SKPoint(256, 256), 256, [new SKColor(255, 240, 190, 230), new SKColor(255, 214, 230, 120), new SKColor(255, 255, 255, 0)], [0f, 0.5f, 1f])))
            k.DrawCircle(256, 256, 256, glow);
        // The ray paint reaches zero alpha at 256, the wedges' own length, so their straight outer
        // edges cannot be seen.
        using var ray = Paints.Fill(Paints.Radial(new SKPoint(256, 256), 256, [new SKColor(255, 255, 255, 170), new SKColor(255, 255, 255, 0)]));
        for (var i = 0; i < 16; i++)
        {
            // Sixteen wedges start 22.5 degrees apart, which closes the circle, and each is about
            // 8.2 degrees wide. With i = 4 the wedge starts at 90 degrees, which points down
            // because y grows downwards.
            var a0 = i * MathF.PI / 8;
            var a1 = a0 + MathF.PI / 22;
            using var wedge = Paints.Polyline(true, new SKPoint(256, 256),
                new SKPoint(256 + 256 * MathF.Cos(a0), 256 + 256 * MathF.Sin(a0)),
                new SKPoint(256 + 256 * MathF.Cos(a1), 256 + 256 * MathF.Sin(a1)));
            k.DrawPath(wedge, ray);
        }
        return c.ToSprite("cup/rays");
    }

    /// <summary>The winner's row: a warm gold-to-pink panel, sliced like "ui/panel".</summary>
    private static Sprite WinnerRow()
    {
        const int w = 128, h = 300, r = UiArt.PanelRadius;
        using var c = new ArtCanvas(w, h);
        var k = c.Canvas;
        using (var fill = Paints.Fill(Paints.Vertical(0, h, new SKColor(255, 246, 214), new SKColor(255, 226, 236))))
            k.DrawRoundRect(new SKRect(0, 0, w, h), r, r, fill);
        // Inset 3 with width 6 covers 0 to 6 from the edge, and the radius shrinks by 3 to follow
        // the panel's corner.
        using (var rim = Paints.Stroke(Palette.Gold.Sk(0.9f), 6)) k.DrawRoundRect(new SKRect(3, 3, w - 3, h - 3), r - 3, r - 3, rim);
        // The slice ends 4 pixels past the corner curve. Two side insets must fit in the 128
        // width, so the radius has to stay below 60 to leave a column that can stretch.
        return c.ToSprite("cup/row_winner", Insets.All(r + 4));
    }

    /// <summary>
    /// Draws in the canvas's current transform and clip, so callers must restore theirs first when
    /// they mean whole-sprite coordinates.
    /// </summary>
    private static void Twinkle(SKCanvas k, float x, float y, float r)
    {
        using var star = Paints.Sparkle(x, y, r, 0.16f);
        using var p = Paints.Fill(new SKColor(255, 255, 255, 230));
        k.DrawPath(star, p);
    }
}
