using IdolArcade.Platform.Graphics;

namespace IdolArcade.Platform.Imaging;

/// <summary>Rescaling and cutting of <see cref="PixelBuffer"/>s. Each call makes a new buffer; any thread.</summary>
public static class PictureOps
{
    /// <summary>
    /// The size that fits <paramref name="width"/> × <paramref name="height"/> into a longest side of
    /// <paramref name="size"/>: unchanged when <paramref name="size"/> is 0 or both sides are below it,
    /// else the longer side becomes <paramref name="size"/> and the other is scaled down and floored.
    /// The ratio is taken in single precision, as the reduced copies on devices were always made.
    /// </summary>
    public static (int Width, int Height) FitLongestSide(int width, int height, int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        if (size == 0 || (width < size && height < size)) return (width, height);
        if (height < width)
        {
            if (size < width)
            {
                height = (int)MathF.Floor(height / ((float)width / size));
                width = size;
            }
        }
        else if (size < height)
        {
            width = (int)MathF.Floor(width / ((float)height / size));
            height = size;
        }
        // A very thin picture must keep one pixel.
        return (Math.Max(width, 1), Math.Max(height, 1));
    }

    /// <summary>
    /// The picture shrunk so its longest side is at most <paramref name="size"/> (see <see cref="FitLongestSide"/>);
    /// the same buffer when nothing is to be done, otherwise a bilinear rescale (also to the same size).
    /// </summary>
    public static PixelBuffer ScaleToLongestSide(PixelBuffer source, int size)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (size == 0 || (source.Width < size && source.Height < size)) return source;
        var (w, h) = FitLongestSide(source.Width, source.Height, size);
        return Rescale(source, w, h);
    }

    /// <summary>
    /// Bilinear rescale to <paramref name="width"/> × <paramref name="height"/>, sampling at pixel centres.
    /// Colours are weighted by alpha so that transparent pixels do not darken the edges.
    /// </summary>
    public static PixelBuffer Rescale(PixelBuffer source, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        var sw = source.Width;
        var sh = source.Height;
        var src = source.Pixels;
        var result = new PixelBuffer(width, height);
        var dst = result.Pixels;

        var x0 = new int[width];
        var x1 = new int[width];
        var fx = new float[width];
        Sample(sw, width, x0, x1, fx);
        var y0 = new int[height];
        var y1 = new int[height];
        var fy = new float[height];
        Sample(sh, height, y0, y1, fy);

        for (var y = 0; y < height; y++)
        {
            var rowA = y0[y] * sw * 4;
            var rowB = y1[y] * sw * 4;
            var wy = fy[y];
            var o = y * width * 4;
            for (var x = 0; x < width; x++, o += 4)
            {
                var wx = fx[x];
                var a = rowA + x0[x] * 4;
                var b = rowA + x1[x] * 4;
                var c = rowB + x0[x] * 4;
                var d = rowB + x1[x] * 4;
                var wa = (1 - wx) * (1 - wy);
                var wb = wx * (1 - wy);
                var wc = (1 - wx) * wy;
                var wd = wx * wy;
                float aa = src[a + 3], ab = src[b + 3], ac = src[c + 3], ad = src[d + 3];
                var alpha = aa * wa + ab * wb + ac * wc + ad * wd;
                if (alpha <= 0)
                {
                    dst[o] = dst[o + 1] = dst[o + 2] = dst[o + 3] = 0;
                    continue;
                }
                // Premultiplied weights: each corner counts by its alpha as well as its distance.
                var pa = aa * wa;
                var pb = ab * wb;
                var pc = ac * wc;
                var pd = ad * wd;
                var inv = 1f / alpha;
                dst[o] = ToByte((src[a] * pa + src[b] * pb + src[c] * pc + src[d] * pd) * inv);
                dst[o + 1] = ToByte((src[a + 1] * pa + src[b + 1] * pb + src[c + 1] * pc + src[d + 1] * pd) * inv);
                dst[o + 2] = ToByte((src[a + 2] * pa + src[b + 2] * pb + src[c + 2] * pc + src[d + 2] * pd) * inv);
                dst[o + 3] = ToByte(alpha);
            }
        }
        return result;
    }

    /// <summary>The region at (<paramref name="x"/>, <paramref name="y"/>) of the given size; it must lie inside the picture.</summary>
    public static PixelBuffer Crop(PixelBuffer source, int x, int y, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (x < 0 || y < 0 || width < 1 || height < 1 || x + (long)width > source.Width || y + (long)height > source.Height)
            throw new ArgumentOutOfRangeException(nameof(width), FormattableString.Invariant(
                $"region {x},{y} {width}x{height} is not inside the {source.Width}x{source.Height} picture"));
        var result = new PixelBuffer(width, height);
        var rowBytes = width * 4;
        for (var row = 0; row < height; row++)
            Array.Copy(source.Pixels, ((y + row) * source.Width + x) * 4, result.Pixels, row * rowBytes, rowBytes);
        return result;
    }

    /// <summary>
    /// The centred square of the picture cut to a disc: the corners clear, the edge smoothed over one pixel,
    /// and, when <paramref name="rim"/> is above 0, a light rim that many pixels wide just inside the edge.
    /// The renderer has no masks, so round pictures are round in their pixels.
    /// </summary>
    public static PixelBuffer CutDisc(PixelBuffer source, float rim = 0)
    {
        ArgumentNullException.ThrowIfNull(source);
        var side = Math.Min(source.Width, source.Height);
        var x0 = (source.Width - side) / 2;
        var y0 = (source.Height - side) / 2;
        var result = new PixelBuffer(side, side);
        var from = source.Pixels;
        var to = result.Pixels;
        var radius = side / 2f;
        for (var y = 0; y < side; y++)
        {
            var dy = y + 0.5f - radius;
            for (var x = 0; x < side; x++)
            {
                var dx = x + 0.5f - radius;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var cover = Math.Clamp(radius - d, 0f, 1f);
                if (cover <= 0f) continue;
                var si = ((y0 + y) * source.Width + x0 + x) * 4;
                var di = (y * side + x) * 4;
                var light = rim > 0 ? Math.Clamp(d - (radius - rim), 0f, 1f) * 0.9f : 0f;
                for (var c = 0; c < 3; c++) to[di + c] = (byte)(from[si + c] + (255 - from[si + c]) * light + 0.5f);
                to[di + 3] = (byte)(from[si + 3] * cover + 0.5f);
            }
        }
        return result;
    }

    /// <summary>
    /// Cuts the picture into <paramref name="columns"/> × <paramref name="rows"/> pieces, row by row from the
    /// top left. Pieces are equal; the pixels left over when the size does not divide go to the last column and row.
    /// </summary>
    public static PixelBuffer[] Cut(PixelBuffer source, int columns, int rows)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentOutOfRangeException.ThrowIfLessThan(columns, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(rows, 1);
        if (columns > source.Width || rows > source.Height)
            throw new ArgumentOutOfRangeException(nameof(columns), FormattableString.Invariant(
                $"{columns}x{rows} pieces do not fit a {source.Width}x{source.Height} picture"));
        var pw = source.Width / columns;
        var ph = source.Height / rows;
        var pieces = new PixelBuffer[columns * rows];
        for (var r = 0; r < rows; r++)
        for (var c = 0; c < columns; c++)
        {
            var w = c == columns - 1 ? source.Width - pw * c : pw;
            var h = r == rows - 1 ? source.Height - ph * r : ph;
            pieces[r * columns + c] = Crop(source, c * pw, r * ph, w, h);
        }
        return pieces;
    }

    private static void Sample(int from, int to, int[] lo, int[] hi, float[] frac)
    {
        var scale = (float)from / to;
        for (var i = 0; i < to; i++)
        {
            var s = (i + 0.5f) * scale - 0.5f;
            if (s < 0) s = 0;
            var f = (int)s;
            if (f > from - 1) f = from - 1;
            lo[i] = f;
            hi[i] = Math.Min(f + 1, from - 1);
            frac[i] = Math.Clamp(s - f, 0f, 1f);
        }
    }

    private static byte ToByte(float v) => v <= 0 ? (byte)0 : v >= 255 ? (byte)255 : (byte)(v + 0.5f);
}
