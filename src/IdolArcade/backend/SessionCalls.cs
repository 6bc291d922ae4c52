using IdolArcade.Cloud.Database;
using IdolArcade.Cloud;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Backend;

/// <summary>
/// How a subject's service makes its calls: through the link (a refused call fails as a dead connection
/// would), a failure logged once and returned as a result, never thrown.
/// </summary>
public sealed class SessionCalls(IBackendSession session, ILogger log)
{
    public IBackendSession Session => session;

    public ILogger Log => log;

    /// <summary>The call's answer, or a failed reply (logged with <paramref name="operation"/>).</summary>
    public async Task<Reply<T>> Read<T>(string operation, Func<Task<T>> call)
    {
        try
        {
            await FailIfRefused(session.Link, operation).ConfigureAwait(false);
            return Reply<T>.Done(await call().ConfigureAwait(false));
        }
        catch (Exception e)
        {
            // any failure is the caller's answer: a backend call never takes the game down
            log.Log(ServiceCall.LevelOf(e), "{Operation} failed: {Reason}", operation, Reason(e));
            return Reply<T>.Failed;
        }
    }

    /// <summary>Whether the write went through (a failure is logged with <paramref name="operation"/>).</summary>
    public async Task<bool> Write(string operation, Func<Task> call) =>
        (await Read(operation, async () =>
        {
            await call().ConfigureAwait(false);
            return true;
        }).ConfigureAwait(false)).Ok;

    /// <summary>Whether the transaction committed; a failed call is logged, an abort is the caller's to explain.</summary>
    public async Task<bool> Committed(string operation, Func<Task<TransactionResult>> call) =>
        (await Read(operation, call).ConfigureAwait(false)) is { Ok: true, Value.Committed: true };

    /// <summary>
    /// Throws the dead connection's failure when the link refuses <paramref name="operation"/>, later and on
    /// another thread, as a dead connection's would: whoever awaits the call is never answered in the middle
    /// of the call that started it.
    /// </summary>
    public static async Task FailIfRefused(CloudLink link, string operation)
    {
        if (link.HoldWhen?.Invoke(operation) is { } held) await held.ConfigureAwait(false);
        if (link.Refuse(operation) is not { } refused) return;
        await Task.CompletedTask.ConfigureAwait(ConfigureAwaitOptions.ForceYielding);
        throw new CloudException(CloudErrorKind.Disconnected, operation + ": " + refused);
    }

    internal static string Reason(Exception e) =>
        e is OperationCanceledException ? "cancelled" : e.GetBaseException().Message;
}
