using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Time;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace IdolArcade.Platform.Tasks;

/// <summary>What a frame task waits for; yield one of these (or null for the next frame).</summary>
public abstract class FrameWait
{
    internal FrameWait() { }
}

/// <summary>Resumes at the next frame.</summary>
public sealed class WaitNextFrame : FrameWait
{
    public static readonly WaitNextFrame Instance = new();
    private WaitNextFrame() { }
}

/// <summary>Resumes at the end of the current frame, after layout and drawing.</summary>
public sealed class WaitEndOfFrame : FrameWait
{
    public static readonly WaitEndOfFrame Instance = new();
    private WaitEndOfFrame() { }
}

/// <summary>Resumes at the next fixed-rate tick.</summary>
public sealed class WaitFixedTick : FrameWait
{
    public static readonly WaitFixedTick Instance = new();
    private WaitFixedTick() { }
}

/// <summary>Resumes once this many seconds of game time have passed. Safe to cache and yield again.</summary>
public sealed class WaitSeconds(float seconds) : FrameWait
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes in the first frame in which the condition holds (tested once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition) : FrameWait
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>The short names tasks use: <c>yield return Wait.Seconds(2)</c>.</summary>
public static class Wait
{
    public static WaitNextFrame NextFrame => WaitNextFrame.Instance;
    public static WaitEndOfFrame EndOfFrame => WaitEndOfFrame.Instance;
    public static WaitFixedTick FixedTick => WaitFixedTick.Instance;
    public static WaitSeconds Seconds(float seconds) => new(seconds);
    public static WaitUntil Until(Func<bool> condition) => new(condition);
    public static WaitUntil While(Func<bool> condition) => new(() => !condition());
}

/// <summary>
/// Runs frame tasks: iterators resumed once per frame according to what they wait for. Every task has
/// an owner node; deactivating or destroying the owner stops its tasks.
/// </summary>
public sealed class FrameScheduler
{
    private readonly List<FrameTask> tasks = new();
    private readonly List<FrameTask> endOfFrame = new();
    private readonly GameClock clock;
    private ILogger logger = NullLogger.Instance;

    public FrameScheduler(GameClock clock) => this.clock = clock;

    public GameClock Clock => clock;

    public ILogger Logger { get => logger; set => logger = value ?? NullLogger.Instance; }

    internal static FrameScheduler For(Node? owner) =>
        owner?.Scene?.Scheduler ?? throw new InvalidOperationException("no scheduler: the node is not in a scene");

    public int RunningCount
    {
        get
        {
            var n = 0;
            foreach (var t in tasks) if (t.IsRunning) n++;
            return n;
        }
    }

    /// <summary>Starts a task and runs it to its first wait at once. An inactive owner gets a stopped task.</summary>
    public FrameTask Start(IEnumerator<object?> routine, Node owner, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        ArgumentNullException.ThrowIfNull(owner);
        var task = new FrameTask(this, routine, owner, name);
        if (!owner.ActiveInHierarchy)
        {
            logger.LogWarning("task {Name} not started: {Owner} is inactive", name ?? "(unnamed)", owner.Path);
            task.MarkStopped();
            return task;
        }
        owner.AddOwnedTask(task);
        tasks.Add(task);
        task.Step();
        return task;
    }

    /// <summary>Calls an action after some seconds of game time, under a name that can be cancelled.</summary>
    public FrameTask Delay(string name, float seconds, Action action, Node owner) =>
        Start(DelayRoutine(seconds, action), owner, name);

    private static IEnumerator<object?> DelayRoutine(float seconds, Action action)
    {
        yield return new WaitSeconds(seconds);
        action();
    }

    /// <summary>Cancels the owner's delayed calls of that name, or all of them when the name is null.</summary>
    public void CancelDelayed(Node owner, string? name)
    {
        foreach (var t in tasks)
            if (t.Owner == owner && t.Name != null && (name == null || t.Name == name)) t.Stop();
    }

    /// <summary>Stops every task of an owner.</summary>
    public void StopAll(Node owner) => owner.StopAllTasks();

    /// <summary>Resumes the tasks whose fixed-tick wait is due; called once per fixed tick.</summary>
    public void RunFixedTick()
    {
        FixedTickIndex++;
        var count = tasks.Count;
        for (var i = 0; i < count && i < tasks.Count; i++)
        {
            var t = tasks[i];
            if (t.IsRunning && !t.IsPaused && t.Waiting is WaitFixedTick && t.StartedTick < FixedTickIndex) t.Step();
        }
    }

    /// <summary>Fixed-rate ticks run so far.</summary>
    public long FixedTickIndex { get; private set; }

