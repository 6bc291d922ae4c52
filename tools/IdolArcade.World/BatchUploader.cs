using IdolArcade.Cloud;
using IdolArcade.Cloud.Files;

namespace IdolArcade.World;

/// <summary>
/// Stores generated files in batches while more are being made: files from any thread are gathered into
/// batches of <see cref="BatchFiles"/> files or <see cref="BatchBytes"/> bytes, each stored with one put (one
/// commit of the index), a few at a time. A producer that gets ahead of storage waits, so only a few batches
/// are held in memory. The first failure fails <see cref="CompleteAsync"/>; later batches are then skipped.
/// </summary>
internal sealed class BatchUploader
{
    public const int BatchFiles = 128;
    public const long BatchBytes = 8L << 20;
    private const int InFlight = 3;

    private readonly IFileStore files;
    private readonly CancellationToken cancel;
    private readonly SemaphoreSlim slots = new(InFlight);
    private readonly Dictionary<string, string> urls = new(StringComparer.Ordinal);
    private readonly List<Task> running = [];
    private readonly object gate = new();
    private List<FileUpload> batch = [];
    private long batchBytes;
    private Exception? failure;
    private bool completed;

    private readonly bool keepStored;

    /// <param name="keepStored">A file already in the store is not stored again; its current address is used.</param>
    public BatchUploader(IFileStore files, CancellationToken cancel, bool keepStored = false)
    {
        this.files = files;
        this.cancel = cancel;
        this.keepStored = keepStored;
    }

    public int Files { get; private set; }
    public long Bytes { get; private set; }

    /// <summary>Queues the files; may wait for a batch to be stored first. Any thread.</summary>
    public void Add(IReadOnlyList<WorldFile> made)
    {
        foreach (var f in made)
        {
            if (keepStored && Stored(f.Path) is { } url)
            {
                lock (gate) urls.TryAdd(f.Path, url);
                continue;
            }
            List<FileUpload>? full = null;
            lock (gate)
            {
                if (completed) throw new InvalidOperationException("files were added after the upload was completed");
                if (failure != null) throw new InvalidOperationException("storing the world's files failed", failure);
                batch.Add(new FileUpload(f.Path, f.Bytes, f.ContentType));
                batchBytes += f.Bytes.LongLength;
                Files++;
                Bytes += f.Bytes.LongLength;
                if (batch.Count >= BatchFiles || batchBytes >= BatchBytes) full = Cut();
            }
            if (full != null) Send(full);
        }
    }

    /// <summary>Stores what is left and waits for every batch; gives each stored path's download address.</summary>
    public async Task<IReadOnlyDictionary<string, string>> CompleteAsync()
    {
        List<FileUpload>? last;
        lock (gate)
        {
            last = completed || batch.Count == 0 ? null : Cut();
            completed = true;
        }
        if (last != null) Send(last);
        Task[] all;
        lock (gate) all = running.ToArray();
        try
        {
            await Task.WhenAll(all).ConfigureAwait(false);
        }
        catch
        {
            // the first failure is the one reported
        }
        lock (gate)
        {
            if (failure != null) throw failure;
            return urls;
        }
    }

    private string? Stored(string path)
    {
        try
        {
            return files.GetDownloadUrlAsync(CloudCaller.Admin, path).GetAwaiter().GetResult().AbsoluteUri;
        }
        catch (FileStoreException e) when (e.Kind == FileStoreErrorKind.NotFound)
        {
            return null;
        }
    }

    private List<FileUpload> Cut()
    {
        var full = batch;
        batch = [];
        batchBytes = 0;
        return full;
    }

    private void Send(List<FileUpload> full)
    {
        slots.Wait(cancel);
        var task = Task.Run(async () =>
        {
            try
            {
                lock (gate)
                    if (failure != null) return;
                var stored = await files.PutManyAsync(CloudCaller.Admin, full).ConfigureAwait(false);
                lock (gate)
                {
                    for (var i = 0; i < full.Count; i++)
                        if (!urls.TryAdd(full[i].Path, stored[i].AbsoluteUri))
                            failure ??= new InvalidOperationException($"the world holds two files at '{full[i].Path}'");
                }
            }
            catch (Exception e)
            {
                lock (gate) failure ??= e;
            }
            finally
            {
                slots.Release();
            }
        }, CancellationToken.None);
        lock (gate) running.Add(task);
    }
}
