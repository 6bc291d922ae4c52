/*
 * Checks the BMP, ICO and ICNS bytes that AppIcon builds by reading them back at fixed offsets.
 * The BMP is compared pixel by pixel with a fresh AppIcon.Render of the same size. The ICO and
 * ICNS tests walk the container, carry a running position from one image to the next, and hand the
 * image bytes to AssertPng. That position must end exactly at the file's length, so stray bytes
 * fail too. BMP and ICO numbers are little-endian, ICNS numbers big-endian.
 */
using System.Buffers.Binary;
using IdolArcade.App.Art;
using SkiaSharp;

namespace IdolArcade.Tests.App;

/// <summary>The icon files are read by other programs (the window system, file managers, installers), so their layouts are checked byte by byte.</summary>
public class AppIconTests
{
    [Theory]
    [InlineData(16)]
    [InlineData(128)]
    public void Bmp_is_bottom_up_with_straight_alpha_in_bgra(int size)
    {
        var bmp = AppIcon.Bmp(size);
        using var expected = AppIcon.Render(size);
        var s = bmp.AsSpan();
        Assert.Equal("BM", System.Text.Encoding.ASCII.GetString(bmp, 0, 2));
        Assert.Equal(bmp.Length, BinaryPrimitives.ReadInt32LittleEndian(s[2..]));
        var offset = BinaryPrimitives.ReadInt32LittleEndian(s[10..]);
        var h = s[14..];
        // 108 is the size of a BITMAPV4HEADER, which follows the 14-byte file header. It has room
        // for the alpha mask read below at offset 52, and compression 3 means the channel masks
        // are given explicitly.
        Assert.Equal(108, BinaryPrimitives.ReadInt32LittleEndian(h));
        Assert.Equal(size, BinaryPrimitives.ReadInt32LittleEndian(h[4..]));
        Assert.Equal(size, BinaryPrimitives.ReadInt32LittleEndian(h[8..])); // positive: bottom-up
        Assert.Equal(32, BinaryPrimitives.ReadInt16LittleEndian(h[14..]));
        Assert.Equal(3, BinaryPrimitives.ReadInt32LittleEndian(h[16..]));
        Assert.Equal(0xFF000000u, BinaryPrimitives.ReadUInt32LittleEndian(h[52..]));
        Assert.Equal(offset + size * size * 4, bmp.Length);

        // every pixel where the rendering has it: the file's first row is the picture's last
        var px = s[offset..];
        var src = expected.GetPixelSpan();
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            // For size 16 the picture's top-left pixel is at (15 * 16 + 0) * 4 = 960 in the file,
            // the start of its last row. The source row is found through RowBytes, which may be
            // larger than size * 4.
            var f = ((size - 1 - y) * size + x) * 4;
            var r = y * expected.RowBytes + x * 4;
            Assert.Equal((src[r + 2], src[r + 1], src[r], src[r + 3]), (px[f], px[f + 1], px[f + 2], px[f + 3]));
        }
        Assert.Equal(0, src[3]); // the corner is clear, the middle solid: alpha survives
        Assert.Equal(255, src[(size / 2 * expected.RowBytes) + size / 2 * 4 + 3]);
    }

    [Fact]
    public void Ico_directory_points_at_png_images_of_each_size()
    {
        var ico = AppIcon.Ico();
        var s = ico.AsSpan();
        Assert.Equal(0, BinaryPrimitives.ReadInt16LittleEndian(s));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[2..]));
        Assert.Equal(AppIcon.IcoSizes.Length, BinaryPrimitives.ReadInt16LittleEndian(s[4..]));
        var end = 6 + 16 * AppIcon.IcoSizes.Length;
        for (var i = 0; i < AppIcon.IcoSizes.Length; i++)
        {
            var e = s.Slice(6 + 16 * i, 16);
            var size = AppIcon.IcoSizes[i];
            // The width field is a single byte, so a 256-pixel image is stored as 0.
            Assert.Equal(size % 256, e[0]);
            var length = BinaryPrimitives.ReadInt32LittleEndian(e[8..]);
            var at = BinaryPrimitives.ReadInt32LittleEndian(e[12..]);
            Assert.Equal(end, at); // images follow one another with no gap or overlap
            end = at + length;
            AssertPng(ico.AsSpan(at, length), size);
        }
        Assert.Equal(ico.Length, end);
    }

    [Fact]
    public void Icns_entries_add_up_to_the_file_and_hold_png_images()
    {
        var icns = AppIcon.Icns();
        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var at = 8;
        foreach (var (type, size) in AppIcon.IcnsEntries)
        {
            Assert.Equal(type, System.Text.Encoding.ASCII.GetString(icns, at, 4));
            // The stored length includes the entry's own 8 bytes of type and length, so the image
            // takes length - 8 bytes and the next entry starts length bytes on.
            var length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            AssertPng(icns.AsSpan(at + 8, length - 8), size);
            at += length;
        }
        Assert.Equal(icns.Length, at);
    }

    private static void AssertPng(ReadOnlySpan<byte> data, int size)
    {
        // Decode gives null for bytes Skia cannot read, so that is checked before the size.
        using var bitmap = SKBitmap.Decode(data.ToArray());
        Assert.NotNull(bitmap);
        Assert.Equal((size, size), (bitmap.Width, bitmap.Height));
    }
}
