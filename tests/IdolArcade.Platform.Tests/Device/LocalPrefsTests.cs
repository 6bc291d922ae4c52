using System.Globalization;
using System.Text;
using IdolArcade.Platform.Device;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Platform.Tests.Device;

public sealed class LocalPrefsTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Values_survive_a_new_instance_with_their_types()
    {
        var prefs = new LocalPrefs(folder.Path);
        prefs.SetString("nickname", "Star \"Moon\" 별\n\\");
        prefs.SetString("empty", "");
        prefs.SetLong("best", long.MaxValue);
        prefs.SetLong("debt", long.MinValue);
        prefs.SetLong("big", (long)int.MaxValue + 1);
        prefs.SetInt("volume", -7);
        prefs.SetString("gone", "x");
        prefs.DeleteKey("gone");
        Assert.True(prefs.Flush());

        var reloaded = new LocalPrefs(folder.Path);
        Assert.Equal("Star \"Moon\" 별\n\\", reloaded.GetString("nickname"));
        Assert.True(reloaded.HasKey("empty"));
        Assert.Equal("", reloaded.GetString("empty", "default"));
        Assert.Equal(long.MaxValue, reloaded.GetLong("best"));
        Assert.Equal(long.MinValue, reloaded.GetLong("debt"));
        Assert.Equal(-7, reloaded.GetInt("volume"));
        Assert.False(reloaded.HasKey("gone"));
        // Wrong type or out of int range reads as the default instead of a wrapped or parsed value.
        Assert.Equal(5, reloaded.GetInt("big", 5));
        Assert.Equal(9, reloaded.GetLong("nickname", 9));
        Assert.Equal("d", reloaded.GetString("best", "d"));

        reloaded.DeleteAll();
        Assert.True(reloaded.Flush());
        Assert.False(new LocalPrefs(folder.Path).HasKey("best"));
    }

    [Theory]
    [InlineData("{\"a\": \"b\"")]
    [InlineData("{\"a\": 1,")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{\"a\": true}")]
    [InlineData("{\"a\": 1.5}")]
    [InlineData("{\"a\": {\"b\": 1}}")]
    [InlineData("\u0000\u0001garbage")]
    public void Corrupt_file_is_kept_aside_and_prefs_start_empty(string content)
    {
        var original = Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(folder[LocalPrefs.FileName], original);
        var log = new CapturingLogger();

        var prefs = new LocalPrefs(folder.Path, log);

        Assert.False(prefs.HasKey("a"));
        Assert.Equal(original, File.ReadAllBytes(folder[LocalPrefs.FileName + ".corrupt"]));
        Assert.Contains(log.Lines, line => line.Level == LogLevel.Warning && line.Text.Contains(".corrupt", StringComparison.Ordinal));

        // The store is usable afterwards, and a second bad file does not replace the first one kept.
        prefs.SetInt("a", 1);
        Assert.True(prefs.Flush());
        Assert.Equal(1, new LocalPrefs(folder.Path).GetInt("a"));
        File.WriteAllText(folder[LocalPrefs.FileName], "{");
        _ = new LocalPrefs(folder.Path, log);
        Assert.Equal(original, File.ReadAllBytes(folder[LocalPrefs.FileName + ".corrupt"]));
        Assert.Equal("{", File.ReadAllText(folder[LocalPrefs.FileName + ".corrupt.2"]));
    }

    [Fact]
    public void File_with_byte_order_mark_loads()
    {
        File.WriteAllBytes(folder[LocalPrefs.FileName], [0xEF, 0xBB, 0xBF, .. "{\"n\": 3}"u8]);
        Assert.Equal(3, new LocalPrefs(folder.Path).GetInt("n"));
    }

    [Fact]
    public async Task Concurrent_setters_and_flushes_all_reach_the_file()
    {
        const int threads = 16;
        const int perThread = 250;
        var prefs = new LocalPrefs(folder.Path);
        using var start = new Barrier(threads);
        // Own threads, so that a failure inside one fails the test instead of the test host.
        await Task.WhenAll(Enumerable.Range(0, threads).Select(t => Task.Factory.StartNew(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < perThread; i++)
            {
                prefs.SetLong($"n{t}-{i}", (long)t * 1_000_000 + i);
                prefs.SetString($"s{t}", i.ToString(CultureInfo.InvariantCulture));
                prefs.SetInt("shared", i);
                if (i % 50 == 0) Assert.True(prefs.Flush());
            }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default)));
        Assert.True(prefs.Flush());

        var reloaded = new LocalPrefs(folder.Path);
        for (var t = 0; t < threads; t++)
        {
            for (var i = 0; i < perThread; i++) Assert.Equal((long)t * 1_000_000 + i, reloaded.GetLong($"n{t}-{i}", -1));
            Assert.Equal((perThread - 1).ToString(CultureInfo.InvariantCulture), reloaded.GetString($"s{t}"));
        }
        Assert.Equal(perThread - 1, reloaded.GetInt("shared"));
        Assert.Equal([LocalPrefs.FileName], folder.AllEntries());
    }

    [Fact]
    public void Failed_flush_keeps_old_file_and_changes_stay_pending()
    {
        var first = new LocalPrefs(folder.Path);
        first.SetString("kept", "old");
        Assert.True(first.Flush());

        var failing = true;
        var log = new CapturingLogger();
        var prefs = new LocalPrefs(folder.Path, log, openTemp: path => failing ? new FailingFileStream(path) : File.Create(path));
        prefs.SetString("kept", "new");

        Assert.False(prefs.Flush());
        Assert.Equal("old", new LocalPrefs(folder.Path).GetString("kept"));
        Assert.Equal([LocalPrefs.FileName], folder.AllEntries());
        Assert.Contains(log.Lines, line => line.Level == LogLevel.Warning);

        failing = false;
        Assert.True(prefs.Flush());
        Assert.Equal("new", new LocalPrefs(folder.Path).GetString("kept"));
    }

    [Fact]
    public void Memory_prefs_follow_the_same_typing_rules()
    {
        var prefs = new MemoryLocalPrefs();
        prefs.SetLong("big", (long)int.MaxValue + 1);
        prefs.SetString("text", "1");
        prefs.SetInt("small", 4);
        Assert.Equal(5, prefs.GetInt("big", 5));
        Assert.Equal(6, prefs.GetLong("text", 6));
        Assert.Equal(4L, prefs.GetLong("small"));
        prefs.DeleteAll();
        Assert.False(prefs.HasKey("small"));
    }

    /// <summary>Creates the temp file, takes a few bytes and then fails like a full disk.</summary>
    private sealed class FailingFileStream(string path) : FileStream(path, FileMode.CreateNew)
    {
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            base.Write(buffer[..Math.Min(buffer.Length, 3)]);
            throw new IOException("No space left on device.");
        }
    }
}
