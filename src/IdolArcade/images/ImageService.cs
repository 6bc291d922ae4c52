using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using IdolArcade.App;
using IdolArcade.Platform.Device;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Imaging;
using IdolArcade.Platform.Net;
using IdolArcade.Platform.Tasks;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Images;

/// <summary>
/// The one way from a picture address to a picture. Every picture is kept as a file in the cache folder
/// so it is fetched once per device; cached requests keep it in memory for the run; concurrent requests
/// for one address share one fetch; reduced copies (longest side 128) are made once and kept.
/// <para>
/// Operations are called on the main loop and return a task at once. Reading, fetching, decoding, resizing
/// and writing run on the thread pool; only the texture is made on the main loop, and every task completes
/// in an action of the scene's <see cref="MainThreadQueue"/>, never inside the call. <see cref="Cache"/> and
/// <see cref="DownloadingQueu"/> are touched on the main loop only.
/// </para>
/// </summary>
public sealed class ImageService : Singleton<ImageService>
{
    public const string DotJpg = ".jpg";
    public const string DotJpg_128 = "_128.jpg";
    /// <summary>The cache's own folder inside the data folder; trimming never looks outside it.</summary>
    public const string CacheFolder = "imagecache";
    public const int ReducedSize = 128;
    public const int ReducedQuality = 75;
    // Enough of the hash to tell pictures apart in a log, nothing that leads back to the address.
    private const int LoggedHashChars = 12;

    private static readonly Lazy<HttpFetcher> SharedFetcher = new(() => new HttpFetcher());
    // Decoded pictures can be large (up to 64 MB at the side limit): bound how many are in memory at once.
    private static readonly int DecodeSlots = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    /// <summary>The memory cache: the address exactly as asked → its picture, or null when it failed this run.</summary>
    internal readonly Dictionary<string, Texture?> Cache = new(StringComparer.Ordinal);
    /// <summary>Addresses being loaded → the requests waiting for them, in call order.</summary>
    internal readonly Dictionary<string, List<TaskCompletionSource<Texture?>>> DownloadingQueu = new(StringComparer.Ordinal);
    // pictures read, decoded or written on the pool whose answer has not reached the main loop yet
    private int working;

    /// <summary>Whether a picture is on its way (fetched, read, decoded or filed); read on the main loop.</summary>
    public bool IsLoading => DownloadingQueu.Count > 0 || Volatile.Read(ref working) > 0;

    private readonly CancellationTokenSource lifetime = new();
    private readonly SemaphoreSlim decodeGate = new(DecodeSlots, DecodeSlots);
    private readonly IHttpFetcher fetcher;
    private IDeviceFiles? files;

    /// <summary>The picture cache of the running game.</summary>
    /// <param name="network">where pictures are fetched from; the machine's network (<see cref="MachineNetwork"/>) when none</param>
    /// <param name="files">the data folder's files; the game's save folder when none</param>
    public ImageService(IHttpFetcher? network = null, IDeviceFiles? files = null)
    {
        fetcher = network ?? SharedFetcher.Value;
        this.files = files;
    }

    /// <summary>The machine's network, shared by every picture cache that is given no other.</summary>
    public static IHttpFetcher MachineNetwork => SharedFetcher.Value;

    public ImageCacheSettings Settings { get; set; } = new();

    /// <summary>The network pictures are fetched from.</summary>
    public IHttpFetcher Fetcher => fetcher;

    /// <summary>The data folder's files; the cache lives under <see cref="CacheFolder"/> in it.</summary>
    public IDeviceFiles Files => files ??= new DeviceFiles(AppManager.SaveFolder);

    internal ILogger Logger { get; } = AppLog.For(nameof(ImageService));

    /// <summary>Full path of the cache folder, ending in "/".</summary>
    public string SaveFolder => Files.Root.TrimEnd('/', '\\') + "/" + CacheFolder + "/";

