/*
 * Wraps another fetcher and makes chosen requests wait at a gate, so a test can decide the order
 * in which answers arrive. Hold must come before the request; Release then lets it go on to the
 * inner fetcher.
 */
using System.Collections.Concurrent;
using IdolArcade.Platform.Net;

namespace IdolArcade.Tests.Games;

/// <summary>A network whose answers for chosen addresses wait until released: a late photo, clip or cover.</summary>
internal sealed class HeldFetcher(IHttpFetcher inner) : IHttpFetcher
{
    private readonly ConcurrentDictionary<string, TaskCompletionSource> held = new(StringComparer.Ordinal);

    /// <summary>
    /// The key must equal the request's AbsoluteUri exactly, as the comparison is ordinal.
    /// </summary>
    public void Hold(string address) => held[address] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Release(string address)
    {
        // Removing the gate first lets later requests pass straight through; an address that is
        // not held is ignored.
        if (held.TryRemove(address, out var gate)) gate.TrySetResult();
    }

    public async Task<FetchResult> FetchAsync(Uri address, long maxBytes, TimeSpan timeout, CancellationToken ct)
    {
        if (held.TryGetValue(address.AbsoluteUri, out var gate))
        {
            try
            {
                await gate.Task.WaitAsync(ct).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // Cancelling a held request gives a failed result, not an exception.
                return FetchResult.Failed(FetchError.Cancelled);
            }
        }
        return await inner.FetchAsync(address, maxBytes, timeout, ct).ConfigureAwait(false);
    }
}
