using IdolArcade.Cloud.Database;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Backend;

/// <summary>
/// The listeners a service attaches for what a screen shows (a count, a ranking, a board's keys, a comment
/// list), counted, so a screen that forgets to let go of one shows up. Each hears a query's value read into
/// what the screen needs; a database error ends it with the default. The network client re-attaches its
/// listeners after a reconnect, so nothing here starts one again.
/// </summary>
public sealed class LiveListeners(CloudLink link, ILogger log)
{
    private int active;
    private readonly ILogger log = log;

    /// <summary>How many are attached right now.</summary>
    public int Active => Volatile.Read(ref active);

    /// <summary>
    /// Listens to <paramref name="query"/>: <paramref name="changed"/> gets each value read by
    /// <paramref name="read"/>, or the default on a database error (and when the link refuses
    /// <paramref name="operation"/>, later and on another thread). Without <paramref name="post"/> it runs on
    /// the listener's thread; with it, through <paramref name="post"/> (the main loop), where a burst of
    /// changes is shown once, as its last value. Dispose the answer to stop: nothing is delivered after that,
    /// not even a value already posted.
    /// </summary>
    public IDisposable Listen<T>(string? operation, Func<Query> query, Func<DataSnapshot, T> read, Action<T?> changed, Action<Action>? post = null)
    {
        Query q;
        try
        {
            q = query();
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // no backend (or a path that cannot be): what is shown stays as it is
            log.Log(ServiceCall.LevelOf(e), "{Operation} not followed: {Reason}", operation ?? "a value", e.Message);
            return new Listener<T>(this, null, read, changed, post);
        }
        var live = new Listener<T>(this, q, read, changed, post);
        if (operation != null && link.Refuse(operation) is { } refused)
        {
            log.LogWarning("{Operation} failed: {Reason}", operation, refused);
            ThreadPool.QueueUserWorkItem(_ => live.Deliver(default));
            return live;
        }
        live.Attach();
        return live;
    }

    private sealed class Listener<T>(LiveListeners owner, Query? query, Func<DataSnapshot, T> read, Action<T?> changed, Action<Action>? post) : IDisposable
    {
        private int stopped, attached, posted;
        private HeardValue? latest;
        private Action? show;

        private sealed class HeardValue(T? value)
        {
            public readonly T? Value = value;
        }

        public void Attach()
        {
            if (query == null) return;
            Interlocked.Increment(ref owner.active);
            attached = 1;
            query.ValueChanged += Handler;
        }

        private void Handler(object? sender, ValueChangedEventArgs e)
        {
            if (Volatile.Read(ref stopped) != 0) return;
            if (e.Error != null)
            {
                owner.log.LogWarning("listener at {Path} stopped: {Error}", query?.Path, e.Error.Message);
                Deliver(default);
                return;
            }
            Deliver(read(e.Snapshot!));
        }

        public void Deliver(T? value)
        {
            if (Volatile.Read(ref stopped) != 0) return;
            if (post == null)
            {
                changed(value);
                return;
            }
            Volatile.Write(ref latest, new HeardValue(value));
            // one post at a time: a value heard meanwhile replaces the one waiting
            if (Interlocked.Exchange(ref posted, 1) == 0) post(show ??= Show);
        }

        private void Show()
        {
            Volatile.Write(ref posted, 0);
            var box = Volatile.Read(ref latest);
            if (box == null || Volatile.Read(ref stopped) != 0) return;
            changed(box.Value);
        }

        public void Dispose()
        {
            if (Interlocked.Exchange(ref stopped, 1) != 0 || query == null || attached == 0) return;
            query.ValueChanged -= Handler;
            Interlocked.Decrement(ref owner.active);
        }
    }
}
