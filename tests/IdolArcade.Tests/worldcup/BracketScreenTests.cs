/*
 * Plays World Cup brackets through the screens and checks what a finished, quit or late play
 * leaves behind: the winner's count, the player's mark on the cup, and the coins. Each test starts
 * a CupRig with its own cups, opens the catalogue, starts a cup and then picks sides match by
 * match. A match must be ready before a pick counts, which is why the loops call WaitForMatch
 * before each SubmitAnswer. Stored values are compared as raw text, and null means nothing was
 * written.
 */
using IdolArcade.App;
using IdolArcade.WorldCups;
using static IdolArcade.Tests.Main.MainKit;
using static IdolArcade.Tests.WorldCups.CupRig;

namespace IdolArcade.Tests.WorldCups;

public class BracketScreenTests
{
    /// <summary>
    /// Runs one cup twice. The first finish writes the count and the mark and pays 300 coins; the
    /// second adds to a count but pays nothing.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_play_counts_its_winner_marks_the_cup_pays_once_and_replays_count_again(int side)
    {
        using var rig = CupRig.Start(Cups(Cup("All", rwd: 300)));
        var start = rig.Coins;
        rig.OpenCatalogue();
        Assert.Equal(CupRow.JOIN, rig.Row("All").startBtnText.Text);
        Assert.Equal("최초 참여 보상 : 300G", rig.Row("All").rewardText.Text);
        rig.StartCup("All");
        rig.WaitForMatch();
        // Read before playing, because each pick removes a candidate from cndd.
        var first = side == 0 ? rig.Bracket.cndd[0] : rig.Bracket.cndd[^1];
        rig.PlayBracket(side);

        // always the same side: the first (or last) candidate of the draw wins
        Assert.True(Shown(rig.Results) && Shown(rig.Winner));
        Assert.Equal(first, rig.Winner.nameText.Text);
        // The two Replace calls strip the quotes, leaving the name and the number bare in the
        // expected sentence.
        Assert.Equal($"'{first}'의 '1'번째 우승입니다!".Replace("'" + first + "'", first).Replace("'1'", "1"), rig.Winner.descText.Text);
        Assert.Equal("1", rig.Stored($"WorldCup/Rank/All/{first}"));
        // The mark's value is 0, so having played is told by the node being there, not by its
        // number.
        Assert.Equal("0", rig.Stored(MyNode(rig.F) + "/WorldCup/All"));
        Assert.Equal(start + 300, rig.Coins);
        Assert.Equal(start + 300, Home.Coin);
        Assert.True(rig.Winner.ShowsReward);
        Assert.Equal(CupRow.RETRY, rig.Row("All").startBtnText.Text);
        // "again" does not promise the first finish's reward a second time
        Assert.Equal("최초 참여 보상 : 300G (받음)", rig.Row("All").rewardText.Text);
        // the results hold the player's own win, marked
        Assert.True(rig.F.StepUntil(() => !rig.Results.IsLoading && rig.Results.ShownRows.Any()));
        Assert.Contains(rig.Results.ShownRows, r => r.entry!.Name == first && r.myPick.ActiveSelf);

        rig.Winner.OnClick();
        rig.Results.Hide();
        rig.StartCup("All");
        rig.PlayBracket(side);
        var second = rig.Winner.nameText.Text;
        // The replay may end on another winner, whose own count then starts at 1; the same winner
        // goes from 1 to 2.
        Assert.Equal(second == first ? "2" : "1", rig.Stored($"WorldCup/Rank/All/{second}"));
        Assert.Equal(start + 300, rig.Coins);
        Assert.False(rig.Winner.ShowsReward);
    }

