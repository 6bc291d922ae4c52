/*
 * Plays short written scripts of timed events against a QuietTrim and checks at which moments it
 * reports a trim as due. Input and screen changes are passed on as they come, while each busy,
 * idle or due event asks Due once and compares the answer.
 */
namespace IdolArcade.Desktop.Tests;

public class QuietTrimTests
{
    /// <summary>
    /// Quiet time is counted from the last input, not from the change: with input at 1 and a change
    /// at 2, nothing is due at 5, but at 6 the full five seconds have passed.
    /// </summary>
    private static readonly TimeSpan Quiet = TimeSpan.FromSeconds(5);
    private static TimeSpan S(double seconds) => TimeSpan.FromSeconds(seconds);

    /// <summary>A run of events: "input@t", "changed@t", "busy@t" / "idle@t" (work coming in, or not), "due@t" (a trim expected there).</summary>
    public static TheoryData<string, string> Runs => new()
    {
        { "nothing left the screen: never", "input@1 idle@2 idle@100" },
        { "a screen closed, then quiet: once", "input@1 changed@2 idle@5 due@6 idle@7 idle@100" },
        { "input during the quiet starts it again", "input@1 changed@2 input@4 idle@8 due@9" },
        { "a picture on its way holds the trim until it lands", "input@1 changed@2 busy@6 busy@30 due@31" },
        { "changed again after a trim: one more", "changed@1 due@5 changed@20 input@21 idle@25 due@26" },
        { "changed twice before the quiet: one trim", "input@0 changed@1 changed@2 due@5 idle@6" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_trim_comes_once_per_change_when_the_window_is_quiet_and_nothing_is_arriving(string why, string events)
    {
        var trim = new QuietTrim(Quiet);
        var busy = false;
        foreach (var e in events.Split(' '))
        {
            // "input@4" becomes ("input", 4 s). The invariant culture keeps a decimal point
            // readable on any machine.
            var (what, at) = (e[..e.IndexOf('@')], S(double.Parse(e[(e.IndexOf('@') + 1)..], System.Globalization.CultureInfo.InvariantCulture)));
            switch (what)
            {
                case "input": trim.Input(at); break;
                case "changed": trim.ScreenChanged(); break;
                case "busy": busy = true; Assert.False(trim.Due(at, busy), $"{why}: trimmed while busy at {at}"); break;
                case "idle": busy = false; Assert.False(trim.Due(at, busy), $"{why}: trimmed at {at}"); break;
                // A true answer also uses up the change: in the last run the trim comes at 5 and
                // asking again at 6 must give false.
                case "due": busy = false; Assert.True(trim.Due(at, busy), $"{why}: no trim at {at}"); break;
            }
        }
    }
}
