using IdolArcade.Images;
using IdolArcade.Tests.Support;

namespace IdolArcade.Tests.Images;

public class ImageCacheTrimTests
{
    private static readonly DateTime Base = new(2026, 3, 1, 0, 0, 0, DateTimeKind.Utc);

    private static long[] Repeat(long size, int count) => Enumerable.Repeat(size, count).ToArray();

    // Cache file sizes in bytes (sparse files, so nothing is really written), and how many of the least
    // recently used must go. Files are last used in a scrambled order, not in name or creation order.
    public static TheoryData<string, long[], int> Cases => new()
    {
        { "49.9 MB is left alone", [.. Repeat(1_000_000, 49), 900_000], 0 },
        { "one byte under 50 MB is left alone", [49_999_999], 0 },
        { "exactly 50 MB: files go until more than a tenth is gone", Repeat(1_000_000, 50), 6 },
        { "60 MB: more than 6 MB go", Repeat(1_000_000, 60), 7 },
        { "one large old file frees enough alone", [40_000_000, 5_000_000, 5_000_000], 1 },
        { "the last deletion may overshoot the tenth", [1_000_000, 1_000_000, 3_000_000, 60_000_000], 4 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Trim_deletes_the_least_recently_used_cache_files_and_nothing_outside_the_cache(string name, long[] sizes, int deleted)
    {
        _ = name;
        using var f = new ImageFixture();
        var byAge = Populate(f.Game.DataFolder, sizes);
        var outside = PlaceOtherFiles(f.Game.DataFolder);

        f.Trim();

        var left = f.CacheFiles();
        Assert.Equal(byAge.Skip(deleted).Order(StringComparer.Ordinal), left);
        foreach (var (path, size) in outside)
        {
            Assert.True(File.Exists(path), path);
            Assert.Equal(size, new FileInfo(path).Length);
        }
    }

    [Theory]
    [InlineData(0.0, false)]      // always over budget: one file per frame
    [InlineData(3_600_000.0, true)] // a budget no frame uses up: every deletion in one frame
    public void Trim_spreads_deletions_over_frames_by_its_budget(double budgetMs, bool oneFrame)
    {
        using var f = new ImageFixture(new ImageCacheSettings { TrimBudgetMilliseconds = budgetMs });
        Populate(f.Game.DataFolder, Repeat(1_000_000, 60));
        var task = f.Service.StartTask(f.Service.DelectFileByTime());
        var perFrame = new List<int>();
        var before = f.CacheFiles().Length;
        for (var frame = 0; task.IsRunning && frame < 10_000; frame++)
        {
            f.Game.Host.Step();
            var now = f.CacheFiles().Length;
            if (now != before) perFrame.Add(before - now);
            else if (task.IsRunning) Thread.Sleep(1); // the listing runs off the main loop
            before = now;
        }
        Assert.False(task.IsRunning);
        Assert.Equal(7, perFrame.Sum());
        if (oneFrame) Assert.Equal([7], perFrame);
        else Assert.All(perFrame, n => Assert.Equal(1, n));
    }

    [Fact]
    public void Start_up_trims_the_picture_cache()
    {
        var folder = Directory.CreateTempSubdirectory("idolarcade-test-").FullName;
        try
        {
            var byAge = Populate(folder, Repeat(1_000_000, 60));
            var outside = PlaceOtherFiles(folder);
            using (var game = new GameFixture(dataFolder: folder)) game.StartToMain();
            var left = Directory.GetFiles(Path.Combine(folder, ImageService.CacheFolder)).Select(p => Path.GetFileName(p)).Order(StringComparer.Ordinal);
            Assert.Equal(byAge.Skip(7).Order(StringComparer.Ordinal), left);
            Assert.All(outside, o => Assert.True(File.Exists(o.Path), o.Path));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Sparse cache files of the given sizes; returns their names from least to most recently used.</summary>
    private static string[] Populate(string dataFolder, long[] sizes)
    {
        var cache = Path.Combine(dataFolder, ImageService.CacheFolder);
        Directory.CreateDirectory(cache);
        var n = sizes.Length;
        var ranked = new string[n];
        for (var i = 0; i < n; i++)
        {
            var name = ImageService.CacheName("http://test/" + i) + (i % 3 == 0 ? ImageService.DotJpg_128 : ImageService.DotJpg);
            var path = Path.Combine(cache, name);
            using (var file = File.Create(path)) file.SetLength(sizes[i]);
            // 37 shares no factor with any count used here, so this visits every rank once, out of order
            var rank = n == 1 ? 0 : (int)((i * 37L) % n);
            File.SetLastAccessTimeUtc(path, Base.AddMinutes(10 + rank));
            ranked[rank] = name;
        }
        return ranked;
    }

    /// <summary>Large, old files of the data folder that are not the cache's: the trim must neither count nor delete them.</summary>
    private static List<(string Path, long Size)> PlaceOtherFiles(string dataFolder)
    {
        var list = new List<(string, long)>();
        void Place(string relative, long size)
        {
            var path = Path.Combine(dataFolder, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var file = File.Create(path)) file.SetLength(size);
            File.SetLastAccessTimeUtc(path, Base);
            list.Add((path, size));
        }
        Place("ACHV.json", 60_000_000);
        Place("notes.txt", 2);
        Place(Path.Combine("backend", "cloud.db"), 60_000_000);
        Place(Path.Combine(ImageService.CacheFolder, "nested", "old.jpg"), 60_000_000);
        return list;
    }
}
