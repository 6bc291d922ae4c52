using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Groups;
using IdolArcade.Images;
using IdolArcade.Main;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Ranking;

/// <summary>The fan ranking of one group: the top ten and the player's own place, followed live while shown.</summary>
public sealed class FanRankController : Component, ILayoutLoaded
{
    public const string Str_OpenGroupSelect = "그룹 선택";
    public const int Rows = 11;

    public Canvas? canvas;
    public readonly List<FanRankItem> Items = new();
    [Bind("GroupBtn/Label")] public Label groupSelectBtn_Text = null!;
    [Bind("GroupBtn")] public Button groupSelectBtn = null!;
    [Bind("Header/Banner")] public RawImage bannerImage = null!;
    [Bind("List")] public Node rowParent = null!;
    [Bind("Empty")] public Node emptyText = null!;

    public string group = "";
    /// <summary>Entries and players to show instead of reading them (the gallery has no server).</summary>
    public List<FanRank>? FixtureList;
    public IReadOnlyDictionary<string, User>? FixtureUsers;
    // answers for an earlier load are dropped
    private int loadRequest;
    private IDisposable? listener;

    /// <summary>True while the tab listens to the group's fan ranking.</summary>
    public bool IsListening => listener != null;

    public void OnLayoutLoaded()
    {
        canvas ??= Node.GetComponent<Canvas>();
        foreach (var c in rowParent.Children)
            if (c.GetComponent<FanRankItem>() is { } item) Items.Add(item);
        groupSelectBtn.OnClick.AddListener(OpenGroupSelect);
        groupSelectBtn_Text.Text = Str_OpenGroupSelect;
    }

    public void Show()
    {
        if (canvas != null) canvas.Enabled = true;
        if (group.Length > 0)
        {
            Load();
            return;
        }
        // as the board does: a favourite, else the most followed group, so the tab opens on a list, not on a question
        var main = MainCanvas.Exists ? MainCanvas.Instance : null;
        if (Groups.MostFollowed.FavouriteOr(main?.publicUser, AppManager.GroupInfoDic) is { } opening)
        {
            group = opening;
            Load();
        }
        else OpenGroupSelect();
    }

    public void Hide()
    {
        StopListening();
        if (canvas != null) canvas.Enabled = false;
    }

    protected override void OnDestroy()
    {
        StopListening();
        base.OnDestroy();
    }

    private void StopListening()
    {
        listener?.Dispose();
        listener = null;
    }

    public void OpenGroupSelect() => this.Run(GroupSelect);

    private async Task GroupSelect()
    {
        var picker = SelectGroupWindow.Instance;
        if (picker == null) return;
        var result = await picker.Pick(TypeOfSelectGroup.FanRank);
        // the list went away meanwhile (another tab): nothing to fill
        if (!Node.ActiveInHierarchy) return;
        if (result.Length == 0 || result == SelectGroupWindow.CANCEL) return;
        group = result;
        Load();
    }

    public void Load()
    {
        StopListening();
        foreach (var item in Items) item.Clear();
        emptyText.SetActive(false);
        groupSelectBtn_Text.Text = "그룹 선택 [ " + group + " ]";
        var request = ++loadRequest;
        var shown = group;
        bannerImage.Node.SetActive(false);
        if (AppManager.GroupInfoDic is { } cat && cat.TryGetValue(shown, out var info) && info.Banner.Length > 0)
            ShowBanner(info.Banner, request);
        if (FixtureList != null)
        {
            var me = MainCanvas.Exists ? MainCanvas.Instance : null;
            ShowList(shown, new List<FanRank>(FixtureList), me?.GetVotes(shown) ?? 0, me?.UID ?? "", 0, me?.publicUser);
            return;
        }
        if (BackendController.InstanceOrNull is { } backend)
            listener = backend.Ranking.ListenFanRank(shown, list =>
            {
                if (request == loadRequest) Heard(shown, list);
            });
    }

    private void ShowBanner(string url, int request)
    {
        if (ImageService.InstanceOrNull is not { } images) return;
        this.Run(async () =>
        {
            if (await images.GetTexture(url, isCache: false) is not { } tex || request != loadRequest) return;
            bannerImage.Texture = tex;
            bannerImage.Node.SetActive(true);
        });
    }

    private void Heard(string shown, List<FanRank>? list)
    {
        if (list == null)
        {
            StopListening();
            ErrorNoticeWindow.Instance?.Show(ErrorNotice.ServerError);
            return;
        }
        var main = MainCanvas.Exists ? MainCanvas.Instance : null;
        var fanCount = AppManager.GroupInfoDic is { } c && c.TryGetValue(shown, out var g) ? g.FC : 0;
        ShowList(shown, list, main?.GetVotes(shown) ?? 0, main?.UID ?? "", fanCount, main?.publicUser);
    }

    /// <summary>Fills the rows from an answer (the list is this load's own and is sorted here).</summary>
    public void ShowList(string shownGroup, List<FanRank> list, long mine, string myUid, long fanCount, User? me)
    {
        emptyText.SetActive(list.Count == 0);
        if (list.Count == 0)
        {
            foreach (var item in Items) item.Clear();
            return;
        }
        if (list.Count > 1)
        {
            list.Sort((a, b) => b.Point.CompareTo(a.Point));
            if (list.Count >= RankingService.FanRankSize)
                BackendController.InstanceOrNull?.Ranking.SetFanRankCutline(shownGroup, list[^1].Point);
        }
        var top = Math.Min(list.Count, 10);
        for (var i = 0; i < top && i < Items.Count; i++) Items[i].Show(list[i], FixtureUsers != null && FixtureUsers.TryGetValue(list[i].UID, out var known) ? known : null);
        for (var i = 0; i < top && i < Items.Count; i++) Items[i].meGO.SetActive(false);
        // an update heard later leaves rows of a shorter list, or a place no longer the player's, empty
        var own = Items.Count < Rows ? null : OwnPlace(list, mine, myUid, fanCount);
        var ownRow = own is { Listed: false } or { Place: > 10 };
        for (var i = top; i < Items.Count; i++)
            if (i != 10 || !ownRow) Items[i].Clear();
        if (own is not { } at) return;
        if (ownRow) Items[10].ShowMine(at.Place, mine, me);
        else Items[at.Place - 1].meGO.SetActive(true);
    }

    // the player's place: exact when listed, estimated below the lowest listed, none without votes or a listed entry
    private static (int Place, bool Listed)? OwnPlace(List<FanRank> list, long mine, string myUid, long fanCount)
    {
        if (mine <= 0) return null;
        var lowest = list[^1].Point;
        if (mine < lowest) return (RankList.EstimatePlace(lowest, mine, fanCount, list.Count), false);
        var index = list.FindIndex(e => e.UID == myUid);
        return index < 0 ? null : (index + 1, true);
    }
}
