using SkiaSharp;

namespace IdolArcade.World.Art;

/// <summary>
/// Large soft light (backdrop gradients, beams, spotlights, bokeh) computed straight into the pixels.
/// The raster back end is slow with gradient shaders over big areas, and these layers are the biggest
/// areas of every picture; done here they cost a fraction of a millisecond and come out the same everywhere.
/// Its buffers are pooled (a 512-pixel picture needs 3 MiB, far too much to leave to the collector 1,500 times)
/// and go back to the pool in <see cref="WriteTo"/>, the last call. The pool is small and ours: the shared
/// array pool would keep a set per thread and per core, hundreds of MiB in a game that is also running.
/// </summary>
internal sealed class Light
{
    // three buffers for each picture being drawn at once, and a few more
    private const int MaxSpare = 30;
    // big enough for every picture but the posters, so buffers fit whatever comes next
    private const int MinBuffer = 512 * 512;
    // the few pictures above this (sample photos up to 3000 x 2000, 72 MiB of light) are not worth keeping for
    private const int LargestKept = 1024 * 1024;
    private static readonly System.Collections.Concurrent.ConcurrentBag<float[]> Spare = [];

    private static float[] Rent(int length)
    {
        while (Spare.TryTake(out var spare))
            if (spare.Length >= length) return spare;
        return new float[Math.Max(length, MinBuffer)];
    }

    private static void Give(float[] buffer)
    {
        if (Spare.Count < MaxSpare && buffer.Length <= LargestKept) Spare.Add(buffer);
    }

    /// <summary>
    /// Lets the pool go once a stage has drawn its pictures: kept for the rest of a game's run, it held
    /// about 90 MiB (the posters' buffers among them) that nothing would use again.
    /// </summary>
    internal static void DropSpare() => Spare.Clear();

    internal static int SpareCount => Spare.Count;

    private float[] r, g, b;
    private readonly int width, height;

    public Light(int width, int height, SKColor top, SKColor bottom)
    {
        this.width = width;
        this.height = height;
        // every element in use is set below, so what an earlier picture left in them does not matter
        r = Rent(width * height);
        g = Rent(width * height);
        b = Rent(width * height);
        for (var y = 0; y < height; y++)
        {
            var t = height == 1 ? 0 : y / (float)(height - 1);
            var cr = top.Red + (bottom.Red - top.Red) * t;
            var cg = top.Green + (bottom.Green - top.Green) * t;
            var cb = top.Blue + (bottom.Blue - top.Blue) * t;
            var row = y * width;
            Array.Fill(r, cr, row, width);
            Array.Fill(g, cg, row, width);
            Array.Fill(b, cb, row, width);
        }
    }

    private void Over(int i, SKColor c, float a)
    {
        r[i] += (c.Red - r[i]) * a;
        g[i] += (c.Green - g[i]) * a;
        b[i] += (c.Blue - b[i]) * a;
    }

    /// <summary>A beam from a narrow top to a wide bottom, fading out downwards, with soft sides.</summary>
    public void Beam(float topX, float topHalf, float bottomX, float bottomHalf, SKColor colour, float alpha)
    {
        for (var y = 0; y < height; y++)
        {
            var t = y / (float)height;
            var cx = topX + (bottomX - topX) * t;
            var half = topHalf + (bottomHalf - topHalf) * t;
            var a = alpha * (1 - t);
            var x0 = Math.Max(0, (int)(cx - half - 2));
            var x1 = Math.Min(width - 1, (int)(cx + half + 2));
            var row = y * width;
            for (var x = x0; x <= x1; x++)
            {
                var edge = Math.Clamp((half - Math.Abs(x + 0.5f - cx)) / 2f + 0.5f, 0, 1);
                if (edge > 0) Over(row + x, colour, a * edge);
            }
        }
    }

    /// <summary>A round glow whose strength falls off linearly from the centre to the radius.</summary>
    public void Glow(float cx, float cy, float radius, SKColor colour, float alpha, float squash = 1)
    {
        var ry = radius * squash;
        var y0 = Math.Max(0, (int)(cy - ry));
        var y1 = Math.Min(height - 1, (int)(cy + ry) + 1);
        var x0 = Math.Max(0, (int)(cx - radius));
        var x1 = Math.Min(width - 1, (int)(cx + radius) + 1);
        for (var y = y0; y <= y1; y++)
        {
            var dy = (y + 0.5f - cy) / squash;
            var row = y * width;
            for (var x = x0; x <= x1; x++)
            {
                var dx = x + 0.5f - cx;
                var d = MathF.Sqrt(dx * dx + dy * dy) / radius;
                if (d < 1) Over(row + x, colour, alpha * (1 - d));
            }
        }
    }

    /// <summary>A band at the bottom that brightens towards the bottom edge.</summary>
    public void FloorGlow(float share, SKColor colour, float alpha)
    {
        var start = (int)(height * (1 - share));
        for (var y = start; y < height; y++)
        {
            var a = alpha * (y - start) / Math.Max(1f, height - start);
            var row = y * width;
            for (var x = 0; x < width; x++) Over(row + x, colour, a);
        }
    }

    /// <summary>Writes the light into the picture (opaque, so premultiplied and straight agree); the light is spent after.</summary>
    public void WriteTo(Pic pic)
    {
        ObjectDisposedException.ThrowIf(r.Length == 0, this);
        var px = pic.Pixels;
        var count = width * height;
        for (var i = 0; i < count; i++)
        {
            var o = i * 4;
            // the picture is BGRA
            px[o] = (byte)Math.Clamp(b[i] + 0.5f, 0, 255);
            px[o + 1] = (byte)Math.Clamp(g[i] + 0.5f, 0, 255);
            px[o + 2] = (byte)Math.Clamp(r[i] + 0.5f, 0, 255);
            px[o + 3] = 255;
        }
        pic.PixelsChanged();
        Give(r);
        Give(g);
        Give(b);
        r = g = b = [];
    }
}
