/*
 * Plays the card-pair game through its canvas, from stored photos and results to the score window,
 * using a CardPuzzleRig. Each test stores its photos, calls Show, and waits for WaitCards before
 * it touches a card, because photos load and cards are dealt over several frames. From there it
 * clears rounds, misses, presses back or lets the clock run out. The checks cover the hearts
 * taken, the cards on the board, the result counter and how often the summary appears.
 */
using IdolArcade.App;
using IdolArcade.Games;
using IdolArcade.Games.SameCard;
using IdolArcade.Main;
using static IdolArcade.Tests.Main.MainKit;

namespace IdolArcade.Tests.Games;

public sealed class SameCardGameTests
{
    [Fact]
    public void A_game_from_the_deal_through_three_rounds_to_the_timeout_and_the_score_window()
    {
        using var rig = CardPuzzleRig.Start();
        rig.PutFaces("A", 8);
        rig.PutResults("""{ "0": 50, "1": 30, "2": 20 }""");
        var hearts = rig.Home.Energy;
        rig.Cards.Show("A");

        for (var round = 1; round <= 3; round++)
        {
            Assert.True(rig.WaitCards(), $"round {round} did not start");
            var dealt = rig.Dealt;
            Assert.Equal(SameCardRules.GameLevel[round - 1], dealt.Length);
            // every card face down, every photo on exactly two cards, no card left over from before
            Assert.All(dealt, c => Assert.False(c.FaceShown));
            Assert.All(dealt.GroupBy(c => c.Name), g => Assert.Equal(2, g.Count()));
            // The canvas keeps a fixed set of card slots. Those the round doesn't need must be
            // inactive, or cards of an earlier round would still show.
            Assert.Equal(SameCardCanvas.CardSlots - dealt.Length, rig.Cards.cardItemArr.Count(c => !c.Node.ActiveSelf));
            // the clear rate of the round from the stored table: 0.5, 0.2, 0
            Assert.Equal(new[] { 3, 4, 4 }[round - 1], rig.Cards.title.gameLevel);
            if (round == 1) Assert.Equal(hearts - 1, rig.Home.Energy);
            rig.ClearRound();
            Assert.Equal(round, rig.Cards.title.successCnt);
        }
        Assert.True(rig.WaitCards());
        // The counter is named after the number of rounds cleared, so a game that times out in
        // round 4 adds to "3". That key is not in the stored table, hence the null handling below.
        var before = rig.Counter("SameCard/Result/3");
        var mission = Item(TypeOfGame.SameCard).mission!;
        var progress = mission.Value;
        // nobody plays round 4: the clock runs out
        rig.WaitSummary();
        Assert.Equal(1, rig.Summary.ShownCount);
        Assert.True(rig.F.StepUntil(() => rig.Counter("SameCard/Result/3") == (before ?? 0) + 1, 300), "the round reached was not counted");
        // The first three rounds have 6, 6 and 12 cards, which makes 3 + 3 + 6 = 12 pairs.
        var pairs = 3 + 3 + 6;
        // A combo mission advances by the pairs found, otherwise by the 3 rounds cleared, and
        // neither goes past the goal.
        Assert.Equal(Math.Min(mission.Goal, progress + (mission.Name == GameItem.Combo ? pairs : 3)), mission.Value);
        rig.WaitPaid();
    }

    [Theory]
    // nothing stored, zeros only, and a table with gaps: never 0/0, round 1 at the easiest band
    [InlineData(null)]
    [InlineData("""{ "0": 0, "1": 0 }""")]
    [InlineData("""{ "4": 7, "9": 2 }""")]
    [InlineData("""{ "0": "many", "x": 3 }""")]
    public void An_empty_or_gapped_result_table_starts_at_the_easiest_band(string? results)
    {
        using var rig = CardPuzzleRig.Start();
        rig.PutFaces("A", 6);
        rig.PutResults(results);
        rig.Cards.Show("A");
        Assert.True(rig.WaitCards());
        // In the gapped table all 9 games cleared at least round 1, so the rate is 9/9. Tables
        // with no usable count are treated as 100% as well.
        Assert.Equal(0, rig.Cards.title.gameLevel);
        Assert.Equal("(100%)", rig.Cards.title.answerRateText.Text);
    }

    [Theory]
    // two faces are too few for three pairs; with four, three failing downloads leave one
    [InlineData(2, -1)]
    [InlineData(3, 0)]
    public void Too_few_photos_say_so_and_take_no_heart(int faces, int failing)
    {
        using var rig = CardPuzzleRig.Start();
        // The last argument is the index of the photo whose download fails, -1 for none. Three
        // photos with photo 0 failing leave 2, one short of the three pairs round 1 needs.
        rig.PutFaces("A", faces, failing);
        var hearts = rig.Home.Energy;
        rig.Cards.Show("A");
        Assert.True(rig.F.StepUntil(() => rig.NoticeShown, 3_000), "no notice");
        Assert.Equal(SameCardCanvas.Str_FewPhotosTitle, NoticeWindow.Instance!.TitleText.Text);
        Assert.False(rig.Cards.IsRunning);
        Assert.False(rig.Cards.IsCanvasShown);
        // A heart taken late would show within these frames.
        rig.F.Host.Step(10);
        Assert.Equal(hearts, rig.Home.Energy);
    }

