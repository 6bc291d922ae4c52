using IdolArcade.Backend;
using IdolArcade.Platform.Device;

namespace IdolArcade.Community;

/// <summary>
/// The board the community tab opens on: the one this account chose last on this device, else its first
/// favourite, else its second, else the group with the most fans, whose board is the likeliest to have
/// something to read. A kept board no longer in the catalogue is passed over, so a removed group never opens
/// an empty board; the favourites are the player's record's own.
/// </summary>
public static class BoardChoice
{
    /// <summary>Prefix of the device setting holding an account's last board; the account id follows.</summary>
    public const string PrefPrefix = "CommuBoard/";

    /// <summary>The group to open, or none with an empty catalogue (the tab asks for one).</summary>
    public static string? Opening(string remembered, User? player, IReadOnlyDictionary<string, GroupInfo>? catalogue)
    {
        if (remembered.Length > 0 && catalogue?.ContainsKey(remembered) == true) return remembered;
        return Groups.MostFollowed.FavouriteOr(player, catalogue);
    }

    /// <summary>The board this account chose last on this device; empty when none (or no account yet).</summary>
    public static string Remembered(ILocalPrefs prefs, string account) =>
        account.Length == 0 ? "" : prefs.GetString(PrefPrefix + account);

    /// <summary>Keeps the account's choice for the next start.</summary>
    public static void Remember(ILocalPrefs prefs, string account, string group)
    {
        if (account.Length == 0 || group.Length == 0 || prefs.GetString(PrefPrefix + account) == group) return;
        prefs.SetString(PrefPrefix + account, group);
        prefs.Flush();
    }
}
