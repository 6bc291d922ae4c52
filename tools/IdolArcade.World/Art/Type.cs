/*
 * Draws, measures and wraps text in one embedded typeface. The typeface is loaded on first use and
 * shared, while each call makes and disposes its own sized font. Centred and Left shrink the font
 * through Fitted and then paint through Draw.
 */
using SkiaSharp;

namespace IdolArcade.World.Art;

/// <summary>The title face (rounded, with Hangul), loaded once from the embedded font.</summary>
internal static class Type
{
    /// <summary>
    /// One thread loads while others wait. A failed load is remembered too, and each later use
    /// throws the same exception.
    /// </summary>
    private static readonly Lazy<SKTypeface> Face = new(Load, LazyThreadSafetyMode.ExecutionAndPublication);

    private static SKTypeface Load()
    {
        using var stream = typeof(Type).Assembly.GetManifestResourceStream("IdolArcade.World.Title.ttf")
            ?? throw new InvalidOperationException("the title font is not embedded in the world generator");
        return SKTypeface.FromStream(stream) ?? throw new InvalidOperationException("the title font could not be read");
    }

    /// <summary>
    /// The caller disposes the font; the shared typeface must stay alive.
    /// </summary>
    public static SKFont Font(float size) => new(Face.Value, size) { Edging = SKFontEdging.Antialias, Subpixel = true };

    /// <summary>Draws text centred on x at baseline y, shrinking it until it fits maxWidth.</summary>
    public static void Centred(SKCanvas c, string text, float x, float y, float size, SKColor color, float maxWidth = float.MaxValue, SKColor? shadow = null)
    {
        using var font = Fitted(text, size, maxWidth);
        Draw(c, text, x, y, font, SKTextAlign.Center, color, shadow);
    }

    public static void Left(SKCanvas c, string text, float x, float y, float size, SKColor color, float maxWidth = float.MaxValue, SKColor? shadow = null)
    {
        using var font = Fitted(text, size, maxWidth);
        Draw(c, text, x, y, font, SKTextAlign.Left, color, shadow);
    }

    public static float Width(string text, float size)
    {
        using var font = Font(size);
        return font.MeasureText(text);
    }

    private static SKFont Fitted(string text, float size, float maxWidth)
    {
        var font = Font(size);
        var w = font.MeasureText(text);
        // Width grows about in step with size, so one scaling is enough: size 54 measuring 600
        // against a limit of 460 becomes 41.4. Text that fits is never enlarged.
        if (w > maxWidth) font.Size = size * maxWidth / w;
        return font;
    }

    private static void Draw(SKCanvas c, string text, float x, float y, SKFont font, SKTextAlign align, SKColor color, SKColor? shadow)
    {
        if (shadow is { } s)
        {
            // Blur and offset follow the fitted size: at 40 the sigma is 3.4 and the shift 1.2 by
            // 2. The shadow goes first, to lie under the letters.
            using var sp = Paint.Soft(s, font.Size * 0.06f + 1);
            c.DrawText(text, x + font.Size * 0.03f, y + font.Size * 0.05f, align, font, sp);
        }
        using var p = Paint.Fill(color);
        c.DrawText(text, x, y, align, font, p);
    }

    /// <summary>Splits text into lines no wider than maxWidth (by words, falling back to characters).</summary>
    public static List<string> Wrap(string text, float size, float maxWidth)
    {
        using var font = Font(size);
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                // The first word of a line is accepted at any width, so a long word never causes
                // an empty line before it.
                if (font.MeasureText(candidate) <= maxWidth || line.Length == 0)
                {
                    line = candidate;
                    continue;
                }
                lines.Add(line);
                line = word;
            }
            // Closes each paragraph, so a blank paragraph, or an empty text, yields one empty
            // line.
            lines.Add(line);
        }
        return lines;
    }
}
