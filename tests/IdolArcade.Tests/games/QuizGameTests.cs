/*
 * Plays whole quiz games through the real screens and checks what a player gains or loses: lives,
 * the heart, mission progress, coins, cleared keys and the shared answer counters. A test stores
 * quizzes through QuizRig, opens the game and hands Play a script of moves, then waits for the
 * summary before reading results. Values such as hearts and the mission are noted before the game
 * and compared as differences. Counter updates finish on their own schedule, so SettleCounters
 * comes before any counter is read. The last two tests leave the screen out and call the backend's
 * CountAnswer directly.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using IdolArcade.App;
using IdolArcade.Games;
using IdolArcade.Main;
using IdolArcade.Tests.Groups;
using static IdolArcade.Tests.Main.MainKit;

namespace IdolArcade.Tests.Games;

public class QuizGameTests
{
    [Fact]
    public void The_game_list_opens_the_quiz_which_plays_ready_go_and_rounds_into_the_summary()
    {
        using var rig = QuizRig.Start();
        rig.PutQuizzes("A", 3);
        var hearts = rig.Home.Energy;
        var mission = rig.MissionValue;
        var entry = Item(TypeOfGame.Quiz);
        // The entry may lie outside the visible part of the list, and a tap needs it on screen.
        ScrollTo(rig.F, entry);
        Tap(rig.F, entry.playBtn.Node);
        rig.Choose("A");
        Assert.True(rig.F.StepUntil(() => rig.Asking));
        GroupsKit.Answer(rig.F, true);

        Assert.True(rig.F.StepUntil(() => QuizCanvas.Exists && rig.Quiz.Node.ActiveSelf), "the quiz did not open");
        // Both signs are gone again by the time an answer is accepted, so the polling condition
        // latches each one when it sees it.
        bool sawReady = false, sawGo = false;
        Assert.True(rig.F.StepUntil(() =>
        {
            sawReady |= rig.Quiz.readyGo.ReadyTransform.ActiveSelf;
            sawGo |= rig.Quiz.readyGo.GoTransform.ActiveSelf;
            return rig.Quiz.canSubmit;
        }, 20_000));
        Assert.True(sawReady && sawGo, "READY and GO were not both shown");
        Assert.False(rig.Quiz.readyGo.IsShowing);
        Assert.Equal(hearts - 1, rig.Home.Energy);

        // round 1: the banner (64 x 36) at twice its size, the group line, the operators' mark, four answers
        var quiz = rig.Quiz.curQuiz!;
        Assert.Equal("1 ROUND", rig.Quiz.title.roundText.Text);
        Assert.Equal(new Vector2(128, 72), rig.Quiz.ImageRect.SizeDelta);
        Assert.Equal(64, rig.Quiz.quizRawImage.Texture!.Width);
        // The fixture quiz has an empty UID, so the fixed mark stands where a player's nickname
        // would be.
        Assert.Equal(QuizCanvas.Str_Compiler, rig.Quiz.presenterText.Text);
        // Both sides are sorted because the answers are placed on the buttons in random order; the
        // next check ties the right one to answer_Btn_Index.
        Assert.Equal(quiz.Answers().Order(StringComparer.Ordinal), rig.Quiz.ChoiseBtnArr.Select(b => b.BodyText).Order(StringComparer.Ordinal));
        Assert.Equal(quiz.R, rig.Quiz.ChoiseBtnArr[rig.Quiz.answer_Btn_Index].BodyText);
        var drawn = string.Concat(rig.F.Host.DrawnTexts());
        // drawn word by word: the group line, then the question with its escaped line break made real
        Assert.Contains("[A]A퀴즈" + quiz.Key + "두번째줄", drawn);
        Assert.Contains("\n두 번째 줄", rig.Quiz.quizText.Text);

        // Two right and one wrong: the game runs out of quizzes with lives left, and the numbers 2
        // below follow from this script.
        Assert.Equal(3, rig.Play("RWR"));
        rig.WaitSummary();
        // one group: no bonus; a new player has no favourite, so the points come as coins on top of the game's
        Assert.StartsWith("라운드 보상 (2/20)", rig.Summary.descText.Text);
        // XP is turned into coins at the price of a vote. The cast makes the product a long, so it
        // cannot overflow an int.
        var paid = rig.Quiz.title.TotalCoin + (long)rig.Quiz.title.TotalXp * AppManager.Economy.VoteCost;
        Assert.Equal(paid.ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Summary.coinText.Text);
        Assert.Equal(mission + 2, rig.MissionValue);
        Assert.Equal(2, rig.Home.GetAchv("Quiz", "A")!.Split(',').Length);

        rig.CloseSummary();
        Assert.False(rig.Quiz.Node.ActiveSelf);
        Assert.True(rig.Home.IsCanvasShown);
        // The main screen must be the last entry of UIList again; the back key then asks about
        // leaving the app, not the quiz.
        Assert.Same(rig.Home, rig.F.Manager.UIList[^1]);
        rig.F.Host.PressBack();
        Assert.True(rig.Asking);
        Assert.Equal("앱 종료", ConfirmWindow.Instance!.titleText.Text);
    }

    /// <summary>
    /// Three lives and MAX_ROUND set the limits. In RWRWRRW the third W comes in round 7 after four
    /// right answers: 7 played, 4 cleared. In RB the second round has begun when the player leaves,
    /// so it counts as played but not as cleared.
    /// </summary>
    [Theory]
    // items, moves, rounds played, how it ended, rounds cleared (the mission's progress)
    [InlineData(25, "RRRRRRRRRRRRRRRRRRRRRRRR", 20, "rounds", 20)]
    [InlineData(25, "WRRRRRRRRRRRRRRRRRRRRRRR", 20, "rounds", 19)]
    [InlineData(5, "RRRRRRRR", 5, "items", 5)]
    [InlineData(25, "RWRWRRW", 7, "lives", 4)]
    [InlineData(25, "TTTT", 3, "lives", 0)]
    [InlineData(25, "RB", 2, "back", 1)]
    public void A_game_ends_on_its_first_limit_and_reports_the_rounds_cleared(int items, string moves, int rounds, string end, int cleared)
    {
        using var rig = QuizRig.Start();
        rig.PutQuizzes("A", items);
        var hearts = rig.Home.Energy;
        var mission = rig.MissionValue;
        rig.Open("A");

        // Scripts may be longer than the game, because Play stops when no further question comes.
        rig.Play(moves);
        rig.WaitSummary();
        // Runs on past the end so that a second summary, if one were opened, would show in
        // ShownCount.
        rig.F.Host.Step(200);

        var q = rig.Quiz;
        Assert.Equal(rounds, q.RoundsPlayed);
        Assert.Equal(cleared, q.title.successCnt);
        // Works out the ending from the final state, with conditions that exclude one another, so
        // a game that stops in the right round for the wrong reason still fails. An unknown name
        // gives false.
        var how = end switch
        {
            "rounds" => q.RoundsPlayed == QuizCanvas.MAX_ROUND && q.Life > 0,
            "items" => q.candidates.Count == 0 && q.Life > 0 && q.RoundsPlayed < QuizCanvas.MAX_ROUND,
            "lives" => q.Life == 0,
            "back" => q.Life > 0 && q.candidates.Count > 0 && q.RoundsPlayed < QuizCanvas.MAX_ROUND,
            _ => false,
        };
        Assert.True(how, $"the game did not end by {end}: round {q.RoundsPlayed}, life {q.Life}, left {q.candidates.Count}");
        Assert.Equal(mission + cleared, rig.MissionValue);
        Assert.Equal(hearts - 1, rig.Home.Energy);
        Assert.Equal(1, rig.Summary.ShownCount);
        Assert.False(q.IsRunning);
    }

    [Fact]
    public void Groups_with_nothing_to_play_take_no_heart_and_earn_no_group_bonus()
    {
        using var rig = QuizRig.Start();
        var hearts = rig.Home.Energy;
        rig.Open("B");
        Assert.True(rig.F.StepUntil(() => NoticeWindow.Exists && NoticeWindow.Instance!.Node.ActiveSelf));
        Assert.Equal(QuizCanvas.Str_NoContentTitle, NoticeWindow.Instance!.TitleText.Text);
        // Gives a late start the chance to show itself before the checks that nothing started and
        // no heart was taken.
        rig.F.Host.Step(30);
        Assert.False(rig.SummaryShown);
        Assert.False(rig.Quiz.IsRunning);
        Assert.Equal(hearts, rig.Home.Energy);
        NoticeWindow.Instance.Hide();

        // one group to play and one empty: the bonus counts only the group that played
        rig.PutQuizzes("A", 3);
        rig.Open("A/B");
        rig.Play("RRR");
        rig.WaitSummary();
        Assert.Equal(hearts - 1, rig.Home.Energy);
        // Two groups were chosen, but the empty one adds nothing to the bonus.
        Assert.Contains("(+0%) : + 0", rig.Summary.descText.Text);
    }

    /// <summary>
    /// A timeout counts as a wrong answer. Once key 5 is among the cleared keys, the counters stay
    /// at 30 and 10, yet a miss still costs a life and a right answer still pays.
    /// </summary>
    [Theory]
    // cleared in an earlier game, the move → RC, WC, lives, the stored keys, coins paid
    [InlineData(false, 'R', 31, 10, 3, "5", true)]
    [InlineData(false, 'W', 30, 11, 2, null, false)]
    [InlineData(false, 'T', 30, 11, 2, null, false)]
    [InlineData(true, 'R', 30, 10, 3, "3,5", true)]
    [InlineData(true, 'W', 30, 10, 2, "3,5", false)]
    [InlineData(true, 'T', 30, 10, 2, "3,5", false)]
    public void An_answer_counts_once_per_player_until_cleared_and_the_round_pays_its_reward(
        bool clearedBefore, char move, long rc, long wc, int lives, string? stored, bool paid)
    {
        using var rig = QuizRig.Start();
        // A single quiz, so one move ends the game. Its counts give 30 / (30 + 10) = 0.75, the
        // share behind the reward band used below.
        rig.PutData("A", new JsonObject { ["5"] = QuizRig.QuizJson("A", "5", rc: 30, wc: 10) });
        // Must be in place before the game opens, so that the quiz already counts as cleared when
        // it is answered.
        if (clearedBefore) MainCanvas.Instance!.achvDic[MainCanvas.AchvKey("Quiz", "A")] = "3,5";
        rig.Open("A");

        Assert.Equal(1, rig.Play(move.ToString()));
        var q = rig.Quiz;
        // A timeout presses nothing; -1 matches no button, so all four must keep their normal
        // colour. After a wrong answer the right button keeps it too.
        var pressed = move switch { 'R' => rig.RightButton, 'W' => rig.WrongButton, _ => -1 };
        for (var i = 0; i < 4; i++)
        {
            var b = q.ChoiseBtnArr[i];
            var expected = i != pressed ? b.NormalColor : move == 'R' ? b.RightColor : b.WrongColor;
            Assert.Equal(expected, b.EffectColor);
        }
        Assert.True(q.AW_GO.ActiveSelf);
        Assert.Equal(move == 'R' ? QuizCanvas.Str_Right : QuizCanvas.Str_Wrong, q.AW_Title.Text);
        Assert.Equal("설명 5", q.AW_Sub.Text);

        rig.WaitSummary();
        rig.SettleCounters();
        Assert.Equal(rc, rig.Counter("Quiz/A/Data/5/RC"));
        Assert.Equal(wc, rig.Counter("Quiz/A/Data/5/WC"));
        Assert.Equal(lives, q.Life);
        Assert.Equal(stored, rig.Home.GetAchv("Quiz", "A"));
        // band 1 (0.75): the round table's first entry plus band 1's extra
        var app = rig.F.Manager;
        // One cleared round takes entry 0 of the round table plus entry 1 of the level table. A
        // miss earns nothing, as no other round follows.
        Assert.Equal(paid ? app.RoundReward_Coin[0] + app.LevelReward_Coin[1] : 0, q.title.TotalCoin);
        Assert.Equal(paid ? app.RoundReward_XP[0] + app.LevelReward_XP[1] : 0, q.title.TotalXp);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Offline_a_quiz_that_cannot_read_its_content_says_so_and_goes_back_with_the_heart_kept(bool overlayUp)
    {
        using var rig = QuizRig.Start();
        rig.PutQuizzes("A", 5);
        var hearts = rig.Home.Energy;
        rig.F.App.Network.IsReachable = false;
        // Takes the place of the rig's hook: content reads fail on each attempt, and ContentReads
        // is not counted in this test.
        rig.F.App.CloudLink.FailWhen = op => op == "GetAllQuizData";
        rig.Open("A");
        Assert.True(rig.F.StepUntil(() => ErrorNoticeWindow.Instance is { IsShowing: true }, 600), "no network notice");
        Assert.Equal(ErrorNotice.NotNetwork, ErrorNoticeWindow.Instance!.Kind);
        Assert.True(rig.F.StepUntil(() => !rig.Quiz.Node.ActiveSelf, 60), "the empty quiz screen stayed open");
        Assert.False(rig.Quiz.IsRunning);
        Assert.Equal(hearts, rig.Home.Energy);
        Assert.False(AppManager.Loading!.ActiveSelf);

        // whatever else is busy meanwhile, the notice lies above the busy overlay and takes the tap
        if (overlayUp) AppManager.Loading.SetActive(true);
        // The tap goes through the screen, so with the overlay up it reaches the button only if
        // the notice lies on top; the next line proves that it did.
        Tap(rig.F, ErrorNoticeWindow.Instance.okBtn.Node);
        Assert.False(ErrorNoticeWindow.Instance.IsShowing);
        AppManager.Loading.SetActive(false);

        // back online, the same start plays and then takes the heart
        rig.F.App.Network.IsReachable = true;
        // Reads succeed again, and since the failed game kept nothing, this one can fetch the
        // group afresh.
        rig.F.App.CloudLink.FailWhen = _ => false;
        rig.Open("A");
        Assert.True(rig.WaitQuestion());
        Assert.Equal(hearts - 1, rig.Home.Energy);
    }

    [Fact]
    public void Sixteen_answers_at_once_are_all_counted_and_a_missing_counter_starts_at_one()
    {
        using var rig = QuizRig.Start();
        var first = QuizRig.QuizJson("A", "0", rc: 5);
        // Removed, not set to zero, to show that a record without the counter still parses and can
        // be counted.
        first.Remove("WC");
        rig.PutData("A", new JsonObject { ["0"] = first });
        var quiz = Assert.Single(rig.F.Finish(rig.F.Backend.Games.Quizzes("A"))!);

        // Holds the threads until all 16 have arrived, so that their updates to the same two
        // counters really compete.
        using var go = new Barrier(16);
        var threads = Enumerable.Range(0, 16).Select(i => new Thread(() =>
        {
            go.SignalAndWait();
            // False for i = 0, 4, 8 and 12: four wrong answers and twelve right ones. The result
            // is dropped, so joining the threads does not mean the counts are stored;
            // SettleCounters waits for that.
            _ = rig.F.Backend.Games.CountAnswer(quiz, i % 4 != 0);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        rig.SettleCounters();

        // The stored 5 plus 12. The missing WC is taken as zero and ends at 4, so no update was
        // lost.
        Assert.Equal(5 + 12, rig.Counter("Quiz/A/Data/0/RC"));
        Assert.Equal(4, rig.Counter("Quiz/A/Data/0/WC"));
    }

    [Fact]
    public void A_counter_that_is_not_a_number_is_left_alone()
    {
        using var rig = QuizRig.Start();
        rig.PutData("A", new JsonObject { ["0"] = QuizRig.QuizJson("A", "0") });
        // The value is JSON text, so the inner quotes make it a string node. Raw returns JSON too,
        // which is why the check below has the same quotes.
        Put(rig.F, "Quiz/A/Data/0/WC", "\"lots\"");
        // Group and Key are enough here, as they name the node whose counter is to change.
        var quiz = new Quiz { Group = "A", Key = "0" };
        _ = rig.F.Backend.Games.CountAnswer(quiz, false);
        rig.SettleCounters();
        Assert.Equal("\"lots\"", Raw(rig.F, "Quiz/A/Data/0/WC"));
        // The counter is refused with a log line, not an exception, and the line names the path so
        // the bad node can be found.
        Assert.Contains(rig.BackendLog.Lines, l => l.Contains("Quiz/A/Data/0/WC", StringComparison.Ordinal) && l.Contains("not a number", StringComparison.Ordinal));
    }
}
