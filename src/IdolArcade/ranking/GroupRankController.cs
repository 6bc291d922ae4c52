using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Groups;
using IdolArcade.Images;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Ranking;

/// <summary>
/// A group ranking tab: exactly the catalogue's groups, highest points first, one row each made from the
/// layout's template and reused.
/// </summary>
public abstract class GroupRankController : Component, ILayoutLoaded
{
    public Canvas? canvas;
    [Bind("List/Viewport/Container")] public Node itemContainer = null!;
    [Bind("List/RowTemplate")] public Node rowTemplate = null!;
    [Bind("Header/Banner")] public RawImage bannerImage = null!;
    [Bind("Header/TopName")] public Label topNameText = null!;
    [Bind("Failed")] public Node failedState = null!;
    [Bind("Failed/Retry")] public Button retryBtn = null!;

    public readonly List<RankingItem> rankItemPool = new();
    public List<GroupRank> list = new();
    public string curBannerGroup = "";

    /// <summary>The groups listed; the app's catalogue unless set (the gallery).</summary>
    public IReadOnlyDictionary<string, GroupInfo>? Catalogue;

    private IReadOnlyDictionary<string, GroupInfo>? CurrentCatalogue => Catalogue ?? AppManager.GroupInfoDic;

    private int bannerRequest;

    public virtual void OnLayoutLoaded()
    {
        canvas ??= Node.GetComponent<Canvas>();
        rowTemplate.SetActive(false);
        failedState.SetActive(false);
        retryBtn.OnClick.AddListener(Load);
        foreach (var c in itemContainer.Children)
            if (c.GetComponent<RankingItem>() is { } row) rankItemPool.Add(row);
    }

    public bool IsShown => canvas?.Enabled ?? Node.ActiveSelf;

    public virtual void Show()
    {
        if (canvas != null) canvas.Enabled = true;
    }

    public virtual void Hide()
    {
        if (canvas != null) canvas.Enabled = false;
    }

    /// <summary>Points to show instead of reading them (the gallery has no server).</summary>
    public IReadOnlyDictionary<string, long>? FixturePoints;

    public abstract void Load();

    private int readRequest;

    /// <summary>
    /// Starts a read of the points: the answer to apply them with, none when the read failed. Reads may
    /// answer out of order; only the newest one's answer is shown, an older one landing later is dropped.
    /// </summary>
    public Action<IReadOnlyDictionary<string, long>?> BeginRead()
    {
        var request = ++readRequest;
        return points =>
        {
            if (request != readRequest) return;
            if (points == null) ShowFailed();
            else Apply(points);
        };
    }

    /// <summary>True while the tab says its read failed.</summary>
    public bool IsFailed => failedState.ActiveSelf;

    // an empty list would look like a ranking without votes: the rows go and the failure is said
    private void ShowFailed()
    {
        foreach (var row in rankItemPool) row.Node.SetActive(false);
        list = new();
        failedState.SetActive(true);
    }

    /// <summary>Hands the points read (none when the read failed) to <paramref name="answer"/> on the main loop.</summary>
    protected void Read(Func<RankingService, Task<Dictionary<string, long>?>> read, Action<IReadOnlyDictionary<string, long>?> answer)
    {
        if (BackendController.InstanceOrNull is { } backend) this.Run(async () => answer(await read(backend.Ranking)));
    }

