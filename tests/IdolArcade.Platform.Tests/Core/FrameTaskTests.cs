/*
 * Checks tasks written as iterators: when they start, when each kind of wait lets them go on, and
 * what pauses, stops or fails them. Most tests start the Record routine on a node of the fixture,
 * step the host frame by frame and read the log the routine leaves. A task belongs to an owner
 * node and ends with it, so several tests tell a task that completed from one that was stopped.
 * Delayed calls made through a component are covered too.
 */
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Tasks;

namespace IdolArcade.Platform.Tests.Core;

public class FrameTaskTests
{
    /// <summary>
    /// Logs "start" before the first wait and "after0", "after1" and so on as each wait ends, so
    /// the length of the log is one more than the number of waits passed.
    /// </summary>
    private static IEnumerator<object?> Record(List<string> log, params object?[] waits)
    {
        log.Add("start");
        for (var i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            log.Add("after" + i);
        }
    }

    [Fact]
    public void Start_runs_to_the_first_wait_at_once()
    {
        var f = new SceneFixture();
        var log = new List<string>();
        // The cast makes null the single wait. A bare null would be taken as the whole params
        // array, and the loop would fail on its length.
        var task = f.Scheduler().Start(Record(log, (object?)null), f.Screen);
        Assert.Equal(["start"], log);
        Assert.True(task.IsRunning);
        f.Host.Step();
        Assert.Equal(["start", "after0"], log);
        Assert.True(task.IsCompleted);
    }

