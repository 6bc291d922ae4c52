namespace IdolArcade.Ads;

/// <summary>
/// The banner at the bottom of the screen while the community board or the sliding puzzle is open. The
/// banner view is made on the first show and then only shown and hidden; in manager mode the test unit
/// is used from then on.
/// </summary>
public sealed class BannerAds(AdSettings settings, IAdNetwork network, Func<bool> managerMode)
{
    public string ID => settings.BannerId;
    public string TestID => settings.TestBannerId;

    /// <summary>The unit id in use.</summary>
    public string bannerID { get; private set; } = settings.BannerId;

    public IBannerView? banner { get; private set; }

    /// <param name="bottomInset">how far above the bottom of the screen (a tab bar's height)</param>
    public void Show(float bottomInset = 0)
    {
        if (managerMode()) bannerID = TestID;
        if (banner != null)
        {
            banner.BottomInset = bottomInset;
            banner.Show();
            return;
        }
        banner = network.CreateBanner(bannerID);
        banner.BottomInset = bottomInset;
        banner.Load();
    }

    public void Hide() => banner?.Hide();
}
