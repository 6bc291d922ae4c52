using System.Runtime.InteropServices;

namespace IdolArcade.Desktop;

/// <summary>
/// On Linux the sound library's ALSA back end prints its own lines to the console while it looks for a
/// device; on a machine without one that is eight lines of errors before the game's own single warning.
/// The system's ALSA library takes a handler for those lines: one that drops them leaves the game's
/// warning as the only word about it.
/// </summary>
internal static class AlsaMessages
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void Handler(IntPtr file, int line, IntPtr function, int error, IntPtr format);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetHandler(IntPtr handler);

    // held for the life of the process: the library calls it at any time
    private static readonly Handler Drop = static (_, _, _, _, _) => { };

    /// <summary>Drops ALSA's console lines; false where there is no ALSA (other systems, no library).</summary>
    public static bool Silence()
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library)) return false;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var export)) return false;
        var set = Marshal.GetDelegateForFunctionPointer<SetHandler>(export);
        return set(Marshal.GetFunctionPointerForDelegate(Drop)) == 0;
    }
}
