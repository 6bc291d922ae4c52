using IdolArcade.Platform.Scene;
using Microsoft.Extensions.Logging;

namespace IdolArcade.App;

/// <summary>How the game starts an async flow: on the main loop, so every await in it comes back there.</summary>
public static class MainLoop
{
    /// <summary>
    /// Starts <paramref name="flow"/> with the main loop's context current, whoever calls (a tap, a frame,
    /// a host or a test between frames). A flow that fails is logged; nobody waits for it.
    /// </summary>
    public static void Run(this Component owner, Func<Task> flow) => Start(owner.Scene?.Context ?? GameApp.Current?.Scene.Context, owner.GetType().Name, flow);

    /// <summary>The same for code that belongs to no screen (the announcement queue).</summary>
    public static void Run(string owner, Func<Task> flow) => Start(GameApp.Current?.Scene.Context, owner, flow);

    /// <summary>
    /// A service task's result brought onto the main loop, so code after <c>await</c> may touch widgets; a
    /// task that failed gives the default, logged.
    /// </summary>
    public static Task<T?> OnMain<T>(this Platform.Tasks.MainThreadQueue queue, Task<T> task, ILogger log)
    {
        var done = new TaskCompletionSource<T?>();
        task.ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully) log.LogWarning(t.Exception, "a service operation failed");
            var value = t.IsCompletedSuccessfully ? t.Result : default;
            queue.Enqueue(() => done.TrySetResult(value));
        }, TaskScheduler.Default);
        return done.Task;
    }

    private static void Start(Platform.Tasks.MainLoopContext? context, string name, Func<Task> flow)
    {
        ArgumentNullException.ThrowIfNull(flow);
        Task task;
        using (context?.Enter() ?? default)
        {
            try { task = flow(); }
            catch (Exception e) { task = Task.FromException(e); }
        }
        if (task.IsCompletedSuccessfully) return;
        task.ContinueWith(t => AppLog.For(name).LogError(t.Exception!.GetBaseException(), "a flow of {Owner} failed", name),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
