using System.Globalization;
using System.Numerics;
using IdolArcade.App;
using IdolArcade.App.Text;
using IdolArcade.Backend;
using IdolArcade.Games;
using IdolArcade.Images;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;
using IdolArcade.Profile;

namespace IdolArcade.Community;

/// <summary>
/// One post in the board's list: author, date, text, picture, and by kind a playable quiz, the four
/// close-ups of a face or a profile caption; the like and comment counts stay live while the row shows
/// the post. Every load a set-up starts carries its number, so a row recycled for another post never
/// takes an answer meant for the one before.
/// </summary>
public sealed class FeedViewer : ScrollViewItem, ILayoutLoaded
{
    public const string Str_NullNick = "빈 닉네임";
    public const string Str_Profile = "[ @ 프로필 사진 추천 ]";
    public const string Str_Replace = "@";
    public const string Str_Zero = "0";
    public const string Str_Failed = "게시물을 불러오지 못했어요";
    public const string Str_Gone = "삭제된 게시물이에요";
    public const string Str_Hidden = "신고가 많아 가려진 게시물이에요\n운영팀이 검토하고 있어요";
    public const string Str_HiddenMark = " · 신고 누적";
    public const string str_IntroQize = "<size=80>Q.</size> ";
    public const string Str_NoDesc = "더 이상의 설명은 생략한다 ^_^";

    public const float Width = 1000;
    public const float defaultHeight = 310;
    public const float spacing = 15;
    public const float textHeightOffset = 80;
    public const float MaxPictureSide = 1000;

    private static readonly string[] KindNames = ["자유", "프로필 사진", "얼굴 확대", "퀴즈"];

    [Bind("Header")] public Node header = null!;
    [Bind("Header/Avatar")] public AvatarViewController avatarView = null!;
    [Bind("Header/Avatar")] public Button avatarBtn = null!;
    [Bind("Header/NickBtn/Text")] public Label nickText = null!;
    [Bind("Header/NickBtn")] public Button nickBtn = null!;
    [Bind("Header/LevelBack/LevelText")] public Label levelText = null!;
    [Bind("Header/DateText")] public Label dateText = null!;
    [Bind("Header/Kind/Text")] public Label kindText = null!;
    [Bind("Header/Updated")] public Node UpdatedGO = null!;
    [Bind("Body")] public Label bodyText = null!;
    [Bind("Picture")] public Node pictureRect = null!;
    [Bind("Picture/Photo")] public RawImage picture = null!;
    [Bind("Caption")] public Label captionText = null!;
    [Bind("Quiz")] public QuizViewer quizViewer = null!;
    [Bind("Face")] public FaceViewer faceViewer = null!;
    [Bind("Footer")] public Node footer = null!;
    [Bind("Footer/LikeBtn")] public Button likeBtn = null!;
    [Bind("Footer/LikeBtn/Count")] public Label likeText = null!;
    [Bind("Footer/CommentBtn")] public Button commentBtn = null!;
    [Bind("Footer/CommentBtn/Count")] public Label commentText = null!;
    [Bind("Footer/ReportBtn")] public Button reportBtn = null!;
    [Bind("Footer/DeleteBtn")] public Button deleteBtn = null!;
    [Bind("Footer/EditBtn")] public Button editBtn = null!;
    [Bind("Status")] public Label statusText = null!;

    public CommunityHub Hub { get; set; } = null!;

    /// <summary>Where the row was listed: every button acts on this place.</summary>
    public string group = "";
    public string feedKey = "";
    public Feed? LoadedFeed;
    public User? user;
    public bool isMine;

    private IDisposable? likeListener, commentListener;
    private int request;

    /// <summary>True while the row listens to its counts.</summary>
    public bool IsActiveListeners => likeListener != null;

    /// <summary>A row cloned from <paramref name="template"/> into <paramref name="container"/>, bound and set up with its quiz, face and avatar parts.</summary>
    public static FeedViewer Clone(Node template, Node container, string name)
    {
        var item = NodeCloner.Clone(template, container, name).GetComponent<FeedViewer>()!;
        LayoutLoader.Bind(item);
        LayoutLoader.Bind(item.quizViewer);
        LayoutLoader.Bind(item.faceViewer);
        item.quizViewer.OnLayoutLoaded();
        item.faceViewer.OnLayoutLoaded();
        item.avatarView.OnLayoutLoaded();
        item.OnLayoutLoaded();
        return item;
    }

    public void OnLayoutLoaded()
    {
        // what players wrote is shown as written
        nickText.RichText = false;
        bodyText.RichText = false;
        captionText.RichText = false;
        avatarBtn.OnClick.AddListener(ClickProfile);
        nickBtn.OnClick.AddListener(ClickProfile);
        likeBtn.OnClick.AddListener(ClickLikeBtn);
        commentBtn.OnClick.AddListener(ClickCommentBtn);
        reportBtn.OnClick.AddListener(ClickReportBtn);
        deleteBtn.OnClick.AddListener(ClickDelectBtn);
        editBtn.OnClick.AddListener(ClickEditBtn);
    }

