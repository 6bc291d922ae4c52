/*
 * Paints the two backdrops, Intro and Calm, in two stages. First a SoftField collects glows and
 * discs, and its Render works out each pixel from the wash and then the layers in the order they
 * were added. The opaque result seeds an ArtCanvas, on which Skia draws the sparkles and dust. One
 * seeded ArtRandom runs through both stages by reference, so the order and number of random draws
 * are part of the picture.
 */
using System.Numerics;
using IdolArcade.Platform.Graphics;
using SkiaSharp;

namespace IdolArcade.App.Art;

/// <summary>
/// Full-screen portrait backdrops at the reference canvas size. The soft layers (wash, glows, bokeh)
/// are computed per pixel in floats and dithered, which is both faster than blurring big shapes and
/// free of the banding 8-bit pastel ramps show; the crisp sparkles are drawn on top.
/// </summary>
internal static class Backgrounds
{
    public const int Width = 1080, Height = 1920;

    public static Sprite Intro()
    {
        // The fixed seed makes the picture repeatable. Each bokeh disc takes six values and each
        // sparkle four, so changing a count or adding a draw moves everything placed after it.
        // Passing the struct by value instead of by ref would make the later stages replay the
        // same numbers.
        var rng = new ArtRandom(0x1D01);
        var field = new SoftField(
            new Vector2(0, 0), new Vector2(Width, Height),
            [Rgb(255, 196, 220), Rgb(226, 210, 255), Rgb(196, 240, 226)], [0f, 0.52f, 1f]);
        field.Glow(540, 520, 760, Rgb(255, 255, 255), 0.47f);
        field.Glow(80, 1500, 620, Rgb(255, 170, 205), 0.27f);
        field.Glow(1040, 1100, 560, Rgb(170, 225, 255), 0.24f);
        AddBokeh(field, ref rng, 26, 36, 170, 0.10f, 0.26f);
        using var c = ArtCanvas.FromOpaque(field.Render(Width, Height));
        Sparkles(c.Canvas, ref rng, 20, 10, 34, 0.75f);
        Dust(c.Canvas, ref rng, 60, 0.55f);
        return c.ToSprite("bg/intro");
    }

    public static Sprite Calm()
    {
        var rng = new ArtRandom(0x3A17);
        // The wash runs along a steep slant from (0, 0) to (378, 1920). The bottom right corner
        // projects to about 1.07 on that axis, past the last stop, where Wash holds the final
        // colour.
        var field = new SoftField(
            new Vector2(0, 0), new Vector2(Width * 0.35f, Height),
            [Rgb(255, 248, 242), Rgb(255, 228, 238), Rgb(236, 228, 255)], [0f, 0.5f, 1f]);
        field.Glow(900, 260, 520, Rgb(255, 205, 225), 0.27f);
        field.Glow(160, 1740, 560, Rgb(225, 248, 240), 0.35f);
        field.Glow(540, 980, 700, Rgb(255, 255, 255), 0.24f);
        AddBokeh(field, ref rng, 11, 60, 190, 0.14f, 0.24f);
        using var c = ArtCanvas.FromOpaque(field.Render(Width, Height));
        Sparkles(c.Canvas, ref rng, 8, 10, 24, 0.55f);
        Dust(c.Canvas, ref rng, 24, 0.4f);
        return c.ToSprite("bg/main");
    }

