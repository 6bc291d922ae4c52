/*
 * Drives likes, reports and posts through the real board screens and checks the daily activity
 * record that the game keeps for a group. The helpers `Like`, `Report` and `Write` act on the open
 * board and return only when their flow has ended, so the record can be read straight after them.
 * The server time is set by the test and then runs on with the stepped game time, which lets a day
 * change in the middle of a test. Taps run on the game's main loop; the waits step it from
 * outside.
 */
using IdolArcade.App;
using IdolArcade.Community;
using IdolArcade.Main;

namespace IdolArcade.Tests.Community;

/// <summary>The daily activity counted by the game itself, on the game's own clock, over the change of the server day.</summary>
public class ActivityDayTests
{
    /// <summary>
    /// The record is text: a date and four counts per day, with days joined by a slash. The tests
    /// show likes in the first count, reports in the second and new posts in the fourth. It is null
    /// while nothing has been counted for the group.
    /// </summary>
    private static string? Record(string group) => MainCanvas.Instance!.GetAchv(MainCanvas.COMMU, group);

    private static void Like(BoardKit kit, string key)
    {
        var row = kit.Tab.ShownRows.Single(r => r.feedKey == key);
        // The text is read before the tap, so the wait works from any starting count. The second
        // wait matters as well: the number can change while the hub is still acting on the tap.
        var before = row.likeText.Text;
        kit.F.OnMainLoop(() => { row.ClickLikeBtn(); return 0; });
        Assert.True(kit.F.StepUntil(() => row.likeText.Text != before), "the like was not counted");
        Assert.True(kit.F.StepUntil(() => !kit.Hub.IsActing), "the tap's flow did not end");
    }

    private static void Report(BoardKit kit, string key)
    {
        var row = kit.Tab.ShownRows.Single(r => r.feedKey == key);
        kit.F.OnMainLoop(() => { row.ClickReportBtn(); return 0; });
        Assert.True(kit.F.StepUntil(() => ConfirmWindow.Exists && ConfirmWindow.Instance!.Node.ActiveSelf));
        kit.F.OnMainLoop(() => { ConfirmWindow.Instance!.OnSubmitBtn(); return 0; });
        // The wait is for a stored count of exactly 1, so this helper suits only a post that has
        // not been reported before.
        Assert.True(kit.F.StepUntil(() => kit.Stored("Post/" + kit.Hub.Board.Group + "/" + key + "/Report/Cnt") == "1"));
        Assert.True(kit.F.StepUntil(() => !kit.Hub.IsActing), "the tap's flow did not end");
    }

    private static void Write(BoardKit kit, string text)
    {
        kit.F.OnMainLoop(() => { kit.Tab.OnPostBtn(); return 0; });
        var writer = kit.Hub.Writer;
        writer.BodyTextInput.Text = text;
        kit.F.OnMainLoop(() => { writer.OnPostBtn(); return 0; });
        // A closed writer alone is not enough: the editor must also have stopped working before
        // the post counts as settled.
        Assert.True(kit.F.StepUntil(() => !writer.Editor.Busy && !writer.Node.ActiveSelf), "the post did not settle");
    }

    [Fact]
    public void Activity_before_and_after_the_server_midnight_lands_on_two_days_in_day_order()
    {
        using var kit = BoardKit.Start();
        // Four posts, so that each of the three likes and the report gets one of its own.
        var keys = kit.Board("G1", 4);
        kit.Open("G1");
        // the server day ends 30 seconds of game time from now
        kit.F.OnMainLoop(() => { kit.F.Backend.ServerTime = new DateTime(2026, 12, 24, 23, 59, 30); return 0; });

        Like(kit, keys[0]);
        Like(kit, keys[1]);
        Assert.Equal("2026-12-24,2,0,0,0", Record("G1"));

        // 45 seconds from 23:59:30 pass midnight by at least 15. The two likes before this have to
        // fit in the first 30 seconds, which the single-day record above confirms.
        kit.F.Host.StepSeconds(45);
        Assert.Equal(new DateTime(2026, 12, 25), kit.F.Backend.ServerTime.Date);

        Like(kit, keys[2]);
        Report(kit, keys[3]);
        Write(kit, "자정 넘어 쓴 글");
        Assert.Equal("2026-12-24,2,0,0,0/2026-12-25,1,1,0,1", Record("G1"));
        // the intimacy reads the same record, and counts both days as recent
        var seen = kit.F.OnMainLoop(() => IdolArcade.Intimacy.IntimacyHub.Of(kit.F.App).Player().Record(IdolArcade.Intimacy.TypeOfIntimacy.Commu, "G1"));
        Assert.Equal(Record("G1"), seen);
        // Both days together hold three likes, one report and one post: 6 + 5 + 10 = 21. If the
        // older day were left out, its two likes would be missing from the score.
        Assert.Equal(2 * 3 + 5 + 10, IdolArcade.Intimacy.IntimacyRules.CommuScore(seen, kit.F.Backend.ServerTime, "yyyy-MM-dd").Score);
    }

    [Fact]
    public void On_the_common_board_only_a_new_post_counts()
    {
        using var kit = BoardKit.Start();
        var keys = kit.Board(Feed.COMMON, 2);
        kit.Open("G1");
        kit.F.OnMainLoop(() => { kit.F.Backend.ServerTime = new DateTime(2026, 12, 24, 12, 0, 0); AppManager.ManagerMode = true; return 0; });
        var common = kit.Tab.Common;
        kit.F.OnMainLoop(() => { common.Open(); return 0; });
        Assert.True(kit.F.StepUntil(() => common.ShownRows.Count(r => r.LoadedFeed != null) == 2));

        // The helpers search the group board's rows, so the taps on the common board are spelled
        // out here on `common.ShownRows`.
        var row = common.ShownRows.First(r => r.feedKey == keys[0]);
        kit.F.OnMainLoop(() => { row.ClickLikeBtn(); return 0; });
        Assert.True(kit.F.StepUntil(() => row.likeText.Text == "1"));
        var other = common.ShownRows.First(r => r.feedKey == keys[1]);
        kit.F.OnMainLoop(() => { other.ClickReportBtn(); return 0; });
        Assert.True(kit.F.StepUntil(() => ConfirmWindow.Exists && ConfirmWindow.Instance!.Node.ActiveSelf));
        kit.F.OnMainLoop(() => { ConfirmWindow.Instance!.OnSubmitBtn(); return 0; });
        Assert.True(kit.F.StepUntil(() => kit.Stored("Post/" + Feed.COMMON + "/" + keys[1] + "/Report/Cnt") == "1"));
        Assert.True(kit.F.StepUntil(() => !kit.Hub.IsActing), "the tap's flow did not end");
        // The like and the report were both carried out, yet no record exists; on a group board
        // the same two taps would have been counted.
        Assert.Null(Record(Feed.COMMON));

        kit.F.OnMainLoop(() => { common.OnClickTitle(); return 0; });
        var writer = kit.Hub.Writer;
        writer.BodyTextInput.Text = "모두에게 알립니다";
        kit.F.OnMainLoop(() => { writer.OnPostBtn(); return 0; });
        Assert.True(kit.F.StepUntil(() => !writer.Editor.Busy && !writer.Node.ActiveSelf), "the notice did not settle");
        Assert.Equal("2026-12-24,0,0,0,1", Record(Feed.COMMON));
    }

}
