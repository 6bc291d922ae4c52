/*
 * Holds the house colours as constants and turns colour text into a Color. The fields are built by
 * Hex, and Named maps layout names to those same values. TryResolve sends text with a leading "$"
 * to Named and the rest to Color.TryParse, while Resolve wraps it for callers that want an
 * exception. Nothing changes after start-up.
 */
using System.Collections.Frozen;
using IdolArcade.Platform.Graphics;

namespace IdolArcade.App.Art;

/// <summary>
/// The house colours. Code uses the fields; layout files name them as "$pink", "$inkSoft" and so on.
/// </summary>
public static class Palette
{
    /// <summary>
    /// Static fields are set in the order they are written, and Named copies them, so a new colour
    /// must be declared above Named and also added to it before layouts can use it.
    /// </summary>
    public static readonly Color Pink = Hex(0xFF8FB8);
    public static readonly Color PinkDeep = Hex(0xF2629B);
    public static readonly Color PinkSoft = Hex(0xFFD6E6);
    public static readonly Color Lilac = Hex(0xB9A3F2);
    public static readonly Color LilacDeep = Hex(0x8D6FDB);
    public static readonly Color LilacSoft = Hex(0xE9E0FF);
    public static readonly Color Mint = Hex(0x8FE3C9);
    public static readonly Color MintDeep = Hex(0x3FBF9A);
    public static readonly Color MintSoft = Hex(0xD6F7EC);
    public static readonly Color Sky = Hex(0x9ED6FF);
    public static readonly Color SkyDeep = Hex(0x5FAEEA);
    public static readonly Color SkySoft = Hex(0xDDF1FF);
    public static readonly Color Peach = Hex(0xFFC2A8);
    public static readonly Color Cream = Hex(0xFFF8F0);
    public static readonly Color Ink = Hex(0x4A3552);
    public static readonly Color InkSoft = Hex(0x8C7A94);
    public static readonly Color Grey = Hex(0xC9C1D6);
    public static readonly Color White = Hex(0xFFFFFF);
    /// <summary>Plum at low alpha: drop shadows and dimming read warm, never muddy grey.</summary>
    public static readonly Color Shadow = Hex(0x5B2D63, 0x4D);
    /// <summary>
    /// Alpha 0x99 is 153 of 255, or 60 percent.
    /// </summary>
    public static readonly Color Dim = Hex(0x3A2442, 0x99);
    public static readonly Color Gold = Hex(0xFFC53D);
    public static readonly Color GoldDeep = Hex(0xE09A1B);
    public static readonly Color Silver = Hex(0xC8CEDD);
    public static readonly Color SilverDeep = Hex(0x8E97AD);
    public static readonly Color Bronze = Hex(0xE3A06E);
    public static readonly Color BronzeDeep = Hex(0xB36B3C);
    public static readonly Color Coin = Hex(0xFFD33F);
    public static readonly Color Heart = Hex(0xFF5C7F);
    /// <summary>
    /// Skips Hex, whose default alpha is opaque.
    /// </summary>
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>Colour names as layouts write them (without the "$"), matched without regard to case.</summary>
    public static IReadOnlyDictionary<string, Color> Named { get; } = new Dictionary<string, Color>
    {
        ["pink"] = Pink, ["pinkDeep"] = PinkDeep, ["pinkSoft"] = PinkSoft,
        ["lilac"] = Lilac, ["lilacDeep"] = LilacDeep, ["lilacSoft"] = LilacSoft,
        ["mint"] = Mint, ["mintDeep"] = MintDeep, ["mintSoft"] = MintSoft,
        ["sky"] = Sky, ["skyDeep"] = SkyDeep, ["skySoft"] = SkySoft,
        ["peach"] = Peach, ["cream"] = Cream, ["ink"] = Ink, ["inkSoft"] = InkSoft, ["grey"] = Grey,
        ["white"] = White, ["shadow"] = Shadow, ["dim"] = Dim,
        ["gold"] = Gold, ["goldDeep"] = GoldDeep, ["silver"] = Silver, ["silverDeep"] = SilverDeep,
        ["bronze"] = Bronze, ["bronzeDeep"] = BronzeDeep, ["coin"] = Coin, ["heart"] = Heart, ["clear"] = Clear,
    }.ToFrozenDictionary(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Reads "$name" (a house colour, optionally "$name@0.5" for an alpha factor) or anything
    /// <see cref="Color.TryParse"/> takes. False when the text names no colour.
    /// </summary>
    public static bool TryResolve(string? text, out Color color)
    {
        // Unknown house names and bad alpha values return false with white left in the result.
        color = White;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var t = text.Trim();
        if (t[0] != '$') return Color.TryParse(t, out color);
        var name = t[1..];
        var alpha = 1f;
        var at = name.IndexOf('@');
        if (at >= 0)
        {
            // The invariant culture makes "0.5" read alike on every machine. The range test is
            // written as a negation so that NaN, which fails both comparisons, is refused too.
            if (!float.TryParse(name[(at + 1)..], System.Globalization.NumberStyles.Float,
                    System.Globalization.CultureInfo.InvariantCulture, out alpha) || !(alpha >= 0f && alpha <= 1f))
                return false;
            name = name[..at];
        }
        if (!Named.TryGetValue(name, out var found)) return false;
        // Without a factor, or with 1, the colour keeps its own alpha: "$dim" stays at 0x99.
        color = alpha < 1f ? found.WithAlpha(alpha) : found;
        return true;
    }

    /// <summary>
    /// For text that has to be valid: null, blank or unknown input throws a FormatException quoting
    /// it.
    /// </summary>
    public static Color Resolve(string text) =>
        TryResolve(text, out var c) ? c : throw new FormatException($"'{text}' is not a colour or a house colour name");

    /// <summary>
    /// Each cast keeps the lowest eight bits after the shift, so 0xFF8FB8 becomes 255, 143, 184.
    /// Bits above the 24th are dropped; alpha goes in the second argument.
    /// </summary>
    private static Color Hex(uint rgb, byte alpha = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);
}
