using System.Buffers;
using System.Collections.ObjectModel;
using System.Globalization;

namespace IdolArcade.App.Text;

/// <summary>Text helpers for picture cache names, big-number display and rich text.</summary>
public static class StringExtensions
{
    public const string Str_index = "media&token=";
    public const int Length_Str_index = 12;
    public const string NewLineTarget = "\\n";
    public const string NewLine = "\n";
    public const string Rich_Size = "<size=#>@</size>";
    public const string Space = " ";
    public const string Pound = "#";
    public const string At = "@";

    private const string SafePlaceholder = "_";
    private const string NoParseOpen = "<noparse>";
    private const string NoParseClose = "</noparse>";
    private const string NoParseCloseStart = "</noparse";
    private const char ZeroWidthSpace = '\u200B';

    private static readonly string[] PointUnits = ["", "만", "억", "조", "경"];
    private static readonly float Log10Of10000 = MathF.Log10(10000f);

    private static readonly char[] invalidPathChars = BuildInvalidPathChars();
    private static readonly SearchValues<char> invalidPathSearch = SearchValues.Create(invalidPathChars);

    /// <summary>
    /// Characters never kept in a cache file name: this platform's invalid ones plus every
    /// character Windows refuses, so cache names are the same on every device.
    /// </summary>
    public static IReadOnlyList<char> InvalidPathChars { get; } = new ReadOnlyCollection<char>(invalidPathChars);

    /// <summary>Replaces only the first ordinal occurrence of <paramref name="search"/>.</summary>
    public static string ReplaceFirst(this string text, string search, string replace)
    {
        if (string.IsNullOrEmpty(search)) return text;
        var at = text.IndexOf(search, StringComparison.Ordinal);
        if (at < 0) return text;
        return string.Concat(text.AsSpan(0, at), replace, text.AsSpan(at + search.Length));
    }

    /// <summary>
    /// Cache file name for a picture address: the part after "media&amp;token=" (or the text without
    /// its first 11 characters when the marker is absent), with every path-unsafe character made "_".
    /// The result is never empty, ".", ".." or anything holding a separator, so it stays in the cache folder.
    /// When the cut would leave nothing, the whole text is used instead so distinct addresses keep distinct names.
    /// </summary>
    public static string StripFileName(this string? name)
    {
        if (string.IsNullOrEmpty(name)) return SafePlaceholder;

        var start = name.IndexOf(Str_index, StringComparison.Ordinal) + Length_Str_index;
        var kept = start < name.Length ? name.AsSpan(start) : name.AsSpan();

        var result = string.Create(kept.Length, kept, static (dest, source) =>
        {
            for (var i = 0; i < source.Length; i++)
                dest[i] = invalidPathSearch.Contains(source[i]) ? '_' : source[i];
        });

        // Only-dots names ("." / ".." and, on Windows, "..." too) point at a folder, not a file.
        return result.AsSpan().ContainsAnyExcept('.') ? result : SafePlaceholder;
    }

    /// <summary>
    /// Big counts in units of ten thousand with one decimal ("1.2만", "2.5억"); below 10000 the plain number.
    /// </summary>
    public static string ToPointString(this long value)
    {
        if (value < 10000) return value.ToString(CultureInfo.InvariantCulture);

        var v = (float)value;
        var e = (int)MathF.Floor(MathF.Log10(v) / Log10Of10000);
        var mantissa = v / MathF.Pow(10000f, e);

        // Tenths as a whole number so the decimal point never depends on culture or float formatting.
        var tenths = (int)MathF.Round(mantissa * 10f, MidpointRounding.AwayFromZero);

        // Rounding (or log10 landing just under an exact power, as for 1e8) can reach 10000.0 of a unit:
        // show it as 1.0 of the next one. long.MaxValue is about 922경, so the last unit never carries.
        if (tenths >= 100000 && e < PointUnits.Length - 1)
        {
            e++;
            tenths = (int)MathF.Round(tenths / 10000f, MidpointRounding.AwayFromZero);
        }

        return string.Create(CultureInfo.InvariantCulture, $"{tenths / 10}.{tenths % 10}{PointUnits[e]}");
    }

    /// <summary>Turns the two characters backslash and n, as operators type them into tables, into line breaks.</summary>
    public static string ReplaceNewLine(this string value) =>
        value.Replace(NewLineTarget, NewLine, StringComparison.Ordinal);

    /// <summary>
    /// <paramref name="a"/>, a space, then <paramref name="b"/> at the given text size.
    /// <paramref name="b"/> is used verbatim: pass player-written text through <see cref="EscapeRichText"/> first.
    /// </summary>
    public static string ConcatRichText(this string a, string b, int size)
    {
        // Size goes in before b so a "#" inside b is never taken for the size slot.
        var sized = Rich_Size
            .ReplaceFirst(Pound, size.ToString(CultureInfo.InvariantCulture))
            .ReplaceFirst(At, b);
        return string.Concat(a, Space, sized);
    }

    /// <summary>
    /// Makes player-written text inert for the rich-text renderer. Contract with the renderer: between
    /// "&lt;noparse&gt;" and the first "&lt;/noparse&gt;" (case-insensitive) everything is literal. Any
    /// "&lt;/noparse" inside the text gets a zero-width space after its '&lt;', so it shows the same but can
    /// never close the block early; no other character changes.
    /// </summary>
    public static string EscapeRichText(this string? text)
    {
        if (string.IsNullOrEmpty(text)) return NoParseOpen + NoParseClose;

        var at = text.IndexOf(NoParseCloseStart, StringComparison.OrdinalIgnoreCase);
        if (at < 0) return string.Concat(NoParseOpen, text, NoParseClose);

        var builder = new System.Text.StringBuilder(text.Length + NoParseOpen.Length + NoParseClose.Length + 8);
        builder.Append(NoParseOpen);
        var from = 0;
        while (at >= 0)
        {
            builder.Append(text, from, at + 1 - from).Append(ZeroWidthSpace);
            from = at + 1;
            at = text.IndexOf(NoParseCloseStart, from, StringComparison.OrdinalIgnoreCase);
        }
        builder.Append(text, from, text.Length - from).Append(NoParseClose);
        return builder.ToString();
    }

    private static char[] BuildInvalidPathChars()
    {
        var set = new HashSet<char>(Path.GetInvalidFileNameChars()) { '/', '\\', ':', '*', '?', '"', '<', '>', '|' };
        for (var c = '\0'; c < ' '; c++) set.Add(c);
        var chars = set.ToArray();
        Array.Sort(chars);
        return chars;
    }
}
