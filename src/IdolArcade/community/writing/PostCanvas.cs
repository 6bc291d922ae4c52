using System.Numerics;
using IdolArcade.App;
using IdolArcade.App.Art;
using IdolArcade.Games;
using IdolArcade.Photos;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Tasks;
using IdolArcade.Platform.Widgets;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Community;

/// <summary>
/// The writing screen: the kind (new posts only), the member shown (profile and face photos), the picture,
/// the body, a fan quiz's six fields or a face's four close-ups (each chosen on the crop view). It binds to
/// a <see cref="PostEditor"/> and forwards taps to the hub; a refused or failed post keeps everything typed.
/// In manager mode, opened on a stored quiz or face, it offers the adoption into the game's content.
/// </summary>
public sealed class PostCanvas : UIBase
{
    public const string Str_NewTitle = "@ 글쓰기";
    public const string Str_EditTitle = "글 수정";
    public const string Str_FreeSize = "프리사이즈";
    public const string Str_Square = "정사각형";
    public const string Str_FourByFive = "가로 4 : 세로 5";
    public const string Str_AddPicture = "사진 추가";
    public const string Str_CropFailed = "실패";
    public const string Str_Adopted = "@번 콘텐츠로 게임에 넣었어요.\n작성자에게 보상을 보냈어요.";
    public const string Str_Rewarded = "작성자에게 보상을 보냈어요.";
    public static readonly string[] KindNames = ["자유", "프로필", "얼굴", "퀴즈"];

    [Bind("Header/BackBtn")] public Button backBtn = null!;
    [Bind("Header/Title")] public Label titleText = null!;
    [Bind("Kinds")] public Node kindsGO = null!;
    [Bind("Kinds/FreeBtn")] public Button freeBtn = null!;
    [Bind("Kinds/ProfileBtn")] public Button profileBtn = null!;
    [Bind("Kinds/FaceBtn")] public Button faceBtn = null!;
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
    [Bind("FaceSteps")] public FaceViewer faceViewer = null!;
    [Bind("Manager")] public Node managerGO = null!;
    [Bind("Manager/UploadBtn")] public Button UploadBtn = null!;
    [Bind("Manager/RewardBtn")] public Button RewardBtn = null!;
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
        faceBtn.OnClick.AddListener(() => SwitchKind(FeedType.Face));
        quizBtn.OnClick.AddListener(() => SwitchKind(FeedType.Quiz));
        for (var i = 0; i < FaceSteps.Count; i++)
        {
            var step = i;
            var frame = faceViewer.Node.Find("Frame" + i.ToString(System.Globalization.CultureInfo.InvariantCulture))?.GetComponent<Button>()
                ?? throw new LayoutException("PostCanvas needs a button FaceSteps/Frame" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            frame.OnClick.AddListener(() => OnFaceItemClick(step));
        }
        UploadBtn.OnClick.AddListener(UpdateInGame);
        RewardBtn.OnClick.AddListener(OnlyReward);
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

    /// <summary>Opens on the player's own post (in manager mode on any quiz or face, to adopt it).</summary>
    public void Show(Feed feed)
    {
        base.Show();
        ClearInputs();
        BodyTextInput.Text = feed.BodyTXT;
        if (feed.Kind == FeedType.Quiz)
            (QInput.Text, RInput.Text, W1Input.Text, W2Input.Text, W3Input.Text, DescInput.Text) = (feed.Q, feed.R, feed.W1, feed.W2, feed.W3, feed.Desc);
        Editor.Open(feed, CommunityHub.MembersOf(feed.Group) ?? []);
        if (!feed.HasPicture) return;
        var hub = Hub;
        this.Run(async () =>
        {
            var texture = await hub.Picture(feed.ImageURL);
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
        ShowChosenKind(kind);
        memberBtn.Node.SetActive(Editor.Entries.Count > 0);
        if (Editor.Entries.Count > 0) memberText.Text = Editor.Entries[Editor.Chosen];
        quizGO.SetActive(kind == FeedType.Quiz);
        var shown = Editor.Picked ?? storedPicture;
        var face = kind == FeedType.Face;
        faceViewer.Node.SetActive(face);
        if (face && shown != null) faceViewer.Show(shown, Editor.Zooms, Editor.Points);
        else if (face) faceViewer.Init();
        // an image with no picture would draw as a white square in each frame
        foreach (var image in faceViewer.FaceImages) image.Node.SetActive(shown != null);
        var stored = Editor.Stored;
        var othersPost = stored != null && stored.UID != Hub.Me.UID;
        managerGO.SetActive(Hub.ManagerMode && stored is { Kind: FeedType.Quiz or FeedType.Face } && !stored.IsCommon);
        // the manager opens others' posts only to adopt them: an edit there would not be theirs to store
        postBtn.Node.SetActive(!othersPost);
        picture.Texture = shown;
        picture.Node.SetActive(shown != null);
        if (shown != null)
        {
            // the whole picture inside the frame, its shape kept
            var scale = Math.Min(PictureArea.X / shown.Width, PictureArea.Y / shown.Height);
            picture.Node.SizeDelta = new Vector2(shown.Width * scale, shown.Height * scale);
        }
        ratioText.Text = shown != null ? "" : Str_AddPicture + "\n" + kind switch
        {
            FeedType.Profile => Str_Square,
            FeedType.Face => Str_FourByFive,
            _ => Str_FreeSize,
        };
    }

    /// <summary>The kind buttons in <see cref="FeedType"/> order.</summary>
    public Button[] KindButtons => [freeBtn, profileBtn, faceBtn, quizBtn];

    // the chosen kind is a full pill with white text, the others stay soft
    private void ShowChosenKind(FeedType kind)
    {
        var buttons = KindButtons;
        for (var i = 0; i < buttons.Length; i++)
        {
            var chosen = i == (int)kind;
            if (buttons[i].Node.GetComponent<Image>() is { } pill) pill.Color = chosen ? Palette.PinkDeep : Palette.PinkSoft;
            if (buttons[i].Node.Find("Text")?.GetComponent<Label>() is { } name) name.Color = chosen ? Color.White : Palette.PinkDeep;
        }
    }

    /// <summary>Width over height a picked picture is cut to: 4 : 5 for a face, square for a profile photo, any other shape.</summary>
    public static float PickRatio(FeedType kind) => kind switch
    {
        FeedType.Face => 0.8f,
        FeedType.Profile => 1f,
        _ => 0f,
    };

    /// <summary>The picture button: the gallery and the crop view, in the kind's shape (<see cref="PickRatio"/>).</summary>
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
        }, PickRatio(kind));
    }

