/*
 * Draws the badges and photos in code with Skia, so no image file is read here. Badges are shared
 * through the sprite registry: BandSprites registers a drawing callback under each name and asks
 * the registry for the sprite, and the callback runs Band. Stage and Member draw straight into a
 * new Texture on each call, and PuzzlePhoto composes the pixels of both into one buffer. The class
 * keeps no mutable state, so its methods can be called in any order.
 */
using IdolArcade.App.Art;
using IdolArcade.Platform.Graphics;
using SkiaSharp;

namespace IdolArcade.Games;

/// <summary>
/// The games' own generated pictures: the five difficulty badges and a stage picture for the gallery.
/// Registered with the scene's sprites on first use, so layouts loaded later can name them too.
/// </summary>
public static class GameArt
{
    /// <summary>
    /// Has to equal the number of rows in BandColours: it bounds the loop in BandSprites and the
    /// range check in Band, and a larger value would pass that check and then index past the table.
    /// </summary>
    public const int Bands = 5;
    public const string BandPrefix = "game/band_";

    /// <summary>Badge colours from the easiest band (mint) to the hardest (heart red).</summary>
    private static readonly (Color Light, Color Deep)[] BandColours =
    [
        (Palette.Mint, Palette.MintDeep),
        (Palette.Sky, Palette.SkyDeep),
        (Palette.Lilac, Palette.LilacDeep),
        (Palette.Peach, Palette.BronzeDeep),
        (Palette.Pink, Palette.Heart),
    ];

