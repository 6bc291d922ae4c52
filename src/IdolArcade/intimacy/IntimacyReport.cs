namespace IdolArcade.Intimacy;

/// <summary>How a computation ended.</summary>
public enum IntimacyOutcome
{
    Done,
    /// <summary>The group's content totals could not be read.</summary>
    ContentUnread,
    /// <summary>The group's fan ranking could not be read.</summary>
    RankingUnread,
}

/// <summary>One source's score with what its explanation names.</summary>
/// <param name="Right">the cleared items (game sources)</param>
/// <param name="Total">the items that exist (game sources) or the fans (the vote)</param>
public readonly record struct SourceScore(TypeOfIntimacy Type, int Score, long Right, long Total);

/// <summary>A player's standing with one group.</summary>
/// <param name="PrunedCommu">the community record without its old entries, to keep on the device; none to leave it</param>
public sealed record IntimacyReport(
    IntimacyOutcome Outcome,
    string Group,
    long Rank,
    IReadOnlyList<SourceScore> Sources,
    float Intimacy,
    int Stage,
    string? PrunedCommu)
{
    public bool Ok => Outcome == IntimacyOutcome.Done;

    public static IntimacyReport Failed(IntimacyOutcome why, string group) => new(why, group, 0, [], 0f, 0, null);

    public SourceScore Source(TypeOfIntimacy type) => Sources.FirstOrDefault(s => s.Type == type);
}

/// <summary>How the update of the stored stages ended.</summary>
public enum StageUpdateOutcome
{
    /// <summary>The new text was stored.</summary>
    Stored,
    /// <summary>Nothing to store: the text is empty or already stored.</summary>
    Unchanged,
    NoFavourites,
    /// <summary>A favourite could not be measured; nothing was stored.</summary>
    Failed,
    /// <summary>The write of the new text failed.</summary>
    StoreFailed,
}

/// <summary>The update's outcome, the text it computed and each favourite's report.</summary>
public sealed record StageUpdate(StageUpdateOutcome Outcome, string Text, IReadOnlyList<IntimacyReport> Reports);
