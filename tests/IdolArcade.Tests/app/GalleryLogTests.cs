/*
 * Checks when a missing backend is reported in the log. Warnings is a logger provider that keeps
 * the lines at warning level or above, and it reaches the app through the logger factory given to
 * GameFixture. The gallery test opens the named screens and expects no complaint about the
 * backend; the other test makes a backend call outside the gallery and expects one. The second
 * also guards the first, which would pass for nothing if the "not set up" wording changed.
 */
using IdolArcade.App;
using IdolArcade.Games;
using IdolArcade.Tests.Support;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Tests.App;

public class GalleryLogTests
{
    /// <summary>Every line logged at warning or above, with its category.</summary>
    private sealed class Warnings : ILoggerProvider
    {
        /// <summary>
        /// Shared by the loggers of all categories and concurrent because lines may be logged from
        /// other threads while a test runs.
        /// </summary>
        private readonly System.Collections.Concurrent.ConcurrentQueue<string> lines = new();

        /// <summary>
        /// Returns a copy, so a line logged during a check does not disturb it.
        /// </summary>
        public IReadOnlyList<string> Lines => lines.ToArray();

        public ILogger CreateLogger(string categoryName) => new Line(this, categoryName);

        public void Dispose()
        {
        }

        private sealed class Line(Warnings owner, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            /// <summary>
            /// Lets every level in; the cut at warning is made in Log.
            /// </summary>
            public bool IsEnabled(LogLevel logLevel) => true;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                if (logLevel >= LogLevel.Warning) owner.lines.Enqueue(category + ": " + formatter(state, exception));
            }
        }
    }

    // the screens whose parts read or follow the backend: the rank tab, the boards, the score window's payment, the cups' comments
    public static TheoryData<string> BackendScreens => new() { "MainCanvas_Vote", "MainCanvas_Community", nameof(ScoreWindow), "WorldCupWinnerWindow", "OldWorldCupCanvas", "WorldCupResultCanvas" };

    [Theory]
    [MemberData(nameof(BackendScreens))]
    public void The_gallery_has_no_backend_by_design_and_says_nothing_about_it(string screen)
    {
        var warnings = new Warnings();
        // Declared before the fixture and so disposed after it, which keeps logging alive while
        // the app shuts down.
        using var loggers = LoggerFactory.Create(b => b.AddProvider(warnings).SetMinimumLevel(LogLevel.Trace));
        using var f = new GameFixture(loggers: loggers);
        f.App.StartForGallery();
        f.Host.Step(5);
        f.App.ClearWindowsForGallery();
        GameApp.GalleryEntries.Single(e => e.Name == screen).Show(f.App);
        // reads and payments answer on other threads
        for (var i = 0; i < 20; i++)
        {
            f.Host.Step(3);
            // Frames alone pass too quickly for work on other threads, so real time is given as
            // well: 20 rounds of 10 ms, at least 200 ms, with 3 frames in each to take in the
            // answers.
            Thread.Sleep(10);
        }
        // Looks for the two backend phrases and lets unrelated warnings pass.
        Assert.DoesNotContain(warnings.Lines, l => l.Contains("not set up", StringComparison.Ordinal) || l.Contains("no backend", StringComparison.Ordinal));
    }

    [Fact]
    public void Outside_the_gallery_a_call_without_a_backend_is_a_warning()
    {
        var warnings = new Warnings();
        using var loggers = LoggerFactory.Create(b => b.AddProvider(warnings));
        using var f = new GameFixture(loggers: loggers);
        var read = f.OnMainLoop(() => f.Backend.Content.GetPopUps());
        // The failed call gives null instead of throwing, so the log line is what tells the
        // reason.
        Assert.Null(f.Finish(read));
        Assert.Contains(warnings.Lines, l => l.Contains("GetPopUps failed: the backend is not set up", StringComparison.Ordinal));
    }
}
