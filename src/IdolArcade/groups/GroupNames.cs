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

    private static readonly string[] SlotNames = ["원픽", "2픽"];

    /// <summary>A favourite slot's caption: "원픽 · KEY" with a group in it, the slot's name alone without one.</summary>
    public static string Slot(int slot, string? group)
    {
        var name = SlotNames[Math.Clamp(slot, 0, SlotNames.Length - 1)];
        return string.IsNullOrEmpty(group) ? name : name + Separator + group;
    }

    /// <summary>A member as "KEY · 이름" from the stored "KEY_이름"; a group key or any other text as it is.</summary>
    public static string Member(string candidate)
    {
        var at = candidate.IndexOf('_', StringComparison.Ordinal);
        return at <= 0 || at == candidate.Length - 1 ? candidate : candidate[..at] + Separator + candidate[(at + 1)..];
    }

    /// <summary>A member of <paramref name="group"/> as "KEY · 이름".</summary>
    public static string Member(string group, string name) => group.Length == 0 ? name : group + Separator + name;
}
