using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace IdolArcade.Platform.Tasks;

/// <summary>
/// Work posted from any thread, run on the main loop once per frame. Backend completions reach screens
/// only through here, so screens never see another thread.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> queue = new();
    private ILogger logger = NullLogger.Instance;

    public ILogger Logger { get => logger; set => logger = value ?? NullLogger.Instance; }

    public int PendingCount => queue.Count;

    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        queue.Enqueue(action);
    }

    /// <summary>
    /// Runs what was queued before this call, in order. Actions queued while draining wait for the next
    /// frame, so a callback that posts again cannot stall the frame. A failing action is logged and the
    /// rest still run.
    /// </summary>
    public int Drain()
    {
        var n = queue.Count;
        var ran = 0;
        while (ran < n && queue.TryDequeue(out var action))
        {
            ran++;
            try { action(); }
            catch (Exception e) { logger.LogError(e, "main-thread action failed"); }
        }
        return ran;
    }
}
