using System.Globalization;
using IdolArcade.App;
using IdolArcade.App.Text;
using IdolArcade.Backend;
using IdolArcade.Groups;
using IdolArcade.Images;
using IdolArcade.Main;
using IdolArcade.Profile;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Ranking;

/// <summary>The fan ranking of one group: the top ten and the player's own place.</summary>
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
        var main = MainCanvas.Exists ? MainCanvas.Instance : null;
        if (main != null && main.P1_Exists)
        {
            group = main.P1;
            Load();
        }
        else OpenGroupSelect();
    }

    public void Hide()
    {
        if (canvas != null) canvas.Enabled = false;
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
        foreach (var item in Items) item.Clear();
        emptyText.SetActive(false);
        groupSelectBtn_Text.Text = "그룹 선택 [ " + group + " ]";
        var request = ++loadRequest;
        var shown = group;
        bannerImage.Node.SetActive(false);
        if (AppManager.GroupInfoDic is { } cat && cat.TryGetValue(shown, out var info) && info.Banner.Length > 0)
            ImageService.InstanceOrNull?.GetTexture(info.Banner, tex =>
            {
                if (request != loadRequest || tex == null) return;
                bannerImage.Texture = tex;
                bannerImage.Node.SetActive(true);
            }, false);
        if (FixtureList != null)
        {
            var me = MainCanvas.Exists ? MainCanvas.Instance : null;
            ShowList(shown, new List<FanRank>(FixtureList), me?.GetVotes(shown) ?? 0, me?.UID ?? "", 0, me?.publicUser);
            return;
        }
        if (BackendController.InstanceOrNull is { } backend) this.Run(() => LoadList(backend.Ranking, shown, request));
    }

    private async Task LoadList(RankingService ranking, string shown, int request)
    {
        var list = await ranking.GetFanRank(shown);
        if (request != loadRequest) return;
        if (list == null)
        {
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
        if (list.Count == 0)
        {
            emptyText.SetActive(true);
            return;
        }
        if (list.Count > 1)
        {
            list.Sort((a, b) => b.Point.CompareTo(a.Point));
            if (list.Count >= RankingService.FanRankSize)
                BackendController.InstanceOrNull?.Ranking.SetFanRankCutline(shownGroup, list[^1].Point);
        }
        var top = Math.Min(list.Count, 10);
        for (var i = 0; i < top && i < Items.Count; i++) Items[i].Show(list[i], i + 1, FixtureUsers != null && FixtureUsers.TryGetValue(list[i].UID, out var known) ? known : null);
        if (mine <= 0 || Items.Count < Rows) return;
        var lowest = list[^1].Point;
        if (mine < lowest)
        {
            Items[10].ShowMine(RankList.EstimatePlace(lowest, mine, fanCount, list.Count), mine, me);
            return;
        }
        var index = list.FindIndex(e => e.UID == myUid);
        if (index < 0) return;
        if (index < 10) Items[index].meGO.SetActive(true);
        else Items[10].ShowMine(index + 1, mine, me);
    }
}

/// <summary>One fan row: place, avatar, nickname, level, status message and points.</summary>
public sealed class FanRankItem : Component, ILayoutLoaded
{
    public const string Str_NullNic = "빈 닉네임";
    public const string Str_NullMes = "빈 메세지 입니다.";

    [Bind("Me")] public Node meGO = null!;
    [Bind("RankText")] public Label rankText = null!;
    [Bind("LevelText")] public Label levelText = null!;
    [Bind("NameText")] public Label nameText = null!;
    [Bind("MessageText")] public Label messageText = null!;
    [Bind("PointText")] public Label pointText = null!;
    [Bind("Avatar")] public AvatarViewController avatarView = null!;

    public string userID = "";
    public User? user;
    public bool isMine;
    private int request;

    public void OnLayoutLoaded() => Node.GetComponent<Button>()?.OnClick.AddListener(OnClick);

    public void Clear()
    {
        request++;
        Node.SetActive(false);
        meGO.SetActive(false);
        levelText.Text = nameText.Text = messageText.Text = pointText.Text = "";
        userID = "";
        user = null;
        isMine = false;
        avatarView.Init();
    }

    /// <summary>A listed fan; the record is read and shown when it arrives (unless the row was reused).</summary>
    public void Show(FanRank entry, int place, User? known = null)
    {
        Node.SetActive(true);
        userID = entry.UID;
        pointText.Text = entry.Point.ToPointString();
        avatarView.LoadAvatar(entry.UID, AvatarService.AvatarSmallSize);
        var mine = ++request;
        if (known != null)
        {
            user = known;
            ShowRecord(known);
            return;
        }
        if (BackendController.InstanceOrNull is { } backend) this.Run(() => ShowRecordOf(backend, entry.UID, mine));
    }

    private async Task ShowRecordOf(BackendController backend, string uid, int mine)
    {
        var read = await backend.Groups.GetPublicUser(uid);
        if (mine != request || read.Value is not { } u) return;
        user = u;
        ShowRecord(u);
    }

    /// <summary>Row 10: the player's own place and total.</summary>
    public void ShowMine(int place, long point, User? me)
    {
        Node.SetActive(true);
        isMine = true;
        meGO.SetActive(true);
        rankText.Text = place.ToString(CultureInfo.InvariantCulture);
        pointText.Text = point.ToPointString();
        avatarView.LoadAvatar(BackendController.InstanceOrNull?.MyUID ?? "", AvatarService.AvatarSmallSize);
        user = me;
        if (me != null) ShowRecord(me);
        else
        {
            nameText.Text = Str_NullNic;
            messageText.Text = Str_NullMes;
        }
    }

    private void ShowRecord(User u)
    {
        nameText.Text = string.IsNullOrEmpty(u.Nic) ? Str_NullNic : u.Nic;
        levelText.Text = "Lv." + u.Lev.ToString(CultureInfo.InvariantCulture);
        messageText.Text = string.IsNullOrEmpty(u.Mes) ? Str_NullMes : u.Mes;
    }

    public void OnClick()
    {
        if (isMine)
        {
            ProfileWindow.Instance?.Show();
            return;
        }
        if (user != null) ProfileWindow.Instance?.Show(user);
        else if (userID.Length > 0) ErrorNoticeWindow.Instance?.Show(ErrorNotice.NullUserData);
    }
}
