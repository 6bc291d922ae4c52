/*
 * Opens the confirm, notice and error windows in a started app and answers them as a player would,
 * by tapping a button found by its node path or by pressing back. Confirm windows are checked in
 * two ways: through the result field after Show, and through the value awaited from Ask. Frames
 * are run between opening and answering so that the window is laid out and can take the tap. The
 * last test uses the same confirm window for the question asked when back is pressed during
 * start-up.
 */
using IdolArcade.App;
using IdolArcade.Tests.Support;

namespace IdolArcade.Tests.App;

public class DialogTests
{
    [Theory]
    [InlineData("Submit", ConfirmWindow.YES)]
    [InlineData("Cancel", ConfirmWindow.CANCEL)]
    [InlineData("back", ConfirmWindow.CANCEL)]
    public void Confirm_answers_once_and_leaves_the_stack(string answer, int expected)
    {
        using var f = new GameFixture(start: true);
        f.Host.Step();
        var confirm = ConfirmWindow.Instance!;
        confirm.Show(Confirm.PlayGame, false);
        f.Host.Step();
        // The result reads NONE while the question is open, so an answer left from an earlier
        // question cannot be taken for this one.
        Assert.Equal(ConfirmWindow.NONE, confirm.result);
        Assert.Equal("게임 실행", f.Host.TextOf("ConfirmWindow/MainRect/TitleRect/Title"));
        // "Submit" and "Cancel" are the names of the button nodes, so the case text completes the
        // path; "back" is a key and has no node.
        if (answer == "back") f.Host.PressBack();
        else Assert.NotNull(f.Host.Tap("ConfirmWindow/MainRect/BottomRect/" + answer));
        f.Host.Step();
        Assert.Equal(expected, confirm.result);
        Assert.DoesNotContain(confirm, f.Manager.UIList);
        Assert.False(confirm.Node.ActiveSelf);
    }

    // an awaited question hears its own answer once; a newer question or a hide without one is a cancel
    [Theory]
    [InlineData("Submit", true)]
    [InlineData("Cancel", false)]
    [InlineData("back", false)]
    [InlineData("newer", false)]
    [InlineData("hide", false)]
    public void An_awaited_question_completes_on_the_main_loop_with_its_answer(string how, bool expected)
    {
        using var f = new GameFixture(start: true);
        f.Host.Step();
        var confirm = ConfirmWindow.Instance!;
        var mainThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        bool? answer = null;
        // Records both the answer and the thread the await resumes on, since a continuation on
        // another thread would touch the scene outside the main loop.
        async Task Ask()
        {
            answer = await confirm.Ask(Confirm.PlayGame);
            resumedOn = Environment.CurrentManagedThreadId;
        }
        _ = f.OnMainLoop(Ask);
        f.Host.Step();
        // A frame has passed without an answer, so the await must still be pending.
        Assert.Null(answer);
        switch (how)
        {
            case "back": f.Host.PressBack(); break;
            case "newer": confirm.Show(Confirm.AppOver, false); break;
            case "hide": confirm.Hide(); break;
            default: Assert.NotNull(f.Host.Tap("ConfirmWindow/MainRect/BottomRect/" + how)); break;
        }
        // The answer may arrive some frames later, so frames run until it is there. resumedOn is
        // set right after it in the same continuation.
        Assert.True(f.StepUntil(() => answer != null));
        Assert.Equal(expected, answer);
        Assert.Equal(mainThread, resumedOn);
    }

    [Fact]
    public void Windows_grow_with_their_text_and_block_taps_below()
    {
        using var f = new GameFixture(start: true);
        f.Host.Step();
        var confirm = ConfirmWindow.Instance!;
        confirm.Show(Confirm.AppOver, false);
        f.Host.Step();
        // Kept as a number before the window is reused, because the same MainRect is resized for
        // the longer text.
        var shortHeight = confirm.MainRect.Rect.Height;
        confirm.Hide();
        confirm.Show(Confirm.Report, false); // three lines
        f.Host.Step();
        Assert.True(confirm.MainRect.Rect.Height > shortHeight + 60);
        // The body must be at least as tall as its text needs at the current width, or lines would
        // spill out of the box.
        Assert.True(confirm.BodyText.Node.Rect.Height >= confirm.BodyText.GetPreferredHeight(confirm.BodyText.Node.Rect.Width));
        // the dim layer takes a tap anywhere outside the box
        Assert.Equal("Dim", f.Host.TapAt(new(10, 10))!.Name);
        // A tap on the dim layer is swallowed without counting as a cancel.
        Assert.Equal(ConfirmWindow.NONE, confirm.result);
    }

    /// <summary>
    /// Confirm.Null has no question of its own: Show brings up ErrorNoticeWindow with its
    /// unknown-error text instead.
    /// </summary>
    [Fact]
    public void Confirm_of_kind_Null_shows_the_unknown_error()
    {
        using var f = new GameFixture(start: true);
        ConfirmWindow.Instance!.Show(Confirm.Null, false);
        f.Host.Step();
        Assert.True(ErrorNoticeWindow.Instance!.Node.ActiveSelf);
        Assert.Equal(ErrorNoticeWindow.Str_Unknown, ErrorNoticeWindow.Instance.BodyText.Text);
    }

    [Fact]
    public void Notice_runs_its_callback_after_closing_and_a_notice_without_one_just_closes()
    {
        using var f = new GameFixture(start: true);
        var notice = NoticeWindow.Instance!;
        var calls = 0;
        notice.Show(new Notice { Title = "t", Body = "b", Callback = () => calls++ });
        f.Host.Step();
        f.Host.Tap("NoticeWindow/MainRect/BottomRect/Ok");
        // No frame is stepped after the tap, so the callback must have run and the window closed
        // by the time Tap returns.
        Assert.Equal(1, calls);
        Assert.False(notice.Node.ActiveSelf);

        notice.Show(new Notice { Title = "t", Body = "b" });
        f.Host.Step();
        f.Host.PressBack();
        f.Host.Step();
        Assert.False(notice.Node.ActiveSelf);
        // Still one: the second notice has no callback, and the first notice's must not be kept
        // and run again when the reused window closes.
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Back_key_during_start_up_asks_before_quitting(bool yes)
    {
        using var f = new GameFixture(start: true);
        f.Host.Step(2);
        f.Host.PressBack();
        f.Host.Step();
        var confirm = ConfirmWindow.Instance!;
        Assert.True(confirm.Node.ActiveSelf);
        Assert.Equal("앱 종료", confirm.titleText.Text);
        f.Host.Tap("ConfirmWindow/MainRect/BottomRect/" + (yes ? "Submit" : "Cancel"));
        f.Host.Step(2);
        // Submit quits the app, while Cancel must leave it running and let the start-up sequence
        // carry on.
        Assert.Equal(yes, f.App.HasQuit);
        if (!yes) Assert.True(f.StepUntil(() => !IntroLoadingCanvas.Exists, 30_000)); // the sequence ran on to the main screen
    }
}
