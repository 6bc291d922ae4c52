
namespace IdolArcade.Platform.Graphics;

/// <summary>Measures text in canvas units; the desktop asks its real fonts, the headless host a fixed rule.</summary>
public interface ITextMetrics
{
    float MeasureWidth(ReadOnlySpan<char> text, FontStyle font, float size);
    /// <summary>Distance between two baselines at this size.</summary>
    float LineHeight(FontStyle font, float size);
}

/// <summary>
/// Deterministic metrics for tests and benchmarks: Hangul and other wide characters take 0.9 of the size,
/// everything else 0.5, spaces 0.3; lines are 1.25 of the size.
/// </summary>
public sealed class FixedTextMetrics : ITextMetrics
{
    public static readonly FixedTextMetrics Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, FontStyle font, float size)
    {
        float w = 0;
        foreach (var ch in text) w += CharWidth(ch) * size;
        return font == FontStyle.Bold ? w * 1.05f : w;
    }

    public float LineHeight(FontStyle font, float size) => size * 1.25f;

    private static float CharWidth(char ch) => ch switch
    {
        ' ' => 0.3f,
        >= '\u1100' => 0.9f,
        _ => 0.5f,
    };
}
