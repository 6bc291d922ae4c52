using System.Collections.Concurrent;
using IdolArcade.Backend;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Tests.Support;

/// <summary>
/// The game's loggers with the backend's notice log recorded: which notices the player was shown, in order.
/// Every other category goes to the loggers the test gave.
/// </summary>
public sealed class NoticeRecorder(ILoggerFactory inner) : ILoggerFactory
{
    private readonly ConcurrentQueue<string> lines = new();

    /// <summary>How many network notices were shown.</summary>
    public int NetworkNotices => lines.Count(l => l == BackendController.NetworkNoticeShown);

    /// <summary>The words of the last account notice, or none.</summary>
    public string? LastAccountNotice => lines.LastOrDefault(l => l.StartsWith(AccountPrefix, StringComparison.Ordinal))?[AccountPrefix.Length..];

    private const string AccountPrefix = "account notice: ";

    public ILogger CreateLogger(string categoryName) =>
        categoryName == BackendController.NoticeLog ? new Recorder(lines, inner.CreateLogger(categoryName)) : inner.CreateLogger(categoryName);

    public void AddProvider(ILoggerProvider provider) => inner.AddProvider(provider);

    public void Dispose() => inner.Dispose();

    private sealed class Recorder(ConcurrentQueue<string> lines, ILogger next) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => next.BeginScope(state);

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lines.Enqueue(formatter(state, exception));
            next.Log(logLevel, eventId, state, exception, formatter);
        }
    }
}
