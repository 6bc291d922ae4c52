using IdolArcade.App;
using IdolArcade.Community;
using System.Globalization;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Tasks;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.WorldCups;

/// <summary>
/// A cup's win-count ranking, most wins first, with medals for the first three, a larger winner row and
/// the player's own pick marked. Read afresh at every opening, then followed while shown: wins counted
/// elsewhere move the rows in place. The comment button opens the cup's comments and shows their count
/// live; each is one listener while the screen is shown.
/// </summary>
public sealed class WorldCupResultCanvas : UIBase, IWorldCupScreen
{
    public const string Str_Btn = "댓글 보기 [ 'C' ]";
    public const string Str_Empty = "아직 우승 기록이 없어요";
    public const string Str_Failed = "결과를 불러오지 못했어요";
    /// <summary>Rows filled per frame.</summary>
    public const int AutoLoadCount = 3;

    [Bind("Header/QuizText")] public Label QuizText = null!;
    [Bind("Header/BackBtn")] public Button backBtn = null!;
    [Bind("List")] public ScrollView scrollView = null!;
    [Bind("List/Viewport/Container")] public Node container = null!;
    [Bind("List/RowTemplate")] public Node rowTemplate = null!;
    [Bind("Empty")] public Label emptyText = null!;
    [Bind("Bottom/CommentBtn/CommentText")] public Label CommentText = null!;
    [Bind("Bottom/CommentBtn")] public Button commentBtn = null!;

    public readonly List<WorldCupRankingItem> Pool = new();
    public List<WorldCupRank> rankKeys = new();
    public WorldCup? worldCup;
    /// <summary>The candidate the player just picked, marked in the list; none when opened from the catalogue.</summary>
    public string? myPick;
    public long MaxPoint = 1;

    public WorldCupHub Hub { get; set; } = null!;

    /// <summary>Index just past the last row filled.</summary>
    public int FeedsLoaded { get; private set; }

    /// <summary>True while the ranking is being read.</summary>
    public bool IsLoading { get; private set; }

    private int request;
    private IDisposable? DRCommentCnt;
    private IDisposable? ranksListener;
    private FrameTask? filling;

    /// <summary>True while the button follows the cup's comment count.</summary>
    public bool IsActiveListeners => DRCommentCnt != null;

    /// <summary>True while the ranking shown follows the cup's win counts.</summary>
    public bool IsFollowingRanks => ranksListener != null;

    public override void OnLayoutLoaded()
    {
        base.OnLayoutLoaded();
        isCanvas = true;
        rowTemplate.SetActive(false);
        backBtn.OnClick.AddListener(OnBackBtn);
        commentBtn.OnClick.AddListener(OnCommentClick);
    }

    public void Show(WorldCup _worldCup, string? _myPick)
    {
        base.Show();
        worldCup = _worldCup;
        myPick = _myPick;
        QuizText.Text = _worldCup.Q;
        ShowCount(0);
        // a second showing replaces the listener of the first
        DRCommentCnt?.Dispose();
        DRCommentCnt = null;
        var target = CommentTarget.Cup(_worldCup.Key);
        if (target.IsValid && GameApp.Current is { } app) DRCommentCnt = CommunityHub.Of(app).ListenCount(target.CountPath, n => ShowCount(n ?? 0));
        ResetLoader();
    }

