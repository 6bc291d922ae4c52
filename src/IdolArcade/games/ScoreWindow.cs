using System.Globalization;
using System.Numerics;
using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Images;
using IdolArcade.Main;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Tweens;
using IdolArcade.Platform.Widgets;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Games;

/// <summary>
/// The end of every game: shows what it earned and pays it once — vote points to the two favourite groups
/// (coins instead for a slot without a group), the game's coins with the bonus for extra groups — then
/// closes the game (OK) or plays again (retry).
/// <para>
/// The payment is a chain of backend callbacks, not a task of the window, so closing or hiding nothing can
/// cut it short. OK and retry wait for it: the first tap is kept and acted on when the payment is done,
/// later taps are ignored. A <c>Show</c> while a payment runs is refused, so a reward is never paid twice.
/// A write that fails is not repeated (the vote takes itself back whole; coins stay as the device counted
/// them); the player is told with the error notice once the payment is over.
/// </para>
/// </summary>
public sealed class ScoreWindow : SingletonPrefab<ScoreWindow>
{
    public const string Str_RC_Default = "라운드 보상 ('R'/20) : + 'RC'\n";
    public const string Str_LC_Default = "난이도 보상 : + 'LC'\n";
    public const string Str_GC_Default = "그룹 선택 보상 (+'P') : + 'GC'";
    public const string Plus = "+";
    public const string VOTE = " 투표";
    public const string COIN = " 코인";
    public const string Str_ThanksVote = "투표 고맙습니다 ^^";
    public const string Str_NoPick1 = "원픽이 지정되지 않아";
    public const string Str_PaidInCoins = "코인으로 지급됩니다!";
    public const string Str_MeToo = "미투!";

    [Bind] public Node MainRect = null!;
    [Bind("MainRect/Slot0/Picture/Photo")] public RawImage photo0 = null!;
    [Bind("MainRect/Slot1/Picture/Photo")] public RawImage photo1 = null!;
    [Bind("MainRect/Slot0/Picture/Mark")] public Image mark0 = null!;
    [Bind("MainRect/Slot1/Picture/Mark")] public Image mark1 = null!;
    [Bind("MainRect/Slot0/Caption")] public Label caption0 = null!;
    [Bind("MainRect/Slot1/Caption")] public Label caption1 = null!;
    [Bind("MainRect/Slot0/Point")] public Label point0 = null!;
    [Bind("MainRect/Slot1/Point")] public Label point1 = null!;
    [Bind("MainRect/Slot0/Message")] public Node message0 = null!;
    [Bind("MainRect/Slot1/Message")] public Node message1 = null!;
    [Bind("MainRect/Slot0/Message/Text")] public TypingText typing0 = null!;
    [Bind("MainRect/Slot1/Message/Text")] public TypingText typing1 = null!;
    [Bind("MainRect/Coins/Desc")] public Label descText = null!;
    [Bind("MainRect/Coins/Value")] public Label coinText = null!;
    [Bind("MainRect/BottomRect/Ok")] public Button okBtn = null!;
    [Bind("MainRect/BottomRect/Retry")] public Button retryBtn = null!;
    [Bind("MainRect/BottomRect/Retry/Heart", Optional = true)] public Node? retryHeart;

    public RawImage[] idolRawImageArr = [];
    public Label[] pointTextArr = [];
    public Node[] messageGOArr = [];
    public TypingText[] mesTypingTextArr = [];

    public IGameScreen? curGame { get; private set; }
    public int getExp { get; private set; }
    public int getExp2 { get; private set; }
    public int getCoin { get; private set; }
    /// <summary>True once the payment of the last <c>Show</c> has finished (or there was none yet).</summary>
    public bool complete_Reward { get; private set; }
    /// <summary>True from a <c>Show</c> until its payment has finished.</summary>
    public bool IsPaying { get; private set; }
    /// <summary>The coins the payment handed to the backend, conversions included.</summary>
    public int PaidCoin { get; private set; }
    /// <summary>How many times the window was shown (tests count endings).</summary>
    public int ShownCount { get; private set; }
    /// <summary>True when a vote or coin write of the last payment failed.</summary>
    public bool PaymentFailed { get; private set; }

    /// <summary>What the last <c>Show</c> pays, by the economy's rule.</summary>
    public Model.ScorePayment Payment { get; private set; }

    private enum Pending { None, Ok, Retry }

    private Pending pending;
    private string pick1 = "";
    private string pick2 = "";
    private bool pick2Locked;
    private RoundPictureSlot[] idolPictures = [];
    private ILogger? logger;

    public override void OnLayoutLoaded()
    {
        base.OnLayoutLoaded();
        idolRawImageArr = [photo0, photo1];
        idolPictures = [.. idolRawImageArr.Select(view => new RoundPictureSlot(view))];
        pointTextArr = [point0, point1];
        messageGOArr = [message0, message1];
        mesTypingTextArr = [typing0, typing1];
        okBtn.OnClick.AddListener(OnOkBtn);
        retryBtn.OnClick.AddListener(OnRetryBtn);
        Init();
        complete_Reward = true;
    }

