/*
 * Draws the coloured sprites for medals, cups, the reward button, the avatar, the title ribbons
 * and the group slots. Each public method paints one picture from back to front on its own
 * ArtCanvas and returns it through ToSprite under a fixed name, some with the rank, level or tint
 * in it. Shapes are laid out in literal pixel coordinates, and many pieces hide their joins under
 * what is drawn next, so the order of the drawing calls matters. Medal and CupMedal share MetalOf
 * and Numeral, so the same rank gets the same metal and digit in both.
 */
using IdolArcade.Platform.Graphics;
using SkiaSharp;

namespace IdolArcade.App.Art;

/// <summary>Full-colour pieces: rank medals, cups, reward buttons, the default avatar, title ribbons, favourite slots.</summary>
internal static class Badges
{
    /// <summary>
    /// Title accepts levels 0 to 4. AppSetting.Load demands five title pictures and five title
    /// strings through its own literal 5, so a change here has to be made there as well.
    /// </summary>
    public const int TitleLevels = 5;

    /// <summary>
    /// Light is used for highlights, Base for the main surface, and Deep for rims, handles and the
    /// ink of the numeral.
    /// </summary>
    private readonly record struct Metal(SKColor Light, SKColor Base, SKColor Deep);

    /// <summary>
    /// Acts as the range check for both medal kinds. They call it before creating a canvas, so a
    /// bad rank throws before anything is allocated, and the default branches further on can only
    /// mean rank 3.
    /// </summary>
    private static Metal MetalOf(int rank) => rank switch
    {
        1 => new(new SKColor(255, 238, 160), Palette.Gold.Sk(), Palette.GoldDeep.Sk()),
        2 => new(new SKColor(248, 250, 255), Palette.Silver.Sk(), Palette.SilverDeep.Sk()),
        3 => new(new SKColor(252, 214, 182), Palette.Bronze.Sk(), Palette.BronzeDeep.Sk()),
        _ => throw new ArgumentOutOfRangeException(nameof(rank), rank, "ranks go from 1 to 3"),
    };

    // ----- medals -----

    public static Sprite Medal(int rank)
    {
        var metal = MetalOf(rank);
        var (ribbon, stripe) = rank switch
        {
            1 => (Palette.PinkDeep, Palette.PinkSoft),
            2 => (Palette.LilacDeep, Palette.LilacSoft),
            _ => (Palette.MintDeep, Palette.MintSoft),
        };
        using var c = new ArtCanvas(160, 192);
        var k = c.Canvas;
        // The straps come first because the disc, whose top is at y = 72, has to cover their lower
        // ends at y = 102 and 112.
        Strap(k, new(24, 0), new(62, 0), new(92, 102), new(60, 112), ribbon.Sk(), stripe.Sk());
        // Mirrors the first strap about x = 80 (24 becomes 136, 62 becomes 98). The touch of Ink
        // darkens it so that the two stay distinct where they cross.
        Strap(k, new(136, 0), new(98, 0), new(68, 102), new(100, 112), Color.Lerp(ribbon, Palette.Ink, 0.12f).Sk(), stripe.Sk());

        const float cx = 80, cy = 128, r = 56;
        using (var sh = Paints.Blurred(Palette.Shadow.Sk(), 5f)) k.DrawCircle(cx, cy + 4, r, sh);
        // The layers step inwards from the same centre: rim at radius 56, face at 48, engraved
        // ring at 41. The face therefore leaves 8 pixels of rim showing.
        using (var rim = Paints.Fill(Paints.Vertical(cy - r, cy + r, metal.Base, metal.Deep))) k.DrawCircle(cx, cy, r, rim);
        using (var face = Paints.Fill(Paints.Linear(new SKPoint(cx - 30, cy - 44), new SKPoint(cx + 30, cy + 44),
                   [metal.Light, metal.Base, metal.Base], [0f, 0.6f, 1f])))
            k.DrawCircle(cx, cy, r - 8, face);
        using (var ring = Paints.Stroke(metal.Deep.WithAlpha(120), 2.5f)) k.DrawCircle(cx, cy, r - 15, ring);
        Numeral(k, rank, cx, cy, 1f, metal);
        Icons.Gloss(k, cx - 24, cy - 28, 18, 8, -40, 190);
        Sparkle(k, cx + 36, cy - 40, 10);
        return c.ToSprite($"medal/{rank}");
    }

