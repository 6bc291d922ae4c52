using IdolArcade.App;
using IdolArcade.GroupPage;
using IdolArcade.Groups;
using IdolArcade.Main;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Community;

/// <summary>
/// The community tab of the main screen: a group's board with two tabs, the ranking of its profile photos
/// and its posts in a recycling list, and what it says when there is no group, no post or no answer; the
/// common board shows above them. It binds to the hub's board and forwards taps.
/// </summary>
public sealed class CommunityCanvas : Component, ITabPanel, ILayoutLoaded
{
    public const int PoolSize = 12;
    public const float Spacing = 40;
    public const string Str_Title = "@ 게시판";
    public const string Str_NoGroup = "게시판을 볼 그룹을 선택해 주세요";
    public const string Str_Empty = "아직 게시물이 없어요\n첫 번째 글의 주인공이 되어 보세요!";
    public const string Str_FirstPost = "첫 글 쓰기";
    public const string Str_Failed = "게시판을 불러오지 못했어요";
    public const string Str_Loading = "게시물을 불러오는 중이에요";
    public const string Str_NewPosts = "새 글 @개 보기";

    [Bind("Header/Title")] public Label titleText = null!;
    [Bind("Header/GroupBtn")] public Button groupBtn = null!;
    [Bind("List")] public ScrollView scroll = null!;
    [Bind("List/Viewport/Container")] public Node container = null!;
    [Bind("PostTemplate")] public Node template = null!;
    [Bind("State")] public Node stateGO = null!;
    [Bind("State/Text")] public Label stateText = null!;
    [Bind("State/Button")] public Button stateBtn = null!;
    [Bind("State/Button/Text")] public Label stateBtnText = null!;
    [Bind("WriteBtn")] public Button writeBtn = null!;
    [Bind("Tabs/Photos")] public Button photosTab = null!;
    [Bind("Tabs/Posts")] public Button postsTab = null!;
    [Bind("Rank")] public ProfileRankViewer profileViewer = null!;
    [Bind("NewPosts")] public Button newPostsBtn = null!;
    [Bind("NewPosts/Text")] public Label newPostsText = null!;
    // the list's place as laid out, before any strip took its top
    private (System.Numerics.Vector2 At, System.Numerics.Vector2 Size)? listTop;
    private const float StripGap = 12f;

    /// <summary>The underlines of the two tabs; the chosen one takes <see cref="lineColor"/>.</summary>
    public Image[] tapLine = [];
    public Color lineColor = new(255, 94, 153);
    public static readonly Color IdleLine = new(226, 214, 236);

    /// <summary>The tab shown: 0 the profile-photo ranking, 1 the posts.</summary>
    public int tapIndex;

    /// <summary>The group whose board the tab shows; empty before one is chosen.</summary>
    public string group = "";

    public Canvas? canvas;
    public RecyclingList list = null!;
    public readonly List<FeedViewer> pool = new();

    private CommunityHub? hub;
    private bool shown;
    private int picking;
    // the account the board was opened for: another account's board is not kept on its tab
    private string openedFor = "";

    public CommunityHub Hub => hub ??= CommunityHub.Of(GameApp.Current!);

    public CommonViewer Common => Node.GetComponent<CommonViewer>()!;