    /// <summary>
    /// Plays 32 candidates down to one while sending three submits per match, and records the stage
    /// label and the dots before each pick.
    /// </summary>
    [Fact]
    public void Stages_are_announced_with_their_dots_and_double_taps_count_once()
    {
        using var rig = CupRig.Start(Cups(Cup("Boys", isGroup: false, sex: 1)));
        rig.OpenCatalogue();
        rig.StartCup("Boys", "B1,B2");
        var labels = new List<string>();
        var dots = new List<(int, int)>();
        var picks = 0;
        while (true)
        {
            rig.WaitForMatch();
            // Round is 0 at the first match of a stage, so each stage adds one label.
            if (rig.Bracket.round == 0) labels.Add(rig.Bracket.fadeOut.text.Text);
            dots.Add(rig.Bracket.pageNavi.State);
            // Taken before the pick, so 2 here means the final is being played.
            var left = rig.Bracket.cndd.Count;
            // two taps in one frame, then one more during the effect: one pick
            rig.Bracket.SubmitAnswer(0);
            rig.Bracket.SubmitAnswer(1);
            rig.F.Host.Step();
            rig.Bracket.SubmitAnswer(1);
            // Only one candidate may go, although three submits were sent.
            Assert.Equal(left - 1, rig.Bracket.cndd.Count);
            picks++;
            if (left == 2) break;
        }
        // Every pick drops one candidate: 32 - 1 = 31, or 16 + 8 + 4 + 2 + 1 matches over five
        // stages.
        Assert.Equal(31, picks);
        Assert.Equal(["32강", "16강", "4강", "준결승", "결승"], labels);
        // The pair is the stage's number of matches and the current one. The first stage fills
        // indexes 0 to 15, the second starts at 16, and the final is index 30.
        Assert.Equal((16, 1), dots[0]);
        Assert.Equal((16, 16), dots[15]);
        Assert.Equal((8, 1), dots[16]);
        Assert.Equal((1, 1), dots[30]);
        Assert.True(rig.F.StepUntil(() => Shown(rig.Winner)));
        Assert.Matches("^B[0-9]+_m[0-9]$", rig.Winner.nameText.Text);
    }

    [Theory]
    [InlineData(true)]  // yes: the play is quit and nothing is written
    [InlineData(false)] // no: the play goes on to its end
    public void The_quit_question_open_when_the_last_pick_ends_decides_whether_anything_is_written(bool quit)
    {
        using var rig = CupRig.Start(Cups(Cup("All")));
        var start = rig.Coins;
        rig.OpenCatalogue();
        rig.StartCup("All");
        while (true)
        {
            rig.WaitForMatch();
            // Leaves the loop with the final on screen and not yet answered.
            if (rig.Bracket.cndd.Count == 2) break;
            rig.Bracket.SubmitAnswer(0);
        }
        // The final pick and the back press come with no frame between them, so the question opens
        // while the pick's effect is still running.
        rig.Bracket.SubmitAnswer(0);
        rig.F.Host.PressBack();
        rig.F.Host.Step();
        Assert.True(rig.Asking);
        // the pick's second runs out under the question
        rig.F.Host.StepSeconds(2f);
        // The open question holds the ending back: the bracket stays up and no winner is counted
        // yet.
        Assert.True(Shown(rig.Bracket));
        Assert.Null(rig.Stored("WorldCup/Rank/All"));
        IdolArcade.Tests.Groups.GroupsKit.Answer(rig.F, yes: quit);
        if (quit)
        {
            // Gives a delayed ending time to show itself before the checks that nothing was
            // written.
            rig.F.Host.StepSeconds(1f);
            Assert.False(Shown(rig.Bracket));
            Assert.False(Shown(rig.Winner));
            Assert.Null(rig.Stored("WorldCup/Rank/All"));
            Assert.Null(rig.Stored(MyNode(rig.F) + "/WorldCup"));
            Assert.Equal(start, rig.Coins);
            Assert.Equal(CupRow.JOIN, rig.Row("All").startBtnText.Text);
        }
        else
        {
            Assert.True(rig.F.StepUntil(() => Shown(rig.Winner)));
            Assert.NotNull(rig.Stored("WorldCup/Rank/All"));
            // The cup was made without naming a reward, so the 300 is the Cup helper's default.
            Assert.Equal(start + 300, rig.Coins);
        }
    }

