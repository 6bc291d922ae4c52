/*
 * Checks the life of a texture's pixels: given at construction, dropped by ReleasePixels, and made
 * again by the texture's maker function when Pixels is read. The tests cover makers that give a
 * wrong result, a texture without a maker, disposed textures and several threads reading at once.
 * Counters inside the maker lambdas show whether and how often pixels were made. The last test
 * goes through SpriteRegistry, where the registered factory does the remaking.
 */
using IdolArcade.Platform.Graphics;

namespace IdolArcade.Platform.Tests.Core;

/// <summary>Pixels dropped once on the device and made again when asked for.</summary>
public class TextureReleaseTests
{
    /// <summary>
    /// Writes four bytes a pixel with alpha last. Two calls with the same arguments give equal
    /// contents in separate buffers, so tests can compare by value or by reference.
    /// </summary>
    private static PixelBuffer Filled(int w, int h, byte value, byte alpha = 255)
    {
        var p = new PixelBuffer(w, h);
        for (var i = 0; i < p.Pixels.Length; i += 4)
        {
            p.Pixels[i] = value;
            p.Pixels[i + 1] = value;
            p.Pixels[i + 2] = value;
            p.Pixels[i + 3] = alpha;
        }
        return p;
    }

    /// <summary>
    /// The released picture is 4 by 3, so the 5 by 3 one is refused for its size. The last maker
    /// reads Pixels while those pixels are being made, which must end in null and not in endless
    /// recursion.
    /// </summary>
    public static TheoryData<string, Func<Texture, PixelBuffer?>, bool> Makers => new()
    {
        // what the maker does, the maker (given the texture), whether the pixels come back
        { "draws the same picture", _ => Filled(4, 3, 7), true },
        { "draws another size", _ => Filled(5, 3, 7), false },
        { "has nothing", _ => null, false },
        { "throws", _ => throw new IOException("the file went"), false },
        { "asks the texture itself", t => t.Pixels, false },
    };

    [Theory]
    [MemberData(nameof(Makers))]
    public void Released_pixels_come_back_only_as_the_same_picture(string what, Func<Texture, PixelBuffer?> maker, bool back)
    {
        Texture? texture = null;
        // The maker needs the texture it belongs to, which is not assigned until the constructor
        // returns. The lambda captures the variable and reads it only when pixels are remade.
        texture = new Texture("t", Filled(4, 3, 7), () => maker(texture!));
        Assert.True(texture.ReleasePixels(), what);
        var again = texture.Pixels;
        Assert.Equal(back, again != null);
        if (back) Assert.Equal(Filled(4, 3, 7).Pixels, again!.Pixels);
        // still a texture that can be let go of
        texture.Dispose();
        Assert.Null(texture.Pixels);
    }

    [Fact]
    public void A_texture_that_cannot_be_made_again_keeps_its_pixels()
    {
        var pixels = Filled(2, 2, 1);
        var texture = new Texture("kept", pixels);
        Assert.False(texture.CanRemake);
        // With no maker a release would lose the picture, so it is refused and the same buffer
        // stays.
        Assert.False(texture.ReleasePixels());
        Assert.Same(pixels, texture.Pixels);
    }

    [Theory]
    [InlineData(255, true)]
    [InlineData(128, false)]
    public void Opacity_is_known_after_a_release_without_making_the_pixels_again(byte alpha, bool opaque)
    {
        var made = 0;
        var texture = new Texture("o", Filled(3, 3, 9, alpha), () =>
        {
            made++;
            return Filled(3, 3, 9, alpha);
        });
        texture.ReleasePixels();
        // made stays at 0, so the answer has to be worked out no later than the release.
        Assert.Equal(opaque, texture.IsOpaque);
        Assert.Equal(0, made);
    }

    [Fact]
    public void A_disposed_texture_is_never_made_again()
    {
        var made = 0;
        var texture = new Texture("d", Filled(2, 2, 3), () =>
        {
            made++;
            return Filled(2, 2, 3);
        });
        texture.ReleasePixels();
        texture.Dispose();
        Assert.Null(texture.Pixels);
        Assert.False(texture.ReleasePixels());
        Assert.Equal(0, made);
    }

    [Fact]
    public async Task Threads_asking_at_once_for_released_pixels_make_them_once_and_share_them()
    {
        var made = 0;
        using var gate = new ManualResetEventSlim();
        var texture = new Texture("r", Filled(8, 8, 5), () =>
        {
            Interlocked.Increment(ref made);
            // Holds the maker so that more readers can arrive while the buffer is being made. The
            // time limit keeps a stuck run from waiting for ever.
            gate.Wait(TimeSpan.FromSeconds(10));
            return Filled(8, 8, 5);
        });
        texture.ReleasePixels();
        var asking = Enumerable.Range(0, 8).Select(_ => Task.Run(() => texture.Pixels)).ToArray();
        gate.Set();
        var got = await Task.WhenAll(asking);
        Assert.Equal(1, made);
        Assert.All(got, p => Assert.Same(got[0], p));
        Assert.NotNull(got[0]);
    }

    [Fact]
    public void Art_from_a_factory_is_drawn_again_after_a_release_and_a_given_sprite_is_kept()
    {
        var registry = new SpriteRegistry();
        var drawn = 0;
        registry.Register("art", () =>
        {
            drawn++;
            return new Sprite(new Texture("art", Filled(6, 2, 200)));
        });
        var given = new Sprite(new Texture("given", Filled(2, 2, 1)));
        registry.Register("given", given);

        var art = registry.Get("art")!;
        Assert.True(art.Texture.ReleasePixels());
        Assert.Equal(Filled(6, 2, 200).Pixels, art.Texture.Pixels!.Pixels);
        // One call made the sprite and the second redrew its pixels. The redraw serves the
        // existing texture, so the registry still returns the same sprite.
        Assert.Equal(2, drawn);
        Assert.Same(art, registry.Get("art"));

        Assert.Same(given, registry.Get("given"));
        Assert.False(given.Texture.ReleasePixels());
        Assert.NotNull(given.Texture.Pixels);
    }
}
