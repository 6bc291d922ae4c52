/*
 * Runs the quiz game through a QuizRig and checks what happens when two events compete, or when
 * one comes after the round or game it belongs to. A test stores its quizzes, opens a group, waits
 * for a question, then steps the host frame by frame so that it controls which event lands first.
 * Results are read from the quiz's own state (Life, RoundsPlayed, title), the summary window and
 * the stored counters. Counters, payments and network answers settle later than the screen, so the
 * tests wait for them before comparing.
 */
using System.Text.Json.Nodes;
using IdolArcade.App;
using IdolArcade.Games;
using IdolArcade.Images;
using IdolArcade.Platform.Net;
using IdolArcade.Tests.Images;
using Color = IdolArcade.Platform.Graphics.Color;

namespace IdolArcade.Tests.Games;

public class QuizRaceTests
{
    /// <summary>
    /// Starts a game whose three quizzes each carry 30 right and 10 wrong answers, and returns once
    /// a question is up. The caller owns the rig and has to dispose it.
    /// </summary>
    private static QuizRig OneRoundOpen()
    {
        var rig = QuizRig.Start();
        rig.PutQuizzes("A", 3, rc: 30, wc: 10);
        rig.Open("A");
        Assert.True(rig.WaitQuestion());
        return rig;
    }

    /// <summary>
    /// Sends a real press through the scene, so the button's own handling decides whether it
    /// counts. No frame is stepped here, which lets two calls in a row hit the same round.
    /// </summary>
    private static void PressAt(QuizRig rig, int button)
    {
        var scene = rig.F.App.Scene;
        // ScreenRect is read next, so the layout has to be brought up to date first.
        scene.Layout();
        var at = rig.Quiz.ChoiseBtnArr[button].Node.ScreenRect.Center;
        scene.PointerDown(at);
        scene.PointerUp(at);
    }

    [Theory]
    // two answers reach one round before the next frame: only the first counts
    [InlineData("right, then the timeout", true)]
    [InlineData("the timeout, then right", false)]
    [InlineData("right, then wrong", true)]
    [InlineData("wrong, then right", false)]
    public void Only_the_first_answer_of_a_round_counts(string race, bool rightWins)
    {
        using var rig = OneRoundOpen();
        var q = rig.Quiz;
        // Key and button indexes are taken now, because curQuiz and the right button belong to
        // this round and the next question replaces them.
        var key = q.curQuiz!.Key;
        var right = rig.RightButton;
        var wrong = rig.WrongButton;
        switch (race)
        {
            case "right, then the timeout":
                PressAt(rig, right);
                q.SubmitAnswer(-1);
                break;
            case "the timeout, then right":
                // Cuts the clock to 0.05 so the timeout comes within 10 frames. Waiting for
                // canSubmit to drop proves it was taken before the press.
                q.gameTime = 0.05f;
                Assert.True(rig.F.StepUntil(() => !q.canSubmit, 10));
                PressAt(rig, right);
                break;
            case "right, then wrong":
                PressAt(rig, right);
                PressAt(rig, wrong);
                break;
            default:
                PressAt(rig, wrong);
                PressAt(rig, right);
                break;
        }
        rig.F.Host.Step();

        Assert.Equal(rightWins ? 1 : 0, q.title.successCnt);
        // A game starts with 3 lives. A wrong answer and a timeout (submitted as -1) each cost
        // one, a right answer none.
        Assert.Equal(rightWins ? 3 : 2, q.Life);
        Assert.Equal(rightWins ? q.ChoiseBtnArr[right].RightColor : q.ChoiseBtnArr[right].NormalColor, q.ChoiseBtnArr[right].EffectColor);
        if (race.StartsWith("right", StringComparison.Ordinal)) Assert.Equal(q.ChoiseBtnArr[wrong].NormalColor, q.ChoiseBtnArr[wrong].EffectColor);
        // one answer display, so exactly one next round
        Assert.True(rig.WaitQuestion());
        // One more second gives a doubled answer display the time to start a third round, which
        // would push RoundsPlayed past 2.
        rig.F.Host.StepSeconds(1);
        Assert.Equal(2, q.RoundsPlayed);
        rig.SettleCounters();
        // From the stored 30 and 10, a right answer gives 31 and 10. A timeout is booked like a
        // wrong answer and gives 30 and 11.
        Assert.Equal(rightWins ? 31 : 30, rig.Counter($"Quiz/A/Data/{key}/RC"));
        Assert.Equal(rightWins ? 10 : 11, rig.Counter($"Quiz/A/Data/{key}/WC"));
    }

