namespace IdolArcade.Ranking;

/// <summary>
/// What a group ranking tab shows: the points per group as last heard, and whether they could not be read.
/// The tab's listener answers it; screens bind to <see cref="Changed"/>.
/// </summary>
public sealed class RankModel
{
    private static readonly Dictionary<string, long> None = new();

    public IReadOnlyDictionary<string, long> Points { get; private set; } = None;

    /// <summary>True when the last answer was a failure (the listener ended, or it could not start).</summary>
    public bool Failed { get; private set; }

    /// <summary>Raised after every answer taken.</summary>
    public event Action? Changed;

    private int request;

    /// <summary>A new listener (or read) starts: answers of the ones before are dropped from now on.</summary>
    public int Begin() => ++request;

    /// <summary>Takes what listener <paramref name="of"/> heard (none: it failed); false, and nothing changed, for an earlier one.</summary>
    public bool Answer(int of, IReadOnlyDictionary<string, long>? points)
    {
        if (of != request) return false;
        Failed = points == null;
        Points = points ?? None;
        Changed?.Invoke();
        return true;
    }
}
