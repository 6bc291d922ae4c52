/*
 * Plays through what a player can do on the rows of the board: like, report, delete, comment and
 * open an author's profile. Each test fills a BoardKit, opens the board, clicks inside the main
 * loop, then steps frames until the row, a window or the stored value shows the outcome. Actions
 * that ask first go through the confirm window, which Answer waits for and presses. Settle must
 * come between two separate taps, since a tap made while the hub is still acting belongs to the
 * same burst. Other tests recycle rows and check that late answers and counts stay with the right
 * post.
 */
using IdolArcade.App;
using IdolArcade.Community;
using IdolArcade.Main;
using static IdolArcade.Tests.Main.MainKit;

namespace IdolArcade.Tests.Community;

public class PostScreenTests
{
    /// <summary>
    /// Throws unless exactly one visible row shows the key, so a post that is off screen or shown
    /// twice fails here.
    /// </summary>
    private static FeedViewer Row(BoardKit kit, string key) => kit.Tab.ShownRows.Single(r => r.feedKey == key);

    /// <summary>
    /// The window appears some frames after the tap, so it is waited for first. The press only
    /// starts the rest of the flow, and callers still have to wait for its outcome.
    /// </summary>
    private static void Answer(BoardKit kit, bool yes)
    {
        Assert.True(kit.F.StepUntil(() => ConfirmWindow.Exists && ConfirmWindow.Instance!.Node.ActiveSelf), "no question was asked");
        kit.F.OnMainLoop(() =>
        {
            if (yes) ConfirmWindow.Instance!.OnSubmitBtn();
            else ConfirmWindow.Instance!.OnCancleBtn();
            return 0;
        });
    }

    /// <summary>Lets a flow that has its answer finish on the main loop, as a player's next tap would come later.</summary>
    private static void Settle(BoardKit kit) => Assert.True(kit.F.StepUntil(() => !kit.Hub.IsActing), "the tap's flow did not end");

    /// <summary>
    /// Exists is asked first because Instance may be null until the window has been made.
    /// </summary>
    private static bool Showing(ErrorNotice kind) => ErrorNoticeWindow.Exists && ErrorNoticeWindow.Instance!.IsShowing && ErrorNoticeWindow.Instance.Kind == kind;

    [Fact]
    public void A_like_counts_once_live_a_double_tap_counts_once_and_a_second_like_is_refused()
    {
        using var kit = BoardKit.Start();
        var keys = kit.Board("G1", 3);
        kit.Open("G1");
        var row = Row(kit, keys[1]);
        Assert.Equal("0", row.likeText.Text);
        // two taps before the first answer
        kit.F.OnMainLoop(() =>
        {
            // Both taps fall in one main loop call, so the second comes before the first has its
            // answer. It must be dropped silently: the count stays at 1 and no AlreadyLike notice
            // appears.
            row.ClickLikeBtn();
            row.ClickLikeBtn();
            return 0;
        });
        Assert.True(kit.F.StepUntil(() => row.likeText.Text == "1"));
        Assert.Equal("1", kit.Stored("Post/G1/" + keys[1] + "/Like"));
        Settle(kit);
        Assert.False(Showing(ErrorNotice.AlreadyLike));
        // The earlier flow has ended, so this tap is a like of its own. It is refused with a
        // notice, and the stored count stays at 1.
        Tap(kit.F, row.likeBtn.Node);
        Assert.True(kit.F.StepUntil(() => Showing(ErrorNotice.AlreadyLike)));
        Assert.Equal("1", kit.Stored("Post/G1/" + keys[1] + "/Like"));
        // the like counts as today's activity of the group, on the player's records
        Assert.EndsWith(",1,0,0,0", MainCanvas.Instance!.GetAchv(MainCanvas.COMMU, "G1"));
        // the other rows kept their own counts
        Assert.All(kit.Tab.ShownRows.Where(r => r != row), r => Assert.Equal("0", r.likeText.Text));
    }

