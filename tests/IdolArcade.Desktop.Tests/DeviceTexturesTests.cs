/*
 * Drives DeviceTextures against a fake device whose memory the tests can inspect. Shown reports
 * what the window draws, Get uploads a picture or returns its device copy, and Sweep releases
 * copies that have been off the window for the kept time. Sweep takes the current time as an
 * argument, so tests step through minutes without waiting. Its result pairs the number released
 * with a count that is 1 when a sweep first finds one picture gone.
 */
using IdolArcade.Platform.Graphics;
using Microsoft.Extensions.Logging.Abstractions;

namespace IdolArcade.Desktop.Tests;

public class DeviceTexturesTests
{
    private static readonly TimeSpan Kept = TimeSpan.FromSeconds(15);

    /// <summary>A device that keeps what was written to each texture, as the driver's copy would.</summary>
    private sealed class FakeDevice : ITextureDevice<FakeDevice.Gpu>
    {
        /// <summary>
        /// Four bytes per pixel, so a 160 by 160 picture takes 102,400. The object outlives its
        /// destruction, which lets tests look at Destroyed afterwards.
        /// </summary>
        public sealed class Gpu(int width, int height)
        {
            public readonly byte[] Bytes = new byte[width * height * 4];
            public readonly int Width = width;
            public bool Destroyed;
        }

        /// <summary>
        /// Live shrinks when a texture is destroyed while Created only grows, so a picture that was
        /// released and uploaded again shows as one live and two created.
        /// </summary>
        public readonly List<Gpu> Live = new();
        public int Created;
        /// <summary>
        /// Returns the exception Create should throw, or null to let it go on; a test can swap it
        /// midway to make the device start refusing.
        /// </summary>
        public Func<int, int, Exception?> Refuse = (_, _) => null;

        public Gpu Create(int width, int height)
        {
            // Thrown before anything is counted, so a refused texture appears in neither Created
            // nor Live.
            if (Refuse(width, height) is { } e) throw e;
            Created++;
            var gpu = new Gpu(width, height);
            Live.Add(gpu);
            return gpu;
        }

        /// <summary>
        /// The source is read from its start while the target is offset by whole rows: with width
        /// 160, top 10 begins at byte 6,400. The length is in bytes, not pixels.
        /// </summary>
        public void Write(Gpu texture, int top, int rows, int width, byte[] premultiplied, int length) =>
            Array.Copy(premultiplied, 0, texture.Bytes, top * width * 4, length);

        public void Destroy(Gpu texture)
        {
            // Being in the fake, this check guards every test here that releases a texture, not
            // just one.
            Assert.False(texture.Destroyed, "a texture was destroyed twice");
            texture.Destroyed = true;
            Live.Remove(texture);
        }
    }

    private static DeviceTextures<FakeDevice.Gpu> Textures(FakeDevice device) => new(device, Kept, NullLogger.Instance);

    /// <summary>A picture large enough to be worth taking off the device, with a pattern and a half-clear corner.</summary>
    private static PixelBuffer Pattern(int side = 160)
    {
        var p = new PixelBuffer(side, side);
        for (var y = 0; y < side; y++)
            for (var x = 0; x < side; x++)
            {
                var i = (y * side + x) * 4;
                p.Pixels[i] = (byte)x;
                p.Pixels[i + 1] = (byte)y;
                p.Pixels[i + 2] = (byte)(x ^ y);
                p.Pixels[i + 3] = (byte)(x < 16 && y < 16 ? 128 : 255);
            }
        return p;
    }

    private static DrawList ListOf(params Texture[] textures)
    {
        var list = new DrawList();
        foreach (var t in textures) list.AddQuad(new RectF(0, 0, 10, 10), t, new RectF(0, 0, 1, 1), Color.White, nodeId: 1);
        return list;
    }

    public static TheoryData<string> Kinds => ["made again from its art", "holding its pixels"];

