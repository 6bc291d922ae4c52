/*
 * Paints the record that IntroSongCanvas puts on its disc node and turns while a song plays. Disc
 * hands MakeDisc to the registry under one name and reads the sprite back, so later callers share
 * that entry. MakeDisc paints from back to front; shadow and sheen are part of the picture, so
 * they turn with the node.
 */
using IdolArcade.App.Art;
using IdolArcade.Platform.Graphics;
using SkiaSharp;

namespace IdolArcade.Games;

/// <summary>The song screen's record: a glossy disc with grooves and a pastel label, drawn once.</summary>
public static class SongArt
{
    public const string DiscName = "game/disc";
    public const int Size = 512;

    public static Sprite Disc(SpriteRegistry sprites)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        if (!sprites.Contains(DiscName)) sprites.Register(DiscName, MakeDisc);
        return sprites.Get(DiscName)!;
    }

    public static Sprite MakeDisc()
    {
        using var c = new ArtCanvas(Size, Size);
        var k = c.Canvas;
        const float mid = Size / 2f;
        // Centred 8 px below the body and 2 px wider, the shadow reaches y 502 before blurring
        // while the body ends at 492, so it shows along the bottom.
        using (var shadow = Paints.Blurred(Palette.Shadow.Sk(0.7f), 10f)) k.DrawCircle(mid, mid + 8, mid - 18, shadow);
        using (var body = Paints.Fill(Paints.Vertical(0, Size, new SKColor(70, 58, 96), new SKColor(34, 28, 52)))) k.DrawCircle(mid, mid, mid - 20, body);
        // grooves: thin rings of slightly lighter vinyl
        using (var groove = Paints.Stroke(SKColors.White.WithAlpha(22), 2))
            for (var r = 70f; r < mid - 30; r += 11) k.DrawCircle(mid, mid, r + 62, groove);
        // the sheen: two soft wedges of light across the grooves
        using (var sheen = Paints.Fill(SKColors.White.WithAlpha(40)))
        {
            using var a = Paints.Polyline(true, new(mid, mid), new(mid + 60, 30), new(mid + 170, 90));
            // The first wedge turned half round the centre: (mid + 60, 30) becomes (mid - 60, Size
            // - 30).
            using var b = Paints.Polyline(true, new(mid, mid), new(mid - 60, Size - 30), new(mid - 170, Size - 90));
            k.DrawPath(a, sheen);
            k.DrawPath(b, sheen);
        }
        // Painted after the sheen, so it hides the tips of both wedges, which meet at the centre.
        using (var label = Paints.Fill(Paints.Vertical(mid - 100, mid + 100, Palette.Pink.Sk(), Palette.Lilac.Sk()))) k.DrawCircle(mid, mid, 100, label);
        using (var rim = Paints.Stroke(SKColors.White.WithAlpha(170), 4)) k.DrawCircle(mid, mid, 100, rim);
        using (var star = Paints.Star(mid, mid - 42, 26, 11))
        using (var gold = Paints.Fill(Palette.Gold.Sk())) k.DrawPath(star, gold);
        using (var hole = Paints.Fill(new SKColor(250, 246, 252))) k.DrawCircle(mid, mid, 14, hole);
        Icons.Gloss(k, mid - 120, 70, 120, 26, -28, 90);
        return c.ToSprite(DiscName);
    }
}
