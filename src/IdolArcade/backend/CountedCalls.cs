using IdolArcade.Cloud;
using IdolArcade.Cloud.Database;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Backend;

/// <summary>
/// Calls to the services through the link, with the counted retry: a failed call (logged) is none, and is
/// tried up to <see cref="MaxRetry"/> more times while the network is up; while it is down, it waits for it.
/// </summary>
public sealed class CountedCalls(CloudLink link, ILogger log, TimeSpan? firstPause = null)
{
    public const int MaxRetry = 3;

    /// <summary>Pause before retry <paramref name="attempt"/> (1, 2, 3).</summary>
    public Func<int, TimeSpan> RetryDelay { get; set; } = Doubling(firstPause ?? TimeSpan.FromMilliseconds(300));

    /// <summary><paramref name="first"/> before the first retry, doubling with each further one.</summary>
    public static Func<int, TimeSpan> Doubling(TimeSpan first) => attempt => first * (1 << Math.Clamp(attempt - 1, 0, 10));

    public ILogger Log => log;

    /// <summary>The call through the link; none when it failed (logged).</summary>
    public Task<T?> Call<T>(string operation, Func<Task<T>> call) where T : class => ServiceCall.Run(link, log, operation, call);

    /// <summary>The call with the counted retry.</summary>
    public async Task<T?> WithRetry<T>(string operation, Func<Task<T?>> attempt) where T : class
    {
        for (var tries = 0; ; tries++)
        {
            var result = await attempt().ConfigureAwait(false);
            if (result != null) return result;
            if (tries >= MaxRetry) return null;
            await link.WhenReachable().ConfigureAwait(false);
            log.LogInformation("{Operation}: trying again ({Attempt} of {Max})", operation, tries + 1, MaxRetry);
            var pause = RetryDelay(tries + 1);
            if (pause > TimeSpan.Zero) await Task.Delay(pause).ConfigureAwait(false);
        }
    }
}
