/*
 * Turns the indices stored in a MemberLook into colours, and one group colour into the tones
 * behind its pictures. The tables are positional: reordering one recolours the members whose looks
 * index it, and an index past the end throws.
 */
using SkiaSharp;

namespace IdolArcade.World.Art;

internal static class Palette
{
    public static readonly uint[] Skin = [0xFCE4D6, 0xF8D7C3, 0xF2C9AC, 0xEAB995, 0xDCA47E, 0xC78D68];

    public static readonly (string Name, uint Rgb)[] Hair =
    [
        ("흑발", 0x2E2833), ("다크 브라운", 0x4B3429), ("밤색", 0x7A4A33), ("캐러멜", 0xB47D52), ("애쉬 블론드", 0xD9C7A2),
        ("플래티넘", 0xEFE8DC), ("핑크", 0xF29DBE), ("라일락", 0xB7A0EA), ("민트", 0x8AD6C2), ("하늘색", 0x8CC1F0),
        ("실버", 0xC8CBD8), ("와인", 0xB5455A), ("코퍼", 0xD9834C), ("네이비", 0x3E4C7E),
    ];

    public static readonly uint[] Eyes = [0x5A3A2A, 0x2F2532, 0x8A6440, 0x687389, 0xA36A2E, 0x6D5A8F];

    public static readonly uint[] Outfit =
    [
        0xF6B4C7, 0xB8A5EF, 0x9BDAC6, 0xA6CBF4, 0xF8DC86, 0xFFB892, 0xF6F1FA, 0x3B405A,
        0x2E2B34, 0xE26D8C, 0x7B9BE6, 0xC4E198, 0xD6B2E0, 0xEF9C6D,
    ];

    public static SKColor SkinOf(MemberLook l) => Paint.Rgb(Skin[l.Skin]);
    public static SKColor HairOf(MemberLook l) => Paint.Rgb(Hair[l.HairColour].Rgb);
    public static SKColor EyeOf(MemberLook l) => Paint.Rgb(Eyes[l.EyeColour]);
    public static SKColor OutfitOf(MemberLook l) => Paint.Rgb(Outfit[l.OutfitColour]);
    public static string HairName(MemberLook l) => Hair[l.HairColour].Name;

    /// <summary>Soft backdrop colours derived from a group colour.</summary>
    public static (SKColor Top, SKColor Bottom, SKColor Accent) Backdrop(uint groupRgb, float shift)
    {
        var c = Paint.Rgb(groupRgb);
        c.ToHsl(out var h, out var s, out var l);
        // Adding 360 before the modulo keeps the hue positive, since % keeps the sign: hue 10 with
        // shift -1 gives 10 - 25 - 30 + 360 = 315 for the bottom. Capped saturation and fixed
        // lightness keep the result pastel even for a dark group colour.
        var top = SKColor.FromHsl((h + shift * 40 + 360) % 360, Math.Min(s, 70), 86);
        var bottom = SKColor.FromHsl((h - 25 + shift * 30 + 360) % 360, Math.Min(s, 62), 74);
        var accent = SKColor.FromHsl((h + 180 + shift * 60 + 360) % 360, 60, 82);
        return (top, bottom, accent);
    }
}
