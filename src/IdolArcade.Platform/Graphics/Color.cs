/*
 * Holds a small RGBA value with the arithmetic used to tint, fade and blend it, and a text form to
 * read and write it. Alpha scaling and blending work on floats and go through one rounding helper,
 * while the tint operator stays in integers. Parsing reports bad text by its return value, and a
 * throwing wrapper sits on top of it.
 */
using System.Globalization;

namespace IdolArcade.Platform.Graphics;

/// <summary>Straight-alpha RGBA colour, one byte per channel.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(255, 0, 0);
    public static readonly Color Green = new(0, 255, 0);
    public static readonly Color Blue = new(0, 0, 255);
    public static readonly Color Yellow = new(255, 235, 4);

    /// <summary>
    /// Scales the alpha already there rather than replacing it: 128 with 0.5 gives 64, and a value
    /// above 1 can raise it, up to 255.
    /// </summary>
    public Color WithAlpha(float alpha) => this with { A = ToByte(A / 255f * alpha) };

    /// <summary>
    /// A factor of 1 or more returns the colour unchanged, so this can only lower alpha.
    /// </summary>
    public Color MultiplyAlpha(float factor) => factor >= 1f ? this : this with { A = ToByte(A / 255f * factor) };

    /// <summary>Channel-wise product, as a tint applied over a base colour.</summary>
    public static Color operator *(Color a, Color b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(ToByte((a.R + (b.R - a.R) * t) / 255f), ToByte((a.G + (b.G - a.G) * t) / 255f),
            ToByte((a.B + (b.B - a.B) * t) / 255f), ToByte((a.A + (b.A - a.A) * t) / 255f));
    }

    /// <summary>
    /// Clamping comes after rounding because a bare byte cast would wrap: 256 would become 0.
    /// </summary>
    private static byte ToByte(float unit) => (byte)Math.Clamp((int)MathF.Round(unit * 255f), 0, 255);

    /// <summary>Parses "#RGB", "#RRGGBB", "#RRGGBBAA" or a few colour names; false when the text is neither.</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out Color color)
    {
        // Set first, so a false return leaves white in the result.
        color = White;
        text = text.Trim();
        if (text.Length > 0 && text[0] == '#')
        {
            var hex = text[1..];
            if (hex.Length == 3)
            {
                if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
                // Multiplying by 17 repeats the digit: F80 gives 255, 136, 0.
                color = new((byte)(((v >> 8) & 0xF) * 17), (byte)(((v >> 4) & 0xF) * 17), (byte)((v & 0xF) * 17));
                return true;
            }
            if (hex.Length is 6 or 8 && uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var w))
            {
                // Eight digits carry alpha last, so red moves up to the top byte.
                color = hex.Length == 6
                    ? new((byte)(w >> 16), (byte)(w >> 8), (byte)w)
                    : new((byte)(w >> 24), (byte)(w >> 16), (byte)(w >> 8), (byte)w);
                return true;
            }
            return false;
        }
        switch (text.ToString().ToLowerInvariant())
        {
            case "white": color = White; return true;
            case "black": color = Black; return true;
            case "red": color = Red; return true;
            case "green": color = Green; return true;
            case "blue": color = Blue; return true;
            case "yellow": color = Yellow; return true;
            case "clear": color = Clear; return true;
            default: return false;
        }
    }

    public static Color Parse(string text) =>
        TryParse(text, out var c) ? c : throw new FormatException($"'{text}' is not a colour");

    /// <summary>
    /// Alpha is written even when opaque, so TryParse reads back the same colour.
    /// </summary>
    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}
