/*
 * Draws the icon set from vector shapes. A table pairs each short name with a drawing method, and
 * UiArt turns each pair into a factory that calls Make. Make opens a canvas and hands the drawing
 * to DrawIn, which gives it a layer of its own; the drawing method then fills, strokes and erases
 * shapes built by Paints. Methods that erase holes depend on that layer, so go through DrawIn when
 * the canvas already holds other art. No state is kept between calls: paints and paths are made
 * for one drawing and disposed with it.
 */
using IdolArcade.Platform.Graphics;
using SkiaSharp;

namespace IdolArcade.App.Art;

/// <summary>
/// 128 px icons. Most are one-colour silhouettes drawn in white so code can tint them; the heart and
/// the coin are full colour. Each drawing works in a 128x128 box so other art can reuse it scaled.
/// </summary>
internal static class Icons
{
    /// <summary>
    /// Sets the canvas only. The drawings write their coordinates out for a 128 box, so another
    /// value here would crop them or leave a margin, not scale them.
    /// </summary>
    public const int Size = 128;

    /// <summary>
    /// UiArt puts "icon/" before each name to form the sprite name, so renaming an entry renames
    /// its sprite. The heart and the coin need lambdas because their methods take no colour;
    /// whatever colour is passed in is dropped for them.
    /// </summary>
    public static readonly (string Name, Action<SKCanvas, SKColor> Draw)[] All =
    [
        ("heart", (k, _) => HeartFull(k)),
        ("coin", (k, _) => CoinFull(k)),
        ("star", Star),
        ("back", Back),
        ("next", Next),
        ("clock", Clock),
        ("close", Close),
        ("settings", Gear),
        ("home", Home),
        ("vote", Vote),
        ("community", Community),
        ("game", Gamepad),
        ("lock", Lock),
        ("plus", Plus),
        ("mail", Mail),
        ("trophy", Trophy),
        ("music", Music),
        ("crown", Crown),
        ("check", Check),
        ("camera", Camera),
        ("pencil", Pencil),
        ("picture", Picture),
        ("play", Play),
        ("search", Search),
    ];

    /// <summary>
    /// The name goes to the sprite as given, so the caller supplies the full form such as
    /// "icon/star". White is passed because multiplying by a tint then yields exactly that tint.
    /// </summary>
    public static Sprite Make(string name, Action<SKCanvas, SKColor> draw)
    {
        using var c = new ArtCanvas(Size, Size);
        DrawIn(c.Canvas, draw, SKColors.White);
        return c.ToSprite(name);
    }

    /// <summary>Draws an icon on its own layer, so its cut-outs only cut the icon and not what lies under it.</summary>
    public static void DrawIn(SKCanvas k, Action<SKCanvas, SKColor> draw, SKColor color)
    {
        // Erasers remove whatever is already in the current layer. With a fresh transparent layer
        // that is just the icon, and Restore then blends the finished result, holes included, onto
        // the canvas below.
        k.SaveLayer();
        draw(k, color);
        k.Restore();
    }

