using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Images;
using IdolArcade.Main;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Tasks;
using IdolArcade.Platform.Widgets;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Games;

/// <summary>
/// The zoomed-in face game: each round four close-ups of one member's photo and four members to choose
/// from (the same sex as the answer, no name twice); after the answer the whole photo with the verdict
/// until the player goes on. The screen owns the round's photo and holds at most one: the last round's is
/// released before the next is asked for, and a photo that arrives after its round is released at once.
/// </summary>
public sealed class ZoomedInFacesCanvas : QuestionGame<ZoomedInFacesCanvas, Face>
{
    public const float PhotoWaitSeconds = 5f;
    // content the operators wrote is signed by them; a fan's by the fan's nickname
    public const string Str_TooFewTitle = "멤버가 부족해요";
    public const string Str_TooFewBody = "보기를 네 명 채울 수 없어요.\n그룹을 더 골라 주세요.";

    [Bind("FaceViewer")] public FaceViewer faceViewer = null!;
    [Bind("FaceAnswerWindow")] public FaceAnswerWindow answerWindow = null!;
    [Bind("PresenterText")] public Label presenterText = null!;
    [Bind("PhotoLoading", Optional = true)] public Node? photoLoading;

    public readonly FaceChoices choices = new();

    /// <summary>The current round's photo, owned by the screen.</summary>
    public Texture? curTexture;

    /// <summary>The buttons' members, in button order.</summary>
    public Choice[] options = [];

    private bool waitingForNext;

    public override TypeOfGame Game => TypeOfGame.ZoomedInFace;
    public override string AchvKind => "Face";
    public override float MaxTime => 10f;
    public override float TickSeconds => 0.1f;

    public Face? curFace => currentItem;

    /// <summary>Whether the answer window waits for the player's tap.</summary>
    public bool IsWaitingForNext => waitingForNext;

    public override void OnLayoutLoaded()
    {
        base.OnLayoutLoaded();
        presenterText.RichText = false;
        answerWindow.nextBtn.OnClick.AddListener(OnStartNextRoundBtn);
        Init();
    }

    public override void Init()
    {
        base.Init();
        waitingForNext = false;
        faceViewer.Init();
        answerWindow.Hide();
        ReleasePhoto();
        presenterText.Text = "";
        options = [];
        choices.Clear();
        contentGO.SetActive(false);
        photoLoading?.SetActive(false);
    }

    protected override Task<List<Face>?> ReadContent(GameRecordService records, string group) => records.Faces(group);

    protected override Task<bool> SubmitResult(GameRecordService records, Face item, bool success) => records.CountAnswer(item, success);

    protected override string? ProblemOf(Face item, string group)
    {
        if (base.ProblemOf(item, group) is { } problem) return problem;
        if (string.IsNullOrWhiteSpace(item.Name)) return "it names no member";
        if (item.UID.Length is > 0 and < 2) return "its author id is too short";
        return null;
    }

    /// <summary>The members of the chosen groups by sex; a sex with too few names takes in the catalogue's.</summary>
    protected override (string Log, Notice Notice)? CannotPlay()
    {
        choices.Clear();
        var catalogue = AppManager.GroupInfoDic ?? new Dictionary<string, GroupInfo>();
        foreach (var g in groupArr)
            if (catalogue.TryGetValue(g, out var info)) choices.AddGroup(info);
        foreach (var boy in candidates.Select(IsBoy).Distinct().ToList())
        {
            if (!choices.EnsureFour(boy, catalogue.Values, out var widened))
                return ($"fewer than {FaceChoices.Options} {(boy ? "boy" : "girl")} members to offer", new Notice { Title = Str_TooFewTitle, Body = Str_TooFewBody });
            if (widened)
                Logger.LogInformation("fewer than {Count} {Sex} member names in {Groups}: every {Sex} group of the catalogue is offered",
                    FaceChoices.Options, boy ? "boy" : "girl", string.Join("/", groupArr), boy ? "boy" : "girl");
        }
        return null;
    }

    private static bool IsBoy(Face face) =>
        AppManager.GroupInfoDic != null && AppManager.GroupInfoDic.TryGetValue(face.Group, out var info) && info.Boy;

    protected override void OnEnded()
    {
        waitingForNext = false;
        answerWindow.Hide();
        photoLoading?.SetActive(false);
    }

