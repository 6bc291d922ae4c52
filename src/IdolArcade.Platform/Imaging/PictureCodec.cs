using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;
using IdolArcade.Platform.Graphics;
using SkiaSharp;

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

        // The codec reads only the header here; no pixel memory exists until the size is known to be allowed.
        using var data = SKData.CreateCopy(encoded);
        using var codec = SKCodec.Create(data);
        // Decoders fill a missing tail with grey or stop quietly at it, so a cut file is caught by its structure.
        var complete = isJpeg ? JpegIsComplete(encoded) : PngIsComplete(encoded);
        if (codec is not { Info: { Width: > 0, Height: > 0 } } || codec.EncodedFormat is not (SKEncodedImageFormat.Jpeg or SKEncodedImageFormat.Png))
        {
            if (!complete) throw new PictureException(PictureError.Truncated, "the file ends inside its header");
            throw new PictureException(PictureError.Corrupt, "the header does not read");
        }
        var size = codec.Info;
        if (size.Width > maxWidth || size.Height > maxHeight)
            throw new PictureException(PictureError.TooLarge, FormattableString.Invariant($"{size.Width}x{size.Height} is above {maxWidth}x{maxHeight}"));
        if (!complete) throw new PictureException(PictureError.Truncated, isJpeg ? "the JPEG ends before its end marker" : "the PNG ends before its end chunk");

        var picture = new PixelBuffer(size.Width, size.Height);
        var target = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        SKCodecResult result;
        try
        {
            result = codec.GetPixels(target, picture.Pixels);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new PictureException(PictureError.Corrupt, "the pixels do not decode");
        }
        if (result != SKCodecResult.Success) throw new PictureException(PictureError.Corrupt, "the pixels do not decode");
        return picture;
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
        return Encode(picture, pixmap => pixmap.Encode(new SKJpegEncoderOptions(quality, SKJpegEncoderDownsample.Downsample420, SKJpegEncoderAlphaOption.Ignore)));
    }

    /// <summary>The picture as PNG (lossless; tests and tools).</summary>
    public static byte[] EncodePng(PixelBuffer picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        return Encode(picture, pixmap => pixmap.Encode(SKPngEncoderOptions.Default));
    }

    private static byte[] Encode(PixelBuffer picture, Func<SKPixmap, SKData?> encode)
    {
        var info = new SKImageInfo(picture.Width, picture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var handle = GCHandle.Alloc(picture.Pixels, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(info, handle.AddrOfPinnedObject(), info.RowBytes);
            using var data = encode(pixmap) ?? throw new InvalidOperationException($"a {picture.Width}x{picture.Height} picture could not be encoded");
            return data.ToArray();
        }
        finally
        {
            handle.Free();
        }
    }

    internal static bool IsJpeg(ReadOnlySpan<byte> b) => b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF;

    internal static bool IsPng(ReadOnlySpan<byte> b) => b.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

    /// <summary>Walks the PNG's chunks by their lengths and says whether a whole end chunk is reached before the bytes run out.</summary>
    internal static bool PngIsComplete(ReadOnlySpan<byte> b)
    {
        long i = 8; // after the signature
        while (i + 8 <= b.Length)
        {
            var length = ((long)b[(int)i] << 24) | ((long)b[(int)i + 1] << 16) | ((long)b[(int)i + 2] << 8) | b[(int)i + 3];
            var end = i + 8 + length + 4; // length, type, data, check
            if (length > int.MaxValue || end > b.Length) return false;
            if (b.Slice((int)i + 4, 4).SequenceEqual("IEND"u8)) return true;
            i = end;
        }
        return false;
    }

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
