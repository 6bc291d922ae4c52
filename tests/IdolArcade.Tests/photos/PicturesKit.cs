using IdolArcade.App;
using IdolArcade.Photos;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Imaging;
using IdolArcade.Tests.Images;
using IdolArcade.Tests.Support;

namespace IdolArcade.Tests.Photos;

/// <summary>The real game headless with a pictures folder of its own and the picture log kept.</summary>
public sealed class PicturesFixture : IDisposable
{
    public PicturesFixture()
    {
        Game = new GameFixture();
        Folder = Directory.CreateTempSubdirectory("idolarcade-pics-").FullName;
        Game.Notices.Listen(nameof(AppManager), Log);
    }

    public GameFixture Game { get; }
    public string Folder { get; }
    public ListLogger Log { get; } = new();
    public AppManager Manager => Game.Manager;

    /// <summary>Writes a picture file with a given age (minutes before a fixed time), so the order is known.</summary>
    public string Write(string name, byte[] bytes, int minutesOld = 0) => PictureKit.Write(Folder, name, bytes, minutesOld);

    public GalleryPicker OpenPicker(Action<string?> picked)
    {
        var picker = GalleryPicker.Instance!;
        picker.Folder = Folder;
        picker.Pick(AppManager.Str_PickTitle, GalleryPicker.MediaTypeImages, picked);
        return picker;
    }

    /// <summary>Steps until the listing is in and every cell has its thumbnail or its broken mark.</summary>
    public void AwaitThumbnails(GalleryPicker picker) =>
        Assert.True(Game.StepUntil(() => picker.Listing != null && picker.Cells.All(c => c.State != GalleryCellState.Loading), 20_000),
            "the thumbnails never came");

    public void Dispose()
    {
        Game.Dispose();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}

public static class PictureKit
{
    private static readonly DateTime Base = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    public static string Write(string folder, string name, byte[] bytes, int minutesOld = 0)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        File.SetLastWriteTimeUtc(path, Base.AddMinutes(-minutesOld));
        return path;
    }

    public static byte[] Jpeg(int w, int h) => Images.Pictures.Jpeg(w, h, new Color(240, 80, 120));

    public static byte[] Png(int w, int h) => Images.Pictures.Png(w, h, new Color(90, 200, 160));

    /// <summary>A picture whose left half is red and right half blue, to see which part a cut took.</summary>
    public static Texture Halves(int w, int h)
    {
        var p = new PixelBuffer(w, h);
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
            p[x, y] = x < w / 2 ? new Color(255, 0, 0) : new Color(0, 0, 255);
        return new Texture("halves", p);
    }

    public static Texture Solid(int w, int h) => new("solid", Images.Pictures.Solid(w, h, new Color(10, 20, 30)));

    /// <summary>A JPEG cut off half-way: the header reads, the picture does not.</summary>
    public static byte[] CutJpeg() => Jpeg(64, 64)[..200];

    public static PixelBuffer Decode(byte[] bytes) => PictureCodec.Decode(bytes);
}
