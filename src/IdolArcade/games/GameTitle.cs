using System.Globalization;
using IdolArcade.App;
using IdolArcade.App.Text;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Games;

/// <summary>
/// The in-game header: round, answer rate and difficulty band of the current item, what the round pays,
/// the running totals and the three lives. It adds up the rewards of the rounds cleared.
/// </summary>
public sealed class GameTitle : Component, ILayoutLoaded
{
    public const string ROUND = " ROUND";
    public const string X = "X ";
    public const string S_Bracket = "(";
    public const string L_Bracket = ")";
    public const int Lives = 3;

    /// <summary>Band badges 0..4; the generated ones unless the layout names others.</summary>
    public Sprite[] gameLevelSprites { get; set; } = [];
    public Image[] lifeImages = [];
    [Bind("XpText")] public Label xpText = null!;
    [Bind("CoinText")] public Label coinText = null!;
    [Bind("RoundText")] public Label roundText = null!;
    [Bind("GameLevel")] public Image gameLevelImage = null!;
    [Bind("AnswerRateText")] public Label answerRateText = null!;
    [Bind("TotalXpText")] public Label totalXpText = null!;
    [Bind("TotalCoinText")] public Label totalCoinText = null!;
    [Bind("XpEffect", Optional = true)] public Node? xpEffectGO;
    [Bind("CoinEffect", Optional = true)] public Node? coinEffectGO;
    /// <summary>Colour of a lost life; set with the layout.</summary>
    public Color unLifeColor { get; set; } = new(201, 193, 214, 140);

    private int totalXp;
    private int totalCoin;
    public int roundCoin;
    public int levelCoin;
    public int successCnt;
    public int gameLevel;
    public int xp;
    public int coin;

    public int TotalXp
    {
        get => totalXp;
        set
        {
            totalXp = value;
            totalXpText.Text = value.ToString(CultureInfo.InvariantCulture);
            xpEffectGO?.SetActive(value != 0);
        }
    }

    public int TotalCoin
    {
        get => totalCoin;
        set
        {
            totalCoin = value;
            totalCoinText.Text = value.ToString(CultureInfo.InvariantCulture);
            coinEffectGO?.SetActive(value != 0);
        }
    }

    public void OnLayoutLoaded()
    {
        var lives = new List<Image>(Lives);
        for (var i = 0; i < Lives; i++)
            if (Node.Find("Life" + i.ToString(CultureInfo.InvariantCulture))?.GetComponent<Image>() is { } life) lives.Add(life);
        if (lives.Count != Lives) throw new LayoutException($"{nameof(GameTitle)} needs the images Life0, Life1 and Life2");
        lifeImages = lives.ToArray();
        if (gameLevelSprites.Length != GameArt.Bands && GameApp.Current is { } app) gameLevelSprites = GameArt.BandSprites(app.Scene.Sprites);
        Init();
    }

    protected override void OnEnable()
    {
        if (roundText != null) Init();
    }

    public void Init()
    {
        roundText.Text = "";
        TotalXp = 0;
        TotalCoin = 0;
        roundCoin = levelCoin = successCnt = gameLevel = xp = coin = 0;
        xpText.Text = X + "0";
        coinText.Text = X + "0";
        answerRateText.Text = "";
        // no band before the first item is known
        gameLevelImage.Node.SetActive(false);
        Life = Lives;
    }

    /// <summary>
    /// The difficulty band of an answer rate, compared in single precision: 0 from 0.8, 1 from 0.7,
    /// 2 from 0.6, 3 from 0.4, else 4 (a low rate is a hard item).
    /// </summary>
    public static int BandOf(float answerRate) => answerRate switch
    {
        >= 0.8f => 0,
        >= 0.7f => 1,
        >= 0.6f => 2,
        >= 0.4f => 3,
        _ => 4,
    };

    /// <summary>Shows the round and what clearing it pays: the round table by rounds cleared plus the band's extra.</summary>
    public void SetUp(int _round, float _answerRate)
    {
        roundText.Text = _round.ToString(CultureInfo.InvariantCulture) + ROUND;
        answerRateText.Text = S_Bracket + CacheString.ToPercentString(_answerRate) + L_Bracket;
        gameLevel = BandOf(_answerRate);
        if (gameLevel < gameLevelSprites.Length) gameLevelImage.Sprite = gameLevelSprites[gameLevel];
        gameLevelImage.Node.SetActive(true);
        var app = AppManager.InstanceOrNull;
        xp = At(app?.RoundReward_XP, successCnt) + At(app?.LevelReward_XP, gameLevel);
        coin = At(app?.RoundReward_Coin, successCnt) + At(app?.LevelReward_Coin, gameLevel);
        xpText.Text = X + xp.ToString(CultureInfo.InvariantCulture);
        coinText.Text = X + coin.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The current round was cleared: its reward joins the totals.</summary>
    public void Success()
    {
        var app = AppManager.InstanceOrNull;
        roundCoin += At(app?.RoundReward_Coin, successCnt);
        levelCoin += At(app?.LevelReward_Coin, gameLevel);
        TotalXp += xp;
        TotalCoin += coin;
        successCnt++;
    }

    /// <summary>3 shows every life; 0..2 greys symbol number <c>value</c>; anything else changes nothing.</summary>
    public int Life
    {
        set
        {
            if (value >= Lives)
            {
                foreach (var image in lifeImages) image.Color = Color.White;
                return;
            }
            if (value >= 0 && value < lifeImages.Length) lifeImages[value].Color = unLifeColor;
        }
    }

    /// <summary>A table entry; past the end the last one (a longer game keeps the top reward), none gives 0.</summary>
    private static int At(int[]? table, int index)
    {
        if (table == null || table.Length == 0) return 0;
        return table[Math.Clamp(index, 0, table.Length - 1)];
    }
}
