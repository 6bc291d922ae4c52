using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace IdolArcade.App;

/// <summary>Loggers for code that has no host reference (singletons, static helpers); the app start-up sets the factory.</summary>
public static class AppLog
{
    private static ILoggerFactory factory = NullLoggerFactory.Instance;

    public static ILoggerFactory Factory
    {
        get => Volatile.Read(ref factory);
        set => Volatile.Write(ref factory, value ?? NullLoggerFactory.Instance);
    }

    public static ILogger For(string category) => Factory.CreateLogger(category);
}

/// <summary>
/// The app-wide "closing" switch of every singleton class. Each generic singleton class registers
/// itself on first use, so quitting reaches all of them and a new run in the same process starts clean.
/// </summary>
public static class AppLifetime
{
    private static readonly Lock Gate = new();
    private static readonly List<(Action Close, Action Reset)> Registered = new();

    public static bool IsClosing { get; private set; }

    internal static void Register(Action close, Action reset)
    {
        lock (Gate) Registered.Add((close, reset));
        if (IsClosing) close();
    }

    /// <summary>Marks every singleton class as closing: their Instance gives none from now on.</summary>
    public static void Close()
    {
        (Action, Action)[] all;
        lock (Gate)
        {
            IsClosing = true;
            all = Registered.ToArray();
        }
        foreach (var (close, _) in all) close();
    }

    /// <summary>Forgets every instance and the closing marks (a new game in the same process).</summary>
    public static void Reset()
    {
        (Action, Action)[] all;
        lock (Gate)
        {
            IsClosing = false;
            all = Registered.ToArray();
        }
        foreach (var (_, reset) in all) reset();
    }
}
