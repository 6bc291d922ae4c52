/*
 * Composes the world's finished pictures and returns them as JPEG bytes. Except for Cover, which
 * lays its own gradient, a picture starts with Stage, directly or through Lineup, then gets its
 * busts or light sticks, and last the panels, ornaments and lettering that must lie on top. Bust
 * is the one way a member reaches the canvas, and Lineup is the shared layout for whole groups.
 * Variation comes from the WorldRandom passed in, so adding, dropping or moving a draw shifts the
 * values that later steps receive.
 */
using SkiaSharp;

namespace IdolArcade.World.Art;

/// <summary>The world's pictures, each a full frame: portraits, group photos, banners, covers and posters.</summary>
internal static class Scenes
{
    /// <summary>
    /// The layouts below use literal pixel positions that assume these sizes, such as 128 as the
    /// middle of a portrait, so a changed size needs its scenes laid out again.
    /// </summary>
    public const int PortraitSize = 256;
    public const int FacePhotoSize = 512;
    public const int PuzzleSize = 512;
    public const int WideWidth = 640, WideHeight = 360;
    public const int CoverSize = 256;
    public const int PosterWidth = 600, PosterHeight = 800;
    public const int CupWidth = 640, CupHeight = 240;

    /// <summary>A pastel stage over the whole picture: gradient, light beams from above, a spotlight, bokeh and twinkles.</summary>
    public static void Stage(Pic pic, uint groupRgb, WorldRandom rng, float spotX, float spotY)
    {
        var (top, bottom, accent) = Palette.Backdrop(groupRgb, rng.Range(-1, 1));
        float w = pic.Width, h = pic.Height;
        // Beams and glows collect in this object and reach the picture only at WriteTo. Twinkles,
        // and the people that callers add, therefore come after that call.
        var light = new Light(pic.Width, pic.Height, top, bottom);
        var beams = rng.Next(2, 5);
        for (var i = 0; i < beams; i++)
        {
            // Each beam gets an equal column and strays from its centre by up to 8% of the width,
            // so beams never bunch on one side. Three beams on 640 pixels centre on about 107, 320
            // and 533, give or take 51.
            var x = w * (i + 0.5f) / beams + rng.Range(-0.08f, 0.08f) * w;
            var spread = w * rng.Range(0.12f, 0.22f);
            light.Beam(x, w * 0.02f, x + rng.Range(-20, 20), spread, SKColors.White, 0.34f);
        }
        light.Glow(spotX, spotY, w * 0.42f, SKColors.White, 0.55f);
        var bokeh = rng.Next(8, 14);
        for (var i = 0; i < bokeh; i++)
        {
            var colour = rng.Chance(0.5) ? accent : SKColors.White;
            // Bokeh stays in the upper 80% of the height and the twinkles in the upper 70%, away
            // from the floor. Sizes follow the width, so small and large pictures look alike.
            light.Glow(rng.NextFloat() * w, rng.NextFloat() * h * 0.8f, w * rng.Range(0.03f, 0.08f), colour, rng.Range(0.3f, 0.6f));
        }
        light.WriteTo(pic);
        using var twinkle = Paint.Fill(SKColors.White.WithAlpha(0.85f));
        for (var i = 0; i < 6; i++)
        {
            using var s = Shapes.Sparkle(rng.NextFloat() * w, rng.NextFloat() * h * 0.7f, w * rng.Range(0.012f, 0.028f));
            pic.Canvas.DrawPath(s, twinkle);
        }
    }

    /// <summary>A floor glow at the bottom of a stage, drawn over the people's feet line, in solid bands.</summary>
    private static void Floor(SKCanvas c, SKRect r, uint groupRgb)
    {
        var glow = Paint.Rgb(groupRgb).Lighter(0.5f);
        // The glow fills the lowest 16% of the frame: on a height of 360 it starts at 302.4, in
        // bands 2.4 high.
        var top = r.Bottom - r.Height * 0.16f;
        const int bands = 24;
        var step = (r.Bottom - top) / bands;
        using var p = Paint.Fill(glow);
        for (var i = 0; i < bands; i++)
        {
            // Opacity climbs from about 0.01 in the first band to 0.41 in the last. The extra half
            // pixel of height below overlaps the next band, so no seams show between antialiased
            // edges.
            p.Color = glow.WithAlpha(0.42f * (i + 0.5f) / bands);
            c.DrawRect(new SKRect(r.Left, top + i * step, r.Right, top + (i + 1) * step + 0.5f), p);
        }
    }

