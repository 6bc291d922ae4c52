using IdolArcade.App;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Text;
using IdolArcade.Platform.Widgets;
using Microsoft.Extensions.Logging;

namespace IdolArcade.WorldCups;

/// <summary>
/// The grid form of a cup with fixed candidates: nine a page in a random order, one pick per page, and
/// a final of the page winners. Its back button leaves at once.
/// </summary>
public sealed class OldWorldCupCanvas : UIBase, IWorldCupScreen
{
    public const string PREMATCH = "<size=55>예선전</size>\n";
    public const string FINAL = "<size=55>결승전</size>\n";

    [Bind("Header/QText")] public Label QText = null!;
    [Bind("Header/PageNavi")] public PageNavi pageNavi = null!;
    [Bind("Header/BackBtn")] public Button backBtn = null!;
    [Bind("Grid")] public Platform.Scene.Node grid = null!;

    public WorldCupGridItem[] Items = [];
    public WorldCup? worldCup;
    public WorldCupItem? curItem;
    public GridBracket? bracket;
    public bool canSubmit;

    public WorldCupHub Hub { get; set; } = null!;

    public int roundNum => bracket?.Pages ?? 0;
    public int round => bracket?.Round ?? -1;

    /// <summary>True while the picture table and the pictures are being fetched.</summary>
    public bool IsLoading { get; private set; }

    /// <summary>The winner is being counted.</summary>
    public bool IsSubmitting { get; private set; }

    private int play;

    public override void OnLayoutLoaded()
    {
        base.OnLayoutLoaded();
        isCanvas = true;
        Items = grid.Children.Select(c => c.GetComponent<WorldCupGridItem>()).OfType<WorldCupGridItem>().ToArray();
        foreach (var item in Items)
        {
            var it = item;
            it.button?.OnClick.AddListener(() => SubmitAnswer(it.Candidate));
        }
        backBtn.OnClick.AddListener(OnBackBtn);
        Reset();
    }

    public void Show(WorldCupItem _item)
    {
        var cup = _item.worldCup;
        if (cup == null) return;
        var made = GridBracket.Start(cup.Cndd, Hub.Random);
        if (made == null)
        {
            Hub.Log.LogWarning("world cup {Key} refused: {Reason}", cup.Key, GridBracket.Refusal(cup.Cndd));
            return;
        }
        base.Show();
        Reset();
        curItem = _item;
        worldCup = cup;
        bracket = made;
        QText.Text = PREMATCH + RichText.Literal(cup.Q);
        pageNavi.SetUp(bracket.Pages);
        var mine = ++play;
        Hub.Forget(() => Ready(mine));
    }

    private async Task Ready(int mine)
    {
        IsLoading = true;
        Hub.Busy(true);
        await Hub.PictureTable();
        if (mine != play) return;
        StartTask(Prefetch(mine));
    }

    // one picture a frame, so the pages show theirs at once and no frame does much work
    private IEnumerator<object?> Prefetch(int mine)
    {
        foreach (var name in bracket!.Candidates)
        {
            if (mine != play) yield break;
            if (Hub.WolrdCupProfileUrlDic.TryGetValue(name, out var url)) _ = Hub.Picture(url);
            yield return null;
        }
        Hub.Busy(false);
        IsLoading = false;
        NextRound();
    }

    public void NextRound()
    {
        if (bracket == null) return;
        foreach (var item in Items) item.Init();
        var shown = bracket.Next();
        if (bracket.IsFinal) QText.Text = FINAL + RichText.Literal(worldCup!.Q);
        else pageNavi.Set(bracket.Round);
        for (var i = 0; i < shown.Count && i < Items.Length; i++) Items[i].Show(Hub, shown[i]);
        canSubmit = true;
    }

    public void SubmitAnswer(string select)
    {
        if (!canSubmit || bracket == null || string.IsNullOrEmpty(select)) return;
        canSubmit = false;
        if (bracket.Pick(select)) Hub.Forget(() => GameOver(select, play));
        else NextRound();
    }

    private async Task GameOver(string winner, int mine)
    {
        IsSubmitting = true;
        var cup = worldCup!;
        var row = curItem;
        Hub.Busy(true);
        CupOutcome outcome;
        try
        {
            // waited for, so the results the player sees next hold their own vote
            outcome = await CupEnding.Finish(Hub, cup, winner, grid: true);
        }
        finally
        {
            Hub.Busy(false);
            IsSubmitting = false;
        }
        if (row is { IsDestroyed: false } && ReferenceEquals(row.worldCup, cup)) row.SetUpStartBtn(Hub);
        if (mine != play) return;
        Hub.Screen<WorldCupResultCanvas>().Show(cup, winner);
        Hub.Screen<WorldCupWinnerWindow>().ShowGrid(winner, cup, outcome.Paid);
        Hide();
    }

    /// <summary>Leaves at once, writing nothing; while the winner is counted the screen closes by itself.</summary>
    public override void OnBackBtn()
    {
        if (IsSubmitting) return;
        Hide();
    }

    public override void Hide()
    {
        play++;
        if (IsLoading) Hub.Busy(false);
        base.Hide();
        Reset();
    }

    private void Reset()
    {
        worldCup = null;
        curItem = null;
        bracket = null;
        canSubmit = false;
        IsLoading = false;
        QText.Text = "";
        foreach (var item in Items) item.Init();
    }
}
