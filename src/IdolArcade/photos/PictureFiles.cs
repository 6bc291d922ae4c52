using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Imaging;

namespace IdolArcade.Photos;

/// <summary>One picture file of the pictures folder.</summary>
public sealed record PictureEntry(string Path, string Name, DateTime WrittenUtc, long Bytes);

/// <summary>What a folder holds: the newest pictures (at most the limit) and how many there were in all.</summary>
public sealed record PictureListing(string Folder, IReadOnlyList<PictureEntry> Files, int Total, bool FolderMissing)
{
    public bool IsCut => Total > Files.Count;
}

/// <summary>A picture file that cannot be used; the message says why in a few words.</summary>
public sealed class PictureFileException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The picture files the game may open: listing a folder, and reading one file into pixels with limits
/// on the bytes read, the decoded size and the size kept. Any thread; nothing is shared between calls.
/// </summary>
public static class PictureFiles
{
    /// <summary>The folder the demo world fills with sample photos, inside the data folder.</summary>
    public const string SampleFolderName = "SamplePictures";
    /// <summary>Bytes read of one file at most.</summary>
    public const long MaxFileBytes = 32L * 1024 * 1024;
    /// <summary>The widest and tallest picture decoded.</summary>
    public const int MaxDecodeSide = 8192;
    /// <summary>The longest side a loaded picture keeps (the crop view never needs more).</summary>
    public const int MaxLoadedSide = 2048;
    /// <summary>The newest this many pictures are listed.</summary>
    public const int MaxListed = 300;

    private static readonly string[] Extensions = [".jpg", ".jpeg", ".png"];

    /// <summary>True when the name ends in a picture extension, whatever its case.</summary>
    public static bool IsPictureName(string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        var ext = System.IO.Path.GetExtension(path);
        foreach (var e in Extensions)
            if (string.Equals(ext, e, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>
    /// The folder pictures are picked from: the setting when given; otherwise the user's pictures folder
    /// when it exists and holds at least one picture; otherwise the sample folder in the data folder.
    /// </summary>
    public static string ResolveFolder(string? setting, string dataFolder, string? userPictures = null)
    {
        if (!string.IsNullOrWhiteSpace(setting)) return System.IO.Path.GetFullPath(setting.Trim());
        var mine = userPictures ?? UserPicturesFolder();
        if (!string.IsNullOrEmpty(mine) && HoldsAPicture(mine)) return System.IO.Path.GetFullPath(mine);
        return System.IO.Path.GetFullPath(System.IO.Path.Combine(dataFolder, SampleFolderName));
    }

    /// <summary>What the picker shows of a folder: its own name, not the path to it (a drive or the root stays whole).</summary>
    public static string FolderName(string? folder)
    {
        if (string.IsNullOrWhiteSpace(folder)) return "";
        var trimmed = System.IO.Path.TrimEndingDirectorySeparator(folder.Trim());
        var name = System.IO.Path.GetFileName(trimmed);
        return name.Length > 0 ? name : trimmed;
    }

    /// <summary>The user's pictures folder, or ~/Pictures where the system names none.</summary>
    public static string UserPicturesFolder()
    {
        var named = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (!string.IsNullOrEmpty(named)) return named;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? "" : System.IO.Path.Combine(home, "Pictures");
    }

    private static bool HoldsAPicture(string folder)
    {
        try
        {
            if (!Directory.Exists(folder)) return false;
            foreach (var f in new DirectoryInfo(folder).EnumerateFiles())
                if (IsRegular(f) && IsPictureName(f.Name)) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException) { }
        return false;
    }

    // Links and devices are left out: only plain files that live in the folder itself. An empty length also
    // stands for pipes and sockets, whose reads would wait forever, so nothing of length 0 is ever opened.
    private static bool IsRegular(FileInfo f) =>
        (f.Attributes & (FileAttributes.Directory | FileAttributes.ReparsePoint | FileAttributes.Device)) == 0 && f.LinkTarget == null
        && f.Length > 0;

    /// <summary>
    /// The picture files directly in <paramref name="folder"/>, newest first (by last write, then by name),
    /// at most <paramref name="limit"/> of them. A missing or unreadable folder lists nothing.
    /// </summary>
    public static PictureListing List(string folder, int limit = MaxListed)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(limit, 1);
        var found = new List<PictureEntry>();
        try
        {
            var dir = new DirectoryInfo(folder);
            if (!dir.Exists) return new PictureListing(folder, [], 0, FolderMissing: true);
            foreach (var f in dir.EnumerateFiles())
            {
                if (!IsPictureName(f.Name) || !IsRegular(f)) continue;
                found.Add(new PictureEntry(f.FullName, f.Name, f.LastWriteTimeUtc, f.Length));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            return new PictureListing(folder, [], 0, FolderMissing: true);
        }
        found.Sort(static (a, b) =>
        {
            var byTime = b.WrittenUtc.CompareTo(a.WrittenUtc);
            return byTime != 0 ? byTime : string.CompareOrdinal(a.Name, b.Name);
        });
        var total = found.Count;
        if (found.Count > limit) found.RemoveRange(limit, found.Count - limit);
        return new PictureListing(folder, found, total, FolderMissing: false);
    }

    /// <summary>
    /// Reads a picture file: a regular file with a picture name, at most <see cref="MaxFileBytes"/>, decoded
    /// within <see cref="MaxDecodeSide"/>, then shrunk so its longest side is at most <paramref name="keepSide"/>.
    /// Throws <see cref="PictureFileException"/> saying why not.
    /// </summary>
    public static PixelBuffer Load(string path, int keepSide = MaxLoadedSide)
    {
        var bytes = ReadBytes(path);
        if (!PictureCodec.TryDecode(bytes, out var picture, out var error, MaxDecodeSide, MaxDecodeSide))
            throw new PictureFileException(error switch
            {
                PictureError.TooLarge => "the picture is too large",
                PictureError.Truncated => "the file is cut short",
                PictureError.UnknownFormat => "the file is neither JPEG nor PNG",
                PictureError.Empty => "the file is empty",
                _ => "the picture does not decode",
            });
        return PictureOps.ScaleToLongestSide(picture, keepSide);
    }

    /// <summary>As <see cref="Load"/>, giving none instead of throwing.</summary>
    public static PixelBuffer? TryLoad(string path, int keepSide = MaxLoadedSide)
    {
        try { return Load(path, keepSide); }
        catch (PictureFileException) { return null; }
    }

    private static byte[] ReadBytes(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new PictureFileException("no path");
        if (!IsPictureName(path)) throw new PictureFileException("not a picture file name");
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new PictureFileException("no such file");
            if (!IsRegular(info)) throw new PictureFileException(info.Length == 0 ? "the file is empty or not a regular file" : "not a regular file");
            if (info.Length > MaxFileBytes) throw new PictureFileException("the file is larger than 32 MB");
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
            // the file may grow after the check: never read past the limit
            var buffer = new byte[Math.Min(info.Length, MaxFileBytes) + 1];
            var read = 0;
            while (read < buffer.Length)
            {
                var n = stream.Read(buffer, read, buffer.Length - read);
                if (n == 0) break;
                read += n;
            }
            if (read == buffer.Length) throw new PictureFileException("the file grew while it was read");
            return buffer.AsSpan(0, read).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            throw new PictureFileException("the file cannot be read", e);
        }
    }
}
