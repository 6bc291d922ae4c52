using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace IdolArcade.Cloud.Files;

/// <summary>
/// Pictures and audio clips by store path, with download addresses served on the loopback interface.
/// <para>
/// Layout of the folder: "files.db" maps each path to its blob, download token and type; the bytes live in
/// "blobs/&lt;first two hex digits&gt;/&lt;32 hex digits&gt;". A put writes a new blob (temp file, flush, rename), then
/// commits the row, then drops the old blob, so a path always names complete bytes, and keys that only
/// differ by letter case or are too long for a file name still get files of their own. Blobs left by a crash
/// are swept on open.
/// </para>
/// Every Task completes on the thread pool and fails with <see cref="FileStoreException"/>.
/// </summary>
public sealed class FileStore : IFileStore
{
    private const string BlobFolderName = "blobs";
    private const string LockFileName = "store.lock";
    private const string TempSuffix = ".tmp";
    private const int ReadAttempts = 4;
    private const int IdHexLength = 32;

    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    private readonly string root;
    private readonly string blobRoot;
    private readonly FileStoreOptions options;
    private readonly ILogger logger;
    private readonly FileStream lockFile;
    private readonly FileIndex index;
    private DownloadServer? server;
    private int disposed;

    private FileStore(string root, FileStoreOptions options, ILogger logger, FileStream lockFile, FileIndex index)
    {
        this.root = root;
        blobRoot = Path.Combine(root, BlobFolderName);
        this.options = options;
        this.logger = logger;
        this.lockFile = lockFile;
        this.index = index;
    }

    /// <summary>The download server's address, "http://127.0.0.1:&lt;port&gt;/".</summary>
    public Uri BaseAddress => server?.BaseAddress ?? throw new ObjectDisposedException(nameof(FileStore));

