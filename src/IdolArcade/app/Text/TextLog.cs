using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace IdolArcade.App.Text;

/// <summary>Where the text helpers write their log lines; the app start-up swaps in its own logger.</summary>
public static class TextLog
{
    private static ILogger logger = NullLogger.Instance;

    public static ILogger Logger
    {
        get => Volatile.Read(ref logger);
        set => Volatile.Write(ref logger, value ?? throw new ArgumentNullException(nameof(value)));
    }
}
