using IdolArcade.App;

namespace IdolArcade.Games.SameCard;

/// <summary>The same card screens for the screen gallery, with stand-in photos and no server behind them.</summary>
public static class SameCardGallery
{
    public static IEnumerable<GalleryEntry> Entries()
    {
        // round 3: twelve cards, two pairs found, one card being tried
        yield return new("SameCardCanvas_Round", _ => Show(3, 12, false));
        // round 14: the 5 × 5 deal with its filler and a combo on the last pair found
        yield return new("SameCardCanvas_Combo", _ => Show(14, 24, true));
    }

    private static void Show(int round, int cards, bool combo)
    {
        var photos = Enumerable.Range(0, 12).Select(i => GameArt.Member(i)).ToList();
        SameCardCanvas.Instance!.ShowForGallery(photos, round, cards, combo);
    }
}