    private ILogger Log => logger ??= AppLog.For(nameof(ScoreWindow));

    /// <summary>Back to the empty window; never while a payment runs.</summary>
    public void Init()
    {
        if (IsPaying) return;
        foreach (var m in messageGOArr) m.SetActive(false);
        getCoin = getExp = getExp2 = 0;
        Payment = default;
        descText.Text = "";
        curGame = null;
        complete_Reward = false;
        pending = Pending.None;
        foreach (var t in pointTextArr) t.Text = Plus + "0" + VOTE;
        coinText.Text = "0";
        foreach (var p in idolPictures) p.Clear();
        mark0.Sprite = mark1.Sprite = null;
        mark0.Node.SetActive(false);
        mark1.Node.SetActive(false);
    }

    /// <summary>The earnings of a round game; <paramref name="_AddGroupNum"/> is the chosen groups minus 1. False when refused.</summary>
    public bool Show(GameTitle title, int _AddGroupNum, IGameScreen _curGame)
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(_curGame);
        if (!Open()) return false;
        SetEarnings(title.TotalXp, title.TotalCoin, _AddGroupNum, title.successCnt, title.roundCoin, title.levelCoin);
        retryHeart?.SetActive(true);
        Start(_curGame);
        return true;
    }

    /// <summary>Fixed earnings (the sliding puzzle). False when refused.</summary>
    public bool Show(int _coin, int _vote, IGameScreen _curGame)
    {
        ArgumentNullException.ThrowIfNull(_curGame);
        if (!Open()) return false;
        SetEarnings(_vote, _coin, 0, 1, _coin, 0);
        // the puzzle's retry costs no heart
        retryHeart?.SetActive(false);
        Start(_curGame);
        return true;
    }

    private bool Open()
    {
        if (IsPaying)
        {
            Log.LogWarning("score window asked to show while a payment runs; refused");
            return false;
        }
        Init();
        base.Show();
        ShownCount++;
        MainRect.Scale = new Vector2(0.85f);
        Tween.Scale(MainRect, 1f, 0.18f, Ease.OutBack);
        return true;
    }

    private void SetEarnings(int vote, int coin, int extraGroups, int rounds, int roundCoin, int levelCoin)
    {
        var main = MainCanvas.Exists ? MainCanvas.Instance : null;
        pick1 = main is { P1_Exists: true } ? main.P1 : "";
        pick2 = main is { P2_Exists: true } ? main.P2 : "";
        // without a player record the second slot counts as locked: nothing is paid for it
        pick2Locked = main == null || main.P2 == User.LOCK;
        var slot2 = pick2.Length > 0 ? Model.FavouriteSlot.Group : pick2Locked ? Model.FavouriteSlot.Locked : Model.FavouriteSlot.Empty;
        var pay = Payment = Model.Economy.ScorePayment(AppManager.Economy, vote, coin, extraGroups,
            pick1.Length > 0 ? Model.FavouriteSlot.Group : Model.FavouriteSlot.Empty, slot2);
        getExp = pay.Points1;
        getExp2 = pay.Points2;
        var settings = AppManager.APP_SETTING;
        // the pictures alone do not say which groups they are: the captions name them, as the profile does
        caption0.Text = Groups.GroupNames.Slot(0, pick1);
        caption1.Text = Groups.GroupNames.Slot(1, pick2);
        if (pick1.Length > 0)
        {
            point0.Text = Plus + Num(getExp) + VOTE;
            ShowPicture(0, pick1);
        }
        else
        {
            point0.Text = Plus + Num(pay.Slot1Coins) + COIN;
            ShowMark(mark0, settings?.AddGroupTextrue.ElementAtOrDefault(0));
        }
        if (pick2.Length > 0)
        {
            point1.Text = Plus + Num(getExp2) + VOTE;
            ShowPicture(1, pick2);
        }
        else if (pick2Locked) ShowMark(mark1, settings?.LockGroupTexture);
        else
        {
            point1.Text = Plus + Num(pay.Slot2Coins) + COIN;
            ShowMark(mark1, settings?.AddGroupTextrue.ElementAtOrDefault(1));
        }
        getCoin = pay.GameCoins;
        var percent = Num(pay.BonusPercent) + "%";
        var bonus = pay.Bonus;
        descText.Text = Str_RC_Default.Replace("'RC'", Num(roundCoin), StringComparison.Ordinal).Replace("'R'", Num(rounds), StringComparison.Ordinal)
            + Str_LC_Default.Replace("'LC'", Num(levelCoin), StringComparison.Ordinal)
            + Str_GC_Default.Replace("'GC'", Num(bonus), StringComparison.Ordinal).Replace("'P'", percent, StringComparison.Ordinal);
        // the box shows every coin this window pays: the game's own and the vote points paid as coins for an
        // empty slot, so it agrees with the slots' lines above it
        coinText.Text = Num(pay.Coins);
    }

    private static string Num(long n) => n.ToString(CultureInfo.InvariantCulture);

    private static void ShowMark(Image mark, Platform.Graphics.Sprite? sprite)
    {
        mark.Sprite = sprite;
        mark.Node.SetActive(sprite != null);
    }

    private void ShowPicture(int slot, string group)
    {
        if (AppManager.GroupInfoDic?.TryGetValue(group, out var info) == true) idolPictures[slot].Load(info!.Profile);
    }

    private void Start(IGameScreen game)
    {
        AudioManager.InstanceOrNull?.PlayYeah();
        curGame = game;
        IsPaying = true;
        PaidCoin = 0;
        PaymentFailed = false;
        PayPick1();
    }

    // ---- the payment: pick 1, pick 2, coins, in that order ----

    private void PayPick1()
    {
        if (getExp <= 0)
        {
            PayPick2();
            return;
        }
        if (pick1.Length == 0)
        {
            Type(0, Str_NoPick1, Str_PaidInCoins);
            PayPick2();
            return;
        }
        Vote(pick1, getExp, () =>
        {
            Type(0, Str_ThanksVote, null);
            PayPick2();
        });
    }

    private void PayPick2()
    {
        if (getExp2 <= 0)
        {
            PayCoins();
            return;
        }
        if (pick2.Length == 0)
        {
            // paid in coins with the game's coins (a locked slot's not at all)
            PayCoins();
            return;
        }
        Vote(pick2, getExp2, () =>
        {
            Type(1, Str_MeToo, null);
            PayCoins();
        });
    }

    private void Vote(string group, int point, Action next)
    {
        var backend = BackendController.InstanceOrNull;
        if (backend is not { BackendIsInited: true })
        {
            NotPaid();
            Log.Log(NotPaidLevel, "no backend: {Point} vote points for {Group} not paid", point, group);
            next();
            return;
        }
        this.Run(async () =>
        {
            if (!(await backend.Ranking.Vote(group, point)).Stored) PaymentFailed = true;
            next();
        });
    }

    // the screen gallery has no server behind the window by design; anywhere else an unpaid reward is a failure the player is told
    private static bool Gallery => GameApp.Current is { IsGallery: true };

    private static LogLevel NotPaidLevel => Gallery ? LogLevel.Debug : LogLevel.Warning;

    private void NotPaid()
    {
        if (!Gallery) PaymentFailed = true;
    }

    private void PayCoins()
    {
        // the game's coins, and those paid instead of an empty slot's points
        getCoin = Payment.Coins;
        if (getCoin <= 0)
        {
            Finish();
            return;
        }
        var backend = BackendController.InstanceOrNull;
        if (backend is not { BackendIsInited: true })
        {
            NotPaid();
            Log.Log(NotPaidLevel, "no backend: {Coin} coins not paid", getCoin);
            Finish();
            return;
        }
        PaidCoin = getCoin;
        this.Run(async () =>
        {
            if (await backend.Player.AddCoins(getCoin) == null) PaymentFailed = true;
            Finish();
        });
    }

    private void Finish()
    {
        IsPaying = false;
        complete_Reward = true;
        if (PaymentFailed)
        {
            Log.LogWarning("a reward write failed; not repeated");
            ErrorNoticeWindow.Instance?.Show(ErrorNotice.ServerError);
        }
        Act();
    }

    private void Type(int slot, string mes1, string? mes2)
    {
        if (!Node.ActiveInHierarchy) return;
        messageGOArr[slot].SetActive(true);
        mesTypingTextArr[slot].Show(mes1, mes2);
    }

    // ---- the buttons ----

    /// <summary>Closes the window and the game once the payment is done; a second tap is ignored.</summary>
    public void OnOkBtn() => Ask(Pending.Ok);

    /// <summary>Plays again once the payment is done; taps while it waits are ignored.</summary>
    public void OnRetryBtn() => Ask(Pending.Retry);

    public override void OnBackBtn() => OnOkBtn();

    private void Ask(Pending what)
    {
        if (pending != Pending.None || !Node.ActiveSelf) return;
        pending = what;
        if (complete_Reward) Act();
    }

    private void Act()
    {
        var what = pending;
        var game = curGame;
        if (what == Pending.None) return;
        if (what == Pending.Ok)
        {
            Hide();
            game?.Hide();
            return;
        }
        // the game asks and checks the hearts; it closes this window when the new game starts
        pending = Pending.None;
        game?.Retry();
    }

    public override void Hide()
    {
        base.Hide();
        Init();
    }

    /// <summary>Leaves the screen stack for a new game on the same screen, without resetting.</summary>
    public void CloseForRetry()
    {
        pending = Pending.None;
        base.Hide();
    }
}
