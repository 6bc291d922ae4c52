namespace IdolArcade.GroupPage;

/// <summary>How a ranking load ended.</summary>
public enum ProfileRankOutcome
{
    Done,
    /// <summary>The target has no profile photos (or its list cannot be read).</summary>
    NoPosts,
    /// <summary>A newer load or a hidden page stopped it; nothing is shown.</summary>
    Cancelled,
}

/// <summary>A ranking load: the ranked photos, best first, and the listed posts it left out.</summary>
public sealed record ProfileRankLoad(ProfileRankOutcome Outcome, IReadOnlyList<ProfileRank> Ranks, IReadOnlyList<string> Skipped)
{
    public static ProfileRankLoad Of(ProfileRankOutcome outcome) => new(outcome, [], []);
}