    /// <summary>The five band badges, registered under "game/band_0".."game/band_4".</summary>
    public static Sprite[] BandSprites(SpriteRegistry sprites)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        var all = new Sprite[Bands];
        for (var band = 0; band < Bands; band++)
        {
            var name = BandPrefix + band;
            // The callback captures this copy, not the loop variable. A for loop shares one
            // variable among its closures, so a callback run after the loop would see 5 and Band
            // would throw.
            var b = band;
            // Skipping names already present lets this method be called again: a later call
            // returns what the registry already holds.
            if (!sprites.Contains(name)) sprites.Register(name, () => Band(b));
            all[band] = sprites.Get(name)!;
        }
        return all;
    }

    /// <summary>A pill badge holding one star per step of difficulty.</summary>
    public static Sprite Band(int band)
    {
        if (band < 0 || band >= Bands) throw new ArgumentOutOfRangeException(nameof(band), band, "bands go from 0 to 4");
        const int w = 240, h = 84;
        var (light, deep) = BandColours[band];
        using var c = new ArtCanvas(w, h);
        var k = c.Canvas;
        var body = new SKRect(4, 4, w - 4, h - 6);
        // The shadow is the body moved 3 down, so it is drawn first and shows only below and
        // around it. The body ends at 78 of 84, which leaves room for the shadow's edge at 81.
        using (var sh = Paints.Blurred(Palette.Shadow.Sk(0.6f), 3f)) k.DrawRoundRect(new SKRect(body.Left, body.Top + 3, body.Right, body.Bottom + 3), 38, 38, sh);
        using (var fill = Paints.Fill(Paints.Vertical(body.Top, body.Bottom, light.Sk(), deep.Sk()))) k.DrawRoundRect(body, 38, 38, fill);
        using (var rim = Paints.Stroke(SKColors.White.WithAlpha(150), 3)) k.DrawRoundRect(body, 38, 38, rim);
        // one star per band step, centred, so the badge reads at a glance without words
        var count = band + 1;
        const float gap = 40;
        // Centres the row on the badge: one star sits at 120, while five start at 120 - 80 = 40
        // and end at 200.
        var left = w / 2f - (count - 1) * gap / 2f;
        using var starPaint = Paints.Fill(SKColors.White);
        starPaint.PathEffect = SKPathEffect.CreateCorner(3);
        for (var i = 0; i < count; i++)
        {
            using var star = Paints.Star(left + i * gap, h / 2f, 17, 7.5f);
            k.DrawPath(star, starPaint);
        }
        Icons.Gloss(k, 60, 22, 40, 9, -4, 120);
        return c.ToSprite(BandPrefix + band);
    }

    /// <summary>A pastel stage with a spotlight and sparkles: the gallery's stand-in for a quiz picture.</summary>
    public static Texture Stage(int width = 640, int height = 360)
    {
        using var c = new ArtCanvas(width, height);
        var k = c.Canvas;
        using (var bg = Paints.Fill(Paints.Vertical(0, height, Palette.LilacDeep.Sk(), Palette.Pink.Sk(), Palette.PinkSoft.Sk())))
            k.DrawRect(0, 0, width, height, bg);
        // The light fades from alpha 150 at the top to nothing at the bottom, while the cone
        // widens from 12% of the width to 56%.
        using (var beam = Paints.Fill(Paints.Linear(new SKPoint(width / 2f, 0), new SKPoint(width / 2f, height),
                   [SKColors.White.WithAlpha(150), SKColors.White.WithAlpha(0)])))
        {
            using var cone = Paints.Polyline(true, new(width * 0.44f, 0), new(width * 0.56f, 0), new(width * 0.78f, height), new(width * 0.22f, height));
            k.DrawPath(cone, beam);
        }
        using (var floor = Paints.Fill(Palette.White.Sk(0.35f))) k.DrawOval(width / 2f, height * 0.86f, width * 0.3f, height * 0.07f, floor);
        // The gradient runs from 0.3 to 0.7 of the height, which is the star's centre at 0.5 plus
        // and minus its size of 0.2. Change these together.
        using (var star = Paints.Star(width / 2f, height * 0.5f, height * 0.2f, height * 0.09f))
        using (var gold = Paints.Fill(Paints.Vertical(height * 0.3f, height * 0.7f, new SKColor(255, 240, 170), Palette.Gold.Sk())))
            k.DrawPath(star, gold);
        // The generator starts from the same constant on each call. Each sparkle draws x, y and
        // size in that order, so an extra draw would shift the ones after it.
        var rng = new ArtRandom(20261223);
        using var spark = Paints.Fill(SKColors.White.WithAlpha(210));
        for (var i = 0; i < 14; i++)
        {
            using var s = Paints.Sparkle(rng.Range(0, width), rng.Range(0, height * 0.75f), rng.Range(5, 14));
            k.DrawPath(s, spark);
        }
        return new Texture("game/stage", c.ToPixels());
    }

    /// <summary>
    /// A stand-in member photo for the gallery: a bust in one of twelve looks over a pastel backdrop, so the
    /// pairs of a card deal can be told apart without a server.
    /// </summary>
    public static Texture Member(int look, int size = 128)
    {
        (Color Back, SKColor Hair, SKColor Outfit)[] looks =
        [
            (Palette.PinkSoft, new SKColor(58, 40, 52), Palette.PinkDeep.Sk()),
            (Palette.SkySoft, new SKColor(240, 214, 150), Palette.SkyDeep.Sk()),
            (Palette.MintSoft, new SKColor(120, 72, 160), Palette.MintDeep.Sk()),
            (Palette.LilacSoft, new SKColor(230, 120, 150), Palette.LilacDeep.Sk()),
            (Palette.Cream, new SKColor(40, 30, 30), Palette.GoldDeep.Sk()),
            (Palette.Peach, new SKColor(200, 230, 255), Palette.Ink.Sk()),
            (Palette.SkySoft, new SKColor(150, 80, 50), Palette.Heart.Sk()),
            (Palette.PinkSoft, new SKColor(90, 160, 220), Palette.Lilac.Sk()),
            (Palette.MintSoft, new SKColor(250, 250, 250), Palette.PinkDeep.Sk()),
            (Palette.LilacSoft, new SKColor(60, 60, 90), Palette.Mint.Sk()),
            (Palette.Cream, new SKColor(210, 60, 70), Palette.SkyDeep.Sk()),
            (Palette.Peach, new SKColor(120, 190, 120), Palette.LilacDeep.Sk()),
        ];
        // The remainder keeps the sign in C#, so the length is added and the remainder taken
        // again: -1 gives 11, and 13 gives 1.
        var (back, hair, outfit) = looks[((look % looks.Length) + looks.Length) % looks.Length];
        using var c = new ArtCanvas(size, size);
        var k = c.Canvas;
        // The coordinates below are written for a 128 pixel square and scaled by this factor; a
        // size of 64 halves them.
        var u = size / 128f;
        using (var bg = Paints.Fill(Paints.Vertical(0, size, back.Sk(), Color.Lerp(back, Palette.White, 0.5f).Sk()))) k.DrawRect(0, 0, size, size, bg);
        // The shape reaches down to 150, past the canvas edge at 128, so the shoulders run off the
        // picture.
        using (var body = Paints.Fill(outfit)) k.DrawRoundRect(new SKRect(22 * u, 92 * u, 106 * u, 150 * u), 30 * u, 30 * u, body);
        // Order matters from here: hair, then the face over it, then the fringe over the forehead.
        using (var behind = Paints.Fill(hair)) k.DrawOval(64 * u, 58 * u, 34 * u, 38 * u, behind);
        using (var skin = Paints.Fill(new SKColor(255, 224, 205))) k.DrawOval(64 * u, 62 * u, 25 * u, 29 * u, skin);
        using (var fringe = Paints.Fill(hair)) k.DrawOval(64 * u, 40 * u, 28 * u, 14 * u, fringe);
        using (var eye = Paints.Fill(Palette.Ink.Sk()))
        {
            k.DrawCircle(55 * u, 64 * u, 3 * u, eye);
            k.DrawCircle(73 * u, 64 * u, 3 * u, eye);
        }
        using (var blush = Paints.Fill(Palette.Pink.Sk(0.5f)))
        {
            k.DrawOval(50 * u, 73 * u, 5 * u, 3 * u, blush);
            k.DrawOval(78 * u, 73 * u, 5 * u, 3 * u, blush);
        }
        // Skia measures angles clockwise from the right, so 20 to 160 degrees passes through the
        // bottom and makes a smile.
        using (var mouth = Paints.Stroke(Palette.PinkDeep.Sk(), 2.2f * u)) k.DrawArc(new SKRect(58 * u, 72 * u, 70 * u, 80 * u), 20, 140, false, mouth);
        // The name carries the number as given, before wrapping: 13 is drawn as look 1 but named
        // with 13.
        return new Texture("game/member_" + look, c.ToPixels());
    }

    /// <summary>A stand-in puzzle photo for the gallery: the stage with a few members on it.</summary>
    public static PixelBuffer PuzzlePhoto(int width, int height)
    {
        var stage = Stage(width, height).Pixels!;
        using var c = ArtCanvas.FromOpaque(stage);
        var k = c.Canvas;
        var side = Math.Min(width, height);
        for (var i = 0; i < 3; i++)
        {
            // Picks looks 1, 5 and 9, so the three differ.
            var member = Member(i * 4 + 1, side / 3).Pixels!;
            using var bitmap = new SKBitmap(new SKImageInfo(member.Width, member.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            // The bytes are copied without conversion, so the bitmap's colour type and alpha type
            // must match the buffer's layout.
            System.Runtime.InteropServices.Marshal.Copy(member.Pixels, 0, bitmap.GetPixels(), member.Pixels.Length);
            // The members stand edge to edge around the middle: at 640 by 360 each is 120 wide,
            // and x is 140, 260 and 380.
            var x = width / 2f + (i - 1) * side / 3f - member.Width / 2f;
            var y = height / 2f + side / 6f - member.Height / 2f;
            // Trimming 6 pixels from each side leaves a gap of 12 between neighbours.
            using var clip = new SKRoundRect(new SKRect(x + 6, y + 6, x + member.Width - 6, y + member.Height - 6), 24, 24);
            // Clips only ever shrink until restored, so without this pair the second member would
            // be cut to the first one's frame and vanish.
            k.Save();
            k.ClipRoundRect(clip, antialias: true);
            using var image = SKImage.FromBitmap(bitmap);
            k.DrawImage(image, x, y, new SKSamplingOptions(SKFilterMode.Linear));
            k.Restore();
        }
        return c.ToPixels();
    }
}
