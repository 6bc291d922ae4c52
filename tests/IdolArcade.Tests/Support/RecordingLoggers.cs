using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Tests.Support;

/// <summary>Every log line a game writes, formatted, with its exception, so a test can look for what must never be logged.</summary>
public sealed class RecordingLoggers : ILoggerProvider
{
    public ConcurrentQueue<string> Lines { get; } = new();

    public ILoggerFactory Factory() => LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Trace).AddProvider(this));

    public ILogger CreateLogger(string categoryName) => new Recorder(categoryName, Lines);

    public void Dispose() { }

    private sealed class Recorder(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // the values given to the message template too, whether or not the text shows them
            var values = state is IEnumerable<KeyValuePair<string, object?>> pairs ? string.Join(" ", pairs.Select(p => p.Value)) : "";
            lines.Enqueue(category + ": " + formatter(state, exception) + " | " + values + " | " + exception);
        }
    }
}