    [Theory]
    [InlineData("ready-go")]
    [InlineData("question")]
    [InlineData("answer display")]
    public void The_back_key_ends_the_game_once_and_nothing_of_it_runs_afterwards(string when)
    {
        using var rig = QuizRig.Start();
        rig.PutQuizzes("A", 5);
        // Read before the game opens, so the check at the end sees the whole gain of this game.
        var mission = rig.MissionValue;
        rig.Open("A");
        var q = rig.Quiz;
        if (when == "ready-go") Assert.True(rig.F.StepUntil(() => q.readyGo.IsShowing));
        else
        {
            // One round is played first, so the snapshot taken after the end differs from that of
            // a game that never began.
            rig.Play("R");
            Assert.True(rig.WaitQuestion());
            if (when == "answer display")
            {
                rig.TapButton(rig.RightButton);
                rig.F.Host.Step(10);
            }
        }
        rig.BackAndAnswer(true);
        rig.WaitSummary();
        // Tuples compare by value, so one assertion later shows that none of these five numbers
        // moved.
        var after = (q.RoundsPlayed, q.title.successCnt, q.title.TotalCoin, q.title.TotalXp, q.Life);

        // a tap that slips under the window, the timer's time, a second ending: none of them play or pay
        q.SubmitAnswer(q.answer_Btn_Index);
        q.SubmitAnswer(-1);
        rig.F.Host.StepSeconds(25);
        q.GameOver();
        rig.F.Host.Step();

        Assert.Equal(after, (q.RoundsPlayed, q.title.successCnt, q.title.TotalCoin, q.title.TotalXp, q.Life));
        Assert.False(q.canSubmit);
        Assert.Null(q.timer);
        Assert.False(q.readyGo.IsShowing);
        Assert.Equal(1, rig.Summary.ShownCount);
        // The mission grows by the right answers once. The second GameOver() must not add them
        // again.
        Assert.Equal(mission + after.successCnt, rig.MissionValue);
        Assert.True(rig.SummaryShown);
        Assert.False(rig.Asking);
    }

    [Fact]
    public void A_round_that_ends_while_the_quit_question_is_open_closes_the_question()
    {
        using var rig = QuizRig.Start();
        // With a single quiz, one timeout leaves nothing to ask and the game ends with 2 of 3
        // lives left.
        rig.PutQuizzes("A", 1);
        rig.Open("A");
        Assert.True(rig.WaitQuestion());
        rig.F.Host.PressBack();
        Assert.True(rig.F.StepUntil(() => rig.Asking, 30));
        // the timer keeps running under the question; the only item times out and the game ends by itself
        rig.WaitSummary();
        Assert.False(rig.Asking);
        Assert.Equal(2, rig.Quiz.Life);
        Assert.Equal(1, rig.Summary.ShownCount);
    }

    [Fact]
    public void A_picture_that_arrives_after_its_game_ended_does_not_land_in_the_next_one()
    {
        using var rig = QuizRig.Start();
        rig.PutData("A", new JsonObject { ["0"] = QuizRig.QuizJson("A", "0", url: "http://pics.test/slow.png") });
        rig.PutData("B", new JsonObject { ["0"] = QuizRig.QuizJson("B", "0", url: "http://pics.test/quick.png") });
        using var release = new ManualResetEventSlim();
        var slow = Pictures.Png(400, 300, new Color(250, 100, 100));
        rig.Net.RespondWith("http://pics.test/slow.png", () =>
        {
            // The answer is held until the test sets the event. The 30 second limit keeps a failed
            // test from holding the fetch for good.
            release.Wait(TimeSpan.FromSeconds(30));
            return FetchResult.Ok(slow);
        });
        rig.Net.Respond("http://pics.test/quick.png", Pictures.Png(30, 40, new Color(100, 250, 100)));

        rig.Open("A");
        // The request must be under way before the game is ended, or there would be no late
        // picture to test.
        Assert.True(rig.F.StepUntil(() => rig.Net.Calls("http://pics.test/slow.png") == 1));
        rig.BackAndAnswer(true);
        rig.WaitSummary();
        rig.CloseSummary();

        rig.Open("B");
        Assert.True(rig.WaitQuestion());
        release.Set();
        // the late picture has come and gone through the main loop
        Assert.True(rig.F.StepUntil(() => !ImageService.Instance!.DownloadingQueu.ContainsKey("http://pics.test/slow.png")));
        // Three more frames let a wrongly kept callback still write its picture before the checks.
        rig.F.Host.Step(3);

        Assert.Equal(30, rig.Quiz.quizRawImage.Texture!.Width);
        // The 30 by 40 picture is shown at twice its size with its 3:4 shape kept. The slow one
        // would give a width of 400 and another shape.
        Assert.Equal(new System.Numerics.Vector2(60, 80), rig.Quiz.ImageRect.SizeDelta);
        Assert.Equal("B", rig.Quiz.curQuiz!.Group);
    }

