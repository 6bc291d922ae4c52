/*
 * Keeps files in one dictionary from canonical '/'-separated name to bytes and last access time,
 * so a folder exists only as a prefix of names. A name is first resolved through DeviceFileNames,
 * which throws when it would leave the root, and the dictionary is then used under one lock. Text
 * calls go through the byte calls.
 */
using System.Text;
using IdolArcade.Platform.Time;

namespace IdolArcade.Platform.Device;

/// <summary>
/// Data-folder files held in memory, for tests. Names follow the same rules as <see cref="DeviceFiles"/>;
/// a write stamps the last access time from the clock, reads leave it alone.
/// </summary>
public sealed class MemoryDeviceFiles(IWallClock? clock = null) : IDeviceFiles
{
    private readonly IWallClock clock = clock ?? SystemWallClock.Instance;
    private readonly Dictionary<string, (byte[] Bytes, DateTime LastAccessUtc)> files = new(StringComparer.Ordinal);
    private readonly Lock gate = new();

    /// <summary>A made-up root so that names resolve exactly as they would on disk.</summary>
    public string Root { get; } = OperatingSystem.IsWindows() ? @"C:\memory-device-files" : "/memory-device-files";

    public bool Exists(string name)
    {
        var key = Resolve(name);
        lock (gate) return files.ContainsKey(key);
    }

    public byte[]? ReadAllBytes(string name)
    {
        var key = Resolve(name);
        // Hands out a copy, so a caller that edits the array does not change the stored file.
        lock (gate) return files.TryGetValue(key, out var file) ? file.Bytes.ToArray() : null;
    }

    public string? ReadAllText(string name) => ReadAllBytes(name) is { } bytes ? DeviceFiles.DecodeUtf8(bytes) : null;

    public void WriteAllBytes(string name, ReadOnlySpan<byte> bytes)
    {
        var key = Resolve(name);
        // A span cannot be stored, and the copy keeps later changes to the caller's buffer out of
        // the file.
        var copy = bytes.ToArray();
        lock (gate) files[key] = (copy, clock.UtcNow);
    }

    public void WriteAllText(string name, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        WriteAllBytes(name, Encoding.UTF8.GetBytes(text));
    }

    public bool Delete(string name)
    {
        var key = Resolve(name);
        lock (gate) return files.Remove(key);
    }

    public IReadOnlyList<DeviceFileInfo> List(string? folder = null)
    {
        var prefix = folder is null ? "" : DeviceFileNames.ResolveFolder(Root, folder, nameof(folder)).Name + "/";
        lock (gate)
        {
            // For folder "a" the prefix is "a/": "a/b.jpg" is listed, "a/b/c.jpg" is skipped for
            // its further '/', and "ab/c.jpg" does not match. ToList runs the query while the lock
            // is still held.
            return files
                .Where(entry => entry.Key.StartsWith(prefix, StringComparison.Ordinal) && entry.Key.IndexOf('/', prefix.Length) < 0)
                .Select(entry => new DeviceFileInfo(entry.Key, entry.Value.Bytes.Length, entry.Value.LastAccessUtc))
                .OrderBy(info => info.Name, StringComparer.Ordinal)
                .ToList();
        }
    }

    public DateTime? GetLastAccessTime(string name)
    {
        var key = Resolve(name);
        lock (gate) return files.TryGetValue(key, out var file) ? file.LastAccessUtc : null;
    }

    public bool SetLastAccessTime(string name, DateTime utc)
    {
        var key = Resolve(name);
        lock (gate)
        {
            if (!files.TryGetValue(key, out var file)) return false;
            files[key] = (file.Bytes, DeviceFiles.AsUtc(utc));
            return true;
        }
    }

    /// <summary>
    /// Uses the canonical name as key, so "a/./b.txt" and "a/b.txt" reach the same entry.
    /// </summary>
    private string Resolve(string name) => DeviceFileNames.Resolve(Root, name, nameof(name)).Name;
}
