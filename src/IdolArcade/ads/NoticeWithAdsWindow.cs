/*
 * Fills one shared window with either offer and hands the player's choice back to the caller as a
 * callback. ShowCoin and ShowHeart go through Open, which stores the two callbacks, then set the
 * texts and icon. The buttons and the back key all end in Close, which runs at most one of the
 * callbacks.
 */
using IdolArcade.App;
using IdolArcade.App.Text;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Ads;

/// <summary>The offer of a rewarded video: coins (the offer button) or hearts (the hearts, or no heart left to play).</summary>
public sealed class NoticeWithAdsWindow : SingletonPrefab<NoticeWithAdsWindow>
{
    public const string Str_HeartRewardBtn = "광고 보기\n<size=34><color=#000000ff>('C'/3)</color></size>";
    public const string Str_CoinRewardBtn = "광고 보기\n<size=34><color=#000000ff>('C'/5)</color></size>";
    public const string Str_TitleHeart = "무료 하트 충전";
    public const string Str_BodyHeart = "동영상 광고 시청 시 <color=red>하트 5개</color>가\n즉시 지급됩니다. 많이 이용해 주세요!";
    public const string Str_TitleCoin = "접속 코인 보상";
    public const string Str_BodyCoin = "동영상 광고 시청 시 <color=red>'C'코인</color>이\n즉시 지급됩니다. 많이 이용해 주세요!";

    [Bind("MainRect/Title")] public Label titleText = null!;
    [Bind("MainRect/Body")] public Label bodyText = null!;
    [Bind("MainRect/BottomRect/Ad/Text")] public Label buttonText = null!;
    [Bind("MainRect/BottomRect/Ok")] public Button okBtn = null!;
    [Bind("MainRect/BottomRect/Ad")] public Button adBtn = null!;
    [Bind("MainRect/IconBack/Icon")] public Image icon = null!;

    public bool IsCoinReward;

    private Action? onOk, onAd;

    public override void OnLayoutLoaded()
    {
        base.OnLayoutLoaded();
        okBtn.OnClick.AddListener(OnOkBtn);
        adBtn.OnClick.AddListener(OnAdBtn);
    }

    /// <summary>The coin offer: <paramref name="reward"/> coins, <paramref name="count"/> videos paid today.</summary>
    public void ShowCoin(int reward, int count, Action ok, Action watch)
    {
        Open(true, ok, watch);
        titleText.Text = Str_TitleCoin;
        // Only the quoted 'C' is replaced: a reward of 50 with count 2 gives "50코인" here and
        // "(2/5)" on the button.
        bodyText.Text = Str_BodyCoin.Replace("'C'", reward.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        buttonText.Text = Str_CoinRewardBtn.Replace("'C'", CacheString.ToStringIn100(count), StringComparison.Ordinal);
        icon.Sprite = Scene?.Sprites.Get("icon/coin");
    }

    /// <summary>The heart offer, <paramref name="count"/> heart videos paid today.</summary>
    public void ShowHeart(int count, Action watch)
    {
        // Declining hearts needs no follow-up, so ok does nothing; the coin offer passes one that
        // schedules its next showing.
        Open(false, () => { }, watch);
        titleText.Text = Str_TitleHeart;
        bodyText.Text = Str_BodyHeart;
        buttonText.Text = Str_HeartRewardBtn.Replace("'C'", CacheString.ToStringIn100(count), StringComparison.Ordinal);
        icon.Sprite = Scene?.Sprites.Get("icon/heart");
    }

    private void Open(bool coin, Action ok, Action watch)
    {
        base.Show();
        IsCoinReward = coin;
        onOk = ok;
        onAd = watch;
    }

    public void OnOkBtn() => Close(onOk);

    public void OnAdBtn() => Close(onAd);

    /// <summary>
    /// Back counts as declining, so a coin offer is still scheduled again.
    /// </summary>
    public override void OnBackBtn() => Close(onOk);

    // one answer per opening
    private void Close(Action? answer)
    {
        // The argument already holds the chosen callback, so clearing both fields leaves a second
        // tap nothing to run. Hiding comes before the call so that a window the callback opens,
        // even this one, is not hidden afterwards.
        onOk = onAd = null;
        Hide();
        answer?.Invoke();
    }
}