    private static void Strap(SKCanvas k, SKPoint a, SKPoint b, SKPoint c, SKPoint d, SKColor color, SKColor stripe)
    {
        // The corners go round the outline, so a to b is the top edge and d to c is the bottom
        // edge in the same direction. Given in another order, the strap or its stripe would cross
        // itself.
        using var path = Paints.Polyline(true, a, b, c, d);
        using var p = Paints.Fill(color);
        k.DrawPath(path, p);
        // a pale stripe down the middle of the strap
        SKPoint Mid(SKPoint u, SKPoint v, float t) => new(u.X + (v.X - u.X) * t, u.Y + (v.Y - u.Y) * t);
        // Covers the middle 24% of the width: a top edge from x = 24 to 62 gets its stripe from
        // about 38.4 to 47.6.
        using var s = Paints.Polyline(true, Mid(a, b, 0.38f), Mid(a, b, 0.62f), Mid(d, c, 0.62f), Mid(d, c, 0.38f));
        using var sp = Paints.Fill(stripe.WithAlpha(200));
        k.DrawPath(s, sp);
    }

    /// <summary>Stamped rank number drawn as strokes (no font), centred on (cx, cy), about 52 px tall at scale 1.</summary>
    private static void Numeral(SKCanvas k, int rank, float cx, float cy, float scale, Metal metal)
    {
        // The digits are laid out around (0, 0), so the translate below puts their middle on (cx,
        // cy) and the scale grows them from there. The stroke scales too: the cup's 0.78 thins a
        // width of 11 to about 8.6.
        using var b = new SKPathBuilder();
        switch (rank)
        {
            case 1:
                b.MoveTo(-10, -15);
                b.LineTo(3, -25);
                b.LineTo(3, 25);
                break;
            case 2:
                b.MoveTo(-14, -11);
                b.CubicTo(-13, -31, 17, -31, 15, -9);
                b.CubicTo(13, 4, -5, 10, -14, 25);
                b.LineTo(16, 25);
                break;
            default:
                b.MoveTo(-13, -19);
                b.CubicTo(-4, -31, 16, -27, 14, -12);
                b.CubicTo(13, -3, 4, -1, -1, -1);
                b.CubicTo(8, -1, 17, 5, 15, 13);
                b.CubicTo(13, 30, -8, 30, -15, 18);
                break;
        }
        using var path = b.Detach();
        k.Save();
        k.Translate(cx, cy);
        k.Scale(scale);
        // The light copy sits 2.5 units lower and is mostly covered by the dark one, leaving a
        // bright lower edge that makes the digit look pressed in. The inner save and restore undo
        // only that shift, so the dark copy lands back on centre.
        using (var lit = Paints.Stroke(metal.Light, 11))
        {
            k.Save();
            k.Translate(0, 2.5f);
            k.DrawPath(path, lit);
            k.Restore();
        }
        using var ink = Paints.Stroke(metal.Deep, 11);
        k.DrawPath(path, ink);
        k.Restore();
    }

    private static void Sparkle(SKCanvas k, float x, float y, float r, byte alpha = 255)
    {
        using var star = Paints.Sparkle(x, y, r, 0.16f);
        using var p = Paints.Fill(new SKColor(255, 255, 255, alpha));
        k.DrawPath(star, p);
    }

