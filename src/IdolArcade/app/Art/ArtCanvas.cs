/*
 * Gives the art builders a transparent Skia surface to draw on and turns the result into a Sprite.
 * Callers draw on Canvas, then call ToSprite, which goes through ToPixels. The pixels are copied
 * into a new buffer there, so the sprite outlives the canvas and the canvas can be disposed at
 * once.
 */
using IdolArcade.Platform.Graphics;
using SkiaSharp;

namespace IdolArcade.App.Art;

/// <summary>
/// A scratch canvas for generated art. Skia draws premultiplied; the platform wants straight alpha,
/// so <see cref="ToPixels"/> converts once at the end.
/// </summary>
internal sealed class ArtCanvas : IDisposable
{
    private readonly SKBitmap bitmap;

    public SKCanvas Canvas { get; }
    public int Width { get; }
    public int Height { get; }

    public ArtCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        Canvas = new SKCanvas(bitmap);
        Canvas.Clear(SKColors.Transparent);
    }

    /// <summary>A canvas that starts from opaque pixels (premultiplied and straight alpha agree when alpha is full).</summary>
    public static ArtCanvas FromOpaque(PixelBuffer pixels)
    {
        var c = new ArtCanvas(pixels.Width, pixels.Height);
        // The bytes go in unconverted, so the source must be tightly packed RGBA with alpha 255
        // throughout.
        System.Runtime.InteropServices.Marshal.Copy(pixels.Pixels, 0, c.bitmap.GetPixels(), pixels.Pixels.Length);
        c.bitmap.NotifyPixelsChanged();
        return c;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public PixelBuffer ToPixels()
    {
        Canvas.Flush();
        var src = bitmap.GetPixelSpan();
        var buffer = new PixelBuffer(Width, Height);
        var dst = buffer.Pixels;
        for (var i = 0; i < dst.Length; i += 4)
        {
            int a = src[i + 3];
            // Relies on the new buffer starting at zero, and keeps a zero alpha out of the
            // division in Unpremul.
            if (a == 0) continue;
            dst[i + 3] = (byte)a;
            if (a == 255)
            {
                dst[i] = src[i]; dst[i + 1] = src[i + 1]; dst[i + 2] = src[i + 2];
                continue;
            }
            dst[i] = Unpremul(src[i], a);
            dst[i + 1] = Unpremul(src[i + 1], a);
            dst[i + 2] = Unpremul(src[i + 2], a);
        }
        return buffer;
    }

    public Sprite ToSprite(string name, Insets? border = null) =>
        new(new Texture(name, ToPixels()), border: border, name: name);

    /// <summary>
    /// Adding a / 2 rounds to nearest: c = 64 with a = 128 gives 16384 / 128 = 128. The cap matters
    /// only if c exceeds a.
    /// </summary>
    private static byte Unpremul(byte c, int a) => (byte)Math.Min(255, (c * 255 + a / 2) / a);

    public void Dispose()
    {
        // The canvas draws into the bitmap's memory, so it goes first.
        Canvas.Dispose();
        bitmap.Dispose();
    }
}
