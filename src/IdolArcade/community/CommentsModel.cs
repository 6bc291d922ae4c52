namespace IdolArcade.Community;

/// <summary>The comment list a comment screen shows: its thing, the comments newest first, and the read's state.</summary>
public sealed class CommentsModel
{
    public CommentTarget? Target { get; private set; }
    public IReadOnlyList<Comment> Comments { get; private set; } = [];
    public BoardState State { get; private set; } = BoardState.None;

    public event Action? Changed;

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
