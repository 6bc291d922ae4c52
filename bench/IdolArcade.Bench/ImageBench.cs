/*
 * Times the picture cache by driving a real scene and image service frame by frame against a small
 * HTTP server in the same process. The addresses fetched in the miss pass are asked for again in
 * the hit pass, so the order of the two matters, and the server's request count proves that the
 * second pass stayed off the network. Decoding, resizing and encoding are then timed alone, and
 * the trim runs on folders of its own. Time, Format and Photo also serve the photo benchmark.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using IdolArcade.Images;
using IdolArcade.Platform.Device;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Imaging;
using IdolArcade.Platform.Net;
using IdolArcade.Platform.Scene;

namespace IdolArcade.Bench;

/// <summary>
/// The picture cache on a real disk and a loopback server: a cached picture to texture, a picture fetched
/// and filed, the 1024 → 128 reduction, and the start-up trim over 2,000 files. Frames are run back to
/// back, so the times are what a player waits beyond the frame the request was made in.
/// </summary>
internal static class ImageBench
{
    private const int Side = 1024;

    public static int Run(string[] args)
    {
        var quick = args.Contains("--quick");
        var requests = quick ? 40 : 300;
        var folder = Directory.CreateTempSubdirectory("idolarcade-imagebench-").FullName;
        try
        {
            var photo = Photo(Side, Side * 3 / 4);
            var jpeg = PictureCodec.EncodeJpeg(photo, 85);
            Console.WriteLine($"picture: {photo.Width}x{photo.Height} JPEG, {jpeg.Length / 1024.0:F0} KiB");

            using var server = new Server(jpeg);
            using var fetcher = new HttpFetcher();
            var (scene, service) = NewService(folder, fetcher);

            // warm-up: JIT, the thread pool, the connection
            for (var i = 0; i < 10; i++) Request(scene, service, server.Url("warm", i));

            // a miss: fetched from loopback, decoded, filed atomically
            var miss = new List<double>();
            for (var i = 0; i < requests; i++)
            {
                miss.Add(Request(scene, service, server.Url("miss", i)));
            }
            Report("miss through loopback HTTP to texture", miss);

            // a hit: the same addresses again, now read from their files
            var hit = new List<double>();
            // Taken after the miss pass; any request that reaches the server during the hit pass
            // raises the count and stops the benchmark.
            var hitsBefore = server.Hits;
            for (var i = 0; i < requests; i++)
            {
                hit.Add(Request(scene, service, server.Url("miss", i)));
            }
            if (server.Hits != hitsBefore) throw new InvalidOperationException("a cache hit went to the network");
            Report("disk-cache hit to texture", hit);

            var decode = Time(requests, () => PictureCodec.Decode(jpeg));
            Console.WriteLine($"  of which decoding alone (off the main loop): {Format(decode)}");

            var resize = Time(quick ? 50 : 500, () => PictureOps.ScaleToLongestSide(photo, 128));
            var small = PictureOps.ScaleToLongestSide(photo, 128);
            var encode = Time(quick ? 50 : 500, () => PictureCodec.EncodeJpeg(small, 75));
            Console.WriteLine($"resize {photo.Width}x{photo.Height} -> {small.Width}x{small.Height} (bilinear): {Format(resize)}");
            Console.WriteLine($"encode the 128 copy as JPEG q75: {Format(encode)}");

            // the first trim of a process pays for compiling its code inside its frames
            Trim(folder, "cold", share: null);
            // The label and share together name the folder (trim-cold0, trim-warm0, trim-warm1),
            // so each trim starts from its own full set of files.
            Trim(folder, "warm", share: null);
            Trim(folder, "warm", share: 1.0);
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Builds a fresh scene with the service as a component in it, so the service's main-loop work
    /// advances only when the caller runs that scene's frames.
    /// </summary>
    private static (UiScene, ImageService) NewService(string folder, IHttpFetcher fetcher)
    {
        var scene = new UiScene(new Vector2(540, 960));
        var service = scene.Root.CreateChild("Managers").AddComponent(new ImageService(fetcher, new DeviceFiles(folder)));
        return (scene, service);
    }

    /// <summary>One request from the call to its answer, running frames back to back meanwhile.</summary>
    private static double Request(UiScene scene, ImageService service, string url)
    {
        var watch = Stopwatch.StartNew();
        var asked = service.GetTexture(url, isCache: false);
        while (!asked.IsCompleted)
        {
            scene.RunFrame(1f / 30);
            // Gives up the processor only when no main-thread work is queued; otherwise the next
            // frame runs at once, and the loop adds no waiting of its own to the time.
            if (!asked.IsCompleted && scene.MainThread.PendingCount == 0) Thread.Yield();
        }
        // The task is complete here, so Result doesn't block; a failed request throws, and a null
        // answer is turned into an exception so that it can't pass as a fast time.
        var answer = asked.Result;
        watch.Stop();
        if (answer is null) throw new InvalidOperationException("a picture did not load");
        return watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>2,000 cache files (60 MB, sparse) trimmed as at start-up; the main-loop time each frame spends on it.</summary>
    private static void Trim(string folder, string label, double? share)
    {
        var files = new DeviceFiles(Path.Combine(folder, "trim-" + label + (share ?? 0).ToString(CultureInfo.InvariantCulture)));
        var cache = Path.Combine(files.Root, ImageService.CacheFolder);
        Directory.CreateDirectory(cache);
        var start = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        for (var i = 0; i < 2_000; i++)
        {
            // The name comes from the service's own naming, so the files look like pictures it
            // filed itself.
            var path = Path.Combine(cache, ImageService.CacheName("http://bench/" + i) + ImageService.DotJpg);
            // Setting the length gives each file its size without writing 30,000 bytes; 2,000 of
            // them make the 60 MB.
            using (var f = File.Create(path)) f.SetLength(30_000);
            // 7919 shares no factor with 2,000, so each file gets a different second from 0 to
            // 1,999, in an order unlike that of creation: i = 1 gives 1,919 and i = 2 gives 1,838.
            File.SetLastAccessTimeUtc(path, start.AddSeconds((i * 7919) % 2_000));
        }
        var (scene, service) = NewService(files.Root, new FakeHttpFetcher());
        // A null share leaves the service's own setting in force; it has to be replaced before the
        // task starts.
        if (share is { } s) service.Settings = service.Settings with { TrimShare = s };
        var task = service.StartTask(service.DelectFileByTime());
        var frameTimes = new List<double>();
        var deletingFrames = 0;
        var mostPerFrame = 0;
        var before = 2_000;
        var total = Stopwatch.StartNew();
        while (task.IsRunning)
        {
            var frame = Stopwatch.StartNew();
            scene.RunFrame(1f / 30);
            // Read before the files are counted, so listing the directory weighs on the total wall
            // time but not on the frame's.
            frameTimes.Add(frame.Elapsed.TotalMilliseconds);
            var now = Directory.GetFiles(cache).Length;
            // The drop since the last count is what was deleted around this frame; frames without
            // a drop only add to the number of frames.
            if (now < before)
            {
                deletingFrames++;
                mostPerFrame = Math.Max(mostPerFrame, before - now);
            }
            before = now;
        }
        total.Stop();
        // After the loop, before holds the last count, the files that survived.
        var deleted = 2_000 - before;
        Console.WriteLine($"trim ({label}) of 2,000 files (60 MB), deleting {(share is null ? "a tenth" : "all")}: {deleted} deleted over {deletingFrames} frames " +
                          $"(at most {mostPerFrame} a frame), {frameTimes.Count} frames from start to end; longest frame {frameTimes.Max():F2} ms " +
                          $"(budget {service.Settings.TrimBudgetMilliseconds} ms); wall time incl. counting {total.Elapsed.TotalMilliseconds:F0} ms");
    }

    /// <summary>
    /// Runs the action once unmeasured, so first-call costs stay out of the list, then returns one
    /// time in milliseconds per run, in run order.
    /// </summary>
    internal static List<double> Time(int runs, Action action)
    {
        action();
        var list = new List<double>(runs);
        for (var i = 0; i < runs; i++)
        {
            var w = Stopwatch.StartNew();
            action();
            list.Add(w.Elapsed.TotalMilliseconds);
        }
        return list;
    }

    // Frames here run back to back; at 30 frames a second the answer lands this many frames after the request.
    private static void Report(string what, List<double> ms) =>
        Console.WriteLine($"{what}: {Format(ms)}; at 30 fps the answer comes {Math.Ceiling(Median(ms) / (1000.0 / 30)):F0} frame(s) later (median)");

    /// <summary>
    /// The p95 is taken by rank from a sorted copy: 300 values give index 284 and 5 values give
    /// index 3. At least two values are needed, since a single one would give index −1.
    /// </summary>
    internal static string Format(List<double> ms)
    {
        var sorted = ms.Order().ToList();
        return $"mean {ms.Average():F2} ms, median {Median(sorted):F2} ms, p95 {sorted[(int)(sorted.Count * 0.95) - 1]:F2} ms (n={ms.Count})";
    }

    /// <summary>
    /// Sorts a copy, so the caller's order is kept. For an even count it takes the upper of the two
    /// middle values: index 20 of 40.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>A photo-like picture: gradients with fine detail, so JPEG sizes are realistic.</summary>
    internal static PixelBuffer Photo(int w, int h)
    {
        var p = new PixelBuffer(w, h);
        // The fixed seed makes the same picture for the same size within a run, so repeated passes
        // work on equal input.
        var rng = new Random(7);
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var i = (y * w + x) * 4;
            // One value from 0 to 23, shifted to −12..11, is added to all three colours, so the
            // grain changes brightness rather than hue.
            var n = rng.Next(24);
            p.Pixels[i] = (byte)Math.Clamp(x * 255 / w + n - 12, 0, 255);
            p.Pixels[i + 1] = (byte)Math.Clamp(y * 255 / h + n - 12, 0, 255);
            // The wave swings 60 around 128, so with the grain this channel stays within 56 to
            // 199, while the two gradients do reach the clamp at their edges.
            p.Pixels[i + 2] = (byte)Math.Clamp(128 + (int)(60 * Math.Sin((x + y) / 23.0)) + n - 12, 0, 255);
            p.Pixels[i + 3] = 255;
        }
        return p;
    }

    /// <summary>Serves the one picture at every path on 127.0.0.1.</summary>
    private sealed class Server : IDisposable
    {
        private readonly HttpListener listener = new() { IgnoreWriteExceptions = true };
        private readonly byte[] body;
        private int hits;

        public Server(byte[] body)
        {
            this.body = body;
            // HttpListener needs a definite port in its prefix, so a socket bound to port 0
            // obtains a free one from the system and is closed before the listener takes it.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            Port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            listener.Start();
            _ = Task.Run(LoopAsync);
        }

        public int Port { get; }
        /// <summary>
        /// Written by the accept loop and read by the benchmark's thread, hence the volatile read
        /// against the interlocked increment.
        /// </summary>
        public int Hits => Volatile.Read(ref hits);

        /// <summary>
        /// The kind and index make each address distinct, and with it each cache entry, though the
        /// body served is the same.
        /// </summary>
        public string Url(string kind, int i) => $"http://127.0.0.1:{Port}/files/{kind}/{i}.jpg?kind=media&token=bench{i}";

        private async Task LoopAsync()
        {
            while (true)
            {
                HttpListenerContext c;
                try
                {
                    c = await listener.GetContextAsync();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    // Closing the listener makes the pending wait throw, which is how the loop
                    // ends.
                    return;
                }
                // Counted before the answer is sent, so a client that has its picture is already
                // in the count.
                Interlocked.Increment(ref hits);
                // Answered on a task of its own, so a slow client doesn't hold up the next accept.
                _ = Task.Run(async () =>
                {
                    try
                    {
                        c.Response.ContentType = "image/jpeg";
                        c.Response.ContentLength64 = body.Length;
                        await c.Response.OutputStream.WriteAsync(body);
                        c.Response.Close();
                    }
                    catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
                    {
                    }
                });
            }
        }

        public void Dispose() => listener.Close();
    }
}
