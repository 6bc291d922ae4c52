/*
 * Plays grid cups through the real screens on a CupRig, from the catalogue to the grid, the winner
 * window and the results, and checks what reaches the stored data. The screens work over several
 * steps, so the tests wait with StepUntil before they read or tap. Coins, win counts and the
 * player's own node show whether a cup was recorded, paid or left without a trace.
 */
using IdolArcade.App;
using IdolArcade.WorldCups;
using static IdolArcade.Tests.Main.MainKit;
using static IdolArcade.Tests.WorldCups.CupRig;

namespace IdolArcade.Tests.WorldCups;

public class GridScreenTests
{
    /// <summary>
    /// Alternates the two prefixes over a shared number: four names are B0, G0, B1, G1.
    /// </summary>
    private static string[] Names(int n) => Enumerable.Range(0, n).Select(i => (i % 2 == 0 ? "B" : "G") + (i / 2)).ToArray();

    [Fact]
    public void A_grid_cup_plays_pages_then_a_final_and_counts_only_the_first_finish()
    {
        using var rig = CupRig.Start(Cups(Cup("Fixed", cndd: Names(20), rwd: 200)));
        var start = rig.Coins;
        rig.OpenCatalogue();
        rig.StartCup("Fixed");
        Assert.True(rig.F.StepUntil(() => Shown(rig.Grid) && !rig.Grid.IsLoading));
        var pages = new List<int>();
        string? titleOfFinal = null;
        while (true)
        {
            // Counts only the active items, since a short page such as the third, with two
            // candidates, leaves the others hidden.
            var shown = rig.Grid.Items.Where(i => i.Node.ActiveSelf).ToList();
            pages.Add(shown.Count);
            // Read before the tap, which moves the screen on to the next round. The round counts
            // from zero, so the page display shows one more than it, out of three pages for 20
            // candidates.
            var final = rig.Grid.round == rig.Grid.roundNum;
            if (final) titleOfFinal = rig.Grid.QText.Text;
            else Assert.Equal((3, rig.Grid.round + 1), rig.Grid.pageNavi.State);
            Tap(rig.F, shown[^1].Node);
            if (final) break;
        }
        Assert.Equal([9, 9, 2, 3], pages);
        Assert.StartsWith(OldWorldCupCanvas.FINAL, titleOfFinal);
        Assert.True(rig.F.StepUntil(() => Shown(rig.Winner)));
        var winner = rig.Winner.nameText.Text;
        // the results open only once the win is stored, so the player's own vote is in them
        Assert.Equal("1", rig.Stored("WorldCup/Rank/Fixed/" + winner));
        Assert.True(rig.F.StepUntil(() => !rig.Results.IsLoading));
        Assert.Contains(rig.Results.ShownRows, r => r.entry!.Name == winner && r.entry.Point == 1 && r.myPick.ActiveSelf);
        Assert.Equal("", rig.Winner.descText.Text);
        Assert.True(rig.Winner.ShowsReward);
        Assert.Equal(start + 200, rig.Coins);

        rig.Winner.OnClick();
        rig.Results.Hide();
        rig.StartCup("Fixed");
        Assert.True(rig.F.StepUntil(() => Shown(rig.Grid) && !rig.Grid.IsLoading));
        // The replay answers through SubmitAnswer instead of taps and stops once the grid is
        // submitting or gone, because an answer after that would have no page to belong to.
        while (Shown(rig.Grid) && !rig.Grid.IsSubmitting)
        {
            rig.Grid.SubmitAnswer(rig.Grid.Items[0].Candidate);
            rig.F.Host.Step();
        }
        Assert.True(rig.F.StepUntil(() => Shown(rig.Winner)));
        // a replay sends nothing and pays nothing
        Assert.Equal(1, rig.Wins("Fixed"));
        Assert.Equal(start + 200, rig.Coins);
    }

    [Theory]
    [InlineData(82)]
    [InlineData(1)]
    public void A_grid_cup_that_cannot_be_played_is_refused_with_a_notice(int count)
    {
        using var rig = CupRig.Start(Cups(Cup("Bad", cndd: Enumerable.Range(0, count).Select(i => "c" + i).ToArray())));
        rig.OpenCatalogue();
        rig.StartCup("Bad");
        rig.F.Host.Step(3);
        Assert.False(Shown(rig.Grid));
        Assert.True(NoticeWindow.Exists && NoticeWindow.Instance!.Node.ActiveSelf);
        // 82 candidates pass the limit of 81 (nine pages of nine) and get the notice for too many;
        // one candidate gets the other.
        Assert.Equal(count > 81 ? SelectWorldCupCanvas.Str_TooMany : SelectWorldCupCanvas.Str_NoCandidates, NoticeWindow.Instance!.BodyText.Text);
    }

    [Fact]
    public void Back_on_the_grid_leaves_at_once_and_writes_nothing()
    {
        using var rig = CupRig.Start(Cups(Cup("Fixed", cndd: Names(12))));
        rig.OpenCatalogue();
        rig.StartCup("Fixed");
        Assert.True(rig.F.StepUntil(() => Shown(rig.Grid) && !rig.Grid.IsLoading));
        // One answer is given first, so that leaving has progress to discard: 12 candidates need a
        // second page and a final after it.
        rig.Grid.SubmitAnswer(rig.Grid.Items[0].Candidate);
        rig.F.Host.PressBack();
        rig.F.Host.Step();
        Assert.False(Shown(rig.Grid));
        Assert.False(rig.Asking);
        Assert.Null(rig.Stored("WorldCup/Rank/Fixed"));
        Assert.Null(rig.Stored(MyNode(rig.F) + "/WorldCup"));
    }
}
