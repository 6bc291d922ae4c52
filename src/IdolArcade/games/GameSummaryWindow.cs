using System.Globalization;
using System.Numerics;
using IdolArcade.App;
using IdolArcade.Main;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Tweens;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Games;

/// <summary>What the end-of-game window needs from a game screen.</summary>
public interface IGameScreen
{
    TypeOfGame Game { get; }
    /// <summary>Rounds started in the game that just ended.</summary>
    int RoundsPlayed { get; }
    /// <summary>Plays again with the same groups (the game checks the hearts).</summary>
    void Retry();
    /// <summary>Closes the game screen.</summary>
    void Hide();
}

/// <summary>
/// The plain end of a game: rounds cleared, coins and vote points earned, and the way on (close or play
/// again). It only shows the totals; paying them out is the score window's part.
/// </summary>
public sealed class GameSummaryWindow : SingletonPrefab<GameSummaryWindow>
{
    public const string Str_Title = "게임 종료";

    [Bind] public Node MainRect = null!;
    [Bind("MainRect/Title")] public Label titleText = null!;
    [Bind("MainRect/Rounds/Value")] public Label roundsText = null!;
    [Bind("MainRect/Coins/Value")] public Label coinsText = null!;
    [Bind("MainRect/Votes/Value")] public Label votesText = null!;
    [Bind("MainRect/Bonus")] public Label bonusText = null!;
    [Bind("MainRect/BottomRect/Ok")] public Button okBtn = null!;
    [Bind("MainRect/BottomRect/Retry")] public Button retryBtn = null!;

    /// <summary>The game that ended, and what it earned as shown.</summary>
    public IGameScreen? curGame { get; private set; }
    public int Cleared { get; private set; }
    public int Coins { get; private set; }
    public int Votes { get; private set; }
    public int AddGroupNum { get; private set; }
    /// <summary>How many times the window was opened (tests count endings).</summary>
    public int ShownCount { get; private set; }

    public override void OnLayoutLoaded()
    {
        base.OnLayoutLoaded();
        okBtn.OnClick.AddListener(OnOkBtn);
        retryBtn.OnClick.AddListener(OnRetryBtn);
    }

    public void Show(GameTitle title, int _AddGroupNum, IGameScreen _curGame)
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(_curGame);
        base.Show();
        ShownCount++;
        curGame = _curGame;
        Cleared = title.successCnt;
        Coins = title.TotalCoin;
        Votes = title.TotalXp;
        AddGroupNum = Math.Max(0, _AddGroupNum);
        titleText.Text = Str_Title;
        roundsText.Text = Cleared.ToString(CultureInfo.InvariantCulture) + " / " + _curGame.RoundsPlayed.ToString(CultureInfo.InvariantCulture);
        coinsText.Text = Coins.ToString(CultureInfo.InvariantCulture);
        votesText.Text = Votes.ToString(CultureInfo.InvariantCulture);
        bonusText.Text = AddGroupNum > 0 ? "추가 그룹 " + AddGroupNum.ToString(CultureInfo.InvariantCulture) + "개 보너스 코인 +" + (AddGroupNum * 50).ToString(CultureInfo.InvariantCulture) + "%" : "";
        MainRect.Scale = new Vector2(0.85f);
        Tween.Scale(MainRect, 1f, 0.18f, Ease.OutBack);
    }

    public void OnOkBtn()
    {
        var game = curGame;
        Hide();
        game?.Hide();
    }

    public void OnRetryBtn() => curGame?.Retry();

    public override void OnBackBtn() => OnOkBtn();
}
