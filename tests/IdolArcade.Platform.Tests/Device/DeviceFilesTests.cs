using IdolArcade.Platform.Device;
using IdolArcade.Platform.Time;

namespace IdolArcade.Platform.Tests.Device;

public sealed class DeviceFilesTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly ManualWallClock clock = new(new DateTime(2030, 5, 1, 12, 0, 0, DateTimeKind.Utc));

    public DeviceFilesTests()
    {
        // A sibling whose name starts like the root's, to catch prefix-only containment checks.
        Directory.CreateDirectory(folder["data2"]);
        File.WriteAllText(folder["data2/victim.txt"], "keep");
        File.WriteAllText(folder["outside.txt"], "keep");
    }

    public void Dispose() => folder.Dispose();

    public static TheoryData<bool, string> BadNames()
    {
        var names = new[]
        {
            "", " ", "..", ".", "./", "a/", "../outside.txt", "../data2/victim.txt", "a/../../outside.txt",
            "a/b/../../../outside.txt", "/etc/passwd", "/", "{root}/inside.txt", "C:/x", "C:x", "c:\\x",
            "a\\..\\..\\outside.txt", "\\\\server\\share\\x", "//server/share/x", "a\0b", "\0", "x.partial",
            "a/b.PARTIAL", "file:stream",
        };
        var data = new TheoryData<bool, string>();
        foreach (var onDisk in new[] { true, false })
            foreach (var name in names) data.Add(onDisk, name);
        return data;
    }

    [Theory]
    [MemberData(nameof(BadNames))]
    public void Names_that_leave_the_root_are_refused_and_touch_nothing(bool onDisk, string name)
    {
        var files = Create(onDisk);
        name = name.Replace("{root}", files.Root, StringComparison.Ordinal);
        var before = folder.AllEntries();

        Assert.Throws<ArgumentException>(() => files.Exists(name));
        Assert.Throws<ArgumentException>(() => files.ReadAllBytes(name));
        Assert.Throws<ArgumentException>(() => files.ReadAllText(name));
        Assert.Throws<ArgumentException>(() => files.WriteAllBytes(name, [1, 2, 3]));
        Assert.Throws<ArgumentException>(() => files.WriteAllText(name, "x"));
        Assert.Throws<ArgumentException>(() => files.Delete(name));
        Assert.Throws<ArgumentException>(() => files.GetLastAccessTime(name));
        Assert.Throws<ArgumentException>(() => files.SetLastAccessTime(name, clock.UtcNow));
        // A folder name may end with '/', so "a/" is only bad as a file name.
        if (name != "a/") Assert.Throws<ArgumentException>(() => files.List(name));

        Assert.Equal(before, folder.AllEntries());
        Assert.Equal("keep", File.ReadAllText(folder["outside.txt"]));
        Assert.Empty(files.List());
    }

    [Theory]
    [InlineData(true, "a//b.txt", "a/b.txt")]
    [InlineData(true, "./a/./b.txt", "a/b.txt")]
    [InlineData(true, "x/../a/b.txt", "a/b.txt")]
    [InlineData(false, "a//b.txt", "a/b.txt")]
    [InlineData(false, "x/../a/b.txt", "a/b.txt")]
    public void Names_that_stay_inside_resolve_to_one_canonical_file(bool onDisk, string name, string canonical)
    {
        var files = Create(onDisk);
        files.WriteAllText(name, "hello");
        Assert.Equal("hello", files.ReadAllText(canonical));
        Assert.Equal([canonical], files.List("a").Select(info => info.Name));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Read_write_delete_round_trip(bool onDisk)
    {
        var files = Create(onDisk);
        Assert.Null(files.ReadAllBytes("missing.bin"));
        Assert.Null(files.ReadAllText("no/such/folder.txt"));
        Assert.False(files.Delete("missing.bin"));

        files.WriteAllBytes("cache/x.bin", [0, 255, 7]);
        files.WriteAllBytes("cache/x.bin", [9]);
        files.WriteAllText("note.txt", "별 ok");
        Assert.True(files.Exists("cache/x.bin"));
        Assert.Equal([9], files.ReadAllBytes("cache/x.bin"));
        Assert.Equal("별 ok", files.ReadAllText("note.txt"));

        Assert.True(files.Delete("cache/x.bin"));
        Assert.False(files.Exists("cache/x.bin"));
        Assert.Null(files.GetLastAccessTime("cache/x.bin"));
        Assert.False(files.SetLastAccessTime("cache/x.bin", clock.UtcNow));
    }

    [Fact]
    public void Writes_leave_no_temp_files_and_a_failed_write_keeps_the_old_bytes()
    {
        var files = new DeviceFiles(folder["data"], clock);
        for (var i = 0; i < 20; i++) files.WriteAllBytes("sub/a.bin", new byte[i]);
        Assert.Equal(["a.bin"], Directory.GetFiles(folder["data/sub"]).Select(Path.GetFileName));

        var target = Path.Combine(files.Root, "sub", "a.bin");
        Assert.Throws<IOException>(() => AtomicFile.Write(target, new byte[100], openTemp: path => new HalfWriteStream(path)));
        Assert.Equal(new byte[19], File.ReadAllBytes(target));
        Assert.Equal(["a.bin"], Directory.GetFiles(folder["data/sub"]).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void List_gives_sizes_of_one_folder_level_sorted(bool onDisk)
    {
        var files = Create(onDisk);
        files.WriteAllBytes("b.bin", new byte[1000]);
        files.WriteAllBytes("a.bin", []);
        files.WriteAllBytes("img/z.jpg", new byte[3]);
        files.WriteAllBytes("img/y.jpg", new byte[4]);
        files.WriteAllBytes("img/deep/w.jpg", new byte[5]);

        Assert.Equal([("a.bin", 0L), ("b.bin", 1000L)], files.List().Select(info => (info.Name, info.Size)));
        Assert.Equal([("img/y.jpg", 4L), ("img/z.jpg", 3L)], files.List("img").Select(info => (info.Name, info.Size)));
        Assert.Equal(files.List("img"), files.List("img/"));
        Assert.Equal([("img/deep/w.jpg", 5L)], files.List("img/deep").Select(info => (info.Name, info.Size)));
        Assert.Empty(files.List("nothing-here"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Last_access_time_is_set_read_and_listed(bool onDisk)
    {
        var files = Create(onDisk);
        files.WriteAllBytes("img/old.jpg", [1]);
        files.WriteAllBytes("img/new.jpg", [2]);
        var old = new DateTime(2029, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        var recent = new DateTime(2030, 4, 30, 0, 0, 0, DateTimeKind.Utc);

        Assert.True(files.SetLastAccessTime("img/old.jpg", old));
        // Unspecified is taken as UTC, local is converted: both name the same instant.
        Assert.True(files.SetLastAccessTime("img/new.jpg", DateTime.SpecifyKind(recent, DateTimeKind.Unspecified)));

        Assert.Equal(old, files.GetLastAccessTime("img/old.jpg"));
        Assert.Equal(recent, files.GetLastAccessTime("img/new.jpg"));
        Assert.Equal([("img/new.jpg", recent), ("img/old.jpg", old)], files.List("img").Select(info => (info.Name, info.LastAccessUtc)));

        Assert.True(files.SetLastAccessTime("img/old.jpg", old.ToLocalTime()));
        Assert.Equal(old, files.GetLastAccessTime("img/old.jpg"));
    }

    [Fact]
    public void Listing_skips_temp_files_and_removes_only_stale_ones()
    {
        var files = new DeviceFiles(folder["data"], clock);
        files.WriteAllBytes("real.bin", [1]);
        var stale = Path.Combine(files.Root, "real.bin.AAAA.partial");
        var fresh = Path.Combine(files.Root, "other.bin.BBBB.partial");
        File.WriteAllBytes(stale, [1]);
        File.WriteAllBytes(fresh, [1]);
        File.SetLastWriteTimeUtc(stale, clock.UtcNow - TimeSpan.FromHours(1));
        File.SetLastWriteTimeUtc(fresh, clock.UtcNow);

        Assert.Equal(["real.bin"], files.List().Select(info => info.Name));
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(fresh));
    }

    private IDeviceFiles Create(bool onDisk) => onDisk ? new DeviceFiles(folder["data"], clock) : new MemoryDeviceFiles(clock);

    /// <summary>Creates the temp file, takes part of the bytes and then fails.</summary>
    private sealed class HalfWriteStream(string path) : FileStream(path, FileMode.CreateNew)
    {
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            base.Write(buffer[..(buffer.Length / 2)]);
            throw new IOException("The device is not ready.");
        }
    }
}
