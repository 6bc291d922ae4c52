/*
 * Checks that an open board and an open comment list keep up with writes made by other players.
 * The first tests drive BoardModel alone, feeding it the keys a listener would hear and comparing
 * its shown keys, its pending keys and its events. The others run the real community tab on a
 * BoardKit: they write straight to the kit's database under another caller, then step frames until
 * the listeners have brought the change in. Listener counts are compared as well, so a row, tab or
 * screen that keeps listening after it is hidden fails the test.
 */
using IdolArcade.Backend;
using IdolArcade.Cloud;
using IdolArcade.Community;
using IdolArcade.Main;
using Microsoft.Extensions.Logging.Abstractions;

namespace IdolArcade.Tests.Community;

/// <summary>The open board and comment list follow what other players write and delete, without moving under the player.</summary>
public class LiveBoardTests
{
    // ---- the board's state machine: what its listener hears against what it shows ----

    private static string K(int i) => "k" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Keeps the order of its arguments, so callers list the newest first. The three padded digits
    /// make text order agree with number order: Keys(3, 1) gives k003, k001.
    /// </summary>
    private static List<string> Keys(params int[] numbers) => numbers.Select(K).ToList();

    /// <summary>
    /// Counts down from the given number: Newest(99, 100) runs from k099 at index 0 to k000 at
    /// index 99.
    /// </summary>
    private static List<string> Newest(int from, int count) => Enumerable.Range(0, count).Select(i => K(from - i)).ToList();

    // shown, heard → keys after, pending, removed indices (in the order raised), whether the list was shown again
    public static TheoryData<List<string>, List<string>, List<string>, List<string>, string, bool> Heard => new()
    {
        { Keys(3, 2, 1), Keys(3, 2, 1), Keys(3, 2, 1), [], "", false },
        { Keys(3, 2, 1), Keys(5, 4, 3, 2, 1), Keys(3, 2, 1), Keys(5, 4), "", false },      // new posts wait
        { Keys(3, 2, 1), Keys(3, 1), Keys(3, 1), [], "1", false },                          // a deletion goes at once
        { Keys(3, 2, 1), Keys(4, 2), Keys(2), Keys(4), "2,0", false },                     // both at once
        { [], Keys(2, 1), Keys(2, 1), [], "", true },                                       // an empty board shows its first posts
        // a full window of newer posts: the oldest shown fell behind it, it was not deleted
        { Newest(99, 100), Newest(100, 100), Newest(99, 100), Keys(100), "", false },
        { Newest(99, 100), Newest(100, 99).Append(K(0)).ToList(), Newest(99, 100).Where(k => k != K(1)).ToList(), Keys(100), "98", false },
    };

    /// <summary>
    /// With 3, 2, 1 shown and 4, 2 heard, 4 waits as pending while 3 and 1 are removed, reported as
    /// "2,0": the higher index goes first, so that removing it leaves the lower one valid. In the
    /// full windows a missing key counts as deleted only if an older one is still heard. Hearing
    /// k100 to k001 keeps k000, but hearing k100 to k002 and then k000 removes k001, which stood at
    /// index 98.
    /// </summary>
    [Theory]
    [MemberData(nameof(Heard))]
    public void What_the_listener_hears_sorts_into_new_deleted_and_fallen_behind(List<string> shown, List<string> heard, List<string> after, List<string> pending, string removed, bool reshown)
    {
        var board = new BoardModel();
        // The number from BeginRead ties the answer and everything heard later to this read. Heard
        // returns false for a number that a newer read has replaced.
        var request = board.BeginRead("G1", 0);
        board.Answer(request, shown);
        var raised = new List<int>();
        var again = false;
        // Attached after Answer, so the first showing of the board is not recorded and only what
        // Heard raises is seen.
        board.Removed += raised.Add;
        board.Changed += () => again = true;
        Assert.True(board.Heard(request, heard));
        Assert.Equal(after, board.Keys);
        Assert.Equal(pending, board.Pending);
        Assert.Equal(removed, string.Join(",", raised));
        Assert.Equal(reshown, again);
        // heard again, nothing more happens
        raised.Clear();
        again = false;
        board.Heard(request, heard);
        Assert.Empty(raised);
        Assert.False(again);
        // a later read's listener is not this one
        var newer = board.BeginRead("G1", 1);
        Assert.False(board.Heard(request, Keys(9)));
        Assert.NotEqual(request, newer);
    }

