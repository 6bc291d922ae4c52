/*
 * Plays two flows through the real writer and board: composing a face post with chosen close-ups,
 * and a manager adopting a fan's quiz. `BoardKit` starts the game and supplies stored posts;
 * `GroupWithMembers` adds the group that both flows need, and `OpenWriter` goes from the board to
 * the empty writer. Taps are made on the main loop and followed by stepping until the editor is
 * idle and the writer closed. Results are then checked on the screen and in what was stored. A
 * last test covers how adopted posts look to their own author.
 */
using System.Numerics;
using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Community;
using IdolArcade.Games;
using IdolArcade.Photos;
using IdolArcade.Platform.Graphics;

namespace IdolArcade.Tests.Community;

/// <summary>The face close-up post and the manager's adoption, played through the real screens.</summary>
public class AdoptionScreenTests
{
    /// <summary>A group with two members in the run's catalogue (the start-up one has none with members).</summary>
    private static (string Group, IReadOnlyList<string> Members) GroupWithMembers(BoardKit kit) => kit.F.OnMainLoop(() =>
    {
        // The entry goes straight into the run's loaded catalogue through a cast and is not stored
        // in the cloud, so it lasts only as long as that dictionary. It has to be there before the
        // group's board or writer is opened.
        var info = new GroupInfo { Key = "G1", Name = "지원단", Members = ["하나", "두리"] };
        ((Dictionary<string, GroupInfo>)AppManager.GroupInfoDic!)[info.Key] = info;
        return (info.Key, (IReadOnlyList<string>)info.Members);
    });

    /// <summary>
    /// The board is opened first because the writer is reached by its post button and takes the
    /// group from it.
    /// </summary>
    private static PostCanvas OpenWriter(BoardKit kit, string group)
    {
        kit.Open(group);
        kit.F.OnMainLoop(() => { kit.Tab.OnPostBtn(); return 0; });
        return kit.Hub.Writer;
    }

    [Fact]
    public void A_face_post_takes_its_close_ups_from_the_crop_view_and_stores_them()
    {
        using var kit = BoardKit.Start();
        var (group, members) = GroupWithMembers(kit);
        var writer = OpenWriter(kit, group);
        kit.F.OnMainLoop(() => { writer.faceBtn.OnClick.Invoke(); return 0; });
        Assert.Equal(FeedType.Face, writer.Editor.Kind);
        Assert.True(writer.faceViewer.Node.ActiveSelf);
        Assert.All(writer.faceViewer.FaceImages, image => Assert.False(image.Node.ActiveSelf));   // no empty squares before a picture
        // The size matters below: half of 409 by 512 is the picture's centre, from which the
        // stored points are measured.
        kit.F.OnMainLoop(() => { writer.Editor.Pick(new Texture("face", new PixelBuffer(409, 512))); return 0; });
        Assert.All(writer.faceViewer.FaceImages, image => Assert.True(image.Node.ActiveSelf));

        // the widest step: its region is chosen closer in and off to the left
        kit.F.OnMainLoop(() => { writer.OnFaceItemClick(3); return 0; });
        Assert.True(kit.F.StepUntil(() => CropView.InstanceOrNull is { IsOpen: true }), "the crop view did not open");
        var view = CropView.Instance!;
        Assert.Equal(FaceSteps.MaxRatio, view.Settings.Ratio);
        // The rectangle is taken as the view reports it after zoom and move, and the expected
        // values are derived from it, so the test does not depend on where the selection stops at
        // the picture's edge.
        var region = kit.F.OnMainLoop(() =>
        {
            view.Selection!.Zoom(2f);
            view.Selection.Move(-500, 0);
            return view.Selection.ToPixelRect();
        });
        kit.F.OnMainLoop(() => { view.Done(); return 0; });

        // A narrower region means a larger zoom: half the width doubles it. The point is the
        // region's centre minus the picture's centre, so a region from x 0 with width 100 gives 50
        // - 204.5 = -154.5, and a centred one gives 0.
        var zoom = FaceSteps.WideWidth / region.Width;
        var point = new Vector2(region.X + region.Width / 2f - 409 / 2f, region.Y + region.Height / 2f - 256);
        Assert.Equal((zoom, point), (writer.Editor.Zooms[3], writer.Editor.Points[3]));
        Assert.Equal(new Vector2(zoom, zoom), writer.faceViewer.FaceRects[3].Scale);
        // The picture is moved against the chosen point and scaled with it, which brings that
        // point to the middle of the frame: -154.5 at zoom 2 becomes a shift of +309.
        Assert.Equal(-point * zoom, writer.faceViewer.FaceRects[3].AnchoredPosition);
        Assert.Equal(1f, writer.Editor.Zooms[0]);   // the others untouched

        // opened again, the step starts where it was left
        kit.F.OnMainLoop(() => { writer.OnFaceItemClick(3); return 0; });
        Assert.True(kit.F.StepUntil(() => CropView.InstanceOrNull is { IsOpen: true }));
        // Zoom and point must convert back to the same pixel rectangle; a rounding loss would let
        // the region creep each time the view is opened. Cancelling afterwards must leave the
        // stored zoom alone.
        Assert.Equal(region, view.Selection!.ToPixelRect());
        kit.F.OnMainLoop(() => { view.Cancel(); return 0; });
        Assert.Equal(zoom, writer.Editor.Zooms[3]);

        // One tap on the member button chooses the first member, which is why the stored answer
        // below is the group key joined to `members[0]`.
        kit.F.OnMainLoop(() => { writer.memberBtn.OnClick.Invoke(); writer.OnPostBtn(); return 0; });
        Assert.True(kit.F.StepUntil(() => !writer.Editor.Busy && !writer.Node.ActiveSelf), "the face post was not stored");
        Assert.True(kit.F.StepUntil(kit.Settled));
        var top = kit.Tab.ShownRows.First();
        var stored = top.LoadedFeed!;
        Assert.Equal((FeedType.Face, group + "_" + members[0], 409, 512),
            (stored.Kind, stored.R, stored.Width, stored.Height));
        Assert.Equal(zoom, stored.ZoomArr[3]);
        Assert.Equal((point.X, point.Y), (stored.PointArr[3].x, stored.PointArr[3].y));
        Assert.NotEmpty(stored.ImageURL);
        Assert.True(top.faceViewer.Node.ActiveSelf);
    }

