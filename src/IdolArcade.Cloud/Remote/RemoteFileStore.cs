/*
 * Carries file operations to a server over HTTP. Every operation parses its path locally first,
 * then goes through Send, which adds the access token, makes the request and turns a refusal or a
 * lost connection into a FileStoreException. Send returns only successful responses, and the
 * calling method owns and disposes them. JSON answers go through Read, which reports unreadable
 * ones the same way. One HttpClient serves the whole store until it is disposed.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using IdolArcade.Cloud.Files;

namespace IdolArcade.Cloud.Remote;

/// <summary>The game's file store on a server: the same calls, paths and errors as the embedded one.</summary>
public sealed class RemoteFileStore : IFileStore
{
    private readonly HttpClient http;
    private readonly RemoteAuth auth;

    public RemoteFileStore(Uri server, RemoteAuth auth, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(server);
        this.auth = auth ?? throw new ArgumentNullException(nameof(auth));
        // A handler passed in belongs to the client from here on: disposing the store disposes it
        // too.
        http = handler == null ? new HttpClient() : new HttpClient(handler);
        // Request targets are relative, so the trailing slash matters: a base path of /api/ gives
        // /api/file, while /api gives /file.
        http.BaseAddress = server;
        http.Timeout = TimeSpan.FromSeconds(60);
        BaseAddress = server;
    }

    public Uri BaseAddress { get; }

    public async Task PutAsync(CloudCaller caller, string path, byte[] bytes, string contentType)
    {
        ArgumentNullException.ThrowIfNull(caller);
        ArgumentNullException.ThrowIfNull(bytes);
        // Checked here too, so a bad path or type costs no upload.
        var p = FilePath.Parse(path);
        MediaTypes.Check(contentType, p, bytes);
        using var content = new ByteArrayContent(bytes);
        // The body is labelled as plain bytes; the file's own type travels in the query's type
        // value.
        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        // Escaping keeps a character such as & or # in the path from ending the query value. The
        // response is only disposed: Send has already thrown if the server refused.
        using var r = await Send(HttpMethod.Put, $"file?path={Uri.EscapeDataString(p.Text)}&type={Uri.EscapeDataString(contentType)}", content).ConfigureAwait(false);
    }

    public async Task<IReadOnlyList<Uri>> PutManyAsync(CloudCaller caller, IReadOnlyList<FileUpload> uploads)
    {
        ArgumentNullException.ThrowIfNull(uploads);
        // One request per file: a refused file stops the rest, but those before it stay written.
        var urls = new List<Uri>(uploads.Count);
        foreach (var u in uploads)
        {
            // Each file is written before its address is asked for, so a failed lookup also stops
            // the loop with that file stored. The addresses keep the order of the uploads.
            await PutAsync(caller, u.Path, u.Bytes, u.ContentType).ConfigureAwait(false);
            urls.Add(await GetDownloadUrlAsync(caller, u.Path).ConfigureAwait(false));
        }
        return urls;
    }

    public async Task<Uri> GetDownloadUrlAsync(CloudCaller caller, string path)
    {
        ArgumentNullException.ThrowIfNull(caller);
        var p = FilePath.Parse(path);
        using var r = await Send(HttpMethod.Get, $"file/url?path={Uri.EscapeDataString(p.Text)}", null).ConfigureAwait(false);
        var reply = await Read<UrlReply>(r).ConfigureAwait(false);
        // A null answer, a missing address or one that is not absolute becomes a Storage error, so
        // callers never receive null.
        return Uri.TryCreate(reply?.Url, UriKind.Absolute, out var u) ? u : throw new FileStoreException(FileStoreErrorKind.Storage, "the server answered no address");
    }

    public async Task<byte[]> GetBytesAsync(CloudCaller caller, string path, long maxBytes)
    {
        ArgumentNullException.ThrowIfNull(caller);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        var p = FilePath.Parse(path);
        using var r = await Send(HttpMethod.Get, $"file/bytes?path={Uri.EscapeDataString(p.Text)}&max={maxBytes}", null).ConfigureAwait(false);
        // The limit is sent as max and checked again on the answer: exactly maxBytes passes, one
        // byte more is TooLarge, and with 0 only an empty file gets through.
        if (r.Content.Headers.ContentLength > maxBytes) throw new FileStoreException(FileStoreErrorKind.TooLarge, $"file '{p.Text}' is longer than {maxBytes} bytes");
        return await r.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
    }

    public async Task DeleteAsync(CloudCaller caller, string path)
    {
        ArgumentNullException.ThrowIfNull(caller);
        var p = FilePath.Parse(path);
        using var r = await Send(HttpMethod.Delete, $"file?path={Uri.EscapeDataString(p.Text)}", null).ConfigureAwait(false);
    }

    private sealed record UrlReply(string? Url);
    private sealed record ErrorReply(string? Error, string? Message);

    private async Task<HttpResponseMessage> Send(HttpMethod method, string target, HttpContent? content)
    {
        // Gives control back to the caller before the token lookup and the request begin; the
        // argument checks made before Send still run at once.
        await Task.Yield();
        string? token;
        try
        {
            token = await auth.AccessTokenAsync().ConfigureAwait(false);
        }
        catch (Accounts.AuthException e)
        {
            throw new FileStoreException(FileStoreErrorKind.Storage, $"no access to the server: {e.Message}", e);
        }
        // Disposing the request disposes its content as well, so a content object serves one Send
        // and cannot be sent again.
        using var request = new HttpRequestMessage(method, target) { Content = content };
        // Without a token the request goes out with no Authorization header, and the server
        // decides.
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        HttpResponseMessage r;
        try
        {
            r = await http.SendAsync(request).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // HttpClient reports its timeout as TaskCanceledException, so a call running past 60
            // seconds ends here just like a refused connection.
            throw new FileStoreException(FileStoreErrorKind.Storage, $"the server cannot be reached: {e.Message}", e);
        }
        if (r.IsSuccessStatusCode) return r;
        using (r)
        {
            ErrorReply? error = null;
            try
            {
                // An error body that is not JSON leaves error null, and the status code alone then
                // decides the kind and message below.
                error = await r.Content.ReadFromJsonAsync<ErrorReply>(RemoteJson.Options).ConfigureAwait(false);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException)
            {
            }
            // The server's own kind wins when its name parses, so TooLarge stays TooLarge whatever
            // the status. Otherwise 404 gives NotFound and anything else, such as 503, gives
            // Storage.
            var kind = Enum.TryParse<FileStoreErrorKind>(error?.Error, out var k) ? k : (int)r.StatusCode == 404 ? FileStoreErrorKind.NotFound : FileStoreErrorKind.Storage;
            throw new FileStoreException(kind, error?.Message ?? $"the server answered {(int)r.StatusCode}");
        }
    }

    private static async Task<T?> Read<T>(HttpResponseMessage r)
    {
        try
        {
            return await r.Content.ReadFromJsonAsync<T>(RemoteJson.Options).ConfigureAwait(false);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            throw new FileStoreException(FileStoreErrorKind.Storage, $"the server's answer could not be read: {e.Message}", e);
        }
    }

    public ValueTask DisposeAsync()
    {
        http.Dispose();
        return ValueTask.CompletedTask;
    }

    public void Dispose() => http.Dispose();
}