    [Fact]
    public void A_post_of_the_player_heard_before_its_write_returned_is_not_left_waiting()
    {
        var board = new BoardModel();
        var request = board.BeginRead("G1", 0);
        board.Answer(request, Keys(2, 1));
        board.Heard(request, Keys(3, 2, 1));
        Assert.Equal(Keys(3), board.Pending);
        // AddNewFeed has to move k003 from the pending keys to the top of the shown ones. If it
        // only added the key, the strip would go on announcing the player's own post. Hearing the
        // same three keys again must not bring it back either.
        board.AddNewFeed(K(3));
        Assert.Empty(board.Pending);
        Assert.Equal(Keys(3, 2, 1), board.Keys);
        board.Heard(request, Keys(3, 2, 1));
        Assert.Empty(board.Pending);
    }

    // ---- on the real tab ----

    /// <summary>The service as another player: writes go in as them, not through this game's hub.</summary>
    private static CommunityService Other(BoardKit kit, string uid)
    {
        // Works on the kit's own database, so its writes reach the kit's listeners, but signs them
        // with a caller and uid of its own.
        var caller = new CloudCaller(uid);
        var db = kit.F.Backend.Database!;
        return new CommunityService(p => db.Reference(caller, p), () => db, () => uid, () => null, () => caller, kit.F.App.CloudLink, NullLogger.Instance);
    }

    /// <summary>
    /// Writes the record and its board key in one update, so a listener on the keys does not hear
    /// of a post whose record is still missing. It blocks until the write is done, and the caller
    /// then only has to step frames.
    /// </summary>
    private static void Post(BoardKit kit, string uid, string group, string key, string text) =>
        kit.F.Backend.Database!.Reference(new CloudCaller(uid), "").UpdateChildrenAsync(new Dictionary<string, object?>
        {
            ["Post/" + group + "/" + key + "/Feed"] = RecordJson.ToTree(new Feed { Key = key, Group = group, UID = uid, BodyTXT = text, Date = "2026-12-24 9:00" }),
            ["PostKey/" + group + "/" + key] = 0L,
        }).GetAwaiter().GetResult();

    /// <summary>
    /// A null value in an update removes the path, so the record and its key disappear together.
    /// </summary>
    private static void Delete(BoardKit kit, string group, string key) =>
        kit.F.Backend.Database!.Reference(new CloudCaller("fan001"), "").UpdateChildrenAsync(new Dictionary<string, object?>
        {
            ["Post/" + group + "/" + key] = null,
            ["PostKey/" + group + "/" + key] = null,
        }).GetAwaiter().GetResult();

    private static List<string> ShownKeys(BoardKit kit) => kit.Tab.ShownRows.Select(r => r.feedKey).ToList();