    /// <summary>One idol from the waist up: the painter's 256-unit box scaled, its bottom centre at (x, bottom).</summary>
    internal static void Bust(SKCanvas c, MemberLook look, float x, float bottom, float scale, float tilt = 0)
    {
        c.Save();
        // The calls act on the drawing in reverse order: the box's bottom centre (128, 256) moves
        // to the origin, is scaled and tilted there, and only then goes to (x, bottom). So a tilt
        // pivots on that point. FacePhoto rebuilds this chain as a matrix, and the two must stay
        // in step.
        c.Translate(x, bottom);
        if (tilt != 0) c.RotateDegrees(tilt);
        c.Scale(scale);
        c.Translate(-128, -256);
        IdolPainter.Draw(c, look);
        c.Restore();
    }

    public static byte[] Portrait(DemoMember m, uint groupRgb, WorldRandom rng)
    {
        using var pic = new Pic(PortraitSize, PortraitSize);
        Stage(pic, groupRgb, rng, 128, 110);
        // The scaled box is 281.6 high and ends 20 pixels below the frame, which hides the cut
        // edge at the waist.
        Bust(pic.Canvas, m.Look, 128, 276, 1.1f);
        return pic.Jpeg();
    }

    /// <summary>
    /// The face game's photo: the member close up, a little off centre and tilted. The returned marks are
    /// in the photo's pixels (origin top-left, y down).
    /// </summary>
    public static (byte[] Jpeg, FaceMarks Marks) FacePhoto(DemoMember m, uint groupRgb, WorldRandom rng)
    {
        using var pic = new Pic(FacePhotoSize, FacePhotoSize);
        var c = pic.Canvas;
        // The pose is drawn before the stage because the spotlight is placed at the member's x.
        var scale = rng.Range(2.0f, 2.25f);
        var x = 256 + rng.Range(-36, 36);
        var bottom = 512 + rng.Range(0, 40);
        var tilt = rng.Range(-5, 5);
        Stage(pic, groupRgb, rng, x, 200);
        Bust(c, m.Look, x, bottom, scale, tilt);
        // The same transform as in Bust, as a matrix: PreConcat puts each new step before the
        // earlier ones, so the shift by (-128, -256) acts first. With x 256, bottom 512, scale 2
        // and no tilt, the point (128, 100) lands on (256, 200). If the order differs from Bust,
        // the marks slide off the drawn face.
        var matrix = SKMatrix.CreateTranslation(x, bottom)
            .PreConcat(SKMatrix.CreateRotationDegrees(tilt))
            .PreConcat(SKMatrix.CreateScale(scale, scale))
            .PreConcat(SKMatrix.CreateTranslation(-128, -256));
        var u = IdolPainter.Marks(m.Look);
        // MapRect gives an upright box around the turned corners, so a tilted face yields a
        // slightly larger rectangle.
        var face = matrix.MapRect(u.Face);
        var marks = new FaceMarks(matrix.MapPoint(u.LeftEye), matrix.MapPoint(u.RightEye), matrix.MapPoint(u.Nose),
            matrix.MapPoint(u.Mouth), matrix.MapPoint(u.Mark), face);
        return (pic.Jpeg(), marks);
    }

