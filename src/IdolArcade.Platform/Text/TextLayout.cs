using IdolArcade.Platform.Graphics;

namespace IdolArcade.Platform.Text;

/// <summary>One piece of a laid-out text: a range of the source drawn at an offset on a line.</summary>
public struct TextSegment
{
    public int Start;
    public int Length;
    public int Line;
    public float X;
    public float Width;
    public float Size;
    public FontStyle Font;
    public bool HasColor;
    public Color Color;
}

public struct TextLine
{
    public float Y;
    public float Width;
    public float Height;
}

/// <summary>
/// Breaks styled text into lines: at spaces and line breaks, and inside a word only when the word alone
/// is wider than the line. Buffers are kept between layouts, so laying out the same text again costs no memory.
/// </summary>
public sealed class TextLayout
{
    private readonly List<StyleRun> runs = new();
    private readonly List<TextSegment> segments = new();
    private readonly List<TextLine> lines = new();

    // What the current result was made from.
    private string? text;
    private bool markup;
    private float size;
    private FontStyle font;
    private float maxWidth;
    private float lineSpacing;
    private ITextMetrics? metrics;

    public IReadOnlyList<TextSegment> Segments => segments;
    public IReadOnlyList<TextLine> Lines => lines;
    public float Width { get; private set; }
    public float Height { get; private set; }

    /// <summary>Lays out again only when an input changed. <paramref name="wrapWidth"/> ≤ 0 means no wrapping.</summary>
    public void Update(string value, bool richText, FontStyle baseFont, float baseSize, float wrapWidth, float spacing, ITextMetrics m)
    {
        if (ReferenceEquals(value, text) && richText == markup && baseSize == size && baseFont == font &&
            wrapWidth == maxWidth && spacing == lineSpacing && ReferenceEquals(m, metrics)) return;
        text = value;
        markup = richText;
        size = baseSize;
        font = baseFont;
        maxWidth = wrapWidth;
        lineSpacing = spacing;
        metrics = m;
        Build();
    }

    /// <summary>Forgets the last result so the next update lays out again (fonts changed).</summary>
    public void Invalidate() => text = null;

    private void Build()
    {
        segments.Clear();
        lines.Clear();
        Width = Height = 0;
        var src = text!;
        RichText.Parse(src, markup, runs);
        var m = metrics!;
        var wrap = maxWidth > 0;
        float x = 0;
        var line = 0;
        var lineHeight = m.LineHeight(font, size);
        var pendingSpace = 0f; // width of spaces after the last word, dropped if the line breaks there

        for (var r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            var segSize = run.Size > 0 ? run.Size : size;
            var segFont = run.Bold && font == FontStyle.Body ? FontStyle.Bold : font;
            var i = run.Start;
            var end = run.Start + run.Length;
            while (i < end)
            {
                var ch = src[i];
                if (ch == '\n')
                {
                    EndLine(ref line, ref x, ref lineHeight);
                    pendingSpace = 0;
                    i++;
                    continue;
                }
                if (ch == ' ')
                {
                    var j = i;
                    while (j < end && src[j] == ' ') j++;
                    var w = m.MeasureWidth(src.AsSpan(i, j - i), segFont, segSize);
                    if (x > 0) pendingSpace += w; // spaces at the start of a wrapped line vanish
                    i = j;
                    continue;
                }
                var k = i;
                while (k < end && src[k] != ' ' && src[k] != '\n') k++;
                var wordWidth = m.MeasureWidth(src.AsSpan(i, k - i), segFont, segSize);
                // A word continued from the previous run (no space between) must not start a new line alone.
                var continues = pendingSpace == 0 && x > 0 && i == run.Start && r > 0 && EndsWord(src, runs[r - 1]);
                if (wrap && !continues && x > 0 && x + pendingSpace + wordWidth > maxWidth)
                {
                    EndLine(ref line, ref x, ref lineHeight);
                    pendingSpace = 0;
                }
                x += pendingSpace;
                pendingSpace = 0;
                if (wrap && wordWidth > maxWidth - x && x == 0)
                {
                    // Longer than a whole line: break between characters.
                    var s = i;
                    var sw = 0f;
                    for (var c = i; c < k; c++)
                    {
                        var cw = m.MeasureWidth(src.AsSpan(c, 1), segFont, segSize);
                        if (sw + cw > maxWidth && c > s)
                        {
                            Add(s, c - s, line, x, sw, segSize, segFont, run, ref lineHeight);
                            x += sw;
                            EndLine(ref line, ref x, ref lineHeight);
                            s = c;
                            sw = 0;
                        }
                        sw += cw;
                    }
                    Add(s, k - s, line, x, sw, segSize, segFont, run, ref lineHeight);
                    x += sw;
                }
                else
                {
                    Add(i, k - i, line, x, wordWidth, segSize, segFont, run, ref lineHeight);
                    x += wordWidth;
                }
                i = k;
            }
        }
        EndLine(ref line, ref x, ref lineHeight);

        void Add(int start, int length, int ln, float at, float width, float sz, FontStyle f, StyleRun run, ref float lh)
        {
            if (length <= 0) return;
            lh = MathF.Max(lh, m.LineHeight(f, sz));
            // Neighbouring pieces of one style on one line become one draw run.
            if (segments.Count > 0)
            {
                var last = segments[^1];
                if (last.Line == ln && last.Start + last.Length == start && last.Size == sz && last.Font == f &&
                    last.HasColor == run.HasColor && last.Color == run.Color)
                {
                    last.Length += length;
                    last.Width = at + width - last.X;
                    segments[^1] = last;
                    return;
                }
            }
            segments.Add(new TextSegment
            {
                Start = start, Length = length, Line = ln, X = at, Width = width, Size = sz, Font = f,
                HasColor = run.HasColor, Color = run.Color,
            });
        }
    }

    private static bool EndsWord(string src, StyleRun prev)
    {
        if (prev.Length == 0) return false;
        var c = src[prev.Start + prev.Length - 1];
        return c != ' ' && c != '\n';
    }

    private void EndLine(ref int line, ref float x, ref float lineHeight)
    {
        var y = lines.Count == 0 ? 0 : lines[^1].Y + lines[^1].Height * lineSpacing;
        lines.Add(new TextLine { Y = y, Width = x, Height = lineHeight });
        Width = MathF.Max(Width, x);
        Height = y + lineHeight;
        line++;
        x = 0;
        lineHeight = metrics!.LineHeight(font, size);
    }
}
