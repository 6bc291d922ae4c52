using IdolArcade.App;

namespace IdolArcade.Ads;

/// <summary>The reward-video offers, for the screen gallery.</summary>
public static class AdsGallery
{
    public static IEnumerable<GalleryEntry> Entries()
    {
        // the offers open from the game list's side buttons
        yield return new("NoticeWithAdsWindow_Coin", _ =>
        {
            Main.MainCanvas.Instance!.ShowForGallery(Main.Navi.Game);
            NoticeWithAdsWindow.Instance!.ShowCoin(1000, 2, () => { }, () => { });
        });
        yield return new("NoticeWithAdsWindow_Heart", _ =>
        {
            Main.MainCanvas.Instance!.ShowForGallery(Main.Navi.Game);
            NoticeWithAdsWindow.Instance!.ShowHeart(1, () => { });
        });
    }
}
