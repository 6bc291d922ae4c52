using IdolArcade.Platform.Device;

namespace IdolArcade.Backend;

/// <summary>
/// The network between the game and its services. While the device has no network every operation fails
/// as a dead connection would, so the offline paths behave as on a phone that lost its signal.
/// </summary>
public sealed class CloudLink(INetworkReachability network)
{
    /// <summary>Test hook at the network edge: an operation whose name it accepts fails.</summary>
    public Func<string, bool>? FailWhen { get; set; }

    /// <summary>
    /// Test hook at the network edge: an operation goes out only once the task this gives it completes
    /// (null: at once), so a test can hold answers back and let them arrive in the order it means to try.
    /// </summary>
    public Func<string, Task?>? HoldWhen { get; set; }

    public INetworkReachability Network { get; set; } = network;

    private static readonly TimeSpan LookAgain = TimeSpan.FromMilliseconds(200);

    /// <summary>
    /// Completes once the network is up: at once when it is, when the device's own switch turns it back on
    /// (<see cref="ManualNetworkReachability.BecameReachable"/>), else by looking again every 200 ms.
    /// </summary>
    public Task WhenReachable()
    {
        var network = Network;
        if (network.IsReachable) return Task.CompletedTask;
        if (network is not ManualNetworkReachability manual) return LookUntilReachable(network);
        var back = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void Back() => back.TrySetResult();
        manual.BecameReachable += Back;
        _ = back.Task.ContinueWith(_ => manual.BecameReachable -= Back, TaskScheduler.Default);
        // it may have come back before the handler was in place
        if (manual.IsReachable) back.TrySetResult();
        return back.Task;
    }

    private static async Task LookUntilReachable(INetworkReachability network)
    {
        while (!network.IsReachable) await Task.Delay(LookAgain).ConfigureAwait(false);
    }

    /// <summary>Null when the operation may go out; otherwise why it fails.</summary>
    public string? Refuse(string operation)
    {
        if (!Network.IsReachable) return "no network";
        if (FailWhen?.Invoke(operation) == true) return "connection failed";
        return null;
    }
}