    /// <summary>Shows the post listed at <paramref name="_group"/>/<paramref name="_feedKey"/>, from this run's reads or read now.</summary>
    public void SetUp(string _group, string _feedKey)
    {
        ResetView();
        group = _group;
        feedKey = _feedKey;
        var mine = ++request;
        Hub.Forget(async () =>
        {
            var read = await Hub.Post(_group, _feedKey);
            if (mine != request) return;
            if (read.Feed == null) ShowStatus(read.Failed ? Str_Failed : Str_Gone);
            else if (read.Hidden && !Hub.ManagerMode) ShowStatus(Str_Hidden);
            else Show(read.Feed);
        });
    }

    /// <summary>Fills the row from a record (already checked to belong where it is listed).</summary>
    public void Show(Feed feed)
    {
        var mine = request;
        LoadedFeed = feed;
        var me = Hub.Me;
        isMine = feed.UID.Length > 0 && feed.UID == me.UID;
        statusText.Node.SetActive(false);
        header.SetActive(true);
        footer.SetActive(true);
        // a manager sees a hidden post, marked, to review it
        kindText.Text = KindNames[(int)feed.Kind] + (Hub.IsHidden(group, feedKey) ? Str_HiddenMark : "");
        dateText.Text = feed.Date;
        if (feed.BodyTXT.Length > 0)
        {
            bodyText.Node.SetActive(true);
            bodyText.Text = feed.BodyTXT;
        }
        UpdatedGO.SetActive(feed.Updated);
        // an adopted post can no longer be deleted by its author; a manager may delete any
        deleteBtn.Node.SetActive(Hub.ManagerMode || isMine && !feed.Updated);
        reportBtn.Node.SetActive(!isMine);
        // the delete button takes the report button's place on the player's own post; the edit button sits beside it
        deleteBtn.Node.AnchoredPosition = new Vector2(isMine ? -30 : -200, 0);
        // an adopted post shows its mark instead of the edit button; the manager opens any quiz or face to adopt it
        var adoptable = Hub.ManagerMode && feed.Kind is FeedType.Quiz or FeedType.Face && !feed.IsCommon;
        editBtn.Node.SetActive(isMine && !feed.Updated || adoptable);
        editBtn.Node.AnchoredPosition = new Vector2(isMine ? -200 : -370, 0);
        if (isMine) ShowAuthor(me);
        else Hub.Forget(async () =>
        {
            var author = await Hub.Author(feed.UID);
            if (mine != request || author == null) return;
            user = author;
            ShowAuthor(author);
        });
        avatarView.Init();
        avatarView.LoadAvatar(feed.UID, AvatarService.AvatarSmallSize);
        switch (feed.Kind)
        {
            case FeedType.Profile:
                captionText.Text = Str_Profile.Replace(Str_Replace, MemberName(feed.R.Length > 0 ? feed.R : feed.Group, feed.Group), StringComparison.Ordinal);
                captionText.Node.SetActive(true);
                break;
            case FeedType.Quiz:
                quizViewer.Show(feed, Hub.Random);
                break;
            case FeedType.Face:
                faceViewer.Show();
                break;
        }
        if (feed.Width > 0 && feed.Kind != FeedType.Face)
        {
            var longer = Math.Max(feed.Width, feed.Height);
            var s = Math.Min(2f * longer, MaxPictureSide) / longer;
            pictureRect.SizeDelta = new Vector2(feed.Width * s, Math.Max(1, feed.Height) * s);
            pictureRect.SetActive(true);
        }
        if (feed.HasPicture)
        {
            var hub = Hub;
            this.Run(async () =>
            {
                if (await hub.Picture(feed.ImageURL) is not { } texture || mine != request) return;
                if (feed.Kind == FeedType.Face) faceViewer.Show(texture, Zooms(feed), Points(feed));
                else picture.Texture = texture;
            });
        }
        UpdateUIRect();
        AttachListeners(feed);
    }

