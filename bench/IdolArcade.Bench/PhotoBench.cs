/*
 * Takes one generated photo through the avatar steps in order, timing each with the helpers of the
 * picture cache benchmark. Each step works on what an earlier one produced: the loaded photo is
 * cut, the cut becomes the large JPEG, and the small JPEG is made from that, so the order can't be
 * changed.
 */
using IdolArcade.Images;
using IdolArcade.Photos;
using IdolArcade.Platform.Imaging;

namespace IdolArcade.Bench;

/// <summary>
/// The steps a new avatar takes off the main loop: a camera-sized photo from disk into the crop view, the
/// square cut, the 512 JPEG, the 128 copy from that JPEG, and the disc a view shows.
/// </summary>
internal static class PhotoBench
{
    public static int Run(string[] args)
    {
        var runs = args.Contains("--quick") ? 5 : 40;
        var folder = Directory.CreateTempSubdirectory("idolarcade-photobench-").FullName;
        try
        {
            var photo = ImageBench.Photo(3000, 2000);
            var file = Path.Combine(folder, "photo.jpg");
            File.WriteAllBytes(file, PictureCodec.EncodeJpeg(photo, 90));
            Console.WriteLine($"photo: 3000x2000 JPEG, {new FileInfo(file).Length / 1024.0:F0} KiB");

            var loaded = PictureFiles.TryLoad(file) ?? throw new InvalidOperationException("the photo did not load");
            Console.WriteLine($"load into the crop view ({loaded.Width}x{loaded.Height}): {ImageBench.Format(ImageBench.Time(runs, () => PictureFiles.TryLoad(file)))}");

            var side = Math.Min(loaded.Width, loaded.Height);
            // Centred sideways only, which suits a landscape photo whose side is its height:
            // 3000x2000 would give side 2000 and x = 500. The timed cut below starts at x = 0 but
            // covers the same number of pixels.
            var cut = PictureOps.Crop(loaded, (loaded.Width - side) / 2, 0, side, side);
            Console.WriteLine($"square cut {side}x{side}: {ImageBench.Format(ImageBench.Time(runs, () => PictureOps.Crop(loaded, 0, 0, side, side)))}");

            // Assigned inside the timed action, so after timing it holds the last run's JPEG,
            // which the 128 copy decodes.
            byte[] large = [];
            Console.WriteLine($"shrink to 512 and encode: {ImageBench.Format(ImageBench.Time(runs, () => large = PictureCodec.EncodeJpeg(PictureOps.ScaleToLongestSide(cut, 512), 88)))}");
            byte[] small = [];
            Console.WriteLine($"128 copy from the 512 JPEG: {ImageBench.Format(ImageBench.Time(runs, () => small = PictureCodec.EncodeJpeg(PictureOps.ScaleToLongestSide(PictureCodec.Decode(large), 128), 88)))}");
            Console.WriteLine($"sizes: 512 JPEG {large.Length / 1024.0:F1} KiB, 128 JPEG {small.Length / 1024.0:F1} KiB (others' avatars are read up to 256 KiB)");
            // This step gets ten times the runs, 50 in quick mode and 400 otherwise.
            Console.WriteLine($"decode + disc of a 128 avatar: {ImageBench.Format(ImageBench.Time(runs * 10, () => AvatarViewController.MakeDisc(PictureCodec.Decode(small), 128)))}");
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
