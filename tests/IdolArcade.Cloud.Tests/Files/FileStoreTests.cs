/*
 * Exercises FileStore end to end: putting bytes under a path, reading them back, deleting them,
 * and fetching them over the loopback download server by an address that carries a token. Most
 * stores come from Open, which uses one scratch folder per test and records the store so
 * DisposeAsync can close it before the folder is removed. FailureOf turns a failed task into its
 * error kind, and BlobFiles looks at the disk directly to show what was left there. A second store
 * on the same folder needs the first one closed. RawRequest bypasses HttpClient where the exact
 * request target matters.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using IdolArcade.Cloud.Files;
using IdolArcade.Cloud.Tests.Accounts;

namespace IdolArcade.Cloud.Tests.Files;

// IAsyncLifetime, not IAsyncDisposable: the runner never calls the latter, and every test left its folder behind
public sealed class FileStoreTests : IAsyncLifetime
{
    private static readonly HttpClient Http = new();
    private static readonly CloudCaller Fan = new("Fan0000000000000000000000001");

    /// <summary>
    /// The runner creates a new instance of this class for each test, so the folder and the list of
    /// stores are not shared between tests.
    /// </summary>
    private readonly ScratchFolder scratch = new();
    private readonly List<FileStore> opened = [];

    private string StoreFolder => scratch.Sub("store");

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// Stores are closed before the folder goes, because an open store still holds files in it.
    /// Some tests close a store themselves, so it is disposed a second time here and must tolerate
    /// that.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var s in opened) await s.DisposeAsync();
        scratch.Dispose();
    }

    /// <summary>
    /// Repeated calls use the same folder, which is how a test simulates a restart. The store is
    /// listed for DisposeAsync, so callers need no using.
    /// </summary>
    private FileStore Open(FileStoreOptions? options = null, CapturedLogs? logs = null)
    {
        var store = FileStore.Open(StoreFolder, options, logs);
        opened.Add(store);
        return store;
    }

    /// <summary>
    /// Builds bytes that pass for a JPEG: three signature bytes, then filler. Jpeg(5, 7) gives FF
    /// D8 FF 07 07. The length must be at least 3, or the index writes throw. Different fills make
    /// versions distinguishable.
    /// </summary>
    internal static byte[] Jpeg(int length, byte fill = 0x11)
    {
        var b = new byte[length];
        Array.Fill(b, fill);
        b[0] = 0xFF;
        b[1] = 0xD8;
        b[2] = 0xFF;
        return b;
    }

    /// <summary>
    /// Takes a task that has already been started, so a method under test has to report failure
    /// through its task; an exception thrown before the task is returned would escape. ThrowsAsync
    /// demands exactly FileStoreException, not a subclass.
    /// </summary>
    private static async Task<FileStoreErrorKind> FailureOf(Task task) => (await Assert.ThrowsAsync<FileStoreException>(() => task)).Kind;

    /// <summary>
    /// Returns everything after the marker, which relies on the token being the last query
    /// parameter.
    /// </summary>
    private static string TokenOf(Uri url)
    {
        const string marker = "media&token=";
        var text = url.ToString();
        return text[(text.IndexOf(marker, StringComparison.Ordinal) + marker.Length)..];
    }

    /// <summary>
    /// The flag says whether the path is acceptable. Leading and trailing slashes are tolerated and
    /// a backslash is an ordinary character. The limits are tested on both sides: 256 three-byte
    /// characters make 768 bytes and pass, 257 make 771 and fail; 31 folders plus a file name make
    /// 32 segments and pass, 32 plus a name fail. A dot may appear once, before a known extension
    /// in the last segment.
    /// </summary>
    public static TheoryData<string, bool> Paths => new()
    {
        { "Users/ab/abcdefghijklmnopqrstuvwxyz12/Avatar128.jpg", true },
        { "/Quiz/BTS/12.jpg/", true },
        { "Profile/target/-Nabc_9x512.JPEG", true },
        { "Face/그룹/사진.png", true },
        { "a/b/no-extension", true },
        { "a\\b/c.jpg", true },
        { "sounds/intro~1.mp3", true },
        { "long/" + new string('가', 256) + ".wav", true },
        { string.Join('/', Enumerable.Repeat("d", 31)) + "/x.jpg", true },
        { "", false },
        { "/", false },
        { "a//b.jpg", false },
        { "a/b.c.jpg", false },
        { "a.b/c.jpg", false },
        { "a/../b.jpg", false },
        { "../outside.jpg", false },
        { "a/./b.jpg", false },
        { "a/.jpg", false },
        { "a/b.", false },
        { "a/b.gif", false },
        { "a/b.exe", false },
        { "a/b.jpg/c", false },
        { "a/b$.jpg", false },
        { "a/b#1.jpg", false },
        { "a/[x].jpg", false },
        { "a/\u0001.jpg", false },
        { "long/" + new string('가', 257) + ".jpg", false },
        { string.Join('/', Enumerable.Repeat("d", 32)) + "/x.jpg", false },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public async Task Paths_are_keys_with_one_extension_on_the_last_segment(string path, bool valid)
    {
        var store = Open();
        // The type and bytes are chosen to suit the extension, so a refusal can come from the path
        // alone. Names without one of these three extensions, such as .JPEG or none, are treated
        // as JPEG.
        var type = path.EndsWith(".png", StringComparison.Ordinal) ? "image/png"
            : path.EndsWith(".mp3", StringComparison.Ordinal) ? "audio/mpeg"
            : path.EndsWith(".wav", StringComparison.Ordinal) ? "audio/wav" : "image/jpeg";
        var bytes = type switch
        {
            "image/png" => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1],
            "audio/mpeg" => "ID3xyz"u8.ToArray(),
            "audio/wav" => "RIFF\0\0\0\0WAVEfmt "u8.ToArray(),
            _ => Jpeg(20),
        };
        if (!valid)
        {
            // Reads and deletes must also answer InvalidPath rather than NotFound, so a malformed
            // path is told apart from an absent file.
            Assert.Equal(FileStoreErrorKind.InvalidPath, await FailureOf(store.PutAsync(Fan, path, bytes, type)));
            Assert.Equal(FileStoreErrorKind.InvalidPath, await FailureOf(store.GetDownloadUrlAsync(Fan, path)));
            Assert.Equal(FileStoreErrorKind.InvalidPath, await FailureOf(store.GetBytesAsync(Fan, path, 100)));
            Assert.Equal(FileStoreErrorKind.InvalidPath, await FailureOf(store.DeleteAsync(Fan, path)));
            return;
        }
        await store.PutAsync(Fan, path, bytes, type);
        Assert.Equal(bytes, await store.GetBytesAsync(Fan, path, 100));
        var url = await store.GetDownloadUrlAsync(Fan, path);
        Assert.Equal(bytes, await Http.GetByteArrayAsync(url));
    }

    /// <summary>
    /// Columns are file name, declared type, content and whether it is accepted. Extension, type
    /// and leading bytes must agree, though a name without an extension is fine and the type
    /// ignores case. An MP3 may start with ID3 or with a frame sync: FF FB and FF E3 have the top
    /// three bits of the second byte set, FF D8 does not. Truncated signatures, such as two bytes
    /// of a JPEG, are refused.
    /// </summary>
    public static TheoryData<string, string, byte[], bool> Types => new()
    {
        { "a.jpg", "image/jpeg", Jpeg(4), true },
        { "a.jpeg", "IMAGE/JPEG", Jpeg(4), true },
        { "a", "image/jpeg", Jpeg(4), true },
        { "a.png", "image/png", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A], true },
        { "a.wav", "audio/wav", "RIFF\x24\0\0\0WAVE"u8.ToArray(), true },
        { "a.mp3", "audio/mpeg", "ID3\x04"u8.ToArray(), true },
        { "a.mp3", "audio/mpeg", [0xFF, 0xFB, 0x90, 0x64], true },
        { "a.mp3", "audio/mpeg", [0xFF, 0xE3], true },
        { "a.opus", "audio/ogg", "OggS\0\x02"u8.ToArray(), true },
        { "a.ogg", "audio/ogg", "OggS\0\x02"u8.ToArray(), true },
        { "a.opus", "audio/ogg", "RIFF\x24\0\0\0WAVE"u8.ToArray(), false },
        { "a.wav", "audio/ogg", "OggS\0\x02"u8.ToArray(), false },
        { "a.jpg", "image/jpeg", [0xFF, 0xD8], false },
        { "a.jpg", "image/jpeg", [], false },
        { "a.jpg", "image/jpeg", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A], false },
        { "a.png", "image/png", [0x89, 0x50, 0x4E, 0x47], false },
        { "a.wav", "audio/wav", "RIFF\x24\0\0\0AVI "u8.ToArray(), false },
        { "a.mp3", "audio/mpeg", [0xFF, 0xD8, 0xFF], false },
        { "a.mp3", "audio/mpeg", "<html>"u8.ToArray(), false },
        { "a.jpg", "image/gif", "GIF89a"u8.ToArray(), false },
        { "a.jpg", "text/html", Jpeg(4), false },
        { "a.jpg", "", Jpeg(4), false },
        { "a.png", "image/jpeg", Jpeg(4), false },
        { "a.mp3", "audio/wav", "RIFF\x24\0\0\0WAVE"u8.ToArray(), false },
    };

    [Theory]
    [MemberData(nameof(Types))]
    public async Task Only_pictures_and_audio_whose_bytes_match_their_type_are_stored(string name, string contentType, byte[] bytes, bool accepted)
    {
        var store = Open();
        var put = store.PutAsync(Fan, "t/" + name, bytes, contentType);
        if (!accepted)
        {
            Assert.Equal(FileStoreErrorKind.UnsupportedType, await FailureOf(put));
            Assert.Equal(FileStoreErrorKind.NotFound, await FailureOf(store.GetDownloadUrlAsync(Fan, "t/" + name)));
            return;
        }
        await put;
        using var response = await Http.GetAsync(await store.GetDownloadUrlAsync(Fan, "t/" + name));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The type is served in lower case, so IMAGE/JPEG comes back as image/jpeg.
        Assert.Equal(contentType.ToLowerInvariant(), response.Content.Headers.ContentType!.MediaType);
        Assert.Equal(bytes, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task The_size_cap_admits_exactly_its_limit_and_a_refused_put_changes_nothing()
    {
        var store = Open(new FileStoreOptions { MaxFileBytes = 64 });
        var first = Jpeg(64, 0x01);
        await store.PutAsync(Fan, "cap/pic.jpg", first, "image/jpeg");
        var url = await store.GetDownloadUrlAsync(Fan, "cap/pic.jpg");

        Assert.Equal(FileStoreErrorKind.TooLarge, await FailureOf(store.PutAsync(Fan, "cap/pic.jpg", Jpeg(65, 0x02), "image/jpeg")));
        Assert.Equal(FileStoreErrorKind.TooLarge, await FailureOf(store.PutAsync(Fan, "cap/other.jpg", Jpeg(65), "image/jpeg")));

        // A successful overwrite would change the token, so an equal address shows the existing
        // entry was not touched.
        Assert.Equal(url, await store.GetDownloadUrlAsync(Fan, "cap/pic.jpg"));
        Assert.Equal(first, await store.GetBytesAsync(Fan, "cap/pic.jpg", 1000));
        Assert.Equal(FileStoreErrorKind.NotFound, await FailureOf(store.GetBytesAsync(Fan, "cap/other.jpg", 1000)));
    }

    /// <summary>
    /// The limit is inclusive: 100 bytes fit a limit of 100 but not 99. long.MaxValue checks that a
    /// huge limit is accepted without overflow.
    /// </summary>
    [Theory]
    [InlineData(100, 100, true)]
    [InlineData(100, 99, false)]
    [InlineData(100, 0, false)]
    [InlineData(100, long.MaxValue, true)]
    public async Task Reading_with_a_limit_below_the_size_fails_rather_than_truncating(int size, long limit, bool fits)
    {
        var store = Open();
        var bytes = Jpeg(size, 0x5A);
        await store.PutAsync(Fan, "limit/pic.jpg", bytes, "image/jpeg");
        var read = store.GetBytesAsync(Fan, "limit/pic.jpg", limit);
        if (fits) Assert.Equal(bytes, await read);
        else Assert.Equal(FileStoreErrorKind.TooLarge, await FailureOf(read));
    }

    [Fact]
    public async Task Overwriting_gives_a_new_token_and_the_old_address_stops_serving()
    {
        var logs = new CapturedLogs();
        var store = Open(logs: logs);
        var a = Jpeg(300, 0xAA);
        var b = Jpeg(200, 0xBB);
        await store.PutAsync(Fan, "Users/Fa/Fan/Avatar512.jpg", a, "image/jpeg");
        var oldUrl = await store.GetDownloadUrlAsync(Fan, "Users/Fa/Fan/Avatar512.jpg");
        Assert.Equal(a, await Http.GetByteArrayAsync(oldUrl));

        await store.PutAsync(Fan, "Users/Fa/Fan/Avatar512.jpg", b, "image/jpeg");
        var newUrl = await store.GetDownloadUrlAsync(Fan, "Users/Fa/Fan/Avatar512.jpg");
        Assert.NotEqual(TokenOf(oldUrl), TokenOf(newUrl));
        Assert.Equal(oldUrl.AbsolutePath, newUrl.AbsolutePath);

        using (var stale = await Http.GetAsync(oldUrl)) Assert.Equal(HttpStatusCode.NotFound, stale.StatusCode);
        using (var fresh = await Http.GetAsync(newUrl))
        {
            Assert.Equal(HttpStatusCode.OK, fresh.StatusCode);
            Assert.Equal(200, fresh.Content.Headers.ContentLength);
            Assert.Equal("image/jpeg", fresh.Content.Headers.ContentType!.MediaType);
            Assert.Equal(b, await fresh.Content.ReadAsByteArrayAsync());
        }
        // Finding the account id proves that the log was captured, which gives the two absence
        // checks on tokens their meaning.
        Assert.Contains(Fan.AccountId!, logs.All, StringComparison.Ordinal);
        Assert.DoesNotContain(TokenOf(oldUrl), logs.All, StringComparison.Ordinal);
        Assert.DoesNotContain(TokenOf(newUrl), logs.All, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Download_addresses_end_with_the_media_token_marker_and_escape_each_segment()
    {
        var store = Open();
        await store.PutAsync(Fan, "Face/블랙 핑크/a%b\\c.jpg", Jpeg(10), "image/jpeg");
        var url = await store.GetDownloadUrlAsync(Fan, "Face/블랙 핑크/a%b\\c.jpg");

        Assert.Equal(store.BaseAddress.Authority, url.Authority);
        Assert.Equal("127.0.0.1", url.Host);
        Assert.Matches("^[0-9a-f]{32}$", TokenOf(url));
        Assert.EndsWith("?kind=media&token=" + TokenOf(url), url.AbsoluteUri, StringComparison.Ordinal);
        // Each segment is escaped by itself and the slashes between them stay. The Korean letters
        // become their UTF-8 bytes, the space %20, the percent sign %25 and the backslash %5C.
        Assert.Equal("/files/Face/%EB%B8%94%EB%9E%99%20%ED%95%91%ED%81%AC/a%25b%5Cc.jpg", url.AbsolutePath);
        Assert.Equal(Jpeg(10), await Http.GetByteArrayAsync(url));
    }

    [Fact]
    public async Task Keys_differing_only_in_letter_case_are_separate_files()
    {
        var store = Open();
        // On a file system that ignores letter case, files named after these paths would overwrite
        // one another, so the two contents differ to reveal it.
        await store.PutAsync(Fan, "case/Avatar.jpg", Jpeg(10, 1), "image/jpeg");
        await store.PutAsync(Fan, "case/avatar.jpg", Jpeg(10, 2), "image/jpeg");
        Assert.Equal(Jpeg(10, 1), await store.GetBytesAsync(Fan, "case/Avatar.jpg", 10));
        Assert.Equal(Jpeg(10, 2), await store.GetBytesAsync(Fan, "case/avatar.jpg", 10));
    }

    [Fact]
    public async Task Deleting_removes_the_file_and_its_address()
    {
        var store = Open();
        await store.PutAsync(Fan, "del/pic.jpg", Jpeg(10), "image/jpeg");
        var url = await store.GetDownloadUrlAsync(Fan, "del/pic.jpg");
        await store.DeleteAsync(Fan, "del/pic.jpg");

        using (var gone = await Http.GetAsync(url)) Assert.Equal(HttpStatusCode.NotFound, gone.StatusCode);
        Assert.Equal(FileStoreErrorKind.NotFound, await FailureOf(store.GetDownloadUrlAsync(Fan, "del/pic.jpg")));
        Assert.Equal(FileStoreErrorKind.NotFound, await FailureOf(store.GetBytesAsync(Fan, "del/pic.jpg", 100)));
        Assert.Equal(FileStoreErrorKind.NotFound, await FailureOf(store.DeleteAsync(Fan, "del/pic.jpg")));
        // Checks the disk as well as the index, since a row could vanish and leave its bytes
        // behind.
        Assert.Empty(BlobFiles());
    }

    /// <summary>
    /// Lists the blobs actually on disk, including those in subfolders. A missing folder counts as
    /// empty, since GetFiles would throw on it.
    /// </summary>
    private string[] BlobFiles() =>
        Directory.Exists(Path.Combine(StoreFolder, "blobs"))
            ? Directory.GetFiles(Path.Combine(StoreFolder, "blobs"), "*", SearchOption.AllDirectories)
            : [];

    [Fact]
    public async Task Reopening_keeps_files_and_tokens_and_sweeps_what_a_crash_left()
    {
        var store = Open();
        await store.PutAsync(Fan, "keep/pic.jpg", Jpeg(50, 7), "image/jpeg");
        await store.PutAsync(Fan, "keep/clip.mp3", "ID3keep"u8.ToArray(), "audio/mpeg");
        var before = await store.GetDownloadUrlAsync(Fan, "keep/pic.jpg");
        var token = TokenOf(before);
        // Closed first because the folder admits one store at a time; the leftovers are planted
        // while none has it open.
        await store.DisposeAsync();

        // What a kill between writing a blob and committing its row leaves: a temp file and an unnamed blob.
        var bucket = Path.GetDirectoryName(BlobFiles()[0])!;
        // The name imitates a real blob: the two-character bucket folder name followed by 30
        // zeros, 32 characters in all. Nothing in the index refers to it.
        var orphan = Path.Combine(bucket, Path.GetFileName(bucket) + new string('0', 30));
        File.WriteAllBytes(orphan, Jpeg(5));
        File.WriteAllBytes(orphan + ".tmp", Jpeg(3));

        var reopened = Open();
        var url = await reopened.GetDownloadUrlAsync(Fan, "keep/pic.jpg");
        Assert.Equal(token, TokenOf(url));
        // the address saved before the restart is still the address: same port, same token
        Assert.Equal(before, url);
        Assert.Equal(Jpeg(50, 7), await Http.GetByteArrayAsync(url));
        Assert.Equal("ID3keep"u8.ToArray(), await reopened.GetBytesAsync(Fan, "keep/clip.mp3", 100));
        Assert.False(File.Exists(orphan));
        Assert.False(File.Exists(orphan + ".tmp"));
        // The two named blobs remain, so the sweep removed the leftovers and nothing else.
        Assert.Equal(2, BlobFiles().Length);
    }

    [Fact]
    public async Task A_folder_is_used_by_one_store_at_a_time_and_a_closed_store_refuses_work()
    {
        var store = Open();
        await store.PutAsync(Fan, "one/pic.jpg", Jpeg(10), "image/jpeg");
        var url = await store.GetDownloadUrlAsync(Fan, "one/pic.jpg");
        // The first store is still open, so a second one on the same folder must fail with
        // Storage.
        Assert.Equal(FileStoreErrorKind.Storage, Assert.Throws<FileStoreException>(() => FileStore.Open(StoreFolder)).Kind);

        await store.DisposeAsync();
        Assert.Equal(FileStoreErrorKind.Disposed, await FailureOf(store.PutAsync(Fan, "one/pic.jpg", Jpeg(10), "image/jpeg")));
        Assert.Equal(FileStoreErrorKind.Disposed, await FailureOf(store.GetBytesAsync(Fan, "one/pic.jpg", 10)));
        await AssertNotServed(url);

        // Opens directly instead of through the helper, so await using closes it when the method
        // ends. Success shows that closing released the folder.
        await using var again = FileStore.Open(StoreFolder);
        Assert.Equal(Jpeg(10), await again.GetBytesAsync(Fan, "one/pic.jpg", 10));
    }

    /// <summary>The server is gone; another test's store may have taken the port since, but it cannot know the token.</summary>
    private static async Task AssertNotServed(Uri url)
    {
        // Two outcomes pass: a 404 from whatever answers, or a failed connection. The 404 case
        // also covers a store that is still running, as in the batch test.
        try
        {
            using var response = await Http.GetAsync(url);
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        }
        catch (HttpRequestException)
        {
        }
    }

    [Fact]
    public async Task Racing_puts_and_reads_of_one_path_always_see_one_whole_version()
    {
        var store = Open();
        // Eight versions of 1100 to 1800 bytes with fills 1 to 8, so they differ in both length
        // and content; a mixture of two would match none of them.
        var versions = Enumerable.Range(1, 8).Select(i => Jpeg(1000 + i * 100, (byte)i)).ToArray();
        // Stored before the race so that a reader cannot meet a missing file.
        await store.PutAsync(Fan, "race/pic.jpg", versions[0], "image/jpeg");

        // Select is lazy, so the tasks start when WhenAll walks the sequence. Enumerating it a
        // second time would start the writers again.
        var writers = versions.Select(v => Task.Run(async () =>
        {
            for (var n = 0; n < 10; n++) await store.PutAsync(Fan, "race/pic.jpg", v, "image/jpeg");
        }));
        var readers = Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
        {
            for (var n = 0; n < 40; n++)
            {
                var got = await store.GetBytesAsync(Fan, "race/pic.jpg", 10_000);
                Assert.Contains(versions, v => v.AsSpan().SequenceEqual(got));
            }
        }));
        await Task.WhenAll(writers.Concat(readers));

        var last = await store.GetBytesAsync(Fan, "race/pic.jpg", 10_000);
        Assert.Contains(versions, v => v.AsSpan().SequenceEqual(last));
        // Every replaced blob was dropped: one file on disk for one path.
        Assert.Single(BlobFiles());
    }

    [Fact]
    public async Task Blob_folder_swapped_for_a_link_leading_outside_is_refused()
    {
        var outside = scratch.Sub("outside");
        Directory.CreateDirectory(outside);
        var store = Open();
        await store.PutAsync(Fan, "link/pic.jpg", Jpeg(10), "image/jpeg");

        var blobs = Path.Combine(StoreFolder, "blobs");
        Directory.Delete(blobs, recursive: true);
        Directory.CreateSymbolicLink(blobs, outside);

        Assert.Equal(FileStoreErrorKind.Storage, await FailureOf(store.PutAsync(Fan, "link/new.jpg", Jpeg(10), "image/jpeg")));
        Assert.Equal(FileStoreErrorKind.Storage, await FailureOf(store.GetBytesAsync(Fan, "link/pic.jpg", 10)));
        Assert.Empty(Directory.GetFileSystemEntries(outside));
        // Closed before the reopening, because a folder still in use also fails with Storage and
        // would hide whether the link was the cause.
        await store.DisposeAsync();

        Assert.Equal(FileStoreErrorKind.Storage, Assert.Throws<FileStoreException>(() => FileStore.Open(StoreFolder)).Kind);
        Assert.Empty(Directory.GetFileSystemEntries(outside));
    }

    /// <summary>
    /// The path variants under /files carry the valid token, so a 404 there comes from the target
    /// and not from a wrong token. They cover dot segments, plain and percent-encoded, encoded
    /// slashes and backslashes, and a doubled slash. Methods other than GET expect 405 even with a
    /// correct address.
    /// </summary>
    public static TheoryData<string, string, int> RawRequests => new()
    {
        // method, request target ({0} = the valid token), expected status
        { "GET", "/files/safe/pic.jpg?kind=media&token={0}", 200 },
        { "GET", "/files/safe/pic.jpg?kind=media&token=00000000000000000000000000000000", 404 },
        { "GET", "/files/safe/pic.jpg?kind=media&token={0}x", 404 },
        { "GET", "/files/safe/pic.jpg?token={0}", 404 },
        { "GET", "/files/safe/pic.jpg?kind=other&token={0}", 404 },
        { "GET", "/files/safe/pic.jpg?kind=media&token={0}&token={0}", 404 },
        { "GET", "/files/safe/pic.jpg", 404 },
        { "GET", "/files/safe/../safe/pic.jpg?kind=media&token={0}", 404 },
        { "GET", "/files/../files.db?kind=media&token={0}", 404 },
        { "GET", "/files/..%2Ffiles.db?kind=media&token={0}", 404 },
        { "GET", "/files/%2E%2E/%2E%2E/secret.jpg?kind=media&token={0}", 404 },
        { "GET", "/files/safe%2Fpic.jpg?kind=media&token={0}", 404 },
        { "GET", "/files/safe%5C..%5Cpic.jpg?kind=media&token={0}", 404 },
        { "GET", "/files/safe\\..\\pic.jpg?kind=media&token={0}", 404 },
        { "GET", "/files//safe/pic.jpg?kind=media&token={0}", 404 },
        { "GET", "/files/%2Fetc%2Fpasswd?kind=media&token={0}", 404 },
        { "GET", "/files.db", 404 },
        { "GET", "/store.lock", 404 },
        { "GET", "/blobs/", 404 },
        { "GET", "/", 404 },
        { "POST", "/files/safe/pic.jpg?kind=media&token={0}", 405 },
        { "DELETE", "/files/safe/pic.jpg?kind=media&token={0}", 405 },
        { "PUT", "/files/safe/pic.jpg?kind=media&token={0}", 405 },
    };

    [Theory]
    [MemberData(nameof(RawRequests))]
    public async Task The_download_server_serves_only_current_addresses(string method, string target, int status)
    {
        // A decoy outside the store folder gives the request for secret.jpg a real file to reach,
        // so its 404 is not merely due to absence.
        File.WriteAllBytes(scratch.Sub("secret.jpg"), Jpeg(9, 0x66));
        var store = Open();
        await store.PutAsync(Fan, "safe/pic.jpg", Jpeg(40, 0x42), "image/jpeg");
        var token = TokenOf(await store.GetDownloadUrlAsync(Fan, "safe/pic.jpg"));

        var (code, body) = await RawRequest(store.BaseAddress.Port, method, string.Format(System.Globalization.CultureInfo.InvariantCulture, target, token));
        Assert.Equal(status, code);
        if (status == 200) Assert.Equal(Jpeg(40, 0x42), body);
        else Assert.Empty(body);
    }

    /// <summary>Sends the request target byte for byte: HttpClient would tidy "..", which is what is under test.</summary>
    private static async Task<(int Status, byte[] Body)> RawRequest(int port, string method, string target)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, port);
        var stream = client.GetStream();
        // An explicit zero length makes the request complete, so the method decides the status and
        // not a missing length.
        var contentLength = method is "POST" or "PUT" ? "Content-Length: 0\r\n" : "";
        // Connection: close makes the server end the stream after its answer; without it the copy
        // below could wait for more data.
        await stream.WriteAsync(Encoding.UTF8.GetBytes($"{method} {target} HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\n{contentLength}Connection: close\r\n\r\n"));
        var all = new MemoryStream();
        await stream.CopyToAsync(all);
        var bytes = all.ToArray();
        // The first blank line ends the headers, and the body starts four bytes later. For
        // HTTP/1.1 404 Not Found, splitting on spaces puts 404 at index 1.
        var split = bytes.AsSpan().IndexOf("\r\n\r\n"u8);
        var head = Encoding.ASCII.GetString(bytes, 0, split);
        var status = int.Parse(head.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        return (status, bytes[(split + 4)..]);
    }

    [Fact]
    public async Task Every_rename_and_its_folder_are_synced_before_the_row_commits()
    {
        var steps = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var store = Open(new FileStoreOptions { Trace = steps.Enqueue });
        await store.PutAsync(Fan, "sync/one.jpg", Jpeg(10), "image/jpeg");
        await store.PutManyAsync(Fan, [new FileUpload("sync/two.jpg", Jpeg(20), "image/jpeg"), new FileUpload("sync/three.jpg", Jpeg(30), "image/jpeg")]);

        var trace = steps.ToList();
        // two puts, two commits: one for the single file, one for the batch
        Assert.Equal(2, trace.Count(t => t.StartsWith("committed", StringComparison.Ordinal)));
        foreach (var blob in Directory.GetFiles(Path.Combine(StoreFolder, "blobs"), "*", SearchOption.AllDirectories).Select(Path.GetFileName))
        {
            var renamed = trace.IndexOf("renamed " + blob);
            // A missing rename gives -1, which fails here because synced must be at least 0 and
            // smaller. That also keeps FindIndex below from being called with a negative start.
            Assert.True(trace.IndexOf("synced " + blob) is >= 0 and var synced && synced < renamed, string.Join(", ", trace));
            // Searching starts at this rename, because an earlier upload may have synced the same
            // folder already. The required order is file sync, rename, folder sync, commit.
            var folderSynced = trace.FindIndex(renamed, t => t == "synced folder " + blob![..2]);
            var committed = trace.FindIndex(renamed, t => t.StartsWith("committed", StringComparison.Ordinal));
            Assert.True(folderSynced > renamed && folderSynced < committed, string.Join(", ", trace));
        }
    }

    [Fact]
    public async Task A_batch_is_stored_whole_with_current_addresses_or_not_at_all()
    {
        var store = Open();
        await store.PutAsync(Fan, "batch/old.jpg", Jpeg(10, 1), "image/jpeg");
        var oldUrl = await store.GetDownloadUrlAsync(Fan, "batch/old.jpg");
        // Forty new files of different sizes plus an overwrite of old.jpg, 41 in all.
        var uploads = Enumerable.Range(0, 40).Select(i => new FileUpload($"batch/{i}.jpg", Jpeg(100 + i, (byte)i), "image/jpeg"))
            .Append(new FileUpload("batch/old.jpg", Jpeg(10, 2), "image/jpeg")).ToList();

        var urls = await store.PutManyAsync(Fan, uploads);
        Assert.Equal(uploads.Count, urls.Count);
        for (var i = 0; i < uploads.Count; i++)
        {
            Assert.Equal(urls[i], await store.GetDownloadUrlAsync(Fan, uploads[i].Path));
            Assert.Equal(uploads[i].Bytes, await Http.GetByteArrayAsync(urls[i]));
        }
        await AssertNotServed(oldUrl);
        // 41 paths and 41 blobs: the replaced bytes of old.jpg are gone.
        Assert.Equal(uploads.Count, BlobFiles().Length);

        // one bad file (a refused type, an oversize file, a path given twice) refuses the whole batch
        var bad = new (FileUpload Bad, FileStoreErrorKind Kind)[]
        {
            (new FileUpload("batch/wav.jpg", "RIFF0000WAVE"u8.ToArray(), "audio/wav"), FileStoreErrorKind.UnsupportedType),
            (new FileUpload("batch/big.jpg", Jpeg(11 << 20), "image/jpeg"), FileStoreErrorKind.TooLarge),
            (new FileUpload("batch/0.jpg", Jpeg(5), "image/jpeg"), FileStoreErrorKind.InvalidPath),
            (new FileUpload("batch/../x.jpg", Jpeg(5), "image/jpeg"), FileStoreErrorKind.InvalidPath),
        };
        foreach (var (file, kind) in bad)
        {
            // The bad file comes last, after an overwrite and a new path, so partial work on
            // either would show up below. With batch/0.jpg as the bad file, the path occurs twice.
            // The oversize case is 11 x 1,048,576 bytes, which must exceed the default cap.
            var batch = new List<FileUpload> { new("batch/0.jpg", Jpeg(7, 9), "image/jpeg"), new("batch/new.jpg", Jpeg(7), "image/jpeg"), file };
            Assert.Equal(kind, await FailureOf(store.PutManyAsync(Fan, batch)));
            Assert.Equal(urls[0], await store.GetDownloadUrlAsync(Fan, "batch/0.jpg"));
            Assert.Equal(FileStoreErrorKind.NotFound, await FailureOf(store.GetDownloadUrlAsync(Fan, "batch/new.jpg")));
            Assert.Equal(uploads.Count, BlobFiles().Length);
        }
    }

    [Fact]
    public async Task The_index_with_its_tokens_is_readable_by_its_owner_only()
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // an index made by an earlier build with the usual 0644
        Directory.CreateDirectory(StoreFolder);
        // Closed before the mode is changed, so the next opening has to deal with an existing
        // index.
        await using (var first = FileStore.Open(StoreFolder))
            await first.PutAsync(Fan, "mode/a.jpg", Jpeg(10), "image/jpeg");
        var index = Path.Combine(StoreFolder, "files.db");
        File.SetUnixFileMode(index, ownerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        var store = Open();
        // The write gives the store a reason to have its side files, and it stays open so that
        // files.db-wal is still there to inspect.
        await store.PutAsync(Fan, "mode/b.jpg", Jpeg(10), "image/jpeg");
        foreach (var file in Directory.GetFiles(StoreFolder, "files.db*"))
            Assert.True(File.GetUnixFileMode(file) == ownerOnly, $"{Path.GetFileName(file)} is {File.GetUnixFileMode(file)}");
        // Without this check the loop could pass having looked at files.db alone.
        Assert.Contains(Directory.GetFiles(StoreFolder), f => f.EndsWith("files.db-wal", StringComparison.Ordinal));
    }
}