    /// <summary>Resumes the tasks due this frame (next-frame, seconds and condition waits).</summary>
    public void RunUpdate()
    {
        // Tasks started during this loop have already run to their first wait; they join next frame.
        var count = tasks.Count;
        for (var i = 0; i < count && i < tasks.Count; i++)
        {
            var t = tasks[i];
            if (!t.IsRunning || t.IsPaused) continue;
            if (t.IsDue(clock)) t.Step();
        }
        for (var i = 0; i < tasks.Count; i++)
            if (tasks[i].Waiting is WaitEndOfFrame && tasks[i].IsRunning) endOfFrame.Add(tasks[i]);
    }

    /// <summary>Resumes the end-of-frame waits, then drops finished tasks.</summary>
    public void RunEndOfFrame()
    {
        for (var i = 0; i < endOfFrame.Count; i++)
        {
            var t = endOfFrame[i];
            if (t.IsRunning && !t.IsPaused && t.Waiting is WaitEndOfFrame) t.Step();
        }
        endOfFrame.Clear();
        tasks.RemoveAll(static t => !t.IsRunning);
    }

    internal void OnTaskEnded(FrameTask task) => task.Owner.RemoveOwnedTask(task);

    internal void LogFault(FrameTask task, Exception e) =>
        logger.LogError(e, "task {Name} of {Owner} failed", task.Name ?? "(unnamed)", task.Owner.Path);
}

/// <summary>A running iterator and what it waits for.</summary>
public sealed class FrameTask
{
    private readonly FrameScheduler scheduler;
    private readonly IEnumerator<object?> routine;
    private double resumeAt;
    private long resumeFrame;

    internal FrameTask(FrameScheduler scheduler, IEnumerator<object?> routine, Node owner, string? name)
    {
        this.scheduler = scheduler;
        this.routine = routine;
        Owner = owner;
        Name = name;
    }

    public Node Owner { get; }
    public string? Name { get; }
    public bool IsRunning { get; private set; } = true;
    public bool IsPaused { get; private set; }
    /// <summary>True when the iterator ran to its end (not stopped).</summary>
    public bool IsCompleted { get; private set; }
    internal object? Waiting { get; private set; }
    internal long StartedTick { get; private set; }
    private TaskCompletionSource<bool>? ended;

    /// <summary>
    /// Completes when the task ends: true when the iterator ran to its end, false when it was stopped
    /// (by its owner or <see cref="Stop"/>). Lets async code await what is timed by frames.
    /// </summary>
    public Task<bool> Ended
    {
        get
        {
            if (!IsRunning) return Task.FromResult(IsCompleted);
            return (ended ??= new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
        }
    }

    private void SignalEnded() => ended?.TrySetResult(IsCompleted);

    public void Pause() => IsPaused = true;

    public void Resume() => IsPaused = false;

    public void Stop()
    {
        if (!IsRunning) return;
        MarkStopped();
        scheduler.OnTaskEnded(this);
    }

    internal void StopFromOwner() => MarkStopped();

    internal void MarkStopped()
    {
        IsRunning = false;
        Waiting = null;
        if (routine is IDisposable d)
        {
            try { d.Dispose(); }
            catch (Exception e) { scheduler.LogFault(this, e); }
        }
        SignalEnded();
    }

    internal bool IsDue(GameClock clock) => Waiting switch
    {
        null or WaitNextFrame => clock.FrameCount >= resumeFrame,
        WaitSeconds => clock.Time >= resumeAt - 1e-9,
        WaitUntil u => clock.FrameCount >= resumeFrame && SafeCondition(u),
        FrameTask inner => !inner.IsRunning,
        _ => false, // end-of-frame and fixed-tick waits are resumed by their own phases
    };

    private bool SafeCondition(WaitUntil u)
    {
        try { return u.Condition(); }
        catch (Exception e)
        {
            scheduler.LogFault(this, e);
            Stop();
            return false;
        }
    }

    internal void Step()
    {
        if (!IsRunning) return;
        bool more;
        try { more = routine.MoveNext(); }
        catch (Exception e)
        {
            scheduler.LogFault(this, e);
            more = false;
        }
        if (!IsRunning) return; // stopped from inside
        if (!more)
        {
            IsRunning = false;
            IsCompleted = true;
            Waiting = null;
            scheduler.OnTaskEnded(this);
            SignalEnded();
            return;
        }
        var clock = scheduler.Clock;
        Waiting = routine.Current;
        switch (Waiting)
        {
            case null or WaitNextFrame:
                resumeFrame = clock.FrameCount + 1;
                break;
            case WaitSeconds s:
                resumeAt = clock.Time + s.Seconds;
                break;
            case WaitFixedTick:
                StartedTick = scheduler.FixedTickIndex;
                break;
            case WaitUntil:
                // Conditions are tested from the next frame on, never in the step that yielded them.
                resumeFrame = clock.FrameCount + 1;
                break;
        }
    }
}
