using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Text;

namespace IdolArcade.Platform.Widgets;

public enum VerticalOverflow
{
    /// <summary>Lines below the rectangle are still drawn.</summary>
    Overflow,
    /// <summary>Only whole lines that fit are drawn.</summary>
    Truncate,
}

public enum HorizontalOverflow
{
    /// <summary>A line wider than the rectangle runs past it.</summary>
    Overflow,
    /// <summary>A text that does not fit on its one line is cut and ends in "…" (plain texts, no wrapping).</summary>
    Ellipsis,
}

/// <summary>
/// A text widget. Markup is on by default for program texts; switch <see cref="RichText"/> off for
/// texts that players wrote, or embed them with <see cref="Text.RichText.Literal"/>.
/// </summary>
public sealed class Label : Graphic, ILayoutElement
{
    private const string EllipsisMark = "\u2026";

    private string text = string.Empty;
    // What is laid out and drawn: the text, or its cut form ending in the mark.
    private string shown = string.Empty;
    private string? cutFrom;
    private float cutWidth, cutSize;
    private string cutResult = string.Empty;
    private readonly TextLayout layout = new();
    private readonly TextLayout measure = new();

    public Label() => RaycastTarget = false;

    public string Text { get => text; set => text = value ?? string.Empty; }
    public FontStyle Font { get; set; } = FontStyle.Body;
    /// <summary>Size in canvas units.</summary>
    public float FontSize { get; set; } = 40;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool Wrap { get; set; } = true;
    public VerticalOverflow VerticalOverflow { get; set; } = VerticalOverflow.Overflow;
    public HorizontalOverflow HorizontalOverflow { get; set; } = HorizontalOverflow.Overflow;
    public bool RichText { get; set; } = true;
    /// <summary>Multiplies the distance between lines.</summary>
    public float LineSpacing { get; set; } = 1f;
    /// <summary>Shrinks the size (down to <see cref="MinFontSize"/>) until the text fits the rectangle.</summary>
    public bool BestFit { get; set; }
    public float MinFontSize { get; set; } = 20;

    internal ITextMetrics Metrics => Node?.Scene?.TextMetrics ?? FixedTextMetrics.Instance;

    /// <summary>The layout as last drawn (lines and segments in canvas units).</summary>
    public TextLayout Layout => layout;

    public float PreferredWidth
    {
        get
        {
            measure.Update(text, RichText, Font, FontSize, 0, LineSpacing, Metrics);
            return MathF.Ceiling(measure.Width);
        }
    }

    public float GetPreferredHeight(float width)
    {
        measure.Update(text, RichText, Font, FontSize, Wrap ? MathF.Max(1, width) : 0, LineSpacing, Metrics);
        return MathF.Ceiling(measure.Height);
    }

    /// <summary>The size actually used after best fit.</summary>
    public float UsedFontSize { get; private set; }

    private void Relayout(RectF rect)
    {
        var m = Metrics;
        var size = FontSize;
        shown = text;
        layout.Update(shown, RichText, Font, size, Wrap ? MathF.Max(1, rect.Width) : 0, LineSpacing, m);
        if (BestFit)
        {
            // Step down a few points at a time; the layout caches the last size, so a fitting text costs nothing next frame.
            while (size > MinFontSize && (layout.Height > rect.Height + 0.5f || (!Wrap && layout.Width > rect.Width + 0.5f)))
            {
                size = MathF.Max(MinFontSize, size - 2);
                layout.Update(shown, RichText, Font, size, Wrap ? MathF.Max(1, rect.Width) : 0, LineSpacing, m);
            }
        }
        UsedFontSize = size;
        // Markup could be cut inside a tag, so only plain one-line texts are shortened.
        if (HorizontalOverflow == HorizontalOverflow.Ellipsis && !Wrap && !RichText && layout.Width > rect.Width + 0.5f)
        {
            shown = Cut(rect.Width, size, m);
            layout.Update(shown, false, Font, size, 0, LineSpacing, m);
        }
    }

    /// <summary>The longest start of the text that fits <paramref name="width"/> with the mark after it; kept until the text, width or size changes.</summary>
    private string Cut(float width, float size, ITextMetrics m)
    {
        if (ReferenceEquals(cutFrom, text) && cutWidth == width && cutSize == size) return cutResult;
        var lo = 0;
        var hi = text.Length - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (m.MeasureWidth(text.AsSpan(0, mid), Font, size) + m.MeasureWidth(EllipsisMark, Font, size) <= width + 0.5f) lo = mid;
            else hi = mid - 1;
        }
        if (lo > 0 && char.IsHighSurrogate(text[lo - 1])) lo--; // never split a character in two
        cutFrom = text;
        cutWidth = width;
        cutSize = size;
        cutResult = text[..lo].TrimEnd() + EllipsisMark;
        return cutResult;
    }

    /// <summary>
    /// Where the text lies in the node's rectangle space: text that is wider or taller than
    /// <paramref name="rect"/> runs past it as the alignment puts it. Lays the text out (the layout pass
    /// asks before drawing, so a node whose text runs into view is never left out).
    /// </summary>
    internal RectF InkRect(RectF rect)
    {
        if (text.Length == 0) return rect;
        Relayout(rect);
        if (layout.Width <= rect.Width && layout.Height <= rect.Height) return rect;
        var w = MathF.Max(rect.Width, layout.Width);
        var h = MathF.Max(rect.Height, layout.Height);
        var x = rect.X + MathF.Min(0, (rect.Width - layout.Width) * Alignment.X());
        var y = rect.Y + (VerticalOverflow == VerticalOverflow.Truncate ? 0 : MathF.Min(0, (rect.Height - layout.Height) * Alignment.Y()));
        return new RectF(x, y, w, h);
    }

    public override void Draw(DrawContext context)
    {
        if (text.Length == 0) return;
        var rect = Node.Rect;
        Relayout(rect);
        var baseColor = EffectiveColor;
        var offsetY = (rect.Height - layout.Height) * Alignment.Y();
        if (VerticalOverflow == VerticalOverflow.Truncate && offsetY < 0) offsetY = 0;
        var ax = Alignment.X();
        var lines = layout.Lines;
        var segments = layout.Segments;
        for (var i = 0; i < segments.Count; i++)
        {
            var s = segments[i];
            var line = lines[s.Line];
            if (VerticalOverflow == VerticalOverflow.Truncate && offsetY + line.Y + line.Height > rect.Height + 0.5f) break;
            var lh = context.Metrics.LineHeight(s.Font, s.Size);
            var x = rect.X + (rect.Width - line.Width) * ax + s.X;
            var y = rect.Y + offsetY + line.Y + (line.Height - lh);
            var color = s.HasColor ? s.Color with { A = (byte)(s.Color.A * baseColor.A / 255) } : baseColor;
            context.TextRun(shown, s.Start, s.Length, new RectF(x, y, s.Width, lh), s.Font, s.Size, color);
        }
    }
}