    [Fact]
    public void The_manager_adopts_a_fans_quiz_which_the_quiz_game_then_reads_and_the_author_is_rewarded()
    {
        using var kit = BoardKit.Start();
        var (group, _) = GroupWithMembers(kit);
        // The post belongs to another player, so the edit entry stays hidden for a fan and the
        // reward has a mailbox of its own to reach.
        kit.Board(group, 1, _ => new Feed
        {
            Type = (int)FeedType.Quiz, UID = "fan042", Date = "2026-12-23 3:00",
            Q = "무대 의상의 색은?", R = "보라", W1 = "초록", W2 = "노랑", W3 = "하양",
        });
        kit.Open(group);
        var row = kit.Tab.ShownRows.First();
        Assert.False(row.editBtn.Node.ActiveSelf);            // a fan does not open others' posts

        // Rows already drawn do not follow the mode by themselves here, so the board is refreshed,
        // and the row is taken afresh afterwards because the refresh may fill the rows anew.
        kit.F.OnMainLoop(() => { AppManager.ManagerMode = true; kit.Hub.Board.Refresh(); return 0; });
        Assert.True(kit.F.StepUntil(() => kit.Tab.ShownRows.First().editBtn.Node.ActiveSelf), "the manager gets no adopt entry");
        row = kit.Tab.ShownRows.First();
        kit.F.OnMainLoop(() => { row.ClickEditBtn(); return 0; });
        var writer = kit.Hub.Writer;
        // Opened by the manager, the writer offers its manager part in place of the normal post
        // button, so the quiz can be adopted but not posted again.
        Assert.True(writer.managerGO.ActiveSelf);
        Assert.False(writer.postBtn.Node.ActiveSelf);

        kit.F.OnMainLoop(() => { writer.UploadBtn.OnClick.Invoke(); return 0; });
        Assert.True(kit.F.StepUntil(() => !writer.Editor.Busy && !writer.Node.ActiveSelf), "the adoption did not end");

        Assert.True(kit.F.StepUntil(() => kit.Tab.ShownRows.First().UpdatedGO.ActiveSelf), "the board does not show the mark");
        // The quiz is read back through the call for the game's quizzes, not from the board, which
        // shows that the adopted copy has reached the quiz game with its answer and author.
        var quizzes = kit.F.Finish(kit.F.OnMainLoop(() => kit.F.Backend.Games.Quizzes(group)));
        var adopted = quizzes!.Single(q => q.Q == "무대 의상의 색은?");
        Assert.Equal(("보라", "fan042", 10L), (adopted.R, adopted.UID, adopted.RC));
        // The author's path has the first two letters of the id as a level of its own: `fa` and
        // then `fan042`. The reward waits there as a message with 3000 coins.
        var mailbox = kit.Stored("Users/fa/fan042/Mes");
        Assert.NotNull(mailbox);
        Assert.Contains("\"Coin\":3000", mailbox);
    }

    [Fact]
    public void The_author_of_an_adopted_post_sees_its_mark_instead_of_the_edit_button()
    {
        using var kit = BoardKit.Start();
        var me = kit.F.OnMainLoop(() => kit.Hub.Me.UID);
        kit.Board("G1", 2, i => new Feed
        {
            Type = (int)FeedType.Quiz, UID = me, Date = "2026-12-23 3:00", Updated = i == 1,
            Q = "질문 " + i, R = "가", W1 = "나", W2 = "다", W3 = "라",
        });
        kit.Open("G1");

        var rows = kit.Tab.ShownRows.Take(2).ToList();
        // The post made with index 1 is the adopted one and is expected in the first row: the
        // board lists the later post above the earlier.
        Assert.Equal([true, false], rows.Select(r => r.LoadedFeed!.Updated));
        Assert.Equal([true, false], rows.Select(r => r.UpdatedGO.ActiveSelf));
        Assert.Equal([false, true], rows.Select(r => r.editBtn.Node.ActiveSelf));
        // The handler is called directly although its button is hidden, to show that the tap
        // itself also refuses an adopted post.
        kit.F.OnMainLoop(() => { rows[0].ClickEditBtn(); return 0; });
        Assert.False(kit.Hub.Writer.Node.ActiveSelf);
    }
}
