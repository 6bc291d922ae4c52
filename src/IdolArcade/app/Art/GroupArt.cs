using IdolArcade.Platform.Graphics;
using SkiaSharp;

namespace IdolArcade.App.Art;

/// <summary>The stand-in picture of a group the catalogue does not know (another player's old favourite).</summary>
internal static class GroupArt
{
    public static IEnumerable<(string Name, Func<Sprite> Make)> All()
    {
        yield return ("group/unknown", Unknown);
    }

    /// <summary>A lilac disc with a light stick's star, the group's place kept without its picture.</summary>
    private static Sprite Unknown()
    {
        using var c = new ArtCanvas(192, 192);
        var k = c.Canvas;
        using (var p = Paints.Fill(Paints.Vertical(8, 184, Color.Lerp(Palette.LilacSoft, Palette.White, 0.4f).Sk(), Palette.LilacSoft.Sk())))
            k.DrawCircle(96, 96, 88, p);
        using (var ring = Paints.Stroke(new SKColor(255, 255, 255, 220), 5)) k.DrawCircle(96, 96, 80, ring);
        using (var stick = Paints.Fill(Palette.Lilac.Sk()))
            k.DrawRoundRect(new SKRect(89, 104, 103, 156), 7, 7, stick);
        using (var glow = Paints.Blurred(Palette.Lilac.Sk(0.6f), 8f)) k.DrawCircle(96, 78, 34, glow);
        using (var star = Paints.Fill(SKColors.White))
        using (var shape = Paints.Star(96, 78, 30, 13))
            k.DrawPath(shape, star);
        return c.ToSprite("group/unknown");
    }
}
