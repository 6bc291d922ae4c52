using IdolArcade.WorldCups;
using static IdolArcade.Tests.WorldCups.CupRig;

namespace IdolArcade.Tests.WorldCups;

/// <summary>An open result screen follows the cup's win counts: wins counted by other players move its rows in place.</summary>
public class LiveResultTests
{
    [Fact]
    public void Wins_counted_elsewhere_reorder_the_open_ranking_and_a_hidden_one_is_not_followed()
    {
        using var rig = Start(Cups(Cup("Closed", dl: "2026-12-01", locked: true)));
        rig.Put("WorldCup/Rank/Closed", """{"B1": 10, "B2": 5, "G3": 3}""");
        rig.OpenCatalogue();
        rig.Row("Closed").OnClickResult();
        var results = rig.Results;
        string Order() => string.Join(",", results.ShownRows.OrderBy(r => r.rank).Select(r => r.entry!.Name + ":" + r.entry.Point));
        Assert.True(rig.F.StepUntil(() => Shown(results) && results.IsFollowingRanks && Order() == "B1:10,B2:5,G3:3"), Order());
        Assert.Equal(1, rig.Hub.Service.ActiveListeners);

        // the last takes the lead, and a candidate never won before comes in at the bottom
        rig.Put("WorldCup/Rank/Closed/G3", "12");
        rig.Put("WorldCup/Rank/Closed/G4", "1");
        Assert.True(rig.F.StepUntil(() => Order() == "G3:12,B1:10,B2:5,G4:1"), Order());
        var rows = results.ShownRows.OrderBy(r => r.rank).ToList();
        Assert.Equal(WorldCupRankingItem.WinnerSize, rows[0].Node.SizeDelta);
        Assert.All(rows.Skip(1), r => Assert.Equal(WorldCupRankingItem.PlainSize, r.Node.SizeDelta));
        Assert.Equal(1f, rows[0].pointSlider.FillAmount);
        Assert.False(results.emptyText.Node.ActiveSelf);

        // every win taken back: the screen says there are none yet
        rig.Put("WorldCup/Rank/Closed", "null");
        Assert.True(rig.F.StepUntil(() => results.emptyText.Node.ActiveSelf && !results.ShownRows.Any()));
        Assert.Equal(WorldCupResultCanvas.Str_Empty, results.emptyText.Text);

        rig.F.OnMainLoop(() => { results.Hide(); return 0; });
        Assert.False(results.IsFollowingRanks);
        Assert.Equal(0, rig.Hub.Service.ActiveListeners);
    }
}
