using System.Runtime.InteropServices;

namespace IdolArcade.Cloud;

/// <summary>
/// Makes a rename or a new file survive a power cut: on Unix the entry lives in its folder, which is
/// synced on its own. NTFS journals its folder entries, so on Windows there is nothing to do.
/// </summary>
internal static class DiskSync
{
    private const int ReadOnly = 0;

    /// <summary>Flushes the folder's entries (names made, renamed or removed in it) to disk.</summary>
    public static void Folder(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        var fd = Open(path, ReadOnly);
        if (fd < 0) throw new IOException($"the folder '{path}' could not be opened to sync it (error {Marshal.GetLastPInvokeError()})");
        try
        {
            if (FSync(fd) != 0) throw new IOException($"the folder '{path}' could not be synced (error {Marshal.GetLastPInvokeError()})");
        }
        finally
        {
            _ = Close(fd);
        }
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int FSync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);
}
