namespace IdolArcade.Cloud.Files;

public sealed class FileStoreOptions
{
    /// <summary>Largest file a put accepts, in bytes; exactly this size is allowed.</summary>
    public long MaxFileBytes { get; set; } = 10 * 1024 * 1024;

    /// <summary>Loopback port of the download server; 0 takes any free one.</summary>
    public int Port { get; set; }

    /// <summary>
    /// With <see cref="Port"/> 0: reuse the port the store had last time, so download addresses saved in
    /// records keep working after a restart.
    /// </summary>
    public bool KeepPort { get; set; } = true;

    /// <summary>
    /// Files a player keeps (a caller who is not the manager) go only below the player's own folder,
    /// "Users/&lt;first two characters of the id&gt;/&lt;id&gt;/", and a player deletes only there; the
    /// shared server sets this. Off, every signed-in caller may put anywhere.
    /// </summary>
    public bool OwnFolders { get; set; }

    /// <summary>With <see cref="OwnFolders"/>: the largest file a player may put (the game's post pictures are at most 1 MiB).</summary>
    public long MaxPlayerFileBytes { get; set; } = 1 << 20;

    /// <summary>With <see cref="OwnFolders"/>: the content types a player may put (the game uploads JPEG only).</summary>
    public IReadOnlyList<string> PlayerTypes { get; set; } = ["image/jpeg"];

    /// <summary>Test hook: each step of a put that matters after a power cut, in the order it happens.</summary>
    internal Action<string>? Trace { get; set; }

    internal void Validate()
    {
        if (MaxFileBytes < 1) throw new ArgumentOutOfRangeException(nameof(MaxFileBytes), MaxFileBytes, "must be at least 1 byte");
        if (Port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(Port), Port, "must be 0 (any) or a TCP port");
    }
}

/// <summary>One file of a batch put: its store path, bytes and content type.</summary>
public sealed record FileUpload(string Path, byte[] Bytes, string ContentType);

public enum FileStoreErrorKind { InvalidPath, NotFound, TooLarge, UnsupportedType, Storage, Disposed, PermissionDenied }

/// <summary>Why a file-store operation failed; nothing was written. Messages never hold a download token.</summary>
public sealed class FileStoreException : Exception
{
    public FileStoreException(FileStoreErrorKind kind, string message, Exception? inner = null) : base(message, inner) => Kind = kind;

    public FileStoreErrorKind Kind { get; }
}
