using IdolArcade.App;
using IdolArcade.Games;

namespace IdolArcade.Tests.Games;

/// <summary>
/// The end and replay questions as a state machine: taps in every order against answers that arrive late,
/// a play that ends under its question, and a screen reset under a question.
/// </summary>
public class PlayQuestionsTests
{
    // one scripted screen: what the questions did is written to Log
    private sealed class Screen
    {
        public readonly List<string> Log = [];
        public readonly Queue<TaskCompletionSource<bool>> Open = new();
        public bool Playing;
        public bool Shown = true;
        public bool Hearts = true;
        public readonly PlayQuestions Questions;

        public Screen(bool withReplay = true)
        {
            Questions = new PlayQuestions(new PlayQuestions.Hooks
            {
                Ask = kind =>
                {
                    Log.Add("ask " + kind);
                    // as the window does: a newer question answers the older one with cancel
                    while (Open.TryDequeue(out var older)) older.TrySetResult(false);
                    var answer = new TaskCompletionSource<bool>();
                    Open.Enqueue(answer);
                    return answer.Task;
                },
                Dismiss = () =>
                {
                    Log.Add("dismiss");
                    while (Open.TryDequeue(out var open)) open.TrySetResult(false);
                },
                Playing = () => Playing,
                Shown = () => Shown,
                Close = () => Log.Add("close"),
                EndPlay = () => { Log.Add("end"); Playing = false; },
                Replay = withReplay ? () => { Log.Add("replay"); Playing = true; } : null,
                CanPay = () => Hearts,
                CannotPay = () => Log.Add("no heart"),
            });
        }

        public void Do(string step)
        {
            switch (step)
            {
                case "back": _ = Questions.Back(); break;
                case "retry": _ = Questions.Replay(); break;
                case "yes": Open.Dequeue().SetResult(true); break;
                case "no": Open.Dequeue().SetResult(false); break;
                // the play ends by itself (time, lives)
                case "over": Playing = false; Questions.PlayEnded(); break;
                case "reset": Playing = false; Questions.Reset(); break;
                case "hide": Shown = false; break;
                case "play": Playing = true; break;
                case "broke": Hearts = false; break;
                default: throw new ArgumentException(step);
            }
        }
    }

    public static TheoryData<string, string> Scripts => new()
    {
        // back during a play asks once, however often it is tapped
        { "play back back back yes", "ask GameOver, end" },
        { "play back no back yes", "ask GameOver, ask GameOver, end" },
        // back with nothing running closes
        { "back", "close" },
        // back while the replay question is open leaves it to its window
        { "retry back", "ask PlayGame" },
        { "retry back yes", "ask PlayGame, replay" },
        // a double tap on retry asks once and replays once
        { "retry retry yes", "ask PlayGame, replay" },
        // retry during a play (under the end question too) does nothing
        { "play retry", "" },
        { "play back retry no", "ask GameOver" },
        // the play ends under the end question: it is taken away and its late answer ends nothing
        { "play back over", "ask GameOver, dismiss" },
        { "play back over back", "ask GameOver, dismiss, close" },
        // the screen resets under a question: the answer belongs to nothing
        { "retry reset yes", "ask PlayGame" },
        { "play back reset play yes", "ask GameOver" },
        // and a new question after the reset is answered normally
        { "retry reset retry no retry yes", "ask PlayGame, ask PlayGame, ask PlayGame, replay" },
        // the screen closed while the replay question was open
        { "retry hide yes", "ask PlayGame" },
        // no heart: the notice, no question
        { "broke retry", "no heart" },
        // the player stops the play some other way while the question is open: a late yes ends nothing
        { "play back reset yes", "ask GameOver" },
        // after a replay, back asks again
        { "retry yes back yes", "ask PlayGame, replay, ask GameOver, end" },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Taps_in_any_order_ask_at_most_once_and_drop_late_answers(string script, string expected)
    {
        var screen = new Screen();
        foreach (var step in script.Split(' ')) screen.Do(step);
        Assert.Equal(expected, string.Join(", ", screen.Log));
    }

    [Fact]
    public void After_every_answer_the_machine_is_idle_again()
    {
        var screen = new Screen();
        foreach (var step in "play back no".Split(' ')) screen.Do(step);
        Assert.Equal(PlayQuestions.State.Idle, screen.Questions.Current);
        screen.Do("back");
        Assert.Equal(PlayQuestions.State.AskingEnd, screen.Questions.Current);
        screen.Do("over");
        Assert.Equal(PlayQuestions.State.Idle, screen.Questions.Current);
        screen.Do("retry");
        Assert.Equal(PlayQuestions.State.AskingReplay, screen.Questions.Current);
    }

    [Fact]
    public async Task A_screen_without_a_replay_question_refuses_one()
    {
        var screen = new Screen(withReplay: false);
        await Assert.ThrowsAsync<InvalidOperationException>(screen.Questions.Replay);
    }
}