    private static Vector3 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    /// <summary>Out-of-focus light discs: soft edged, some with a brighter rim like a lens shows.</summary>
    private static void AddBokeh(SoftField field, ref ArtRandom rng, int count, float minR, float maxR, float minA, float maxA)
    {
        // White is listed twice, so it comes up for two discs in five on average.
        Vector3[] tints = [Rgb(255, 255, 255), Rgb(255, 255, 255), Palette.PinkSoft.ToVector(), Palette.LilacSoft.ToVector(), Palette.SkySoft.ToVector()];
        for (var i = 0; i < count; i++)
        {
            // The power favours small discs: with limits 36 and 170, a draw of 0.5 becomes about
            // 0.33 and gives a radius near 80 instead of 103.
            var r = minR + (maxR - minR) * MathF.Pow(rng.NextFloat(), 1.6f);
            var x = rng.Range(-40, Width + 40);
            var y = rng.Range(-40, Height + 40);
            var tint = tints[rng.Next(0, tints.Length)];
            var a = rng.Range(minA, maxA);
            var rim = rng.Chance(0.45f) ? a * 0.9f : 0f;
            field.Disc(x, y, r, 2f + r * 0.06f, tint, a, rim, MathF.Max(2f, r * 0.04f));
        }
    }

    private static void Sparkles(SKCanvas k, ref ArtRandom rng, int count, float minR, float maxR, float alpha)
    {
        for (var i = 0; i < count; i++)
        {
            var r = rng.Range(minR, maxR);
            var x = rng.Range(30, Width - 30);
            var y = rng.Range(30, Height - 30);
            var a = alpha * rng.Range(0.7f, 1f);
            // The blurred spot goes down before the star so that the star stays crisp on top.
            // Alpha must not exceed 1, or the cast to byte would wrap.
            using (var glow = Paints.Blurred(SKColors.White.WithAlpha((byte)(a * 110)), r * 0.45f))
                k.DrawCircle(x, y, r * 0.55f, glow);
            using var star = Paints.Sparkle(x, y, r, 0.16f);
            using var p = Paints.Fill(SKColors.White.WithAlpha((byte)(a * 255)));
            k.DrawPath(star, p);
        }
    }

    private static void Dust(SKCanvas k, ref ArtRandom rng, int count, float alpha)
    {
        for (var i = 0; i < count; i++)
        {
            using var p = Paints.Fill(SKColors.White.WithAlpha((byte)(alpha * rng.Range(0.5f, 1f) * 255)));
            k.DrawCircle(rng.Range(0, Width), rng.Range(0, Height), rng.Range(1.5f, 4f), p);
        }
    }