    /// <summary>Opens (or creates) the store in <paramref name="folder"/> and starts its download server.</summary>
    /// <exception cref="FileStoreException">Storage: the folder cannot be used, is used by another store, or the port is taken.</exception>
    public static FileStore Open(string folder, FileStoreOptions? options = null, ILoggerFactory? loggers = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        options ??= new FileStoreOptions();
        options.Validate();
        var logger = (ILogger?)loggers?.CreateLogger("IdolArcade.Cloud.Files") ?? NullLogger.Instance;
        FileStream? lockFile = null;
        FileIndex? index = null;
        FileStore? store = null;
        try
        {
            Directory.CreateDirectory(folder);
            var full = Path.GetFullPath(folder);
            var root = Path.TrimEndingDirectorySeparator(new DirectoryInfo(full).ResolveLinkTarget(true)?.FullName ?? full);
            try
            {
                lockFile = new FileStream(Path.Combine(root, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException e)
            {
                throw new FileStoreException(FileStoreErrorKind.Storage, $"the folder '{root}' is in use by another file store", e);
            }
            index = new FileIndex(root);
            store = new FileStore(root, options, logger, lockFile, index);
            store.MakeBuckets();
            store.Sweep();
            store.server = StartServer(root, options, store.ResolveDownload, logger);
            logger.LogInformation("file store opened in {Folder}, downloads at {Address}", root, store.server.BaseAddress);
            return store;
        }
        catch (Exception e)
        {
            index?.Dispose();
            lockFile?.Dispose();
            if (e is FileStoreException) throw;
            throw new FileStoreException(FileStoreErrorKind.Storage, $"the file store in '{folder}' cannot be opened: {e.Message}", e);
        }
    }

    private const string PortFileName = "download-port";

    private static DownloadServer StartServer(string root, FileStoreOptions options, Func<FilePath, string, DownloadSource?> resolve, ILogger logger)
    {
        if (options.Port != 0 || !options.KeepPort) return DownloadServer.Start(options.Port, resolve, logger);
        var portFile = Path.Combine(root, PortFileName);
        DownloadServer? server = null;
        if (File.Exists(portFile) && int.TryParse(File.ReadAllText(portFile).Trim(), System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out var kept) && kept is > 0 and <= 65535)
        {
            try
            {
                server = DownloadServer.Start(kept, resolve, logger);
            }
            catch (HttpListenerException e)
            {
                logger.LogWarning("download port {Port} is taken ({Reason}); addresses saved before now will not resolve", kept, e.Message);
            }
        }
        server ??= DownloadServer.Start(0, resolve, logger);
        File.WriteAllText(portFile, server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return server;
    }

    /// <summary>Stores <paramref name="bytes"/> at <paramref name="path"/>, replacing any file there under a new download token.</summary>
    public Task PutAsync(CloudCaller caller, string path, byte[] bytes, string contentType) => Run(() =>
    {
        ArgumentNullException.ThrowIfNull(caller);
        var written = Store(caller, [Check(caller, path, bytes, contentType)]);
        logger.LogInformation("file {Path} written by {AccountId}: {Size} bytes of {ContentType}",
            written[0].Path.Text, caller.AccountId ?? "(nobody)", written[0].Bytes.LongLength, written[0].Type);
        return true;
    });

    /// <summary>
    /// Stores several files with one commit of the index, and gives their download addresses in the same
    /// order. All or nothing: one refused file (or two with the same path) writes none of them.
    /// </summary>
    public Task<IReadOnlyList<Uri>> PutManyAsync(CloudCaller caller, IReadOnlyList<FileUpload> uploads) => Run<IReadOnlyList<Uri>>(() =>
    {
        ArgumentNullException.ThrowIfNull(caller);
        ArgumentNullException.ThrowIfNull(uploads);
        var checkedUploads = new List<CheckedUpload>(uploads.Count);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var u in uploads)
        {
            ArgumentNullException.ThrowIfNull(u, nameof(uploads));
            var c = Check(caller, u.Path, u.Bytes, u.ContentType);
            if (!seen.Add(c.Path.Text))
                throw new FileStoreException(FileStoreErrorKind.InvalidPath, $"path '{Shorten(c.Path.Text)}' is given twice in one batch");
            checkedUploads.Add(c);
        }
        if (checkedUploads.Count == 0) return [];
        var written = Store(caller, checkedUploads);
        logger.LogInformation("{Count} files written by {AccountId}: {Size} bytes", written.Count, caller.AccountId ?? "(nobody)",
            written.Sum(w => w.Bytes.LongLength));
        return written.Select(w => BuildUrl(w.Path, w.Token)).ToList();
    });

    private sealed record CheckedUpload(FilePath Path, byte[] Bytes, string Type)
    {
        public string Token { get; } = NewId();
        public string Blob { get; } = NewId();
    }

    private CheckedUpload Check(CloudCaller caller, string path, byte[] bytes, string contentType)
    {
        var p = FilePath.Parse(path);
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.LongLength > options.MaxFileBytes)
            throw new FileStoreException(FileStoreErrorKind.TooLarge, $"{bytes.LongLength} bytes is more than the {options.MaxFileBytes} a file may hold");
        var type = MediaTypes.Check(contentType, p, bytes);
        PlayerFiles.CheckPut(options, caller, p, bytes.LongLength, type);
        var upload = new CheckedUpload(p, bytes, type);
        BuildUrl(p, upload.Token);
        return upload;
    }

    /// <summary>
    /// Writes each blob (temp file, flush, rename), syncs the folders whose entries changed, and only then
    /// commits the rows: after a power cut a row never names a blob whose name was not yet on disk.
    /// </summary>
    private List<CheckedUpload> Store(CloudCaller caller, List<CheckedUpload> uploads)
    {
        var finals = new List<string>(uploads.Count);
        var folders = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            foreach (var u in uploads)
            {
                var final = BlobPath(u.Blob, create: true, out var madeBucket);
                var temp = final + TempSuffix;
                if (madeBucket) folders.Add(blobRoot);
                try
                {
                    using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                    {
                        fs.Write(u.Bytes);
                        fs.Flush(flushToDisk: true);
                    }
                    options.Trace?.Invoke("synced " + u.Blob);
                    File.Move(temp, final);
                    options.Trace?.Invoke("renamed " + u.Blob);
                }
                catch
                {
                    TryDelete(temp);
                    throw;
                }
                finals.Add(final);
                folders.Add(Path.GetDirectoryName(final)!);
            }
            foreach (var folder in folders)
            {
                DiskSync.Folder(folder);
                options.Trace?.Invoke("synced folder " + Path.GetFileName(folder));
            }
            var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            var old = index.Upsert(uploads.Select(u => new FileEntry(u.Path.Text, u.Blob, u.Token, u.Type, u.Bytes.LongLength, now, caller.AccountId)).ToList());
            options.Trace?.Invoke("committed " + uploads.Count);
            foreach (var blob in old) DropBlob(blob);
        }
        catch
        {
            foreach (var f in finals) TryDelete(f);
            throw;
        }
        return uploads;
    }

