using IdolArcade.Ads;
using IdolArcade.App;
using IdolArcade.Main;
using IdolArcade.Tests.Support;
using static IdolArcade.Tests.Main.MainKit;

namespace IdolArcade.Tests.Ads;

public class RewardAdsTests
{
    // a short pause keeps the day's five offers quick to play through; the rule is the same as with 300 s
    private static readonly AdSettings Quick = new() { FillSeconds = 1, VideoSeconds = 3, WaitTime = 20 };

    private static GameFixture StartWith(AdSettings settings, string? folder = null)
    {
        var f = new GameFixture(dataFolder: folder, ads: settings);
        f.StartToMain();
        EnsureGamePanel(f);
        return f;
    }

    private static AdsHub Hub(GameFixture f) => AdsHub.Of(f.App);

    /// <summary>Moves game time on in large frames (timers and countdowns fire as they would).</summary>
    private static void Advance(GameFixture f, float seconds)
    {
        // the clock takes at most a quarter of a second per frame
        for (var t = 0f; t < seconds; t += 0.25f) f.App.Frame(0.25f);
        f.Host.Step();
    }

    private static long StoredCoins(GameFixture f) => (long)f.Backend.CoinRef!.GetValueAsync().GetAwaiter().GetResult().Value!;

    private static bool Shown<T>() where T : SingletonPrefab<T> => SingletonPrefab<T>.Exists && SingletonPrefab<T>.Instance!.IsCanvasShown;

    private static void CloseNotices(GameFixture f)
    {
        if (Shown<NoticeWindow>()) NoticeWindow.Instance!.OnClick();
        if (Shown<ErrorNoticeWindow>()) ErrorNoticeWindow.Instance!.OnClick();
        f.Host.Step();
    }

    /// <summary>Taps the offer, watches the video to its end and closes it; waits for the payment to settle.</summary>
    private static void WatchCoinVideo(GameFixture f)
    {
        var coin = Hub(f).Coin;
        Tap(f, Home.adRewardBtn!.Node);
        Assert.True(Shown<NoticeWithAdsWindow>());
        Tap(f, NoticeWithAdsWindow.Instance!.adBtn.Node);
        var video = Hub(f).Network.Window();
        Assert.True(video.IsCanvasShown);
        var before = coin.count;
        Advance(f, Quick.VideoSeconds + 0.5f);
        // the coins are stored by a durable transaction: on a machine busy writing to disk that takes seconds,
        // so the wait takes no game time (the next offer's pause must not run meanwhile)
        Assert.True(f.Settle(() => coin.count == before + 1 || Shown<ErrorNoticeWindow>(), maxFrames: 60000));
        video.Close();
        f.Host.Step();
        CloseNotices(f);
    }

    [Fact]
    public void Coin_videos_pay_their_table_wait_longer_each_time_and_stop_at_the_cap_until_the_next_server_day()
    {
        using var f = StartWith(Quick);
        var coin = Hub(f).Coin;
        var button = Home.adRewardBtn!;
        Assert.Equal(0, coin.count);
        var coins = StoredCoins(f);
        for (var n = 0; n < Quick.CoinMaxCount; n++)
        {
            // the offer comes no sooner than waitTime × (count + 1) after set-up or the last close
            Advance(f, Quick.WaitTime * (n + 1) - 2);
            Assert.False(button.Active);
            Advance(f, 2 + Quick.FillSeconds + 1);
            Assert.True(button.Active, $"offer {n + 1} did not come");
            Assert.Equal(Quick.RewardCoins[n].ToString(System.Globalization.CultureInfo.InvariantCulture), button.rewardText!.Text);
            // the mailbox button makes room
            WatchCoinVideo(f);
            coins += Quick.RewardCoins[n];
            Assert.Equal(n + 1, coin.count);
            Assert.Equal(coins, StoredCoins(f));
            Assert.Equal(coins, Home.Coin);
        }
        // past the cap: no reload, and a video that loads anyway brings no offer
        var requests = Hub(f).Network.Requests;
        Advance(f, Quick.WaitTime * 7);
        Assert.False(button.Active);
        Assert.Equal(requests, Hub(f).Network.Requests);
        coin.ShowAdBtn();
        Assert.False(button.Active);
        Assert.Equal(Quick.CoinMaxCount, f.App.Prefs.GetInt(CoinRewardAdsManager.CountKey));

        // the next server day starts again: the clock runs past midnight
        f.Backend.ServerTime = f.Backend.ServerTime.Date.AddDays(1).AddSeconds(-2);
        f.Host.StepSeconds(4);
        Assert.Equal(0, coin.count);
        Advance(f, Quick.WaitTime + Quick.FillSeconds + 2);
        Assert.True(button.Active);
    }

