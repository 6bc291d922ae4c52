/*
 * Checks how awaits and frame tasks tie in with the scene's main loop. NewScene gives each test a
 * scene whose context posts to the scene's own MainThread queue, and RunFrame, called on the
 * test's thread, plays the main loop. Continuations captured inside a frame wait in that queue
 * until a later RunFrame.
 */
using System.Numerics;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Tasks;

namespace IdolArcade.Platform.Tests.Core;

public class MainLoopContextTests
{
    private static UiScene NewScene()
    {
        var scene = new UiScene(new Vector2(100, 100));
        scene.Context = new MainLoopContext(scene.MainThread);
        return scene;
    }

    [Fact]
    public void An_await_begun_in_a_frame_resumes_on_the_main_loop_after_a_completion_on_another_thread()
    {
        var scene = NewScene();
        var mainThread = Environment.CurrentManagedThreadId;
        var answer = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        int? resumedOn = null, got = null;
        var started = false;
        scene.FrameUpdated += () =>
        {
            // FrameUpdated is raised on every frame, so without this guard the second RunFrame
            // would start another wait.
            if (started) return;
            started = true;
            _ = Wait();
        };
        async Task Wait()
        {
            got = await answer.Task;
            resumedOn = Environment.CurrentManagedThreadId;
        }
        scene.RunFrame(1 / 30f);
        var other = new Thread(() => answer.SetResult(7));
        other.Start();
        other.Join();
        // completed elsewhere, the rest of the method waits for the main loop
        Assert.Null(got);
        // Join only shows that the result was set. The continuation is started asynchronously and
        // may reach the queue a little later, so the next frame must wait for it.
        SpinWait.SpinUntil(() => scene.MainThread.PendingCount > 0, 5000);
        scene.RunFrame(1 / 30f);
        Assert.Equal(7, got);
        Assert.Equal(mainThread, resumedOn);
    }

    [Fact]
    public void The_context_is_current_only_inside_frames_and_input()
    {
        var scene = NewScene();
        var before = SynchronizationContext.Current;
        SynchronizationContext? inFrame = null;
        scene.FrameUpdated += () => inFrame = SynchronizationContext.Current;
        scene.RunFrame(1 / 30f);
        Assert.Same(scene.Context, inFrame);
        Assert.Same(before, SynchronizationContext.Current);
    }

    /// <summary>
    /// Run to the end gives true; stopped by its owner gives false.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public async Task A_frame_task_ends_its_awaitable_true_when_run_out_and_false_when_its_owner_stops_it(bool deactivate, bool expected)
    {
        var scene = NewScene();
        var owner = scene.Root.CreateChild("owner");
        var task = scene.Scheduler.Start(Frames(3), owner);
        var ended = task.Ended;
        if (deactivate) owner.SetActive(false);
        for (var i = 0; i < 5; i++) scene.RunFrame(1 / 30f);
        // A stopped task must also complete normally, neither cancelled nor faulted. Five frames
        // are more than Frames(3) needs to run out.
        Assert.True(ended.IsCompletedSuccessfully);
        Assert.Equal(expected, await ended);
    }

    private static IEnumerator<object?> Frames(int n)
    {
        for (var i = 0; i < n; i++) yield return null;
    }
}
