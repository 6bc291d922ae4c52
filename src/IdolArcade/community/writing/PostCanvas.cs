using System.Numerics;
using IdolArcade.App;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Community;

/// <summary>
/// The writing screen: the kind (new posts only), the member shown (profile photos), the picture, the body
/// and, for a fan quiz, its six fields. It binds to a <see cref="PostEditor"/> and forwards taps to the
/// hub; a refused or failed post keeps everything typed.
/// </summary>
public sealed class PostCanvas : UIBase
{
    public const string Str_NewTitle = "@ 글쓰기";
    public const string Str_EditTitle = "글 수정";
    public const string Str_FreeSize = "프리사이즈";
    public const string Str_Square = "정사각형";
    public const string Str_AddPicture = "사진 추가";
    public static readonly string[] KindNames = ["자유", "프로필", "얼굴", "퀴즈"];

    [Bind("Header/BackBtn")] public Button backBtn = null!;
    [Bind("Header/Title")] public Label titleText = null!;
    [Bind("Kinds")] public Node kindsGO = null!;
    [Bind("Kinds/FreeBtn")] public Button freeBtn = null!;
    [Bind("Kinds/ProfileBtn")] public Button profileBtn = null!;
    [Bind("Kinds/QuizBtn")] public Button quizBtn = null!;
    [Bind("MemberBtn")] public Button memberBtn = null!;
    [Bind("MemberBtn/Text")] public Label memberText = null!;
    [Bind("PictureBtn")] public Button pictureBtn = null!;
    [Bind("PictureBtn/Picture")] public RawImage picture = null!;
    [Bind("PictureBtn/Hint")] public Label ratioText = null!;
    [Bind("BodyBox/Input")] public InputField BodyTextInput = null!;
    [Bind("Quiz")] public Node quizGO = null!;
    [Bind("Quiz/Q/Input")] public InputField QInput = null!;
    [Bind("Quiz/R/Input")] public InputField RInput = null!;
    [Bind("Quiz/W1/Input")] public InputField W1Input = null!;
    [Bind("Quiz/W2/Input")] public InputField W2Input = null!;
    [Bind("Quiz/W3/Input")] public InputField W3Input = null!;
    [Bind("Quiz/Desc/Input")] public InputField DescInput = null!;
    [Bind("PostBtn")] public Button postBtn = null!;

    public CommunityHub Hub { get; set; } = null!;
    public readonly PostEditor Editor = new();

    /// <summary>The frame a picture is fitted into.</summary>
    public static readonly Vector2 PictureArea = new(980, 260);

    private Texture? storedPicture;

    private InputField[] QuizInputs => [QInput, RInput, W1Input, W2Input, W3Input, DescInput];

    public override void OnLayoutLoaded()
    {
        base.OnLayoutLoaded();
        isCanvas = true;
        BodyTextInput.CharacterLimit = PostRules.MaxBodyLength;
        var fields = QuizInputs;
        for (var i = 0; i < fields.Length; i++)
        {
            fields[i].CharacterLimit = i == fields.Length - 1 ? PostRules.MaxDescLength : PostRules.MaxChoiceLength;
        }
        foreach (var field in fields.Append(BodyTextInput))
            if (field.TextLabel is { } typed) typed.RichText = false;
        memberText.RichText = false;
        backBtn.OnClick.AddListener(Hide);
        freeBtn.OnClick.AddListener(() => SwitchKind(FeedType.Free));
        profileBtn.OnClick.AddListener(() => SwitchKind(FeedType.Profile));
        quizBtn.OnClick.AddListener(() => SwitchKind(FeedType.Quiz));
        memberBtn.OnClick.AddListener(Editor.NextEntry);
        pictureBtn.OnClick.AddListener(OnAddPhotoBtn);
        postBtn.OnClick.AddListener(OnPostBtn);
        Editor.Changed += Bind;
    }

    /// <summary>Opens for a new post on <paramref name="group"/>'s board.</summary>
    public void Show(FeedType type, string group)
    {
        base.Show();
        ClearInputs();
        Editor.Open(type, group, CommunityHub.MembersOf(group) ?? []);
    }

