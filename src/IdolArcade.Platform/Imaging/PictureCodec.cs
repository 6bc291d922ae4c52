using System.Diagnostics.CodeAnalysis;
using IdolArcade.Platform.Graphics;
using StbImageSharp;
using StbImageWriteSharp;
using ReadComponents = StbImageSharp.ColorComponents;
using WriteComponents = StbImageWriteSharp.ColorComponents;

namespace IdolArcade.Platform.Imaging;

/// <summary>Why encoded bytes gave no picture.</summary>
public enum PictureError
{
    None,
    Empty,
    /// <summary>Neither JPEG nor PNG.</summary>
    UnknownFormat,
    /// <summary>Wider or taller than the limit; found from the header, before any pixel is allocated.</summary>
    TooLarge,
    /// <summary>The encoding stops before its end (a file cut short).</summary>
    Truncated,
    Corrupt,
}

public sealed class PictureException(PictureError error, string message) : Exception(message)
{
    public PictureError Error { get; } = error;
}

/// <summary>
/// Decodes JPEG and PNG into <see cref="PixelBuffer"/>s and encodes them as JPEG. Safe to call from any
/// thread; nothing is shared between calls.
/// </summary>
public static class PictureCodec
{
    /// <summary>The widest and tallest picture decoded unless the caller says otherwise.</summary>
    public const int DefaultMaxSide = 4096;

    /// <summary>The picture in <paramref name="encoded"/>, or throws <see cref="PictureException"/> saying why not.</summary>
    public static PixelBuffer Decode(byte[] encoded, int maxWidth = DefaultMaxSide, int maxHeight = DefaultMaxSide)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxWidth, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxHeight, 1);
        if (encoded.Length == 0) throw new PictureException(PictureError.Empty, "no bytes");
        var isJpeg = IsJpeg(encoded);
        if (!isJpeg && !IsPng(encoded)) throw new PictureException(PictureError.UnknownFormat, "neither JPEG nor PNG");

        ImageInfo? info;
        try
        {
            using var header = new MemoryStream(encoded, writable: false);
            info = ImageInfo.FromStream(header);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new PictureException(PictureError.Corrupt, "the header does not read");
        }
        if (info is not { Width: > 0, Height: > 0 } size) throw new PictureException(PictureError.Corrupt, "the header does not read");
        if (size.Width > maxWidth || size.Height > maxHeight)
            throw new PictureException(PictureError.TooLarge, FormattableString.Invariant($"{size.Width}x{size.Height} is above {maxWidth}x{maxHeight}"));
        // The JPEG decoder fills a missing tail with grey instead of failing, so a cut file must be caught here.
        if (isJpeg && !JpegIsComplete(encoded)) throw new PictureException(PictureError.Truncated, "the JPEG ends before its end marker");

        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(encoded, ReadComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new PictureException(PictureError.Corrupt, "the pixels do not decode");
        }
        if (result.Width != size.Width || result.Height != size.Height || result.Data is null || result.Data.Length != (long)result.Width * result.Height * 4)
            throw new PictureException(PictureError.Corrupt, "the decoded size differs from the header");
        return new PixelBuffer(result.Width, result.Height, result.Data);
    }

    /// <summary>As <see cref="Decode"/>, reporting instead of throwing.</summary>
    public static bool TryDecode(byte[] encoded, [NotNullWhen(true)] out PixelBuffer? picture, out PictureError error,
        int maxWidth = DefaultMaxSide, int maxHeight = DefaultMaxSide)
    {
        try
        {
            picture = Decode(encoded, maxWidth, maxHeight);
            error = PictureError.None;
            return true;
        }
        catch (PictureException e)
        {
            picture = null;
            error = e.Error;
            return false;
        }
    }

    /// <summary>The picture as a baseline JPEG at <paramref name="quality"/> (1 to 100). Alpha is dropped.</summary>
    public static byte[] EncodeJpeg(PixelBuffer picture, int quality = 75)
    {
        ArgumentNullException.ThrowIfNull(picture);
        ArgumentOutOfRangeException.ThrowIfLessThan(quality, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(quality, 100);
        using var output = new MemoryStream(picture.Width * picture.Height / 4 + 1024);
        new ImageWriter().WriteJpg(picture.Pixels, picture.Width, picture.Height, WriteComponents.RedGreenBlueAlpha, output, quality);
        return output.ToArray();
    }

    /// <summary>The picture as PNG (lossless; tests and tools).</summary>
    public static byte[] EncodePng(PixelBuffer picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        using var output = new MemoryStream();
        new ImageWriter().WritePng(picture.Pixels, picture.Width, picture.Height, WriteComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }

    internal static bool IsJpeg(ReadOnlySpan<byte> b) => b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF;

    internal static bool IsPng(ReadOnlySpan<byte> b) => b.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

    /// <summary>
    /// Walks the JPEG's segments and entropy-coded scans and says whether the end marker is reached
    /// before the bytes run out. Segment lengths are followed, so thumbnails inside metadata do not count.
    /// </summary>
    internal static bool JpegIsComplete(ReadOnlySpan<byte> b)
    {
        var i = 2; // after the start marker
        while (true)
        {
            // Markers may be preceded by any number of 0xFF fill bytes.
            if (i >= b.Length || b[i] != 0xFF) return false;
            while (i < b.Length && b[i] == 0xFF) i++;
            if (i >= b.Length) return false;
            var marker = b[i++];
            if (marker == 0xD9) return true; // end of image
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7)) continue; // markers without a length
            if (i + 2 > b.Length) return false;
            var length = (b[i] << 8) | b[i + 1];
            if (length < 2 || i + length > b.Length) return false;
            i += length;
            if (marker != 0xDA) continue;
            // Entropy-coded data: a 0xFF is either stuffed (followed by 0) or a restart marker, until the next marker.
            while (true)
            {
                var ff = b[i..].IndexOf((byte)0xFF);
                if (ff < 0) return false;
                i += ff;
                if (i + 1 >= b.Length) return false;
                var next = b[i + 1];
                if (next == 0x00 || (next >= 0xD0 && next <= 0xD7)) { i += 2; continue; }
                if (next == 0xFF) { i++; continue; }
                break; // a real marker starts at i
            }
        }
    }
}