    /// <summary>Members side by side (two rows past five), stage behind, lights in front.</summary>
    public static void Lineup(Pic pic, IReadOnlyList<DemoMember> members, uint groupRgb, WorldRandom rng)
    {
        var c = pic.Canvas;
        var r = new SKRect(0, 0, pic.Width, pic.Height);
        Stage(pic, groupRgb, rng, r.MidX, r.Top + r.Height * 0.35f);
        var n = members.Count;
        // The 512 by 512 pictures count as square, the 640 by 360 ones do not.
        var square = r.Height >= r.Width * 0.9f;
        // A square has less width to share, so it breaks into two rows past three members, a wide
        // frame past five. The back row takes the odd member: seven become four behind and three
        // in front.
        var rows = n > (square ? 3 : 5) ? 2 : 1;
        var back = rows == 2 ? (n + 1) / 2 : 0;
        var front = n - back;
        var maxScale = r.Height / 256f * (rows == 2 ? (square ? 0.55f : 0.74f) : (square ? 0.75f : 0.95f));
        // Allows 150 units a person plus 60 spare, capped by height. Five people on 640 pixels get
        // 640 / 810, about 0.79, while a single one would get 3.05 and is held to the cap of about
        // 1.34.
        float ScaleFor(int count) => Math.Min(maxScale, r.Width / (count * 150f + 60f));
        // the back row stands higher and between the heads of the front row
        var slot = r.Width / Math.Max(back, front);
        var sf = ScaleFor(Math.Max(back, front));
        if (rows == 2)
        {
            // The back row is a little smaller for depth and is drawn first, so the front row
            // overlaps it.
            var sb = sf * 0.9f;
            // With an odd count the back row spans the frame and the front sits half a slot in:
            // seven on 640 pixels stand at 80, 240, 400, 560 behind and 160, 320, 480 in front.
            // With equal rows each moves a quarter slot the opposite way, which gives the same
            // half-slot offset.
            var shift = back > front ? 0 : -slot / 4;
            for (var i = 0; i < back; i++)
                Bust(c, members[i].Look, r.Left + slot * (i + 0.5f) + shift, r.Bottom - r.Height * (square ? 0.34f : 0.3f), sb, rng.Range(-3, 3));
        }
        var frontShift = rows == 2 ? (back > front ? slot / 2 : slot / 4) : 0;
        var frontSlot = rows == 2 ? slot : r.Width / front;
        for (var i = 0; i < front; i++)
            Bust(c, members[back + i].Look, r.Left + frontSlot * (i + 0.5f) + frontShift, r.Bottom + 4, sf, rng.Range(-3, 3));
        // Comes last so that the light lies over the lower bodies.
        Floor(c, r, groupRgb);
    }

    public static byte[] GroupPhoto(DemoGroup g, WorldRandom rng)
    {
        using var pic = new Pic(WideWidth, WideHeight);
        Lineup(pic, g.Members, g.Lore.Colour, rng);
        return pic.Jpeg();
    }

    public static byte[] Banner(DemoGroup g, WorldRandom rng)
    {
        using var pic = new Pic(WideWidth, WideHeight);
        var c = pic.Canvas;
        var colour = Paint.Rgb(g.Lore.Colour);
        Stage(pic, g.Lore.Colour, rng, 470, 120);
        var shown = g.Members.Take(3).ToList();
        // Draws from the last to the first, so the first member ends up in front, largest and
        // furthest right. The centres are 584, 496 and 408, with tilts of -3, 0 and 3 degrees. A
        // group with fewer than three members simply leaves places empty.
        for (var i = shown.Count - 1; i >= 0; i--)
            Bust(c, shown[i].Look, 584 - i * 88, 376, i == 0 ? 1.22f : 1.06f, (i - 1) * 3);
        // a soft panel for the header's texts, fading into the picture
        var panelColour = colour.Lighter(0.25f);
        using (var panel = Paint.Fill(panelColour))
        {
            // solid columns: a wide gradient shader is slow on the raster back end
            for (var x = 0; x < 440; x += 4)
            {
                var t = x / 440f;
                // Opacity sinks from 0.97 to 0.92 over the first 72% of the panel, then falls to
                // nothing at 440. Both branches give 0.92 at the join, so no edge shows there; at
                // t = 0.86 it is 0.46.
                panel.Color = panelColour.WithAlpha(t < 0.72f ? 0.97f - 0.05f * t / 0.72f : 0.92f * (1 - (t - 0.72f) / 0.28f));
                c.DrawRect(x, 0, 4, WideHeight, panel);
            }
        }
        // These glows follow the panel, which would otherwise cover them.
        for (var i = 0; i < 7; i++)
            Paint.Glow(c, rng.Range(10, 330), rng.Range(20, 340), rng.Range(14, 36), SKColors.White.WithAlpha(0.35f));
        // No lettering: the ranking headers write their own texts over this side, and a quiz asking
        // for the group's name shows this picture.
        return pic.Jpeg();
    }

