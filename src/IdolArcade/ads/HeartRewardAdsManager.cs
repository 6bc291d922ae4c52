using IdolArcade.App;
using IdolArcade.Platform.Device;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Tasks;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Ads;

/// <summary>
/// The heart video: offered when the hearts are tapped or none is left to play, up to the daily cap, for 5
/// hearts each. A video is counted only once its hearts are stored.
/// </summary>
public sealed class HeartRewardAdsManager : Component
{
    public const string RewardBody = "광고에 참여해주셔서\n정말루 감사합니당 ^.^\n하트 획득 <color=red>+5</color>";
    public const string CountDateKey = "HeartRewardDate";
    public const string CountKey = "HeartRewardCount";
    /// <summary>The ad button waits this long for a video, checking every <see cref="CheckSeconds"/>.</summary>
    public const float WaitSeconds = 3f;
    public const float CheckSeconds = 0.2f;

    public string rewardID = "";
    public int maxCount = 3;
    public int rewardHearts = 5;

    private IRewardedVideo? heartAd;
    private IAdNetwork network = null!;
    private DailyAdCount counts = null!;
    private Func<int, Task<bool>> payHearts = _ => Task.FromResult(false);
    private Func<DateTime> serverTime = () => DateTime.MinValue;
    private ILogger log = null!;
    private bool waiting;

    public int count => counts.Count;

    /// <summary>Whether a heart video may still be paid today.</summary>
    public bool IsEnable => counts.CanPay;

    /// <param name="pay">adds hearts on the server by transaction: whether they were stored</param>
    /// <param name="clock">the server clock</param>
    public void Connect(AdSettings settings, IAdNetwork ads, ILocalPrefs prefs, Func<int, Task<bool>> pay, Func<DateTime> clock, ILogger logger)
    {
        rewardID = settings.RewardedHeartId;
        maxCount = Math.Max(0, settings.HeartMaxCount);
        rewardHearts = Math.Max(1, settings.RewardHearts);
        network = ads;
        payHearts = pay;
        serverTime = clock;
        log = logger;
        counts = new DailyAdCount(prefs, CountDateKey, CountKey, maxCount);
    }

    public void SetUp() => counts.SetUp(serverTime());

    /// <summary>Loads a heart video unless one is loaded.</summary>
    public void Load()
    {
        if (heartAd is { IsLoaded: true }) return;
        var video = network.CreateRewardedVideo(rewardID);
        heartAd = video;
        video.EarnedReward += () => { if (video == heartAd) this.Run(() => Pay(video)); };
        video.Load();
    }

    /// <summary>The hearts were tapped: the offer, with a video loading while one may still be paid.</summary>
    public void OfferFromHearts()
    {
        if (IsEnable) Load();
        NoticeWithAdsWindow.Instance?.ShowHeart(count, Watch);
    }

    /// <summary>No heart left to start a game: the offer while videos are left today, else the lack-of-hearts notice.</summary>
    public void OfferForGame()
    {
        if (!IsEnable)
        {
            ErrorNoticeWindow.Instance?.Show(ErrorNotice.LackOfEnergy);
            return;
        }
        Load();
        NoticeWithAdsWindow.Instance?.ShowHeart(count, Watch);
    }

    /// <summary>The ad button: waits up to 3 seconds for the video, then shows it or says none is left.</summary>
    public void Watch()
    {
        if (!waiting) StartTask(WaitAndShow());
    }

    private IEnumerator<object?> WaitAndShow()
    {
        waiting = true;
        var check = Wait.Seconds(CheckSeconds);
        // at once, then every 0.2 s for 3 s
        for (var i = 0; i <= (int)Math.Round(WaitSeconds / CheckSeconds); i++)
        {
            if (IsEnable && heartAd is { IsLoaded: true } video)
            {
                waiting = false;
                video.Show();
                yield break;
            }
            yield return check;
        }
        waiting = false;
        ErrorNoticeWindow.Instance?.Show(ErrorNotice.FailLoadReward);
    }

    /// <summary>Pays the video just watched; it counts only once the hearts are stored. The thank-you follows the video's close.</summary>
    public async Task Pay(IRewardedVideo video)
    {
        if (!IsEnable) return;
        if (!await payHearts(rewardHearts))
        {
            // not counted: the video can be watched again today
            ErrorNoticeWindow.Instance?.Show(ErrorNotice.FailReward);
            return;
        }
        counts.Paid();
        log.LogInformation("heart video {Count} of {Max} paid", count, maxCount);
        await video.WhenClosed();
        NoticeWindow.Instance?.Show(new Notice { Title = CoinRewardAdsManager.RewardTitle, Body = RewardBody });
    }
}
