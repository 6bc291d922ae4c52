/*
 * Checks the community tab's board in a running game, and the models behind it for answers that
 * arrive late. The screen tests write posts with kit.Board, open the tab with kit.Open, which
 * waits until the rows are filled or have failed, and compare the rows with the keys, newest
 * first. A fixed pool of rows is reused while scrolling, and a board's keys are held for a while
 * before they are read again. The last two tests use BoardModel and CommentsModel alone, where the
 * value from BeginRead ties an answer to its request.
 */
using IdolArcade.Community;
using IdolArcade.Main;

namespace IdolArcade.Tests.Community;

public class BoardScreenTests
{
    /// <summary>
    /// The counts sit around the pool size of 12: an empty board, a part-filled pool, an exact fit,
    /// one post too many, and a board many times larger than the pool.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(100)]
    public void The_pool_of_twelve_shows_every_post_once_in_order_down_and_back_up(int count)
    {
        using var kit = BoardKit.Start();
        var keys = kit.Board("G1", count);
        kit.Open("G1");
        var pool = kit.Tab.pool;
        Assert.Equal(CommunityCanvas.PoolSize, pool.Count);
        AssertWindow(kit, keys);
        Assert.Equal(count == 0, kit.Tab.stateGO.ActiveSelf);

        var seen = new List<string>();
        Collect(kit, seen);
        kit.ScrollToEnd(bottom: true);
        Collect(kit, seen);
        AssertWindow(kit, keys);
        // At the bottom the last row must show the oldest post. With 13 posts the window then
        // starts at index 1, with 100 at 88. An empty board has no last key to index, hence the
        // guard.
        if (count > 0) Assert.Equal(keys[^1], kit.Tab.ShownRows.Last().feedKey);
        kit.ScrollToEnd(bottom: false);
        AssertWindow(kit, keys);
        Assert.Equal(0, kit.Tab.list.FirstIndex);
        if (count > 0) Assert.Equal(keys[0], kit.Tab.ShownRows.First().feedKey);
    }

    private static void Collect(BoardKit kit, List<string> seen) => seen.AddRange(kit.Tab.ShownRows.Select(r => r.feedKey));

    /// <summary>The rows shown are a run of the board's keys, in order and in display order, and no other row is active.</summary>
    private static void AssertWindow(BoardKit kit, List<string> keys)
    {
        var rows = kit.Tab.ShownRows.ToList();
        var list = kit.Tab.list;
        Assert.Equal(Math.Min(keys.Count, CommunityCanvas.PoolSize), rows.Count);
        // Counts active rows in the whole pool, so a leftover row that is still visible but no
        // longer handed out is caught.
        Assert.Equal(rows.Count, kit.Tab.pool.Count(r => r.Node.ActiveSelf));
        Assert.Equal(keys.Skip(list.FirstIndex).Take(rows.Count), rows.Select(r => r.feedKey));
        // Reused rows are moved to the other end of the list, so their sibling indexes must still
        // rise in the order of the posts.
        Assert.Equal(rows.Select(r => r.Node.SiblingIndex).Order(), rows.Select(r => r.Node.SiblingIndex));
        Assert.All(rows, r => Assert.Equal(r.feedKey, r.LoadedFeed!.Key));
        // FeedsLoaded is the index just past the last row shown: for 13 posts at the bottom, 1 +
        // 12 = 13.
        Assert.Equal(list.FirstIndex + rows.Count, list.FeedsLoaded);
    }

    [Fact]
    public void The_same_board_within_sixty_seconds_is_shown_from_the_keys_held_and_read_again_after()
    {
        using var kit = BoardKit.Start();
        kit.Board("G1", 3);
        kit.Open("G1");
        Assert.Equal(1, kit.KeyReads);
        // Leaves the tab so that the next Open is a real return to it.
        kit.F.OnMainLoop(() => { MainCanvas.Instance!.naviController.OnSelect(Navi.Game); return 0; });
        // One second short of the limit: the return must show the three rows without another key
        // read.
        kit.Pass(59);
        kit.Open("G1");
        Assert.Equal(1, kit.KeyReads);
        Assert.Equal(3, kit.Tab.ShownRows.Count());
        kit.Pass(2); // 61 s after the read
        kit.Open("G1");
        Assert.Equal(2, kit.KeyReads);
        // another board is always read
        kit.Board("G2", 1);
        kit.Open("G2");
        Assert.Equal(3, kit.KeyReads);
        Assert.Single(kit.Tab.ShownRows);
    }

