/*
 * Runs the intimacy hub inside the game that IntimacyRig starts, and checks the scores it measures
 * and the stage text it stores. A test first fills the database with rankings and the player's
 * model with votes and cleared items, then awaits Measure or UpdateUserData through the rig, which
 * steps the main loop until the task ends. The result is compared with both the stored text and
 * the player's model, since the two must agree. Community dates count against the rig's fixed
 * clock.
 */
using IdolArcade.Intimacy;
using static IdolArcade.Tests.Main.MainKit;

namespace IdolArcade.Tests.Intimacy;

public class IntimacyServiceTests
{
    /// <summary>
    /// Joins the numbers 0 to n - 1 with commas under each game's activity key, so only the count
    /// of items matters. A count of 0 gives an empty text, which scores as nothing cleared.
    /// </summary>
    private static (string, string)[] Cleared(string group, int quiz, int face, int song) =>
    [
        ("/Quiz/" + group, string.Join(",", Enumerable.Range(0, quiz))),
        ("/Face/" + group, string.Join(",", Enumerable.Range(0, face))),
        ("/IntroSong/" + group, string.Join(",", Enumerable.Range(0, song))),
    ];

    [Fact]
    public void A_favourite_is_measured_from_all_five_sources()
    {
        using var rig = IntimacyRig.Start();
        rig.FanRank("A", 10);
        rig.Votes("A", 95);
        rig.Player("A", records: [.. Cleared("A", 5, 5, 2), ("/Commu/A", "2026-12-20,10,2,3,4")]);
        var report = rig.Await(() => rig.Hub.Measure("A"));
        Assert.True(report.Ok);
        // below the 10 listed fans: (100 − 95) ÷ (100 ÷ 990) + 11 = 60 → 1 − 60 / 1000 = 0.94
        Assert.Equal(60, report.Rank);
        // Community is 10×2 + 2×5 + 3×5 + 4×10 = 85, the games are 5 of 10, 2 of 4 and 5 of 5. The
        // sum of 379 averages 75.8, inside the 60 to 80 band of stage 3.
        Assert.Equal([94, 85, 50, 50, 100], report.Sources.Select(s => s.Score));
        Assert.Equal(3, report.Stage);
    }

    [Fact]
    public void Old_community_entries_leave_the_device_record_once_scored()
    {
        using var rig = IntimacyRig.Start();
        rig.FanRank("A", 3);
        rig.Player("B", records: ("/Commu/A", "2026-10-01,5,0,0,0/2026-12-01,1,0,0,0"));
        var report = rig.Await(() => rig.Hub.Measure("A"));
        Assert.Equal(2, report.Source(TypeOfIntimacy.Commu).Score);
        // The October entry lies before the cut one month back from the rig's clock, so it adds
        // nothing to the score and is cut from both activity records.
        Assert.Equal("2026-12-01,1,0,0,0", rig.F.App.Player.Activity["/Commu/A"]);
        Assert.Equal("2026-12-01,1,0,0,0", rig.F.App.Player.NewActivity["/Commu/A"]);
    }

    // stored stages before, favourites → outcome, stored after
    [Theory]
    [InlineData("", "A", "B", StageUpdateOutcome.Stored, "A4,B1")]
    [InlineData("A4,B1", "A", "B", StageUpdateOutcome.Unchanged, "A4,B1")]
    [InlineData("A1", "", "", StageUpdateOutcome.NoFavourites, "A1")]
    [InlineData("A3,C2", "C", "", StageUpdateOutcome.Unchanged, "A3,C2")] // stage 0 stores nothing, the older text stays
    public void Stages_are_stored_only_when_they_changed(string before, string p1, string p2, StageUpdateOutcome outcome, string after)
    {
        using var rig = IntimacyRig.Start();
        foreach (var g in new[] { "A", "B", "C" }) rig.FanRank(g, 3);
        rig.Votes("A", 500);
        rig.Votes("B", 500);
        // A reaches 100 in all five sources, so stage 4. B has 100 for votes and about 30 for the
        // quiz, and 130 / 5 = 26 gives stage 1. C has no votes or activity and stays at 0.
        rig.Player(p1, p2, before, [.. Cleared("A", 10, 5, 4), ("/Commu/A", "2026-12-20,50,0,0,0"), .. Cleared("B", 3, 0, 0)]);
        // Player only fills the model on the device, so the same text goes into the database too,
        // quoted to make it a JSON string.
        Put(rig.F, MyNode(rig.F) + "/Pub/Achv", "\"" + before + "\"");
        var result = rig.Await(() => rig.Hub.UpdateUserData());
        Assert.Equal(outcome, result.Outcome);
        Assert.Equal(after, rig.StoredAchv);
        Assert.Equal(after, rig.F.App.Player.Public.Achv);
    }