    /// <summary>The address that serves the file's current bytes; it stops working when the file is replaced or deleted.</summary>
    public Task<Uri> GetDownloadUrlAsync(CloudCaller caller, string path) => Run(() =>
    {
        ArgumentNullException.ThrowIfNull(caller);
        var p = FilePath.Parse(path);
        var entry = index.Find(p.Text) ?? throw NotFound(p);
        return BuildUrl(p, entry.Token);
    });

    /// <summary>The whole file; fails with TooLarge, reading nothing, when it is longer than <paramref name="maxBytes"/>.</summary>
    public Task<byte[]> GetBytesAsync(CloudCaller caller, string path, long maxBytes) => Run(() =>
    {
        ArgumentNullException.ThrowIfNull(caller);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        var p = FilePath.Parse(path);
        for (var attempt = 1; ; attempt++)
        {
            var entry = index.Find(p.Text) ?? throw NotFound(p);
            if (entry.Size > maxBytes)
                throw new FileStoreException(FileStoreErrorKind.TooLarge, $"file '{p.Text}' holds {entry.Size} bytes, more than the {maxBytes} asked for");
            try
            {
                using var fs = OpenBlob(entry);
                var bytes = new byte[entry.Size];
                fs.ReadExactly(bytes);
                return bytes;
            }
            catch (FileNotFoundException) when (attempt < ReadAttempts)
            {
                // A put replaced the file between the lookup and the open; look again.
            }
        }
    });