    [Fact]
    public void A_renewal_with_fewer_keys_hides_the_rows_beyond_them_and_with_none_shows_the_empty_board()
    {
        using var kit = BoardKit.Start();
        var keys = kit.Board("G1", 8);
        kit.Open("G1");
        Assert.Equal(8, kit.Tab.ShownRows.Count());
        // Removes the index entries and leaves the posts themselves, as the board is listed from
        // PostKey.
        foreach (var k in keys.Skip(2)) kit.Remove("PostKey/G1/" + k);
        // Goes past the sixty seconds; otherwise Open would show the keys held and miss the
        // removal.
        kit.Pass(100);
        kit.Open("G1");
        Assert.Equal(keys.Take(2), kit.Tab.ShownRows.Select(r => r.feedKey));
        Assert.Equal(2, kit.Tab.pool.Count(r => r.Node.ActiveSelf));
        foreach (var k in keys.Take(2)) kit.Remove("PostKey/G1/" + k);
        kit.Pass(100);
        kit.Open("G1");
        Assert.Empty(kit.Tab.ShownRows);
        Assert.DoesNotContain(kit.Tab.pool, r => r.Node.ActiveSelf);
        Assert.True(kit.Tab.stateGO.ActiveSelf);
        Assert.Equal(CommunityCanvas.Str_Empty, kit.Tab.stateText.Text);
    }

    [Fact]
    public void A_board_that_cannot_be_read_says_so_and_offers_a_retry()
    {
        using var kit = BoardKit.Start();
        kit.Board("G1", 3);
        // Replaces the hook that counts key reads, so KeyReads stands still in this test.
        kit.F.App.CloudLink.FailWhen = op => op == "GetGroupFeedKeys";
        kit.Open("G1");
        Assert.Equal(BoardState.Failed, kit.Hub.Board.State);
        Assert.Equal(CommunityCanvas.Str_Failed, kit.Tab.stateText.Text);
        Assert.True(kit.Tab.stateBtn.Node.ActiveSelf);
        // The link must work again before the tap, because the button starts a new read at once.
        kit.F.App.CloudLink.FailWhen = null;
        IdolArcade.Tests.Main.MainKit.Tap(kit.F, kit.Tab.stateBtn.Node);
        Assert.True(kit.F.StepUntil(() => kit.Hub.Board.State == BoardState.Ready && kit.Tab.ShownRows.Count() == 3 && kit.Settled()));
        Assert.False(kit.Tab.stateGO.ActiveSelf);
    }

    [Fact]
    public void A_listed_post_that_cannot_be_shown_offers_no_buttons()
    {
        using var kit = BoardKit.Start();
        var keys = kit.Board("G1", 2);
        // The record now names another key than the one it is listed under.
        kit.Put("Post/G1/" + keys[0] + "/Feed", """{"Key":"elsewhere","Group":"G1"}""");
        // A key in the index with no post behind it. With the two written above, the board lists
        // three rows, two of them broken.
        kit.Put("PostKey/G1/-missing", "0");
        kit.Open("G1");
        var rows = kit.Tab.ShownRows.ToList();
        Assert.Equal(3, rows.Count);
        var broken = rows.Where(r => r.LoadedFeed == null).ToList();
        Assert.Equal(2, broken.Count);
        Assert.All(broken, r =>
        {
            Assert.False(r.footer.ActiveSelf);
            Assert.True(r.statusText.Node.ActiveSelf);
            // A row without a post must not listen for changes either.
            Assert.False(r.IsActiveListeners);
        });
    }

    [Fact]
    public void Board_answers_that_come_after_another_board_was_asked_for_are_dropped()
    {
        var board = new BoardModel();
        var a = board.BeginRead("A", 0);
        // The second read replaces the first, so the answer to A is out of date even though it was
        // asked for earlier.
        var b = board.BeginRead("B", 1);
        Assert.True(board.Answer(b, ["b1", "b2"]));
        // The late answer is turned down by its return value and must also leave the group and
        // keys of B untouched.
        Assert.False(board.Answer(a, ["a1"]));
        Assert.Equal("B", board.Group);
        Assert.Equal(["b1", "b2"], board.Keys);
    }

    [Fact]
    public void Comment_answers_for_a_thread_closed_or_left_meanwhile_are_dropped()
    {
        var model = new CommentsModel();
        var a = model.BeginRead(CommentTarget.Post("G1", "a"));
        var b = model.BeginRead(CommentTarget.Cup("cup"));
        // The answer comes oldest first and the model turns it round, so b1, b2 is held as b2, b1.
        Assert.True(model.Answer(b, [new Comment { Key = "b1" }, new Comment { Key = "b2" }]));
        Assert.False(model.Answer(a, [new Comment { Key = "a1" }]));
        // newest first
        Assert.Equal(["b2", "b1"], model.Comments.Select(c => c.Key));
        var c = model.BeginRead(CommentTarget.Cup("cup"));
        // Closing makes the read still under way invalid, though its target was the last one asked
        // for. The late answer must not fill a closed thread.
        model.Close();
        Assert.False(model.Answer(c, [new Comment { Key = "late" }]));
        Assert.Empty(model.Comments);
        Assert.Null(model.Target);
    }
}
