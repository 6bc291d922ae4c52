/*
 * Gives tests a disposable temp folder, an in-memory log sink and a hand-driven clock. Loggers of
 * all categories write into the one queue of the CapturedLogs that created them, so a test can
 * search everything logged at once.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Cloud.Tests.Accounts;

/// <summary>A fresh folder under the temp directory, removed afterwards.</summary>
internal sealed class ScratchFolder : IDisposable
{
    public ScratchFolder()
    {
        // The qualified name is needed because the Path property hides the Path class here. The
        // GUID keeps tests running in parallel out of each other's folders.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "idolarcade-cloud-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>
    /// Only builds the path; nothing is created on disk.
    /// </summary>
    public string Sub(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Every log line and exception text written through it, for checks that secrets never reach a log.</summary>
internal sealed class CapturedLogs : ILoggerFactory, ILoggerProvider
{
    /// <summary>
    /// Concurrent because code under test may log from several threads.
    /// </summary>
    public ConcurrentQueue<string> Lines { get; } = new();

    public string All => string.Join('\n', Lines);

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public void AddProvider(ILoggerProvider provider)
    {
    }

    public void Dispose()
    {
    }

    private sealed class Logger(CapturedLogs owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// True at every level, so code that asks first doesn't skip its debug lines.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The exception is appended in full because formatters commonly leave its text out.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue($"{logLevel}: {formatter(state, exception)} {exception}");
    }
}

/// <summary>A clock the test moves by hand.</summary>
internal sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset now = start;

    public override DateTimeOffset GetUtcNow() => now;

    public void Advance(TimeSpan by) => now += by;
}