    public Task DeleteAsync(CloudCaller caller, string path) => Run(() =>
    {
        ArgumentNullException.ThrowIfNull(caller);
        var p = FilePath.Parse(path);
        PlayerFiles.CheckFolder(options, caller, p, "delete");
        var old = index.Remove(p.Text) ?? throw NotFound(p);
        DropBlob(old);
        logger.LogInformation("file {Path} deleted by {AccountId}", p.Text, caller.AccountId ?? "(nobody)");
        return true;
    });

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        if (server != null) await server.DisposeAsync().ConfigureAwait(false);
        index.Dispose();
        lockFile.Dispose();
        logger.LogInformation("file store in {Folder} closed", root);
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    internal static bool IsToken(string s)
    {
        if (s.Length != IdHexLength) return false;
        foreach (var ch in s)
            if (ch is not (>= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        return true;
    }

    private DownloadSource? ResolveDownload(FilePath path, string token)
    {
        if (Volatile.Read(ref disposed) != 0) return null;
        FileEntry? entry;
        try
        {
            entry = index.Find(path.Text);
        }
        catch (ObjectDisposedException)
        {
            return null;
        }
        if (entry == null || !CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(entry.Token), Encoding.ASCII.GetBytes(token)))
            return null;
        try
        {
            return new DownloadSource(OpenBlob(entry), entry.ContentType, entry.Size);
        }
        catch (FileNotFoundException)
        {
            // Replaced after the lookup: the token asked for is no longer current.
            return null;
        }
    }

    private Uri BuildUrl(FilePath path, string token)
    {
        var sb = new StringBuilder(BaseAddress.AbsoluteUri).Append(DownloadServer.FilesPrefix.Trim('/'));
        foreach (var segment in path.Segments) sb.Append('/').Append(Uri.EscapeDataString(segment));
        // The cache on the client names its files after what follows "media&token=", so this must stay last.
        sb.Append("?kind=media&token=").Append(token);
        try
        {
            return new Uri(sb.ToString(), UriKind.Absolute);
        }
        catch (UriFormatException e)
        {
            throw new FileStoreException(FileStoreErrorKind.InvalidPath, $"path '{Shorten(path.Text)}' is too long for a download address", e);
        }
    }

    private FileStream OpenBlob(FileEntry entry)
    {
        var file = BlobPath(entry.Blob, create: false);
        if (new FileInfo(file).LinkTarget != null)
            throw new FileStoreException(FileStoreErrorKind.Storage, $"the bytes of '{entry.Path}' are a link; refusing to follow it");
        var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (fs.Length != entry.Size)
        {
            fs.Dispose();
            throw new FileStoreException(FileStoreErrorKind.Storage, $"the bytes of '{entry.Path}' are damaged: {fs.Length} bytes on disk, {entry.Size} recorded");
        }
        return fs;
    }

    /// <summary>The file of a blob id, checked to lie inside the store and to pass through no link leading out.</summary>
    private string BlobPath(string blob, bool create) => BlobPath(blob, create, out _);

    private string BlobPath(string blob, bool create, out bool madeBucket)
    {
        if (!IsToken(blob)) throw new FileStoreException(FileStoreErrorKind.Storage, "the file index names a blob that is not a blob id");
        CheckedDirectory(blobRoot, create, out _);
        var bucket = CheckedDirectory(Path.Combine(blobRoot, blob[..2]), create, out madeBucket);
        var file = Path.GetFullPath(Path.Combine(bucket, blob));
        if (!IsInside(file, bucket)) throw Outside(file);
        return file;
    }

    private string CheckedDirectory(string dir, bool create, out bool made)
    {
        made = false;
        var full = Path.GetFullPath(dir);
        if (!IsInside(full, root)) throw Outside(full);
        var info = new DirectoryInfo(full);
        if (info.LinkTarget != null)
        {
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            if (target == null || !IsInside(Path.GetFullPath(target.FullName), root)) throw Outside(full);
        }
        else if (create && !info.Exists)
        {
            info.Create();
            made = true;
        }
        return full;
    }

    private static bool IsInside(string path, string dir) =>
        path.StartsWith(Path.TrimEndingDirectorySeparator(dir) + Path.DirectorySeparatorChar, PathComparison);

    private static FileStoreException Outside(string path) =>
        new(FileStoreErrorKind.Storage, $"'{path}' leads outside the store's folder; refusing to use it");

    private void DropBlob(string blob)
    {
        try
        {
            File.Delete(BlobPath(blob, create: false));
        }
        catch (Exception e)
        {
            // Unreferenced now, so the sweep on the next open removes it.
            logger.LogWarning(e, "could not delete a replaced blob");
        }
    }

    /// <summary>
    /// Every bucket folder is made (and its entry synced) at open, so a put only ever adds names to folders
    /// that are already on disk.
    /// </summary>
    private void MakeBuckets()
    {
        CheckedDirectory(blobRoot, create: true, out var madeRoot);
        var made = false;
        for (var i = 0; i < 256; i++)
        {
            CheckedDirectory(Path.Combine(blobRoot, i.ToString("x2", System.Globalization.CultureInfo.InvariantCulture)), create: true, out var madeOne);
            made |= madeOne;
        }
        if (made) DiskSync.Folder(blobRoot);
        if (madeRoot) DiskSync.Folder(root);
    }

    /// <summary>Removes temp files and blobs no row names: what a crash between write and commit leaves behind.</summary>
    private void Sweep()
    {
        var live = index.AllBlobs();
        var removed = 0;
        foreach (var bucket in Directory.EnumerateDirectories(blobRoot))
        {
            var name = Path.GetFileName(bucket);
            if (name.Length != 2 || new DirectoryInfo(bucket).LinkTarget != null) continue;
            foreach (var file in Directory.EnumerateFiles(bucket))
            {
                var fileName = Path.GetFileName(file);
                var stray = fileName.EndsWith(TempSuffix, StringComparison.Ordinal)
                    || (IsToken(fileName) && fileName.StartsWith(name, StringComparison.Ordinal) && !live.Contains(fileName));
                if (!stray) continue;
                TryDelete(file);
                removed++;
            }
        }
        if (removed > 0) logger.LogInformation("file store swept {Count} left-over blobs", removed);
    }

    private void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e)
        {
            logger.LogWarning(e, "could not delete {File}", file);
        }
    }

    private static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(IdHexLength / 2));

    private static FileStoreException NotFound(FilePath p) => new(FileStoreErrorKind.NotFound, $"no file is stored at '{Shorten(p.Text)}'");

    private static string Shorten(string s) => s.Length <= 120 ? s : s[..117] + "...";

    private Task<T> Run<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _ = Task.Run(() =>
        {
            try
            {
                if (Volatile.Read(ref disposed) != 0) throw new ObjectDisposedException(nameof(FileStore));
                done.SetResult(work());
            }
            catch (FileStoreException e)
            {
                done.SetException(e);
            }
            catch (ObjectDisposedException e)
            {
                done.SetException(new FileStoreException(FileStoreErrorKind.Disposed, "the file store has been closed", e));
            }
            catch (ArgumentException e)
            {
                done.SetException(e);
            }
            catch (Exception e)
            {
                if (Volatile.Read(ref disposed) != 0)
                {
                    done.SetException(new FileStoreException(FileStoreErrorKind.Disposed, "the file store has been closed", e));
                    return;
                }
                logger.LogError(e, "file store operation failed");
                done.SetException(new FileStoreException(FileStoreErrorKind.Storage, "the file store failed: " + e.Message, e));
            }
        });
        return done.Task;
    }
}
