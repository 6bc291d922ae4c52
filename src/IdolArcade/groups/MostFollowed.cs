using IdolArcade.Backend;

namespace IdolArcade.Groups;

/// <summary>
/// The group a list opens on for a player with no favourite: the catalogue's group with the most fans, whose
/// board and rankings are the likeliest to have something in them.
/// </summary>
public static class MostFollowed
{
    /// <summary>The most followed group; ties go to the key's order, so every start picks the same one. None with an empty catalogue.</summary>
    public static string? In(IReadOnlyDictionary<string, GroupInfo>? catalogue)
    {
        string? best = null;
        long bestFans = 0;
        if (catalogue == null) return null;
        foreach (var (key, info) in catalogue)
            if (best == null || info.FC > bestFans || (info.FC == bestFans && string.CompareOrdinal(key, best) < 0))
            {
                best = key;
                bestFans = info.FC;
            }
        return best;
    }

    /// <summary>The player's first favourite, else the second, else the most followed group.</summary>
    public static string? FavouriteOr(User? player, IReadOnlyDictionary<string, GroupInfo>? catalogue)
    {
        if (player is { Pick1_Exists: true }) return player.P1;
        if (player is { Pick2_Exists: true }) return player.P2;
        return In(catalogue);
    }
}