    [Fact]
    public void A_report_is_asked_then_counted_once_for_the_player()
    {
        using var kit = BoardKit.Start();
        var keys = kit.Board("G1", 2);
        kit.Open("G1");
        var row = Row(kit, keys[0]);
        kit.F.OnMainLoop(() => { row.ClickReportBtn(); return 0; });
        Answer(kit, yes: false);
        Settle(kit);
        // Null and not a count of zero: saying no must leave nothing at all under Report.
        Assert.Null(kit.Stored("Post/G1/" + keys[0] + "/Report"));
        kit.F.OnMainLoop(() => { row.ClickReportBtn(); return 0; });
        // a second tap while the question is open asks nothing more
        kit.F.OnMainLoop(() => { row.ClickReportBtn(); return 0; });
        Answer(kit, yes: true);
        Assert.True(kit.F.StepUntil(() => kit.Stored("Post/G1/" + keys[0] + "/Report/Cnt") == "1"));
        Settle(kit);
        // The question is asked again even though the player has already reported this post. The
        // refusal only comes after the yes, and the count stays at 1.
        kit.F.OnMainLoop(() => { row.ClickReportBtn(); return 0; });
        Answer(kit, yes: true);
        Assert.True(kit.F.StepUntil(() => Showing(ErrorNotice.AlreadyReport)));
        Assert.Equal("1", kit.Stored("Post/G1/" + keys[0] + "/Report/Cnt"));
    }

    [Fact]
    public void A_row_set_up_again_never_shows_the_answer_meant_for_its_earlier_post()
    {
        using var kit = BoardKit.Start();
        var keys = kit.Board("G1", 2);
        kit.Open("G1");
        var row = Row(kit, keys[0]);
        // keys[1] is held from the first read; a fresh post must be read, and its answer comes later
        var fresh = kit.Board("G1", 1, _ => new Feed { UID = "fan001", BodyTXT = "새 글", Date = "2026-12-23 3:00" })[0];
        // The first SetUp starts a read and the second finds its post already held, so the row
        // shows keys[1] at once, with no frame in between. The answer for the fresh post then
        // comes to a row that has moved on, and must not overwrite it.
        kit.F.OnMainLoop(() =>
        {
            row.SetUp("G1", fresh);
            row.SetUp("G1", keys[1]);
            return 0;
        });
        Assert.Equal(keys[1], row.LoadedFeed!.Key);
        for (var i = 0; i < 20; i++) kit.F.Host.Step();
        // The fresh post entering FeedCookies marks that its answer has come. The frames after it
        // leave time for a wrong update to show.
        kit.F.StepUntil(() => kit.Hub.FeedCookies["G1"].ContainsKey(fresh), 200);
        for (var i = 0; i < 5; i++) kit.F.Host.Step();
        Assert.Equal(keys[1], row.LoadedFeed!.Key);
        // Keys are newest first and posts are numbered from 0 as they are made, so the last of two
        // keys carries text number 0.
        Assert.Equal("G1 글 0", row.bodyText.Text);
    }