    [Fact]
    public void The_first_coin_offer_of_the_day_comes_five_minutes_after_set_up_once_a_video_has_loaded()
    {
        using var f = StartWith(new AdSettings { FillSeconds = 1, VideoSeconds = 3 });
        Advance(f, 299);
        Assert.False(Home.adRewardBtn!.Active);
        Advance(f, 1 + 1 + 0.5f);
        Assert.True(Home.adRewardBtn.Active);
        // the mailbox button makes room
        Assert.Equal(Home.mesBtn!.Slot2, Home.mesBtn.Node.AnchoredPosition);
    }

    [Fact]
    public void A_coin_video_whose_payment_fails_is_not_counted()
    {
        using var f = StartWith(Quick);
        Advance(f, Quick.WaitTime + Quick.FillSeconds + 2);
        var coins = StoredCoins(f);
        f.App.CloudLink.FailWhen = op => op == "AddCoins";
        Hub(f).Coin.Connect(Quick, Hub(f).Network, f.App.Prefs, f.Backend.Player.AddCoins, () => f.Backend.ServerTime, f.App.Logger);
        Hub(f).Coin.SetUp();
        Advance(f, Quick.WaitTime + Quick.FillSeconds + 2);
        Assert.True(Home.adRewardBtn!.Active);
        Tap(f, Home.adRewardBtn.Node);
        Tap(f, NoticeWithAdsWindow.Instance!.adBtn.Node);
        Advance(f, Quick.VideoSeconds + 1);
        Assert.True(f.StepUntil(() => Shown<ErrorNoticeWindow>()));
        Assert.Equal(ErrorNotice.FailReward, ErrorNoticeWindow.Instance!.Kind);
        Assert.Equal(0, Hub(f).Coin.count);
        Assert.Equal(coins, StoredCoins(f));
        f.App.CloudLink.FailWhen = null;
    }

    [Fact]
    public void An_unfilled_coin_video_is_asked_for_again_after_a_minute_and_no_offer_shows_meanwhile()
    {
        using var f = StartWith(Quick);
        var network = Hub(f).Network;
        network.FillFails = _ => true;
        Advance(f, Quick.WaitTime + Quick.FillSeconds + 2);
        var requests = network.Requests;
        Assert.True(requests >= 1);
        Assert.False(Home.adRewardBtn!.Active);
        Advance(f, CoinRewardAdsManager.RetrySeconds - 5);
        Assert.Equal(requests, network.Requests);
        network.FillFails = _ => false;
        Advance(f, 5 + Quick.FillSeconds + 1);
        Assert.Equal(requests + 1, network.Requests);
        Assert.True(Home.adRewardBtn.Active);
    }

    [Fact]
    public void Closing_a_video_before_its_end_pays_nothing()
    {
        using var f = StartWith(Quick);
        Advance(f, Quick.WaitTime + Quick.FillSeconds + 2);
        var coins = StoredCoins(f);
        Tap(f, Home.adRewardBtn!.Node);
        Tap(f, NoticeWithAdsWindow.Instance!.adBtn.Node);
        Advance(f, 1);
        f.Host.PressBack();
        Advance(f, Quick.VideoSeconds + 1);
        Assert.False(Hub(f).Network.Window().IsCanvasShown);
        Assert.Equal(0, Hub(f).Coin.count);
        Assert.Equal(coins, StoredCoins(f));
        // the next offer comes after the pause
        Advance(f, Quick.WaitTime + Quick.FillSeconds + 2);
        Assert.True(Home.adRewardBtn.Active);
    }

    private static void WatchHeartVideo(GameFixture f, bool fromGame)
    {
        var heart = Hub(f).Heart;
        // counted before the tap: a quick store pays while the wait for the video is still being stepped
        var before = heart.count;
        if (fromGame) heart.OfferForGame();
        else Tap(f, Home.energyText.Node.Parent!);
        Assert.True(Shown<NoticeWithAdsWindow>());
        Tap(f, NoticeWithAdsWindow.Instance!.adBtn.Node);
        Advance(f, HeartRewardAdsManager.WaitSeconds + 1.5f);
        Advance(f, Quick.VideoSeconds + 1);
        // the hearts are stored by a durable transaction: on a machine busy writing to disk that takes seconds,
        // so the wait takes no game time
        Assert.True(f.Settle(() => heart.count == before + 1 || Shown<ErrorNoticeWindow>(), maxFrames: 60000));
        Hub(f).Network.Window().Close();
        f.Host.Step();
        CloseNotices(f);
    }

