using IdolArcade.App;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Community;

/// <summary>
/// The common board, where managers write to every player: a strip on the community tab with its newest
/// post, and its list opened over the tab. Its keys are followed while the strip shows, so a notice
/// written or deleted meanwhile shows at once; its rows listen to their counts only while the list is open.
/// In manager mode its title (and write button) opens the writing screen for a free post to everybody.
/// </summary>
public sealed class CommonViewer : Component, ILayoutLoaded
{
    public const int PoolSize = 5;
    public const string Str_Title = "전체 공지";
    public const string Str_None = "아직 공지가 없어요";

    [Bind("Common")] public Button strip = null!;
    [Bind("Common/Latest")] public Label latestText = null!;
    [Bind("Common/Count")] public Label countText = null!;
    [Bind("CommonBoard")] public Node boardGO = null!;
    [Bind("CommonBoard/Header/Title")] public Button titleBtn = null!;
    [Bind("CommonBoard/Header/WriteBtn")] public Button writeBtn = null!;
    [Bind("CommonBoard/Header/CloseBtn")] public Button closeBtn = null!;
    [Bind("CommonBoard/List")] public ScrollView scroll = null!;
    [Bind("CommonBoard/List/Viewport/Container")] public Node container = null!;
    [Bind("CommonBoard/Empty")] public Node emptyGO = null!;
    [Bind("PostTemplate")] public Node template = null!;

    /// <summary>The rows of the open list, top first; only the first as many as there are posts show.</summary>
    public readonly List<FeedViewer> pool = new();

    private CommunityHub? hub;
    private bool shown;
    private int latest;

    public CommunityHub Hub => hub ??= CommunityHub.Of(GameApp.Current!);

    public bool IsOpen => boardGO.ActiveSelf;

    public void OnLayoutLoaded()
    {
        for (var i = 0; i < PoolSize; i++)
        {
            var item = FeedViewer.Clone(template, container, "Common" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            item.Node.SetActive(false);
            pool.Add(item);
        }
        strip.OnClick.AddListener(Open);
        titleBtn.OnClick.AddListener(OnClickTitle);
        writeBtn.OnClick.AddListener(OnClickTitle);
        closeBtn.OnClick.AddListener(Close);
        latestText.Text = Str_None;
        countText.Text = "";
    }

    /// <summary>The community tab was chosen: the strip shows, and the board is read once per showing.</summary>
    public void Show()
    {
        strip.Node.SetActive(true);
        if (shown) return;
        shown = true;
        foreach (var item in pool) item.Hub = Hub;
        Hub.Common.Changed += Bind;
        Bind();
        Hub.ShowCommon();
    }

    /// <summary>Another tab was chosen: the list closes, so none of its rows listens.</summary>
    public void Hide()
    {
        if (!shown) return;
        shown = false;
        Hub.Common.Changed -= Bind;
        Hub.StopCommon();
        Close();
    }

    /// <summary>Reads the board's keys again; a failed read keeps what it showed.</summary>
    public void Renew() => Hub.Forget(Hub.RenewCommon);

    /// <summary>Opens the list over the tab.</summary>
    public void Open()
    {
        boardGO.SetActive(true);
        writeBtn.Node.SetActive(Hub.ManagerMode);
        scroll.NormalizedPosition = new System.Numerics.Vector2(0, 1);
        FillRows();
    }

    public void Close()
    {
        foreach (var item in pool) item.Clear();
        boardGO.SetActive(false);
    }

    /// <summary>The board's title: in manager mode the writing screen for a free post to everybody.</summary>
    public void OnClickTitle()
    {
        if (Hub.ManagerMode) Hub.Writer.Show(FeedType.Free, Feed.COMMON);
    }

    private void Bind()
    {
        var keys = Hub.Common.Keys;
        countText.Text = keys.Count > 0 ? keys.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        ShowLatest(keys);
        if (IsOpen) FillRows();
    }

    // the strip carries the newest post's first line
    private void ShowLatest(IReadOnlyList<string> keys)
    {
        var mine = ++latest;
        if (keys.Count == 0)
        {
            latestText.Text = Str_None;
            return;
        }
        var key = keys[0];
        Hub.Forget(async () =>
        {
            var read = await Hub.Post(Feed.COMMON, key);
            if (mine != latest) return;
            var text = read.Feed?.BodyTXT ?? "";
            var cut = text.IndexOf('\n', StringComparison.Ordinal);
            latestText.Text = cut >= 0 ? text[..cut] : text;
        });
    }

    // rows beyond the keys are hidden, so a post deleted meanwhile never stays on the board
    private void FillRows()
    {
        var keys = Hub.Common.Keys;
        for (var i = 0; i < pool.Count; i++)
        {
            var item = pool[i];
            if (i < keys.Count)
            {
                item.Node.SetActive(true);
                if (item.feedKey != keys[i] || item.LoadedFeed == null) item.SetUp(Feed.COMMON, keys[i]);
            }
            else
            {
                item.Clear();
                item.Node.SetActive(false);
            }
        }
        emptyGO.SetActive(keys.Count == 0);
    }

    /// <summary>The rows showing a post, top first.</summary>
    public IEnumerable<FeedViewer> ShownRows => pool.Where(r => r.Node.ActiveSelf && r.feedKey.Length > 0);
}
