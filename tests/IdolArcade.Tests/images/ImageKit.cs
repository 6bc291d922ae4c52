/*
 * Sets up the picture tests: a headless game whose image service talks to a fake network, boxes
 * that capture asynchronous answers, makers of solid test pictures, and a real loopback HTTP
 * server. A test scripts the fake network, calls a request method to get a box, then steps frames
 * through Await until the box is filled, since the game loop advances when it is stepped. The
 * server works apart from the fixture and serves its routes on background tasks until it is
 * disposed.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using IdolArcade.Images;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Imaging;
using IdolArcade.Platform.Net;
using IdolArcade.Tests.Support;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Tests.Images;

/// <summary>The real game headless with its picture service on a fake network, and the answers it gave.</summary>
public sealed class ImageFixture : IDisposable
{
    /// <summary>
    /// The order matters: the service is read from its static Instance after the game has been
    /// built, and the fake network goes in before a test can request anything. Net and Log are
    /// ready here because property initialisers run before the constructor body. Null settings
    /// leave the service's own in place.
    /// </summary>
    public ImageFixture(ImageCacheSettings? settings = null, string? dataFolder = null)
    {
        Game = new GameFixture(dataFolder: dataFolder);
        Service = ImageService.Instance!;
        Game.Pictures.Inner = Net;
        Game.Notices.Listen(nameof(ImageService), Log);
        if (settings != null) Service.Settings = settings;
    }

    public GameFixture Game { get; }
    public ImageService Service { get; }
    public FakeHttpFetcher Net { get; } = new();
    public ListLogger Log { get; } = new();
    public string CacheFolder => Path.Combine(Game.DataFolder, ImageService.CacheFolder);

    /// <summary>Asks for a picture; the answer lands in the returned box.</summary>
    public Answer<Texture?> Get(string url, bool isCache)
    {
        var box = new Answer<Texture?>();
        // If the task faults, reading its Result throws inside the continuation and the box stays
        // empty, so the error shows up as Await running out of frames.
        Answer(Service.GetTexture(url, isCache), box);
        return box;
    }

    /// <summary>
    /// Asks for the reduced copy; like Get, it returns at once and the box fills as frames are
    /// stepped.
    /// </summary>
    public Answer<Texture?> GetResized(string url)
    {
        var box = new Answer<Texture?>();
        Answer(Service.GetResizedTexture(url), box);
        return box;
    }

    /// <summary>
    /// The boxed bool tells whether the reduced copy could be made; no texture is handed back.
    /// </summary>
    public Answer<bool> Resize(string url)
    {
        var box = new Answer<bool>();
        Answer(Service.DownloadAndResize(url), box);
        return box;
    }

    /// <summary>Puts the task's result in the box where it completes (on the main loop), as a caller that awaits it sees it.</summary>
    private static void Answer<T>(Task<T> task, Answer<T> box) =>
        task.ContinueWith(t => box.Set(t.Result), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    /// <summary>Steps frames until every box has its answer (background work gets real time to finish).</summary>
    public void Await(params IAnswer[] answers) =>
        Assert.True(Game.StepUntil(() => answers.All(a => a.HasValue), maxFrames: 20_000), "a picture request was never answered");

    /// <summary>Runs the start-up trim to its end; the frames it took.</summary>
    public int Trim()
    {
        // The trim is a routine that the service advances as frames are stepped, so the frame
        // counter is read right after starting it and the difference is its length in frames.
        var task = Service.StartTask(Service.DelectFileByTime());
        var start = Game.App.Scene.Clock.FrameCount;
        Assert.True(Game.StepUntil(() => !task.IsRunning, maxFrames: 100_000), "the trim did not end");
        return (int)(Game.App.Scene.Clock.FrameCount - start);
    }

    /// <summary>
    /// Bare names from the top level of the folder, in ordinal order so that comparisons don't
    /// depend on how the file system lists them. Subfolders are not searched, and a folder that
    /// doesn't exist yet counts as empty.
    /// </summary>
    public string[] CacheFiles() =>
        Directory.Exists(CacheFolder) ? Directory.GetFiles(CacheFolder).Select(p => Path.GetFileName(p)).Order(StringComparer.Ordinal).ToArray() : [];

    public void Dispose() => Game.Dispose();
}

/// <summary>
/// Lets Await wait on boxes of different answer types together.
/// </summary>
public interface IAnswer
{
    bool HasValue { get; }
}

/// <summary>One callback's answer, and whether it came from inside the call.</summary>
public sealed class Answer<T> : IAnswer
{
    public bool HasValue { get; private set; }
    public T Value { get; private set; } = default!;
    public int Calls { get; private set; }

    public void Set(T value)
    {
        // The value is stored before the flag, so code that sees HasValue finds the answer already
        // there. A second call overwrites the value and shows in Calls.
        Value = value;
        HasValue = true;
        Calls++;
    }
}

/// <summary>Solid pictures in a given colour, encoded the way servers send them.</summary>
public static class Pictures
{
    public static PixelBuffer Solid(int width, int height, Color color)
    {
        var p = new PixelBuffer(width, height);
        // Four bytes per pixel in the order red, green, blue, alpha, so a 2x1 picture fills
        // offsets 0 to 7.
        for (var i = 0; i < p.Pixels.Length; i += 4)
        {
            p.Pixels[i] = color.R;
            p.Pixels[i + 1] = color.G;
            p.Pixels[i + 2] = color.B;
            p.Pixels[i + 3] = color.A;
        }
        return p;
    }

    public static byte[] Png(int width, int height, Color color) => PictureCodec.EncodePng(Solid(width, height, color));

    public static byte[] Jpeg(int width, int height, Color color) => PictureCodec.EncodeJpeg(Solid(width, height, color), 90);

    /// <summary>The colour at the picture's centre, within JPEG's error.</summary>
    public static bool IsAbout(Texture? texture, Color color)
    {
        // A missing texture, or one whose Pixels are null, counts as a mismatch and doesn't throw.
        if (texture?.Pixels is not { } p) return false;
        var c = p[p.Width / 2, p.Height / 2];
        // Each channel may be off by 8, so 240 matches 232 to 248. Alpha is not compared.
        return Math.Abs(c.R - color.R) <= 8 && Math.Abs(c.G - color.G) <= 8 && Math.Abs(c.B - color.B) <= 8;
    }
}

/// <summary>Keeps every formatted log line, from any thread.</summary>
public sealed class ListLogger : ILogger
{
    private readonly ConcurrentQueue<string> lines = new();

    /// <summary>
    /// A snapshot: lines logged later don't appear in a list already taken.
    /// </summary>
    public IReadOnlyList<string> Lines => lines.ToArray();

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        lines.Enqueue(formatter(state, exception) + (exception is null ? "" : " " + exception));
}

/// <summary>
/// A loopback HTTP server for the real fetcher. Routes answer by path; "/hang" never answers until the
/// server is disposed.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener listener;
    private readonly Dictionary<string, Func<HttpListenerContext, Task>> routes;
    private readonly CancellationTokenSource stop = new();

    public LoopbackServer(Dictionary<string, Func<HttpListenerContext, Task>> routes)
    {
        this.routes = routes;
        (listener, Port) = Listen();
        // Started last, because the loop uses the listener and the routes as soon as it runs.
        _ = Task.Run(LoopAsync);
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";
    public int Hits => hits;
    /// <summary>
    /// Raised with Interlocked on the accept loop while tests read it from another thread.
    /// </summary>
    private int hits;

    /// <summary>
    /// A route that waits on this token is released when the server is disposed.
    /// </summary>
    public CancellationToken Stopping => stop.Token;

    public static async Task Send(HttpListenerContext c, byte[] body, string type = "image/png", bool announceLength = true)
    {
        c.Response.ContentType = type;
        // With the length announced, a client can judge the size from the header; chunked sending
        // makes it find out while reading.
        if (announceLength) c.Response.ContentLength64 = body.Length;
        else c.Response.SendChunked = true;
        await c.Response.OutputStream.WriteAsync(body);
        c.Response.Close();
    }

    private async Task LoopAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                // Closing the listener makes this pending wait throw, which is how the loop ends
                // on Dispose.
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            Interlocked.Increment(ref hits);
            // Each request runs on its own task, so a route that never answers doesn't keep the
            // loop from accepting others.
            _ = Task.Run(async () =>
            {
                try
                {
                    if (routes.TryGetValue(context.Request.Url!.AbsolutePath, out var route)) await route(context);
                    else
                    {
                        context.Response.StatusCode = 404;
                        context.Response.Close();
                    }
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException or IOException or OperationCanceledException)
                {
                    // The client went away or the server is stopping.
                }
            });
        }
    }

    private static (HttpListener, int) Listen()
    {
        for (var attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            // Port 0 lets the system pick a free port. It has to be read before the probe stops,
            // as the endpoint is gone afterwards.
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var l = new HttpListener { IgnoreWriteExceptions = true };
            l.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                // Another process can take the port between the probe's stop and this start. A
                // fresh port is then tried; attempts 0 to 19 are caught, and a failure on the 21st
                // try reaches the caller.
                l.Start();
                return (l, port);
            }
            catch (HttpListenerException) when (attempt < 20)
            {
                l.Close();
            }
        }
    }

    public void Dispose()
    {
        // Cancelling first lets waiting routes stop and has the loop's condition false before the
        // closed listener wakes it.
        stop.Cancel();
        listener.Close();
    }
}
