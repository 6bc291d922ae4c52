/*
 * Plays one quiz post inside its row. OnLayoutLoaded must run once after binding and before
 * anything else, since it fills the button, label and image arrays the other methods use. Show
 * then lays out a post and records which shuffled slot is right, SubmitAnswer colours taps against
 * that slot, and Hide clears it when the row is reset. The row reads Height after Show to place
 * what follows.
 */
using System.Numerics;
using IdolArcade.App.Text;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Time;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Community;

/// <summary>A quiz post played in place: the question, four shuffled answers, the explanation after the right one. Nothing is counted.</summary>
public sealed class QuizViewer : Component, ILayoutLoaded
{
    public const float textHeightOffset = 80;
    public const float quizHeightOffset = 500;

    private static readonly Color Idle = new(236, 228, 255);
    private static readonly Color Right = new(140, 220, 190);
    private static readonly Color Wrong = new(255, 170, 190);

    [Bind("Question")] public Label questionText = null!;
    [Bind("QA")] public Node QA_GO = null!;
    [Bind("QA/Text")] public Label descText = null!;
    [Bind("QA")] public Button answerWindowBtn = null!;

    public readonly Button[] answers = new Button[4];
    public readonly Label[] answerTexts = new Label[4];
    public readonly Image[] answerBacks = new Image[4];
    public string[] choices = ["", "", "", ""];
    /// <summary>
    /// Slot of the right answer after the shuffle; -1 while no quiz is shown, which makes
    /// SubmitAnswer ignore taps.
    /// </summary>
    public int answer_Btn_Index = -1;

    /// <summary>The quiz part's height as last shown.</summary>
    public float Height { get; private set; }

    public void OnLayoutLoaded()
    {
        // the question keeps its "Q." size tag; what the player wrote is made literal inside it
        descText.RichText = false;
        for (var i = 0; i < answers.Length; i++)
        {
            var node = Node.Find("Answer" + i) ?? throw new LayoutException("QuizViewer needs Answer" + i);
            answers[i] = node.GetComponent<Button>()!;
            answerBacks[i] = node.GetComponent<Image>()!;
            answerTexts[i] = node.Find("Text")!.GetComponent<Label>()!;
            answerTexts[i].RichText = false;
            // Each handler needs its own copy: the loop variable is shared and would be 4 by the
            // time of a tap, which SubmitAnswer rejects.
            var index = i;
            answers[i].OnClick.AddListener(() => SubmitAnswer(index));
        }
        answerWindowBtn.OnClick.AddListener(ClickAnswerWindow);
    }

    public void Show(Feed feed, IRandomSource random)
    {
        Node.SetActive(true);
        questionText.Text = str_IntroQize + Platform.Text.RichText.Literal(feed.Q.ReplaceNewLine());
        // The width stays fixed and only the height follows the text, so a recycled row measures
        // afresh.
        var qh = questionText.GetPreferredHeight(questionText.Node.SizeDelta.X) + textHeightOffset;
        questionText.Node.SizeDelta = new Vector2(questionText.Node.SizeDelta.X, qh);
        // The right answer starts in slot 0, so its place must be looked up again once the shuffle
        // is done.
        choices = [feed.R, feed.W1, feed.W2, feed.W3];
        // shuffled by the game's random source, so a test can fix the order
        for (var i = choices.Length - 1; i > 0; i--)
        {
            var j = random.Next(i + 1);
            (choices[i], choices[j]) = (choices[j], choices[i]);
        }
        answer_Btn_Index = Array.IndexOf(choices, feed.R);
        for (var i = 0; i < answers.Length; i++)
        {
            answerTexts[i].Text = choices[i];
            // Two columns, two rows: i / 2 is integer division, so with qh = 200 slots 0 and 1 sit
            // at 220, slots 2 and 3 at 350, and Height becomes 500.
            answers[i].Node.AnchoredPosition = new Vector2(i % 2 == 0 ? -235 : 235, qh + 20 + i / 2 * 130);
        }
        descText.Text = feed.Desc.Length > 0 ? feed.Desc.ReplaceNewLine() : FeedViewer.Str_NoDesc;
        // The explanation starts where the first answer row does, so it opens over the answers and
        // adds nothing to Height.
        QA_GO.AnchoredPosition = new Vector2(0, qh + 20);
        InitEffect();
        Height = qh + 20 + 260 + 20;
    }

    private const string str_IntroQize = FeedViewer.str_IntroQize;

    public void SubmitAnswer(int submit)
    {
        if (submit < 0 || submit >= answers.Length || answer_Btn_Index < 0) return;
        if (submit == answer_Btn_Index)
        {
            answerBacks[submit].Color = Right;
            QA_GO.SetActive(true);
        }
        else answerBacks[submit].Color = Wrong;
    }

    public void ClickAnswerWindow()
    {
        QA_GO.SetActive(false);
        InitEffect();
    }

    private void InitEffect()
    {
        QA_GO.SetActive(false);
        foreach (var back in answerBacks) back.Color = Idle;
    }

    public void Hide()
    {
        InitEffect();
        answer_Btn_Index = -1;
        Node.SetActive(false);
    }
}