    [Fact]
    public void Posts_written_elsewhere_wait_behind_the_strip_until_tapped_and_the_view_stays_meanwhile()
    {
        using var kit = BoardKit.Start();
        var keys = kit.Board("G1", 30);
        kit.Open("G1");
        // At the bottom there are rows above the view, so a new post pushed into the list at once
        // would change the first index or the position noted below.
        kit.ScrollToEnd(bottom: true);
        var tab = kit.Tab;
        var (first, shown, at) = (tab.list.FirstIndex, ShownKeys(kit), tab.container.AnchoredPosition);
        Assert.True(first > 0);
        Assert.True(kit.Hub.IsFollowingBoard);

        // Both keys are taken before anything is written. The second sorts as the newer one, which
        // is why the expected list further down reverses them.
        var newer = new[] { kit.F.Backend.Ref("Post/G1").Push().Key, kit.F.Backend.Ref("Post/G1").Push().Key };
        foreach (var key in newer) Post(kit, "fan777", "G1", key, "다른 폰에서 쓴 글");
        Assert.True(kit.F.StepUntil(() => tab.newPostsBtn.Node.ActiveSelf && tab.newPostsText.Text == "새 글 2개 보기"), tab.newPostsText.Text);
        Assert.Equal((first, at), (tab.list.FirstIndex, tab.container.AnchoredPosition));
        Assert.Equal(shown, ShownKeys(kit));
        // the strip has a band of its own: the rows are cut at the list's view, which starts below it, and
        // the list's top comes back when it goes
        var listTop = kit.F.OnMainLoop(() => { kit.F.App.Scene.Layout(); return tab.scroll.Node.Find("Viewport")!.ScreenRect.Top; });
        var strip = tab.newPostsBtn.Node.ScreenRect;
        Assert.True(strip.Bottom <= listTop, $"the strip reaches {strip.Bottom}, the rows start at {listTop}");

        IdolArcade.Tests.Main.MainKit.Tap(kit.F, tab.newPostsBtn.Node);
        Assert.True(kit.F.StepUntil(() => tab.list.FirstIndex == 0 && kit.Settled() && ShownKeys(kit).Count > 2));
        // The list has PoolSize rows to fill: two go to the new posts, newest first, and the
        // others to the first PoolSize - 2 keys of the old board.
        Assert.Equal(newer.Reverse().Concat(keys.Take(CommunityCanvas.PoolSize - 2)), ShownKeys(kit));
        Assert.False(tab.newPostsBtn.Node.ActiveSelf);
        // Screen rectangles are only up to date after a layout, so it is run by hand before the
        // list's top is compared with where the strip was.
        kit.F.App.Scene.Layout();
        Assert.True(tab.scroll.Node.ScreenRect.Top < strip.Top, "the list did not take its top back");
        Assert.Equal(keys.Count + 2, kit.Hub.Board.Keys.Count);
        // Still the one read made on opening: tapping the strip brings in keys the listener had
        // already delivered.
        Assert.Equal(1, kit.KeyReads);
    }

    [Fact]
    public void A_post_deleted_elsewhere_goes_and_the_rows_around_it_stay_where_they_are()
    {
        using var kit = BoardKit.Start();
        var keys = kit.Board("G1", 30);
        kit.Open("G1");
        kit.ScrollToEnd(bottom: true);
        var tab = kit.Tab;
        var first = tab.list.FirstIndex;
        var shown = ShownKeys(kit);
        // At least two posts must lie above the view, so that keys[0] is out of sight and the
        // first index can drop by one without reaching the top.
        Assert.True(first > 1);

        // one above the view: the rows keep their posts, only the numbering moves
        Delete(kit, "G1", keys[0]);
        Assert.True(kit.F.StepUntil(() => tab.list.FirstIndex == first - 1));
        Assert.Equal(shown, ShownKeys(kit));

        // one in view: it goes, the rows after it move up, the ones before it stay
        var gone = shown[2];
        Delete(kit, "G1", gone);
        Assert.True(kit.F.StepUntil(() => !ShownKeys(kit).Contains(gone) && kit.Settled()));
        // The board as it should be after both deletions. The visible rows must be a run of it
        // starting at the list's first index, which proves that no gap or repeated post was left
        // where the row went.
        var left = keys.Where(k => k != keys[0] && k != gone).ToList();
        Assert.Equal(first - 1, tab.list.FirstIndex);
        Assert.Equal(shown.Take(2), ShownKeys(kit).Take(2));
        Assert.Equal(left.Skip(tab.list.FirstIndex).Take(ShownKeys(kit).Count), ShownKeys(kit));
        Assert.Equal(left, kit.Hub.Board.Keys);
        Assert.Equal(1, kit.KeyReads);
        // Two listeners for each visible row plus those of the tab. A row that kept listening to
        // its deleted post would push the count above this.
        Assert.Equal(2 * tab.ShownRows.Count() + BoardKit.TabKeyListeners, kit.Hub.Service.ActiveListeners);
    }

