/*
 * Drives the writing screen as a player would: open the board, press its write button, choose a
 * kind, fill the fields and post. OpenWriter and Post hold the shared steps, and each test then
 * compares the board's rows and keys, the editor's state and the stored values. Covered are a new
 * post and its edit, a quiz that fails to be stored, the ad strip giving way to the screen, and
 * the marking of the kind buttons.
 */
using IdolArcade.Community;

namespace IdolArcade.Tests.Community;

public class WritingScreenTests
{
    /// <summary>Opens the board, then the writing screen from its write button.</summary>
    private static PostCanvas OpenWriter(BoardKit kit)
    {
        kit.Open("G1");
        kit.F.OnMainLoop(() => { kit.Tab.OnPostBtn(); return 0; });
        var writer = kit.Hub.Writer;
        Assert.True(writer.Node.ActiveSelf);
        Assert.Equal(("G1", FeedType.Free), (writer.Editor.Group, writer.Editor.Kind));
        return writer;
    }

    /// <summary>
    /// Waits only until the editor is no longer busy, which happens after a failure too, so the
    /// caller has to check whether the post was stored.
    /// </summary>
    private static void Post(BoardKit kit, PostCanvas writer)
    {
        kit.F.OnMainLoop(() => { writer.OnPostBtn(); return 0; });
        Assert.True(kit.F.StepUntil(() => !writer.Editor.Busy), "the post did not settle");
    }

    [Fact]
    public void A_new_post_shows_at_the_top_of_the_board_at_once_and_its_edit_keeps_its_place()
    {
        using var kit = BoardKit.Start();
        kit.Board("G1", 3);
        var writer = OpenWriter(kit);
        // Taken after the board has loaded, so any later rise in the count would come from
        // posting.
        var reads = kit.KeyReads;
        // The spaces around the text are deliberate: the row and the edit field must show it
        // trimmed.
        writer.BodyTextInput.Text = "  첫 응원글  ";

        Post(kit, writer);

        Assert.False(writer.Node.ActiveSelf);
        Assert.True(kit.F.StepUntil(kit.Settled));
        var top = kit.Tab.ShownRows.First();
        Assert.Equal("첫 응원글", top.LoadedFeed!.BodyTXT);
        Assert.Equal(4, kit.Hub.Board.Keys.Count);
        Assert.Equal(reads, kit.KeyReads);                          // shown without reading the board again
        Assert.True(top.editBtn.Node.ActiveSelf);

        kit.F.OnMainLoop(() => { top.ClickEditBtn(); return 0; });
        Assert.Equal("첫 응원글", writer.BodyTextInput.Text);
        writer.BodyTextInput.Text = "고친 응원글";
        Post(kit, writer);

        // The edit reaches the row later than the editor settles, so the wait names the new text.
        // The key count then stays at 4, which shows that the edit replaced the post and did not
        // add one.
        Assert.True(kit.F.StepUntil(() => kit.Settled() && kit.Tab.ShownRows.First().LoadedFeed?.BodyTXT == "고친 응원글"));
        Assert.Equal(4, kit.Hub.Board.Keys.Count);
        Assert.Contains("고친 응원글", kit.Stored("Post/G1/" + top.feedKey + "/Feed"));
    }

    [Theory]
    [InlineData("refused")]   // a right answer that is also a wrong one
    [InlineData("failed")]    // the write does not get through
    public void A_quiz_that_is_not_stored_keeps_everything_typed(string how)
    {
        using var kit = BoardKit.Start();
        var writer = OpenWriter(kit);
        kit.F.OnMainLoop(() => { writer.quizBtn.OnClick.Invoke(); return 0; });
        Assert.Equal(FeedType.Quiz, writer.Editor.Kind);
        (writer.QInput.Text, writer.RInput.Text, writer.W1Input.Text, writer.W2Input.Text, writer.W3Input.Text) =
            ("첫 무대의 계절은?", "봄", "여름", "가을", how == "refused" ? " 봄 " : "겨울");
        // Only the UploadPost operation is made to fail. In the refused case the wrong answer " 봄
        // " equals the right answer "봄" once trimmed.
        if (how == "failed") kit.F.App.CloudLink.FailWhen = op => op == "UploadPost";

        Post(kit, writer);

        Assert.True(writer.Node.ActiveSelf);
        Assert.Equal(("첫 무대의 계절은?", "봄", "여름"), (writer.QInput.Text, writer.RInput.Text, writer.W1Input.Text));
        // No posts were put on the board beforehand, so a single key here or in PostKey would mean
        // the quiz got through.
        Assert.Empty(kit.Hub.Board.Keys);
        Assert.Null(kit.Stored("PostKey/G1"));
    }

    [Fact]
    public void The_ad_strip_of_the_board_steps_aside_while_the_writing_screen_is_open()
    {
        using var kit = BoardKit.Start();
        kit.Open("G1");
        IdolArcade.Platform.Scene.Node? strip = null;
        // The lookup is repeated on each step because the ad view may not exist yet. The found
        // node is kept in strip for the checks below.
        Assert.True(kit.F.StepUntil(() => (strip = kit.F.App.Scene.Root.GetComponentInChildren<IdolArcade.Ads.AdBannerView>()?.Node.Find("Strip")) is { ActiveInHierarchy: true }),
            "the board shows no ad strip");

        var writer = OpenWriter(kit);
        kit.F.Host.Step();
        Assert.False(strip!.ActiveInHierarchy);           // it would cover the writing screen's lower buttons

        kit.F.OnMainLoop(() => { writer.Hide(); return 0; });
        kit.F.Host.Step();
        Assert.True(strip.ActiveInHierarchy);
    }

    [Fact]
    public void The_kind_buttons_mark_the_chosen_kind_and_only_it()
    {
        using var kit = BoardKit.Start();
        var writer = OpenWriter(kit);
        // The button's index is read as its FeedType, so the order of KindButtons must follow the
        // enum. All marked kinds are joined, so a leftover mark would show up as "Free,Quiz" and
        // fail.
        string Marked() => string.Join(",", writer.KindButtons.Select((b, i) => (b, i))
            .Where(x => x.b.Node.GetComponent<IdolArcade.Platform.Widgets.Image>()!.Color == IdolArcade.App.Art.Palette.PinkDeep).Select(x => (FeedType)x.i));
        Assert.Equal("Free", Marked());
        // Free comes last so that returning to the starting kind is tried as well.
        foreach (var kind in new[] { FeedType.Quiz, FeedType.Face, FeedType.Profile, FeedType.Free })
        {
            kit.F.OnMainLoop(() => { writer.KindButtons[(int)kind].OnClick.Invoke(); return 0; });
            Assert.Equal(kind, writer.Editor.Kind);
            Assert.Equal(kind.ToString(), Marked());
        }
    }
}
