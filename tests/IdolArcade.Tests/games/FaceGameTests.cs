/*
 * Drives the face game from the group choice to the score window by tapping nodes and stepping the
 * host, then checks the game's state, the home values and the stored counters. Each test starts a
 * rig of its own and stores faces with PutFaces before it opens the game, because the rounds are
 * made from them. A round runs from WaitFaceQuestion through TapFace to the reveal, and a tap on
 * nextBtn leads to the next one. Waiting is done with StepUntil or StepSeconds, so a condition
 * that depends on later frames must be stepped to before it is asserted.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using IdolArcade.App;
using IdolArcade.Games;
using IdolArcade.Groups;
using IdolArcade.Images;
using IdolArcade.Main;
using IdolArcade.Tests.Groups;
using IdolArcade.Tests.Images;
using Color = IdolArcade.Platform.Graphics.Color;
using static IdolArcade.Tests.Main.MainKit;

namespace IdolArcade.Tests.Games;

public class FaceGameTests
{
    [Fact]
    public void The_game_list_opens_the_face_game_which_plays_close_ups_to_the_reveal_and_the_score_window()
    {
        using var rig = QuestionGamesRig.Start();
        rig.PutFaces("G1", "유나", "하린", "소이", "미루");
        // Read before the game is opened, because starting play takes one heart and the check
        // further down compares with this value.
        var hearts = rig.Home.Energy;
        var entry = Item(TypeOfGame.ZoomedInFace);
        ScrollTo(rig.F, entry);
        Tap(rig.F, entry.playBtn.Node);
        Assert.True(rig.F.StepUntil(() => SelectGroupWindow.Exists && SelectGroupWindow.Instance!.IsAsking && SelectGroupWindow.Instance.canSubmit));
        // A tap on a selected group clears it, so G1 is the only group left selected after the tap
        // that follows. ToArray takes the list first, because each tap changes isSelected, which
        // the filter would otherwise still be reading.
        foreach (var t in SelectGroupWindow.Instance!.groupItemController.InListOrder().Where(t => t.isSelected).ToArray()) rig.F.Host.Tap("Group_" + t.group);
        rig.F.Host.Tap("Group_G1");
        GroupsKit.Submit(rig.F);
        Assert.True(rig.F.StepUntil(() => rig.Asking));
        GroupsKit.Answer(rig.F, true);

        Assert.True(rig.WaitFaceQuestion(), "no face round");
        Assert.Equal(hearts - 1, rig.Home.Energy);
        var face = rig.Face.curFace!;
        // four members of the group, the right one among them, group above and member below
        Assert.Equal(["G1"], rig.Face.ChoiseBtnArr.Select(b => b.TitleText).Distinct());
        // On a choice button the title carries the group key and the body carries the member's
        // name, so the right answer is recognised by its body.
        Assert.Equal(face.Name, rig.Face.ChoiseBtnArr[rig.Face.answer_Btn_Index].BodyText);
        Assert.Same(rig.Face.curTexture, rig.Face.faceViewer.FaceImages[0].Texture);
        Assert.Equal(new Vector2(2, 2), rig.Face.faceViewer.FaceRects[0].Scale);

        // a wrong tap: the reveal shows the whole photo, the wrong mark and the group with the member, and waits
        var wrong = (rig.Face.answer_Btn_Index + 1) % 4;
        // The modulo keeps the index within the four buttons and always off the right one: with
        // the answer at 3, the tap goes to 0.
        rig.TapFace(wrong);
        Assert.True(rig.Face.answerWindow.Node.ActiveSelf);
        Assert.True(rig.Face.answerWindow.markWrong.ActiveSelf);
        Assert.False(rig.Face.answerWindow.markRight.ActiveSelf);
        Assert.Equal("G1 · " + face.Name, rig.Face.answerWindow.text.Text);
        Assert.Same(rig.Face.curTexture, rig.Face.answerWindow.image.Texture);
        // Ten seconds pass without a tap, and the round number must still be 1 afterwards, so only
        // the next button leads on from a reveal.
        rig.F.Host.StepSeconds(10);
        Assert.True(rig.Face.IsWaitingForNext, "the reveal went on by itself");
        Assert.Equal(1, rig.Face.round);

        Tap(rig.F, rig.Face.answerWindow.nextBtn.Node);
        var first = face;
        Assert.True(rig.WaitFaceQuestion());
        // The member just asked must not come straight back, and the counter checks below need two
        // different faces to tell RC from WC.
        Assert.NotSame(first, rig.Face.curFace);
        rig.TapFace(rig.Face.answer_Btn_Index);
        Assert.True(rig.Face.answerWindow.markRight.ActiveSelf);
        // The counters have to settle before they are read. The right answer counts in RC of the
        // current face, the wrong one in WC of the first face, which is why that face was kept.
        rig.SettleCounters();
        Assert.Equal(11, rig.Counter(rig.Face.curFace!.NodePath + "/RC"));
        Assert.Equal(11, rig.Counter(first.NodePath + "/WC"));

        rig.BackAndAnswer(true);
        rig.WaitSummary();
        // The achievement stored for the group holds the key of the face that was answered right,
        // not that of the missed first one.
        Assert.Equal(rig.Face.curFace.Key, rig.Home.GetAchv("Face", "G1"));
    }

    [Fact]
    public void A_stored_close_up_of_zoom_2_at_50_minus_20_is_the_photo_twice_as_big_moved_by_minus_100_40()
    {
        using var rig = QuestionGamesRig.Start();
        rig.PutFaces("G1", "유나", "하린", "소이", "미루");
        Put(rig.F, "Face/G1/Data/0/ZoomArr", "[2, 1, 1, 1]");
        Put(rig.F, "Face/G1/Data/0/PointArr", """[{"x": 50, "y": -20}, {"x": 0, "y": 0}, {"x": 0, "y": 0}, {"x": 0, "y": 0}]""");
        // Only face 0 keeps its data, so the first question has to be the one whose zoom and
        // points were stored above.
        foreach (var k in new[] { "1", "2", "3" }) Put(rig.F, "Face/G1/Data/" + k, "null");
        rig.OpenFace("G1");
        Assert.True(rig.WaitFaceQuestion());
        var view = rig.Face.faceViewer.FaceRects[0];
        Assert.Equal(new Vector2(2, 2), view.Scale);
        // The offset is the point times the zoom with its sign turned: 50 * 2 gives -100 and -20 *
        // 2 gives 40. The size below stays at the picture's own 64 by 64, because the zoom is
        // carried by Scale alone.
        Assert.Equal(new Vector2(-100, 40), view.AnchoredPosition);
        Assert.Equal(new Vector2(64, 64), view.SizeDelta);
        Assert.Equal(Vector2.Zero, rig.Face.faceViewer.FaceRects[1].AnchoredPosition);
    }

    [Fact]
    public void A_photo_that_arrives_after_its_round_is_released_and_the_screen_holds_one_photo()
    {
        using var rig = QuestionGamesRig.Start();
        rig.PutFaces("G1", "유나", "하린", "소이", "미루");
        // every photo of its own width, so the one shown names its round
        for (var k = 0; k < 4; k++) rig.Net.Respond(QuestionGamesRig.PhotoUrl("G1", k.ToString(System.Globalization.CultureInfo.InvariantCulture)), Pictures.Png(40 + k * 4, 40, new Color(200, 100, 100)));
        // The holding fetcher wraps the rig's network and takes its place in the picture loader.
        // This must happen before the game opens, or the first photo could arrive without waiting.
        var held = new HeldFetcher(rig.Net);
        rig.F.Pictures.Inner = held;
        for (var k = 0; k < 4; k++) held.Hold(QuestionGamesRig.PhotoUrl("G1", k.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        rig.OpenFace("G1");
        // round 1 starts without its photo after 5 seconds
        Assert.True(rig.WaitFaceQuestion());
        var late = rig.Face.curFace!;
        // The question is open although its photo is still held, so a round has to work with
        // curTexture null.
        Assert.Null(rig.Face.curTexture);
        rig.TapFace(rig.Face.answer_Btn_Index);
        Tap(rig.F, rig.Face.answerWindow.nextBtn.Node);
        Assert.True(rig.F.StepUntil(() => rig.Face.round == 2));
        var current = rig.Face.curFace!;
        // The second round's photo is let through first, so that the first round's photo arrives
        // while another one is already on screen.
        held.Release(QuestionGamesRig.PhotoUrl("G1", current.Key));
        Assert.True(rig.F.StepUntil(() => rig.Face.curTexture != null, 600));
        // round 1's photo comes now: it is dropped, not shown in round 2
        held.Release(QuestionGamesRig.PhotoUrl("G1", late.Key));
        // Gives the late photo time to arrive; without these frames the width check would pass
        // before anything could go wrong.
        rig.F.Host.StepSeconds(1);
        // The width names the face: key 2 was given 40 + 2 * 4 = 48 pixels, so a photo from the
        // other round would show a different width.
        Assert.Equal(40 + int.Parse(current.Key, System.Globalization.CultureInfo.InvariantCulture) * 4, rig.Face.curTexture!.Width);
        Assert.All(rig.Face.faceViewer.FaceImages, i => Assert.True(i.Texture == null || ReferenceEquals(i.Texture, rig.Face.curTexture)));
        // Held in a local because curTexture changes with the next round, and the disposal check
        // needs the old object.
        var shown = rig.Face.curTexture;
        Assert.True(rig.WaitFaceQuestion());
        rig.TapFace(rig.Face.answer_Btn_Index);
        Tap(rig.F, rig.Face.answerWindow.nextBtn.Node);
        Assert.True(rig.F.StepUntil(() => rig.Face.round == 3));
        // the next round let go of the last one's photo before asking for its own
        Assert.True(shown.IsDisposed);
    }

    [Theory]
    // when the back key ends the game: during a question, during the reveal (then next is tapped)
    [InlineData("question")]
    [InlineData("reveal")]
    public void A_game_ended_by_the_back_key_ends_once_with_one_payment(string when)
    {
        using var rig = QuestionGamesRig.Start();
        rig.PutFaces("G1", "유나", "하린", "소이", "미루");
        // Mission progress and, further down, coins are compared as differences, so the values the
        // rig starts with do not matter.
        var mission = Item(TypeOfGame.ZoomedInFace).mission!.Value;
        rig.OpenFace("G1");
        Assert.True(rig.WaitFaceQuestion());
        rig.TapFace(rig.Face.answer_Btn_Index);
        Tap(rig.F, rig.Face.answerWindow.nextBtn.Node);
        Assert.True(rig.WaitFaceQuestion());
        // In the reveal case the second question is answered right before the back key, so the
        // game ends with the answer window open.
        if (when == "reveal") rig.TapFace(rig.Face.answer_Btn_Index);
        var coins = rig.Home.Coin;
        rig.BackAndAnswer(true);
        rig.WaitSummary();
        rig.WaitPaid();
        var paid = rig.Home.Coin - coins;
        Assert.False(rig.Face.answerWindow.Node.ActiveSelf);
        // the reveal's button, had it been reachable, and more time change nothing
        rig.Face.OnStartNextRoundBtn();
        // The handler was called directly because its window is hidden and a tap could not reach
        // it. These six seconds would let a wrongly started round or a second payment show itself.
        rig.F.Host.StepSeconds(6);
        Assert.Equal(paid, rig.Home.Coin - coins);
        Assert.Equal(rig.Summary.getCoin, paid);
        Assert.Equal(mission + rig.Face.title.successCnt, Item(TypeOfGame.ZoomedInFace).mission!.Value);
        Assert.False(rig.Face.IsRunning);
    }

    [Fact]
    public void A_duo_played_alone_offers_members_of_every_group_of_its_sex_with_a_log_line()
    {
        using var rig = QuestionGamesRig.Start();
        // The duo has two members and a question needs four choices, so the other names must come
        // from other groups.
        rig.PutFaces("D", "나리", "보라");
        rig.OpenFace("D");
        Assert.True(rig.WaitFaceQuestion());
        var groups = rig.Face.ChoiseBtnArr.Select(b => b.TitleText).ToHashSet();
        // B1 and BD are the boy groups that must stay out when the choices of a girl duo are
        // filled up.
        Assert.DoesNotContain("B1", groups);
        Assert.DoesNotContain("BD", groups);
        Assert.Equal(4, rig.Face.ChoiseBtnArr.Select(b => b.BodyText).Distinct().Count());
        Assert.Contains(rig.Log.Lines, l => l.Contains("every girl group of the catalogue", StringComparison.Ordinal));
    }

    [Fact]
    public void A_boy_duo_with_no_other_boy_group_is_not_played_and_takes_no_heart()
    {
        using var rig = QuestionGamesRig.Start();
        // This catalogue leaves BD as the only boy group. G1 has four members but is a girl group,
        // so it cannot supply the missing two choices.
        GroupsKit.LoadCatalogue(rig.F, """{ "BD": { "Key": "BD", "Name": "비디", "Boy": true, "Members": ["강", "산"] }, "G1": { "Key": "G1", "Name": "지원", "Boy": false, "Members": ["유나", "하린", "소이", "미루"] } }""");
        rig.PutFaces("BD", "강", "산");
        var hearts = rig.Home.Energy;
        rig.OpenFace("BD");
        // The refusal is a notice, and the face screen stays inactive behind it, so the heart
        // count has to be unchanged.
        Assert.True(rig.F.StepUntil(() => NoticeWindow.Exists && NoticeWindow.Instance!.Node.ActiveSelf));
        Assert.False(rig.Face.Node.ActiveSelf);
        Assert.Equal(hearts, rig.Home.Energy);
    }

    [Fact]
    public void Member_names_and_group_keys_are_shown_as_written_never_as_markup()
    {
        using var rig = QuestionGamesRig.Start();
        // One name has a complete tag pair and one an unclosed tag. If either were parsed as
        // markup, its tags would be missing from the drawn text that is searched below.
        GroupsKit.LoadCatalogue(rig.F, """{ "G1": { "Key": "G1", "Name": "지원", "Boy": false, "Members": ["<color=red>유나</color>", "<b>하린", "소이", "미루"] } }""");
        rig.PutFaces("G1", "<color=red>유나</color>", "<b>하린", "소이", "미루");
        rig.OpenFace("G1");
        Assert.True(rig.WaitFaceQuestion());
        var drawn = string.Concat(rig.F.Host.DrawnTexts());
        Assert.Contains("<b>하린", drawn);
        Assert.Contains("<color=red>유나</color>", drawn);
    }
}
