/*
 * Drives the cup catalogue screen inside a running game set up by CupRig, whose clock stands at
 * 2026-12-23 15:00. Each test stores cups in the embedded database, opens the catalogue through
 * the entry in the games list and steps frames until the rows reach the state it needs. From a row
 * the path goes on to the bracket or to the results screen, so starting a cup and reading its
 * ranking are covered here too.
 */
using System.Text.Json.Nodes;
using IdolArcade.App;
using IdolArcade.WorldCups;
using static IdolArcade.Tests.Main.MainKit;
using static IdolArcade.Tests.WorldCups.CupRig;

namespace IdolArcade.Tests.WorldCups;

public class CatalogueScreenTests
{
    [Fact]
    public void Rows_list_latest_deadline_first_and_a_bad_record_or_date_costs_no_other_row()
    {
        // Stored out of order on purpose. "Bad" has an unreadable date and goes last but keeps its
        // row, while "Broken" is no object and gets none.
        var cups = Cups(Cup("Mid", dl: "2026-12-28"), Cup("Late", dl: "2027-01-15"), Cup("Bad", dl: "내일"), Cup("Early", dl: "2026-12-24 18:00"));
        cups["Broken"] = "not a cup";
        cups["Odd"] = new JsonObject { ["Key"] = "Odd", ["Q"] = "이상한 컵", ["Dl"] = "2026-12-25", ["Rwd"] = "many", ["Sex"] = 1 };
        using var rig = CupRig.Start(cups);
        rig.OpenCatalogue();
        Assert.Equal(["Late", "Mid", "Odd", "Early", "Bad"], rig.Catalogue.Pool.Select(r => r.worldCup!.Key));
        // "many" is not a number, so the reward stays at its default of 0 and the rest of the
        // record is still used.
        Assert.Equal(0, rig.Row("Odd").worldCup!.Rwd);
        // Days are counted by date, not by hours: the 23rd at 15:00 to the 24th at 18:00 is 27
        // hours but one day.
        Assert.Equal("최초 보상 마감일 : 2026-12-24 18:00 (1일 남음)", rig.Row("Early").dateText.Text);
        Assert.Equal("최초 참여 보상 : 300G", rig.Row("Mid").rewardText.Text);
    }

    [Fact]
    public void A_row_takes_taps_only_once_it_is_set_up()
    {
        using var rig = CupRig.Start(Cups(Cup("A", dl: "2027-01-01"), Cup("B", dl: "2026-12-30"), Cup("C", dl: "2026-12-29")));
        // The entry is tapped here directly, because OpenCatalogue would wait until the rows are
        // all set up.
        var entry = IdolArcade.Main.GameController.Instance!.worldCupUpdatedItem!;
        Tap(rig.F, entry.playBtn.Node);
        // rows are set up one a frame: catch one made but not yet filled
        Assert.True(rig.F.StepUntil(() => rig.Hub.Existing<SelectWorldCupCanvas>() is { Pool.Count: 3 } c && c.Pool.Any(r => !r.IsSetUp)));
        var waiting = rig.Catalogue.Pool.First(r => !r.IsSetUp);
        Assert.False(waiting.startBtn.Interactable);
        Assert.False(waiting.resultBtn.Interactable);
        // Calling the handlers directly goes past the disabled buttons, so the row itself has to
        // refuse.
        waiting.OnClickBtn();
        waiting.OnClickResult();
        rig.F.Host.Step();
        Assert.False(Shown(rig.Bracket));
        Assert.Null(rig.Hub.Existing<WorldCupResultCanvas>());
    }

    [Fact]
    public void Rows_left_unfilled_when_the_catalogue_was_closed_are_filled_when_it_opens_again()
    {
        using var rig = CupRig.Start(Cups(Cup("A", dl: "2027-01-01"), Cup("B", dl: "2026-12-30"), Cup("C", dl: "2026-12-29")));
        var entry = IdolArcade.Main.GameController.Instance!.worldCupUpdatedItem!;
        Tap(rig.F, entry.playBtn.Node);
        Assert.True(rig.F.StepUntil(() => rig.Hub.Existing<SelectWorldCupCanvas>() is { Pool.Count: 3 } c && c.Pool.Any(r => !r.IsSetUp)));
        rig.F.Host.PressBack();
        rig.F.Host.Step(5);
        // Setting up stops while the screen is closed: after five more frames some rows are still
        // unfilled.
        Assert.Contains(rig.Catalogue.Pool, r => !r.IsSetUp);
        rig.Catalogue.Show();
        Assert.True(rig.F.StepUntil(() => rig.Catalogue.Pool.All(r => r.IsSetUp)));
        // Reopening fills the waiting rows instead of adding new ones, so there are still three,
        // in deadline order.
        Assert.Equal(["A", "B", "C"], rig.Catalogue.Pool.Select(r => r.worldCup!.Key));
    }

    [Fact]
    public void A_pool_the_bracket_holds_whole_starts_without_the_picker_and_a_closed_cup_shows_its_results()
    {
        using var rig = CupRig.Start(Cups(Cup("Girls", sex: 2), Cup("Closed", dl: "2026-12-01", locked: true)));
        // B2 and G3 tie on 5, so the names are checked only for the first two places; the tied
        // rows still get separate ranks 3 and 4.
        rig.Put("WorldCup/Rank/Closed", """{"B1": 10, "B2": 5, "G3": 5, "G4": 12000}""");
        rig.OpenCatalogue();
        // With null for groups StartCup leaves the picker alone; otherwise it would submit an open
        // picker and hide the very thing checked next.
        rig.StartCup("Girls", groups: null);
        // 20 girl groups: a bracket of 16, no preference asked for
        Assert.False(IdolArcade.Tests.Groups.GroupsKit.Picker.IsAsking);
        rig.WaitForMatch();
        Assert.Equal(16, rig.Bracket.cndd.Count);
        Assert.All(rig.Bracket.cndd, c => Assert.StartsWith("G", c));
        Assert.Equal("16강", rig.Bracket.fadeOut.text.Text);
        rig.Bracket.Hide();

        rig.Row("Closed").OnClickResult();
        Assert.True(rig.F.StepUntil(() => Shown(rig.Results) && !rig.Results.IsLoading));
        rig.F.Host.Step(3);
        var rows = rig.Results.ShownRows.ToList();
        Assert.Equal(["G4", "B1"], rows.Take(2).Select(r => r.entry!.Name));
        Assert.Equal([1, 2, 3, 4], rows.Select(r => r.rank));
        // Counts from 10,000 are shortened in units of 만 (ten thousand): 12000 becomes 1.2만.
        Assert.Equal("1.2만", rows[0].pointText.Text);
        Assert.Equal(WorldCupRankingItem.WinnerSize, rows[0].Node.SizeDelta);
        Assert.All(rows.Skip(1), r => Assert.Equal(WorldCupRankingItem.PlainSize, r.Node.SizeDelta));
        Assert.All(rows.Take(3), r => Assert.True(r.medalImage.Node.ActiveSelf));
        Assert.False(rows[3].medalImage.Node.ActiveSelf);
        // The bar of the leading row is full.
        Assert.Equal(1f, rows[0].pointSlider.FillAmount);
        Assert.DoesNotContain(rows, r => r.myPick.ActiveSelf);
        Assert.Equal("댓글 보기 [ 0 ]", rig.Results.CommentText.Text);
    }
}
