using IdolArcade.Images;
using IdolArcade.Platform.Net;

namespace IdolArcade.Tests.Support;

/// <summary>The network a test's game fetches pictures from: the machine's until the test gives its own.</summary>
public sealed class PictureNet : IHttpFetcher
{
    private volatile IHttpFetcher inner = ImageService.MachineNetwork;

    /// <summary>Where fetches go from now on (one already under way finishes where it began).</summary>
    public IHttpFetcher Inner
    {
        get => inner;
        set => inner = value ?? throw new ArgumentNullException(nameof(value));
    }

    public Task<FetchResult> FetchAsync(Uri address, long maxBytes, TimeSpan timeout, CancellationToken ct) =>
        inner.FetchAsync(address, maxBytes, timeout, ct);
}