    public static Sprite CupMedal(int rank)
    {
        var metal = MetalOf(rank);
        using var c = new ArtCanvas(160, 192);
        var k = c.Canvas;
        using (var sh = Paints.Blurred(Palette.Shadow.Sk(), 6f)) k.DrawOval(new SKRect(28, 166, 132, 186), sh);

        // Handles and stem are painted before the cup, whose body then covers their inner ends.
        using (var handles = Paints.Stroke(metal.Deep, 11))
        {
            using var b = new SKPathBuilder();
            b.MoveTo(40, 38);
            b.CubicTo(6, 34, 6, 86, 46, 88);
            // A second MoveTo starts a separate contour, so both handles share one path and one
            // stroke without a line joining them. The right one mirrors the left about x = 80.
            b.MoveTo(120, 38);
            b.CubicTo(154, 34, 154, 86, 114, 88);
            using var path = b.Detach();
            k.DrawPath(path, handles);
        }
        using (var stem = Paints.Fill(Paints.Linear(new SKPoint(66, 0), new SKPoint(94, 0), [metal.Base, metal.Deep])))
            k.DrawRect(new SKRect(68, 108, 92, 142), stem);
        using (var knob = Paints.Fill(metal.Deep))
        using (var knobShape = new SKRoundRect(new SKRect(58, 120, 102, 130), 5))
            k.DrawRoundRect(knobShape, knob);

        // Kept for the whole method because the same outline serves as the fill and later as the
        // clip for the gloss.
        using var cup = CupPath();
        using (var body = Paints.Fill(Paints.Linear(new SKPoint(30, 20), new SKPoint(130, 110),
                   [metal.Light, metal.Base, metal.Deep], [0f, 0.5f, 1f])))
            k.DrawPath(cup, body);
        using (var lip = Paints.Fill(metal.Deep))
        using (var lipShape = new SKRoundRect(new SKRect(28, 16, 132, 28), 6))
            k.DrawRoundRect(lipShape, lip);
        using (var lipLight = Paints.Fill(metal.Light))
        using (var lipTop = new SKRoundRect(new SKRect(32, 17, 128, 22), 3))
            k.DrawRoundRect(lipTop, lipLight);

        // the base plaque carries the house colours so all three cups belong together
        using (var plinth = Paints.Fill(Paints.Vertical(140, 176, Palette.LilacDeep.Sk(), new SKColor(110, 80, 170))))
        using (var plinthShape = new SKRoundRect(new SKRect(36, 140, 124, 176), 10))
            k.DrawRoundRect(plinthShape, plinth);
        using (var plate = Paints.Fill(Paints.Vertical(148, 166, Palette.PinkSoft.Sk(), Palette.Pink.Sk())))
        using (var plateShape = new SKRoundRect(new SKRect(52, 148, 108, 166), 5))
            k.DrawRoundRect(plateShape, plate);

        Numeral(k, rank, 80, 62, 0.78f, metal);
        k.Save();
        // Keeps the gloss from spilling over the curved side. The clip has to be restored before
        // the sparkles, which reach beyond the cup.
        k.ClipPath(cup, SKClipOperation.Intersect, true);
        Icons.Gloss(k, 50, 46, 14, 30, 8, 170);
        k.Restore();
        Sparkle(k, 124, 20, 13);
        if (rank == 1) Sparkle(k, 30, 100, 8, 220);
        return c.ToSprite($"cupmedal/{rank}");
    }

    /// <summary>
    /// The caller owns the returned path and must dispose it. The outline is symmetric about x =
    /// 80, with its rim from x = 34 to 126 and its foot at y = 110.
    /// </summary>
    private static SKPath CupPath()
    {
        using var b = new SKPathBuilder();
        b.MoveTo(34, 22);
        b.LineTo(126, 22);
        b.LineTo(122, 58);
        b.CubicTo(118, 92, 100, 110, 80, 110);
        b.CubicTo(60, 110, 42, 92, 38, 58);
        b.Close();
        return b.Detach();
    }

    // ----- reward button -----