    /// <summary>
    /// Alpha is dropped, since each layer carries its own.
    /// </summary>
    private static Vector3 ToVector(this Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    /// <summary>An opaque picture built from a linear wash and soft round layers, composited in order.</summary>
    private sealed class SoftField(Vector2 from, Vector2 to, Vector3[] colors, float[] stops)
    {
        private readonly record struct Layer(float X, float Y, float R, float Edge, Vector3 Color, float Alpha, float Rim, float RimWidth, bool Glow);

        private readonly List<Layer> layers = [];

        /// <summary>A radial glow fading smoothly to nothing at its radius.</summary>
        public void Glow(float x, float y, float r, Vector3 color, float alpha) =>
            layers.Add(new Layer(x, y, r, 0, color, alpha, 0, 0, true));

        /// <summary>A disc with a soft edge of about <paramref name="edge"/> pixels and an optional bright rim.</summary>
        public void Disc(float x, float y, float r, float edge, Vector3 color, float alpha, float rim, float rimWidth) =>
            layers.Add(new Layer(x, y, r, edge, color, alpha, rim, rimWidth, false));

        public PixelBuffer Render(int width, int height)
        {
            var buffer = new PixelBuffer(width, height);
            var dst = buffer.Pixels;
            var axis = to - from;
            // Dividing the dot product by the squared length makes the position along the axis run
            // from 0 at from to 1 at to.
            var invLen2 = 1f / axis.LengthSquared();
            var all = layers.ToArray();
            // rows are independent, so splitting them across threads cannot change a pixel
            Parallel.For(0, height, y => RenderRow(all, y, width, axis, invLen2, dst));
            return buffer;
        }

        // the loop runs two million times on first use: compile it optimised straight away
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
        private void RenderRow(Layer[] all, int y, int width, Vector2 axis, float invLen2, byte[] dst)
        {
            Span<int> near = stackalloc int[all.Length];
            var count = 0;
            for (var i = 0; i < all.Length; i++)
            {
                var l = all[i];
                // Layers whose reach misses this row are left out once, before the pixel loop. The
                // reach covers the soft edge and the tail of the rim: radius 100, edge 8 and rim
                // width 4 give 124. Indices are stored in ascending order, which preserves the
                // stacking order.
                var reach = l.R + l.Edge * 2 + l.RimWidth * 2;
                if (MathF.Abs(y + 0.5f - l.Y) < reach) near[count++] = i;
            }
            var row = y * width * 4;
            for (var x = 0; x < width; x++)
            {
                // Pixels are sampled at their centres, hence the half.
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var c = Wash(Vector2.Dot(p - from, axis) * invLen2);
                for (var n = 0; n < count; n++)
                {
                    ref readonly var l = ref all[near[n]];
                    var dx = p.X - l.X;
                    var reach = l.Glow ? l.R : l.R + l.Edge * 2 + l.RimWidth * 2;
                    if (MathF.Abs(dx) >= reach) continue;
                    var dy = p.Y - l.Y;
                    var d2 = dx * dx + dy * dy;
                    if (d2 >= reach * reach) continue;
                    var d = MathF.Sqrt(d2);
                    float a;
                    if (l.Glow)
                    {
                        var s = 1f - d / l.R;
                        // A smoothstep of the distance left to the radius: full alpha at the
                        // centre, half of it at half the radius, and zero with no visible edge at
                        // the radius itself.
                        a = l.Alpha * s * s * (3f - 2f * s);
                    }
                    else
                    {
                        // The ramp is centred on the radius: full at R - Edge, half at R, nothing
                        // at R + Edge. Edge must be above zero, which AddBokeh ensures by starting
                        // from 2.
                        a = l.Alpha * Smooth((l.R + l.Edge - d) / (2f * l.Edge));
                        if (l.Rim > 0)
                        {
                            // The rim is a bell curve centred just inside the disc at 96% of its
                            // radius, and it adds to the disc's alpha, capped at 1.
                            var k = (d - l.R * 0.96f) / l.RimWidth;
                            a = MathF.Min(1f, a + l.Rim * MathF.Exp(-k * k));
                        }
                    }
                    // Each layer blends over what is already there, so swapping two overlapping
                    // layers changes the colour.
                    c += (l.Color - c) * a;
                }
                // The offset stays under half a colour step either way. A channel worth 200.25
                // becomes 201 in 4 of every 16 pixels and 200 in the rest, so the average survives
                // the rounding. All three channels share the offset, which keeps the pattern from
                // tinting.
                var dither = (Bayer(x, y) - 0.5f) / 255f;
                var i = row + x * 4;
                dst[i] = ToByte(c.X + dither);
                dst[i + 1] = ToByte(c.Y + dither);
                dst[i + 2] = ToByte(c.Z + dither);
                dst[i + 3] = 255;
            }
        }

        private Vector3 Wash(float t)
        {
            // Stops must ascend and match colors in length. Positions outside them take the
            // nearest end colour.
            if (t <= stops[0]) return colors[0];
            for (var i = 1; i < stops.Length; i++)
                if (t <= stops[i]) return Vector3.Lerp(colors[i - 1], colors[i], (t - stops[i - 1]) / (stops[i] - stops[i - 1]));
            return colors[^1];
        }

        private static float Smooth(float t)
        {
            t = Math.Clamp(t, 0f, 1f);
            return t * t * (3f - 2f * t);
        }

        /// <summary>4x4 ordered dither threshold in [0, 1).</summary>
        private static float Bayer(int x, int y)
        {
            ReadOnlySpan<byte> m = [0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5];
            return (m[(y & 3) * 4 + (x & 3)] + 0.5f) / 16f;
        }

        private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
    }
}
