using IdolArcade.Backend;

namespace IdolArcade.Groups;

/// <summary>
/// How a group is named on screen, the same in every screen: its key on tiles, rows and buttons, the key
/// with its full name in titles and headings.
/// </summary>
public static class GroupNames
{
    public const string Separator = " · ";

    /// <summary>"KEY · 이름" for a title or heading; the key alone when the catalogue gives no other name.</summary>
    public static string Titled(string key, IReadOnlyDictionary<string, GroupInfo>? catalogue)
    {
        if (string.IsNullOrEmpty(key)) return "";
        if (catalogue == null || !catalogue.TryGetValue(key, out var info)) return key;
        var name = info.Name.Trim();
        return name.Length == 0 || string.Equals(name, key, StringComparison.OrdinalIgnoreCase) ? key : key + Separator + name;
    }
}
