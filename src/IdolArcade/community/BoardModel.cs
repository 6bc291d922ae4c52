namespace IdolArcade.Community;

public enum BoardState
{
    /// <summary>No group chosen yet.</summary>
    None,
    Loading,
    Ready,
    Failed,
}

/// <summary>
/// What the community tab shows: the board's group, its keys (newest first) and whether they are being
/// read, held or could not be read. Screens bind to it; the hub changes it.
/// </summary>
public sealed class BoardModel
{
    /// <summary>Showing the same board again within this many seconds of its read uses the keys held.</summary>
    public const double RereadSeconds = 60;

    public string Group { get; private set; } = "";
    public IReadOnlyList<string> Keys { get; private set; } = [];
    public BoardState State { get; private set; } = BoardState.None;

    /// <summary>The device clock (seconds) of the last key read; none before the first.</summary>
    public double? LastRead { get; private set; }

    /// <summary>Raised after every change.</summary>
    public event Action? Changed;

    /// <summary>The number of the read in flight: an answer for another number is stale and dropped.</summary>
    internal int Request { get; private set; }

    /// <summary>True when the keys held may be shown again without a read.</summary>
    public bool IsFresh(string group, double now) =>
        group == Group && State == BoardState.Ready && LastRead is { } at && now - at <= RereadSeconds && now >= at;

    // a renewal keeps the keys shown until its answer, and keeps them when the answer does not come
    private bool keepOnFailure;

    internal int BeginRead(string group, double now)
    {
        keepOnFailure = false;
        Group = group;
        State = BoardState.Loading;
        Keys = [];
        LastRead = now;
        Changed?.Invoke();
        return ++Request;
    }

    /// <summary>Reads the same board again while it goes on showing its keys (the common board).</summary>
    internal int BeginRenew(string group, double now)
    {
        if (group != Group) return BeginRead(group, now);
        keepOnFailure = true;
        LastRead = now;
        if (State != BoardState.Ready)
        {
            State = BoardState.Loading;
            Changed?.Invoke();
        }
        return ++Request;
    }

    /// <summary>The keys of read <paramref name="request"/>; false (and nothing changed) for a stale read.</summary>
    internal bool Answer(int request, List<string>? keys)
    {
        if (request != Request) return false;
        if (keys == null && keepOnFailure && State == BoardState.Ready) return true;
        Keys = keys ?? [];
        State = keys == null ? BoardState.Failed : BoardState.Ready;
        Changed?.Invoke();
        return true;
    }

    /// <summary>A post just written goes to the top without a read.</summary>
    public void AddNewFeed(string key)
    {
        Keys = Keys.Prepend(key).ToList();
        Changed?.Invoke();
    }

    /// <summary>Forgets the board, so the next showing reads it; an answer in flight is dropped.</summary>
    internal void Forget()
    {
        Request++;
        Group = "";
        Keys = [];
        State = BoardState.None;
        LastRead = null;
    }

    /// <summary>Shows the held keys again (the re-read rule let them stand).</summary>
    internal void Refresh() => Changed?.Invoke();
}
