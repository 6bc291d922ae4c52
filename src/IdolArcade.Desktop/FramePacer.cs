using System.Diagnostics;

namespace IdolArcade.Desktop;

/// <summary>
/// Holds the window to its frame rate by sleeping until each frame is due. The framework's fixed step sleeps a
/// millisecond at a time and reads the clock in a loop for the last two of every frame, which was most of an idle
/// window's CPU.
/// </summary>
public sealed class FramePacer
{
    private readonly long period;
    private readonly long frequency;
    private readonly Func<long> clock;
    private readonly Action<int> sleep;
    private long due;

    public FramePacer(double framesPerSecond) : this(framesPerSecond, Stopwatch.Frequency, Stopwatch.GetTimestamp, Thread.Sleep) { }

    /// <summary>With a clock of <paramref name="frequency"/> ticks a second and a sleep in milliseconds (tests give their own).</summary>
    public FramePacer(double framesPerSecond, long frequency, Func<long> clock, Action<int> sleep)
    {
        this.frequency = frequency;
        period = (long)(frequency / Math.Max(1, framesPerSecond));
        this.clock = clock;
        this.sleep = sleep;
    }

    /// <summary>Sleeps until the next frame is due; a frame more than one period late starts the count again, so no burst of frames catches up.</summary>
    public void WaitForFrame()
    {
        var now = clock();
        if (due == 0 || now - due > period) due = now;
        else if (due > now)
        {
            // a sleep ends a little late: whole milliseconds are slept and the rest is carried by the absolute due time
            var ms = (int)((due - now) * 1000 / frequency);
            if (ms > 0) sleep(ms);
        }
        due += period;
    }
}
