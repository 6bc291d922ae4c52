using System.Globalization;
using IdolArcade.App;
using IdolArcade.Platform.Device;
using IdolArcade.Platform.Scene;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Ads;

/// <summary>
/// The coin video: offered through the main screen's button up to the daily cap, each offer after a longer
/// pause (<c>waitTime</c> × (videos paid today + 1) seconds). A video is counted only once its coins are
/// stored; once the cap is reached nothing loads or shows again until the next server day.
/// </summary>
public sealed class CoinRewardAdsManager : Component
{
    public const string Str1 = "광고에 참여해주셔서\n정말루 감사합니당 ^.^\n코인 획득 <color=red>+";
    public const string Str2 = "</color>";
    public const string RewardTitle = "광고 보상";
    public const string CountDateKey = "CoinLastRewardDate";
    public const string CountKey = "CoinRewardCount";
    public const float RetrySeconds = 60;
    private const string Timer = "coin";

    public AdRewardButton? Button;
    public string rewardID = "";
    public float waitTime = 300;
    public int maxCount = 5;
    public int[] RewardCoinArr = [];

    private IRewardedVideo? coinAd;
    private IAdNetwork network = null!;
    private DailyAdCount counts = null!;
    private Func<long, Task<long?>> payCoins = _ => Task.FromResult<long?>(null);
    private Func<DateTime> serverTime = () => DateTime.MinValue;
    private ILogger log = null!;

    /// <summary>Videos paid today.</summary>
    public int count => counts.Count;

    /// <param name="pay">adds coins to the server's total by transaction: the committed total, or none</param>
    /// <param name="clock">the server clock</param>
    public void Connect(AdSettings settings, IAdNetwork ads, ILocalPrefs prefs, Func<long, Task<long?>> pay, Func<DateTime> clock, ILogger logger)
    {
        rewardID = settings.RewardedCoinId;
        waitTime = settings.WaitTime;
        RewardCoinArr = settings.RewardCoins;
        // never more videos than the table has rewards
        maxCount = Math.Clamp(settings.CoinMaxCount, 0, RewardCoinArr.Length);
        network = ads;
        payCoins = pay;
        serverTime = clock;
        log = logger;
        counts = new DailyAdCount(prefs, CountDateKey, CountKey, maxCount);
    }

    /// <summary>The pause before the next offer or reload, from the videos paid today.</summary>
    public float Pause => waitTime * (count + 1);

    /// <summary>After the player's data is loaded and at each new server day: the day's count, and the next offer.</summary>
    public void SetUp()
    {
        Button?.Hide();
        counts.SetUp(serverTime());
        CancelInvoke();
        if (!counts.CanPay) return;
        if (coinAd is { IsLoaded: true }) WaitAndShowAdBtn();
        else Invoke(Timer, Pause, Reload);
    }

    /// <summary>Hides the offer and shows it again after the pause.</summary>
    public void WaitAndShowAdBtn()
    {
        Button?.Hide();
        CancelInvoke();
        if (counts.CanPay) Invoke(Timer, Pause, ShowAdBtn);
    }

    /// <summary>A new video with its handlers; the last one's events are ignored from now on.</summary>
    public void Reload()
    {
        if (!counts.CanPay) return;
        var video = network.CreateRewardedVideo(rewardID);
        coinAd = video;
        video.Loaded += () => { if (video == coinAd) ShowAdBtn(); };
        video.FailedToLoad += () => { if (video == coinAd) Retry(); };
        video.FailedToShow += () => { if (video == coinAd) Retry(); };
        video.EarnedReward += () => { if (video == coinAd) this.Run(() => GetReward(video)); };
        video.Closed += () =>
        {
            if (video != coinAd) return;
            CancelInvoke();
            if (counts.CanPay) Invoke(Timer, Pause, Reload);
        };
        video.Load();
    }

    private void Retry()
    {
        Button?.Hide();
        CancelInvoke();
        Invoke(Timer, RetrySeconds, Reload);
    }

    /// <summary>Shows the offer with the next video's coins; never past the cap or the table.</summary>
    public void ShowAdBtn()
    {
        if (!counts.CanPay || count >= RewardCoinArr.Length || coinAd is not { IsLoaded: true })
        {
            Button?.Hide();
            return;
        }
        Button?.Show(RewardCoinArr[count].ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A tap on the offer button: the offer window; later schedules the offer again, watching plays the video.</summary>
    public void OnButton()
    {
        if (!counts.CanPay || count >= RewardCoinArr.Length) return;
        NoticeWithAdsWindow.Instance?.ShowCoin(RewardCoinArr[count], count, WaitAndShowAdBtn, Watch);
    }

    private void Watch()
    {
        Button?.Hide();
        if (coinAd is { IsLoaded: true } video) video.Show();
        else Retry();
    }

    /// <summary>Pays the video just watched; it counts only once the coins are stored. The thank-you follows the video's close.</summary>
    public async Task GetReward(IRewardedVideo video)
    {
        if (!counts.CanPay) return;
        var reward = RewardCoinArr[count];
        if (await payCoins(reward) == null)
        {
            ErrorNoticeWindow.Instance?.Show(ErrorNotice.FailReward);
            return;
        }
        counts.Paid();
        log.LogInformation("coin video {Count} of {Max} paid", count, maxCount);
        // the next video waits longer (and none comes after the last of the day)
        CancelInvoke();
        if (counts.CanPay) Invoke(Timer, Pause, Reload);
        await video.WhenClosed();
        NoticeWindow.Instance?.Show(new Notice { Title = RewardTitle, Body = Str1 + reward.ToString(CultureInfo.InvariantCulture) + Str2 });
    }
}
