namespace IdolArcade.Platform.Net;

/// <summary>Fetches the body of an address with limits. Implementations never throw for network trouble: they report it.</summary>
public interface IHttpFetcher
{
    /// <summary>
    /// GETs <paramref name="address"/> and gives the whole body, or the reason there is none: a body longer
    /// than <paramref name="maxBytes"/> is <see cref="FetchError.TooLarge"/> (never cut short), and an answer
    /// not complete within <paramref name="timeout"/> is <see cref="FetchError.Timeout"/>.
    /// </summary>
    Task<FetchResult> FetchAsync(Uri address, long maxBytes, TimeSpan timeout, CancellationToken ct);
}
