using IdolArcade.App;

namespace IdolArcade.Ads;

/// <summary>The reward-video offers, for the screen gallery.</summary>
public static class AdsGallery
{
    public static IEnumerable<GalleryEntry> Entries()
    {
        yield return new("NoticeWithAdsWindow_Coin", _ => NoticeWithAdsWindow.Instance!.ShowCoin(1000, 2, () => { }, () => { }));
        yield return new("NoticeWithAdsWindow_Heart", _ => NoticeWithAdsWindow.Instance!.ShowHeart(1, () => { }));
    }
}