    /// <summary>
    /// The group on stage in a square, without lettering: fans offer it as the group's profile photo, and an
    /// adopted one becomes the catalogue picture that screens write their own texts over.
    /// </summary>
    public static byte[] StageShot(DemoGroup g, WorldRandom rng)
    {
        // The square size makes Lineup use its square layout, so four members already stand in two
        // rows.
        using var pic = new Pic(PuzzleSize, PuzzleSize);
        Lineup(pic, g.Members, g.Lore.Colour, rng);
        return pic.Jpeg();
    }

    public static byte[] PuzzleGroup(DemoGroup g, WorldRandom rng)
    {
        using var pic = new Pic(PuzzleSize, PuzzleSize);
        Lineup(pic, g.Members, g.Lore.Colour, rng);
        // The width limit of 460 keeps at least 26 pixels free on both sides, and the dark shadow
        // holds the white letters apart from a pale stage.
        Type.Centred(pic.Canvas, g.Key, 256, 64, 54, SKColors.White, 460, Paint.Rgb(g.Lore.Colour).Darker(0.5f));
        return pic.Jpeg();
    }

    public static byte[] PuzzleSolo(DemoGroup g, DemoMember m, WorldRandom rng)
    {
        using var pic = new Pic(PuzzleSize, PuzzleSize);
        var c = pic.Canvas;
        Stage(pic, g.Lore.Colour, rng, 256, 200);
        Bust(c, m.Look, 256 + rng.Range(-30, 30), 530, 1.9f, rng.Range(-4, 4));
        // floating hearts give the corners something to match on
        for (var i = 0; i < 5; i++)
        {
            // Heart centres stay within the upper 200 pixels, clear of the name at the bottom.
            // They are drawn after the member and may overlap the hair.
            using var h = Shapes.Heart(rng.Range(30, 482), rng.Range(30, 200), rng.Range(22, 40));
            using var hp = Paint.Fill(Paint.Rgb(g.Lore.Colour).Lighter(0.3f).WithAlpha(0.85f));
            c.DrawPath(h, hp);
        }
        Type.Left(c, m.Name, 24, 488, 40, SKColors.White, 300, Paint.Rgb(g.Lore.Colour).Darker(0.5f));
        return pic.Jpeg();
    }

    /// <summary>A quiz picture: one member under a spotlight, question marks around.</summary>
    public static byte[] QuizSpotlight(DemoGroup g, DemoMember m, WorldRandom rng)
    {
        using var pic = new Pic(WideWidth, WideHeight);
        var c = pic.Canvas;
        Stage(pic, g.Lore.Colour, rng, 320, 150);
        Bust(c, m.Look, 320, 372, 1.3f, rng.Range(-3, 3));
        var ink = Paint.Rgb(g.Lore.Colour).Darker(0.45f);
        // The MaxValue sets no width limit; it is passed only to reach the shadow argument after
        // it.
        Type.Centred(c, "?", 110, 220, 150, SKColors.White, float.MaxValue, ink.WithAlpha(0.5f));
        Type.Centred(c, "?", 530, 200, 120, SKColors.White, float.MaxValue, ink.WithAlpha(0.5f));
        return pic.Jpeg();
    }

    /// <summary>A quiz picture of the group's light stick.</summary>
    public static byte[] QuizLightStick(DemoGroup g, WorldRandom rng)
    {
        using var pic = new Pic(WideWidth, WideHeight);
        var c = pic.Canvas;
        Stage(pic, g.Lore.Colour, rng, 320, 130);
        // At this scale the handle ends at 118 + 200 * 1.5 = 418, below the frame, so the stick
        // seems to be held up from outside the picture.
        LightStick(c, 320, 118, 1.5f, g.Lore.LightStick, Paint.Rgb(g.Lore.Colour));
        // a crowd of small sticks glowing at the bottom
        for (var i = 0; i < 14; i++)
            LightStick(c, 20 + i * 46 + rng.Range(-6, 6), 320 + rng.Range(-8, 8), 0.32f, g.Lore.LightStick, Paint.Rgb(g.Lore.Colour));
        return pic.Jpeg();
    }

