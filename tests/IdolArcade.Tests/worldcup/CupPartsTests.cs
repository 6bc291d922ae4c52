/*
 * Checks two moving parts of the world cup screens by stepping frames: the stage label that fades
 * out over the bracket, and the news ticker in the games list. Both run over many frames and can
 * be shown again while still running, so the tests call Show at awkward moments and watch the
 * text, the alpha and the running routine.
 */
using IdolArcade.WorldCups;
using static IdolArcade.Tests.WorldCups.CupRig;

namespace IdolArcade.Tests.WorldCups;

public class CupPartsTests
{
    [Fact]
    public void A_stage_label_shown_while_another_fades_gets_a_full_fade_of_its_own()
    {
        using var rig = CupRig.Start(Cups(Cup("All")));
        var fade = rig.Bracket.fadeOut;
        rig.Bracket.Node.SetActive(true);
        fade.Show("16강");
        // Two seconds in, the label is more than half faded but not gone, which leaves the first
        // fade about to end when the second begins.
        rig.F.Host.StepSeconds(2f);
        Assert.True(fade.Alpha is > 0f and < 0.5f);
        fade.Show("4강");
        rig.F.Host.Step();
        Assert.True(fade.Alpha > 0.9f);
        Assert.Equal("4강", fade.text.Text);
        // This is four seconds after the first Show, past the end of its fade, but only two into
        // the second.
        rig.F.Host.StepSeconds(2f);
        // the first fade's end does not hide the second label
        Assert.True(fade.IsShowing);
        Assert.Equal("4강", fade.text.Text);
        rig.F.Host.StepSeconds(1f);
        Assert.False(fade.IsShowing);
        Assert.Equal("", fade.text.Text);
    }

    [Fact]
    public void The_ticker_types_each_line_with_its_badge_and_showing_it_again_keeps_one_routine()
    {
        using var rig = CupRig.Start(Cups(Cup("All")));
        rig.Put("WorldCup/Updated", """{"0": "NEW/abc", "1": "HOT/xy"}""");
        var ticker = IdolArcade.Main.GameController.Instance!.worldCupNews!;
        // Clears whatever the ticker has already read or started, so the next Show reads the list
        // stored just above.
        ticker.isSetUp = false;
        ticker.curCor?.Stop();
        ticker.curCor = null;
        ticker.Show();
        Assert.True(rig.F.StepUntil(() => ticker.curCor != null));
        var first = ticker.curCor;
        ticker.Show();
        ticker.Hide();
        ticker.Show();
        // Hiding and showing must not start a second routine, or two would type into the same
        // text.
        Assert.Same(first, ticker.curCor);
        var seen = new List<string>();
        for (var i = 0; i < 30 * 12; i++)
        {
            if (seen.Count == 0 || seen[^1] != ticker.text.Text) seen.Add(ticker.text.Text);
            rig.F.Host.Step();
        }
        // Empty texts and repeats are dropped because the ticker clears itself between lines and
        // starts over after the last one.
        Assert.Equal(["a", "ab", "abc", "x", "xy"], seen.Where(s => s.Length > 0).Distinct().ToList());
        Assert.Equal("HOT", ticker.badgeText.Text);
        Assert.Same(ticker.hotSprite, ticker.badge.Sprite);
    }

    [Fact]
    public void Without_news_the_ticker_leaves_the_list_and_a_later_showing_reads_again()
    {
        using var rig = CupRig.Start(Cups(Cup("All")));
        var ticker = IdolArcade.Main.GameController.Instance!.worldCupNews!;
        // each showing while a read is on its way changes nothing; one after an empty read reads again
        Assert.True(rig.F.StepUntil(() => { ticker.Show(); return !ticker.Node.ActiveSelf; }));
        Assert.Null(ticker.curCor);
        // the news arrives later (the second stage of a first launch)
        rig.Put("WorldCup/Updated", """{"0": "NEW/abc"}""");
        // The read finishes some frames later, so Show is repeated each time until a routine is
        // running.
        Assert.True(rig.F.StepUntil(() => { ticker.Show(); return ticker.curCor != null; }));
        Assert.True(ticker.Node.ActiveSelf);
        Assert.True(rig.F.StepUntil(() => ticker.text.Text == "abc"));
    }
}
