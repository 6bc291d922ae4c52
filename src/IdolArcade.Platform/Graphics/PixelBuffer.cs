/*
 * Keeps a picture as one flat byte array whose length must match its size, and reads or writes
 * single pixels as colours.
 */
namespace IdolArcade.Platform.Graphics;

/// <summary>A picture in memory: RGBA, 8 bits a channel, straight alpha, rows top to bottom.</summary>
public sealed class PixelBuffer
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    public PixelBuffer(int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"picture size {width}x{height} is not positive");
        Width = width;
        Height = height;
        // A given array is kept, not copied, so the caller's later writes show in the picture.
        Pixels = pixels ?? new byte[checked(width * height * 4)];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size", nameof(pixels));
    }

    public Color this[int x, int y]
    {
        // Four bytes a pixel, row after row: at width 4, pixel (1, 2) starts at byte 36.
        get { var i = (y * Width + x) * 4; return new Color(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]); }
        set { var i = (y * Width + x) * 4; Pixels[i] = value.R; Pixels[i + 1] = value.G; Pixels[i + 2] = value.B; Pixels[i + 3] = value.A; }
    }
}