    public override void Hide()
    {
        base.Hide();
        ReleasePhoto();
    }

    protected override async Task NextRound()
    {
        if (!IsRunning) return;
        if (candidates.Count == 0)
        {
            GameOver();
            return;
        }
        var face = DrawCandidate();
        var tag = roundSerial;
        // the last round's photo goes before this round's is asked for: one full-size photo at a time
        faceViewer.Init();
        answerWindow.Hide();
        ReleasePhoto();

        photoLoading?.SetActive(true);
        var arrived = TakePhoto(face, tag);

        (options, answer_Btn_Index) = choices.Draw(face, IsBoy(face), Random);

        // a photo that is slow does not hold the round: it shows when it comes
        await Task.WhenAny(arrived, Pause(PhotoWaitSeconds));
        if (tag != roundSerial || !IsRunning) return;
        photoLoading?.SetActive(false);

        title.SetUp(round, face.AnswerRate());
        if (round == 1)
        {
            if (!await Play(readyGo.Show()) || tag != roundSerial) return;
        }
        else AudioManager.InstanceOrNull?.PlayQuiz();

        ShowQuestion(face, options, curTexture);
        ShowPresenter(presenterText, face.UID);
        contentGO.SetActive(true);
        StartTimer();
    }

    /// <summary>The round's photo in <see cref="curTexture"/> when it comes; late but in its round, the close-ups or the answer window show it then.</summary>
    private async Task TakePhoto(Face face, long tag)
    {
        var t = await Picture(face.Url);
        // a photo of an earlier round or game belongs to nothing on the screen
        if (tag != roundSerial || !IsRunning)
        {
            t?.Dispose();
            return;
        }
        curTexture = t;
        if (faceViewer.Active && canSubmit) faceViewer.Show(t, face.Zooms(), face.Points());
        if (answerWindow.Node.ActiveSelf) answerWindow.ShowPhoto(t);
    }

    private void ReleasePhoto()
    {
        var old = curTexture;
        curTexture = null;
        if (old == null) return;
        faceViewer.Init();
        answerWindow.ShowPhoto(null);
        old.Dispose();
    }

    private void ShowQuestion(Face face, Choice[] choiceList, Texture? photo)
    {
        faceViewer.Show();
        faceViewer.Show(photo, face.Zooms(), face.Points());
        for (var i = 0; i < ChoiseBtnArr.Length; i++)
        {
            var c = i < choiceList.Length ? choiceList[i] : null;
            ChoiseBtnArr[i].TitleText = c?.Group ?? "";
            ChoiseBtnArr[i].BodyText = c?.Name ?? "";
        }
    }

    protected override IEnumerator<object?> ShowResultAndNextRound(bool success)
    {
        if (currentItem == null) yield break;
        waitingForNext = true;
        answerWindow.Show(curTexture, success, currentItem);
        // the player goes on with the window's button; there is no automatic continue
    }

    /// <summary>The answer window's button: the next round, or the end after the last life or round.</summary>
    public void OnStartNextRoundBtn()
    {
        // a second tap, or one after the end, starts nothing
        if (!waitingForNext || !IsRunning) return;
        waitingForNext = false;
        answerWindow.Hide();
        AfterAnswer();
    }

    // ---- the gallery ----

    /// <summary>A round as the player sees it, with a fixture face and no server; answer -1 is the question.</summary>
    internal void ShowForGallery(Face face, Texture photo, Choice[] choiceList, int rightButton, int answer)
    {
        Init();
        base.Show();
        groupArr = [face.Group];
        currentItem = face;
        round = 3;
        title.Init();
        title.SetUp(1, 0.85f);
        title.Success();
        title.SetUp(2, 0.62f);
        title.Success();
        Life = 2;
        title.SetUp(round, face.AnswerRate());
        options = choiceList;
        answer_Btn_Index = rightButton;
        curTexture = photo;
        ShowQuestion(face, choiceList, photo);
        presenterText.Text = Str_Compiler;
        contentGO.SetActive(true);
        SetTimeBar(0.56f);
        if (answer < 0) return;
        var success = answer == rightButton;
        if (success) ChoiseBtnArr[answer].EffectRight();
        else ChoiseBtnArr[answer].EffectWrong();
        SetTimeBar(0.3f);
        waitingForNext = true;
        answerWindow.Show(photo, success, face);
    }
}
