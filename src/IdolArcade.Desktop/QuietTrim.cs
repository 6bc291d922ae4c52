namespace IdolArcade.Desktop;

/// <summary>
/// When to give back what a screen left behind. A window that only waits allocates too little for the collector
/// to run, so a screen's garbage (its pictures' device copies among it, freed by their finalizers) stays resident;
/// and the C heap keeps what the native side freed. So after pictures left the screen, once the player has not
/// touched the window for <see cref="Quiet"/> and no work for the screens is coming in (a picture on its way would
/// be collected around and its scratch left behind), one collection runs, and after the frames that let the device
/// free what it released, one trim of the C heap. Main loop only.
/// </summary>
public sealed class QuietTrim(TimeSpan quiet)
{
    private TimeSpan lastInput;
    private bool owed;

    public TimeSpan Quiet { get; } = quiet;

    /// <summary>The player touched the window (a tap, a key, the wheel): the quiet starts again.</summary>
    public void Input(TimeSpan now) => lastInput = now;

    /// <summary>Pictures left the screen (a screen closed or changed): one trim is owed.</summary>
    public void ScreenChanged() => owed = true;

    /// <summary>True once, when a trim is owed, the window has been quiet long enough and nothing is arriving.</summary>
    public bool Due(TimeSpan now, bool busy)
    {
        if (!owed || busy || now - lastInput < Quiet) return false;
        owed = false;
        return true;
    }
}