    [Fact]
    public void Heart_videos_pay_five_hearts_up_to_three_a_day_then_the_hearts_ask_in_vain_and_a_game_says_no_hearts()
    {
        using var f = StartWith(Quick);
        f.SetStoredHearts(0);
        var heart = Hub(f).Heart;
        for (var n = 0; n < Quick.HeartMaxCount; n++)
        {
            WatchHeartVideo(f, fromGame: n == 0);
            Assert.Equal(n + 1, heart.count);
            Assert.Equal(5 * (n + 1), Home.Energy);
        }
        Assert.False(heart.IsEnable);
        // the window tells the day's count
        Tap(f, Home.energyText.Node.Parent!);
        Assert.Contains("(3/3)", NoticeWithAdsWindow.Instance!.buttonText.Text, StringComparison.Ordinal);
        Tap(f, NoticeWithAdsWindow.Instance.adBtn.Node);
        Advance(f, HeartRewardAdsManager.WaitSeconds + 1.5f);
        Assert.True(Shown<ErrorNoticeWindow>());
        Assert.Equal(ErrorNotice.FailLoadReward, ErrorNoticeWindow.Instance!.Kind);
        CloseNotices(f);
        Assert.Equal(15, Home.Energy);
        heart.OfferForGame();
        Assert.True(Shown<ErrorNoticeWindow>());
        Assert.Equal(ErrorNotice.LackOfEnergy, ErrorNoticeWindow.Instance!.Kind);
    }

    [Fact]
    public void A_heart_video_whose_hearts_fail_to_store_is_not_counted()
    {
        using var f = StartWith(Quick);
        f.App.CloudLink.FailWhen = op => op == "AddHearts";
        var hearts = Home.Energy;
        WatchHeartVideo(f, fromGame: false);
        Assert.Equal(0, Hub(f).Heart.count);
        Assert.Equal(hearts, Home.Energy);
        f.App.CloudLink.FailWhen = null;
        WatchHeartVideo(f, fromGame: false);
        Assert.Equal(1, Hub(f).Heart.count);
        Assert.Equal(hearts + 5, Home.Energy);
    }

    [Fact]
    public void The_day_s_counts_survive_a_restart_on_the_same_server_day()
    {
        var folder = NewFolder();
        try
        {
            using (var f = StartWith(Quick, folder))
            {
                WatchHeartVideo(f, fromGame: false);
                Assert.Equal(1, Hub(f).Heart.count);
            }
            using var again = StartWith(Quick, folder);
            Assert.Equal(1, Hub(again).Heart.count);
        }
        finally
        {
            DeleteFolder(folder);
        }
    }

    [Fact]
    public void The_banner_shows_on_the_community_tab_above_the_tabs_and_uses_the_test_unit_for_managers()
    {
        using var f = StartWith(Quick);
        var banner = Hub(f).Banner;
        Home.naviController.NaviItemArr[(int)Navi.Community - 1].OnSelect();
        Advance(f, Quick.FillSeconds + 1);
        Assert.True(banner.banner is { IsShown: true });
        Assert.Equal(Quick.BannerId, banner.bannerID);
        Home.naviController.NaviItemArr[(int)Navi.Game - 1].OnSelect();
        f.Host.Step();
        Assert.False(banner.banner!.IsShown);
        // the sliding puzzle shows it at the very bottom while it is open
        var puzzle = IdolArcade.Games.Puzzle.SlidingPuzzleCanvas.Instance!;
        puzzle.Show("");
        f.Host.Step();
        Assert.True(banner.banner.IsShown);
        Assert.Equal(0, banner.banner.BottomInset);
        puzzle.Hide();
        f.Host.Step();
        Assert.False(banner.banner.IsShown);

        AppManager.ManagerMode = true;
        try
        {
            banner.Show();
            Assert.Equal(Quick.TestBannerId, banner.bannerID);
        }
        finally
        {
            AppManager.ManagerMode = false;
        }
    }
}
