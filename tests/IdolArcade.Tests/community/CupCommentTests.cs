/*
 * Checks how comments on a world cup travel between the results screen, the winner window, the
 * comment screen and the stored data. Both tests build their own rig, touch the UI only through
 * the main loop, and then step frames until a listener or a write has caught up. The first follows
 * the live count and its listeners, the second what a typed comment leaves in the store.
 */
using IdolArcade.Community;
using IdolArcade.Tests.WorldCups;
using IdolArcade.WorldCups;
using static IdolArcade.Tests.WorldCups.CupRig;

namespace IdolArcade.Tests.Community;

public class CupCommentTests
{
    [Fact]
    public async Task The_results_follow_the_cup_comment_count_with_one_listener_however_often_shown()
    {
        using var rig = CupRig.Start(Cups(Cup("All")));
        var hub = CommunityHub.Of(rig.F.App);
        var cup = new WorldCup { Key = "All", Q = "All 최고는?" };
        rig.F.OnMainLoop(() =>
        {
            // Shown twice in a row, so a Show that added a listener without giving up the earlier
            // one would make the count below 2.
            rig.Results.Show(cup, null);
            rig.Results.Show(cup, null);
            return 0;
        });
        Assert.Equal(1, hub.Service.ActiveListeners);
        Assert.True(rig.F.StepUntil(() => rig.Results.CommentText.Text == "댓글 보기 [ 0 ]"));
        // Written through the service and not through a screen, so the text can only turn from 0
        // to 1 by way of the listener.
        await hub.Service.SetComment(CommentTarget.Cup("All"), new Comment { UID = "fan001", Nic = "별빛", BodyTXT = "응원해요" });
        Assert.True(rig.F.StepUntil(() => rig.Results.CommentText.Text == "댓글 보기 [ 1 ]"));

        IdolArcade.Tests.Main.MainKit.Tap(rig.F, rig.Results.commentBtn.Node);
        var comments = hub.Comments;
        Assert.True(rig.F.StepUntil(() => comments.Model.State == BoardState.Ready && comments.Model.Comments.Count == 1));
        Assert.Equal(CommentTarget.Cup("All"), comments.Target);
        // the results' count, and the screen's count and its list
        Assert.True(rig.F.StepUntil(() => comments.IsActiveListeners && hub.Service.ActiveListeners == 3));
        rig.F.OnMainLoop(() =>
        {
            comments.Hide();
            rig.Results.Hide();
            return 0;
        });
        Assert.Equal(0, hub.Service.ActiveListeners);
    }

    [Fact]
    public void A_comment_typed_in_the_winner_window_is_stored_on_the_cup_and_not_counted_as_activity()
    {
        using var rig = CupRig.Start(Cups(Cup("All")));
        var cup = new WorldCup { Key = "All", Q = "All 최고는?" };
        rig.F.OnMainLoop(() =>
        {
            rig.Winner.Show("B1", 3, cup, 0);
            rig.Winner.commentInput.Text = " 역시 B1 이지! ";
            rig.Winner.OnClick();
            return 0;
        });
        // Data is read once Cnt is 1, without further waiting, so both must be visible by then.
        // The spaces around the typed text are gone from what is stored.
        Assert.True(rig.F.StepUntil(() => IdolArcade.Tests.Main.MainKit.Raw(rig.F, "WorldCup/Cmnt/All/Cnt") == "1"));
        Assert.Contains("\"BodyTXT\":\"역시 B1 이지!\"", IdolArcade.Tests.Main.MainKit.Raw(rig.F, "WorldCup/Cmnt/All/Data"), StringComparison.Ordinal);
        Assert.Null(IdolArcade.Main.MainCanvas.Instance!.GetAchv(IdolArcade.Main.MainCanvas.COMMU, ""));
    }
}