    public static Sprite MissionButton(bool on)
    {
        // The padding leaves room around the 240 by 112 face for the blurred glow or shadow, and
        // it also counts towards the insets returned at the end.
        const int pad = UiArt.MissionButtonPadding, w = 240, h = 112, r = 44;
        using var c = new ArtCanvas(w + pad * 2, h + pad * 2);
        var k = c.Canvas;
        var face = new SKRect(pad, pad, pad + w, pad + h);
        // Ends 8 pixels above the face, so the darker lip painted underneath shows as the button's
        // thickness.
        var top = new SKRect(pad, pad, pad + w, pad + h - 8);
        if (on)
        {
            using var glow = Paints.Blurred(Palette.Pink.Sk().WithAlpha(190), 7f);
            k.DrawRoundRect(face, r, r, glow);
        }
        else
        {
            using var sh = Paints.Blurred(Palette.Shadow.Sk().WithAlpha(60), 4f);
            k.DrawRoundRect(new SKRect(face.Left, face.Top + 4, face.Right, face.Bottom + 2), r, r, sh);
        }
        var (light, mid, deep, lip) = on
            ? (new SKColor(255, 178, 208), Palette.Pink.Sk(), Palette.PinkDeep.Sk(), new SKColor(214, 70, 130))
            : (new SKColor(226, 220, 236), Palette.Grey.Sk(), new SKColor(176, 166, 194), new SKColor(150, 138, 170));
        using (var lipPaint = Paints.Fill(lip)) k.DrawRoundRect(face, r, r, lipPaint);
        // flat colour through the stretched middle rows; the shading lives in the top and bottom borders
        var t0 = (pad + r - top.Top) / top.Height;
        // With a top face 104 high, the flat colour runs from 44 / 104 = 0.42 to 66 / 104 = 0.63.
        // The insets leave rows 48 to 64 of the face to stretch, which lie inside that flat part.
        // Changing the radius, the lip or the insets means checking this again, or the shading
        // will smear when the button grows.
        var t1 = (pad + h - r - 2 - top.Top) / top.Height;
        using (var body = Paints.Fill(Paints.Linear(new SKPoint(0, top.Top), new SKPoint(0, top.Bottom),
                   [light, mid, mid, deep], [0f, t0, t1, 1f])))
            k.DrawRoundRect(top, r, r, body);
        using (var gloss = Paints.Fill(Paints.Vertical(pad + 6, pad + 34, new SKColor(255, 255, 255, on ? (byte)150 : (byte)110), new SKColor(255, 255, 255, 0))))
        using (var glossShape = new SKRoundRect(new SKRect(pad + 22, pad + 6, pad + w - 22, pad + 36), 15))
            k.DrawRoundRect(glossShape, gloss);
        if (on)
        {
            using var edge = Paints.Stroke(new SKColor(255, 255, 255, 200), 3);
            // Half the stroke width is taken off each side and off the radius, so the 3 pixel line
            // stays within the top face.
            k.DrawRoundRect(new SKRect(top.Left + 1.5f, top.Top + 1.5f, top.Right - 1.5f, top.Bottom - 1.5f), r - 1.5f, r - 1.5f, edge);
        }
        // Measured from the edge of the picture, so it includes the padding. The 4 pixels beyond
        // the radius keep the rounded corners wholly in the unstretched part.
        var side = pad + r + 4;
        return c.ToSprite(on ? "mission/btn_on" : "mission/btn_off", new Insets(side, side, side, side));
    }

    // ----- avatar -----

    public static Sprite Avatar()
    {
        const int size = 256;
        using var c = new ArtCanvas(size, size);
        var k = c.Canvas;
        using (var disc = Paints.Fill(Paints.Linear(new SKPoint(40, 20), new SKPoint(216, 236),
                   [Palette.LilacSoft.Sk(), new SKColor(246, 220, 246), Palette.PinkSoft.Sk()], [0f, 0.5f, 1f])))
            k.DrawCircle(128, 128, 126, disc);
        // The shoulders are an oval reaching y = 312, well below the disc, so the clip cuts them
        // to the circle. It also holds in the blurred shadow.
        k.Save();
        using (var clip = new SKPathBuilder())
        {
            clip.AddCircle(128, 128, 126);
            using var path = clip.Detach();
            k.ClipPath(path, SKClipOperation.Intersect, true);
        }
        using (var sh = Paints.Blurred(new SKColor(150, 110, 190, 60), 6f))
        {
            k.DrawCircle(128, 108, 50, sh);
            k.DrawOval(new SKRect(42, 172, 214, 318), sh);
        }
        using (var body = Paints.Fill(SKColors.White))
        {
            k.DrawOval(new SKRect(46, 166, 210, 312), body);
            k.DrawCircle(128, 102, 48, body);
        }
        using (var blush = Paints.Blurred(Palette.Pink.Sk().WithAlpha(70), 5f))
        {
            k.DrawCircle(104, 114, 9, blush);
            k.DrawCircle(152, 114, 9, blush);
        }
        k.Restore();
        // Drawn after the clip is lifted. Radius 123 with width 6 covers 120 to 126, so the ring
        // ends flush with the disc and hides the line where the shoulders were cut.
        using var ring = Paints.Stroke(new SKColor(255, 255, 255, 230), 6);
        k.DrawCircle(128, 128, 123, ring);
        return c.ToSprite("avatar/default");
    }

    // ----- title ribbons -----