    /// <summary>
    /// A tap on close-up <paramref name="step"/> of a face post: its region is chosen on the crop view (its
    /// shape fixed per step) starting where it was; without a picture yet the picture is picked first.
    /// </summary>
    public void OnFaceItemClick(int step)
    {
        if (Editor.Busy || Editor.Kind != FeedType.Face || step is < 0 or >= FaceSteps.Count) return;
        var shown = Editor.Picked ?? storedPicture;
        if (shown == null)
        {
            OnAddPhotoBtn();
            return;
        }
        if (AppManager.InstanceOrNull is { IsCropOpen: true } || CropView.InstanceOrNull is { IsOpen: true }) return;
        StartTask(CropStep(step, shown));
    }

    private IEnumerator<object?> CropStep(int step, Texture picture)
    {
        // the tap that asked has ended before the crop view takes the pointer
        yield return Wait.EndOfFrame;
        if (CropView.Instance is not { } view || !Node.ActiveSelf) yield break;
        var (zoom, centre) = FaceSteps.CropStart(step, Editor.Zooms[step], Editor.Points[step], picture.Width, picture.Height);
        var ratio = FaceSteps.Ratio(step);
        view.Show(picture, result =>
        {
            if (!result.IsSuccess)
            {
                Hub.Log.LogInformation(Str_CropFailed);
                return;
            }
            // the editor moved on (closed, another picture): the region belongs to nothing shown
            if (!Node.ActiveSelf || Editor.Kind != FeedType.Face || (Editor.Picked ?? storedPicture) != picture) return;
            var (z, point) = FaceSteps.FromRegion(step, result.Rect, picture.Width, picture.Height);
            Editor.SetStep(step, z, point);
        }, new CropSettings
        {
            KeepReadable = true, AutoZoom = true, MinRatio = ratio, MaxRatio = ratio,
            FaceMode = true, FaceCut = false, FaceZoom = zoom, FacePoint = centre,
        });
    }

    /// <summary>The manager's adopt button: the stored quiz or face becomes game content and its author is rewarded.</summary>
    public void UpdateInGame() => Adopt(rewardOnly: false);

    /// <summary>The manager's reward-only button: the game has the item already; the author is rewarded all the same.</summary>
    public void OnlyReward() => Adopt(rewardOnly: true);

    private void Adopt(bool rewardOnly)
    {
        if (Editor.Busy || Editor.Stored is not { } stored || !Hub.ManagerMode) return;
        Editor.Busy = true;
        Hub.Forget(async () =>
        {
            var result = await Hub.Adopt(stored, rewardOnly);
            Editor.Busy = false;
            if (!result.IsDone)
            {
                CommunityHub.Notice(result.Outcome == AdoptionOutcome.NeedPicture ? ErrorNotice.Fail_NeedImage : ErrorNotice.Null);
                return;
            }
            if (Editor.Stored == stored) Hide();
            CommunityHub.Tell(result.Number is { } n ? Str_Adopted.Replace("@", n.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal) : Str_Rewarded);
        });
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
            ZoomArr = [.. Editor.Zooms], PointArr = Editor.StoredPoints(),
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
        faceViewer.Init();
        storedPicture = null;
        Editor.Reset();
        ClearInputs();
        base.Hide();
    }
}
