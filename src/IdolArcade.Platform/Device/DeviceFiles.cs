using System.Text;
using IdolArcade.Platform.Time;

namespace IdolArcade.Platform.Device;

/// <summary>One file of the data folder as listed: '/'-separated name relative to the root, size, last access.</summary>
public readonly record struct DeviceFileInfo(string Name, long Size, DateTime LastAccessUtc);

/// <summary>
/// Files in the app's data folder. Names are relative and '/'-separated ("ImageCache/abc.jpg"); a name
/// that would leave the folder is refused with <see cref="ArgumentException"/>. Writes are atomic.
/// </summary>
public interface IDeviceFiles
{
    /// <summary>Full path of the data folder.</summary>
    string Root { get; }
    bool Exists(string name);
    /// <summary>The file's bytes, or null when it does not exist.</summary>
    byte[]? ReadAllBytes(string name);
    /// <summary>The file as UTF-8 text, or null when it does not exist.</summary>
    string? ReadAllText(string name);
    /// <summary>Replaces the file in one step, creating its sub-folders.</summary>
    void WriteAllBytes(string name, ReadOnlySpan<byte> bytes);
    void WriteAllText(string name, string text);
    /// <summary>True when a file was deleted.</summary>
    bool Delete(string name);
    /// <summary>Files directly inside the root, or inside <paramref name="folder"/> when given; none when it is missing.</summary>
    IReadOnlyList<DeviceFileInfo> List(string? folder = null);
    /// <summary>Last access time (UTC), or null when the file does not exist.</summary>
    /// <remarks>Many systems skip updating it on reads, so callers that rank by it set it themselves.</remarks>
    DateTime? GetLastAccessTime(string name);
    /// <summary>Sets the last access time; false when the file does not exist.</summary>
    bool SetLastAccessTime(string name, DateTime utc);
}

/// <summary>Files under a real folder on disk.</summary>
public sealed class DeviceFiles : IDeviceFiles
{
    // A temp file older than this cannot belong to a write still in progress.
    private static readonly TimeSpan StaleTempAge = TimeSpan.FromMinutes(10);
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);
    private readonly IWallClock clock;

    public DeviceFiles(string root, IWallClock? clock = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(root);
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        this.clock = clock ?? SystemWallClock.Instance;
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public bool Exists(string name) => File.Exists(Resolve(name));

    public byte[]? ReadAllBytes(string name)
    {
        var path = Resolve(name);
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
    }

    public string? ReadAllText(string name) => ReadAllBytes(name) is { } bytes ? DecodeUtf8(bytes) : null;

    public void WriteAllBytes(string name, ReadOnlySpan<byte> bytes)
    {
        var path = Resolve(name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.Write(path, bytes);
    }

    public void WriteAllText(string name, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        WriteAllBytes(name, Utf8NoBom.GetBytes(text));
    }

    public bool Delete(string name)
    {
        var path = Resolve(name);
        if (!File.Exists(path)) return false;
        File.Delete(path);
        return true;
    }

    public IReadOnlyList<DeviceFileInfo> List(string? folder = null)
    {
        var (path, prefix) = folder is null ? (Root, "") : DeviceFileNames.ResolveFolder(Root, folder, nameof(folder));
        if (prefix.Length > 0) prefix += "/";
        var directory = new DirectoryInfo(path);
        if (!directory.Exists) return [];

        var files = new List<DeviceFileInfo>();
        foreach (var file in directory.EnumerateFiles())
        {
            if (file.Name.EndsWith(AtomicFile.TempSuffix, StringComparison.OrdinalIgnoreCase))
            {
                DeleteIfStale(file);
                continue;
            }
            files.Add(new DeviceFileInfo(prefix + file.Name, file.Length, file.LastAccessTimeUtc));
        }
        files.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return files;
    }

    public DateTime? GetLastAccessTime(string name)
    {
        var path = Resolve(name);
        return File.Exists(path) ? File.GetLastAccessTimeUtc(path) : null;
    }

    public bool SetLastAccessTime(string name, DateTime utc)
    {
        var path = Resolve(name);
        if (!File.Exists(path)) return false;
        try
        {
            File.SetLastAccessTimeUtc(path, AsUtc(utc));
            return true;
        }
        catch (FileNotFoundException)
        {
            // Deleted between the check and the update.
            return false;
        }
    }

    /// <summary>Decodes UTF-8, dropping a byte order mark that another editor may have written.</summary>
    internal static string DecodeUtf8(ReadOnlySpan<byte> bytes) =>
        Utf8NoBom.GetString(bytes.StartsWith("\uFEFF"u8) ? bytes[3..] : bytes);

    /// <summary>Treats an unspecified kind as UTC, converts local times.</summary>
    internal static DateTime AsUtc(DateTime time) => time.Kind switch
    {
        DateTimeKind.Local => time.ToUniversalTime(),
        DateTimeKind.Unspecified => DateTime.SpecifyKind(time, DateTimeKind.Utc),
        _ => time,
    };

    private string Resolve(string name) => DeviceFileNames.Resolve(Root, name, nameof(name)).FullPath;

    // Temp files left by a killed process would otherwise fill the disk unseen, since listings skip them.
    private void DeleteIfStale(FileInfo temp)
    {
        if (clock.UtcNow - temp.LastWriteTimeUtc < StaleTempAge) return;
        try
        {
            temp.Delete();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Try again on the next listing.
        }
    }
}
