namespace IdolArcade.Platform.Tasks;

/// <summary>
/// Continuations posted to the main loop: code after an <c>await</c> that began on the main loop runs on it
/// again, drained with the rest of <see cref="MainThreadQueue"/> at the start of a frame.
/// </summary>
public sealed class MainLoopContext(MainThreadQueue queue) : SynchronizationContext
{
    public MainThreadQueue Queue { get; } = queue ?? throw new ArgumentNullException(nameof(queue));

    /// <summary>What runs on this main loop (the host's own object), so code on it can find its owner without a global.</summary>
    public object? Owner { get; set; }

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        Queue.Enqueue(() => d(state));
    }

    /// <summary>Runs at once on the main loop; from another thread it would wait for a frame, so it is refused.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (Current != this) throw new InvalidOperationException("Send to the main loop from another thread would block a frame; post instead");
        d(state);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Makes this the current context until the scope ends (a frame, an input event, a host call).</summary>
    public Scope Enter() => new(this);

    /// <summary>Puts back the context that was current before <see cref="Enter"/>; a struct, so a frame allocates nothing.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly SynchronizationContext? previous;
        private readonly bool entered;

        internal Scope(MainLoopContext context)
        {
            previous = Current;
            entered = !ReferenceEquals(previous, context);
            if (entered) SetSynchronizationContext(context);
        }

        public void Dispose()
        {
            if (entered) SetSynchronizationContext(previous);
        }
    }
}