    /// <summary>Opens on the player's own post.</summary>
    public void Show(Feed feed)
    {
        base.Show();
        ClearInputs();
        BodyTextInput.Text = feed.BodyTXT;
        if (feed.Kind == FeedType.Quiz)
            (QInput.Text, RInput.Text, W1Input.Text, W2Input.Text, W3Input.Text, DescInput.Text) = (feed.Q, feed.R, feed.W1, feed.W2, feed.W3, feed.Desc);
        Editor.Open(feed, CommunityHub.MembersOf(feed.Group) ?? []);
        if (feed.HasPicture) Hub.Picture(feed.ImageURL, texture =>
        {
            // the picture service keeps the texture; the screen only shows it while the same post is open
            if (Editor.Stored != feed) return;
            storedPicture = texture;
            Bind();
        });
    }

    private void SwitchKind(FeedType kind)
    {
        if (Editor.IsEdit || Editor.Busy || Editor.Kind == kind) return;
        Editor.Open(kind, Editor.Group, CommunityHub.MembersOf(Editor.Group) ?? []);
    }

    private void ClearInputs()
    {
        storedPicture = null;
        foreach (var field in QuizInputs.Append(BodyTextInput)) field.Text = "";
    }

    private void Bind()
    {
        var kind = Editor.Kind;
        titleText.Text = Editor.IsEdit ? Str_EditTitle : Str_NewTitle.Replace("@", KindNames[(int)kind], StringComparison.Ordinal);
        kindsGO.SetActive(!Editor.IsEdit);
        memberBtn.Node.SetActive(Editor.Entries.Count > 0);
        if (Editor.Entries.Count > 0) memberText.Text = Editor.Entries[Editor.Chosen];
        quizGO.SetActive(kind == FeedType.Quiz);
        var shown = Editor.Picked ?? storedPicture;
        picture.Texture = shown;
        picture.Node.SetActive(shown != null);
        if (shown != null)
        {
            // the whole picture inside the frame, its shape kept
            var scale = Math.Min(PictureArea.X / shown.Width, PictureArea.Y / shown.Height);
            picture.Node.SizeDelta = new Vector2(shown.Width * scale, shown.Height * scale);
        }
        ratioText.Text = shown != null ? "" : Str_AddPicture + "\n" + (kind == FeedType.Profile ? Str_Square : Str_FreeSize);
    }

    /// <summary>The picture button: the gallery and the crop view, square for a profile photo.</summary>
    public void OnAddPhotoBtn()
    {
        if (Editor.Busy || AppManager.InstanceOrNull is not { } app) return;
        var kind = Editor.Kind;
        app.PickImageAndCrop(cut =>
        {
            if (!Node.ActiveSelf || Editor.Kind != kind)
            {
                cut.Dispose();
                return;
            }
            Hub.Forget(async () =>
            {
                var fitted = await Hub.FitPicture(cut, kind);
                if (fitted == null) return;
                if (Node.ActiveSelf && Editor.Kind == kind) Editor.Pick(fitted);
                else fitted.Dispose();
            });
        }, kind == FeedType.Profile ? 1f : 0f);
    }

    /// <summary>The post button: checked first (its notice on a problem), then written; the screen closes only on success.</summary>
    public void OnPostBtn()
    {
        if (Editor.Busy) return;
        var draft = new PostDraft
        {
            Kind = Editor.Kind, Group = Editor.Group, Body = BodyTextInput.Text,
            Q = QInput.Text, R = RInput.Text, W1 = W1Input.Text, W2 = W2Input.Text, W3 = W3Input.Text, Desc = DescInput.Text,
            Member = Editor.ChosenEntry, HasPicture = Editor.HasPicture,
        };
        var problem = PostRules.Check(draft, CommunityHub.MembersOf(Editor.Group));
        if (problem != PostProblem.None)
        {
            CommunityHub.Notice(PostRules.Notice(problem));
            return;
        }
        Editor.Busy = true;
        Hub.Forget(async () =>
        {
            var result = await Hub.WritePost(Editor, draft);
            Editor.Busy = false;
            if (result.Result == CommunityResult.Done) Hide();
            else CommunityHub.Notice(ErrorNotice.Null);
        });
    }

    public override void Hide()
    {
        picture.Texture = null;
        storedPicture = null;
        Editor.Reset();
        ClearInputs();
        base.Hide();
    }
}
