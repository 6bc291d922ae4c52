namespace IdolArcade.Desktop.Tests;

/// <summary>The pacer on a clock the test moves: frames come at the rate asked, late frames do not bunch up after.</summary>
public class FramePacerTests
{
    // a clock in microseconds whose sleeps end late by a fixed amount, as a loaded machine's do
    private sealed class Clock
    {
        public long Now;
        public long Overshoot;
        public readonly List<int> Sleeps = new();
        public void Sleep(int ms)
        {
            Sleeps.Add(ms);
            Now += ms * 1000L + Overshoot;
        }
    }

    /// <summary>Runs frames of the given work each (µs), returning when each frame began.</summary>
    private static List<long> Run(Clock clock, Func<int, long> work, int frames)
    {
        var pacer = new FramePacer(30, 1_000_000, () => clock.Now, clock.Sleep);
        var starts = new List<long>();
        for (var i = 0; i < frames; i++)
        {
            pacer.WaitForFrame();
            starts.Add(clock.Now);
            clock.Now += work(i);
        }
        return starts;
    }

    public static TheoryData<string, long, long> SteadyLoads => new()
    {
        { "an idle window, sleeps on time", 300, 0 },
        { "a busy frame, sleeps on time", 25_000, 0 },
        { "an idle window, sleeps ending late", 300, 400 },
        { "a busy frame, sleeps ending late", 25_000, 900 },
    };

    [Theory]
    [MemberData(nameof(SteadyLoads))]
    public void Frames_keep_the_rate_without_drifting(string load, long workMicros, long overshootMicros)
    {
        var clock = new Clock { Overshoot = overshootMicros };
        var starts = Run(clock, _ => workMicros, 301);
        // 300 periods of 33,333 µs: the whole milliseconds slept never add up past the due times
        var span = starts[^1] - starts[0];
        Assert.InRange(span, 300 * 33_333 - 1_000, 300 * 33_333 + 1_000 + overshootMicros);
        for (var i = 1; i < starts.Count; i++)
            Assert.True(starts[i] - starts[i - 1] >= 32_000, $"{load}: frame {i} began {starts[i] - starts[i - 1]} µs after the one before");
    }

    [Fact]
    public void A_stalled_frame_is_not_followed_by_a_burst_of_frames()
    {
        var clock = new Clock();
        // frame 10 takes half a second (a picture decoded on the main thread, the window dragged)
        var starts = Run(clock, i => i == 10 ? 500_000 : 1_000, 20);
        for (var i = 12; i < starts.Count; i++)
            Assert.True(starts[i] - starts[i - 1] >= 32_000, $"frame {i} began {starts[i] - starts[i - 1]} µs after the one before");
        // the frame after the stall runs at once, without sleeping first
        Assert.Equal(starts[10] + 500_000, starts[11]);
    }

    [Fact]
    public void A_frame_already_due_does_not_sleep()
    {
        var clock = new Clock();
        Run(clock, _ => 33_400, 50);
        Assert.Empty(clock.Sleeps);
    }
}
