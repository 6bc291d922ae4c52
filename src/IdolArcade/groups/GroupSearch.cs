using System.Text;
using IdolArcade.Backend;

namespace IdolArcade.Groups;

/// <summary>
/// Which groups a search in the picker finds: the key in any case, the full name, or the name's initial
/// consonants ("ㅅㅂ" finds "솔베인"). Spaces around and inside the query do not count.
/// </summary>
public static class GroupSearch
{
    private const int SyllableFirst = 0xAC00;
    private const int SyllableLast = 0xD7A3;
    // 21 vowels × 28 finals per initial consonant
    private const int SyllablesPerInitial = 588;
    // the 19 initial consonants as the keyboard types them (compatibility jamo)
    private const string Initials = "ㄱㄲㄴㄷㄸㄹㅁㅂㅃㅅㅆㅇㅈㅉㅊㅋㅌㅍㅎ";

    /// <summary>The query as compared: without spaces, in the composed form the keyboard gives.</summary>
    public static string Normalise(string? query)
    {
        if (string.IsNullOrEmpty(query)) return "";
        var composed = query.Normalize(NormalizationForm.FormC);
        var b = new StringBuilder(composed.Length);
        foreach (var ch in composed)
            if (!char.IsWhiteSpace(ch)) b.Append(ch);
        return b.ToString();
    }

    /// <summary>True when the group is found by the query; an empty query finds every group.</summary>
    public static bool Matches(string key, GroupInfo? info, string query)
    {
        var q = Normalise(query);
        if (q.Length == 0) return true;
        if (key.Contains(q, StringComparison.OrdinalIgnoreCase)) return true;
        var name = Normalise(info?.Name);
        if (name.Length == 0) return false;
        if (name.Contains(q, StringComparison.OrdinalIgnoreCase)) return true;
        return IsInitialsOnly(q) && InitialsOf(name).Contains(q, StringComparison.Ordinal);
    }

    private static bool IsInitialsOnly(string q)
    {
        foreach (var ch in q)
            if (Initials.IndexOf(ch) < 0) return false;
        return true;
    }

    /// <summary>Each syllable's initial consonant; other characters stay as they are.</summary>
    public static string InitialsOf(string text)
    {
        var b = new StringBuilder(text.Length);
        foreach (var ch in text)
            b.Append(ch is >= (char)SyllableFirst and <= (char)SyllableLast ? Initials[(ch - SyllableFirst) / SyllablesPerInitial] : ch);
        return b.ToString();
    }
}
