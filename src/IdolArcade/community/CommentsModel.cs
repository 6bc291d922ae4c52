namespace IdolArcade.Community;

/// <summary>
/// The comment list a comment screen shows: its thing, the comments newest first, the read's state, and
/// what its listener heard since (new comments from elsewhere at the top, deleted ones gone).
/// </summary>
public sealed class CommentsModel
{
    public CommentTarget? Target { get; private set; }
    public IReadOnlyList<Comment> Comments { get; private set; } = [];
    public BoardState State { get; private set; } = BoardState.None;

    /// <summary>Raised when the list is to be shown again from the top.</summary>
    public event Action? Changed;

    /// <summary>This many comments came in at the top (index 0).</summary>
    public event Action<int, int>? Inserted;

    /// <summary>The comment shown at this index was deleted.</summary>
    public event Action<int>? Removed;

    internal int Request { get; private set; }

    internal int BeginRead(CommentTarget target)
    {
        Target = target;
        State = BoardState.Loading;
        Comments = [];
        Changed?.Invoke();
        return ++Request;
    }

    internal bool Answer(int request, List<Comment>? oldestFirst)
    {
        if (request != Request) return false;
        var list = oldestFirst ?? [];
        list.Reverse();
        Comments = list;
        State = oldestFirst == null ? BoardState.Failed : BoardState.Ready;
        Changed?.Invoke();
        return true;
    }

    /// <summary>
    /// The comments (oldest first) as the listener of read <paramref name="request"/> heard them: a shown
    /// comment not there was deleted, one not shown is new. False for a stale read.
    /// </summary>
    internal bool Heard(int request, List<Comment> oldestFirst)
    {
        if (request != Request || State != BoardState.Ready) return false;
        var heard = new HashSet<string>(oldestFirst.Select(c => c.Key), StringComparer.Ordinal);
        for (var i = Comments.Count - 1; i >= 0; i--)
        {
            if (heard.Contains(Comments[i].Key)) continue;
            var rest = Comments.ToList();
            rest.RemoveAt(i);
            Comments = rest;
            Removed?.Invoke(i);
        }
        var shown = new HashSet<string>(Comments.Select(c => c.Key), StringComparer.Ordinal);
        var fresh = oldestFirst.Where(c => !shown.Contains(c.Key)).Reverse().ToList();
        if (fresh.Count == 0) return true;
        var wasEmpty = Comments.Count == 0;
        Comments = fresh.Concat(Comments).ToList();
        if (wasEmpty) Changed?.Invoke();
        else Inserted?.Invoke(0, fresh.Count);
        return true;
    }

    /// <summary>Forgets the thing; an answer still in flight is dropped.</summary>
    internal void Close()
    {
        Request++;
        Target = null;
        Comments = [];
        State = BoardState.None;
        Changed?.Invoke();
    }
}