    /// <summary>Builds the list from the stored points and lays out the rows.</summary>
    public void Apply(IReadOnlyDictionary<string, long> points)
    {
        var catalogue = CurrentCatalogue;
        if (catalogue == null) return;
        failedState.SetActive(false);
        list = RankList.Build(catalogue.Keys, points);
        var places = RankList.Places(list);
        if (list.Count > 0 && list[0].Name != curBannerGroup) ShowBanner(list[0].Name, catalogue);
        float maxPoint = list.Count > 0 && list[0].Point > 0 ? list[0].Point : 1;
        for (var i = 0; i < list.Count; i++)
        {
            RankingItem row;
            if (i < rankItemPool.Count) row = rankItemPool[i];
            else
            {
                var node = NodeCloner.Clone(rowTemplate, itemContainer, "Row" + i);
                LayoutLoader.Bind(node.GetComponent<RankingItem>()!);
                row = node.GetComponent<RankingItem>()!;
                row.OnLayoutLoaded();
                rankItemPool.Add(row);
            }
            row.Node.SetActive(true);
            row.SetUp(list[i], places[i], maxPoint, catalogue.TryGetValue(list[i].Name, out var info) ? info : null);
        }
        for (var i = list.Count; i < rankItemPool.Count; i++) rankItemPool[i].Node.SetActive(false);
    }

    private void ShowBanner(string group, IReadOnlyDictionary<string, GroupInfo> catalogue)
    {
        topNameText.Text = GroupNames.Titled(group, catalogue);
        catalogue.TryGetValue(group, out var named);
        curBannerGroup = group;
        var request = ++bannerRequest;
        bannerImage.Node.SetActive(false);
        if (named != null && named.Banner.Length > 0)
            ImageService.InstanceOrNull?.GetTexture(named.Banner, tex =>
            {
                if (request != bannerRequest || tex == null) return;
                bannerImage.Texture = tex;
                bannerImage.Node.SetActive(true);
            }, false);
    }
}

/// <summary>The week ranking, with the countdown to Monday 00:00 of the server clock.</summary>
public sealed class WeekRankController : GroupRankController
{
    private sealed class Holder
    {
        public WeekRankController? Tab;
    }

    /// <summary>The week tab of the votes panel of the calling code's game, so the vote window can reload it.</summary>
    public static WeekRankController? InstanceOrNull => GameApp.Current?.Local<Holder>().Tab is { IsDestroyed: false } tab ? tab : null;

    [Bind("Header/DeadLine")] public DeadLineTextController deadLineTextController = null!;
    [Bind("Header/MyVotes")] public Button myVotesBtn = null!;

    public override void OnLayoutLoaded()
    {
        base.OnLayoutLoaded();
        if ((GameApp.Of(Scene) ?? GameApp.Current) is { } app) app.Local<Holder>().Tab = this;
        // Monday 00:00 passed under the open tab: the new week's points are read
        deadLineTextController.WeekTurned += Load;
        myVotesBtn.OnClick.AddListener(ShowMyVotes);
    }

    /// <summary>The player's ledger of this week's votes in a notice: the newest entries, each group's sum and the total.</summary>
    public void ShowMyVotes()
    {
        if (BackendController.InstanceOrNull is not { } backend) return;
        this.Run(async () =>
        {
            var entries = await backend.Ranking.MyLedger();
            if (entries == null)
            {
                ErrorNoticeWindow.Instance?.Show(ErrorNotice.ServerError);
                return;
            }
            NoticeWindow.Instance?.Show(new Notice
            {
                Title = VoteLedger.Str_Title,
                Body = VoteLedger.Describe(entries),
            });
        });
    }

    public override void Show()
    {
        deadLineTextController.StartCountdown();
        Load();
        base.Show();
    }

    public override void Hide()
    {
        deadLineTextController.StopCountdown();
        base.Hide();
    }

    public override void Load()
    {
        var answer = BeginRead();
        if (FixturePoints != null) answer(FixturePoints);
        else Read(r => r.WeekPoints(), answer);
    }
}

/// <summary>The all-time ranking, with each group's medal counts.</summary>
public sealed class TotalRankController : GroupRankController
{
    /// <summary>How many loads ran (a second opening in a row loads nothing).</summary>
    public int LoadCount { get; private set; }

    public override void Show()
    {
        if (IsShown) return;
        base.Show();
        Load();
    }

    public override void Load()
    {
        LoadCount++;
        var answer = BeginRead();
        if (FixturePoints != null) answer(FixturePoints);
        else Read(r => r.TotalPoints(), answer);
    }
}
