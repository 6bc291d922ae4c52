using IdolArcade.App;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Tasks;
using IdolArcade.Platform.Widgets;
using Microsoft.Extensions.Logging;

namespace IdolArcade.WorldCups;

/// <summary>Where a play of the bracket is.</summary>
public enum BracketState
{
    Closed,
    /// <summary>The bracket and the picture table are being made; picks are ignored.</summary>
    Building,
    /// <summary>A pair is shown and a pick is taken.</summary>
    Match,
    /// <summary>The second after a pick.</summary>
    Effect,
    /// <summary>The winner is being counted; the screen closes itself when done.</summary>
    Submitting,
}

/// <summary>
/// The bracket of 32: two candidates side by side, the kept one goes on, stage after stage, to one
/// winner. Quitting before the end writes nothing; the end writes the win, the first finish's marker and
/// reward, then opens the results and the winner window.
/// </summary>
public sealed class WorldCupCanvas : UIBase, IWorldCupScreen
{
    public const float PickSeconds = 1f;

    [Bind("Header/QText")] public Label QText = null!;
    [Bind("Header/PageNavi")] public PageNavi pageNavi = null!;
    [Bind("Header/BackBtn")] public Button backBtn = null!;
    [Bind("Pick1")] public WorldCupPickItem Pick1 = null!;
    [Bind("Pick2")] public WorldCupPickItem Pick2 = null!;
    [Bind("FadeOutEffect")] public FadeOutEffect fadeOut = null!;

    public WorldCup? worldCup;
    public WorldCupItem? curItem;
    public Bracket? bracket;
    public bool canSubmit;

    public WorldCupHub Hub { get; set; } = null!;

    public BracketState State { get; private set; }

    /// <summary>The candidates still in play.</summary>
    public IReadOnlyList<string> cndd => bracket?.Candidates ?? [];

    public int round => bracket?.Round ?? -1;

    // each opening is a play of its own: what an earlier play left running checks it and stops
    private int play;
    private bool asking;
    // completes when the open quit question is answered
    private Task? question;

    public override void OnLayoutLoaded()
    {
        base.OnLayoutLoaded();
        isCanvas = true;
        backBtn.OnClick.AddListener(OnBackBtn);
        Pick1.button?.OnClick.AddListener(() => SubmitAnswer(0));
        Pick2.button?.OnClick.AddListener(() => SubmitAnswer(1));
        Reset();
    }

    public void Show(WorldCupItem _item)
    {
        if (_item.worldCup == null) return;
        base.Show();
        Reset();
        curItem = _item;
        worldCup = _item.worldCup;
        QText.Text = worldCup.Q;
        State = BracketState.Building;
        Hub.Forget(() => Ready(++play));
    }

    private async Task Ready(int mine)
    {
        var cup = worldCup!;
        var drawn = Bracket.Draw(cup, Hub.Groups, curItem!.selected, Hub.Random);
        if (drawn.Count < 2)
        {
            Hub.Log.LogWarning("world cup {Key} refused: fewer than 2 candidates can play", cup.Key);
            Hide();
            Hub.Notice(SelectWorldCupCanvas.Str_Title, SelectWorldCupCanvas.Str_NoCandidates);
            return;
        }
        bracket = new Bracket(drawn);
        await Hub.PictureTable();
        if (mine != play) return;
        NextRound();
    }

    public void NextRound()
    {
        if (bracket == null) return;
        Pick1.Init();
        Pick2.Init();
        var (label, dots) = bracket.Next();
        if (label != null)
        {
            fadeOut.Show(label);
            pageNavi.SetUp(dots);
        }
        pageNavi.Set(bracket.Round);
        Pick1.Show(Hub, bracket.Left);
        Pick2.Show(Hub, bracket.Right);
        State = BracketState.Match;
        canSubmit = true;
    }

    /// <summary>A pick: 0 keeps the upper candidate, 1 the lower one. Taps after the first of a match are ignored.</summary>
    public void SubmitAnswer(int select)
    {
        if (!canSubmit || bracket == null || select is not (0 or 1)) return;
        canSubmit = false;
        bracket.Pick(select);
        State = BracketState.Effect;
        StartTask(PickEffect(select == 0 ? Pick1 : Pick2, play));
    }

    private IEnumerator<object?> PickEffect(WorldCupPickItem chosen, int mine)
    {
        chosen.SetFrame(true);
        AudioManager.InstanceOrNull?.PlayBboc();
        yield return Wait.Seconds(PickSeconds);
        chosen.SetFrame(false);
        yield return null;
        Hub.Forget(() => AfterPick(mine));
    }

    private async Task AfterPick(int mine)
    {
        // the quit question is open: its answer decides whether the play goes on
        if (question is { } open) await open;
        if (mine != play || bracket == null) return;
        if (bracket.IsOver) await GameOver(mine);
        else NextRound();
    }

    private async Task GameOver(int mine)
    {
        State = BracketState.Submitting;
        var cup = worldCup!;
        var row = curItem;
        var winner = bracket!.Winner!;
        Hub.Busy(true);
        CupOutcome outcome;
        try
        {
            outcome = await CupEnding.Finish(Hub, cup, winner, grid: false);
        }
        finally
        {
            Hub.Busy(false);
        }
        // the row still lists this cup: its button now reads "again" (or stays closed)
        if (row is { IsDestroyed: false } && ReferenceEquals(row.worldCup, cup)) row.SetUpStartBtn(Hub);
        if (mine != play) return;
        Hub.Screen<WorldCupResultCanvas>().Show(cup, winner);
        Hub.Screen<WorldCupWinnerWindow>().Show(winner, outcome.Count, cup, outcome.Paid);
        Hide();
    }

    /// <summary>The back button and key: asks whether to quit; yes quits without writing anything.</summary>
    public override void OnBackBtn() => Hub.Forget(() => AskToQuit());

    private async Task AskToQuit()
    {
        // once the winner is being counted the play is over: the screen closes by itself
        if (asking || State is BracketState.Submitting or BracketState.Closed) return;
        asking = true;
        var answered = new TaskCompletionSource();
        question = answered.Task;
        var mine = play;
        try
        {
            bool yes;
            try
            {
                // the bracket stands upright on this screen: the question does too
                yes = await Hub.Ask(Confirm.GameOver, false);
            }
            finally
            {
                asking = false;
            }
            if (yes && mine == play && State != BracketState.Submitting) Hide();
        }
        finally
        {
            // a pick waiting for the answer goes on only now, after a quit has closed the play
            answered.SetResult();
        }
    }

    public override void Hide()
    {
        play++;
        base.Hide();
        Reset();
    }

    private void Reset()
    {
        worldCup = null;
        curItem = null;
        bracket = null;
        canSubmit = false;
        asking = false;
        State = BracketState.Closed;
        Pick1.Init();
        Pick2.Init();
        fadeOut.Hide();
        QText.Text = "";
    }
}
