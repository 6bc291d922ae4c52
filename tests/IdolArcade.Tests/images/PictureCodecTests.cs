/*
 * Checks the picture codec and the pixel operations on small pictures built in memory. The
 * decoding test damages or dresses up valid JPEG and PNG bytes and expects a particular error for
 * each case, or a picture of the right size and colour. The others cover cutting, cropping,
 * rescaling and JPEG encoding, with inputs whose right result can be worked out by hand.
 */
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Imaging;

namespace IdolArcade.Tests.Images;

public class PictureCodecTests
{
    private static readonly Color Lilac = new(190, 160, 230);

    /// <summary>A JPEG with a metadata segment that holds a whole small JPEG (a thumbnail) right after the start marker.</summary>
    private static byte[] JpegWithThumbnail()
    {
        var main = Pictures.Jpeg(48, 32, Lilac);
        var thumb = Pictures.Jpeg(8, 8, Color.Red);
        var segment = new List<byte> { 0xFF, 0xE1 };
        // The length field counts itself (2 bytes) and the 6-byte identifier along with the
        // thumbnail, but not the FF E1 marker. It is written high byte first and has 16 bits, so
        // the thumbnail must stay small.
        var length = thumb.Length + 2 + 6;
        segment.Add((byte)(length >> 8));
        segment.Add((byte)length);
        segment.AddRange("Exif\0\0"u8.ToArray());
        segment.AddRange(thumb);
        // The first two bytes are the start marker, which has to stay in front; the segment goes
        // between it and the rest of the picture.
        return [.. main[..2], .. segment, .. main[2..]];
    }

    /// <summary>The JPEG with the sizes in its frame header set to zero, every segment still whole.</summary>
    private static byte[] GarbledFrame(byte[] jpeg)
    {
        var bytes = jpeg.ToArray();
        // Starts behind the start marker and looks for a frame marker, FF followed by C0, C1 or
        // C2. The bound keeps the size bytes, up to i + 8, inside the array.
        for (var i = 2; i + 9 < bytes.Length; i++)
            if (bytes[i] == 0xFF && bytes[i + 1] is 0xC0 or 0xC1 or 0xC2)
            {
                // After the marker come two length bytes and one precision byte, so height is at i
                // + 5 and i + 6 and width at i + 7 and i + 8.
                bytes[i + 5] = bytes[i + 6] = bytes[i + 7] = bytes[i + 8] = 0; // height and width
                return bytes;
            }
        throw new InvalidOperationException("no frame header");
    }

