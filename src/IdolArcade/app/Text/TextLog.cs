using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace IdolArcade.App.Text;

/// <summary>Where the text helpers write their log lines: the calling code's game's logger, unless this flow of control set its own.</summary>
public static class TextLog
{
    private static readonly AsyncLocal<ILogger?> chosen = new();

    public static ILogger Logger
    {
        get => chosen.Value ?? GameApp.Current?.TextLogger ?? NullLogger.Instance;
        set => chosen.Value = value ?? throw new ArgumentNullException(nameof(value));
    }
}
