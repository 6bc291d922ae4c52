using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Cloud.Files;

/// <summary>An open blob ready to send.</summary>
internal sealed record DownloadSource(Stream Content, string ContentType, long Length);

/// <summary>
/// Serves GET /files/&lt;escaped segments&gt;?kind=media&amp;token=&lt;token&gt; on 127.0.0.1 only. The request target is
/// taken raw, split on "/" before unescaping, and every segment validated like a store path, so "..", "%2F" and
/// backslashes never name anything. Files are found through the store's index, never by a file-system path.
/// </summary>
internal sealed class DownloadServer : IAsyncDisposable
{
    public const string FilesPrefix = "/files/";
    private const int PortAttempts = 20;

    private readonly HttpListener listener;
    private readonly Func<FilePath, string, DownloadSource?> resolve;
    private readonly ILogger logger;
    private readonly Task loop;
    // how long closing waits for the accept loop and the downloads still running
    private static readonly TimeSpan StopWait = TimeSpan.FromSeconds(5);
    private readonly object gate = new();
    private readonly HashSet<Task> handlers = [];

    private DownloadServer(HttpListener listener, int port, Func<FilePath, string, DownloadSource?> resolve, ILogger logger)
    {
        this.listener = listener;
        this.resolve = resolve;
        this.logger = logger;
        Port = port;
        BaseAddress = new Uri($"http://127.0.0.1:{port}/");
        loop = Task.Run(AcceptLoopAsync);
    }

    public int Port { get; }

    public Uri BaseAddress { get; }

    /// <param name="port">0 for any free loopback port.</param>
    /// <param name="resolve">Gives the content for a path and token, or null when the token is not the current one.</param>
    public static DownloadServer Start(int port, Func<FilePath, string, DownloadSource?> resolve, ILogger logger)
    {
        if (port != 0) return new DownloadServer(Listen(port), port, resolve, logger);
        for (var attempt = 1; ; attempt++)
        {
            // HttpListener cannot take port 0, so ask the system for a free port and race for it.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var free = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            try
            {
                return new DownloadServer(Listen(free), free, resolve, logger);
            }
            catch (HttpListenerException) when (attempt < PortAttempts)
            {
                // Someone else took it between the probe and the bind.
            }
        }
    }

    private static HttpListener Listen(int port)
    {
        var l = new HttpListener { IgnoreWriteExceptions = true };
        l.Prefixes.Add($"http://127.0.0.1:{port}/");
        try
        {
            l.Start();
        }
        catch
        {
            l.Close();
            throw;
        }
        return l;
    }

    /// <summary>The store path and token of a request target, or null when it is not a well-formed download address.</summary>
    public static (FilePath Path, string Token)? ParseTarget(string? rawTarget)
    {
        if (rawTarget == null || !rawTarget.StartsWith(FilesPrefix, StringComparison.Ordinal)) return null;
        var q = rawTarget.IndexOf('?');
        if (q < 0) return null;
        var pathPart = rawTarget[FilesPrefix.Length..q];
        var query = rawTarget[(q + 1)..];
        string? kind = null, token = null;
        foreach (var pair in query.Split('&'))
        {
            var eq = pair.IndexOf('=');
            if (eq <= 0) return null;
            var name = pair[..eq];
            var value = Uri.UnescapeDataString(pair[(eq + 1)..]);
            switch (name)
            {
                case "kind" when kind == null: kind = value; break;
                case "token" when token == null: token = value; break;
                default: return null;
            }
        }
        if (kind != "media" || token == null || !FileStore.IsToken(token)) return null;
        var raw = pathPart.Split('/');
        var segments = new string[raw.Length];
        for (var i = 0; i < raw.Length; i++) segments[i] = Uri.UnescapeDataString(raw[i]);
        try
        {
            return (FilePath.FromSegments(segments), token);
        }
        catch (FileStoreException)
        {
            return null;
        }
    }

    private async Task AcceptLoopAsync()
    {
        while (true)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            var handler = Task.Run(() => HandleAsync(context));
            lock (gate) handlers.Add(handler);
            _ = handler.ContinueWith(t =>
            {
                lock (gate) handlers.Remove(t);
            }, TaskScheduler.Default);
        }
    }

    private async Task HandleAsync(HttpListenerContext context)
    {
        var response = context.Response;
        try
        {
            if (context.Request.HttpMethod != "GET")
            {
                response.AddHeader("Allow", "GET");
                Empty(response, 405);
                return;
            }
            var target = ParseTarget(context.Request.RawUrl);
            DownloadSource? source;
            try
            {
                source = target == null ? null : resolve(target.Value.Path, target.Value.Token);
            }
            catch (Exception e)
            {
                logger.LogError(e, "download of a stored file failed");
                Empty(response, 500);
                return;
            }
            if (source == null)
            {
                Empty(response, 404);
                return;
            }
            await using (source.Content.ConfigureAwait(false))
            {
                response.StatusCode = 200;
                response.ContentType = source.ContentType;
                response.ContentLength64 = source.Length;
                response.AddHeader("X-Content-Type-Options", "nosniff");
                // The token changes with every put, so one address always means the same bytes.
                response.AddHeader("Cache-Control", "private, max-age=31536000, immutable");
                await source.Content.CopyToAsync(response.OutputStream).ConfigureAwait(false);
            }
            response.Close();
        }
        catch (Exception e)
        {
            logger.LogDebug(e, "a download connection ended early");
            try
            {
                response.Abort();
            }
            catch (Exception)
            {
                // The connection is gone either way.
            }
        }
    }

    private static void Empty(HttpListenerResponse response, int status)
    {
        response.StatusCode = status;
        response.ContentLength64 = 0;
        response.Close();
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            listener.Stop();
        }
        catch (ObjectDisposedException)
        {
        }
        try
        {
            listener.Close();
        }
        catch (HttpListenerException)
        {
            // Stop has let the port go already; closing looks the port up again and fails when another
            // process has taken it since. Nothing of ours is left to release.
        }
        // A stalled client must not hold the store open for ever, and neither may the accept loop: a context
        // asked for in the moment the listener closes can be left unanswered by it, and the loop with it.
        var given = Task.Delay(StopWait);
        await Task.WhenAny(loop, given).ConfigureAwait(false);
        Task[] running;
        lock (gate) running = [.. handlers];
        await Task.WhenAny(Task.WhenAll(running), given).ConfigureAwait(false);
    }
}
