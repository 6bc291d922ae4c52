using IdolArcade.Backend;
using IdolArcade.Cloud;

namespace IdolArcade.WorldCups;

/// <summary>
/// Who may take part in a bracket cup: groups, or members of groups, filtered by the cup's sex rule
/// (0 every group, 1 boy groups, any other value the others). A candidate's name keys its win count, so a
/// name that cannot be a database key cannot play.
/// </summary>
public static class CandidatePool
{
    public const string UNDERBAR = "_";

    public static bool Matches(GroupInfo group, int sex) => sex == 0 || (sex == 1) == group.Boy;

    public static string MemberCandidate(string groupKey, string member) => groupKey + UNDERBAR + member;

    public static bool IsPlayable(string name) => !string.IsNullOrEmpty(name) && CloudPath.IsValidKey(name);

    /// <summary>The candidates a group brings to the cup: itself, or each of its members in order.</summary>
    public static IEnumerable<string> CandidatesOf(WorldCup cup, GroupInfo group) =>
        cup.IsGroup ? [group.Key] : group.Members.Where(m => !string.IsNullOrWhiteSpace(m)).Select(m => MemberCandidate(group.Key, m));

    /// <summary>The size of the pool, counted as the start button counts it.</summary>
    public static int Count(WorldCup cup, IReadOnlyDictionary<string, GroupInfo> catalogue) =>
        catalogue.Values.Where(g => Matches(g, cup.Sex)).Sum(g => CandidatesOf(cup, g).Count(IsPlayable));

    /// <summary>
    /// The groups the player asked for ("/"-joined keys), in the order chosen, each once; keys that are
    /// not in the catalogue or do not match the cup are left out.
    /// </summary>
    public static List<GroupInfo> PreferredGroups(WorldCup cup, IReadOnlyDictionary<string, GroupInfo> catalogue, string? selected)
    {
        var chosen = new List<GroupInfo>();
        if (string.IsNullOrEmpty(selected)) return chosen;
        foreach (var key in selected.Split('/'))
        {
            if (key.Length == 0 || !catalogue.TryGetValue(key, out var group) || !Matches(group, cup.Sex)) continue;
            if (!chosen.Contains(group)) chosen.Add(group);
        }
        return chosen;
    }

    /// <summary>Every playable candidate of the matching groups that were not asked for, in catalogue order.</summary>
    public static List<string> Rest(WorldCup cup, IReadOnlyDictionary<string, GroupInfo> catalogue, IReadOnlyCollection<GroupInfo> preferred) =>
        catalogue.Values.Where(g => Matches(g, cup.Sex) && !preferred.Contains(g)).SelectMany(g => CandidatesOf(cup, g)).Where(IsPlayable).Distinct(StringComparer.Ordinal).ToList();
}