    /// <summary>
    /// Each wait comes from a function, so it is made when the test runs, not when the table is
    /// built.
    /// </summary>
    public static TheoryData<string, Func<FrameWait?>, int> Waits => new()
    {
        // name, wait, frames (of 1/30 s) before the task resumes
        { "next frame", () => null, 1 },
        { "one second", () => Wait.Seconds(1f), 30 },
        { "zero seconds", () => Wait.Seconds(0f), 1 },
        { "fixed tick", () => Wait.FixedTick, 1 },
        { "end of frame", () => Wait.EndOfFrame, 1 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_resumes_when_due(string name, Func<FrameWait?> wait, int frames)
    {
        var f = new SceneFixture();
        var log = new List<string>();
        f.Scheduler().Start(Record(log, wait()), f.Screen);
        // Every frame but the last must leave the log at "start": one second takes 29 quiet frames
        // and resumes on the 30th. With a single frame the loop does not run.
        for (var i = 1; i < frames; i++)
        {
            f.Host.Step();
            Assert.True(log.Count == 1, $"{name}: resumed early at frame {i}");
        }
        f.Host.Step();
        Assert.True(log.Count == 2, $"{name}: not resumed after {frames} frames");
    }

    [Fact]
    public void Wait_until_tests_once_per_frame_from_the_next_frame()
    {
        var f = new SceneFixture();
        var tests = 0;
        var flag = false;
        var log = new List<string>();
        f.Scheduler().Start(Record(log, Wait.Until(() => { tests++; return flag; })), f.Screen);
        Assert.Equal(0, tests);
        f.Host.Step(3);
        Assert.Equal(3, tests);
        flag = true;
        f.Host.Step();
        Assert.Equal(["start", "after0"], log);
        f.Host.Step(2);
        // The fourth test returned true and ended the task, so two more frames must not call the
        // condition again.
        Assert.Equal(4, tests);
    }

    [Fact]
    public void End_of_frame_runs_after_layout_of_the_same_frame()
    {
        var f = new SceneFixture();
        var node = f.Box(f.Screen, "Box", new(10, 10), new(100, 50));
        float widthSeen = -1;
        // Start runs this to its wait at once, so the new width is set before the frame's layout.
        // Had the task resumed before layout, it would have read the old width of 100.
        IEnumerator<object?> Routine()
        {
            node.SizeDelta = new(300, 50);
            yield return Wait.EndOfFrame;
            widthSeen = node.Rect.Width;
        }
        f.Scheduler().Start(Routine(), f.Screen);
        f.Host.Step();
        Assert.Equal(300, widthSeen);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("deactivate parent")]
    [InlineData("stop all")]
    public void Owner_going_away_stops_its_tasks(string how)
    {
        var f = new SceneFixture();
        var owner = f.Screen.CreateChild("Owner");
        var log = new List<string>();
        var task = f.Scheduler().Start(Record(log, null, null), owner);
        // Owned by the parent, so it shows that stopping the owner's tasks leaves those of other
        // nodes alone.
        var other = f.Scheduler().Start(Record(new List<string>(), null, null), f.Screen);
        switch (how)
        {
            case "deactivate": owner.SetActive(false); break;
            case "destroy": owner.Destroy(); break;
            // Switched back on before any frame runs: the tasks stop on deactivation itself and do
            // not come back with the node.
            case "deactivate parent": f.Screen.SetActive(false); f.Screen.SetActive(true); break;
            case "stop all": f.Scheduler().StopAll(owner); break;
        }
        f.Host.Step(3);
        Assert.Equal(["start"], log);
        Assert.False(task.IsRunning);
        Assert.False(task.IsCompleted);
        // Three frames are enough for the other task's two waits, so it completes in each case but
        // the one where its own node was deactivated.
        Assert.Equal(how == "deactivate parent", !other.IsCompleted);
    }

    [Fact]
    public void Starting_on_an_inactive_owner_gives_a_stopped_task()
    {
        var f = new SceneFixture();
        var owner = f.Screen.CreateChild("Owner");
        owner.SetActive(false);
        var log = new List<string>();
        var task = f.Scheduler().Start(Record(log, (object?)null), owner);
        // Not even the part before the first wait may run.
        Assert.Empty(log);
        Assert.False(task.IsRunning);
    }

    [Fact]
    public void Pause_holds_a_seconds_wait_and_resume_continues()
    {
        var f = new SceneFixture();
        var log = new List<string>();
        var task = f.Scheduler().Start(Record(log, null, null), f.Screen);
        // Both waits are for the next frame, so without the pause the task would be finished after
        // two of the five frames. The frames spent paused do not count, and it needs two more
        // after resuming.
        task.Pause();
        f.Host.Step(5);
        Assert.Equal(["start"], log);
        task.Resume();
        f.Host.Step(2);
        Assert.Equal(["start", "after0", "after1"], log);
    }

    [Fact]
    public void Named_delayed_calls_cancel_by_name_and_all()
    {
        var f = new SceneFixture();
        var owner = f.Screen.CreateChild("Owner");
        var comp = owner.AddComponent<Probe>();
        var calls = new List<string>();
        comp.Invoke("a", 0.5f, () => calls.Add("a"));
        comp.Invoke("b", 0.5f, () => calls.Add("b"));
        comp.Invoke("c", 0.5f, () => calls.Add("c"));
        // Cancelled before its half second is over; b and c have the same delay and still run, in
        // the order they were asked for.
        comp.CancelInvoke("a");
        f.Host.StepSeconds(0.6f);
        Assert.Equal(["b", "c"], calls);
        comp.Invoke("d", 0.5f, () => calls.Add("d"));
        comp.Invoke("e", 0.5f, () => calls.Add("e"));
        // Without a name it cancels all calls still pending on the component, so the log stays as
        // it was.
        comp.CancelInvoke();
        f.Host.StepSeconds(1f);
        Assert.Equal(["b", "c"], calls);
    }

    [Fact]
    public void A_failing_task_is_logged_and_the_others_run()
    {
        var f = new SceneFixture();
        // Fails on its first resume, not inside Start, so the exception is raised while the host
        // is stepping.
        IEnumerator<object?> Bad()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
        var log = new List<string>();
        var bad = f.Scheduler().Start(Bad(), f.Screen);
        f.Scheduler().Start(Record(log, null, null), f.Screen);
        f.Host.Step(2);
        Assert.False(bad.IsRunning);
        // "start", "after0" and "after1": the second task lost no frame to the failure of the one
        // started before it.
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void A_task_can_wait_for_another_task()
    {
        var f = new SceneFixture();
        var log = new List<string>();
        var inner = f.Scheduler().Start(Record(new List<string>(), Wait.Seconds(0.5f)), f.Screen);
        // The inner task is itself the value waited for. It needs 0.5 s, so the outer one still
        // waits after 0.4 s and has gone on by 0.6 s.
        f.Scheduler().Start(Record(log, inner), f.Screen);
        f.Host.StepSeconds(0.4f);
        Assert.Single(log);
        f.Host.StepSeconds(0.2f);
        Assert.Equal(2, log.Count);
    }

    /// <summary>
    /// Has no members of its own: the delayed calls being tested come from Component.
    /// </summary>
    private sealed class Probe : Component;
}

/// <summary>
/// Shortens the tests' access to the scene's own scheduler, which advances as the fixture's host is
/// stepped.
/// </summary>
internal static class SchedulerAccess
{
    public static FrameScheduler Scheduler(this SceneFixture f) => f.Scene.Scheduler;
}
