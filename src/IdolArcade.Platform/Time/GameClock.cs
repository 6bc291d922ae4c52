namespace IdolArcade.Platform.Time;

/// <summary>
/// Game time, advanced once per frame by the host. The real host feeds it the window's frame time,
/// the headless host a fixed step, so every wait and tween is deterministic under test.
/// </summary>
public sealed class GameClock
{
    /// <summary>Seconds of game time since start.</summary>
    public double Time { get; private set; }
    /// <summary>Seconds since the previous frame.</summary>
    public float DeltaTime { get; private set; }
    /// <summary>Frames begun so far.</summary>
    public long FrameCount { get; private set; }
    /// <summary>Seconds between two fixed-rate ticks.</summary>
    public float FixedStep { get; set; } = 0.02f;
    /// <summary>Fixed-rate ticks that fall inside the current frame.</summary>
    public int FixedTicksThisFrame { get; private set; }

    private double fixedAccumulator;

    /// <summary>Starts a new frame <paramref name="deltaSeconds"/> after the last one.</summary>
    public void Advance(float deltaSeconds)
    {
        if (deltaSeconds < 0 || float.IsNaN(deltaSeconds)) deltaSeconds = 0;
        // A stalled frame (debugger, window drag) must not fast-forward every timer at once.
        deltaSeconds = MathF.Min(deltaSeconds, 0.25f);
        DeltaTime = deltaSeconds;
        Time += deltaSeconds;
        FrameCount++;
        fixedAccumulator += deltaSeconds;
        var ticks = 0;
        while (fixedAccumulator >= FixedStep)
        {
            fixedAccumulator -= FixedStep;
            ticks++;
        }
        FixedTicksThisFrame = ticks;
    }
}

/// <summary>Wall-clock time, injectable so that tests control dates.</summary>
public interface IWallClock
{
    DateTime UtcNow { get; }
}

public sealed class SystemWallClock : IWallClock
{
    public static readonly SystemWallClock Instance = new();
    public DateTime UtcNow => DateTime.UtcNow;
}

public sealed class ManualWallClock(DateTime utcNow) : IWallClock
{
    public DateTime UtcNow { get; set; } = utcNow;
    public void Advance(TimeSpan span) => UtcNow += span;
}

/// <summary>Time that only moves forward, whatever the wall clock or the frame loop does.</summary>
public interface IMonotonicClock
{
    TimeSpan Elapsed { get; }
}

/// <summary>The machine's monotonic counter.</summary>
public sealed class StopwatchClock : IMonotonicClock
{
    private readonly long start = System.Diagnostics.Stopwatch.GetTimestamp();
    public TimeSpan Elapsed => System.Diagnostics.Stopwatch.GetElapsedTime(start);
}

/// <summary>Game time as a monotonic clock (headless runs, where time is what the test steps).</summary>
public sealed class GameClockMonotonic(GameClock clock) : IMonotonicClock
{
    public TimeSpan Elapsed => TimeSpan.FromSeconds(clock.Time);
}
