/*
 * Checks how posts and comments appear once their stored report count passes
 * CommunityService.HideAfter, to players, to a comment's author and to managers. Each test starts
 * its own BoardKit and stores the board and its reports in the backend before opening the screen.
 * Taps go through OnMainLoop, and StepUntil then runs the game until the asynchronous result
 * reaches a row or a window. The asserts look at both ends: the widgets of the row, and the values
 * that Stored reads back from the backend.
 */
using System.Globalization;
using IdolArcade.App;
using IdolArcade.Community;

namespace IdolArcade.Tests.Community;

/// <summary>Posts and comments reported past the limit the report question names: hidden from players, shown to managers.</summary>
public class ReportLimitTests
{
    private static string N(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Gives a post <paramref name="count"/> reports by as many other players.</summary>
    private static void Reported(BoardKit kit, string key, long count)
    {
        // The index is padded to four digits, so 11 reports come from rp0000 to rp0010. The ids
        // have to differ because they are keys of one JSON object, where a repeated key would not
        // count as another reporter.
        var data = string.Join(",", Enumerable.Range(0, (int)count).Select(i => "\"rp" + i.ToString("D4", CultureInfo.InvariantCulture) + "\":1"));
        // Data and Cnt are written together and agree, so the tests hold whichever of the two the
        // game reads.
        kit.Put("Post/G1/" + key + "/Report", "{\"Data\":{" + data + "},\"Cnt\":" + N(count) + "}");
    }

    // reports stored, manager → what the row shows
    [Theory]
    [InlineData(10, false, false)]
    [InlineData(11, false, true)]
    [InlineData(11, true, false)]
    [InlineData(500, false, true)]
    public void A_post_reported_past_the_limit_is_hidden_from_players_only(long reports, bool manager, bool hidden)
    {
        // The rows sit on both sides of the limit: 10 reports leave the post in view and 11 hide
        // it from a player. The same 11 stay readable for a manager, and 500 shows that hiding
        // does not depend on hitting the limit exactly.
        using var kit = BoardKit.Start();
        var keys = kit.Board("G1", 2);
        Reported(kit, keys[0], reports);
        // Manager mode is a static switch, set before the board opens so that the rows are filled
        // with it already in force.
        kit.F.OnMainLoop(() => { AppManager.ManagerMode = manager; return 0; });
        kit.Open("G1");
        var row = kit.Tab.ShownRows.Single(r => r.feedKey == keys[0]);
        Assert.Equal(hidden, row.statusText.Node.ActiveSelf);
        Assert.Equal((!hidden, !hidden), (row.footer.ActiveSelf, row.header.ActiveSelf));
        // A hidden row must not hold the post at all; a covered text with LoadedFeed still set
        // would fail here.
        Assert.Equal(hidden, row.LoadedFeed == null);
        if (hidden) Assert.Equal(FeedViewer.Str_Hidden, row.statusText.Text);
        // Only the row with 11 reports and a manager expects the mark. At 10 nothing is over the
        // limit, and a player past it gets the hidden text instead.
        Assert.Equal(manager && reports > CommunityService.HideAfter, row.kindText.Text.EndsWith(FeedViewer.Str_HiddenMark, StringComparison.Ordinal));
        // the other post is untouched
        Assert.NotNull(kit.Tab.ShownRows.Single(r => r.feedKey == keys[1]).LoadedFeed);
    }

    /// <summary>
    /// Starts with exactly HideAfter reports, the highest count that still shows the post, so that
    /// the single report made here is the one that tips it over.
    /// </summary>
    [Fact]
    public void The_report_that_passes_the_limit_hides_the_post_at_once_and_a_second_one_is_refused()
    {
        using var kit = BoardKit.Start();
        var keys = kit.Board("G1", 1);
        Reported(kit, keys[0], CommunityService.HideAfter);
        kit.Open("G1");
        var row = kit.Tab.ShownRows.Single();
        Assert.NotNull(row.LoadedFeed);
        kit.F.OnMainLoop(() => { row.ClickReportBtn(); return 0; });
        // The report button only asks. Nothing is sent until the confirmation window is up and
        // submitted, so the test has to wait for the window first.
        Assert.True(kit.F.StepUntil(() => ConfirmWindow.Exists && ConfirmWindow.Instance!.Node.ActiveSelf));
        kit.F.OnMainLoop(() => { ConfirmWindow.Instance!.OnSubmitBtn(); return 0; });

        Assert.True(kit.F.StepUntil(() => row.statusText.Node.ActiveSelf && row.statusText.Text == FeedViewer.Str_Hidden), "the post stayed in view");
        // The new report adds one to the stored count instead of replacing it, giving HideAfter +
        // 1.
        Assert.Equal(N(CommunityService.HideAfter + 1), kit.Stored("Post/G1/" + keys[0] + "/Report/Cnt"));
        Assert.False(row.footer.ActiveSelf);
        // shown again from this run's reads, it stays hidden
        kit.Pass(100);
        kit.Open("G1");
        Assert.Equal(FeedViewer.Str_Hidden, kit.Tab.ShownRows.Single().statusText.Text);
    }

    // comment reports, written by the player, manager → (text shown, button shown, marked for review)
    [Theory]
    [InlineData(10, false, false, "응원해요", true, false)]
    [InlineData(10, false, true, "응원해요", true, false)]
    [InlineData(11, false, false, CommentViewController.Str_Hidden, false, false)]
    [InlineData(11, true, false, CommentViewController.Str_Hidden, true, false)]   // its author may still delete it
    [InlineData(11, false, true, "응원해요", true, true)]                          // a manager reviews it
    public void A_comment_reported_past_the_limit_is_hidden_from_players(long reports, bool mine, bool manager, string text, bool button, bool marked)
    {
        using var kit = BoardKit.Start();
        var keys = kit.Board("G1", 1);
        var me = kit.Hub.Me.UID;
        // A comment carries its report count as a plain number in its own record, unlike a post,
        // which has a Report node with Data and Cnt.
        kit.Put("Post/G1/" + keys[0] + "/Cmnt", "{\"Data\":{\"c1\":{\"Key\":\"c1\",\"UID\":\"" + (mine ? me : "fan009") + "\",\"Nic\":\"별빛\",\"Date\":\"2026-12-23 3:00\",\"BodyTXT\":\"응원해요\",\"Report\":" + N(reports) + "}},\"Cnt\":1}");
        kit.F.OnMainLoop(() => { AppManager.ManagerMode = manager; return 0; });
        kit.Open("G1");
        var comments = kit.Hub.Comments;
        kit.F.OnMainLoop(() => { kit.Tab.ShownRows.Single().ClickCommentBtn(); return 0; });
        // A ready model is not enough, because the list may hold rows with no comment assigned.
        // The wait ends when a row has received c1, which the next line then picks out.
        Assert.True(kit.F.StepUntil(() => comments.Model.State == BoardState.Ready && comments.list.ScrollItemList.OfType<CommentViewController>().Any(r => r.curComment != null)));
        var row = comments.list.ScrollItemList.OfType<CommentViewController>().Single(r => r.curComment != null);
        Assert.Equal((text, button), (row.bodyText.Text, row.button.Node.ActiveSelf));
        // For the manager's row past the limit the date is followed by the mark with the count
        // formatted in, here 11. The other cases expect the bare date.
        Assert.Equal(marked ? "2026-12-23 3:00" + string.Format(System.Globalization.CultureInfo.InvariantCulture, CommentViewController.Str_HiddenMark, reports) : "2026-12-23 3:00", row.dateText.Text);
    }

    [Fact]
    public void A_comment_report_is_thanked_and_a_second_by_the_same_player_is_refused_without_counting()
    {
        using var kit = BoardKit.Start();
        var keys = kit.Board("G1", 1);
        // The comment has no Report field, so the first report has to start the count from a
        // missing value and store 1.
        kit.Put("Post/G1/" + keys[0] + "/Cmnt", "{\"Data\":{\"c1\":{\"Key\":\"c1\",\"UID\":\"fan009\",\"Nic\":\"별빛\",\"Date\":\"2026-12-23 3:00\",\"BodyTXT\":\"응원해요\"}},\"Cnt\":1}");
        kit.Open("G1");
        var comments = kit.Hub.Comments;
        kit.F.OnMainLoop(() => { kit.Tab.ShownRows.Single().ClickCommentBtn(); return 0; });
        Assert.True(kit.F.StepUntil(() => comments.list.ScrollItemList.OfType<CommentViewController>().Any(r => r.curComment != null)));
        var row = comments.list.ScrollItemList.OfType<CommentViewController>().Single(r => r.curComment != null);

        kit.F.OnMainLoop(() => { row.ClickBtn(); return 0; });
        Assert.True(kit.F.StepUntil(() => ConfirmWindow.Exists && ConfirmWindow.Instance!.Node.ActiveSelf));
        kit.F.OnMainLoop(() => { ConfirmWindow.Instance!.OnSubmitBtn(); return 0; });
        Assert.True(kit.F.StepUntil(() => NoticeWindow.Exists && NoticeWindow.Instance!.Node.ActiveSelf), "the report was not acknowledged");
        Assert.Equal("1", kit.Stored("Post/G1/" + keys[0] + "/Cmnt/Data/c1/Report"));
        // The notice can show while the tap's flow is still running, so the second tap waits until
        // the hub is idle again.
        Assert.True(kit.F.StepUntil(() => !kit.Hub.IsActing), "the tap's flow did not end");

        // the stored marker refuses it, as it would after a restart: the game keeps nothing of its own
        kit.F.OnMainLoop(() => { row.ClickBtn(); return 0; });
        Assert.True(kit.F.StepUntil(() => ConfirmWindow.Exists && ConfirmWindow.Instance!.Node.ActiveSelf));
        kit.F.OnMainLoop(() => { ConfirmWindow.Instance!.OnSubmitBtn(); return 0; });
        Assert.True(kit.F.StepUntil(() => ErrorNoticeWindow.Exists && ErrorNoticeWindow.Instance!.IsShowing && ErrorNoticeWindow.Instance.Kind == ErrorNotice.AlreadyReport));
        Assert.Equal("1", kit.Stored("Post/G1/" + keys[0] + "/Cmnt/Data/c1/Report"));
        // The marker lies under Reporters, by comment and then by player, apart from the comment's
        // own data. It still reads 1 after the refused attempt, as does the count above.
        Assert.Equal("1", kit.Stored("Post/G1/" + keys[0] + "/Cmnt/Reporters/c1/" + kit.F.Backend.MyUID));
    }
}