    [Fact]
    public void A_photo_that_cannot_be_had_is_replaced()
    {
        using var rig = CardPuzzleRig.Start();
        // Photo 2 of 4 fails, which leaves exactly the three that the first round needs.
        rig.PutFaces("A", 4, failing: 2);
        rig.Cards.Show("A");
        Assert.True(rig.WaitCards());
        Assert.DoesNotContain(CardPuzzleRig.FaceUrl("A", 2), rig.Dealt.Select(c => c.Name));
        Assert.Equal(3, rig.Dealt.Select(c => c.Name).Distinct().Count());
    }

    [Fact]
    public void A_missed_card_tapped_again_stays_up_and_counts_as_a_new_first()
    {
        using var rig = CardPuzzleRig.Start();
        rig.PutFaces("A", 6);
        rig.Cards.Show("A");
        Assert.True(rig.WaitCards());
        var (first, other) = rig.Miss();
        // A miss sets the run to -1, so the next find brings it to 0 and only the one after that
        // earns a combo.
        Assert.Equal(-1, rig.Cards.Play.ComboCount);
        rig.F.Host.StepSeconds(0.5f);
        // within the second before it turns back
        rig.TapCard(first);
        Assert.Equal(first.Slot, rig.Cards.Play.OpeningSlot);
        // This passes the moment both missed cards were due to turn back. The retapped one is now
        // the open card and must be spared, while the other turns.
        rig.F.Host.StepSeconds(2f);
        Assert.True(first.FaceShown);
        Assert.False(other.FaceShown);
        var twin = rig.Dealt.First(c => c != first && c.Name == first.Name);
        rig.TapCard(twin);
        Assert.True(rig.Cards.Play.IsFound(twin.Slot));
    }

    [Fact]
    public void The_back_key_and_the_timeout_end_the_game_once()
    {
        using var rig = CardPuzzleRig.Start();
        rig.PutFaces("A", 6);
        rig.Cards.Show("A");
        Assert.True(rig.WaitCards());
        rig.F.Host.PressBack();
        Assert.True(rig.F.StepUntil(() => ConfirmWindow.Instance!.Node.ActiveSelf, 30));
        // the clock keeps running under the question and runs out first
        rig.WaitSummary();
        Assert.False(ConfirmWindow.Instance!.Node.ActiveSelf);
        // The game is already over, so a further ending must not bring up a second summary.
        rig.Cards.GameOver();
        rig.F.Host.Step(5);
        Assert.Equal(1, rig.Summary.ShownCount);
        // Time ran out in round 1, so no round was cleared.
        Assert.Equal(0, rig.Cards.Play.LastRound);
    }

    [Fact]
    public void Ending_between_rounds_deals_nothing_more_and_a_retry_takes_another_heart()
    {
        using var rig = CardPuzzleRig.Start();
        rig.PutFaces("A", 8);
        var hearts = rig.Home.Energy;
        rig.Cards.Show("A");
        Assert.True(rig.WaitCards());
        rig.ClearRound();
        // the next round is being prepared: the back key, answered yes
        rig.F.Host.PressBack();
        Assert.True(rig.F.StepUntil(() => ConfirmWindow.Instance!.Node.ActiveSelf, 30));
        rig.F.Host.Tap("ConfirmWindow/MainRect/BottomRect/Submit");
        rig.WaitSummary();
        // Long enough for a round still in preparation to be dealt if the ending had not stopped
        // it.
        rig.F.Host.StepSeconds(5);
        Assert.Equal(6, rig.Dealt.Length);
        // The end came before round 2 was dealt, yet the cleared round 1 counts and is stored
        // under "1".
        Assert.Equal(1, rig.Cards.Play.LastRound);
        Assert.True(rig.F.StepUntil(() => rig.Counter("SameCard/Result/1") == 1, 300));
        rig.WaitPaid();

        rig.F.Host.Tap("ScoreWindow/MainRect/BottomRect/Retry");
        Assert.True(rig.F.StepUntil(() => ConfirmWindow.Instance!.Node.ActiveSelf, 60));
        rig.F.Host.Tap("ConfirmWindow/MainRect/BottomRect/Submit");
        Assert.True(rig.WaitCards());
        Assert.False(rig.SummaryShown);
        Assert.Equal(1, rig.Cards.Play.Round);
        // One heart for the first start and one for the retry, which begins again at round 1.
        Assert.Equal(hearts - 2, rig.Home.Energy);
    }
}