    [Theory]
    [InlineData("GetAchvData", StageUpdateOutcome.Failed)]
    [InlineData("GetFanRank", StageUpdateOutcome.Failed)]
    [InlineData("SetAchv", StageUpdateOutcome.StoreFailed)]
    public void A_failure_anywhere_stores_nothing(string failing, StageUpdateOutcome outcome)
    {
        using var rig = IntimacyRig.Start();
        foreach (var g in new[] { "A", "B" }) rig.FanRank(g, 3);
        rig.Votes("A", 500);
        rig.Player("A", "B", "", Cleared("A", 10, 5, 4));
        rig.F.App.CloudLink.FailWhen = op => op == failing;
        var result = rig.Await(() => rig.Hub.UpdateUserData());
        rig.F.App.CloudLink.FailWhen = null;
        Assert.Equal(outcome, result.Outcome);
        // A missing node and an empty text both count as nothing stored.
        Assert.Null(rig.StoredAchv is { Length: > 0 } s ? s : null);
        Assert.Equal("", rig.F.App.Player.Public.Achv);
    }

    [Fact]
    public void Showing_a_favourite_whose_stage_moved_updates_the_stored_stages_by_itself()
    {
        using var rig = IntimacyRig.Start();
        rig.FanRank("A", 3);
        rig.Votes("A", 500);
        rig.Player("A", "", "A1", Cleared("A", 10, 5, 4));
        var report = rig.Await(() => rig.Hub.Measure("A"));
        // Four sources at 100 and no community activity average exactly 80, the lowest value of
        // stage 4.
        Assert.Equal(4, report.Stage);
        // Measure can end before the update it sets off, so the test steps on until the database
        // and the model both hold the new text.
        Assert.True(rig.F.StepUntil(() => rig.StoredAchv == "A4" && rig.F.App.Player.Public.Achv == "A4"), "the moved stage was not stored");
        // measuring again finds nothing to store
        var again = rig.Await(() => rig.Hub.UpdateUserData());
        Assert.Equal(StageUpdateOutcome.Unchanged, again.Outcome);
    }

    // stored content totals, stored fan ranking → the game scores (quiz 5 of 10 cleared), the rank
    [Theory]
    [InlineData("""{"Quiz":"ten","Face":5,"IntroSong":4}""", "[]", 0, 1)]
    [InlineData("""{"Quiz":-10,"Face":5,"IntroSong":4}""", "[]", 0, 1)]
    [InlineData("\"not an object\"", "[]", 0, 1)]
    [InlineData("""{"Quiz":10}""", """[{"UID":"x","Point":"many"},{"UID":7,"Point":1},"junk",{"UID":"y","Point":900}]""", 50, 0)]
    public void Malformed_totals_and_ranking_entries_count_as_nothing(string totals, string ranking, int quiz, long rank)
    {
        using var rig = IntimacyRig.Start();
        Put(rig.F, "Achv/A", totals);
        Put(rig.F, "Rank/Fan/A", ranking);
        rig.Votes("A", 1000);
        rig.Player("B", records: Cleared("A", 5, 0, 0));
        var report = rig.Await(() => rig.Hub.Measure("A"));
        Assert.True(report.Ok);
        Assert.Equal(quiz, report.Source(TypeOfIntimacy.Quiz).Score);
        // With no readable entry a voter takes place 1. In the last case the 1000 votes beat the
        // readable 900 without being listed, which gives place 0.
        Assert.Equal(rank, report.Rank);
    }
}
