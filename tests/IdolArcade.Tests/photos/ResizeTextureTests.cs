/*
 * Pins down AppManager.ResizeTexture: the size it gives, the way it blends colours and what it
 * does with a disposed source. The sources come from PictureKit with known colours, so the results
 * can be worked out by hand.
 */
using IdolArcade.App;
using IdolArcade.Platform.Graphics;

namespace IdolArcade.Tests.Photos;

public sealed class ResizeTextureTests
{
    /// <summary>
    /// The longer side is brought down to size and the other is scaled and rounded down, but not
    /// below 1: 999 × 128 / 1000 = 127.9 gives 127, and 3 × 512 / 5000 = 0.3 gives 1. Smaller
    /// pictures are not enlarged.
    /// </summary>
    [Theory]
    [InlineData(3000, 2000, 512, 512, 341)]
    [InlineData(2000, 3000, 512, 341, 512)]
    [InlineData(400, 300, 512, 400, 300)]
    [InlineData(1024, 1024, 256, 256, 256)]
    [InlineData(512, 100, 512, 512, 100)]
    [InlineData(3000, 2000, 0, 3000, 2000)]
    [InlineData(1000, 999, 128, 128, 127)]
    // thin pictures keep at least one pixel across
    [InlineData(5000, 3, 512, 512, 1)]
    [InlineData(2, 4000, 256, 1, 256)]
    public void The_longer_side_fits_the_size(int w, int h, int size, int ew, int eh)
    {
        var source = PictureKit.Solid(w, h);
        var result = AppManager.ResizeTexture(source, size);
        Assert.Equal((ew, eh), (result.Width, result.Height));
        Assert.Equal((ew, eh), (result.Pixels!.Width, result.Pixels.Height));
        // size 0 gives the same picture; any other answer leaves the given one whole
        if (size == 0) Assert.Same(source, result);
        Assert.False(source.IsDisposed);
        Assert.Equal((w, h), (source.Width, source.Height));
    }

    [Fact]
    public void Shrinking_is_bilinear_and_keeps_where_the_colours_are()
    {
        // 400 to 133 puts one sample right between the red and the blue half
        var result = AppManager.ResizeTexture(PictureKit.Halves(400, 200), 133);
        var p = result.Pixels!;
        Assert.Equal((133, 66), (p.Width, p.Height));
        Assert.Equal(new Color(255, 0, 0), p[10, 30]);
        Assert.Equal(new Color(0, 0, 255), p[120, 30]);
        // A blended pixel has some red and some blue; taking the nearest pixel would leave none,
        // since the source holds pure colours.
        Assert.Contains(Enumerable.Range(0, p.Width), x => p[x, 30].R is > 0 and < 255 && p[x, 30].B is > 0 and < 255);
    }

    [Fact]
    public void A_released_picture_is_refused_with_a_clear_error()
    {
        var t = PictureKit.Solid(10, 10);
        t.Dispose();
        Assert.Throws<ObjectDisposedException>(() => AppManager.ResizeTexture(t, 5));
    }
}
