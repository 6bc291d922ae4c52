/*
 * Puts a LevelChooser on screen: the chooser decides which levels are reachable, and the window
 * turns its current level into text and button states. Show must come first for each visit, since
 * it builds the chooser from the player's progress. The step buttons then go through ChangeRound,
 * which redraws everything from the chooser. Starting hands the level to the Started callback and
 * leaves hiding the window to its receiver, here SlidingPuzzleCanvas.
 */
using System.Globalization;
using System.Numerics;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Tweens;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Games.Puzzle;

/// <summary>
/// The puzzle's level chooser, over the puzzle screen: the level, what it asks and what it pays, and the
/// buttons to step through the levels that can be played and to start one.
/// </summary>
public sealed class SPLevelWindow : Component, ILayoutLoaded
{
    public const string LEVEL = "LEVEL ";
    public const string Str_Level = "<size=50>난이도</size>\n'P' x 'P' 퍼즐, 랜덤 'S'번 섞기\n";
    public const string Old_Size = "'P'";
    public const string Old_ShuffleNum = "'S'";
    public const string Str_Num = "퍼즐 숫자 보임, ";
    public const string Str_NoNum = "퍼즐 숫자 안보임, ";
    public const string Str_NoLimitTime = "시간 제한 : 무제한";
    public const string Str_LimitTime = "시간 제한 : 'T'분";
    public const string Old_LimitTime = "'T'";
    public const string Str_Reward = "<size=50>보상 내역</size>\n클리어 코인 보상 +'C'\n최초 클리어 보상 +'FC'";
    /// <summary>
    /// The +10 votes are written out here, not filled in from LevelData_SP.Votes, so a change to
    /// TopVotes must be repeated in this text.
    /// </summary>
    public const string Str_LastReward = "<size=50>보상 내역</size>\n클리어 코인 보상 +'C', 투표 +10\n최초 클리어 보상 +'FC'";
    public const string Old_Coin = "'C'";
    public const string Old_FirCoin = "'FC'";

    [Bind("Panel")] public Node panel = null!;
    [Bind("Panel/PreBtn")] public Button preBtn = null!;
    [Bind("Panel/NextBtn")] public Button nextBtn = null!;
    [Bind("Panel/StartBtn")] public Button startBtn = null!;
    [Bind("Panel/BtnText")] public Label btnText = null!;
    [Bind("Panel/LevelText")] public Label levelText = null!;
    [Bind("Panel/RewardText")] public Label rewardText = null!;

    /// <summary>
    /// Starts as if nothing were cleared, so curRound and curLevelData give level 1 even before the
    /// first Show.
    /// </summary>
    private LevelChooser chooser = new(0);

    /// <summary>The level shown.</summary>
    public int curRound => chooser.Current;
    public LevelData_SP curLevelData => chooser.Data;
    /// <summary>Where the start button goes: the screen's start.</summary>
    public Action<LevelData_SP>? Started;

    public void OnLayoutLoaded()
    {
        preBtn.OnClick.AddListener(OnPreBtn);
        nextBtn.OnClick.AddListener(OnNextBtn);
        startBtn.OnClick.AddListener(OnStartBtn);
    }

    /// <summary>Shows the chooser at the first level not cleared by a player who cleared <paramref name="cleared"/>.</summary>
    public void Show(int cleared)
    {
        chooser = new LevelChooser(cleared);
        Node.SetActive(true);
        panel.Scale = new Vector2(0.85f);
        Tween.Scale(panel, 1f, 0.2f, Ease.OutBack);
        // The new chooser already stands on this level; the call is for filling the texts and
        // buttons. With 4 cleared it shows level 5, with all 30 cleared level 30.
        ChangeRound(chooser.Current);
    }

    public void Hide() => Node.SetActive(false);

    public void ChangeRound(int round)
    {
        chooser.ChangeRound(round);
        // Read back from the chooser rather than from round, which may have been clamped: 0
        // becomes 1.
        var d = chooser.Data;
        btnText.Text = LEVEL + d.Level.ToString(CultureInfo.InvariantCulture);
        preBtn.Interactable = chooser.CanPrevious;
        nextBtn.Interactable = chooser.CanNext;
        startBtn.Interactable = chooser.CanStart;
        levelText.Text = LevelText(d);
        rewardText.Text = RewardText(d);
    }

    /// <summary>
    /// Level 5 gives a 3 x 3 grid, 9 * (5 + 3) = 72 shuffles, visible numbers and 19 - 5 = 14
    /// minutes.
    /// </summary>
    public static string LevelText(LevelData_SP d)
    {
        var n = d.PuzzleSize.ToString(CultureInfo.InvariantCulture);
        var text = Str_Level.Replace(Old_Size, n, StringComparison.Ordinal)
            .Replace(Old_ShuffleNum, d.ShuffleNum.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        text += d.ShowNumbers ? Str_Num : Str_NoNum;
        text += d.HasTimeLimit
            ? Str_LimitTime.Replace(Old_LimitTime, d.LimitTime.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            : Str_NoLimitTime;
        return text;
    }

    public static string RewardText(LevelData_SP d)
    {
        var text = d.Level == LevelData_SP.MaxLevel ? Str_LastReward : Str_Reward;
        // The quotes belong to the placeholders, so replacing 'C' cannot touch 'FC'. Level 5 pays
        // 300 and 900, level 30 pays 2000 and 6000.
        return text.Replace(Old_Coin, d.Reward.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace(Old_FirCoin, d.FirReward.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    public void OnNextBtn() => ChangeRound(chooser.Current + 1);

    public void OnPreBtn() => ChangeRound(chooser.Current - 1);

    public void OnStartBtn()
    {
        // Without a Started callback the press does nothing.
        if (chooser.CanStart) Started?.Invoke(chooser.Data);
    }
}
