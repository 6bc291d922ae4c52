using System.Numerics;
using IdolArcade.App;
using IdolArcade.App.Art;
using IdolArcade.App.Text;
using IdolArcade.Backend;
using IdolArcade.Images;
using IdolArcade.Main;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Tasks;
using IdolArcade.Platform.Text;
using IdolArcade.Platform.Tweens;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Games;

/// <summary>
/// The quiz: each round a question about one of the chosen groups with its picture, four shuffled answers
/// and who wrote it; after the answer the verdict and the explanation stay for 3 seconds.
/// </summary>
public sealed class QuizCanvas : QuestionGame<QuizCanvas, Quiz>
{
    /// <summary>The group line above the question; 'G' becomes the group key.</summary>
    public const string QuizStr = "<size=44>[ 'G' ]</size>\n";
    public const string Str_Right = "+ 정답입니다 +";
    public const string Str_Wrong = "- 오답입니다 -";
    /// <summary>Shown for the operators' quizzes.</summary>
    // content the operators wrote is signed by them; a fan's by the fan's nickname
    public const float ResultSeconds = 3f;
    /// <summary>The frame used when the picture cannot be had.</summary>
    public static readonly Vector2 MissingFrame = new(800, 450);

    [Bind("ImageRect")] public Node ImageRect = null!;
    [Bind("QuizImage")] public RawImage quizRawImage = null!;
    [Bind("QuizText")] public Label quizText = null!;
    [Bind("PresenterText")] public Label presenterText = null!;
    [Bind("ResultRight")] public Node resultRight = null!;
    [Bind("ResultWrong")] public Node resultWrong = null!;
    [Bind("AnswerWindow")] public Node AW_GO = null!;
    [Bind("AnswerWindow/Verdict")] public Label AW_Title = null!;
    [Bind("AnswerWindow/Desc")] public Label AW_Sub = null!;
    [Bind("NoPicture", Optional = true)] public Node? noPicture;
    [Bind("PictureLoading", Optional = true)] public Node? pictureLoading;

    /// <summary>Largest picture frame, in layout units.</summary>
    public int maxW = 1024;
    public int maxH = 600;

    /// <summary>[0] after a right answer, [1] after a wrong one.</summary>
    public Node[] resultImageArr = [];

    public override TypeOfGame Game => TypeOfGame.Quiz;
    public override string AchvKind => "Quiz";
    public override float MaxTime => 20f;
    public override float TickSeconds => 0.1f;

    /// <summary>The quiz of the current round.</summary>
    public Quiz? curQuiz => currentItem;

    public override void OnLayoutLoaded()
    {
        base.OnLayoutLoaded();
        resultImageArr = [resultRight, resultWrong];
        // fans write quizzes, explanations and nicknames: their texts never act as markup
        presenterText.RichText = false;
        AW_Sub.RichText = false;
        AW_Title.RichText = false;
        Init();
    }

    public override void Init()
    {
        base.Init();
        quizRawImage.Texture = null;
        quizText.Text = "";
        presenterText.Text = "";
        AW_Title.Text = "";
        AW_Sub.Text = "";
        AW_GO.SetActive(false);
        foreach (var r in resultImageArr) r.SetActive(false);
        contentGO.SetActive(false);
        noPicture?.SetActive(false);
        pictureLoading?.SetActive(false);
    }

    protected override Task<List<Quiz>?> ReadContent(GameRecordService records, string group) => records.Quizzes(group);

    protected override Task<bool> SubmitResult(GameRecordService records, Quiz item, bool success) => records.CountAnswer(item, success);

    protected override string? ProblemOf(Quiz item, string group)
    {
        if (base.ProblemOf(item, group) is { } problem) return problem;
        // an author id must name a player node ("Users"/first two characters/id)
        if (item.UID.Length is > 0 and < 2) return "its author id is too short";
        if (item.R.Length == 0) return "it has no right answer";
        // four buttons, four different texts: a twin of the right answer would score a right tap as wrong
        var answers = item.Answers().Select(a => a.Trim()).ToArray();
        if (answers.Any(a => a.Length == 0)) return "an answer is empty";
        if (answers.Distinct(StringComparer.Ordinal).Count() != answers.Length) return "two answers read the same";
        return null;
    }

    protected override void OnEnded() => pictureLoading?.SetActive(false);

    protected override async Task NextRound()
    {
        if (!IsRunning) return;
        if (candidates.Count == 0)
        {
            GameOver();
            return;
        }
        contentGO.SetActive(false);
        var quiz = DrawCandidate();
        var tag = roundSerial;

        var answers = quiz.Answers();
        answers.Shuffle(Random);
        answer_Btn_Index = Array.IndexOf(answers, quiz.R);

        pictureLoading?.SetActive(true);
        var picture = await Picture(PictureUrl(quiz));
        // a picture asked for by an earlier round or game must not land in this one
        if (tag != roundSerial || !IsRunning) return;
        pictureLoading?.SetActive(false);
        ResizeImageRect(picture);

        // the header shows the round already while READY and GO play over the hidden question
        title.SetUp(round, quiz.AnswerRate());
        if (round == 1)
        {
            if (!await StartTask(readyGo.Show()).Ended || tag != roundSerial) return;
        }
        else AudioManager.InstanceOrNull?.PlayQuiz();

        ShowQuestion(quiz, answers, picture);
        ShowPresenter(presenterText, quiz.UID);
        StartTask(Reveal());
    }