    /// <summary>
    /// The file name of an address: the SHA-256 of the whole address in lower-case hex. Distinct addresses
    /// never share a file, and nothing in an address can steer where the file goes.
    /// </summary>
    public static string CacheName(string url) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)));

    /// <summary>Path of the full-size file of an address, inside <see cref="SaveFolder"/>.</summary>
    public string FullPathOf(string url) => SaveFolder + CacheName(url) + DotJpg;

    /// <summary>Path of the reduced file of an address, inside <see cref="SaveFolder"/>.</summary>
    public string ReducedPathOf(string url) => SaveFolder + CacheName(url) + DotJpg_128;

    private static string FullName(string hash) => CacheFolder + "/" + hash + DotJpg;

    private static string ReducedName(string hash) => CacheFolder + "/" + hash + DotJpg_128;

    private static string Short(string hash) => hash[..LoggedHashChars];

    private MainThreadQueue MainQueue =>
        Node?.Scene?.MainThread ?? throw new InvalidOperationException("the picture service is not in a scene");

    private DateTime Now => Node?.Scene?.WallClock.UtcNow ?? DateTime.UtcNow;

    /// <summary>
    /// The full-size picture of <paramref name="url"/>, or null when it cannot be had. With
    /// <paramref name="isCache"/> the answer (a failure too) is kept in memory and later cached requests get
    /// it on the next drain of the main loop. A request for an address already loading joins that load,
    /// whatever its own flag. The task completes on the main loop, never inside the call.
    /// </summary>
    public Task<Texture?> GetTexture(string url, bool isCache)
    {
        var queue = MainQueue;
        if (isCache && url != null && Cache.TryGetValue(url, out var cached)) return Posted(queue, cached);
        if (!TryAddress(url, out var address, out var hash)) return Posted<Texture?>(queue, null);
        return Request(url!, address, hash, isCache);
    }

    /// <summary>
    /// The reduced picture (longest side at most 128) of <paramref name="url"/>, made and filed first when
    /// missing; null when it cannot be had. One attempt to make it per call: a failing address is not retried.
    /// </summary>
    public Task<Texture?> GetResizedTexture(string url)
    {
        var queue = MainQueue;
        return TryAddress(url, out _, out var hash) ? Reduced(url, hash) : Posted<Texture?>(queue, null);
    }

    private async Task<Texture?> Reduced(string url, string hash)
    {
        var store = Files;
        var settings = Settings;
        var now = Now;
        if (await InBackground(() => ReadReducedAsync(store, settings, hash, now)) is { } picture)
            return MakeTexture(store, settings, ReducedName(hash), hash, picture);
        if (!await DownloadAndResize(url)) return null;
        var later = Now;
        return await InBackground(() => ReadReducedAsync(store, settings, hash, later)) is { } again
            ? MakeTexture(store, settings, ReducedName(hash), hash, again)
            : null;
    }

    /// <summary>Makes sure the reduced file of <paramref name="url"/> is on disk; whether it is.</summary>
    public Task<bool> DownloadAndResize(string url)
    {
        var queue = MainQueue;
        return TryAddress(url, out var address, out var hash) ? MakeReduced(url, address, hash) : Posted(queue, false);
    }

    private async Task<bool> MakeReduced(string url, Uri address, string hash)
    {
        var files = Files;
        if (await InBackground(() => Task.FromResult(files.Exists(ReducedName(hash))))) return true;
        // the full-size picture comes through the shared load, so a running fetch is joined, not repeated
        if ((await Request(url, address, hash, isCache: false))?.Pixels is not { } pixels) return false;
        var now = Now;
        return await InBackground(() => WriteReducedAsync(files, hash, pixels, now));
    }

    /// <summary>A task that completes with <paramref name="value"/> when the main loop next drains its queue.</summary>
    private static Task<T> Posted<T>(MainThreadQueue queue, T value)
    {
        // continuations run where the result is set: in the queue's action, on the main loop
        var answer = new TaskCompletionSource<T>();
        queue.Enqueue(() => answer.SetResult(value));
        return answer.Task;
    }

    /// <summary>
    /// The picture shrunk so its longest side is at most <paramref name="_size"/> (bilinear); the same picture
    /// when <paramref name="_size"/> is 0 or both sides are already below it. Pictures are immutable here, so a
    /// shrunk one is a new texture. Runs where it is called; the service itself resizes off the main loop.
    /// </summary>
    public static Texture ResizeTexture(Texture _texture, int _size)
    {
        ArgumentNullException.ThrowIfNull(_texture);
        var pixels = _texture.Pixels ?? throw new ObjectDisposedException(_texture.Name, "the picture has been released");
        var scaled = PictureOps.ScaleToLongestSide(pixels, _size);
        return ReferenceEquals(scaled, pixels) ? _texture : new Texture(_texture.Name, scaled);
    }

    /// <summary>
    /// The start-up trim, as a frame task: once the cache folder's files reach
    /// <see cref="ImageCacheSettings.TrimThresholdBytes"/>, deletes the least recently used of them until more
    /// than <see cref="ImageCacheSettings.TrimShare"/> of the folder is gone. The folder is listed off the main
    /// loop; deleting spends at most <see cref="ImageCacheSettings.TrimBudgetMilliseconds"/> per frame (at least
    /// one file). Only plain files directly inside the cache folder are touched. A failure ends the trim there.
    /// </summary>
    public IEnumerator<object?> DelectFileByTime()
    {
        var settings = Settings;
        var store = Files;
        // Listing and ordering thousands of files would stall a frame: both run off the main loop.
        var planning = Task.Run(() =>
        {
            var entries = store.List(CacheFolder);
            long sum = 0;
            foreach (var entry in entries) sum += entry.Size;
            var oldestFirst = sum < settings.TrimThresholdBytes
                ? []
                : entries.OrderBy(static e => e.LastAccessUtc).ThenBy(static e => e.Name, StringComparer.Ordinal).ToList();
            return (Count: entries.Count, Total: sum, Order: oldestFirst);
        });
        yield return Wait.Until(() => planning.IsCompleted);
        if (!planning.IsCompletedSuccessfully)
        {
            Logger.LogWarning("picture cache not trimmed: the folder could not be listed ({Reason})", planning.Exception?.GetBaseException().Message);
            yield break;
        }

        var (count, total, order) = planning.Result;
        if (total < settings.TrimThresholdBytes) yield break;

        // Whole bytes instead of fractional megabytes, so a folder exactly at the threshold is trimmed.
        var remaining = (long)Math.Ceiling(total * settings.TrimShare);
        var watch = Stopwatch.StartNew();
        var deleted = 0;
        long freed = 0;
        foreach (var entry in order)
        {
            if (remaining < 0) break;
            string? failure = null;
            try
            {
                store.Delete(entry.Name);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = e.Message;
            }
            if (failure != null)
            {
                Logger.LogWarning("picture cache trim stopped after {Deleted} files: {Reason}", deleted, failure);
                yield break;
            }
            remaining -= entry.Size;
            freed += entry.Size;
            deleted++;
            if (watch.Elapsed.TotalMilliseconds >= settings.TrimBudgetMilliseconds)
            {
                yield return null;
                watch.Restart();
            }
        }
        Logger.LogInformation("picture cache trimmed: {Deleted} of {Count} files, {Freed} of {Total} bytes", deleted, count, freed, total);
    }

    private bool TryAddress(string? url, out Uri address, out string hash)
    {
        address = null!;
        hash = "";
        if (string.IsNullOrEmpty(url))
        {
            Logger.LogWarning("picture asked for without an address");
            return false;
        }
        hash = CacheName(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed) || (parsed.Scheme != Uri.UriSchemeHttps && parsed.Scheme != Uri.UriSchemeHttp))
        {
            Logger.LogWarning("picture {Hash} refused: its address is not an absolute http(s) address", Short(hash));
            return false;
        }
        address = parsed;
        return true;
    }

    /// <summary>Joins the load of <paramref name="url"/> under way, or starts one.</summary>
    private Task<Texture?> Request(string url, Uri address, string hash, bool isCache)
    {
        var answer = new TaskCompletionSource<Texture?>();
        if (DownloadingQueu.TryGetValue(url, out var waiting))
        {
            waiting.Add(answer);
            return answer.Task;
        }
        DownloadingQueu[url] = [answer];
        var queue = MainQueue;
        var now = Now;
        var settings = Settings;
        var network = Fetcher;
        var store = Files;
        var token = lifetime.Token;
        _ = Task.Run(async () =>
        {
            PixelBuffer? picture = null;
            try
            {
                picture = await LoadFullAsync(address, hash, now, settings, network, store, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                // The service is going away.
            }
            catch (Exception e)
            {
                Logger.LogError(e, "picture {Hash} could not be loaded", Short(hash));
            }
            // Whatever happened, the waiting callers get an answer and the address is freed.
            queue.Enqueue(() => Complete(queue, url, hash, picture, isCache));
        });
        return answer.Task;
    }

    private void Complete(MainThreadQueue queue, string url, string hash, PixelBuffer? picture, bool isCache)
    {
        var texture = picture is null ? null : MakeTexture(Files, Settings, FullName(hash), hash, picture);
        if (isCache) Cache[url] = texture;
        ExecuteCallback(queue, url, texture);
    }

    /// <summary>Posts the answer to every caller waiting for <paramref name="url"/>, one action each, in call order; frees the address.</summary>
    private void ExecuteCallback(MainThreadQueue queue, string url, Texture? texture)
    {
        if (!DownloadingQueu.Remove(url, out var waiting)) return;
        foreach (var answer in waiting) queue.Enqueue(() => answer.SetResult(texture));
    }

    private async Task<PixelBuffer?> LoadFullAsync(Uri address, string hash, DateTime now, ImageCacheSettings settings,
        IHttpFetcher network, IDeviceFiles store, CancellationToken ct)
    {
        var name = FullName(hash);
        if (store.ReadAllBytes(name) is { } cached)
        {
            var (fromDisk, diskError) = await DecodeAsync(cached, settings, ct).ConfigureAwait(false);
            if (fromDisk != null)
            {
                TrySetLastAccess(store, name, now);
                return fromDisk;
            }
            // A file cut short or spoiled on disk would fail the same way every time: drop it and fetch again.
            Logger.LogWarning("cached picture {Hash} does not decode ({Error}); fetching it again", Short(hash), diskError);
            TryDelete(store, name);
        }

        var result = await FetchAsync(network, address, settings, ct).ConfigureAwait(false);
        if (!result.IsSuccess)
        {
            Logger.LogInformation("error request [{Hash}, {Error}]", Short(hash), result.ToString());
            return null;
        }
        var body = result.Bytes!;
        if (body.LongLength > settings.MaxBytes)
        {
            Logger.LogInformation("error request [{Hash}, {Error}]", Short(hash), FetchError.TooLarge);
            return null;
        }
        var (picture, error) = await DecodeAsync(body, settings, ct).ConfigureAwait(false);
        if (picture is null)
        {
            // Not filed: a body that does not decode now never will.
            Logger.LogInformation("picture {Hash} does not decode ({Error}); not kept", Short(hash), error);
            return null;
        }
        try
        {
            store.WriteAllBytes(name, body);
            TrySetLastAccess(store, name, now);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The picture is still shown; the next run fetches it again.
            Logger.LogWarning("picture {Hash} not filed: {Reason}", Short(hash), e.Message);
        }
        return picture;
    }

    private static async Task<FetchResult> FetchAsync(IHttpFetcher network, Uri address, ImageCacheSettings settings, CancellationToken ct)
    {
        var timeout = settings.FetchTimeout;
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
        limit.CancelAfter(timeout);
        try
        {
            // The fetcher keeps the limit itself; waiting with it here as well frees the address even when a fetcher does not.
            return await network.FetchAsync(address, settings.MaxBytes, timeout, limit.Token).WaitAsync(timeout, ct).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            return FetchResult.Failed(FetchError.Timeout, "the fetch did not end in time");
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            return FetchResult.Failed(FetchError.Cancelled);
        }
        catch (OperationCanceledException)
        {
            return FetchResult.Failed(FetchError.Timeout, "the fetch did not end in time");
        }
        catch (Exception e)
        {
            return FetchResult.Failed(FetchError.Network, e.GetType().Name);
        }
    }

    private async Task<(PixelBuffer? Picture, PictureError Error)> DecodeAsync(byte[] bytes, ImageCacheSettings settings, CancellationToken ct)
    {
        await decodeGate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            return PictureCodec.TryDecode(bytes, out var picture, out var error, settings.MaxSide, settings.MaxSide)
                ? (picture, PictureError.None)
                : (null, error);
        }
        finally
        {
            decodeGate.Release();
        }
    }

    /// <summary>The reduced picture from disk, or null when it is missing or does not decode (then it is deleted).</summary>
    private async Task<PixelBuffer?> ReadReducedAsync(IDeviceFiles store, ImageCacheSettings settings, string hash, DateTime now)
    {
        var name = ReducedName(hash);
        if (store.ReadAllBytes(name) is not { } bytes) return null;
        var (picture, error) = await DecodeAsync(bytes, settings, lifetime.Token).ConfigureAwait(false);
        if (picture is null)
        {
            Logger.LogWarning("reduced picture {Hash} does not decode ({Error}); making it again", Short(hash), error);
            TryDelete(store, name);
            return null;
        }
        if (!TrySetLastAccess(store, name, now)) Logger.LogWarning("reduced picture {Hash}: last access not set", Short(hash));
        return picture;
    }

    private async Task<bool> WriteReducedAsync(IDeviceFiles store, string hash, PixelBuffer full, DateTime now)
    {
        var name = ReducedName(hash);
        await decodeGate.WaitAsync(lifetime.Token).ConfigureAwait(false);
        byte[] jpeg;
        try
        {
            jpeg = PictureCodec.EncodeJpeg(PictureOps.ScaleToLongestSide(full, ReducedSize), ReducedQuality);
        }
        finally
        {
            decodeGate.Release();
        }
        try
        {
            store.WriteAllBytes(name, jpeg);
            TrySetLastAccess(store, name, now);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogWarning("reduced picture {Hash} not filed: {Reason}", Short(hash), e.Message);
            return false;
        }
    }

    /// <summary>Runs <paramref name="work"/> on the pool; its result (the default when it failed) comes back through the queue.</summary>
    private Task<T> InBackground<T>(Func<Task<T>> work)
    {
        var queue = MainQueue;
        var answer = new TaskCompletionSource<T>();
        Interlocked.Increment(ref working);
        _ = Task.Run(async () =>
        {
            T result = default!;
            try
            {
                result = await work().ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (lifetime.IsCancellationRequested)
            {
            }
            catch (Exception e)
            {
                Logger.LogError(e, "picture work failed");
            }
            queue.Enqueue(() =>
            {
                Interlocked.Decrement(ref working);
                answer.SetResult(result);
            });
        });
        return answer.Task;
    }

    /// <summary>
    /// A picture's texture, which may drop its pixels once they are on the graphics device: they are decoded
    /// again from its file in the cache when asked for (none when the file has gone meanwhile).
    /// </summary>
    private static Texture MakeTexture(IDeviceFiles store, ImageCacheSettings settings, string name, string hash, PixelBuffer picture) =>
        new("picture " + Short(hash), picture, () =>
            store.ReadAllBytes(name) is { } bytes && PictureCodec.TryDecode(bytes, out var again, out _, settings.MaxSide, settings.MaxSide) ? again : null);

    private static bool TrySetLastAccess(IDeviceFiles store, string name, DateTime now)
    {
        try
        {
            return store.SetLastAccessTime(name, now);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private void TryDelete(IDeviceFiles store, string name)
    {
        try
        {
            store.Delete(name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogWarning("cache file not deleted: {Reason}", e.Message);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        lifetime.Cancel();
        // The service owns what it keeps in memory; screens only borrowed it.
        foreach (var texture in Cache.Values) texture?.Dispose();
        Cache.Clear();
    }
}
