using System.Globalization;
using IdolArcade.Platform.Graphics;

namespace IdolArcade.Platform.Text;

/// <summary>A stretch of source text drawn in one style. Colour and size are "unset" when the tag stack is empty.</summary>
public struct StyleRun
{
    public int Start;
    public int Length;
    public bool HasColor;
    public Color Color;
    public bool Bold;
    /// <summary>Size in canvas units, or 0 for the label's own size.</summary>
    public float Size;
}

/// <summary>
/// The markup of program texts: <c>&lt;color=#hex|name&gt;</c>, <c>&lt;b&gt;</c>, <c>&lt;size=N&gt;</c> and
/// <c>&lt;noparse&gt;…&lt;/noparse&gt;</c>. Anything else that looks like a tag is shown as it is.
/// </summary>
public static class RichText
{
    private const string NoParseOpen = "<noparse>";
    private const string NoParseClose = "</noparse>";

    /// <summary>
    /// Wraps text that a player wrote so that it is shown exactly as typed inside a marked-up text,
    /// even when it contains tags or the closing noparse tag itself.
    /// </summary>
    public static string Literal(string? playerText)
    {
        if (string.IsNullOrEmpty(playerText)) return string.Empty;
        // A typed closing tag is split across two literal sections so it cannot end ours.
        var safe = playerText.Replace(NoParseClose, "</no" + NoParseClose + NoParseOpen + "parse>", StringComparison.Ordinal);
        return NoParseOpen + safe + NoParseClose;
    }

    /// <summary>The text without its markup, as a player would read it.</summary>
    public static string Plain(string text)
    {
        var runs = new List<StyleRun>();
        Parse(text, true, runs);
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (var r in runs) sb.Append(text, r.Start, r.Length);
        return sb.ToString();
    }

    /// <summary>Splits <paramref name="text"/> into style runs; with markup off the whole text is one run.</summary>
    public static void Parse(string text, bool markup, List<StyleRun> runs)
    {
        runs.Clear();
        if (text.Length == 0) return;
        if (!markup)
        {
            runs.Add(new StyleRun { Start = 0, Length = text.Length });
            return;
        }
        // Small fixed stacks: nesting deeper than this keeps the innermost style.
        Span<Color> colors = stackalloc Color[8];
        Span<float> sizes = stackalloc float[8];
        int colorDepth = 0, sizeDepth = 0, boldDepth = 0;
        var currentColor = Color.White;
        var currentSize = 0f;
        var runStart = 0;
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] != '<') { i++; continue; }
            var span = text.AsSpan(i);
            if (span.StartsWith(NoParseOpen, StringComparison.Ordinal))
            {
                Flush(i);
                var contentStart = i + NoParseOpen.Length;
                var close = text.IndexOf(NoParseClose, contentStart, StringComparison.Ordinal);
                var contentEnd = close < 0 ? text.Length : close;
                runStart = contentStart;
                Flush(contentEnd);
                i = close < 0 ? text.Length : close + NoParseClose.Length;
                runStart = i;
                continue;
            }
            var end = text.IndexOf('>', i + 1);
            if (end < 0) break;
            var tag = text.AsSpan(i + 1, end - i - 1);
            var handled = true;
            Flush(i);
            if (tag.SequenceEqual("b")) boldDepth++;
            else if (tag.SequenceEqual("/b")) boldDepth = Math.Max(0, boldDepth - 1);
            else if (tag.StartsWith("color=") && Graphics.Color.TryParse(Unquote(tag[6..]), out var c))
            {
                if (colorDepth < colors.Length) colors[colorDepth] = c;
                colorDepth++;
            }
            else if (tag.SequenceEqual("/color")) colorDepth = Math.Max(0, colorDepth - 1);
            else if (tag.StartsWith("size=") && float.TryParse(Unquote(tag[5..]), NumberStyles.Float, CultureInfo.InvariantCulture, out var sz) && sz > 0 && sz < 1000)
            {
                if (sizeDepth < sizes.Length) sizes[sizeDepth] = sz;
                sizeDepth++;
            }
            else if (tag.SequenceEqual("/size")) sizeDepth = Math.Max(0, sizeDepth - 1);
            else handled = false;
            if (colorDepth > 0) currentColor = colors[Math.Min(colorDepth, colors.Length) - 1];
            if (sizeDepth > 0) currentSize = sizes[Math.Min(sizeDepth, sizes.Length) - 1];

            if (handled)
            {
                i = end + 1;
                runStart = i;
            }
            else i++; // not a tag of ours: it stays part of the text
        }
        Flush(text.Length);


        void Flush(int upTo)
        {
            var style = new StyleRun { Bold = boldDepth > 0 };
            if (colorDepth > 0) { style.HasColor = true; style.Color = currentColor; }
            if (sizeDepth > 0) style.Size = currentSize;
            Emit(runs, ref runStart, upTo, style);
        }
    }

    private static void Emit(List<StyleRun> runs, ref int runStart, int upTo, StyleRun run)
    {
        if (upTo <= runStart) return;
        run.Start = runStart;
        run.Length = upTo - runStart;
        runStart = upTo;
        // Adjacent runs of the same style merge so words are not split by empty tag pairs.
        if (runs.Count > 0)
        {
            var last = runs[^1];
            if (last.Start + last.Length == run.Start && last.Bold == run.Bold && last.HasColor == run.HasColor &&
                last.Color == run.Color && last.Size == run.Size)
            {
                last.Length += run.Length;
                runs[^1] = last;
                return;
            }
        }
        runs.Add(run);
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;
}
