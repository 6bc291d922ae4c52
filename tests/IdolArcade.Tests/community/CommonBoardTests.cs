/*
 * Runs the common board, which sits beside a group's own board, from the user's side: taps, back
 * key, manager mode and tab changes. A test starts a BoardKit, stores posts with Board, opens a
 * group, then acts on the screen through OnMainLoop and waits with StepUntil, because rows, strip
 * and counts fill over later frames. Listener counts and KeyReads are taken as baselines before an
 * action and compared after it, so the order of those lines matters. Disposing the kit ends the
 * run.
 */
using IdolArcade.App;
using IdolArcade.Community;
using IdolArcade.Main;

namespace IdolArcade.Tests.Community;

/// <summary>The common board beside every group's board, and the two tabs of a group's board.</summary>
public class CommonBoardTests
{
    /// <summary>
    /// The body has two lines so that a test can tell the strip apart from the full text: for i = 2
    /// the strip is expected to read "공지 2", without the second line.
    /// </summary>
    private static Feed Notice(int i) => new() { Type = (int)FeedType.Free, UID = "manager01", BodyTXT = "공지 " + i + "\n자세한 내용", Date = "2026-12-23 3:00" };

    private static CommonViewer Common(BoardKit kit) => kit.Tab.Common;

    /// <summary>
    /// A row is settled once it holds its post or shows a status text instead. All is true for an
    /// empty list, so callers pair this with a row count; alone it would pass before any row
    /// exists.
    /// </summary>
    private static bool Settled(CommonViewer common) => common.ShownRows.All(r => r.LoadedFeed != null || r.statusText.Node.ActiveSelf);

    /// <summary>
    /// Opens the list on the main loop, then steps until exactly the given number of rows is there
    /// and settled. Opening only starts the fill, so reading the rows straight after Open would be
    /// too early.
    /// </summary>
    private static void OpenCommon(BoardKit kit, int rows)
    {
        kit.F.OnMainLoop(() => { Common(kit).Open(); return 0; });
        Assert.True(kit.F.StepUntil(() => Common(kit).ShownRows.Count() == rows && Settled(Common(kit))), "the common board did not fill");
    }

    /// <summary>
    /// ManagerMode is a static of the app rather than state of the kit. Tests set it before opening
    /// the list, so the screen is built with the mode already in place.
    /// </summary>
    private static void Manager(BoardKit kit, bool on) => kit.F.OnMainLoop(() => { AppManager.ManagerMode = on; return 0; });

    [Fact]
    public void The_strip_shows_the_newest_notice_and_the_list_listens_only_while_open()
    {
        using var kit = BoardKit.Start();
        // Board returns the keys newest first: notices[0] belongs to "공지 2", the last of i = 0, 1,
        // 2. That is why the keys can be compared with the rows without reversing them.
        var notices = kit.Board(Feed.COMMON, 3, Notice);
        kit.Board("G1", 2);
        kit.Open("G1");
        var common = Common(kit);
        Assert.True(kit.F.StepUntil(() => common.latestText.Text == "공지 2"), "the strip did not show the newest notice");
        Assert.Equal("3", common.countText.Text);
        // Taken after the strip has filled and before the list opens, so it holds what the group's
        // board and the strip listen to by themselves.
        var boardListeners = kit.Hub.Service.ActiveListeners;

        OpenCommon(kit, 3);
        Assert.Equal(notices, common.ShownRows.Select(r => r.feedKey));
        // Each of the three rows adds two listeners, so the total is the baseline plus 6. Closing
        // the list must bring it back to the baseline.
        Assert.Equal(boardListeners + 2 * 3, kit.Hub.Service.ActiveListeners);

        // a like on a notice counts live, and counts nothing toward the day's activity
        var row = common.ShownRows.First();
        kit.F.OnMainLoop(() => { row.ClickLikeBtn(); return 0; });
        Assert.True(kit.F.StepUntil(() => row.likeText.Text == "1"));
        Assert.Null(MainCanvas.Instance!.GetAchv(MainCanvas.COMMU, Feed.COMMON));

        // the back key closes the list and stays in the game; only the next one asks to leave
        while (kit.F.Manager.UIList.Count > 1) kit.F.Manager.UIList[^1].Hide();
        // Windows above the bottom one have been hidden by now, so this press reaches the common
        // board's list and is not spent on a window.
        kit.F.Host.PressBack();
        kit.F.Host.Step();
        Assert.False(common.IsOpen);
        Assert.False(ConfirmWindow.Exists && ConfirmWindow.Instance!.Node.ActiveSelf, "the back key asked to leave the app");
        Assert.Equal(boardListeners, kit.Hub.Service.ActiveListeners);
        kit.F.Host.PressBack();
        kit.F.Host.Step();
        Assert.True(kit.F.StepUntil(() => ConfirmWindow.Exists && ConfirmWindow.Instance!.Node.ActiveSelf && ConfirmWindow.Instance.titleText.Text == "앱 종료"));
        kit.F.OnMainLoop(() => { ConfirmWindow.Instance!.OnCancleBtn(); return 0; });
        // Leaving for the game drops the strip's and the group board's listeners as well, so the
        // count goes to 0 and not just back to the baseline.
        kit.F.OnMainLoop(() => { MainCanvas.Instance!.naviController.OnSelect(Navi.Game); return 0; });
        Assert.Equal(0, kit.Hub.Service.ActiveListeners);
    }

