namespace IdolArcade.Cloud.Database;

/// <summary>
/// One added handler. Events wait in its own queue and are run one at a time on the pool, so a slow
/// handler delays only itself. Removing it empties the queue: events not yet delivered are dropped.
/// </summary>
internal sealed class Listener(IDatabaseEngine db, Query query, EventHandler<ValueChangedEventArgs> handler)
{
    private readonly object gate = new();
    private readonly Queue<ValueChangedEventArgs> pending = new();
    private bool running;
    private bool removed;
    private bool ended;

    public Query Query { get; } = query;
    public EventHandler<ValueChangedEventArgs> Handler { get; } = handler;
    public CloudPath Path => Query.Path;

    /// <summary>Writer-thread stamp that keeps a listener from being counted twice for one write.</summary>
    public long Mark { get; set; }

    public bool Removed
    {
        get
        {
            lock (gate) return removed;
        }
    }

    public void Post(DataSnapshot snapshot) => Post(new ValueChangedEventArgs(snapshot, null));

    /// <summary>An error ends the listener: nothing is delivered after it.</summary>
    public void PostError(CloudErrorKind kind, string message) => Post(new ValueChangedEventArgs(null, new DatabaseError(kind, message)));

    public void Remove()
    {
        int dropped;
        lock (gate)
        {
            removed = true;
            dropped = pending.Count;
            pending.Clear();
        }
        db.CountDeliveries(-dropped);
    }

    private void Post(ValueChangedEventArgs e)
    {
        lock (gate)
        {
            if (removed || ended) return;
            if (e.Error != null) ended = true;
            pending.Enqueue(e);
            db.CountDeliveries(1);
            if (running) return;
            running = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static l => l.Drain(), this, preferLocal: false);
    }

    private void Drain()
    {
        while (true)
        {
            ValueChangedEventArgs e;
            lock (gate)
            {
                if (pending.Count == 0)
                {
                    running = false;
                    return;
                }
                e = pending.Dequeue();
            }
            try
            {
                Handler(Query, e);
            }
            catch (Exception ex)
            {
                db.HandlerFailed(Query, ex);
            }
            finally
            {
                db.CountDeliveries(-1);
            }
        }
    }
}

/// <summary>Listeners by path, so a write finds those at, above and below it without scanning all of them.</summary>
internal sealed class ListenerTrie
{
    private sealed class Entry
    {
        public Dictionary<string, Entry>? Children;
        public List<Listener>? Here;
    }

    private readonly Entry top = new();
    public int Count { get; private set; }

    public void Add(Listener l)
    {
        var e = top;
        foreach (var s in l.Path.Segments)
        {
            e.Children ??= new Dictionary<string, Entry>(StringComparer.Ordinal);
            if (!e.Children.TryGetValue(s, out var next)) e.Children[s] = next = new Entry();
            e = next;
        }
        (e.Here ??= []).Add(l);
        Count++;
    }

    public void Remove(Listener l)
    {
        var trail = new List<(Entry Parent, string Key)>();
        var e = top;
        foreach (var s in l.Path.Segments)
        {
            if (e.Children == null || !e.Children.TryGetValue(s, out var next)) return;
            trail.Add((e, s));
            e = next;
        }
        if (e.Here == null || !e.Here.Remove(l)) return;
        Count--;
        // Prune entries left empty so long-lived engines do not keep every path ever listened to.
        for (var i = trail.Count - 1; i >= 0; i--)
        {
            var (parent, key) = trail[i];
            var child = parent.Children![key];
            if (child.Here is { Count: > 0 } || child.Children is { Count: > 0 }) break;
            parent.Children.Remove(key);
        }
    }

    /// <summary>Listeners on the path, on its ancestors and below it, each once per <paramref name="mark"/>.</summary>
    public void Collect(CloudPath path, long mark, List<Listener> into)
    {
        var e = top;
        Take(e, mark, into);
        foreach (var s in path.Segments)
        {
            if (e.Children == null || !e.Children.TryGetValue(s, out var next)) return;
            e = next;
            Take(e, mark, into);
        }
        TakeBelow(e, mark, into);
    }

    public IEnumerable<Listener> All()
    {
        var stack = new Stack<Entry>();
        stack.Push(top);
        while (stack.Count > 0)
        {
            var e = stack.Pop();
            if (e.Here != null) foreach (var l in e.Here) yield return l;
            if (e.Children != null) foreach (var c in e.Children.Values) stack.Push(c);
        }
    }

    private static void Take(Entry e, long mark, List<Listener> into)
    {
        if (e.Here == null) return;
        foreach (var l in e.Here)
        {
            if (l.Mark == mark) continue;
            l.Mark = mark;
            into.Add(l);
        }
    }

    private static void TakeBelow(Entry e, long mark, List<Listener> into)
    {
        if (e.Children == null) return;
        foreach (var c in e.Children.Values)
        {
            Take(c, mark, into);
            TakeBelow(c, mark, into);
        }
    }
}