    private void ShowAuthor(User author)
    {
        nickText.Text = author.Nic.Length == 0 ? Str_NullNick : author.Nic;
        levelText.Text = "Lv." + author.Lev.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A member key ("group_name") as the member's name; the group key alone stays as it is.</summary>
    private static string MemberName(string r, string group) =>
        r.StartsWith(group + "_", StringComparison.Ordinal) && r.Length > group.Length + 1 ? r[(group.Length + 1)..] : r;

    private static float[] Zooms(Feed feed) => Enumerable.Range(0, FaceViewer.Views).Select(i => i < feed.ZoomArr.Count ? feed.ZoomArr[i] : 1f).ToArray();

    private static Vector2[] Points(Feed feed) => Enumerable.Range(0, FaceViewer.Views).Select(i => i < feed.PointArr.Count && feed.PointArr[i] != null ? feed.PointArr[i].ToVector() : Vector2.Zero).ToArray();

    /// <summary>The row's height: the header and footer, then each part shown, in order.</summary>
    public void UpdateUIRect()
    {
        var y = 150f;
        if (bodyText.Node.ActiveSelf)
        {
            var h = bodyText.GetPreferredHeight(Width - 80) + 20;
            bodyText.Node.AnchoredPosition = new Vector2(40, y);
            bodyText.Node.SizeDelta = new Vector2(Width - 80, h);
            y += h + spacing;
        }
        if (pictureRect.ActiveSelf)
        {
            pictureRect.AnchoredPosition = new Vector2(0, y);
            y += pictureRect.SizeDelta.Y + spacing;
        }
        if (quizViewer.Node.ActiveSelf)
        {
            quizViewer.Node.AnchoredPosition = new Vector2(0, y);
            y += quizViewer.Height + spacing;
        }
        else if (faceViewer.Active)
        {
            faceViewer.Node.AnchoredPosition = new Vector2(0, y + 10);
            y += faceViewer.Node.SizeDelta.Y + 20 + spacing;
        }
        else if (captionText.Node.ActiveSelf)
        {
            captionText.Node.AnchoredPosition = new Vector2(0, y);
            y += 80 + spacing;
        }
        var height = Math.Max(defaultHeight, y + 130);
        Node.SizeDelta = new Vector2(Node.SizeDelta.X, height);
    }

    private void AttachListeners(Feed feed)
    {
        DetachListeners();
        likeListener = Hub.ListenCount(CommunityService.LikePath(feed), n => likeText.Text = n is { } v ? v.ToPointString() : Str_Zero);
        commentListener = Hub.ListenCount(CommentTarget.Post(feed).CountPath, n => commentText.Text = n is { } v ? v.ToString(CultureInfo.InvariantCulture) : Str_Zero);
    }

    private void DetachListeners()
    {
        likeListener?.Dispose();
        commentListener?.Dispose();
        likeListener = commentListener = null;
    }

    // the row stops showing the post it showed, as a hidden post read now would
    private void ShowHidden()
    {
        ResetView();
        ShowStatus(Str_Hidden);
    }

    /// <summary>A row whose post cannot be shown says why and offers no buttons.</summary>
    private void ShowStatus(string text)
    {
        statusText.Text = text;
        statusText.Node.SetActive(true);
        footer.SetActive(false);
        Node.SizeDelta = new Vector2(Node.SizeDelta.X, 200);
    }

    private void ResetView()
    {
        request++;
        DetachListeners();
        LoadedFeed = null;
        user = null;
        isMine = false;
        bodyText.Node.SetActive(false);
        bodyText.Text = "";
        pictureRect.SetActive(false);
        picture.Texture = null;
        captionText.Node.SetActive(false);
        quizViewer.Hide();
        faceViewer.Hide();
        UpdatedGO.SetActive(false);
        statusText.Node.SetActive(false);
        // an empty author line would show under a status: it comes back with the post
        header.SetActive(false);
        footer.SetActive(false);
        avatarView.Init();
        nickText.Text = "";
        levelText.Text = "";
        dateText.Text = "";
        kindText.Text = "";
        likeText.Text = Str_Zero;
        commentText.Text = Str_Zero;
    }

    public override void Clear()
    {
        ResetView();
        group = feedKey = "";
        base.Clear();
    }

    protected override void OnDisable()
    {
        // a hidden row never listens
        DetachListeners();
        base.OnDisable();
    }

    // ---- taps ----

    public void ClickProfile()
    {
        if (LoadedFeed == null) return;
        if (isMine) ProfileWindow.Instance?.Show();
        else if (user != null) ProfileWindow.Instance?.Show(user);
        else CommunityHub.Notice(ErrorNotice.NullUserData);
    }

    public void ClickLikeBtn()
    {
        if (LoadedFeed is { } feed) Hub.Forget(() => Hub.Like(feed));
    }

    public void ClickCommentBtn()
    {
        if (LoadedFeed is { } feed) Hub.Comments.Show(CommentTarget.Post(group, feedKey), feed.Group == Feed.COMMON ? "공지" : "댓글");
    }

    public void ClickReportBtn()
    {
        if (LoadedFeed is not { } feed) return;
        var mine = request;
        Hub.Forget(async () =>
        {
            var result = await Hub.Report(feed);
            if (mine == request && result == CommunityResult.Done && Hub.IsHidden(group, feedKey) && !Hub.ManagerMode) ShowHidden();
        });
    }

    public void ClickEditBtn()
    {
        if (LoadedFeed is { } feed && editBtn.Node.ActiveSelf) Hub.Writer.Show(feed);
    }

    public void ClickDelectBtn()
    {
        if (LoadedFeed is { } feed) Hub.Forget(() => Hub.Delete(group, feedKey, feed));
    }
}
