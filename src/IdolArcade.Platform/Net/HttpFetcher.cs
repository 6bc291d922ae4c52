/*
 * Downloads one body into memory under a byte limit and a time limit, reporting refused addresses,
 * error statuses, timeouts and connection trouble as a FetchResult, while invalid arguments throw.
 * FetchAsync sends one request per redirect hop until an answer is final, then ReadLimitedAsync
 * streams that answer's body. A single linked token carries the caller's cancellation and the time
 * limit through the hops and the body read. Fetches share one HttpClient, which lives until
 * Dispose.
 */
using System.Net;

namespace IdolArcade.Platform.Net;

/// <summary>
/// <see cref="IHttpFetcher"/> on <see cref="HttpClient"/>. Only http and https; redirects are followed by
/// hand so that each hop is checked (http(s) only, never from https down to http, at most
/// <see cref="MaxRedirects"/>). The body is streamed and reading stops one byte past the limit.
/// </summary>
public sealed class HttpFetcher : IHttpFetcher, IDisposable
{
    public const int MaxRedirects = 5;
    private const int ChunkBytes = 64 * 1024;

    private readonly HttpClient client;

    /// <summary>
    /// Pooled connections are replaced after two minutes, so a long-lived fetcher notices DNS
    /// changes. With cookies off, one answer cannot influence later requests.
    /// </summary>
    public HttpFetcher() : this(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        // A compressed body could unpack far past the limit; pictures are not worth compressing anyway.
        AutomaticDecompression = DecompressionMethods.None,
        MaxConnectionsPerServer = 8,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        UseCookies = false,
    })
    {
    }

    /// <param name="handler">Must not follow redirects itself; this class checks each hop.</param>
    public HttpFetcher(HttpMessageHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        // The client's own timeout (100 seconds by default) would cut off longer limits, so each
        // fetch keeps its own clock. The client owns the handler and disposes it too.
        client = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public async Task<FetchResult> FetchAsync(Uri address, long maxBytes, TimeSpan timeout, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        // InfiniteTimeSpan is -1 ms, so it needs its own exemption; CancelAfter takes it as no
        // limit.
        if (timeout <= TimeSpan.Zero && timeout != Timeout.InfiniteTimeSpan) throw new ArgumentOutOfRangeException(nameof(timeout), "the time limit must be positive");
        if (!IsHttp(address)) return FetchResult.Failed(FetchError.BadAddress, "only absolute http and https addresses are fetched");
        if (ct.IsCancellationRequested) return FetchResult.Failed(FetchError.Cancelled);

        using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
        // The clock starts once, before the first hop, so redirects do not earn extra time.
        limit.CancelAfter(timeout);
        try
        {
            var current = address;
            for (var hop = 0; ; hop++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, current);
                // Returns once the headers are in; the default would buffer the whole body before
                // any size check could run.
                using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
                var status = (int)response.StatusCode;
                if (IsRedirect(response.StatusCode))
                {
                    // Hops count from 0: five redirects are followed, making six requests at most,
                    // and a redirect in the sixth answer fails.
                    if (hop >= MaxRedirects) return FetchResult.Failed(FetchError.Http, FormattableString.Invariant($"more than {MaxRedirects} redirects"), status);
                    // A relative Location resolves against the current hop, not the first address:
                    // "c" from /a/b gives /a/c.
                    var next = response.Headers.Location is { } location ? (location.IsAbsoluteUri ? location : new Uri(current, location)) : null;
                    if (next is null) return FetchResult.Failed(FetchError.Http, "a redirect without a location", status);
                    if (!IsHttp(next)) return FetchResult.Failed(FetchError.BadAddress, "a redirect to an address that is not http(s)", status);
                    if (current.Scheme == Uri.UriSchemeHttps && next.Scheme != Uri.UriSchemeHttps)
                        return FetchResult.Failed(FetchError.BadAddress, "a redirect from https down to http", status);
                    current = next;
                    continue;
                }
                if (!response.IsSuccessStatusCode) return FetchResult.Failed(FetchError.Http, statusCode: status);
                // Refuses early without reading the body. A chunked answer announces no length, so
                // ReadLimitedAsync counts the bytes as well.
                if (response.Content.Headers.ContentLength is { } announced && announced > maxBytes)
                    return FetchResult.Failed(FetchError.TooLarge, FormattableString.Invariant($"{announced} bytes announced, at most {maxBytes} taken"), status);
                var body = await ReadLimitedAsync(response.Content, maxBytes, limit.Token).ConfigureAwait(false);
                return body is null
                    ? FetchResult.Failed(FetchError.TooLarge, FormattableString.Invariant($"more than {maxBytes} bytes"), status)
                    : FetchResult.Ok(body, status);
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            // Must be tested before the timeout: the caller's cancellation also cancels the linked
            // source, and would otherwise be reported as Timeout.
            return FetchResult.Failed(FetchError.Cancelled);
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            return FetchResult.Failed(FetchError.Timeout, FormattableString.Invariant($"no whole answer within {timeout.TotalSeconds:0.###} s"));
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
        {
            // Messages of these name at most the host and port, never the path or query.
            return FetchResult.Failed(FetchError.Network, e.GetType().Name + ": " + e.Message);
        }
    }

    /// <summary>The body, or null when it runs past <paramref name="maxBytes"/>.</summary>
    private static async Task<byte[]?> ReadLimitedAsync(HttpContent content, long maxBytes, CancellationToken ct)
    {
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        var announced = content.Headers.ContentLength;
        // The extra byte lets an overrun show. With a limit of 100000 and no announced length, the
        // buffer starts at 65536 and grows to 100001.
        var capacity = (int)Math.Min(announced ?? ChunkBytes, Math.Min(maxBytes + 1, Array.MaxLength));
        // An announced length of 0 still gets one byte, since doubling an empty buffer would never
        // make room.
        var buffer = new byte[Math.Max(capacity, 1)];
        long total = 0;
        while (true)
        {
            // A full buffer must grow before the next read: reading into zero bytes returns 0,
            // which would pass for the end of the body.
            if (total == buffer.Length)
            {
                if (total > maxBytes) return null;
                var grown = (int)Math.Min(Math.Min((long)buffer.Length * 2, maxBytes + 1), Array.MaxLength);
                Array.Resize(ref buffer, grown);
            }
            var read = await stream.ReadAsync(buffer.AsMemory((int)total, buffer.Length - (int)total), ct).ConfigureAwait(false);
            if (read == 0) break;
            total += read;
            // With a limit of 10, a body of exactly 10 bytes passes and the 11th gives null.
            if (total > maxBytes) return null;
        }
        if (total == buffer.Length) return buffer;
        Array.Resize(ref buffer, (int)total);
        return buffer;
    }

    /// <summary>
    /// IsAbsoluteUri comes first because Scheme throws on a relative Uri.
    /// </summary>
    private static bool IsHttp(Uri address) =>
        address.IsAbsoluteUri && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps);

    /// <summary>
    /// Other 3xx statuses, such as 304, are not followed and end as Http failures.
    /// </summary>
    private static bool IsRedirect(HttpStatusCode status) => status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    public void Dispose() => client.Dispose();
}
