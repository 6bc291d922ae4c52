using System.Text;
using FontStashSharp;
using IdolArcade.Platform.Graphics;

namespace IdolArcade.Desktop;

/// <summary>The three type faces as FontStashSharp font systems, shared by measuring and drawing.</summary>
public sealed class FontLibrary : IDisposable
{
    /// <summary>
    /// Side of a glyph atlas page in pixels (four bytes a pixel, on the device and, under software GL, in the process).
    /// After every game was played, 1024 pages (one a face) held 8 MiB more than 512 ones: most of each stayed empty.
    /// </summary>
    public const int AtlasSide = 512;

    private readonly FontSystem[] systems;

    private FontLibrary(FontSystem[] systems) => this.systems = systems;

    /// <summary>Loads the faces from the assets folder; throws <see cref="IOException"/> naming the missing file.</summary>
    public static FontLibrary Load(string assetsFolder)
    {
        var files = new[] { "NanumGothic.ttf", "NanumGothicBold.ttf", "NanumSquareRoundB.ttf" };
        var systems = new FontSystem[files.Length];
        for (var i = 0; i < files.Length; i++)
        {
            var path = Path.Combine(assetsFolder, "fonts", files[i]);
            if (!File.Exists(path)) throw new IOException($"font file '{path}' is missing; the assets folder must sit beside the program");
            // One page holds the glyphs of a screen or two; more pages are added only when a screen needs them.
            var fs = new FontSystem(new FontSystemSettings { TextureWidth = AtlasSide, TextureHeight = AtlasSide });
            fs.AddFont(File.ReadAllBytes(path));
            systems[i] = fs;
        }
        return new FontLibrary(systems);
    }

    public FontSystem this[FontStyle style] => systems[(int)style < systems.Length ? (int)style : 0];

    /// <summary>Glyphs are rasterised at whole pixel sizes; sizes under one pixel use one.</summary>
    public static int PixelSize(float size) => Math.Max(1, (int)MathF.Round(size));

    public DynamicSpriteFont Font(FontStyle style, float size) => this[style].GetFont(PixelSize(size));

    public void Dispose()
    {
        foreach (var s in systems) s.Dispose();
    }
}

/// <summary>
/// Measures with the same fonts the renderer draws with. Sizes are measured at the nearest whole pixel size
/// and scaled back to the asked size, so widths stay proportional to the size.
/// </summary>
public sealed class FontTextMetrics(FontLibrary fonts) : ITextMetrics
{
    private readonly StringBuilder scratch = new();
    private readonly Lock gate = new();

    public float MeasureWidth(ReadOnlySpan<char> text, FontStyle font, float size)
    {
        if (text.IsEmpty || size <= 0) return 0;
        var pixel = FontLibrary.PixelSize(size);
        float width;
        lock (gate)
        {
            scratch.Clear();
            scratch.Append(text);
            width = fonts[font].GetFont(pixel).MeasureString(scratch).X;
        }
        return width * size / pixel;
    }

    public float LineHeight(FontStyle font, float size)
    {
        if (size <= 0) return 0;
        var pixel = FontLibrary.PixelSize(size);
        int lineHeight;
        lock (gate) lineHeight = fonts[font].GetFont(pixel).LineHeight;
        return lineHeight * (float)size / pixel;
    }
}
