using IdolArcade.App;

namespace IdolArcade.Games;

/// <summary>
/// The two questions a game screen asks: "end this game?" when back is pressed during a play, and "play
/// again?" on a retry. At most one is open at a time; a second tap while one is open does nothing, and an
/// answer that arrives after the screen was reset (closed, a new game) or after the game ended belongs to
/// nothing and is dropped.
/// </summary>
public sealed class PlayQuestions
{
    /// <summary>What the questions may ask and do; each screen fills it with its own.</summary>
    public sealed class Hooks
    {
        /// <summary>Opens the question and completes with the answer (false for cancel, back or a newer question).</summary>
        public required Func<Confirm, Task<bool>> Ask { get; init; }
        /// <summary>Takes the open question off the screen without an answer.</summary>
        public required Action Dismiss { get; init; }
        /// <summary>A play is running: back asks before ending it.</summary>
        public required Func<bool> Playing { get; init; }
        /// <summary>The screen is on the screen: a retry needs it.</summary>
        public required Func<bool> Shown { get; init; }
        /// <summary>Back with no play running (closes the screen).</summary>
        public required Action Close { get; init; }
        /// <summary>The player confirmed ending the play.</summary>
        public required Action EndPlay { get; init; }
        /// <summary>The player confirmed playing again; none when the screen retries without a question.</summary>
        public Action? Replay { get; init; }
        /// <summary>A retry can be paid for (a heart is left); none when retries cost nothing.</summary>
        public Func<bool>? CanPay { get; init; }
        /// <summary>A retry that cannot be paid for (the no-heart notice).</summary>
        public Action? CannotPay { get; init; }
    }

    public enum State
    {
        Idle,
        AskingEnd,
        AskingReplay,
    }

    private readonly Hooks hooks;
    // grows with every reset; an answer to an older question is dropped
    private long serial;

    public PlayQuestions(Hooks hooks)
    {
        ArgumentNullException.ThrowIfNull(hooks);
        this.hooks = hooks;
    }

    public State Current { get; private set; }

    /// <summary>The game's question window.</summary>
    public static Task<bool> AskWindow(Confirm kind) => ConfirmWindow.Instance?.Ask(kind) ?? Task.FromResult(false);

    /// <summary>Takes the question window away; its waiting caller hears cancel.</summary>
    public static void DismissWindow()
    {
        if (ConfirmWindow.Exists && ConfirmWindow.Instance is { } confirm && confirm.Node.ActiveSelf) confirm.OnCancleBtn();
    }

    /// <summary>
    /// Back: during a play asks whether to end it (once, however often it is tapped); otherwise closes the
    /// screen, unless the replay question is open (its own window takes the back key).
    /// </summary>
    public async Task Back()
    {
        if (!hooks.Playing())
        {
            if (Current != State.AskingReplay) hooks.Close();
            return;
        }
        if (Current != State.Idle) return;
        Current = State.AskingEnd;
        var asked = serial;
        var yes = await hooks.Ask(Confirm.GameOver);
        if (asked != serial || Current != State.AskingEnd) return;
        Current = State.Idle;
        if (yes && hooks.Playing()) hooks.EndPlay();
    }

    /// <summary>Play again: only between plays, with the screen shown and a heart left, after a yes.</summary>
    public async Task Replay()
    {
        var replay = hooks.Replay ?? throw new InvalidOperationException("this screen replays without a question");
        if (hooks.Playing() || Current != State.Idle || !hooks.Shown()) return;
        if (hooks.CanPay is { } canPay && !canPay())
        {
            hooks.CannotPay?.Invoke();
            return;
        }
        Current = State.AskingReplay;
        var asked = serial;
        var yes = await hooks.Ask(Confirm.PlayGame);
        if (asked != serial || Current != State.AskingReplay) return;
        Current = State.Idle;
        if (yes && hooks.Shown() && !hooks.Playing()) replay();
    }

    /// <summary>The play ended by itself (time, lives, solved): an open end question is taken away unanswered.</summary>
    public void PlayEnded()
    {
        if (Current != State.AskingEnd) return;
        serial++;
        Current = State.Idle;
        hooks.Dismiss();
    }

    /// <summary>The screen went back to its state before a play: every open question's answer is dropped.</summary>
    public void Reset()
    {
        serial++;
        Current = State.Idle;
    }
}