    [Fact]
    public void A_deleted_notice_leaves_the_list_and_a_failed_renewal_keeps_what_it_showed()
    {
        using var kit = BoardKit.Start();
        var notices = kit.Board(Feed.COMMON, 3, Notice);
        kit.Open("G1");
        Manager(kit, true);
        OpenCommon(kit, 3);
        var common = Common(kit);
        var row = common.ShownRows.First();
        // The delete button only raises the confirm window. The post goes once OnSubmitBtn is
        // called, so the test has to wait for the window first.
        kit.F.OnMainLoop(() => { row.ClickDelectBtn(); return 0; });
        Assert.True(kit.F.StepUntil(() => ConfirmWindow.Exists && ConfirmWindow.Instance!.Node.ActiveSelf));
        kit.F.OnMainLoop(() => { ConfirmWindow.Instance!.OnSubmitBtn(); return 0; });

        Assert.True(kit.F.StepUntil(() => common.ShownRows.Count() == 2 && Settled(common)), "the deleted notice stayed");
        Assert.Equal(notices.Skip(1), common.ShownRows.Select(r => r.feedKey));
        Assert.Null(kit.Stored("PostKey/" + Feed.COMMON + "/" + notices[0]));
        // The strip has to fall back to the next newest notice, since the deleted one was the
        // newest.
        Assert.True(kit.F.StepUntil(() => common.latestText.Text == "공지 1"));

        kit.F.App.CloudLink.FailWhen = op => op == "GetCommonFeedKeys";
        kit.F.OnMainLoop(() => { common.Renew(); return 0; });
        // The condition never holds, so this simply uses up its limit of 30 and gives the failed
        // read time to arrive. Without it the next checks could pass before the failure was
        // handled.
        kit.F.StepUntil(() => false, 30);
        Assert.Equal(notices.Skip(1), common.ShownRows.Select(r => r.feedKey));
        Assert.Equal("2", common.countText.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Only_a_manager_writes_to_everybody_and_the_notice_tops_the_board_at_once(bool manager)
    {
        using var kit = BoardKit.Start();
        kit.Board(Feed.COMMON, 1, Notice);
        kit.Open("G1");
        Manager(kit, manager);
        OpenCommon(kit, 1);
        var common = Common(kit);
        Assert.Equal(manager, common.writeBtn.Node.ActiveSelf);
        // The title opens the writing screen for a manager only, so the writer's visibility must
        // equal the flag in both cases.
        kit.F.OnMainLoop(() => { common.OnClickTitle(); return 0; });
        var writer = kit.Hub.Writer;
        Assert.Equal(manager, writer.Node.ActiveSelf);
        if (!manager)
        {
            // a writing screen opened on the common board some other way is refused before any write
            var editor = new PostEditor();
            editor.Open(FeedType.Free, Feed.COMMON, []);
            PostUpload? refused = null;
            kit.F.OnMainLoop(() =>
            {
                // WritePost is asynchronous and is handed to the hub to run. The nullable result
                // stays null until it finishes, which is what the wait below looks for.
                kit.Hub.Forget(async () => refused = await kit.Hub.WritePost(editor, new PostDraft { Kind = FeedType.Free, Group = Feed.COMMON, Body = "몰래 쓴 공지" }));
                return 0;
            });
            Assert.True(kit.F.StepUntil(() => refused != null));
            Assert.Equal(CommunityResult.Refused, refused!.Value.Result);
            // Still the one notice stored at the start, so the refused text did not reach the
            // hub's key list either.
            Assert.Single(kit.Hub.Common.Keys);
            return;
        }
        Assert.Equal((Feed.COMMON, FeedType.Free), (writer.Editor.Group, writer.Editor.Kind));
        writer.BodyTextInput.Text = "점검 안내";
        kit.F.OnMainLoop(() => { writer.OnPostBtn(); return 0; });
        Assert.True(kit.F.StepUntil(() => !writer.Editor.Busy && common.ShownRows.Count() == 2 && Settled(common)), "the notice did not reach the board");
        Assert.Equal("점검 안내", common.ShownRows.First().LoadedFeed!.BodyTXT);
        // the strip reads the newest post on its own, so it may take a frame longer than the rows
        Assert.True(kit.F.StepUntil(() => common.latestText.Text == "점검 안내"), common.latestText.Text);
        // The entry is a date followed by four counts, the last being posts written. Writing a
        // notice counts toward the day, unlike liking one.
        Assert.EndsWith(",0,0,0,1", MainCanvas.Instance!.GetAchv(MainCanvas.COMMU, Feed.COMMON));
    }

    [Fact]
    public void A_notice_written_or_deleted_elsewhere_shows_at_once_while_the_tab_shows_and_is_not_followed_after()
    {
        using var kit = BoardKit.Start();
        var notices = kit.Board(Feed.COMMON, 2, Notice);
        kit.Board("G1", 1);
        kit.Open("G1");
        var common = Common(kit);
        Assert.True(kit.F.StepUntil(() => common.latestText.Text == "공지 1" && kit.Hub.IsFollowingCommon));
        OpenCommon(kit, 2);
        // Baseline for the whole live part: one notice added and one deleted must reach the list
        // without raising the number of key reads.
        var reads = kit.KeyReads;

        // a manager on another device writes one: strip, count and the open list take it, without a read
        var newer = kit.Board(Feed.COMMON, 1, _ => Notice(7)).Single();
        Assert.True(kit.F.StepUntil(() => common.latestText.Text == "공지 7" && common.countText.Text == "3" && Settled(common) && common.ShownRows.Count() == 3), common.latestText.Text);
        Assert.Equal(notices.Prepend(newer), common.ShownRows.Select(r => r.feedKey));
        // and deletes an older one
        kit.Remove("PostKey/" + Feed.COMMON + "/" + notices[1]);
        Assert.True(kit.F.StepUntil(() => common.countText.Text == "2" && common.ShownRows.Count() == 2));
        Assert.Equal([newer, notices[0]], common.ShownRows.Select(r => r.feedKey));
        Assert.Equal(reads, kit.KeyReads);

        kit.F.OnMainLoop(() => { MainCanvas.Instance!.naviController.OnSelect(Navi.Game); return 0; });
        Assert.False(kit.Hub.IsFollowingCommon);
        Assert.Equal(0, kit.Hub.Service.ActiveListeners);
        kit.Board(Feed.COMMON, 1, _ => Notice(8));
        // Gives the notice written after leaving 20 steps to arrive, so that the strip still
        // reading "공지 7" shows it is no longer followed.
        kit.F.Host.Step(20);
        Assert.Equal("공지 7", common.latestText.Text);
    }

    [Fact]
    public void The_photo_tab_ranks_the_groups_photos_and_the_posts_come_back_without_a_read()
    {
        using var kit = BoardKit.Start();
        kit.Board("G1", 4);
        kit.Open("G1");
        var tab = kit.Tab;
        var reads = kit.KeyReads;
        // Index 0 is the photo tab and index 1 the posts. Switching away empties the post rows,
        // which also lets go of their listeners.
        kit.F.OnMainLoop(() => { tab.OnTapClick(0); return 0; });
        Assert.True(tab.profileViewer.Node.ActiveSelf);
        Assert.Equal("G1", tab.profileViewer.group);
        Assert.False(tab.scroll.Node.ActiveSelf);
        Assert.Empty(tab.ShownRows);
        // only the common board's strip, which the photo tab shows too
        Assert.Equal(1, kit.Hub.Service.ActiveListeners);
        Assert.True(kit.Hub.IsFollowingCommon);
        Assert.Equal((tab.lineColor, CommunityCanvas.IdleLine), (tab.tapLine[0].Color, tab.tapLine[1].Color));

        kit.F.OnMainLoop(() => { tab.OnTapClick(1); return 0; });
        Assert.True(kit.F.StepUntil(() => tab.ShownRows.Count() == 4 && kit.Settled()));
        Assert.False(tab.profileViewer.Node.ActiveSelf);
        // The four rows are rebuilt from keys already held; an equal count shows that the key list
        // was not fetched again.
        Assert.Equal(reads, kit.KeyReads);
        Assert.Equal((CommunityCanvas.IdleLine, tab.lineColor), (tab.tapLine[0].Color, tab.tapLine[1].Color));
    }
}