    public static TheoryData<string, PictureError> Cases => new()
    {
        { "jpeg", PictureError.None },
        { "png", PictureError.None },
        { "jpeg with thumbnail", PictureError.None },
        { "jpeg with thumbnail, cut after the thumbnail", PictureError.Truncated },
        { "jpeg without its last byte", PictureError.Truncated },
        { "png cut short", PictureError.Truncated },
        { "png without its end chunk", PictureError.Truncated },
        { "png with junk after its end chunk", PictureError.None },
        { "4097 wide", PictureError.TooLarge },
        { "4097 tall", PictureError.TooLarge },
        { "gif", PictureError.UnknownFormat },
        { "text", PictureError.UnknownFormat },
        { "empty", PictureError.Empty },
        { "jpeg header only", PictureError.Truncated },
        { "jpeg whose frame header is garbled", PictureError.Corrupt },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Decoding_refuses_what_is_not_a_whole_picture_within_the_limits(string kind, PictureError expected)
    {
        var jpeg = Pictures.Jpeg(48, 32, Lilac);
        var png = Pictures.Png(48, 32, Lilac);
        var thumbed = JpegWithThumbnail();
        // The cut behind the thumbnail leaves the thumbnail's own end marker in the data, which
        // must not pass for the end of the main picture. A PNG's end chunk is 12 bytes long, hence
        // the cut of that length.
        byte[] bytes = kind switch
        {
            "jpeg" => jpeg,
            "png" => png,
            "jpeg with thumbnail" => thumbed,
            "jpeg with thumbnail, cut after the thumbnail" => thumbed[..(thumbed.Length - jpeg.Length / 2)],
            "jpeg without its last byte" => jpeg[..^1],
            "png cut short" => png[..(png.Length / 2)],
            "png without its end chunk" => png[..^12],
            "png with junk after its end chunk" => [.. png, 1, 2, 3],
            "4097 wide" => Pictures.Png(4097, 2, Lilac),
            "4097 tall" => Pictures.Png(2, 4097, Lilac),
            "gif" => "GIF89a\x01\0\x01\0"u8.ToArray(),
            "text" => "{\"error\":\"not found\"}"u8.ToArray(),
            "empty" => [],
            "jpeg header only" => jpeg[..3],
            "jpeg whose frame header is garbled" => GarbledFrame(jpeg),
            _ => throw new ArgumentException(kind),
        };
        var ok = PictureCodec.TryDecode(bytes, out var picture, out var error);
        Assert.Equal(expected, error);
        // The return value and the error must agree: true goes with None and nothing else.
        Assert.Equal(expected == PictureError.None, ok);
        if (ok)
        {
            // For the JPEG with a thumbnail this also shows that the 48x32 main picture was
            // decoded, not the 8x8 red one inside it.
            Assert.Equal((48, 32), (picture!.Width, picture.Height));
            Assert.True(Pictures.IsAbout(new Texture("t", picture), Lilac));
        }
    }

    [Fact]
    public void Cutting_into_pieces_covers_every_pixel_once()
    {
        // Each pixel holds its own coordinates as its colour, so a piece cut from the wrong place
        // is noticed.
        var source = new PixelBuffer(10, 7);
        for (var y = 0; y < 7; y++)
        for (var x = 0; x < 10; x++)
            source[x, y] = new Color((byte)x, (byte)y, 0);
        var pieces = PictureOps.Cut(source, 3, 2);
        // Pieces come row by row. 10 / 3 gives columns of 3 with the spare pixel in the last, so
        // 3, 3, 4; 7 / 2 gives rows of 3 and 4.
        Assert.Equal([3, 3, 4, 3, 3, 4], pieces.Select(p => p.Width));
        Assert.Equal([3, 3, 3, 4, 4, 4], pieces.Select(p => p.Height));
        for (var i = 0; i < pieces.Length; i++)
        {
            // The index turned back into the piece's origin: i = 5 is column 2 of row 1, so it
            // starts at (6, 3).
            var (ox, oy) = (i % 3 * 3, i / 3 * 3);
            var p = pieces[i];
            for (var y = 0; y < p.Height; y++)
            for (var x = 0; x < p.Width; x++)
                Assert.Equal(source[ox + x, oy + y], p[x, y]);
        }
        // Starting at 8 with width 3 would end at 11, past the width of 10; the crop throws and is
        // not clipped to fit.
        Assert.Throws<ArgumentOutOfRangeException>(() => PictureOps.Crop(source, 8, 0, 3, 1));
    }

    [Fact]
    public void Rescaling_keeps_flat_colours_and_does_not_darken_transparent_edges()
    {
        var flat = PictureOps.Rescale(Pictures.Solid(1024, 768, Lilac), 128, 96);
        // Exact equality, with no tolerance: averaging equal pixels must not drift through
        // rounding.
        Assert.All(Enumerable.Range(0, 128 * 96), i => Assert.Equal(Lilac, flat[i % 128, i / 128]));

        var edge = new PixelBuffer(2, 1);
        edge[0, 0] = new Color(255, 0, 0);
        edge[1, 0] = Color.Clear;
        // One opaque red pixel and one clear pixel are merged into one. The colour has to be
        // weighted by alpha, which keeps red at 255; a plain average with the clear pixel would
        // bring it down to about 128. Alpha itself is averaged, to about 127.
        var blended = PictureOps.Rescale(edge, 1, 1)[0, 0];
        Assert.Equal((255, 0, 0), (blended.R, blended.G, blended.B));
        Assert.InRange(blended.A, 120, 135);
    }

    [Fact]
    public void Jpeg_encoding_round_trips_within_its_loss()
    {
        var picture = Pictures.Solid(64, 40, Lilac);
        var bytes = PictureCodec.EncodeJpeg(picture, 75);
        var back = PictureCodec.Decode(bytes);
        Assert.Equal((64, 40), (back.Width, back.Height));
        // JPEG loses detail, so the colour is compared within a tolerance, while the size must
        // match exactly.
        Assert.True(Pictures.IsAbout(new Texture("t", back), Lilac));
        // Quality 0 is out of range and throws; it is not raised to the lowest valid value.
        Assert.Throws<ArgumentOutOfRangeException>(() => PictureCodec.EncodeJpeg(picture, 0));
    }
}