    public static Sprite Title(int level)
    {
        // Because of this check, the default branch below stands for level 4 alone.
        if (level is < 0 or >= TitleLevels) throw new ArgumentOutOfRangeException(nameof(level));
        var (deep, mid) = level switch
        {
            0 => (Palette.MintDeep, Palette.Mint),
            1 => (Palette.SkyDeep, Palette.Sky),
            2 => (Palette.LilacDeep, Palette.Lilac),
            3 => (Palette.PinkDeep, Palette.Pink),
            _ => (Palette.GoldDeep, Palette.Gold),
        };
        const int w = 384, h = 112;
        using var c = new ArtCanvas(w, h);
        var k = c.Canvas;
        var band = new SKRect(44, 26, w - 44, 86);
        // Decoration builds up with the level: tails from 1, stitching from 2, a white edge and
        // stars from 3, a crown and sparkles at 4. Level 0 has no tails, so its band widens from
        // 296 to 352 pixels to use their space.
        if (level == 0) band = new SKRect(16, 26, w - 16, 86);

        if (level >= 1)
        {
            var tail = Color.Lerp(deep, Palette.Ink, 0.08f).Sk();
            var fold = Color.Lerp(deep, Palette.Ink, 0.35f).Sk();
            // Tails go under the band, which then covers their inner 18 pixels.
            Tail(k, band, tail, fold, left: true);
            Tail(k, band, tail, fold, left: false);
        }
        using (var sh = Paints.Blurred(Palette.Shadow.Sk().WithAlpha(70), 4f))
            k.DrawRoundRect(new SKRect(band.Left, band.Top + 4, band.Right, band.Bottom + 3), 14, 14, sh);
        var light = Color.Lerp(mid, Palette.White, 0.35f).Sk();
        using (var p = Paints.Fill(Paints.Vertical(band.Top, band.Bottom, light, mid.Sk(), Color.Lerp(mid, deep, 0.55f).Sk())))
            k.DrawRoundRect(band, 14, 14, p);
        using (var gloss = Paints.Fill(Paints.Vertical(band.Top + 3, band.Top + 24, new SKColor(255, 255, 255, 130), new SKColor(255, 255, 255, 0))))
            k.DrawRoundRect(new SKRect(band.Left + 10, band.Top + 3, band.Right - 10, band.Top + 26), 10, 10, gloss);
        if (level >= 2)
        {
            using var stitch = Paints.Stroke(new SKColor(255, 255, 255, 170), 2.5f);
            // Butt caps keep the dashes at 9 and the gaps at 6. Round or square caps would extend
            // each dash by half the stroke at both ends and shrink the gaps to 3.5.
            stitch.StrokeCap = SKStrokeCap.Butt;
            stitch.PathEffect = SKPathEffect.CreateDash([9f, 6f], 0);
            k.DrawRoundRect(new SKRect(band.Left + 7, band.Top + 7, band.Right - 7, band.Bottom - 7), 9, 9, stitch);
        }
        if (level >= 3)
        {
            using var edge = Paints.Stroke(SKColors.White, 4);
            k.DrawRoundRect(band, 14, 14, edge);
            using var star = Paints.Fill(SKColors.White);
            star.PathEffect = SKPathEffect.CreateCorner(2);
            foreach (var x in new[] { band.Left + 24, band.Right - 24 })
            {
                using var s = Paints.Star(x, band.MidY + 1, 11, 5);
                k.DrawPath(s, star);
            }
        }
        if (level >= 4)
        {
            // a little crown peeking over the top and sparkles around the gold band
            k.Save();
            k.Translate(w / 2f - 22, -2);
            // Makes the icon 44 pixels wide, which with the shift to w / 2 - 22 centres it on the
            // ribbon. The halo's numbers are in icon units and shrink with it, while the sparkles
            // after the restore are in canvas pixels.
            k.Scale(44f / Icons.Size);
            using (var halo = Paints.Blurred(new SKColor(255, 255, 255, 200), 10f)) k.DrawCircle(64, 70, 60, halo);
            Icons.DrawIn(k, Icons.Crown, Palette.Gold.Sk());
            k.Restore();
            Sparkle(k, 30, 16, 11);
            Sparkle(k, w - 26, 96, 10);
            Sparkle(k, w - 60, 14, 7, 220);
        }
        return c.ToSprite($"achv/title_{level}");
    }

