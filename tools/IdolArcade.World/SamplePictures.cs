/*
 * Plan pairs each file name and size with a drawing method; Draw runs them in turn, each on a new
 * Pic and its own random stream, and collects the JPEG bytes. EnsureIn calls Draw and stores the
 * result in a folder that has no JPEG yet. The drawing methods work from back to front: a stage or
 * light backdrop first, then people, light sticks or a board, then any floor glow, hearts or
 * confetti over them. Most positions are fractions of the picture's width and height.
 */
using IdolArcade.World.Art;
using SkiaSharp;
using WorldPalette = IdolArcade.World.Art.Palette;
using Type = IdolArcade.World.Art.Type;

namespace IdolArcade.World;

/// <summary>One sample photo: its file name, size and JPEG bytes.</summary>
public sealed record SamplePicture(string Name, int Width, int Height, byte[] Jpeg);

/// <summary>
/// Photos for the picture picker on a machine without any of its own: stage shots, light sticks,
/// concert crowds, a selfie-like close-up, wide and tall shapes and one large 3000 × 2000 photo. Drawn by
/// code from a fixed seed (fictional people only), so every machine gets the same files.
/// </summary>
public static class SamplePictures
{
    // newest first from here, an hour apart, so the picker's order is the order drawn
    private static readonly DateTime Newest = new(2026, 12, 20, 18, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// An entry's place matters as well as its content: the index feeds both the random stream and
    /// the file time, so moving or inserting an entry changes the pictures and times of those after
    /// it. The name is part of the stream key too, so renaming a file redraws it differently.
    /// </summary>
    private static readonly (string Name, int Width, int Height, Action<Pic, WorldRandom> Draw)[] Plan =
    [
        ("selfie_backstage.jpg", 1080, 1350, Selfie),
        ("stage_lineup.jpg", 1600, 900, (p, r) => Lineup(p, r, 5, 0xF2629B)),
        ("concert_crowd.jpg", 3000, 2000, Crowd),
        ("lightstick_close.jpg", 800, 1000, LightStickClose),
        ("lightstick_sea.jpg", 1200, 800, LightStickSea),
        ("fancam_tall.jpg", 900, 1600, FancamTall),
        ("group_square.jpg", 1024, 1024, (p, r) => Lineup(p, r, 4, 0x8D6FDB)),
        ("stage_panorama.jpg", 2400, 600, Panorama),
        ("duo_stage.jpg", 1200, 900, (p, r) => Lineup(p, r, 2, 0x3FBF9A)),
        ("confetti_finale.jpg", 1280, 720, Confetti),
        ("spotlight_small.jpg", 480, 320, (p, r) => Lineup(p, r, 1, 0x5FAEEA)),
        ("sign_board.jpg", 900, 700, SignBoard),
    ];

    /// <summary>Draws every sample photo.</summary>
    public static IReadOnlyList<SamplePicture> Draw(int seed = DemoWorld.DefaultSeed)
    {
        var list = new List<SamplePicture>(Plan.Length);
        try
        {
            for (var i = 0; i < Plan.Length; i++)
            {
                var (name, w, h, draw) = Plan[i];
                var rng = WorldRandom.For(seed, i, "sample:" + name);
                // Disposed at the end of each pass, so that only the encoded bytes pile up in the
                // list, not the open drawings.
                using var pic = new Pic(w, h);
                draw(pic, rng);
                list.Add(new SamplePicture(name, w, h, pic.Jpeg(88)));
            }
        }
        finally
        {
            // In a finally block so that it also runs when a drawing throws; once after the loop
            // is enough for the whole batch.
            Light.DropSpare();
        }
        return list;
    }

    /// <summary>
    /// Writes the photos into <paramref name="folder"/> unless it already holds a JPEG; each file is written
    /// under a temporary name and then moved, so a picker listing meanwhile never sees half a file.
    /// </summary>
    public static int EnsureIn(string folder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        // Existence is tested first because listing a missing folder throws. One .jpg directly in
        // the folder, whoever put it there, is enough to skip the work and return 0.
        if (Directory.Exists(folder) && Directory.EnumerateFiles(folder, "*.jpg").Any()) return 0;
        Directory.CreateDirectory(folder);
        // All pictures are drawn in memory before the first write, so a failed drawing leaves no
        // JPEG behind and the next call tries again.
        var pictures = Draw();
        for (var i = 0; i < pictures.Count; i++)
        {
            var p = pictures[i];
            var path = Path.Combine(folder, p.Name);
            // The temporary file sits in the same folder, so the move is a rename on one volume
            // rather than a copy. Its name ends in .part, so a leftover does not match *.jpg above
            // and is simply overwritten.
            var part = path + ".part";
            File.WriteAllBytes(part, p.Jpeg);
            File.Move(part, path, overwrite: true);
            // Set last, since writing the file stamps it with the current time. The first picture
            // gets 18:00 UTC and the twelfth 07:00.
            File.SetLastWriteTimeUtc(path, Newest.AddHours(-i));
        }
        return pictures.Count;
    }

    /// <summary>
    /// The index spreads colours along a row: hair starts at 0, 3, 6 and so on plus nought or one,
    /// so neighbours differ until the palette wraps. The hair draws rely on the enum keeping Crop
    /// to Mullet and LongStraight to SideSwept as unbroken runs; the + 1 includes the last style.
    /// </summary>
    private static MemberLook Look(WorldRandom rng, bool boy, int index) => new(
        Skin: rng.Next(WorldPalette.Skin.Length),
        Hair: boy ? (HairStyle)rng.Next((int)HairStyle.Crop, (int)HairStyle.Mullet + 1) : (HairStyle)rng.Next((int)HairStyle.LongStraight, (int)HairStyle.SideSwept + 1),
        HairColour: (index * 3 + rng.Next(2)) % WorldPalette.Hair.Length,
        Eyes: (EyeShape)rng.Next(6),
        EyeColour: rng.Next(3),
        Brows: (BrowShape)rng.Next(4),
        Mouth: rng.Chance(0.6) ? MouthShape.OpenSmile : (MouthShape)rng.Next(6),
        Outfit: (OutfitStyle)rng.Next(8),
        OutfitColour: (index * 2 + rng.Next(3)) % WorldPalette.Outfit.Length,
        Accessories: rng.Chance(0.4) ? Accessory.Earrings : Accessory.None,
        FaceWidth: rng.Range(0.95f, 1.05f),
        Blush: rng.Range(0.3f, 0.8f));

    /// <summary>
    /// The figure is anchored below the bottom edge, at 1.08 of the height (1458 on a 1350-pixel
    /// picture), and the hearts are placed in the top 30 percent.
    /// </summary>
    private static void Selfie(Pic pic, WorldRandom rng)
    {
        float w = pic.Width, h = pic.Height;
        Scenes.Stage(pic, 0xFF8FB8, rng, w * 0.5f, h * 0.3f);
        var c = pic.Canvas;
        // close in and a little tilted, the way an arm-length photo looks
        Scenes.Bust(c, Look(rng, false, 1), w * 0.52f, h * 1.08f, w / 256f * 1.25f, -6);
        for (var i = 0; i < 7; i++)
        {
            using var heart = Shapes.Heart(rng.Range(0.06f, 0.94f) * w, rng.Range(0.05f, 0.3f) * h, rng.Range(0.05f, 0.1f) * w);
            using var paint = Paint.Fill(SKColors.White.WithAlpha(rng.Range(0.6f, 0.9f)));
            c.DrawPath(heart, paint);
        }
    }

    private static void Lineup(Pic pic, WorldRandom rng, int people, uint rgb)
    {
        float w = pic.Width, h = pic.Height;
        Scenes.Stage(pic, rgb, rng, w / 2, h * 0.35f);
        var c = pic.Canvas;
        // The tighter of height and width decides. Five people on 1600 × 900 get min(3.16, 1.89),
        // so width rules; one on 480 × 320 gets min(1.13, 2.11), so height does.
        var scale = MathF.Min(h / 256f * 0.9f, w / (people * 170f + 80f) * 1.1f);
        // Each person stands in the middle of an equal slot: five on 1600 pixels are centred at
        // 160, 480, 800, 1120 and 1440.
        for (var i = 0; i < people; i++)
            Scenes.Bust(c, Look(rng, rng.Chance(0.5), i), w * (i + 0.5f) / people, h + 6, scale, rng.Range(-4, 4));
        // Comes after the people so that the glow also falls over their lower part.
        Floor(c, w, h, Paint.Rgb(rgb).Lighter(0.5f));
    }

    /// <summary>
    /// Fakes a gradient over the bottom 16 percent with 24 strips whose opacity climbs from about
    /// 0.01 to 0.39. On a height of 900 they start at 756 and are 6 pixels tall.
    /// </summary>
    private static void Floor(SKCanvas c, float w, float h, SKColor glow)
    {
        const int bands = 24;
        var top = h * 0.84f;
        var step = (h - top) / bands;
        using var p = Paint.Fill(glow);
        for (var i = 0; i < bands; i++)
        {
            p.Color = glow.WithAlpha(0.4f * (i + 0.5f) / bands);
            // The extra half pixel makes strips overlap, so no seam shows where the step is not a
            // whole number, such as 4.8 at a height of 720.
            c.DrawRect(new SKRect(0, top + i * step, w, top + (i + 1) * step + 0.5f), p);
        }
    }

    /// <summary>Heads and raised light sticks in the dark in front of a bright stage.</summary>
    private static void Crowd(Pic pic, WorldRandom rng)
    {
        float w = pic.Width, h = pic.Height;
        var light = new Light(pic.Width, pic.Height, new SKColor(0x2A, 0x1C, 0x44), new SKColor(0x12, 0x0C, 0x1E));
        for (var i = 0; i < 6; i++)
        {
            var x = w * (i + 0.5f) / 6;
            light.Beam(x, w * 0.01f, x + rng.Range(-200, 200), w * rng.Range(0.08f, 0.14f), i % 2 == 0 ? new SKColor(0xFF, 0x8F, 0xB8) : new SKColor(0xB9, 0xA3, 0xF2), 0.4f);
        }
        light.Glow(w / 2, h * 0.32f, w * 0.3f, new SKColor(0xFF, 0xE6, 0xF0), 0.7f, 0.55f);
        // The beams and glow are gathered in light and reach the picture only here; the crowd is
        // drawn afterwards so that it stands in front.
        light.WriteTo(pic);
        var c = pic.Canvas;
        var stick = new SKColor(0xFF, 0x8F, 0xB8);
        // Rows go from far to near, each lower and larger, so nearer heads cover those behind. At
        // 3000 × 2000 the first row has 21 heads of radius 54, the last 9 of radius 126.
        for (var row = 0; row < 4; row++)
        {
            var y = h * (0.66f + row * 0.1f);
            var size = w * (0.018f + row * 0.008f);
            var count = (int)(w / (size * 2.6f));
            using var head = Paint.Fill(new SKColor(0x0E, 0x08, 0x16).WithAlpha(0.92f));
            for (var i = 0; i < count; i++)
            {
                // Dividing by the truncated count still spreads the row over the full width; the
                // jitter keeps each head's centre inside its own slot.
                var x = (i + rng.Range(0.1f, 0.9f)) * w / count;
                // Drawn before the head and shoulders, so that these hide whatever part of the
                // stick they overlap.
                if (rng.Chance(0.35)) Scenes.LightStick(c, x + size * 0.6f, y - size * 2.6f, size / 60f, "하트", stick);
                c.DrawCircle(x, y + rng.Range(-size, size) * 0.3f, size, head);
                // Reaches one corner radius below the picture, which leaves the rounded bottom
                // corners out of sight.
                c.DrawRoundRect(new SKRect(x - size * 1.3f, y + size * 0.8f, x + size * 1.3f, h + size), size, size, head);
            }
        }
    }

    private static void LightStickClose(Pic pic, WorldRandom rng)
    {
        float w = pic.Width, h = pic.Height;
        Scenes.Stage(pic, 0xB9A3F2, rng, w / 2, h * 0.3f);
        Scenes.LightStick(pic.Canvas, w / 2, h * 0.36f, w / 260f, "별", new SKColor(0xB9, 0xA3, 0xF2));
    }

    private static void LightStickSea(Pic pic, WorldRandom rng)
    {
        float w = pic.Width, h = pic.Height;
        Scenes.Stage(pic, 0x8FE3C9, rng, w / 2, h * 0.2f);
        var c = pic.Canvas;
        var colour = new SKColor(0x8F, 0xE3, 0xC9);
        // Five rows from far to near: 16 sticks at scale 0.35 down to 8 at 0.99. The scale does
        // not follow the picture's width, so it has to be retuned if the size in Plan changes.
        for (var row = 0; row < 5; row++)
        {
            var s = 0.35f + row * 0.16f;
            var n = 16 - row * 2;
            for (var i = 0; i < n; i++)
                Scenes.LightStick(c, w * (i + rng.Range(0.2f, 0.8f)) / n, h * (0.35f + row * 0.13f), s, "달", colour);
        }
    }

    private static void FancamTall(Pic pic, WorldRandom rng)
    {
        float w = pic.Width, h = pic.Height;
        Scenes.Stage(pic, 0x9ED6FF, rng, w / 2, h * 0.25f);
        Scenes.Bust(pic.Canvas, Look(rng, true, 4), w / 2, h * 0.98f, w / 256f * 0.95f, rng.Range(-3, 3));
        Floor(pic.Canvas, w, h, new SKColor(0xDD, 0xF1, 0xFF));
    }

    private static void Panorama(Pic pic, WorldRandom rng)
    {
        float w = pic.Width, h = pic.Height;
        Scenes.Stage(pic, 0xFFC2A8, rng, w * 0.5f, h * 0.4f);
        var c = pic.Canvas;
        // Boys and girls alternate, starting with a boy, with centres from 0.2 to 0.8 of the
        // width, 288 pixels apart at 2400. The scale comes from the height, as the picture is four
        // times as wide as it is tall.
        for (var i = 0; i < 6; i++)
            Scenes.Bust(c, Look(rng, i % 2 == 0, i + 2), w * (0.2f + i * 0.12f), h + 4, h / 256f * 0.8f, rng.Range(-3, 3));
        Floor(c, w, h, new SKColor(0xFF, 0xE0, 0xD0));
    }

    private static void Confetti(Pic pic, WorldRandom rng)
    {
        // Lineup paints its own stage, people and floor, so it has to run before the confetti or
        // it would cover it.
        Lineup(pic, rng, 3, 0xFFC53D);
        var c = pic.Canvas;
        float w = pic.Width, h = pic.Height;
        SKColor[] colours = [new(0xFF, 0x8F, 0xB8), new(0xB9, 0xA3, 0xF2), new(0x8F, 0xE3, 0xC9), new(0xFF, 0xD3, 0x3F), SKColors.White];
        for (var i = 0; i < 160; i++)
        {
            using var p = Paint.Fill(colours[rng.Next(colours.Length)].WithAlpha(0.9f));
            // Without Save and Restore each piece would inherit the shifts and turns of those
            // before it. Moving first and turning second spins the piece about its own centre, as
            // the rectangle is centred on the origin.
            c.Save();
            c.Translate(rng.NextFloat() * w, rng.NextFloat() * h * 0.8f);
            c.RotateDegrees(rng.Range(0, 180));
            c.DrawRect(new SKRect(-8, -4, 8, 4), p);
            c.Restore();
        }
    }

    private static void SignBoard(Pic pic, WorldRandom rng)
    {
        float w = pic.Width, h = pic.Height;
        Scenes.Stage(pic, 0xFF5C7F, rng, w / 2, h * 0.3f);
        var c = pic.Canvas;
        // The shadow is the board's own shape shifted by 10 and 14 pixels and has to be painted
        // first, so that only its right and lower rim shows clearly.
        using (var shadow = Paint.Fill(new SKColor(0x5B, 0x2D, 0x63).WithAlpha(0.3f)))
            c.DrawRoundRect(new SKRect(w * 0.12f + 10, h * 0.2f + 14, w * 0.88f + 10, h * 0.8f + 14), 40, 40, shadow);
        using (var board = Paint.Fill(SKColors.White.WithAlpha(0.95f)))
            c.DrawRoundRect(new SKRect(w * 0.12f, h * 0.2f, w * 0.88f, h * 0.8f), 40, 40, board);
        var ink = new SKColor(0xF2, 0x62, 0x9B);
        // Both lines are given a width of 0.66 of the picture, inside the board's 0.76, which
        // leaves a margin at each side.
        Type.Centred(c, "오늘도 최고야", w / 2, h * 0.46f, h * 0.12f, ink, w * 0.66f);
        Type.Centred(c, "LOVE FOREVER", w / 2, h * 0.62f, h * 0.065f, new SKColor(0x8D, 0x6F, 0xDB), w * 0.66f);
        for (var i = 0; i < 5; i++)
        {
            using var heart = Shapes.Heart(w * (0.2f + i * 0.15f), h * 0.72f, h * 0.05f);
            using var paint = Paint.Fill(ink.WithAlpha(0.8f));
            c.DrawPath(heart, paint);
        }
    }
}