    [Fact]
    public void Counts_stay_with_their_rows_while_recycling_and_nothing_listens_once_the_board_is_hidden()
    {
        using var kit = BoardKit.Start();
        // Forty posts are more than the rows can show, so scrolling has to reuse rows. Likes are
        // the index plus one: keys[0] gets 1 and keys[39] gets 40.
        var keys = kit.Board("G1", 40);
        // every post has its own like count, so a row showing another post's count is caught
        for (var i = 0; i < keys.Count; i++) kit.Put("Post/G1/" + keys[i] + "/Like", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        kit.Open("G1");
        // two counts a row, and the board's keys
        Assert.Equal(2 * kit.Tab.ShownRows.Count() + BoardKit.TabKeyListeners, kit.Hub.Service.ActiveListeners);
        // Down, up and down again, so rows are handed from post to post several times before the
        // counts are checked.
        kit.ScrollToEnd(bottom: true);
        kit.ScrollToEnd(bottom: false);
        kit.ScrollToEnd(bottom: true);
        // posts that left the view get new counts; no row may take them
        foreach (var k in keys.Take(kit.Tab.list.FirstIndex)) kit.Put("Post/G1/" + k + "/Like", "999");
        for (var i = 0; i < 10; i++) kit.F.Host.Step();
        // The condition is never true, so this only lets time pass for a listener left on an old
        // post to deliver its 999.
        kit.F.StepUntil(() => false, 30);
        foreach (var row in kit.Tab.ShownRows)
            Assert.Equal((keys.IndexOf(row.feedKey) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), row.likeText.Text);
        Assert.Equal(2 * kit.Tab.ShownRows.Count() + BoardKit.TabKeyListeners, kit.Hub.Service.ActiveListeners);
        kit.F.OnMainLoop(() => { MainCanvas.Instance!.naviController.OnSelect(Navi.Game); return 0; });
        Assert.Equal(0, kit.Hub.Service.ActiveListeners);
    }

    [Fact]
    public void The_author_deletes_their_own_post_and_the_board_is_read_again()
    {
        using var kit = BoardKit.Start();
        var me = kit.F.Backend.MyUID;
        // The player's post is the middle one of three, so it is keys[1] whether counted from the
        // newest or the oldest.
        var keys = kit.Board("G1", 3, i => new Feed { Type = 0, UID = i == 1 ? me : "fan001", BodyTXT = "글 " + i, Date = "2026-12-23 3:00" });
        kit.Open("G1");
        var mine = Row(kit, keys[1]);
        Assert.True(mine.deleteBtn.Node.ActiveSelf);
        Assert.False(mine.reportBtn.Node.ActiveSelf);
        Assert.All(kit.Tab.ShownRows.Where(r => r != mine), r => Assert.False(r.deleteBtn.Node.ActiveSelf));
        // Taken before the delete. The board is already Ready at that point, so only a higher read
        // count shows that it was read again.
        var reads = kit.KeyReads;
        kit.F.OnMainLoop(() => { mine.ClickDelectBtn(); return 0; });
        Answer(kit, yes: true);
        Assert.True(kit.F.StepUntil(() => kit.KeyReads > reads && kit.Hub.Board.State == BoardState.Ready && kit.Tab.ShownRows.Count() == 2 && kit.Settled()));
        Assert.Null(kit.Stored("Post/G1/" + keys[1]));
        Assert.Null(kit.Stored("PostKey/G1/" + keys[1]));
        Assert.DoesNotContain(kit.Tab.ShownRows, r => r.feedKey == keys[1]);
    }

    [Fact]
    public void Comments_are_written_deleted_and_reported_and_the_row_count_follows()
    {
        using var kit = BoardKit.Start();
        var keys = kit.Board("G1", 1);
        // Seeded before the board opens, with Cnt matching the one comment in Data. Its author is
        // not the player, so the row's button offers a report rather than a deletion.
        kit.Put("Post/G1/" + keys[0] + "/Cmnt", """{"Data":{"-A1":{"Key":"-A1","UID":"fan009","Nic":"<b>굵게</b>","Date":"2026-12-23 3:10","BodyTXT":"남의 댓글"}},"Cnt":1}""");
        kit.Open("G1");
        var row = Row(kit, keys[0]);
        Assert.True(kit.F.StepUntil(() => row.commentText.Text == "1"));
        kit.F.OnMainLoop(() => { row.ClickCommentBtn(); return 0; });
        var screen = kit.Hub.Comments;
        Assert.True(kit.F.StepUntil(() => screen.Model.State == BoardState.Ready && screen.list.ScrollItemList.Count(r => r.Index >= 0) == 1));
        var theirs = (CommentViewController)screen.list.ScrollItemList.First(r => r.Index == 0);
        // a nickname is shown as written, never as markup
        Assert.Equal("<b>굵게</b>", theirs.nickText.Text);
        Assert.False(theirs.nickText.RichText);
        Assert.Equal(CommentViewController.Str_Report, theirs.buttonText.Text);

        kit.F.OnMainLoop(() =>
        {
            screen.Input.Text = "  첫 댓글이에요  ";
            // Two clicks in one main loop call must send one comment, so the list grows to 2 and
            // not 3.
            screen.ClickSubmit();
            screen.ClickSubmit();
            return 0;
        });
        Assert.True(kit.F.StepUntil(() => screen.Model.Comments.Count == 2 && screen.Input.Text.Length == 0));
        Assert.True(kit.F.StepUntil(() => row.commentText.Text == "2" && screen.titleText.Text.Contains("[ 2 ]", StringComparison.Ordinal)));
        // Comments are newest first, so the one just sent is at 0, and its outer spaces have been
        // trimmed.
        var mine = screen.Model.Comments[0];
        Assert.Equal("첫 댓글이에요", mine.BodyTXT);

        var myRow = (CommentViewController)screen.list.ScrollItemList.First(r => r.Index == 0);
        Assert.Equal(CommentViewController.Str_Delect, myRow.buttonText.Text);
        // The same button deletes the player's own comment and reports someone else's. Both ask
        // first.
        kit.F.OnMainLoop(() => { myRow.ClickBtn(); return 0; });
        Answer(kit, yes: true);
        Assert.True(kit.F.StepUntil(() => screen.Model.Comments.Count == 1 && row.commentText.Text == "1"));

        // Looked up again because the row object held before may be showing another comment, or
        // none, after the list has changed.
        theirs = (CommentViewController)screen.list.ScrollItemList.First(r => r.Index == 0);
        kit.F.OnMainLoop(() => { theirs.ClickBtn(); return 0; });
        Answer(kit, yes: true);
        Assert.True(kit.F.StepUntil(() => kit.Stored("Post/G1/" + keys[0] + "/Cmnt/Data/-A1/Report") == "1"));

        kit.F.OnMainLoop(() => { screen.Hide(); return 0; });
        Assert.False(screen.IsActiveListeners);
        Assert.Equal(2 * kit.Tab.ShownRows.Count() + BoardKit.TabKeyListeners, kit.Hub.Service.ActiveListeners);
    }

    [Fact]
    public void The_authors_avatar_opens_their_profile_and_an_author_without_a_record_says_so()
    {
        using var kit = BoardKit.Start();
        // Only fan001 gets a stored public record below. The post by ghost01 has an author whose
        // lookup finds nothing.
        var keys = kit.Board("G1", 2, i => new Feed { Type = 0, UID = i == 0 ? "fan001" : "ghost01", BodyTXT = "글 " + i, Date = "2026-12-23 3:00" });
        kit.Put("Users/fa/fan001/Pub", """{"UID":"fan001","Nic":"별빛고양이","Lev":14,"Mes":"","P1":"G1","P2":"LOCK","Achv":""}""");
        kit.Open("G1");
        // keys are newest first: keys[1] is fan001's post
        var known = Row(kit, keys[1]);
        Assert.True(kit.F.StepUntil(() => known.nickText.Text == "별빛고양이"));
        Assert.Equal("Lv.14", known.levelText.Text);
        Tap(kit.F, known.avatarBtn.Node);
        Assert.True(kit.F.StepUntil(() => IdolArcade.Profile.ProfileWindow.Exists && IdolArcade.Profile.ProfileWindow.Instance!.IsCanvasShown));
        Assert.Equal("fan001", IdolArcade.Profile.ProfileWindow.Instance!.userID);
        kit.F.OnMainLoop(() => { IdolArcade.Profile.ProfileWindow.Instance!.Hide(); return 0; });

        var unknown = Row(kit, keys[0]);
        // Lets time pass so that a name arriving late would be seen. Without a record the row
        // keeps an empty name, and the notice comes only when the profile is clicked.
        kit.F.StepUntil(() => false, 10);
        Assert.Equal("", unknown.nickText.Text);
        kit.F.OnMainLoop(() => { unknown.ClickProfile(); return 0; });
        Assert.True(kit.F.StepUntil(() => Showing(ErrorNotice.NullUserData)));
    }
}
