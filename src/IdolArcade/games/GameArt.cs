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
            var b = band;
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
        using (var sh = Paints.Blurred(Palette.Shadow.Sk(0.6f), 3f)) k.DrawRoundRect(new SKRect(body.Left, body.Top + 3, body.Right, body.Bottom + 3), 38, 38, sh);
        using (var fill = Paints.Fill(Paints.Vertical(body.Top, body.Bottom, light.Sk(), deep.Sk()))) k.DrawRoundRect(body, 38, 38, fill);
        using (var rim = Paints.Stroke(SKColors.White.WithAlpha(150), 3)) k.DrawRoundRect(body, 38, 38, rim);
        // one star per band step, centred, so the badge reads at a glance without words
        var count = band + 1;
        const float gap = 40;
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
        using (var beam = Paints.Fill(Paints.Linear(new SKPoint(width / 2f, 0), new SKPoint(width / 2f, height),
                   [SKColors.White.WithAlpha(150), SKColors.White.WithAlpha(0)])))
        {
            using var cone = Paints.Polyline(true, new(width * 0.44f, 0), new(width * 0.56f, 0), new(width * 0.78f, height), new(width * 0.22f, height));
            k.DrawPath(cone, beam);
        }
        using (var floor = Paints.Fill(Palette.White.Sk(0.35f))) k.DrawOval(width / 2f, height * 0.86f, width * 0.3f, height * 0.07f, floor);
        using (var star = Paints.Star(width / 2f, height * 0.5f, height * 0.2f, height * 0.09f))
        using (var gold = Paints.Fill(Paints.Vertical(height * 0.3f, height * 0.7f, new SKColor(255, 240, 170), Palette.Gold.Sk())))
            k.DrawPath(star, gold);
        var rng = new ArtRandom(20261223);
        using var spark = Paints.Fill(SKColors.White.WithAlpha(210));
        for (var i = 0; i < 14; i++)
        {
            using var s = Paints.Sparkle(rng.Range(0, width), rng.Range(0, height * 0.75f), rng.Range(5, 14));
            k.DrawPath(s, spark);
        }
        return new Texture("game/stage", c.ToPixels());
    }
}