    /// <summary>
    /// The count is returned as a function because remakes is captured and rises later; returning
    /// the number itself would fix it at 0.
    /// </summary>
    private static (Texture Texture, Func<int> Remakes) Make(string kind)
    {
        var remakes = 0;
        var texture = kind == "holding its pixels"
            ? new Texture("held", Pattern())
            : new Texture("art", Pattern(), () =>
            {
                remakes++;
                return Pattern();
            });
        return (texture, () => remakes);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_picture_off_the_screen_leaves_the_device_and_comes_back_with_the_same_pixels(string kind)
    {
        var device = new FakeDevice();
        var textures = Textures(device);
        var (texture, remakes) = Make(kind);
        // With 15 seconds kept, the sweeps below run at 100, 114 and 115: the first starts the
        // wait, the second is one second short, and the third releases.
        var t0 = TimeSpan.FromSeconds(100);

        textures.Shown(ListOf(texture));
        var first = textures.Get(texture)!;
        var uploaded = first.Bytes.ToArray();
        Assert.Equal(0, textures.TakePutBack().Count);

        // the screen closes: the picture is no longer in what the window shows
        textures.Shown(ListOf());
        Assert.Equal((0, 1), textures.Sweep(t0));
        Assert.Equal((0, 0), textures.Sweep(t0 + Kept - TimeSpan.FromSeconds(1)));
        Assert.Single(device.Live);
        Assert.Equal((1, 0), textures.Sweep(t0 + Kept));
        Assert.Empty(device.Live);
        Assert.True(first.Destroyed);
        Assert.Equal(0, textures.Bytes);

        // the screen comes back: the next frame puts it on the device again, the same as before
        textures.Shown(ListOf(texture));
        var again = textures.Get(texture)!;
        Assert.NotSame(first, again);
        Assert.Equal(uploaded, again.Bytes);
        Assert.Equal(kind == "holding its pixels" ? 0 : 1, remakes());
        Assert.Equal(1, textures.TakePutBack().Count);
        Assert.Same(again, textures.Get(texture));
        Assert.Equal(2, device.Created);
    }

    [Fact]
    public void What_the_window_shows_stays_on_the_device_however_long_it_idles()
    {
        var device = new FakeDevice();
        var textures = Textures(device);
        var (art, _) = Make("made again from its art");
        var (held, _) = Make("holding its pixels");
        var shown = ListOf(art, held);
        // This single call has to protect both pictures through the loop's sweeps, which reach 595
        // seconds, far past the 15 kept.
        textures.Shown(shown);
        textures.Get(art);
        textures.Get(held);

        // identical frames are not drawn again, so Shown is not called while the window idles
        for (var s = 0; s < 600; s += 7) Assert.Equal((0, 0), textures.Sweep(TimeSpan.FromSeconds(s)));
        Assert.Equal(2, device.Live.Count);
        // one frame without them starts their time off the screen only then
        textures.Shown(ListOf(held));
        Assert.Equal((0, 1), textures.Sweep(TimeSpan.FromSeconds(600)));
        Assert.Equal((1, 0), textures.Sweep(TimeSpan.FromSeconds(600) + Kept));
        Assert.Single(device.Live);
        Assert.False(textures.Get(held)!.Destroyed);
        Assert.Equal(2, device.Created);
    }

    [Fact]
    public void Pictures_too_small_to_matter_keep_their_device_copy()
    {
        var device = new FakeDevice();
        var textures = Textures(device);
        // At 32 by 32 this takes 4,096 bytes. It can be made again from its art, so only its size
        // explains why it stays after 150 seconds off the window.
        var small = new Texture("icon", Pattern(32), () => Pattern(32));
        textures.Shown(ListOf(small));
        textures.Get(small);

        textures.Shown(ListOf());
        textures.Sweep(TimeSpan.Zero);
        Assert.Equal(0, textures.Sweep(Kept * 10).Released);
        Assert.Single(device.Live);
    }

    [Fact]
    public async Task A_disposed_picture_leaves_the_device_at_the_next_sweep_even_from_another_thread()
    {
        var device = new FakeDevice();
        var textures = Textures(device);
        var (texture, _) = Make("made again from its art");
        var list = ListOf(texture);
        textures.Shown(list);
        var gpu = textures.Get(texture)!;

        // Dispose runs on a pool thread, so it may only mark the picture; Get gives null from then
        // on, and the device copy waits for Sweep.
        await Task.Run(texture.Dispose);
        // the device is touched on its own thread only
        Assert.False(gpu.Destroyed);
        Assert.Null(textures.Get(texture));
        textures.Shown(list);
        // Both counts are 1 in a single sweep at time zero: a disposed picture gets no 15-second
        // wait, even though the list just shown still holds it.
        Assert.Equal((1, 1), textures.Sweep(TimeSpan.Zero));
        Assert.True(gpu.Destroyed);
        Assert.Equal(0, textures.Count);
    }

    [Fact]
    public void A_changed_picture_is_written_again_and_one_the_device_refuses_is_not_tried_every_frame()
    {
        var device = new FakeDevice();
        var textures = Textures(device);
        var pixels = Pattern();
        var texture = new Texture("live", pixels);
        var gpu = textures.Get(texture)!;
        // premultiplied on the device: a clear pixel's colour is written as its share
        pixels.Pixels[0] = 200;
        pixels.Pixels[(20 * 160 + 20) * 4] = 77;
        // Marking comes after the edits so that the next Get writes them into the existing device
        // copy instead of creating another.
        texture.MarkChanged();
        Assert.Same(gpu, textures.Get(texture));
        // Pixel 0 lies in the corner with alpha 128, so 200 becomes 200 × 128 / 255, about 100.
        // The pixel at (20, 20) is opaque and keeps 77.
        Assert.Equal((100, 77), (gpu.Bytes[0], gpu.Bytes[(20 * 160 + 20) * 4]));
        Assert.Equal(1, device.Created);

        var refused = 0;
        // The counter rises only when the device is really asked for a texture wider than 1000, so
        // five Gets leaving it at 1 prove the refusal was remembered.
        device.Refuse = (w, _) => w > 1000 ? new InvalidOperationException("too large " + ++refused) : null;
        var huge = new Texture("huge", new PixelBuffer(2000, 2));
        for (var i = 0; i < 5; i++) Assert.Null(textures.Get(huge));
        Assert.Equal(1, refused);
        // The one entry is the live picture; the refused one adds nothing to the count.
        Assert.Equal(1, textures.Count);
    }
}