    [Fact]
    public void A_board_hidden_while_its_keys_are_on_their_way_is_not_followed()
    {
        using var kit = BoardKit.Start();
        kit.Board("G1", 3);
        // All of this runs in one main loop call, so the tab is hidden again before the answer to
        // its read can be handled.
        kit.F.OnMainLoop(() =>
        {
            MainCanvas.Instance!.publicUser.P1 = "G1";
            MainCanvas.Instance.naviController.OnSelect(Navi.Community);
            kit.Tab.tapIndex = 1;
            kit.Tab.Open("G1");
            // another tab before the answer
            MainCanvas.Instance.naviController.OnSelect(Navi.Game);
            return 0;
        });
        Assert.True(kit.F.StepUntil(() => kit.Hub.Board is { Group: "G1", State: BoardState.Ready }));
        // The keys still arrive and the board becomes Ready. The extra frames give a listener
        // started late by that answer time to show up in the count.
        kit.F.Host.Step(10);
        Assert.False(kit.Hub.IsFollowingBoard);
        Assert.Equal(0, kit.Hub.Service.ActiveListeners);

        // shown again: followed again
        kit.Open("G1");
        Assert.True(kit.F.StepUntil(() => kit.Hub.IsFollowingBoard));
        Assert.Equal(2 * kit.Tab.ShownRows.Count() + BoardKit.TabKeyListeners, kit.Hub.Service.ActiveListeners);
    }

    [Fact]
    public async Task Comments_from_elsewhere_come_in_at_the_top_and_go_when_deleted()
    {
        using var kit = BoardKit.Start();
        var keys = kit.Board("G1", 1);
        kit.Open("G1");
        var row = kit.Tab.ShownRows.Single();
        kit.F.OnMainLoop(() => { row.ClickCommentBtn(); return 0; });
        var screen = kit.Hub.Comments;
        Assert.True(kit.F.StepUntil(() => screen.Model.State == BoardState.Ready && screen.IsActiveListeners));
        Assert.True(kit.F.StepUntil(() => screen.stateText.Node.ActiveSelf));
        var other = Other(kit, "fan777");
        var target = CommentTarget.Post("G1", keys[0]);
        // Rows with a negative Index are not in use. The pool's own order says nothing about the
        // screen, so the rows are sorted by Index to read the texts from top to bottom.
        string Texts() => string.Join(",", screen.list.ScrollItemList.Where(r => r.Index >= 0).OrderBy(r => r.Index).Select(r => ((CommentViewController)r).curComment!.BodyTXT));

        var (_, one) = await other.SetComment(target, new Comment { UID = "fan777", Nic = "별빛", BodyTXT = "첫째" });
        Assert.True(kit.F.StepUntil(() => Texts() == "첫째"), Texts());
        Assert.False(screen.stateText.Node.ActiveSelf);
        await other.SetComment(target, new Comment { UID = "fan777", Nic = "별빛", BodyTXT = "둘째" });
        Assert.True(kit.F.StepUntil(() => Texts() == "둘째,첫째"), Texts());
        Assert.True(kit.F.StepUntil(() => screen.titleText.Text.Contains("[ 2 ]", StringComparison.Ordinal)));

        // Removal is given the stored comment that SetComment handed back, not the one passed in.
        Assert.Equal(CommunityResult.Done, await other.RemoveComment(target, one!));
        Assert.True(kit.F.StepUntil(() => Texts() == "둘째"), Texts());
        kit.F.OnMainLoop(() => { screen.Hide(); return 0; });
        Assert.False(screen.IsActiveListeners);
        // Hiding the comment screen must end its own listeners only. The board underneath is still
        // shown and keeps its own until another tab is chosen.
        Assert.Equal(2 * kit.Tab.ShownRows.Count() + BoardKit.TabKeyListeners, kit.Hub.Service.ActiveListeners);
        kit.F.OnMainLoop(() => { MainCanvas.Instance!.naviController.OnSelect(Navi.Game); return 0; });
        Assert.Equal(0, kit.Hub.Service.ActiveListeners);
        Assert.False(kit.Hub.IsFollowingBoard);
    }
}
