namespace IdolArcade.Platform.Net;

/// <summary>Why a fetch gave no bytes.</summary>
public enum FetchError
{
    None,
    /// <summary>No answer could be had: refused, reset, name not found, the body cut short.</summary>
    Network,
    /// <summary>The server answered with a status that is not success (see <see cref="FetchResult.StatusCode"/>).</summary>
    Http,
    /// <summary>The body is longer than the limit; nothing of it is kept.</summary>
    TooLarge,
    Timeout,
    /// <summary>The caller cancelled.</summary>
    Cancelled,
    /// <summary>Not an absolute http(s) address, or a redirect away from one.</summary>
    BadAddress,
}

/// <summary>The body of a fetch, or why there is none. Never carries the address (it may hold a token).</summary>
public sealed class FetchResult
{
    private FetchResult(byte[]? bytes, FetchError error, int statusCode, string? detail)
    {
        Bytes = bytes;
        Error = error;
        StatusCode = statusCode;
        Detail = detail;
    }

    /// <summary>The whole body; set only on success.</summary>
    public byte[]? Bytes { get; }
    public FetchError Error { get; }
    /// <summary>The HTTP status of the last answer, 0 when none came.</summary>
    public int StatusCode { get; }
    /// <summary>A short text for logs; holds no address.</summary>
    public string? Detail { get; }
    public bool IsSuccess => Error == FetchError.None;

    public static FetchResult Ok(byte[] bytes, int statusCode = 200) =>
        new(bytes ?? throw new ArgumentNullException(nameof(bytes)), FetchError.None, statusCode, null);

    public static FetchResult Failed(FetchError error, string? detail = null, int statusCode = 0)
    {
        if (error == FetchError.None) throw new ArgumentException("a failure needs a reason", nameof(error));
        return new(null, error, statusCode, detail);
    }

    /// <summary>The reason for a log line: "Http 404", "Timeout".</summary>
    public override string ToString() => Error switch
    {
        FetchError.None => $"Ok {StatusCode} ({Bytes!.Length} bytes)",
        FetchError.Http => $"Http {StatusCode}",
        _ => Detail is null ? Error.ToString() : $"{Error}: {Detail}",
    };
}
