using Microsoft.Extensions.Logging;

namespace IdolArcade.Platform.Tests.Device;

/// <summary>Keeps every log line (message and exception text) so tests can check what would reach a log file.</summary>
internal sealed class CapturingLogger : ILogger
{
    private readonly List<(LogLevel Level, string Text)> lines = [];
    private readonly Lock gate = new();

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get
        {
            lock (gate) return lines.ToArray();
        }
    }

    /// <summary>Everything logged, as one string.</summary>
    public string AllText => string.Join("\n", Lines.Select(line => line.Text));

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        var text = formatter(state, exception);
        if (exception is not null) text += "\n" + exception;
        // Structured values too, since a sink may write them separately from the message.
        if (state is IEnumerable<KeyValuePair<string, object?>> values)
            text += "\n" + string.Join("\n", values.Select(pair => $"{pair.Key}={pair.Value}"));
        lock (gate) lines.Add((logLevel, text));
    }
}

/// <summary>A fresh folder under the system temp folder, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "idolarcade-device-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    /// <summary>Every file and folder below this one, relative and '/'-separated, sorted.</summary>
    public string[] AllEntries() =>
        Directory.EnumerateFileSystemEntries(Path, "*", SearchOption.AllDirectories)
            .Select(entry => System.IO.Path.GetRelativePath(Path, entry).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToArray();

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // Leftovers in the temp folder do no harm.
        }
    }
}