    /// <summary>
    /// Layers go from back to front: shadow, gradient body, inner rim, highlights. One path serves
    /// the first three, so a change to the box moves them together.
    /// </summary>
    public static void HeartFull(SKCanvas k)
    {
        var box = new SKRect(8, 14, 120, 116);
        using var heart = Paints.Heart(box);
        using (var sh = Paints.Blurred(new SKColor(180, 30, 80, 60), 4f))
        {
            // The shift moves only the shadow, 3 units down; without the Restore the body would
            // shift with it and hide the offset.
            k.Save();
            k.Translate(0, 3);
            k.DrawPath(heart, sh);
            k.Restore();
        }
        using (var fill = Paints.Fill(Paints.Linear(new SKPoint(30, 14), new SKPoint(90, 116),
                   [new SKColor(255, 132, 160), Palette.Heart.Sk(), new SKColor(232, 58, 104)], [0f, 0.45f, 1f])))
            k.DrawPath(heart, fill);
        // The stroke is 8 wide and centred on the outline, so half of it falls outside. The clip
        // keeps the inner 4 units and their blur, which shades the edge from within. Restore has
        // to come before the gloss so that the clip ends with the rim.
        k.Save();
        k.ClipPath(heart, SKClipOperation.Intersect, true);
        using (var rim = Paints.Stroke(new SKColor(200, 30, 80, 70), 8))
        {
            rim.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4f);
            k.DrawPath(heart, rim);
        }
        k.Restore();
        Gloss(k, 40, 42, 16, 10, -38, 200);
        using var dot = Paints.Fill(new SKColor(255, 255, 255, 200));
        k.DrawCircle(27, 61, 4.5f, dot);
    }

    /// <summary>
    /// Discs shrink as they stack: the rim has radius 58 and the face 49, which leaves a 9 unit
    /// band of darker gold showing. The shadow sits 3 lower than the rim, so it shows mainly at the
    /// bottom.
    /// </summary>
    public static void CoinFull(SKCanvas k)
    {
        using (var sh = Paints.Blurred(new SKColor(150, 90, 10, 70), 3f)) k.DrawCircle(64, 67, 57, sh);
        using (var rim = Paints.Fill(Paints.Vertical(6, 122, new SKColor(242, 176, 46), Palette.GoldDeep.Sk())))
            k.DrawCircle(64, 64, 58, rim);
        using (var face = Paints.Fill(Paints.Linear(new SKPoint(30, 12), new SKPoint(98, 116),
                   [new SKColor(255, 236, 140), Palette.Coin.Sk(), new SKColor(255, 190, 50)], [0f, 0.5f, 1f])))
            k.DrawCircle(64, 64, 49, face);
        using (var ring = Paints.Stroke(Palette.GoldDeep.Sk().WithAlpha(110), 3)) k.DrawCircle(64, 64, 41, ring);
        // The same path is stroked twice below, so the light and dark letters match exactly apart
        // from the 2.5 unit shift.
        using var g = LetterG(64, 64, 22);
        // light copy below the dark one reads as a stamped letter
        using (var lit = Paints.Stroke(new SKColor(255, 246, 196), 11))
        {
            k.Save();
            k.Translate(0, 2.5f);
            k.DrawPath(g, lit);
            k.Restore();
        }
        using (var ink = Paints.Stroke(new SKColor(214, 142, 22), 11)) k.DrawPath(g, ink);
        Gloss(k, 40, 30, 16, 7, -35, 170);
        using var spark = Paints.Sparkle(96, 30, 11, 0.16f);
        using var white = Paints.Fill(SKColors.White);
        k.DrawPath(spark, white);
    }

    /// <summary>
    /// Returns an open path meant for stroking; the caller disposes it.
    /// </summary>
    private static SKPath LetterG(float cx, float cy, float r)
    {
        using var b = new SKPathBuilder();
        // Angles start at three o'clock and grow clockwise, so -42 is the upper right and the
        // negative sweep runs over the top, down the left and along the bottom to -338, the same
        // as 22 degrees, just below the right side. The final true starts a new contour there.
        b.ArcTo(new SKRect(cx - r, cy - r, cx + r, cy + r), -42, -296, true);
        // Runs up from the arc's end to the right edge, then inwards as the crossbar. For radius
        // 22 the bar goes from 22 to 3 units right of the centre.
        b.LineTo(cx + r, cy + 2);
        b.LineTo(cx + 3, cy + 2);
        return b.Detach();
    }

    /// <summary>A soft white oval highlight, rotated.</summary>
    public static void Gloss(SKCanvas k, float cx, float cy, float rx, float ry, float degrees, byte alpha)
    {
        // The order matters: move to the centre, turn, then squash, so the oval is flattened along
        // its own axis. Negative degrees lift its right end, as y grows downwards.
        k.Save();
        k.Translate(cx, cy);
        k.RotateDegrees(degrees);
        using var p = Paints.Fill(Paints.Radial(new SKPoint(0, 0), rx,
            [new SKColor(255, 255, 255, alpha), new SKColor(255, 255, 255, (byte)(alpha * 0.7f)), new SKColor(255, 255, 255, 0)], [0f, 0.55f, 1f]));
        // Turns a circle of radius rx into the oval and squashes its gradient equally, so the fade
        // still reaches zero at the edge. With rx 16 and ry 10 the factor is 0.625. rx must not be
        // zero.
        k.Scale(1f, ry / rx);
        k.DrawCircle(0, 0, rx, p);
        k.Restore();
    }

    public static void Star(SKCanvas k, SKColor color)
    {
        // The centre lies at 69, not 64, because a five-pointed star reaches further up than down:
        // its tips span from 9 to about 117.5, which looks centred in the box.
        using var star = Paints.Star(64, 69, 60, 27);
        using var p = Paints.Fill(color);
        // Paints.Star gives sharp corners; this path effect rounds them and trims the tips
        // slightly.
        p.PathEffect = SKPathEffect.CreateCorner(9);
        k.DrawPath(star, p);
    }

    /// <summary>
    /// The round caps add 9 units beyond each end, so the chevron covers 13 to 115 in height
    /// although its points run from 22 to 106.
    /// </summary>
    public static void Back(SKCanvas k, SKColor color)
    {
        using var path = Paints.Polyline(false, new(82, 22), new(40, 64), new(82, 106));
        using var p = Paints.Stroke(color, 18);
        k.DrawPath(path, p);
    }

    /// <summary>
    /// Back mirrored about x = 64: 82 becomes 46 and 40 becomes 88. Change both together to keep
    /// them a pair.
    /// </summary>
    public static void Next(SKCanvas k, SKColor color)
    {
        using var path = Paints.Polyline(false, new(46, 22), new(88, 64), new(46, 106));
        using var p = Paints.Stroke(color, 18);
        k.DrawPath(path, p);
    }

    /// <summary>A round clock face with its two hands at ten past ten.</summary>
    public static void Clock(SKCanvas k, SKColor color)
    {
        // The rim's outer edge is at radius 48 + 7 = 55, so its top is at y = 11. The knob reaches
        // down to 21 and so joins it without a gap.
        using var rim = Paints.Stroke(color, 14);
        k.DrawCircle(64, 66, 48, rim);
        using var hands = Paints.Stroke(color, 12);
        k.DrawLine(64, 66, 64, 36, hands);
        // This hand is about 25 long and points to the lower right, near the four; the other is 30
        // long and points straight up.
        k.DrawLine(64, 66, 86, 78, hands);
        using var knob = Paints.Fill(color);
        k.DrawCircle(64, 12, 9, knob);
    }

    /// <summary>A magnifying glass: the picker's search field.</summary>
    public static void Search(SKCanvas k, SKColor color)
    {
        using var rim = Paints.Stroke(color, 14);
        k.DrawCircle(54, 54, 34, rim);
        using var handle = Paints.Stroke(color, 18);
        // The handle starts about 37 units from the lens centre, inside the rim's band of 27 to
        // 41, so the two join without its round cap showing in the glass.
        k.DrawLine(80, 80, 108, 108, handle);
    }

    /// <summary>
    /// The strokes end 32 units in from each side, and round caps carry them 9 further.
    /// </summary>
    public static void Close(SKCanvas k, SKColor color)
    {
        using var p = Paints.Stroke(color, 18);
        k.DrawLine(32, 32, 96, 96, p);
        k.DrawLine(96, 32, 32, 96, p);
    }

    /// <summary>
    /// Traces the outline tooth by tooth as one closed path, then erases the hub. With 8 teeth each
    /// step is 45 degrees and half is 22.5.
    /// </summary>
    public static void Gear(SKCanvas k, SKColor color)
    {
        const int teeth = 8;
        const float outer = 58, root = 45, cx = 64, cy = 64;
        using var b = new SKPathBuilder();
        for (var i = 0; i < teeth; i++)
        {
            var a = i * MathF.Tau / teeth;
            var half = MathF.Tau / teeth / 2f;
            // each tooth: flat top a bit narrower than its root
            SKPoint At(float ang, float r) => new(cx + MathF.Cos(ang) * r, cy + MathF.Sin(ang) * r);
            // A tooth spans 27.9 degrees at the root (0.62 of half on either side) and 17.1 at the
            // top (0.38), which gives it sloping flanks.
            var p0 = At(a - half * 0.62f, root);
            var p1 = At(a - half * 0.38f, outer);
            var p2 = At(a + half * 0.38f, outer);
            var p3 = At(a + half * 0.62f, root);
            if (i == 0) b.MoveTo(p0); else b.LineTo(p0);
            b.LineTo(p1);
            b.LineTo(p2);
            b.LineTo(p3);
            // Follows the root to the next tooth. Since 2 - 0.62 = 1.38, this point coincides with
            // the next tooth's p0, and after the last tooth with the start. Keep the two factors
            // adding up to 2.
            b.LineTo(At(a + half * 1.38f, root));
        }
        b.Close();
        using var gear = b.Detach();
        using var fill = Paints.Fill(color);
        fill.PathEffect = SKPathEffect.CreateCorner(4);
        k.DrawPath(gear, fill);
        using var hole = Paints.Eraser();
        k.DrawCircle(cx, cy, 19, hole);
    }

    public static void Home(SKCanvas k, SKColor color)
    {
        using var fill = Paints.Fill(color);
        k.DrawRect(new SKRect(84, 22, 98, 50), fill);
        using (var body = new SKRoundRect(new SKRect(28, 54, 100, 114), 12)) k.DrawRoundRect(body, fill);
        using (var roofFill = Paints.Polyline(true, new(18, 62), new(64, 20), new(110, 62)))
        {
            // Filling and then stroking the same triangle widens the roof by 7 units and gives it
            // round corners.
            k.DrawPath(roofFill, fill);
            using var roof = Paints.Stroke(color, 14);
            k.DrawPath(roofFill, roof);
        }
        using var door = Paints.Eraser();
        // The top radii are half the door's width of 22, which makes a full arch. The bottom lies
        // one unit below the wall's edge at 114, so no thin line is left under the door.
        using var doorShape = Paints.RoundRect(new SKRect(53, 78, 75, 115), 11, 11, 0, 0);
        k.DrawRoundRect(doorShape, door);
    }

    public static void Vote(SKCanvas k, SKColor color)
    {
        using var fill = Paints.Fill(color);
        using (var paper = new SKRoundRect(new SKRect(38, 10, 90, 70), 8)) k.DrawRoundRect(paper, fill);
        using (var tick = Paints.Eraser(9))
        using (var mark = Paints.Polyline(false, new(51, 40), new(61, 50), new(78, 30)))
            k.DrawPath(mark, tick);
        // Cuts off the paper's lowest 8 units, so it ends at 62 and a clear strip separates it
        // from the box that begins at 70. It must follow the paper.
        using (var gap = Paints.Eraser()) k.DrawRect(new SKRect(30, 62, 98, 70), gap);
        using (var box = new SKRoundRect(new SKRect(16, 70, 112, 116), 12)) k.DrawRoundRect(box, fill);
        using var slot = Paints.Eraser();
        using var slotShape = new SKRoundRect(new SKRect(34, 80, 94, 88), 4);
        k.DrawRoundRect(slotShape, slot);
    }

    /// <summary>
    /// The back bubble goes first, then an outline of the front one is erased from it, and only
    /// then is the front painted. Painting the front earlier would let the erasers eat into it.
    /// </summary>
    public static void Community(SKCanvas k, SKColor color)
    {
        using var fill = Paints.Fill(color);
        using (var back = new SKRoundRect(new SKRect(46, 14, 120, 70), 24)) k.DrawRoundRect(back, fill);
        using (var tail = Paints.Polyline(true, new(92, 64), new(112, 90), new(110, 60))) k.DrawPath(tail, fill);
        using var front = new SKRoundRect(new SKRect(8, 40, 92, 102), 26);
        // Eraser(10) is centred on the outline, so 5 units of gap remain outside the front shape
        // once it is filled.
        using var frontTail = Paints.Polyline(true, new(22, 94), new(14, 120), new(46, 100));
        // a gap around the front bubble separates the two
        using (var gap = Paints.Eraser(10))
        {
            k.DrawRoundRect(front, gap);
            k.DrawPath(frontTail, gap);
        }
        using (var gapFill = Paints.Eraser()) k.DrawPath(frontTail, gapFill);
        k.DrawRoundRect(front, fill);
        k.DrawPath(frontTail, fill);
        using var dots = Paints.Eraser();
        // Dots fall at x = 31, 50 and 69, centred on the front bubble, whose middle is (50, 71).
        for (var i = 0; i < 3; i++) k.DrawCircle(31 + i * 19, 71, 6.5f, dots);
    }

    public static void Gamepad(SKCanvas k, SKColor color)
    {
        using var fill = Paints.Fill(color);
        using (var body = new SKRoundRect(new SKRect(8, 34, 120, 92), 28)) k.DrawRoundRect(body, fill);
        k.DrawCircle(32, 88, 22, fill);
        k.DrawCircle(96, 88, 22, fill);
        using var cut = Paints.Eraser();
        // Two erased bars, 30 by 10 and 10 by 30, share the centre (35, 63) and form the cross;
        // the four round holes each lie 14 units from (88, 68).
        using (var h = new SKRoundRect(new SKRect(20, 58, 50, 68), 3)) k.DrawRoundRect(h, cut);
        using (var v = new SKRoundRect(new SKRect(30, 48, 40, 78), 3)) k.DrawRoundRect(v, cut);
        k.DrawCircle(88, 54, 7, cut);
        k.DrawCircle(102, 68, 7, cut);
        k.DrawCircle(74, 68, 5, cut);
        k.DrawCircle(88, 82, 5, cut);
    }

    public static void Lock(SKCanvas k, SKColor color)
    {
        using (var shackle = new SKPathBuilder())
        {
            shackle.MoveTo(38, 62);
            shackle.LineTo(38, 44);
            // A half turn over the top, from the left leg to the right one at (90, 44). The final
            // false joins it to the leg as one line, so no caps appear between them.
            shackle.ArcTo(new SKRect(38, 18, 90, 70), 180, 180, false);
            shackle.LineTo(90, 62);
            using var path = shackle.Detach();
            using var p = Paints.Stroke(color, 13);
            k.DrawPath(path, p);
        }
        using var fill = Paints.Fill(color);
        // The body starts at 56 while the legs run to 62, so it covers their round ends.
        using (var body = new SKRoundRect(new SKRect(20, 56, 108, 118), 16)) k.DrawRoundRect(body, fill);
        using var hole = Paints.Eraser();
        k.DrawCircle(64, 82, 9, hole);
        // Overlaps the round hole, which ends at 91, so the two cuts merge into one keyhole.
        using var slit = new SKRoundRect(new SKRect(60, 84, 68, 102), 4);
        k.DrawRoundRect(slit, hole);
    }

    /// <summary>
    /// The two strokes cross at the box centre; round caps take each arm 10 units past its end, to
    /// 12 and 116.
    /// </summary>
    public static void Plus(SKCanvas k, SKColor color)
    {
        using var p = Paints.Stroke(color, 20);
        k.DrawLine(64, 22, 64, 106, p);
        k.DrawLine(22, 64, 106, 64, p);
    }

    /// <summary>A rounded triangle pointing right: a video to watch.</summary>
    public static void Play(SKCanvas k, SKColor color)
    {
        // The triangle spans 38 to 108, but its centre of mass is at x = 61, so it looks centred
        // despite sitting to the right.
        using var path = Paints.Polyline(true, new(38, 20), new(108, 64), new(38, 108));
        using var p = Paints.Fill(color);
        p.PathEffect = SKPathEffect.CreateCorner(14);
        k.DrawPath(path, p);
    }

    public static void Mail(SKCanvas k, SKColor color)
    {
        using var fill = Paints.Fill(color);
        using (var env = new SKRoundRect(new SKRect(8, 24, 120, 104), 14)) k.DrawRoundRect(env, fill);
        using var flap = Paints.Polyline(false, new(22, 40), new(64, 72), new(106, 40));
        using var cut = Paints.Eraser(9);
        k.DrawPath(flap, cut);
    }

    public static void Trophy(SKCanvas k, SKColor color)
    {
        using var fill = Paints.Fill(color);
        using (var handles = Paints.Stroke(color, 9))
        {
            // One path holds both handles as separate contours, mirrored about x = 64. Their ends
            // lie inside the cup's outline, so the cup drawn next hides the caps.
            using var b = new SKPathBuilder();
            b.MoveTo(34, 28);
            b.CubicTo(8, 26, 8, 62, 38, 62);
            b.MoveTo(94, 28);
            b.CubicTo(120, 26, 120, 62, 90, 62);
            using var path = b.Detach();
            k.DrawPath(path, handles);
        }
        using (var cup = new SKPathBuilder())
        {
            cup.MoveTo(28, 14);
            cup.LineTo(100, 14);
            cup.LineTo(98, 44);
            cup.CubicTo(96, 68, 82, 82, 64, 82);
            cup.CubicTo(46, 82, 32, 68, 30, 44);
            cup.Close();
            using var path = cup.Detach();
            using var round = Paints.Fill(color);
            round.PathEffect = SKPathEffect.CreateCorner(5);
            k.DrawPath(path, round);
        }
        // Stem, plinth and foot each overlap their neighbour by a few units, which keeps faint
        // antialiased seams from showing between them.
        k.DrawRect(new SKRect(56, 78, 72, 98), fill);
        using (var plinth = new SKRoundRect(new SKRect(44, 94, 84, 104), 4)) k.DrawRoundRect(plinth, fill);
        using (var foot = new SKRoundRect(new SKRect(34, 102, 94, 118), 6)) k.DrawRoundRect(foot, fill);
        using var star = Paints.Star(64, 44, 15, 7);
        using var cut = Paints.Eraser();
        cut.PathEffect = SKPathEffect.CreateCorner(2);
        k.DrawPath(star, cut);
    }

    public static void Music(SKCanvas k, SKColor color)
    {
        using var fill = Paints.Fill(color);
        NoteHead(k, 38, 96, fill);
        NoteHead(k, 94, 84, fill);
        // Each stem's right edge meets the right edge of its tilted note head: 38 + about 16.4
        // against 55, and 94 + 16.4 against 111.
        k.DrawRect(new SKRect(46, 32, 55, 96), fill);
        k.DrawRect(new SKRect(102, 20, 111, 84), fill);
        using var beam = Paints.Polyline(true, new(46, 30), new(111, 14), new(111, 34), new(46, 50));
        using var beamFill = Paints.Fill(color);
        beamFill.PathEffect = SKPathEffect.CreateCorner(3);
        k.DrawPath(beam, beamFill);
    }

    /// <summary>
    /// The tilt turns about the head's own centre because the move comes first. The scale changes
    /// the oval's size, not its position, and the paint remains the caller's to dispose.
    /// </summary>
    public static void NoteHead(SKCanvas k, float x, float y, SKPaint paint, float scale = 1f)
    {
        k.Save();
        k.Translate(x, y);
        k.RotateDegrees(-22);
        k.DrawOval(new SKRect(-17 * scale, -12 * scale, 17 * scale, 12 * scale), paint);
        k.Restore();
    }

    public static void Crown(SKCanvas k, SKColor color)
    {
        using var crown = Paints.Polyline(true, new(14, 44), new(40, 70), new(64, 32), new(88, 70), new(114, 44), new(104, 96), new(24, 96));
        using var fill = Paints.Fill(color);
        // A separate paint carries the corner rounding, so the balls and the band keep a plain
        // fill.
        using (var round = Paints.Fill(color))
        {
            round.PathEffect = SKPathEffect.CreateCorner(5);
            k.DrawPath(crown, round);
        }
        k.DrawCircle(14, 40, 9, fill);
        k.DrawCircle(64, 26, 10, fill);
        k.DrawCircle(114, 40, 9, fill);
        using (var band = new SKRoundRect(new SKRect(24, 102, 104, 116), 6)) k.DrawRoundRect(band, fill);
        using var gem = Paints.Eraser();
        // The gem is erased last, once the body it cuts into has been drawn.
        k.DrawCircle(64, 76, 7, gem);
    }

    public static void Check(SKCanvas k, SKColor color)
    {
        using var path = Paints.Polyline(false, new(24, 66), new(52, 94), new(104, 36));
        using var p = Paints.Stroke(color, 20);
        k.DrawPath(path, p);
    }
    /// <summary>
    /// The lens depends on order: erasing radius 24 and then filling radius 14 leaves a clear ring
    /// 10 wide around a solid centre.
    /// </summary>
    public static void Camera(SKCanvas k, SKColor color)
    {
        using var fill = Paints.Fill(color);
        using (var hump = new SKRoundRect(new SKRect(44, 24, 84, 44), 8)) k.DrawRoundRect(hump, fill);
        using (var body = new SKRoundRect(new SKRect(14, 36, 114, 108), 18)) k.DrawRoundRect(body, fill);
        using var hole = Paints.Eraser();
        k.DrawCircle(64, 72, 24, hole);
        k.DrawCircle(64, 72, 14, fill);
        k.DrawCircle(96, 52, 5, hole);
    }

    public static void Pencil(SKCanvas k, SKColor color)
    {
        using var fill = Paints.Fill(color);
        k.Save();
        // The pencil is laid out upright with its tip at the bottom; the clockwise turn about the
        // box centre brings the tip to the lower left, near (23, 105).
        k.RotateDegrees(45, 64, 64);
        using (var shaft = new SKRoundRect(new SKRect(50, 8, 78, 92), 6)) k.DrawRoundRect(shaft, fill);
        using (var tip = Paints.Polyline(true, new(50, 98), new(78, 98), new(64, 122))) k.DrawPath(tip, fill);
        using var cut = Paints.Eraser();
        // Reaches 4 units past the shaft on both sides, so the band is cut cleanly through its
        // edges. It has to stay inside the rotation.
        k.DrawRect(new SKRect(46, 24, 82, 30), cut);
        k.Restore();
    }

    public static void Picture(SKCanvas k, SKColor color)
    {
        using var fill = Paints.Fill(color);
        using (var frame = new SKRoundRect(new SKRect(12, 22, 116, 106), 14)) k.DrawRoundRect(frame, fill);
        using var hole = Paints.Eraser();
        // Hollows the frame to a border 10 wide. The hills and the disc come afterwards, or this
        // would erase them.
        using (var inner = new SKRoundRect(new SKRect(22, 32, 106, 96), 8)) k.DrawRoundRect(inner, hole);
        using (var hills = Paints.Polyline(true, new(22, 96), new(52, 58), new(72, 80), new(84, 68), new(106, 92), new(106, 96))) k.DrawPath(hills, fill);
        k.DrawCircle(84, 48, 8, fill);
    }
}