    [Fact]
    public void A_nickname_that_arrives_after_its_round_does_not_change_the_next_one()
    {
        using var rig = QuizRig.Start();
        rig.PutData("A", new JsonObject
        {
            ["0"] = QuizRig.QuizJson("A", "0", uid: "player00"),
            ["1"] = QuizRig.QuizJson("A", "1", uid: "player01"),
        });
        var nicknames = new Dictionary<string, string> { ["player00"] = "영이", ["player01"] = "일이" };
        foreach (var (uid, nickname) in nicknames) rig.PutNickname(uid, nickname);
        // each nickname read waits at the network edge until the test lets it go
        var asked = new List<TaskCompletionSource>();
        var gone = 0;
        // The hook already installed is kept and called from the new one, so its failures still
        // apply while reads are counted.
        var counting = rig.F.App.CloudLink.FailWhen;
        rig.F.App.CloudLink.FailWhen = op =>
        {
            if (op == "GetNickName") Interlocked.Increment(ref gone);
            return counting?.Invoke(op) == true;
        };
        rig.F.App.CloudLink.HoldWhen = op =>
        {
            if (op != "GetNickName") return null;
            // Continuations run asynchronously, so SetResult() only releases the read and does not
            // run its follow-up code inside the test's call.
            var held = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (asked) asked.Add(held);
            return held.Task;
        };
        rig.Open("A");
        Assert.True(rig.WaitQuestion());
        Assert.Single(asked);
        Assert.Equal("", rig.Quiz.presenterText.Text);
        rig.TapButton(rig.RightButton);
        Assert.True(rig.WaitQuestion());
        Assert.Equal(2, asked.Count);
        // The order of the two quizzes is not assumed; the expected name comes from the quiz now
        // on screen.
        var second = nicknames[rig.Quiz.curQuiz!.UID];

        // the second round's answer first, then the first round's late one
        asked[1].SetResult();
        Assert.True(rig.F.StepUntil(() => rig.Quiz.presenterText.Text.Length > 0));
        Assert.Equal(second, rig.Quiz.presenterText.Text);
        asked[0].SetResult();
        Assert.True(rig.F.Settle(() => Volatile.Read(ref gone) == 2));
        // the late read has gone out: its answer has time to come back and must change nothing
        Assert.False(rig.F.Settle(() => rig.Quiz.presenterText.Text != second, maxFrames: 100));
    }

    [Theory]
    // hearts before the first game → what the retry does
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void Retry_checks_the_hearts_like_a_first_start_and_hearts_never_go_negative(int hearts, bool plays)
    {
        using var rig = QuizRig.Start();
        rig.PutQuizzes("A", 1);
        rig.F.SetStoredHearts(hearts);
        // The stored hearts and the number the home screen holds are set together so that both
        // agree before the start.
        rig.Home.Energy = hearts;
        rig.Open("A");
        rig.Play("R");
        rig.WaitSummary();
        Assert.Equal(hearts - 1, rig.Home.Energy);

        // The payment has to be through before Retry is tapped. With 1 heart the first game leaves
        // 0 and the retry is refused; with 2 it leaves 1 and the retry spends it.
        rig.WaitPaid();
        rig.F.Host.Tap("ScoreWindow/MainRect/BottomRect/Retry");
        rig.F.Host.Step(3);
        if (!plays)
        {
            Assert.True(ErrorNoticeWindow.Instance!.IsShowing);
            Assert.Equal(ErrorNotice.LackOfEnergy, ErrorNoticeWindow.Instance.Kind);
            Assert.False(rig.Asking);
            Assert.False(rig.Quiz.IsRunning);
            Assert.True(rig.SummaryShown);
            // a start that skips the checks still never plays without a heart
            rig.F.Host.Tap("ErrorNoticeWindow/MainRect/BottomRect/Ok");
            rig.Quiz.Show("A");
            rig.F.Host.Step(30);
            Assert.False(rig.Quiz.IsRunning);
            Assert.Equal(0, rig.Home.Energy);
            return;
        }
        Assert.True(rig.Asking);
        // The quit question uses the same window, so the title shows that this is the question
        // about starting a game.
        Assert.Equal("게임 실행", ConfirmWindow.Instance!.titleText.Text);
        rig.F.Host.Tap("ConfirmWindow/MainRect/BottomRect/Submit");
        Assert.True(rig.WaitQuestion());
        Assert.False(rig.SummaryShown);
        Assert.Equal(1, rig.Quiz.RoundsPlayed);
        Assert.Equal(0, rig.Home.Energy);
    }
}