    private static void Tail(SKCanvas k, SKRect band, SKColor color, SKColor fold, bool left)
    {
        // The sign mirrors the horizontal offsets, so one set of points serves both ends. For the
        // left side at edge 44, the tail reaches out to x = 4 and its notch comes back to 18.
        var s = left ? 1f : -1f;
        var edge = left ? band.Left : band.Right;
        var outer = edge - s * 40;
        using var tail = Paints.Polyline(true,
            new(edge + s * 18, band.Top + 16), new(outer, band.Top + 16), new(outer + s * 14, band.MidY + 16),
            new(outer, band.Bottom + 16), new(edge + s * 18, band.Bottom + 16));
        using var p = Paints.Fill(color);
        p.PathEffect = SKPathEffect.CreateCorner(3);
        k.DrawPath(tail, p);
        // A darker triangle joins the band to the lower tail and reads as the ribbon folding
        // behind. Its top is tucked 2 pixels under the band so that no seam appears.
        using var f = Paints.Polyline(true, new(edge, band.Bottom - 2), new(edge + s * 18, band.Bottom + 16), new(edge + s * 18, band.Bottom - 2));
        using var fp = Paints.Fill(fold);
        k.DrawPath(f, fp);
    }

    // ----- favourite slots -----

    public static Sprite GroupLock()
    {
        using var c = new ArtCanvas(192, 192);
        var k = c.Canvas;
        var box = new SKRect(8, 6, 184, 182);
        using (var sh = Paints.Blurred(Palette.Shadow.Sk().WithAlpha(50), 4f))
            k.DrawRoundRect(new SKRect(box.Left, box.Top + 4, box.Right, box.Bottom + 4), 40, 40, sh);
        using (var p = Paints.Fill(Paints.Vertical(box.Top, box.Bottom, new SKColor(240, 235, 248), new SKColor(218, 210, 234))))
            k.DrawRoundRect(box, 40, 40, p);
        using (var edge = Paints.Stroke(new SKColor(255, 255, 255, 210), 4))
            k.DrawRoundRect(new SKRect(box.Left + 6, box.Top + 6, box.Right - 6, box.Bottom - 6), 34, 34, edge);
        k.Save();
        // Half the 72 pixel icon is subtracted from (96, 94), the middle of the box.
        k.Translate(96 - 36, 94 - 36);
        k.Scale(72f / Icons.Size);
        Icons.DrawIn(k, Icons.Lock, new SKColor(170, 156, 196));
        k.Restore();
        return c.ToSprite("group/lock");
    }

    public static Sprite GroupAdd(int tint)
    {
        // Zero gives pink and any other number gives mint, while the sprite's name carries the
        // number as passed.
        var (soft, mid, deep) = tint == 0
            ? (Palette.PinkSoft, Palette.Pink, Palette.PinkDeep)
            : (Palette.MintSoft, Palette.Mint, Palette.MintDeep);
        using var c = new ArtCanvas(192, 192);
        var k = c.Canvas;
        var box = new SKRect(8, 6, 184, 182);
        using (var p = Paints.Fill(Paints.Vertical(box.Top, box.Bottom, Color.Lerp(soft, Palette.White, 0.5f).Sk(), soft.Sk())))
            k.DrawRoundRect(box, 40, 40, p);
        using (var dash = Paints.Stroke(mid.Sk(), 5))
        {
            dash.PathEffect = SKPathEffect.CreateDash([14f, 11f], 0);
            k.DrawRoundRect(new SKRect(box.Left + 4, box.Top + 4, box.Right - 4, box.Bottom - 4), 36, 36, dash);
        }
        using (var sh = Paints.Blurred(deep.Sk().WithAlpha(70), 5f)) k.DrawCircle(96, 98, 36, sh);
        using (var disc = Paints.Fill(Paints.Vertical(58, 130, Color.Lerp(mid, Palette.White, 0.2f).Sk(), deep.Sk())))
            k.DrawCircle(96, 94, 36, disc);
        using var plus = Paints.Stroke(SKColors.White, 9);
        // Both strokes are 36 long and cross at (96, 94), the centre of the disc. The shadow sits
        // 4 lower.
        k.DrawLine(96, 76, 96, 112, plus);
        k.DrawLine(78, 94, 114, 94, plus);
        return c.ToSprite($"group/add_{tint}");
    }
}