    private void ShowCount(long count) =>
        CommentText.Text = Str_Btn.Replace("'C'", count.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    /// <summary>The comment button: the cup's comments.</summary>
    public void OnCommentClick()
    {
        if (worldCup is { } cup && GameApp.Current is { } app && CommentTarget.Cup(cup.Key).IsValid)
            CommunityHub.Of(app).Comments.Show(CommentTarget.Cup(cup.Key), cup.Q);
    }

    public void ResetLoader()
    {
        StopRanks();
        FeedsLoaded = 0;
        rankKeys = new List<WorldCupRank>();
        foreach (var row in Pool) row.Clear();
        emptyText.Node.SetActive(false);
        scrollView.NormalizedPosition = new System.Numerics.Vector2(0, 1);
        var mine = ++request;
        Hub.Forget(() => Load(mine));
    }

    private async Task Load(int mine)
    {
        IsLoading = true;
        var table = Hub.PictureTable();
        var entries = await Hub.ReadRanks(worldCup!);
        await table;
        if (mine != request) return;
        if (entries == null || entries.Count == 0)
        {
            IsLoading = false;
            emptyText.Text = entries == null ? Str_Failed : Str_Empty;
            emptyText.Node.SetActive(true);
            return;
        }
        rankKeys = RankTable.Order(entries);
        MaxPoint = Math.Max(1, rankKeys[0].Point);
        IsLoading = false;
        if (!Node.ActiveInHierarchy) return;
        filling = StartTask(FillRows(mine, bringMineIntoView: true));
        Follow(mine);
    }

    // Started after the read, so its first value is no older than what the rows show.
    private void Follow(int mine)
    {
        if (worldCup is not { } cup) return;
        ranksListener = Hub.ListenRanks(cup, entries => Heard(mine, entries));
    }

    // Wins counted elsewhere: the rows take the new order in place. A listener that failed keeps what shows.
    private void Heard(int mine, List<WorldCupRank>? entries)
    {
        if (mine != request || entries == null) return;
        rankKeys = RankTable.Order(entries);
        MaxPoint = rankKeys.Count > 0 ? Math.Max(1, rankKeys[0].Point) : 1;
        FeedsLoaded = Math.Min(FeedsLoaded, rankKeys.Count);
        for (var i = 0; i < Pool.Count; i++)
            if (i < FeedsLoaded) Fill(i);
            else if (Pool[i].entry != null) Pool[i].Clear();
        emptyText.Text = Str_Empty;
        emptyText.Node.SetActive(rankKeys.Count == 0);
        if (filling is not { IsRunning: true } && FeedsLoaded < rankKeys.Count) filling = StartTask(FillRows(mine, bringMineIntoView: false));
    }

    // a few rows a frame: the first screenful at once, the long tail behind it
    private IEnumerator<object?> FillRows(int mine, bool bringMineIntoView)
    {
        while (FeedsLoaded < rankKeys.Count && mine == request)
        {
            for (var i = 0; i < AutoLoadCount * 4 && FeedsLoaded < rankKeys.Count; i++) Fill(FeedsLoaded++);
            yield return null;
        }
        // the player's own pick further down is brought into view
        var mineAt = myPick == null || !bringMineIntoView ? -1 : rankKeys.FindIndex(r => r.Name == myPick);
        if (mineAt >= 5) scrollView.NormalizedPosition = new System.Numerics.Vector2(0, Math.Clamp(1f - (float)(mineAt - 2) / Math.Max(1, rankKeys.Count - 5), 0f, 1f));
    }

    private void StopRanks()
    {
        ranksListener?.Dispose();
        ranksListener = null;
    }

    private void Fill(int index)
    {
        WorldCupRankingItem row;
        if (index < Pool.Count) row = Pool[index];
        else
        {
            var node = NodeCloner.Clone(rowTemplate, container, "Row" + index);
            row = node.GetComponent<WorldCupRankingItem>()!;
            LayoutLoader.Bind(row);
            row.OnLayoutLoaded();
            Pool.Add(row);
        }
        row.Node.SetActive(true);
        var entry = rankKeys[index];
        row.Show(entry, GetRank(entry), MaxPoint, entry.Name == myPick, Hub);
    }

    /// <summary>An entry's place: its position in the ranking + 1.</summary>
    public int GetRank(WorldCupRank entry) => rankKeys.IndexOf(entry) + 1;

    /// <summary>The rows shown, in order.</summary>
    public IEnumerable<WorldCupRankingItem> ShownRows => Pool.Where(r => r.Node.ActiveSelf && r.entry != null);

    public override void Hide()
    {
        request++;
        StopRanks();
        DRCommentCnt?.Dispose();
        DRCommentCnt = null;
        base.Hide();
        worldCup = null;
        myPick = null;
    }
}
