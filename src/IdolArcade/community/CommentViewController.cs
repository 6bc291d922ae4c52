using IdolArcade.App;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Community;

/// <summary>One comment: nickname, date, text, and a delete button on the player's own or a report button on others'.</summary>
public sealed class CommentViewController : ScrollViewItem, ILayoutLoaded
{
    public const string Str_Delect = "삭제하기";
    public const string Str_Report = "신고하기";
    public const string Str_NullNick = "빈 닉네임";
    public const string Str_Hidden = "신고가 많아 가려진 댓글이에요";
    /// <summary>After the date, for a manager: why players no longer see the comment.</summary>
    public const string Str_HiddenMark = "  ·  신고 {0}회, 플레이어에게 가려짐";
    public const float MinHeight = 190;

    [Bind("NickText")] public Label nickText = null!;
    [Bind("DateText")] public Label dateText = null!;
    [Bind("Body")] public Label bodyText = null!;
    [Bind("Button")] public Button button = null!;
    [Bind("Button/Text")] public Label buttonText = null!;

    public Comment? curComment;
    public bool isMine;

    /// <summary>What a tap on the row's button asks for.</summary>
    public Action<CommentViewController>? Clicked;

    public void OnLayoutLoaded()
    {
        nickText.RichText = false;
        bodyText.RichText = false;
        button.OnClick.AddListener(ClickBtn);
        // the nickname opens the writer's profile
        nickText.RaycastTarget = true;
        (nickText.Node.GetComponent<Button>() ?? nickText.Node.AddComponent<Button>()).OnClick.AddListener(ClickNick);
    }

    public void ClickNick()
    {
        if (curComment is { UID.Length: > 0 } comment) this.Run(() => Profile.ProfileWindow.ShowPlayer(comment.UID));
    }

    /// <summary>Shows a comment; one reported past the limit shows to players as hidden, with no button (a manager sees it, marked).</summary>
    public void SetUp(Comment comment, string myUid, bool manager)
    {
        curComment = comment;
        nickText.Text = comment.Nic.Length == 0 ? Str_NullNick : comment.Nic;
        var hidden = comment.IsHidden && !manager;
        dateText.Text = comment.IsHidden && manager
            ? comment.Date + string.Format(System.Globalization.CultureInfo.InvariantCulture, Str_HiddenMark, comment.Report)
            : comment.Date;
        bodyText.Text = hidden ? Str_Hidden : comment.BodyTXT;
        isMine = comment.UID.Length > 0 && comment.UID == myUid;
        buttonText.Text = isMine ? Str_Delect : Str_Report;
        // the author may still delete a hidden comment of theirs
        button.Node.SetActive(!hidden || isMine);
        var h = bodyText.GetPreferredHeight(bodyText.Node.SizeDelta.X) + 10;
        bodyText.Node.SizeDelta = new System.Numerics.Vector2(bodyText.Node.SizeDelta.X, h);
        Node.SizeDelta = new System.Numerics.Vector2(Node.SizeDelta.X, Math.Max(MinHeight, 110 + h + 30));
    }

    public void ClickBtn()
    {
        if (curComment != null) Clicked?.Invoke(this);
    }

    public override void Clear()
    {
        curComment = null;
        isMine = false;
        nickText.Text = dateText.Text = bodyText.Text = buttonText.Text = "";
        base.Clear();
    }
}
