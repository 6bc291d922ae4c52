using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace IdolArcade.App;

/// <summary>Loggers for code that has no host reference (singletons, static helpers): the calling code's game's.</summary>
public static class AppLog
{
    public static ILogger For(string category) => (GameApp.Current?.Options.Loggers ?? NullLoggerFactory.Instance).CreateLogger(category);
}