    public void OnLayoutLoaded()
    {
        canvas ??= Node.GetComponent<Canvas>();
        template.SetActive(false);
        list = scroll.Node.AddComponent<RecyclingList>();
        for (var i = 0; i < PoolSize; i++)
        {
            pool.Add(FeedViewer.Clone(template, container, "Post" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
        list.SetUp(scroll, pool, Spacing);
        list.Count = () => Hub.Board.Keys.Count;
        list.Fill = (item, index) => ((FeedViewer)item).SetUp(Hub.Board.Group, Hub.Board.Keys[index]);
        groupBtn.OnClick.AddListener(OnSelectGroupBtn);
        stateBtn.OnClick.AddListener(OnStateBtn);
        // the board's emblem and title open the group's page (its profile-photo ranking)
        foreach (var path in new[] { "Header/Icon", "Header/Title" })
            if (Node.Find(path) is { } part)
            {
                if (part.GetComponent<Graphic>() is { } look) look.RaycastTarget = true;
                (part.GetComponent<Button>() ?? part.AddComponent<Button>()).OnClick.AddListener(OnGroupPageBtn);
            }
        writeBtn.OnClick.AddListener(OnPostBtn);
        newPostsBtn.OnClick.AddListener(() => Hub.Board.ShowPending());
        ShowStrip(false);
        tapLine = [photosTab.Node.Find("Line")!.GetComponent<Image>()!, postsTab.Node.Find("Line")!.GetComponent<Image>()!];
        photosTab.OnClick.AddListener(() => OnTapClick(0));
        postsTab.OnClick.AddListener(() => OnTapClick(1));
        profileViewer.Node.SetActive(false);
        ShowState(Str_NoGroup, "그룹 선택");
    }

    /// <summary>The group page of the board shown.</summary>
    public void OnGroupPageBtn()
    {
        if (group.Length > 0 && GameApp.Current is { } app) GroupPageHub.Of(app).ShowGroupPage(group);
    }

    /// <summary>The tab was chosen: the board of the current group, or the one kept for this account, or a favourite, or the most followed group's.</summary>
    public void Show()
    {
        if (canvas != null) canvas.Enabled = true;
        if (shown) return;
        shown = true;
        foreach (var item in pool) item.Hub = Hub;
        Hub.Board.Changed += Bind;
        Hub.Board.Removed += OnRemoved;
        Hub.Board.PendingChanged += ShowPending;
        Common.Show();
        if (group.Length > 0 && openedFor != Account) group = "";
        if (group.Length > 0) Open(group);
        else if (Opening() is { } opening) Open(opening);
        else OnSelectGroupBtn();
    }

    /// <summary>Another tab was chosen: rows are cleared and the board lets go of its listener, so nothing listens while it is hidden.</summary>
    public void Hide()
    {
        if (canvas != null) canvas.Enabled = false;
        if (!shown) return;
        shown = false;
        Hub.Board.Changed -= Bind;
        Hub.Board.Removed -= OnRemoved;
        Hub.Board.PendingChanged -= ShowPending;
        Hub.StopBoard();
        ShowStrip(false);
        list.HideAllScrollItems();
        profileViewer.Node.SetActive(false);
        Common.Hide();
    }

    /// <summary>The back key closes the common board's list when it is open over the tab.</summary>
    public bool Back()
    {
        if (!Common.IsOpen) return false;
        Common.Close();
        return true;
    }

    /// <summary>Opens a group's board on the tab last chosen.</summary>
    public void Open(string _group)
    {
        group = _group;
        openedFor = Account;
        if (GameApp.Current?.Prefs is { } prefs) BoardChoice.Remember(prefs, Account, _group);
        titleText.Text = Str_Title.Replace("@", GroupName(_group), StringComparison.Ordinal);
        OnTapClick(tapIndex);
    }

    /// <summary>
    /// The two tabs: 0 the group's profile-photo ranking, 1 its posts (the re-read rule decides whether
    /// the keys are read again). The tab not shown neither loads nor listens.
    /// </summary>
    public void OnTapClick(int index)
    {
        tapIndex = index == 0 ? 0 : 1;
        for (var i = 0; i < tapLine.Length; i++) tapLine[i].Color = i == tapIndex ? lineColor : IdleLine;
        if (group.Length == 0) return;
        if (tapIndex == 0)
        {
            Hub.StopBoard();
            ShowStrip(false);
            list.HideAllScrollItems();
            scroll.Node.SetActive(false);
            stateGO.SetActive(false);
            profileViewer.Node.SetActive(true);
            if (GameApp.Current is { } app) profileViewer.Hub = GroupPageHub.Of(app);
            profileViewer.Show(group, null);
        }
        else
        {
            profileViewer.Node.SetActive(false);
            scroll.Node.SetActive(true);
            var shownGroup = group;
            Hub.Forget(() => Hub.ShowBoard(shownGroup));
        }
    }

    // a heading: the key with the full name, as every screen names a group
    private static string GroupName(string group) => Groups.GroupNames.Titled(group, AppManager.GroupInfoDic);

    private static string? Opening()
    {
        var prefs = GameApp.Current?.Prefs;
        var remembered = prefs == null ? "" : BoardChoice.Remembered(prefs, Account);
        var player = MainCanvas.Exists ? MainCanvas.Instance?.publicUser : null;
        return BoardChoice.Opening(remembered, player, AppManager.GroupInfoDic);
    }

    private static string Account => Backend.BackendController.Instance?.MyUID ?? "";

    /// <summary>The board changed: the list and the state line follow it.</summary>
    private void Bind()
    {
        var board = Hub.Board;
        if (tapIndex != 1 || board.Group != group) return;
        switch (board.State)
        {
            case BoardState.Loading:
                list.HideAllScrollItems();
                ShowState(Str_Loading, null);
                break;
            case BoardState.Failed:
                list.HideAllScrollItems();
                ShowState(Str_Failed, "다시 시도");
                break;
            case BoardState.Ready when board.Keys.Count == 0:
                list.HideAllScrollItems();
                ShowState(Str_Empty, Str_FirstPost);
                break;
            case BoardState.Ready:
                stateGO.SetActive(false);
                list.Reset();
                break;
        }
    }

    // a post deleted elsewhere leaves the list where the player is
    private void OnRemoved(int index)
    {
        if (tapIndex != 1 || Hub.Board.Group != group) return;
        if (Hub.Board.Keys.Count == 0) Bind();
        else list.Removed(index);
    }

    // posts written elsewhere wait behind the strip, so the list does not move under the player's finger
    private void ShowPending()
    {
        var waiting = tapIndex == 1 && Hub.Board.Group == group ? Hub.Board.Pending.Count : 0;
        ShowStrip(waiting > 0);
        if (waiting > 0) newPostsText.Text = Str_NewPosts.Replace("@", waiting.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    // The strip takes a band of its own above the list rather than lying over the top row: the list's top
    // comes down by the band and keeps its scroll, so the same posts stay in view, below it.
    private void ShowStrip(bool shown)
    {
        if (newPostsBtn.Node.ActiveSelf == shown && listTop != null) return;
        var node = scroll.Node;
        listTop ??= (node.AnchoredPosition, node.SizeDelta);
        var (at, size) = listTop.Value;
        var band = shown ? newPostsBtn.Node.AnchoredPosition.Y + newPostsBtn.Node.SizeDelta.Y + StripGap - (at.Y - size.Y / 2) : 0f;
        node.AnchoredPosition = at + new System.Numerics.Vector2(0, band / 2);
        node.SizeDelta = size - new System.Numerics.Vector2(0, band);
        newPostsBtn.Node.SetActive(shown);
    }

    private void ShowState(string text, string? button)
    {
        stateGO.SetActive(true);
        stateText.Text = text;
        stateBtn.Node.SetActive(button != null);
        if (button != null) stateBtnText.Text = button;
    }

    private void OnStateBtn()
    {
        var board = Hub.Board;
        if (group.Length > 0 && board.Group == group && board.State == BoardState.Failed) Hub.Forget(() => Hub.ShowBoard(group, force: true));
        // the empty board invites its first post
        else if (group.Length > 0 && board.Group == group && board.State == BoardState.Ready && board.Keys.Count == 0) OnPostBtn();
        else OnSelectGroupBtn();
    }

    /// <summary>The write button: a post needs a board, so with none shown the group question comes first.</summary>
    public void OnPostBtn()
    {
        if (group.Length == 0) OnSelectGroupBtn();
        else Hub.Writer.Show(FeedType.Free, group);
    }

    /// <summary>The group button: asks for a board; a dismissed question keeps the board shown.</summary>
    public void OnSelectGroupBtn()
    {
        var picker = SelectGroupWindow.Instance;
        if (picker == null) return;
        var mine = ++picking;
        Hub.Forget(async () =>
        {
            var answer = await picker.Pick(TypeOfSelectGroup.Commu);
            if (mine != picking || !shown) return;
            if (answer.Length > 0 && answer != SelectGroupWindow.CANCEL && answer != "None") Open(answer);
        });
    }

    /// <summary>The rows showing a post, top first.</summary>
    public IEnumerable<FeedViewer> ShownRows => list.ScrollItemList.OfType<FeedViewer>().Where(r => r.Node.ActiveSelf && r.Index >= 0);
}
