using IdolArcade.App;

namespace IdolArcade.Games.SameCard;

/// <summary>The same card screens for the screen gallery: the gallery world's face photos (stand-ins without one), no server behind them.</summary>
public static class SameCardGallery
{
    private const int Photos = 12;

    public static IEnumerable<GalleryEntry> Entries()
    {
        // round 3: twelve cards, two pairs found, one card being tried
        yield return new("SameCardCanvas_Round", app => Show(app, 3, 12, false));
        // round 14: the 5 × 5 deal with its filler and a combo on the last pair found
        yield return new("SameCardCanvas_Combo", app => Show(app, 14, 24, true));
    }

    private static void Show(GameApp app, int round, int cards, bool combo)
    {
        // the game deals the chosen groups' face photos
        var urls = app.Options.Gallery is { } world
            ? Groups.SelectGroupGallery.Played.SelectMany(g => world.ReadAll<Face>(Face.ROOT + "/" + g + "/" + Face.DATA)).Select(f => f.Url).Where(u => u.Length > 0).Take(Photos).ToList()
            : [];
        if (urls.Count < Photos)
        {
            SameCardCanvas.Instance!.ShowForGallery(Enumerable.Range(0, Photos).Select(i => GameArt.Member(i)).ToList(), round, cards, combo);
            return;
        }
        var canvas = SameCardCanvas.Instance!;
        canvas.Run(async () =>
        {
            var photos = await GalleryWorld.Pictures(urls);
            canvas.ShowForGallery(photos.Select((t, i) => t ?? GameArt.Member(i)).ToList(), round, cards, combo);
        });
    }
}