    /// <summary>
    /// Once the result is being submitted, back must neither open the quit question nor stop the
    /// winner screen from coming.
    /// </summary>
    [Fact]
    public void Back_while_the_winner_is_counted_neither_quits_nor_loses_the_end()
    {
        using var rig = CupRig.Start(Cups(Cup("All")));
        rig.OpenCatalogue();
        rig.StartCup("All");
        while (true)
        {
            rig.WaitForMatch();
            // Read before the pick, which takes one candidate away.
            var last = rig.Bracket.cndd.Count == 2;
            rig.Bracket.SubmitAnswer(1);
            if (last) break;
        }
        // Submitting may be over within a step, so an already shown winner also ends the wait.
        Assert.True(rig.F.StepUntil(() => rig.Bracket.State == BracketState.Submitting || Shown(rig.Winner)));
        rig.Bracket.OnBackBtn();
        Assert.False(rig.Asking);
        Assert.True(rig.F.StepUntil(() => Shown(rig.Winner)));
        Assert.False(Shown(rig.Bracket));
        Assert.Equal("1", rig.Stored("WorldCup/Rank/All/" + rig.Winner.nameText.Text));
    }

    /// <summary>
    /// The cup is open when the play starts and past its deadline when it ends. The 500 coins are
    /// not paid, yet the winner is counted and the cup is marked as played.
    /// </summary>
    [Fact]
    public void A_run_that_crosses_the_deadline_is_judged_at_its_finish()
    {
        using var rig = CupRig.Start(Cups(Cup("Soon", dl: "2026-12-23", rwd: 500)));
        var start = rig.Coins;
        rig.OpenCatalogue();
        rig.StartCup("Soon");
        rig.WaitForMatch();
        // midnight passes during the play
        rig.Now = new DateTime(2026, 12, 24, 0, 0, 5);
        rig.PlayBracket(0);
        Assert.Equal(start, rig.Coins);
        Assert.False(rig.Winner.ShowsReward);
        Assert.Equal("0", rig.Stored(MyNode(rig.F) + "/WorldCup/Soon"));
        Assert.NotNull(rig.Stored("WorldCup/Rank/Soon"));
    }

    /// <summary>
    /// Both cups are past the same deadline, but only the locked one is closed; the other can still
    /// be started.
    /// </summary>
    [Fact]
    public void A_locked_cup_past_its_deadline_is_closed_and_candidates_without_pictures_play()
    {
        using var rig = CupRig.Start(Cups(Cup("Old", dl: "2026-12-20", locked: true), Cup("Open", dl: "2026-12-20")));
        rig.OpenCatalogue();
        var old = rig.Row("Old");
        Assert.Equal((CupRow.DEAD, false), (old.startBtnText.Text, old.startBtn.Interactable));
        // Calls the handler directly, past the disabled button, so the handler itself has to
        // refuse: no bracket and no group picker.
        old.OnClickBtn();
        rig.F.Host.Step();
        Assert.False(Shown(rig.Bracket));
        Assert.False(IdolArcade.Tests.Groups.GroupsKit.Picker.IsAsking);

        rig.StartCup("Open");
        var seen = 0;
        while (seen < 4)
        {
            rig.WaitForMatch();
            // A candidate without a picture address would never get HasPicture, so the second
            // condition ends the wait for it.
            rig.F.Settle(() => rig.Bracket.Pick1.HasPicture || !rig.Hub.WolrdCupProfileUrlDic.ContainsKey(rig.Bracket.Pick1.Candidate));
            // every third group has no picture: it still plays, on the stand-in
            var noPicture = !rig.Hub.WolrdCupProfileUrlDic.ContainsKey(rig.Bracket.Pick1.Candidate);
            Assert.Equal(noPicture, rig.Bracket.Pick1.standIn.ActiveSelf);
            Assert.Equal(rig.Bracket.Pick1.Candidate, rig.Bracket.Pick1.label.Text);
            rig.Bracket.SubmitAnswer(0);
            seen++;
        }
    }
}
