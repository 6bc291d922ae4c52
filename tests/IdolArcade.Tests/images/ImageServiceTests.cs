/*
 * Checks how the image service fetches, shares, caches, reduces and reports pictures, using a
 * headless game on a fake network. Tests usually script a response, start requests, step frames
 * until the answers land, then compare pixels, cache files and the number of fetches. That call
 * count is the main evidence of where a picture came from: an unchanged count means memory or disk
 * served it. Holding the fake network keeps a fetch open while a test looks at the state in
 * between.
 */
using System.Text.RegularExpressions;
using IdolArcade.Images;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Imaging;
using IdolArcade.Platform.Net;

namespace IdolArcade.Tests.Images;

public class ImageServiceTests
{
    private const string Url = "http://127.0.0.1:9/files/Quiz/BTS/7.jpg?kind=media&token=secret-token-7";
    /// <summary>
    /// The two colours differ by far more than the tolerance of IsAbout, with red at 240 against
    /// 90, so a test can tell which response a picture came from.
    /// </summary>
    private static readonly Color Pink = new(240, 120, 180);
    private static readonly Color Mint = new(90, 220, 180);

    [Fact]
    public void Concurrent_requests_for_one_address_share_one_fetch_and_answer_in_call_order()
    {
        using var f = new ImageFixture();
        f.Net.Respond(Url, Pictures.Png(40, 30, Pink));
        // Holding the network before the first request keeps the fetch open, so the later requests
        // must join it.
        f.Net.Hold();
        var order = new List<int>();
        var answers = new List<Texture?>();
        // The continuation runs synchronously where each task completes, so the list records the
        // real order of the answers.
        void Ask(int n, bool isCache) => f.Service.GetTexture(Url, isCache).ContinueWith(t => { order.Add(n); answers.Add(t.Result); },
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

        Ask(1, isCache: false);
        Ask(2, isCache: true);
        _ = f.Service.GetTexture(Url, isCache: false); // a prefetch rides along, and nobody waits for it
        Ask(3, isCache: false);
        // The queue entry for the address counts the first caller and the three that joined,
        // including the one whose task is dropped.
        Assert.Equal(4, f.Service.DownloadingQueu[Url].Count);

        // held on the network: frames pass and nobody is answered early
        Assert.True(f.Game.StepUntil(() => f.Net.HasStarted(1)));
        f.Game.Host.Step(5);
        Assert.Empty(order);

        f.Net.Open();
        Assert.True(f.Game.StepUntil(() => order.Count == 3));
        Assert.Equal([1, 2, 3], order);
        Assert.NotNull(answers[0]);
        // Callers get the same texture object, not equal copies.
        Assert.All(answers, t => Assert.Same(answers[0], t));
        Assert.Equal(1, f.Net.Calls(Url));
        Assert.Empty(f.Service.DownloadingQueu);
        // the rider's own flag does not put the picture in memory
        Assert.False(f.Service.Cache.ContainsKey(Url));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void A_picture_that_dropped_its_pixels_decodes_them_again_from_its_cache_file(bool reduced, bool fileKept)
    {
        using var f = new ImageFixture();
        f.Net.Respond(Url, Pictures.Png(200, 150, Pink));
        // Both kinds of picture are tested because each has a cache file of its own to decode
        // from.
        var got = reduced ? f.GetResized(Url) : f.Get(Url, isCache: true);
        f.Await(got);
        var texture = got.Value!;
        // The size is noted before the pixels go, to compare with what is decoded later.
        var (w, h) = (texture.Width, texture.Height);
        // as the renderer does once the picture is on the device
        Assert.True(texture.ReleasePixels());
        // The file removed is the one that belongs to the kind under test; deleting the other
        // would leave the source of the pixels in place.
        if (!fileKept) File.Delete(reduced ? f.Service.ReducedPathOf(Url) : f.Service.FullPathOf(Url));
        if (fileKept)
        {
            // IsAbout reads Pixels, and that read is what brings the dropped pixels back from the
            // file.
            Assert.True(Pictures.IsAbout(texture, Pink));
            Assert.Equal((w, h), (texture.Pixels!.Width, texture.Pixels.Height));
        }
        else
        {
            // gone from the cache meanwhile: no pixels rather than someone else's
            Assert.Null(texture.Pixels);
        }
        // Still the one fetch from the start: reading Pixels doesn't go to the network, even with
        // the file gone.
        Assert.Equal(1, f.Net.Calls(Url));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Memory_cache_keeps_pictures_and_failures_for_the_run_only_when_asked(bool isCache)
    {
        using var f = new ImageFixture();
        f.Net.Respond(Url, Pictures.Png(20, 20, Pink));
        var first = f.Get(Url, isCache);
        f.Await(first);
        Assert.True(Pictures.IsAbout(first.Value, Pink));

        // the disk copy goes and the server now has another picture: only a fresh load can see it
        File.Delete(f.Service.FullPathOf(Url));
        f.Net.Respond(Url, Pictures.Png(20, 20, Mint));
        var second = f.Get(Url, isCache);
        Assert.False(second.HasValue); // never answered from inside the call, even from memory
        f.Await(second);
        if (isCache)
        {
            // The same object and a single fetch show that memory answered, since the disk copy is
            // gone and the server would have sent Mint.
            Assert.Same(first.Value, second.Value);
            Assert.Equal(1, f.Net.Calls(Url));
        }
        else
        {
            Assert.NotSame(first.Value, second.Value);
            Assert.True(Pictures.IsAbout(second.Value, Mint));
            Assert.Equal(2, f.Net.Calls(Url));
        }

        // a failure is remembered for the run with the cache, and tried again without it
        const string broken = "http://127.0.0.1:9/files/broken.jpg?kind=media&token=t2";
        f.Net.Fail(broken, FetchError.Http, 503);
        var failed = f.Get(broken, isCache);
        f.Await(failed);
        Assert.Null(failed.Value);
        f.Net.Respond(broken, Pictures.Png(8, 8, Mint));
        // The server could now deliver the picture, so a null answer here can come only from the
        // remembered failure.
        var again = f.Get(broken, isCache);
        f.Await(again);
        // With the cache the first failure stands: one fetch and null. Without it a second fetch
        // is made and brings the picture.
        Assert.Equal(isCache ? 1 : 2, f.Net.Calls(broken));
        Assert.Equal(!isCache, again.Value != null);
    }

    public static TheoryData<string> FailureCases => ["hang", "oversize", "undecodable", "half-written", "too many pixels", "http 500", "network"];

    [Theory]
    [MemberData(nameof(FailureCases))]
    public void A_failed_load_answers_null_to_every_caller_frees_the_address_and_files_nothing(string failure)
    {
        // A short limit lets the hanging case end quickly; the same value is checked further down
        // in the request that reached the network.
        using var f = new ImageFixture(new ImageCacheSettings { FetchTimeout = TimeSpan.FromMilliseconds(200) });
        var good = Pictures.Jpeg(64, 48, Pink);
        switch (failure)
        {
            case "hang": f.Net.Hang(Url); break; // ignores its time limit and cancellation alike
            // One byte over the limit: 8 * 1024 * 1024 + 1 = 8,388,609 bytes.
            case "oversize": f.Net.Respond(Url, new byte[8 * 1024 * 1024 + 1]); break;
            case "undecodable": f.Net.Respond(Url, "<html>not found</html>"u8.ToArray()); break;
            case "half-written": f.Net.Respond(Url, good[..(good.Length / 2)]); break;
            // Few pixels and a small file, but a side of 4097, so it is the dimensions that get it
            // refused and not the download size.
            case "too many pixels": f.Net.Respond(Url, Pictures.Png(4097, 1, Pink)); break;
            case "http 500": f.Net.Fail(Url, FetchError.Http, 500); break;
            case "network": f.Net.Fail(Url, FetchError.Network); break;
        }

        var a = f.Get(Url, isCache: false);
        var b = f.Get(Url, isCache: false);
        f.Await(a, b);
        Assert.Null(a.Value);
        Assert.Null(b.Value);
        Assert.Empty(f.Service.DownloadingQueu);
        Assert.Empty(f.CacheFiles()); // nothing filed, no temp file left behind
        // Two callers, one request: the failure was shared as well, and the size and time limits
        // were passed on to the fetcher.
        var asked = Assert.Single(f.Net.Requests);
        Assert.Equal(8L * 1024 * 1024, asked.MaxBytes);
        Assert.Equal(TimeSpan.FromMilliseconds(200), asked.Timeout);

        // the address is free: the next request fetches again and can succeed
        f.Net.Respond(Url, good);
        var c = f.Get(Url, isCache: false);
        f.Await(c);
        Assert.True(Pictures.IsAbout(c.Value, Pink));
        Assert.Equal(2, f.Net.Calls(Url));
    }

    public static TheoryData<string> CorruptFiles => ["junk", "half-written jpeg", "half-written png", "empty"];

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_cached_file_is_deleted_and_fetched_again(string kind)
    {
        using var f = new ImageFixture();
        var good = Pictures.Jpeg(64, 48, Mint);
        var png = Pictures.Png(64, 48, Mint);
        // The bad file is planted where the service looks for its full-size copy, so the disk is
        // tried before the network.
        var path = f.Service.FullPathOf(Url);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The cut PNG loses its 12-byte end chunk and the 8 bytes before it, while its signature
        // stays valid. The JPEG keeps two thirds of its bytes, so it too starts like a proper
        // picture.
        File.WriteAllBytes(path, kind switch
        {
            "junk" => "GIF89a?"u8.ToArray(),
            "half-written jpeg" => good[..(good.Length * 2 / 3)],
            "half-written png" => png[..(png.Length - 20)],
            _ => [],
        });
        f.Net.Respond(Url, good);

        var answer = f.Get(Url, isCache: false);
        f.Await(answer);
        Assert.True(Pictures.IsAbout(answer.Value, Mint));
        Assert.Equal((64, 48), (answer.Value!.Width, answer.Value.Height));
        Assert.Equal(1, f.Net.Calls(Url));
        // The file holds the server's bytes exactly as sent, not a re-encoded picture.
        Assert.Equal(good, File.ReadAllBytes(path));
    }

    [Fact]
    public void Cache_files_are_named_by_a_hash_of_the_whole_address()
    {
        using var f = new ImageFixture();
        // This file sits directly above the cache folder, which is where the crafted address below
        // would lead if its text were used as a path.
        var achv = Path.Combine(f.Game.DataFolder, "ACHV.json");
        File.WriteAllText(achv, "[\"kept\"]");
        // same token, different pictures: the part before the marker must count
        const string a = "http://a.test/files/Quiz/1.jpg?kind=media&token=SAME-TOKEN";
        const string b = "http://b.test/files/Face/2.jpg?kind=media&token=SAME-TOKEN";
        // no marker and only the first 11 characters differ
        const string c = "http://a.example/pic.jpg";
        const string d = "http://b.example/pic.jpg";
        // an address crafted to climb out of the cache folder onto another file
        const string e = "http://evil.test/?kind=media&token=../ACHV.json";
        // One colour per address, so two addresses sharing a cache file would show up as a wrong
        // colour.
        var colours = new[] { Pink, Mint, Color.Blue, Color.Yellow, Color.Green };
        string[] urls = [a, b, c, d, e];
        for (var i = 0; i < urls.Length; i++) f.Net.Respond(urls[i], Pictures.Png(16, 16, colours[i]));

        var answers = urls.Select(u => f.Get(u, isCache: false)).ToArray();
        f.Await(answers);
        for (var i = 0; i < urls.Length; i++) Assert.True(Pictures.IsAbout(answers[i].Value, colours[i]), urls[i]);

        var files = f.CacheFiles();
        Assert.Equal(urls.Length, files.Length);
        // 64 lower-case hex digits stand for a 256-bit hash. Nothing of the address itself, such
        // as a slash or dots, can reach the file name.
        Assert.All(files, name => Assert.Matches(new Regex("^[0-9a-f]{64}\\.jpg$"), name));
        Assert.Equal(urls.Select(u => ImageService.CacheName(u) + ImageService.DotJpg).Order(StringComparer.Ordinal), files);
        Assert.Equal("[\"kept\"]", File.ReadAllText(achv));

        // failures are logged by hash, never by address or token
        f.Net.Fail(a, FetchError.Network);
        // Without this the picture would be read from disk and the failing network never asked,
        // leaving nothing in the log.
        File.Delete(f.Service.FullPathOf(a));
        f.Await(f.Get(a, isCache: false));
        // The log names the picture by the first 12 characters of its cache name, enough to find
        // the file that belongs to it.
        Assert.Contains(f.Log.Lines, l => l.Contains(ImageService.CacheName(a)[..12], StringComparison.Ordinal));
        Assert.DoesNotContain(f.Log.Lines, l => l.Contains("SAME-TOKEN", StringComparison.Ordinal) || l.Contains("a.test", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_picture_on_its_way_keeps_the_window_busy_until_its_answer_has_landed(bool reduced)
    {
        // the window trims its memory only while nothing is busy: a trim between the fetch and its answer would
        // collect around the picture's decoding and leave its scratch behind
        using var f = new ImageFixture();
        f.Net.Respond(Url, Pictures.Jpeg(300, 200, Pink));
        // Start-up work must be over first, otherwise it could be what keeps the window busy in
        // the checks below.
        Assert.True(f.Game.StepUntil(() => !f.Game.App.IsBusy));
        f.Net.Hold();
        // Starts as true so that the check at the end fails unless the continuation really ran and
        // saw loading finished.
        var loadingAtAnswer = true;
        var answered = false;
        var asked = reduced ? f.Service.GetResizedTexture(Url) : f.Service.GetTexture(Url, isCache: false);
        // seen where the answer lands, as a caller that awaits it
        _ = asked.ContinueWith(t =>
        {
            loadingAtAnswer = f.Service.IsLoading;
            answered = t.Result != null;
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

        // Busy straight after the call, before a single frame has been stepped, so there is no gap
        // in which a trim could slip in.
        Assert.True(f.Game.App.IsBusy);
        Assert.True(f.Game.StepUntil(() => f.Net.HasStarted(1)));
        for (var i = 0; i < 5; i++)
        {
            f.Game.Host.Step();
            Assert.True(f.Game.App.IsBusy);
        }
        f.Net.Open();
        Assert.True(f.Game.StepUntil(() => answered), "the picture was not answered");
        // Loading was already over when the answer reached its caller, so code that runs on the
        // answer doesn't see its own picture as still on its way.
        Assert.False(loadingAtAnswer);
        Assert.False(f.Service.IsLoading);
    }

    [Fact]
    public void Reduced_copies_are_made_once_and_a_failing_address_is_not_retried_without_end()
    {
        using var f = new ImageFixture();
        f.Net.Respond(Url, Pictures.Jpeg(300, 200, Pink));

        // a full-size request and a reduced one at the same time share the one fetch
        f.Net.Hold();
        // Both requests are made while the network is held, so neither can finish before the other
        // has joined.
        var full = f.Get(Url, isCache: false);
        var made = f.Resize(Url);
        Assert.True(f.Game.StepUntil(() => f.Net.HasStarted(1)));
        f.Net.Open();
        f.Await(full, made);
        Assert.True(made.Value);
        Assert.Equal(1, f.Net.Calls(Url));

        var reducedPath = f.Service.ReducedPathOf(Url);
        var reduced = File.ReadAllBytes(reducedPath);
        Assert.Equal(reducedPath, Path.Combine(f.CacheFolder, ImageService.CacheName(Url) + "_128.jpg"));
        // FF D8 FF is how a JPEG file starts, so the reduced copy is stored as JPEG whatever the
        // source was.
        Assert.True(reduced.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]));
        var onDisk = PictureCodec.Decode(reduced);
        // 300x200 is scaled by 128/300: the width becomes 128 and the height 85.33, cut to 85.
        Assert.Equal((128, 85), (onDisk.Width, onDisk.Height));

        // later uses read the reduced file; neither network nor full-size copy is needed
        File.Delete(f.Service.FullPathOf(Url));
        var small = f.GetResized(Url);
        f.Await(small);
        Assert.Equal((128, 85), (small.Value!.Width, small.Value.Height));
        Assert.True(Pictures.IsAbout(small.Value, Pink));
        Assert.Equal(1, f.Net.Calls(Url));

        // an address that always fails gets one attempt per request and a plain "no"
        const string broken = "http://127.0.0.1:9/files/gone.jpg?kind=media&token=t9";
        f.Net.Fail(broken, FetchError.Http, 404);
        var none = f.GetResized(broken);
        f.Await(none);
        Assert.Null(none.Value);
        // Thirty extra frames give a hidden retry the chance to show up in the call count.
        f.Game.Host.Step(30);
        Assert.Equal(1, f.Net.Calls(broken));
        var no = f.Resize(broken);
        f.Await(no);
        Assert.False(no.Value);
        // The second fetch comes from the new request, not from a retry of the first.
        Assert.Equal(2, f.Net.Calls(broken));
    }

    [Fact]
    public void A_corrupt_reduced_file_is_made_again()
    {
        using var f = new ImageFixture();
        f.Net.Respond(Url, Pictures.Jpeg(90, 180, Mint));
        var path = f.Service.ReducedPathOf(Url);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Five bytes that open like a JPEG and then stop, so looking at the signature alone would
        // accept the file.
        File.WriteAllBytes(path, [0xFF, 0xD8, 0xFF, 0xE0, 0x00]);

        var small = f.GetResized(Url);
        f.Await(small);
        // 90x180 is scaled by 128/180, which gives 64x128. The limit applies to the height here,
        // as the longer side.
        Assert.Equal((64, 128), (small.Value!.Width, small.Value.Height));
        var remade = PictureCodec.Decode(File.ReadAllBytes(path));
        Assert.Equal((64, 128), (remade.Width, remade.Height));
    }

    [Theory]
    [InlineData(300, 200, 128, 128, 85)]
    [InlineData(200, 300, 128, 85, 128)]
    [InlineData(640, 480, 128, 128, 96)]
    [InlineData(1080, 1920, 128, 72, 128)]
    [InlineData(1000, 1000, 128, 128, 128)]
    [InlineData(129, 128, 128, 128, 127)]
    [InlineData(100, 50, 128, 100, 50)]
    [InlineData(128, 64, 128, 128, 64)]
    [InlineData(300, 200, 0, 300, 200)]
    [InlineData(4000, 3, 128, 128, 1)] // a sliver keeps one pixel
    public void Reduced_size_keeps_the_longest_side_within_the_limit(int w, int h, int size, int expectW, int expectH)
    {
        // The shorter side is rounded down but not below one: 129x128 gives 127.007, so 127, and
        // 4000x3 gives 0.096, raised to 1. A size of 0 means no limit.
        Assert.Equal((expectW, expectH), PictureOps.FitLongestSide(w, h, size));
        var texture = new Texture("t", Pictures.Solid(w, h, Pink));
        var resized = ImageService.ResizeTexture(texture, size);
        Assert.Equal((expectW, expectH), (resized.Width, resized.Height));
        // untouched below the size (or with size 0): the same picture, not a copy
        Assert.Equal(size == 0 || (w < size && h < size), ReferenceEquals(texture, resized));
    }
}
