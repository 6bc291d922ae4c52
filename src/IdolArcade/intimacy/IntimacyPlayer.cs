namespace IdolArcade.Intimacy;

/// <summary>What intimacy reads of the player: a snapshot taken on the main loop before a computation starts.</summary>
/// <param name="Favourites">the existing favourites, first then second</param>
/// <param name="Achv">the stored stage text of the public record</param>
/// <param name="Votes">the player's vote total per group</param>
/// <param name="Records">the activity records by "/" + kind + "/" + group</param>
public sealed record IntimacyPlayer(
    string Uid,
    string Nic,
    IReadOnlyList<string> Favourites,
    string Achv,
    IReadOnlyDictionary<string, long> Votes,
    IReadOnlyDictionary<string, string> Records)
{
    public long VotesFor(string group) => Votes.TryGetValue(group, out var v) ? v : 0;

    public string? Record(TypeOfIntimacy kind, string group) =>
        Records.TryGetValue("/" + kind + "/" + group, out var v) ? v : null;

    public bool IsFavourite(string group) => Favourites.Contains(group, StringComparer.Ordinal);
}
