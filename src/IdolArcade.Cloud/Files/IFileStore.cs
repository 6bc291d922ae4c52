namespace IdolArcade.Cloud.Files;

/// <summary>
/// Files by store path: the embedded <see cref="FileStore"/> or a network client of a server. Failures
/// are faulted Tasks with <see cref="FileStoreException"/>; completions run on the pool.
/// </summary>
public interface IFileStore : IAsyncDisposable, IDisposable
{
    /// <summary>Where download addresses start.</summary>
    Uri BaseAddress { get; }

    Task PutAsync(CloudCaller caller, string path, byte[] bytes, string contentType);
    /// <summary>Several files with one commit, all or nothing; their download addresses in the same order.</summary>
    Task<IReadOnlyList<Uri>> PutManyAsync(CloudCaller caller, IReadOnlyList<FileUpload> uploads);
    /// <summary>An address that serves the current bytes; it ends with "media&amp;token=" and a token new on every put.</summary>
    Task<Uri> GetDownloadUrlAsync(CloudCaller caller, string path);
    /// <summary>The bytes; a file longer than <paramref name="maxBytes"/> fails with TooLarge, never cut.</summary>
    Task<byte[]> GetBytesAsync(CloudCaller caller, string path, long maxBytes);
    Task DeleteAsync(CloudCaller caller, string path);
}
