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
/// read, held or could not be read, and what its listener heard since: posts written elsewhere wait in
/// <see cref="Pending"/> until the player asks for them (the list does not jump under their finger), a
/// deleted post goes at once. Screens bind to it; the hub changes it.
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

    /// <summary>Posts heard since the keys were read and not shown yet, newest first.</summary>
    public IReadOnlyList<string> Pending { get; private set; } = [];

    /// <summary>Raised after every change of the keys but the two below: the list is shown again from the top.</summary>
    public event Action? Changed;

    /// <summary>A post shown at this index was deleted elsewhere and left the keys.</summary>
    public event Action<int>? Removed;

    /// <summary><see cref="Pending"/> changed.</summary>
    public event Action? PendingChanged;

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
        ClearPending();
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
        // the listener may have heard it first
        if (Pending.Contains(key))
        {
            Pending = Pending.Where(k => k != key).ToList();
            PendingChanged?.Invoke();
        }
        if (!Keys.Contains(key)) Keys = Keys.Prepend(key).ToList();
        Changed?.Invoke();
    }

    /// <summary>
    /// The board's newest keys (newest first) as its listener heard them for read <paramref name="request"/>:
    /// a shown key no longer there was deleted, unless it only fell behind a full window of newer posts; a
    /// key not shown is a new post. An empty board shows its first posts at once. False for a stale read.
    /// </summary>
    internal bool Heard(int request, IReadOnlyList<string> heard)
    {
        if (request != Request || State != BoardState.Ready) return false;
        var now = new HashSet<string>(heard, StringComparer.Ordinal);
        var oldest = heard.Count > 0 ? heard[^1] : "";
        var full = heard.Count >= CommunityService.BoardSize;
        for (var i = Keys.Count - 1; i >= 0; i--)
        {
            var key = Keys[i];
            if (now.Contains(key) || full && string.CompareOrdinal(key, oldest) < 0) continue;
            var rest = Keys.ToList();
            rest.RemoveAt(i);
            Keys = rest;
            Removed?.Invoke(i);
        }
        var shown = new HashSet<string>(Keys, StringComparer.Ordinal);
        var fresh = heard.Where(k => !shown.Contains(k)).ToList();
        if (Keys.Count == 0 && fresh.Count > 0)
        {
            ClearPending();
            Keys = fresh;
            Changed?.Invoke();
            return true;
        }
        if (!fresh.SequenceEqual(Pending))
        {
            Pending = fresh;
            PendingChanged?.Invoke();
        }
        return true;
    }

    /// <summary>
    /// The keys its listener heard for read <paramref name="request"/>, taken whole (the common board: a few
    /// notices, shown at once rather than waiting). False for a stale read.
    /// </summary>
    internal bool Take(int request, IReadOnlyList<string> heard)
    {
        if (request != Request || State != BoardState.Ready) return false;
        if (heard.SequenceEqual(Keys, StringComparer.Ordinal)) return true;
        ClearPending();
        Keys = heard.ToList();
        Changed?.Invoke();
        return true;
    }

    /// <summary>The posts waiting in <see cref="Pending"/> go to the top of the keys.</summary>
    public void ShowPending()
    {
        if (Pending.Count == 0) return;
        Keys = Pending.Concat(Keys).ToList();
        ClearPending();
        Changed?.Invoke();
    }

    private void ClearPending()
    {
        if (Pending.Count == 0) return;
        Pending = [];
        PendingChanged?.Invoke();
    }

    /// <summary>Forgets the board, so the next showing reads it; an answer in flight is dropped.</summary>
    internal void Forget()
    {
        Request++;
        ClearPending();
        Group = "";
        Keys = [];
        State = BoardState.None;
        LastRead = null;
    }

    /// <summary>Shows the held keys again (the re-read rule let them stand).</summary>
    internal void Refresh() => Changed?.Invoke();
}