    /// <summary>
    /// The point (x, y) is the middle of the head, not the foot of the handle. In local units the
    /// head reaches about 60 each way and the handle ends at 200. The head is drawn after the
    /// handle to cover its upper end.
    /// </summary>
    public static void LightStick(SKCanvas c, float x, float y, float s, string shape, SKColor colour)
    {
        c.Save();
        c.Translate(x, y);
        c.Scale(s);
        Paint.Glow(c, 0, 0, 120, colour.Lighter(0.4f).WithAlpha(0.8f));
        using (var handle = Paint.Fill(Paint.Vertical(40, 200, new SKColor(0xF4, 0xF2, 0xF8), new SKColor(0xC9, 0xC4, 0xD6))))
            c.DrawRoundRect(new SKRect(-13, 44, 13, 200), 12, 12, handle);
        using (var band = Paint.Fill(colour.Darker(0.1f)))
            c.DrawRoundRect(new SKRect(-15, 60, 15, 74), 5, 5, band);
        using var head = HeadShape(shape);
        using (var fill = Paint.Fill(Paint.Radial(new SKPoint(-14, -18), 78, colour.Lighter(0.7f), colour.Lighter(0.15f), colour.Darker(0.08f))))
            c.DrawPath(head, fill);
        using (var edge = Paint.Stroke(SKColors.White.WithAlpha(0.9f), 4))
            c.DrawPath(head, edge);
        c.Restore();
    }

    /// <summary>
    /// Gives the head's outline around (0, 0), and the caller disposes it. The names must match the
    /// lore's text exactly; any other value falls to the last arm and gets a zigzag bolt, not an
    /// error.
    /// </summary>
    private static SKPath HeadShape(string shape) => shape switch
    {
        "별" => Shapes.Star(0, 0, 58, 27),
        "하트" => Shapes.Heart(0, -2, 104),
        "달" => Shapes.Build(b =>
        {
            // Two curves join the same end points, and the second bulges less to the left, which
            // leaves a crescent between them.
            b.MoveTo(10, -52);
            b.CubicTo(-50, -52, -50, 52, 10, 52);
            b.CubicTo(-22, 30, -22, -30, 10, -52);
            b.Close();
        }),
        "구름" => Shapes.Smooth([new(-52, 22), new(-56, -6), new(-30, -22), new(-14, -46), new(18, -44), new(34, -22), new(56, -14), new(58, 18), new(20, 34), new(-20, 34)]),
        "왕관" => Shapes.Poly(new(-54, 34), new(-58, -30), new(-28, -4), new(0, -48), new(28, -4), new(58, -30), new(54, 34)),
        "물방울" => Shapes.Build(b =>
        {
            b.MoveTo(0, -60);
            b.CubicTo(24, -24, 44, 0, 44, 18);
            b.CubicTo(44, 44, 22, 50, 0, 50);
            b.CubicTo(-22, 50, -44, 44, -44, 18);
            b.CubicTo(-44, 0, -24, -24, 0, -60);
            b.Close();
        }),
        "음표" => Shapes.Build(b =>
        {
            b.AddOval(new SKRect(-46, 8, -2, 44));
            b.AddRect(new SKRect(-12, -54, -2, 26));
            b.MoveTo(-2, -54);
            b.CubicTo(24, -46, 40, -30, 44, -6);
            b.CubicTo(30, -20, 16, -26, -2, -28);
            b.Close();
        }),
        "꽃" => Shapes.Smooth(Enumerable.Range(0, 20).Select(i =>
        {
            var a = i * MathF.PI * 2 / 20;
            // Twenty points in groups of four, two far out and two near, make five petals, which
            // Smooth then rounds off.
            var rr = i % 4 < 2 ? 56f : 34f;
            return new SKPoint(MathF.Cos(a) * rr, MathF.Sin(a) * rr);
        }).ToList()),
        "다이아몬드" => Shapes.Poly(new(0, -56), new(46, -12), new(0, 52), new(-46, -12)),
        _ => Shapes.Poly(new(12, -60), new(-32, 6), new(-2, 6), new(-14, 58), new(34, -10), new(4, -10)),
    };

