namespace IdolArcade.Cloud.Database;

/// <summary>The numbers the value checks of the rules use; the server takes them from its settings.</summary>
/// <param name="MaxCoinGain">the most coins one operation may add when no vote pays for them</param>
/// <param name="VotePrice">coins a paid vote point costs</param>
/// <param name="MaxFreePoints">the most points one operation may add without paying (a game's reward)</param>
public sealed record RuleLimits(long MaxCoinGain = 10_000, long VotePrice = 100, long MaxFreePoints = 1_000)
{
    public static readonly RuleLimits Default = new();
}