    // the question appears a frame after it was filled in, and its time starts then
    private IEnumerator<object?> Reveal()
    {
        yield return null;
        contentGO.SetActive(true);
        StartTimer();
    }

    /// <summary>The quiz's own picture, else its group's banner, else none.</summary>
    public static string PictureUrl(Quiz quiz)
    {
        if (!string.IsNullOrEmpty(quiz.Url)) return quiz.Url;
        return AppManager.GroupInfoDic != null && AppManager.GroupInfoDic.TryGetValue(quiz.Group, out var info) ? info.Banner ?? "" : "";
    }

    private void ShowQuestion(Quiz quiz, string[] answers, Texture? picture)
    {
        quizRawImage.Texture = picture;
        quizRawImage.Color = picture != null ? Color.White : Palette.LilacSoft;
        noPicture?.SetActive(picture == null);
        quizText.Text = QuizStr.Replace("'G'", RichText.Literal(quiz.Group), StringComparison.Ordinal) + RichText.Literal(quiz.Q.ReplaceNewLine());
        for (var i = 0; i < ChoiseBtnArr.Length; i++) ChoiseBtnArr[i].BodyText = i < answers.Length ? answers[i] : "";
    }

    /// <summary>
    /// The frame of a picture of <paramref name="width"/> × <paramref name="height"/> pixels: the largest size
    /// inside <see cref="maxW"/> × <see cref="maxH"/> with the picture's aspect ratio, at most twice its
    /// pixel size, in whole units (rounded down).
    /// </summary>
    public static (int Width, int Height) FitFrame(int width, int height, int maxWidth = 1024, int maxHeight = 600)
    {
        if (width <= 0 || height <= 0 || maxWidth <= 0 || maxHeight <= 0) return ((int)MissingFrame.X, (int)MissingFrame.Y);
        // at twice the size it still fits: done, exactly
        if (2L * width <= maxWidth && 2L * height <= maxHeight) return (2 * width, 2 * height);
        // otherwise the tighter side reaches its limit and the other follows, in exact integers
        if ((long)maxWidth * height <= (long)maxHeight * width)
            return (maxWidth, (int)Math.Max(1, (long)maxWidth * height / width));
        return ((int)Math.Max(1, (long)maxHeight * width / height), maxHeight);
    }

    /// <summary>Sizes the picture frame for the picture (the fixed frame for a missing one).</summary>
    public void ResizeImageRect(Texture? _texture)
    {
        var (w, h) = _texture == null ? ((int)MissingFrame.X, (int)MissingFrame.Y) : FitFrame(_texture.Width, _texture.Height, maxW, maxH);
        ImageRect.SizeDelta = new Vector2(w, h);
    }

    protected override IEnumerator<object?> ShowResultAndNextRound(bool success)
    {
        ShowVerdict(success);
        yield return Wait.Seconds(ResultSeconds);
        resultImageArr[success ? 0 : 1].SetActive(false);
        AW_GO.SetActive(false);
        AfterAnswer();
    }

    private void ShowVerdict(bool success)
    {
        AW_Title.Text = success ? Str_Right : Str_Wrong;
        AW_Title.Color = success ? Palette.MintDeep : Palette.PinkDeep;
        AW_Sub.Text = currentItem?.Desc ?? "";
        AW_GO.SetActive(true);
        var mark = resultImageArr[success ? 0 : 1];
        mark.SetActive(true);
        mark.Scale = new Vector2(0.6f);
        Tween.Scale(mark, 1f, 0.25f, Ease.OutBack);
    }

    // ---- the gallery ----

    /// <summary>
    /// A round as the player sees it, with fixture data and no server: the question (answer -1), or the
    /// display after a right (answer = the right button) or wrong answer.
    /// </summary>
    internal void ShowForGallery(Quiz quiz, Texture picture, int answer)
    {
        Init();
        base.Show();
        groupArr = [quiz.Group];
        currentItem = quiz;
        round = 4;
        title.Init();
        title.SetUp(1, 0.9f);
        title.Success();
        title.SetUp(2, 0.75f);
        title.Success();
        title.SetUp(3, 0.5f);
        title.Success();
        Life = 2;
        title.SetUp(round, quiz.AnswerRate());
        var answers = quiz.Answers();
        (answers[0], answers[2]) = (answers[2], answers[0]);
        answer_Btn_Index = 2;
        ResizeImageRect(picture);
        ShowQuestion(quiz, answers, picture);
        presenterText.Text = quiz.UID.Length == 0 ? Str_Compiler : "별빛소녀";
        contentGO.SetActive(true);
        SetTimeBar(0.62f);
        if (answer < 0) return;
        var success = answer == answer_Btn_Index;
        if (success) ChoiseBtnArr[answer].EffectRight();
        else ChoiseBtnArr[answer].EffectWrong();
        SetTimeBar(0.48f);
        ShowVerdict(success);
    }
}
