using System.Diagnostics;

namespace IdolArcade.Desktop;

/// <summary>
/// Holds the window to its frame rate by sleeping until each frame is due. The framework's fixed step sleeps a
/// millisecond at a time and reads the clock in a loop for the last two of every frame, which was most of an idle
/// window's CPU.
/// </summary>
public sealed class FramePacer(double framesPerSecond)
{
    private readonly long period = (long)(Stopwatch.Frequency / Math.Max(1, framesPerSecond));
    private long due;

    /// <summary>Sleeps until the next frame is due; a frame more than one period late starts the count again, so no burst of frames catches up.</summary>
    public void WaitForFrame()
    {
        var now = Stopwatch.GetTimestamp();
        if (due == 0 || now - due > period) due = now;
        else if (due > now)
        {
            // a sleep ends a little late: the whole milliseconds are slept and the remainder carried by the absolute due time
            var ms = (int)((due - now) * 1000 / Stopwatch.Frequency);
            if (ms > 0) Thread.Sleep(ms);
        }
        due += period;
    }
}
