using IdolArcade.App;
using IdolArcade.App.Art;
using IdolArcade.Platform.Graphics;
using SkiaSharp;

namespace IdolArcade.Games;

/// <summary>The intro song game's screens for the gallery: the gallery world's songs and covers (fixture songs without one), no server or sound.</summary>
public static class IntroSongGallery
{
    public static IntroSong[] Songs() =>
    [
        new() { Key = "0", Group = "NOVAREEF", Name = "파도 위의 편지", RC = 40, WC = 20 },
        new() { Key = "2", Group = "LUMIPOP", Name = "별빛 서커스", RC = 30, WC = 30 },
        new() { Key = "1", Group = "LUMIPOP", Name = "민트 초코 러브", RC = 12, WC = 9 },
        new() { Key = "4", Group = "STELLA9", Name = "하늘 정거장", RC = 5, WC = 5 },
    ];

    public static IEnumerable<GalleryEntry> Entries()
    {
        yield return new("IntroSongCanvas_Round", app => Show(app, -1));
        yield return new("IntroSongCanvas_Answer", app => Show(app, 1));
    }

    /// <summary>Four of the world's songs of a group that has them, the right one second, once its cover is in; without a world, the fixture.</summary>
    private static void Show(GameApp app, int answer)
    {
        FaceGallery.HideOtherGames();
        var canvas = IntroSongCanvas.Instance!;
        var world = app.Options.Gallery;
        var songs = world == null ? [] : Groups.SelectGroupGallery.Played
            .Select(g => world.ReadAll<IntroSong>("IntroSong/" + g + "/Data").Where(s => s.Name.Length > 0).Take(4).ToArray())
            .FirstOrDefault(list => list.Length == 4) ?? [];
        if (songs.Length < 4)
        {
            var fixture = Songs();
            canvas.ShowForGallery(fixture[1], fixture, 1, Cover(), answer);
            return;
        }
        canvas.Run(async () => canvas.ShowForGallery(songs[1], songs, 1, await GalleryWorld.Picture(songs[1].Image_Url) ?? Cover(), answer));
    }

    /// <summary>A square cover: a pastel gradient, a big star and sparkles.</summary>
    public static Texture Cover(int size = 256)
    {
        using var c = new ArtCanvas(size, size);
        var k = c.Canvas;
        using (var bg = Paints.Fill(Paints.Linear(new SKPoint(0, 0), new SKPoint(size, size), [Palette.LilacDeep.Sk(), Palette.Pink.Sk(), Palette.Peach.Sk()])))
            k.DrawRect(0, 0, size, size, bg);
        using (var star = Paints.Star(size * 0.5f, size * 0.46f, size * 0.3f, size * 0.13f))
        using (var gold = Paints.Fill(Paints.Vertical(size * 0.2f, size * 0.75f, new SKColor(255, 244, 190), Palette.Gold.Sk())))
            k.DrawPath(star, gold);
        using var spark = Paints.Fill(SKColors.White.WithAlpha(220));
        foreach (var (x, y, r) in new[] { (0.18f, 0.2f, 10f), (0.82f, 0.26f, 7f), (0.74f, 0.78f, 12f), (0.22f, 0.72f, 6f) })
        {
            using var s = Paints.Sparkle(size * x, size * y, r);
            k.DrawPath(s, spark);
        }
        return new Texture("gallery/cover", c.ToPixels());
    }
}
