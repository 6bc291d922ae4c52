using System.Security.Cryptography;

namespace IdolArcade.Platform.Device;

/// <summary>
/// Replaces a file in one step: the bytes go to a temp file beside it, are forced to disk, then the
/// temp file is renamed over the target. A crash at any point leaves either the old file or the new one.
/// </summary>
internal static class AtomicFile
{
    /// <summary>Ends the name of every in-progress temp file; such names are never handed out as data.</summary>
    internal const string TempSuffix = ".partial";

    /// <summary>Read and write for the owner only.</summary>
    internal const UnixFileMode OwnerFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Read, write and enter for the owner only.</summary>
    internal const UnixFileMode OwnerFolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/> atomically.</summary>
    /// <param name="unixMode">Mode the new file is created with on Unix; the rename keeps it.</param>
    /// <param name="openTemp">Opens the temp file; only tests replace it, to fail mid-write.</param>
    /// <param name="overwrite">False to fail with <see cref="IOException"/> when the target already exists.</param>
    internal static void Write(string path, ReadOnlySpan<byte> bytes, UnixFileMode? unixMode = null, Func<string, Stream>? openTemp = null, bool overwrite = true)
    {
        var folder = Path.GetDirectoryName(path) ?? throw new ArgumentException($"'{path}' has no folder.", nameof(path));
        var temp = Path.Combine(folder, $"{Path.GetFileName(path)}.{Convert.ToHexString(RandomNumberGenerator.GetBytes(6))}{TempSuffix}");
        try
        {
            using (var stream = openTemp?.Invoke(temp) ?? OpenNew(temp, unixMode))
            {
                stream.Write(bytes);
                if (stream is FileStream file) file.Flush(flushToDisk: true);
                else stream.Flush();
            }
            File.Move(temp, path, overwrite);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Removes temp files that a killed process left beside <paramref name="path"/>.</summary>
    internal static void DeleteLeftovers(string path)
    {
        var folder = Path.GetDirectoryName(path);
        if (folder is null || !Directory.Exists(folder)) return;
        try
        {
            foreach (var leftover in Directory.EnumerateFiles(folder, Path.GetFileName(path) + ".*" + TempSuffix))
                TryDelete(leftover);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Leftovers only waste space; loading must go on regardless.
        }
    }

    /// <summary>
    /// Renames an unreadable file to "&lt;name&gt;.corrupt" (or a numbered variant when that is taken)
    /// so that it can be inspected later instead of being overwritten. Returns the new path, or null.
    /// </summary>
    internal static string? KeepAside(string path)
    {
        for (var attempt = 1; attempt <= 100; attempt++)
        {
            var aside = attempt == 1 ? path + ".corrupt" : path + ".corrupt." + attempt.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (File.Exists(aside)) continue;
            try
            {
                File.Move(path, aside);
                return aside;
            }
            catch (IOException) when (File.Exists(aside) && File.Exists(path))
            {
                // Another process took the name between the check and the move; try the next one.
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Gone or not ours to rename: the caller logs and goes on without it.
                return null;
            }
        }
        return null;
    }

    /// <summary>Creates <paramref name="folder"/> (owner-only on Unix) and tightens it if it already existed.</summary>
    internal static void EnsureOwnerOnlyFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            // The per-user data folder is already limited to its owner by its ACL.
            Directory.CreateDirectory(folder);
            return;
        }
        Directory.CreateDirectory(folder, OwnerFolderMode);
        if ((File.GetUnixFileMode(folder) & ~OwnerFolderMode) != 0) File.SetUnixFileMode(folder, OwnerFolderMode);
    }

    /// <summary>Takes group and other permissions away from an existing file on Unix.</summary>
    internal static void RestrictToOwner(string path)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(path)) return;
        if ((File.GetUnixFileMode(path) & ~OwnerFileMode) != 0) File.SetUnixFileMode(path, OwnerFileMode);
    }

    private static FileStream OpenNew(string path, UnixFileMode? unixMode)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (unixMode is { } mode && !OperatingSystem.IsWindows()) options.UnixCreateMode = mode;
        return new FileStream(path, options);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A stray temp file is harmless: loaders ignore it and the next cleanup removes it.
        }
    }
}
