using System.Runtime.CompilerServices;

namespace IdolArcade.Tests.Support;

/// <summary>
/// The game's tests run in parallel, and each drives its game from a test thread that blocks between frames
/// while the engine's completions need pool threads of their own: with the pool at its default floor the
/// completions queue behind the tests and a wait for an answer runs out of frames.
/// </summary>
internal static class ThreadPoolFloor
{
    [ModuleInitializer]
    internal static void Raise()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 4 * Environment.ProcessorCount), io);
    }
}
