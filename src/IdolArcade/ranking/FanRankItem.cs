using System.Globalization;
using IdolArcade.App;
using IdolArcade.App.Text;
using IdolArcade.Backend;
using IdolArcade.Images;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;
using IdolArcade.Profile;

namespace IdolArcade.Ranking;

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
    public void Show(FanRank entry, User? known = null)
    {
        Node.SetActive(true);
        pointText.Text = entry.Point.ToPointString();
        // the same fan heard again: only the points moved, the record and the avatar stay
        if (!isMine && userID == entry.UID && entry.UID.Length > 0 && (known == null || user == known)) return;
        isMine = false;
        userID = entry.UID;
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
        meGO.SetActive(true);
        rankText.Text = place.ToString(CultureInfo.InvariantCulture);
        pointText.Text = point.ToPointString();
        var uid = BackendController.InstanceOrNull?.MyUID ?? "";
        // heard again while shown: the avatar stays
        if (!isMine || avatarView.curUID != uid) avatarView.LoadAvatar(uid, AvatarService.AvatarSmallSize);
        isMine = true;
        user = me;
        if (me != null) ShowRecord(me);
        else
        {
            nameText.Text = ProfileWindow.Str_NullNic;
            messageText.Text = Str_NullMes;
        }
    }

    private void ShowRecord(User u)
    {
        // the player's own row, at row 10 or in the top ten, invites a nickname as the top bar and the profile do
        var own = isMine || userID.Length > 0 && userID == BackendController.InstanceOrNull?.MyUID;
        nameText.Text = !string.IsNullOrEmpty(u.Nic) ? u.Nic : own ? ProfileWindow.Str_NullNic : Str_NullNic;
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
