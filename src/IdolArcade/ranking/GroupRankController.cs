using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Groups;
using IdolArcade.Images;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Ranking;

/// <summary>
/// A group ranking tab: exactly the catalogue's groups, highest points first, one row per group made from
/// the layout's template and kept for it. While shown it listens to the points (one listener per showing,
/// let go when hidden): a change moves rows and updates their numbers in place.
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

    /// <summary>The rows: those shown first, in the order shown, then the spare ones.</summary>
    public readonly List<RankingItem> rankItemPool = new();
    public List<GroupRank> list = new();
    public string curBannerGroup = "";

    /// <summary>What the tab heard last.</summary>
    public readonly RankModel Model = new();

    /// <summary>The groups listed; the app's catalogue unless set (the gallery).</summary>
    public IReadOnlyDictionary<string, GroupInfo>? Catalogue;

    private IReadOnlyDictionary<string, GroupInfo>? CurrentCatalogue => Catalogue ?? AppManager.GroupInfoDic;

    private int bannerRequest;
    private IDisposable? listener;

    /// <summary>True while the tab listens to its points.</summary>
    public bool IsListening => listener != null;

    public virtual void OnLayoutLoaded()
    {
        canvas ??= Node.GetComponent<Canvas>();
        rowTemplate.SetActive(false);
        failedState.SetActive(false);
        retryBtn.OnClick.AddListener(Load);
        foreach (var c in itemContainer.Children)
            if (c.GetComponent<RankingItem>() is { } row) rankItemPool.Add(row);
        Model.Changed += Bind;
    }

    public bool IsShown => canvas?.Enabled ?? Node.ActiveSelf;

    public virtual void Show()
    {
        if (canvas != null) canvas.Enabled = true;
    }

    /// <summary>Hidden (another tab, another panel): the listener goes, so nothing is heard meanwhile.</summary>
    public virtual void Hide()
    {
        StopListening();
        if (canvas != null) canvas.Enabled = false;
    }

    protected override void OnDestroy()
    {
        StopListening();
        base.OnDestroy();
    }

    /// <summary>Points to show instead of reading them (the gallery has no server).</summary>
    public IReadOnlyDictionary<string, long>? FixturePoints;

    /// <summary>Starts listening again from the start (a retry, the new week): the fixture when set.</summary>
    public virtual void Load()
    {
        StopListening();
        var answer = BeginRead();
        if (FixturePoints != null) answer(FixturePoints);
        else if (BackendController.InstanceOrNull is { } backend) listener = Listen(backend.Ranking, answer);
    }

    /// <summary>The service's listener for this tab's points, answering <paramref name="answer"/> on the main loop.</summary>
    protected abstract IDisposable Listen(RankingService ranking, Action<IReadOnlyDictionary<string, long>?> answer);

    private void StopListening()
    {
        listener?.Dispose();
        listener = null;
    }

    /// <summary>
    /// Starts an answer of the points: how to show them, none when they could not be had. Only the newest
    /// one's answers are shown; an older one landing later is dropped.
    /// </summary>
    public Action<IReadOnlyDictionary<string, long>?> BeginRead()
    {
        var request = Model.Begin();
        return points => Model.Answer(request, points);
    }

    /// <summary>True while the tab says its read failed.</summary>
    public bool IsFailed => failedState.ActiveSelf;

    private void Bind()
    {
        if (Model.Failed) ShowFailed();
        else Apply(Model.Points);
    }

    // an empty list would look like a ranking without votes: the rows go and the failure is said
    private void ShowFailed()
    {
        foreach (var row in rankItemPool) row.Node.SetActive(false);
        list = new();
        failedState.SetActive(true);
    }

    /// <summary>
    /// Builds the list from the stored points and lays out the rows. A group keeps its row (its picture
    /// stays loaded): a new order moves the rows, and only what changed is written into them.
    /// </summary>
    public void Apply(IReadOnlyDictionary<string, long> points)
    {
        var catalogue = CurrentCatalogue;
        if (catalogue == null) return;
        failedState.SetActive(false);
        list = RankList.Build(catalogue.Keys, points);
        var places = RankList.Places(list);
        if (list.Count > 0 && list[0].Name != curBannerGroup) ShowBanner(list[0].Name, catalogue);
        float maxPoint = list.Count > 0 && list[0].Point > 0 ? list[0].Point : 1;
        var listed = new HashSet<string>(list.Count, StringComparer.Ordinal);
        foreach (var entry in list) listed.Add(entry.Name);
        var byGroup = new Dictionary<string, RankingItem>(rankItemPool.Count, StringComparer.Ordinal);
        var spare = new Stack<RankingItem>();
        foreach (var row in rankItemPool)
            if (!listed.Contains(row.group) || !byGroup.TryAdd(row.group, row)) spare.Push(row);
        var shown = new List<RankingItem>(list.Count);
        for (var i = 0; i < list.Count; i++)
        {
            if (!byGroup.Remove(list[i].Name, out var row)) row = spare.Count > 0 ? spare.Pop() : NewRow();
            row.Node.SetActive(true);
            if (row.Node.SiblingIndex != i) itemContainer.AddChild(row.Node, i);
            row.SetUp(list[i], places[i], maxPoint, catalogue.TryGetValue(list[i].Name, out var info) ? info : null);
            shown.Add(row);
        }
        foreach (var row in spare) row.Node.SetActive(false);
        rankItemPool.Clear();
        rankItemPool.AddRange(shown);
        rankItemPool.AddRange(spare);
    }

    private RankingItem NewRow()
    {
        var node = NodeCloner.Clone(rowTemplate, itemContainer, "Row" + itemContainer.Children.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var row = node.GetComponent<RankingItem>()!;
        LayoutLoader.Bind(row);
        row.OnLayoutLoaded();
        return row;
    }

    private void ShowBanner(string group, IReadOnlyDictionary<string, GroupInfo> catalogue)
    {
        topNameText.Text = GroupNames.Titled(group, catalogue);
        catalogue.TryGetValue(group, out var named);
        curBannerGroup = group;
        var request = ++bannerRequest;
        bannerImage.Node.SetActive(false);
        if (named == null || named.Banner.Length == 0 || ImageService.InstanceOrNull is not { } images) return;
        this.Run(async () =>
        {
            if (await images.GetTexture(named.Banner, isCache: false) is not { } tex || request != bannerRequest) return;
            bannerImage.Texture = tex;
            bannerImage.Node.SetActive(true);
        });
    }
}
