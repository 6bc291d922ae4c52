using IdolArcade.Cloud;
using IdolArcade.Cloud.Database;
using IdolArcade.Cloud.Files;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Backend;

/// <summary>How a subject's service makes one backend call: through the link, an expected failure a logged none.</summary>
public static class ServiceCall
{
    /// <summary>The call's answer; none when the link refuses it or it fails as a backend call can (logged).</summary>
    public static async Task<T?> Run<T>(CloudLink link, ILogger log, string operation, Func<Task<T>> call) where T : class
    {
        try
        {
            await SessionCalls.FailIfRefused(link, operation).ConfigureAwait(false);
            return await call().ConfigureAwait(false);
        }
        catch (Exception e) when (e is CloudException or FileStoreException or InvalidOperationException or ArgumentException or TimeoutException or IOException)
        {
            log.Log(LevelOf(e), "{Operation} failed: {Reason}", operation, e.Message);
            return null;
        }
    }

    /// <summary>How loud a failed call is logged: a warning, unless the game has no backend by design (the screen gallery).</summary>
    public static LogLevel LevelOf(Exception e) => e is NoBackendException { ByDesign: true } ? LogLevel.Debug : LogLevel.Warning;
}
