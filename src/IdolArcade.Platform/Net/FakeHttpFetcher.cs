using System.Collections.Concurrent;

namespace IdolArcade.Platform.Net;

/// <summary>
/// The network for tests: answers per address, failures, a latency, a gate that holds every answer until
/// opened, and a count of calls. Applies the byte limit as <see cref="HttpFetcher"/> does. Addresses are
/// compared by their absolute text. An address with no answer set gets Http 404.
/// </summary>
public sealed class FakeHttpFetcher : IHttpFetcher
{
    private readonly ConcurrentDictionary<string, Func<FetchResult?>> answers = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> calls = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<(Uri Address, long MaxBytes, TimeSpan Timeout)> requests = new();
    private volatile TaskCompletionSource gate = Opened();
    private int totalCalls;

    /// <summary>Added before every answer (real time).</summary>
    public TimeSpan Latency { get; set; }

    public int TotalCalls => Volatile.Read(ref totalCalls);

    public int Calls(string address) => calls.TryGetValue(Key(address), out var n) ? n : 0;

    /// <summary>Every request in arrival order: address, byte limit and time limit as asked.</summary>
    public IReadOnlyList<(Uri Address, long MaxBytes, TimeSpan Timeout)> Requests => requests.ToArray();

    public void Respond(string address, byte[] body) => answers[Key(address)] = () => FetchResult.Ok(body);

    public void Fail(string address, FetchError error, int statusCode = 0) =>
        answers[Key(address)] = () => FetchResult.Failed(error, "simulated", statusCode);

    /// <summary>Answers through a function, called on every fetch (null: the fetch never answers).</summary>
    public void RespondWith(string address, Func<FetchResult?> answer) => answers[Key(address)] = answer;

    /// <summary>The fetch never answers, whatever its time limit or cancellation says: a stuck network stack.</summary>
    public void Hang(string address) => answers[Key(address)] = static () => null;

    public void Forget(string address) => answers.TryRemove(Key(address), out _);

    /// <summary>Holds every answer from now on until <see cref="Open"/>.</summary>
    public void Hold()
    {
        var held = gate;
        if (held.Task.IsCompleted) gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    public void Open() => gate.TrySetResult();

    /// <summary>True once <paramref name="count"/> fetches have started (they may be held).</summary>
    public bool HasStarted(int count) => TotalCalls >= count;

    public async Task<FetchResult> FetchAsync(Uri address, long maxBytes, TimeSpan timeout, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(address);
        var key = Key(address.AbsoluteUri);
        requests.Enqueue((address, maxBytes, timeout));
        calls.AddOrUpdate(key, 1, static (_, n) => n + 1);
        Interlocked.Increment(ref totalCalls);
        if (!address.IsAbsoluteUri || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
            return FetchResult.Failed(FetchError.BadAddress);

        var answer = answers.TryGetValue(key, out var make) ? make() : FetchResult.Failed(FetchError.Http, statusCode: 404);
        if (answer is null)
        {
            await new TaskCompletionSource().Task.ConfigureAwait(false);
            throw new InvalidOperationException("unreachable");
        }
        try
        {
            await gate.Task.WaitAsync(ct).ConfigureAwait(false);
            if (Latency > TimeSpan.Zero) await Task.Delay(Latency, ct).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return FetchResult.Failed(FetchError.Cancelled);
        }
        if (answer.Bytes is { } body && body.LongLength > maxBytes)
            return FetchResult.Failed(FetchError.TooLarge, "simulated", answer.StatusCode);
        return answer;
    }

    private static string Key(string address) => Uri.TryCreate(address, UriKind.Absolute, out var uri) ? uri.AbsoluteUri : address;

    private static TaskCompletionSource Opened()
    {
        var open = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        open.SetResult();
        return open;
    }
}