    /// <summary>A square cover: soft gradient, geometric play and the title.</summary>
    public static byte[] Cover(DemoGroup g, string title, WorldRandom rng)
    {
        using var pic = new Pic(CoverSize, CoverSize);
        var c = pic.Canvas;
        var colour = Paint.Rgb(g.Lore.Colour);
        var (top, bottom, accent) = Palette.Backdrop(g.Lore.Colour, rng.Range(-1, 1));
        using (var bg = Paint.Fill(Paint.Linear(new SKPoint(0, 0), new SKPoint(256, 256), top, bottom)))
            c.DrawRect(0, 0, 256, 256, bg);
        // Chosen once, so the nine shapes on a cover are of one kind.
        var motif = rng.Next(3);
        for (var i = 0; i < 9; i++)
        {
            var x = rng.Range(0, 256);
            var y = rng.Range(0, 200);
            var size = rng.Range(16, 70);
            var tint = (i % 2 == 0 ? accent : colour.Lighter(0.3f)).WithAlpha(rng.Range(0.45f, 0.85f));
            using var p = Paint.Fill(tint);
            switch (motif)
            {
                case 0: c.DrawCircle(x, y, size / 2, p); break;
                case 1:
                    c.Save();
                    c.Translate(x, y);
                    // Only this motif draws an angle, so the random values that follow differ from
                    // those of the other motifs.
                    c.RotateDegrees(rng.Range(0, 90));
                    c.DrawRoundRect(new SKRect(-size / 2, -size / 2, size / 2, size / 2), size * 0.2f, size * 0.2f, p);
                    c.Restore();
                    break;
                default:
                    using (var s = Shapes.Star(x, y, size / 2, size / 4.5f)) c.DrawPath(s, p);
                    break;
            }
        }
        using (var wave = Paint.Stroke(SKColors.White.WithAlpha(0.7f), 3))
        using (var wp = Shapes.Build(b =>
        {
            b.MoveTo(0, 176);
            // Eight arcs of 32 pixels cover the width of 256. The control points alternate between
            // 160 and 192, and a quadratic curve goes half way to its control, so the line swings
            // 8 pixels either side of 176.
            for (var i = 0; i < 8; i++) b.QuadTo(16 + i * 32, 160 + (i % 2) * 32, 32 + i * 32, 176);
        }))
            c.DrawPath(wp, wave);
        // Painted over the shapes and the wave so that the lettering has a calm ground. It is 228
        // wide, which the title's limit of 210 respects.
        using (var band = Paint.Fill(SKColors.White.WithAlpha(0.82f)))
            c.DrawRoundRect(new SKRect(14, 192, 242, 244), 14, 14, band);
        var ink = colour.Darker(0.55f);
        Type.Centred(c, title, 128, 222, 22, ink, 210);
        Type.Centred(c, g.Key, 128, 239, 11, ink.WithAlpha(0.75f), 200);
        return pic.Jpeg();
    }

