using System.Runtime.InteropServices;

namespace IdolArcade.Desktop;

/// <summary>
/// The C heap under the managed one: the graphics driver, SDL, SkiaSharp and SQLite allocate there, and
/// glibc keeps what they freed (pictures decoded, start-up scratch) until asked to give it back.
/// </summary>
internal static class NativeHeap
{
    // glibc's mallopt parameters
    private const int MmapThreshold = -3;
    private const int ArenaMax = -8;

    /// <summary>
    /// Set first thing, before the native libraries start their threads: two arenas instead of one per
    /// core that allocates (the window's few threads seldom contend), and a fixed 128 KiB above which a block
    /// is its own mapping (by default that bar rises after each large free, and picture-sized blocks then
    /// stay in the heap once freed). About 6 MiB less resident while idle (docs/performance.md).
    /// </summary>
    public static void Configure()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = mallopt(ArenaMax, 2);
            _ = mallopt(MmapThreshold, 128 * 1024);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // another C library: its own defaults stay
        }
    }

    /// <summary>Returns the C heap's free pages to the system where the C library can (glibc); elsewhere nothing.</summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = malloc_trim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // another C library (musl has no malloc_trim): its heap stays as it is
        }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int mallopt(int param, int value);

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);
}
