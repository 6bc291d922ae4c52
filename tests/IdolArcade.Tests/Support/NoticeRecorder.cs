using System.Collections.Concurrent;
using IdolArcade.Backend;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Tests.Support;

/// <summary>
/// The game's loggers as a test sees them: the backend's notice log recorded (which notices the player was
/// shown, in order), and the loggers a test listens to a category with; every line also goes to the loggers
/// the test gave.
/// </summary>
public sealed class NoticeRecorder(ILoggerFactory inner) : ILoggerFactory
{
    private const string AccountPrefix = "account notice: ";

    private readonly ConcurrentQueue<string> lines = new();
    private readonly ConcurrentDictionary<string, ConcurrentQueue<ILogger>> listeners = new(StringComparer.Ordinal);

    /// <summary>How many network notices were shown.</summary>
    public int NetworkNotices => lines.Count(l => l == BackendController.NetworkNoticeShown);

    /// <summary>The words of the last account notice, or none.</summary>
    public string? LastAccountNotice => lines.LastOrDefault(l => l.StartsWith(AccountPrefix, StringComparison.Ordinal))?[AccountPrefix.Length..];

    /// <summary>From now on <paramref name="logger"/> hears every line of <paramref name="category"/>, also of loggers made before.</summary>
    public void Listen(string category, ILogger logger) => listeners.GetOrAdd(category, _ => new()).Enqueue(logger);

    public ILogger CreateLogger(string categoryName) => new Routed(this, categoryName, inner.CreateLogger(categoryName));

    public void AddProvider(ILoggerProvider provider) => inner.AddProvider(provider);

    public void Dispose() => inner.Dispose();

    private sealed class Routed(NoticeRecorder owner, string category, ILogger next) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => next.BeginScope(state);

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (category == BackendController.NoticeLog) owner.lines.Enqueue(formatter(state, exception));
            if (owner.listeners.TryGetValue(category, out var heard))
                foreach (var listener in heard) listener.Log(logLevel, eventId, state, exception, formatter);
            next.Log(logLevel, eventId, state, exception, formatter);
        }
    }
}