    /// <summary>An announcement poster: title, lines of text and a date band.</summary>
    public static byte[] Poster(string title, IReadOnlyList<string> lines, string dates, uint rgb, IReadOnlyList<MemberLook> faces, WorldRandom rng)
    {
        using var pic = new Pic(PosterWidth, PosterHeight);
        var c = pic.Canvas;
        var colour = Paint.Rgb(rgb);
        Stage(pic, rgb, rng, 300, 520);
        // Faces share the width equally and are drawn smaller when there are more than two. They
        // come before the card so that its text stays uncovered, and an empty list draws nobody.
        for (var i = 0; i < faces.Count; i++)
            Bust(c, faces[i], PosterWidth * (i + 0.5f) / faces.Count, 812, faces.Count > 2 ? 1.05f : 1.35f, (i - 1) * 3);
        using (var card = Paint.Fill(SKColors.White.WithAlpha(0.9f)))
            c.DrawRoundRect(new SKRect(40, 60, 560, 420), 36, 36, card);
        using (var ribbon = Paint.Fill(colour))
            c.DrawRoundRect(new SKRect(150, 34, 450, 94), 30, 30, ribbon);
        var ink = colour.Darker(0.55f);
        Type.Centred(c, "NOTICE", 300, 76, 30, SKColors.White, 280);
        Type.Centred(c, title, 300, 160, 44, ink, 480);
        // Baselines go down in steps of 44: 224, 268, 312. Three lines stay clear of the date
        // band, which starts at 360 and is painted after them.
        var y = 224f;
        foreach (var line in lines)
        {
            Type.Centred(c, line, 300, y, 26, ink.WithAlpha(0.9f), 480);
            y += 44;
        }
        using (var dateBand = Paint.Fill(colour.Lighter(0.2f)))
            c.DrawRoundRect(new SKRect(110, 360, 490, 404), 22, 22, dateBand);
        Type.Centred(c, dates, 300, 391, 22, ink, 360);
        for (var i = 0; i < 8; i++)
        {
            // The sparkles are centred between 440 and 560, under the card, which ends at 420.
            using var s = Shapes.Sparkle(rng.Range(20, 580), rng.Range(440, 560), rng.Range(8, 18));
            using var sp = Paint.Fill(SKColors.White.WithAlpha(0.9f));
            c.DrawPath(s, sp);
        }
        return pic.Jpeg();
    }

    /// <summary>A world cup's banner: a trophy and the cup's question.</summary>
    public static byte[] CupBanner(string title, uint rgb, IReadOnlyList<MemberLook> faces, WorldRandom rng)
    {
        using var pic = new Pic(CupWidth, CupHeight);
        var c = pic.Canvas;
        Stage(pic, rgb, rng, 110, 110);
        // Goes backwards so that the first face lies in front at the far right, with the others 62
        // pixels apart behind it. The card comes later and covers whatever reaches into the text
        // area.
        for (var i = faces.Count - 1; i >= 0; i--)
            Bust(c, faces[i], 600 - i * 62, 262, 0.78f, (i - 1) * 4);
        // At this scale the trophy spans about 21 to 147, just left of the card's edge at 158.
        Trophy(c, 84, 120, 0.95f);
        var ink = Paint.Rgb(rgb).Darker(0.55f);
        using (var card = Paint.Fill(SKColors.White.WithAlpha(0.86f)))
            c.DrawRoundRect(new SKRect(158, 64, 470, 176), 26, 26, card);
        Type.Centred(c, "IDOL WORLD CUP", 314, 100, 20, ink.WithAlpha(0.8f), 280);
        Type.Centred(c, title, 314, 146, 30, ink, 284);
        return pic.Jpeg();
    }

    private static void Trophy(SKCanvas c, float x, float y, float s)
    {
        c.Save();
        c.Translate(x, y);
        c.Scale(s);
        var gold = new SKColor(0xF5, 0xCB, 0x5C);
        Paint.Glow(c, 0, -10, 90, SKColors.White.WithAlpha(0.7f));
        // The gradient runs a little past the cup's -56 to 58, in the cup's own units, so the
        // shading covers all of it.
        using var p = Paint.Fill(Paint.Vertical(-60, 70, gold.Lighter(0.45f), gold, gold.Darker(0.25f)));
        using var cup = Shapes.Build(b =>
        {
            b.MoveTo(-44, -56);
            b.LineTo(44, -56);
            b.CubicTo(44, 0, 20, 20, 8, 24);
            b.LineTo(8, 46);
            b.LineTo(30, 58);
            b.LineTo(-30, 58);
            b.LineTo(-8, 46);
            b.LineTo(-8, 24);
            b.CubicTo(-20, 20, -44, 0, -44, -56);
            b.Close();
        });
        c.DrawPath(cup, p);
        using var handle = Paint.Stroke(gold.Darker(0.1f), 7);
        // The handles are whole ovals that overlap the cup's sides at -44 and 44, which makes them
        // look attached.
        c.DrawOval(new SKRect(-66, -48, -30, -8), handle);
        c.DrawOval(new SKRect(30, -48, 66, -8), handle);
        using var star = Shapes.Star(0, -24, 16, 7);
        using var sp = Paint.Fill(SKColors.White.WithAlpha(0.9f));
        c.DrawPath(star, sp);
        c.Restore();
    }
}
