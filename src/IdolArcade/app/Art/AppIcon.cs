using System.Buffers.Binary;
using SkiaSharp;

namespace IdolArcade.App.Art;

/// <summary>
/// The game's icon for windows, desktops and installers: the badge, in the file formats the systems
/// read (PNG, a 32-bit BMP with alpha for the window, an ICO of several PNG sizes).
/// </summary>
public static class AppIcon
{
    /// <summary>The sizes a Windows icon file carries.</summary>
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>The badge drawn at <paramref name="size"/> pixels square, straight (not premultiplied) alpha.</summary>
    public static SKBitmap Render(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, 1024);
        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException("no drawing surface for the icon");
        var k = surface.Canvas;
        k.Clear(SKColors.Transparent);
        k.Scale(size / (float)Emblem.Size);
        Emblem.Draw(k);
        k.Flush();
        using var image = surface.Snapshot();
        var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        if (!image.ReadPixels(bitmap.Info, bitmap.GetPixels(), bitmap.RowBytes, 0, 0))
            throw new InvalidOperationException("the icon's pixels could not be read");
        return bitmap;
    }

    public static byte[] Png(int size)
    {
        using var bitmap = Render(size);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// A bottom-up 32-bit BMP with a V4 header and explicit channel masks, the form that keeps alpha for
    /// the window's icon.
    /// </summary>
    public static byte[] Bmp(int size)
    {
        using var bitmap = Render(size);
        const int fileHeader = 14, infoHeader = 108;
        var pixels = size * size * 4;
        var bytes = new byte[fileHeader + infoHeader + pixels];
        var s = bytes.AsSpan();
        s[0] = (byte)'B';
        s[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(s[2..], bytes.Length);
        BinaryPrimitives.WriteInt32LittleEndian(s[10..], fileHeader + infoHeader);
        var h = s[fileHeader..];
        BinaryPrimitives.WriteInt32LittleEndian(h, infoHeader);
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], size);
        BinaryPrimitives.WriteInt32LittleEndian(h[8..], size);
        BinaryPrimitives.WriteInt16LittleEndian(h[12..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(h[14..], 32);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 3); // bit fields
        BinaryPrimitives.WriteInt32LittleEndian(h[20..], pixels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], 2835); // 72 dpi
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], 2835);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], 0x00FF0000); // red
        BinaryPrimitives.WriteUInt32LittleEndian(h[44..], 0x0000FF00); // green
        BinaryPrimitives.WriteUInt32LittleEndian(h[48..], 0x000000FF); // blue
        BinaryPrimitives.WriteUInt32LittleEndian(h[52..], 0xFF000000); // alpha
        BinaryPrimitives.WriteUInt32LittleEndian(h[56..], 0x73524742); // sRGB
        var src = bitmap.GetPixelSpan();
        var dst = s[(fileHeader + infoHeader)..];
        for (var y = 0; y < size; y++)
        {
            var from = src.Slice((size - 1 - y) * bitmap.RowBytes, size * 4);
            var to = dst.Slice(y * size * 4, size * 4);
            for (var x = 0; x < size * 4; x += 4)
            {
                to[x] = from[x + 2];
                to[x + 1] = from[x + 1];
                to[x + 2] = from[x];
                to[x + 3] = from[x + 3];
            }
        }
        return bytes;
    }

    /// <summary>An ICO whose entries are PNG images of <see cref="IcoSizes"/>.</summary>
    public static byte[] Ico()
    {
        var images = IcoSizes.Select(Png).ToArray();
        const int header = 6, entry = 16;
        var offset = header + entry * images.Length;
        using var o = new MemoryStream();
        Span<byte> b = stackalloc byte[entry];
        b.Clear();
        BinaryPrimitives.WriteInt16LittleEndian(b[2..], 1); // icon
        BinaryPrimitives.WriteInt16LittleEndian(b[4..], (short)images.Length);
        o.Write(b[..header]);
        for (var i = 0; i < images.Length; i++)
        {
            b.Clear();
            var size = IcoSizes[i];
            b[0] = (byte)(size >= 256 ? 0 : size); // 0 means 256
            b[1] = b[0];
            BinaryPrimitives.WriteInt16LittleEndian(b[4..], 1);
            BinaryPrimitives.WriteInt16LittleEndian(b[6..], 32);
            BinaryPrimitives.WriteInt32LittleEndian(b[8..], images[i].Length);
            BinaryPrimitives.WriteInt32LittleEndian(b[12..], offset);
            o.Write(b);
            offset += images[i].Length;
        }
        foreach (var image in images) o.Write(image);
        return o.ToArray();
    }

    /// <summary>The entry types of a macOS icon file that hold PNG images, by size.</summary>
    public static readonly (string Type, int Size)[] IcnsEntries =
        [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512)];

    /// <summary>A macOS icon file whose entries are PNG images.</summary>
    public static byte[] Icns()
    {
        var images = IcnsEntries.Select(e => (e.Type, Png: Png(e.Size))).ToArray();
        using var o = new MemoryStream();
        IcnsHeader(o, "icns", 8 + images.Sum(i => 8 + i.Png.Length));
        foreach (var (type, png) in images)
        {
            IcnsHeader(o, type, 8 + png.Length);
            o.Write(png);
        }
        return o.ToArray();
    }

    private static void IcnsHeader(Stream o, string type, int length)
    {
        Span<byte> b = stackalloc byte[8];
        for (var i = 0; i < 4; i++) b[i] = (byte)type[i];
        BinaryPrimitives.WriteInt32BigEndian(b[4..], length);
        o.Write(b);
    }
}
