/*
 * Keeps each file as one row of the files table and hands out addresses that work while their
 * token is the row's current one. The constructor makes the connection source and has
 * PostgresSchema create the tables before any call can run. A put checks its whole batch, then
 * upserts the rows under new tokens; ServeAsync takes such an address back apart and compares its
 * token with the stored one. Puts, reads and deletes pass through Run, which turns database errors
 * into FileStoreException, while ServeAsync queries directly.
 */
using System.Security.Cryptography;
using System.Text;
using IdolArcade.Cloud.Files;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;

namespace IdolArcade.Cloud.Postgres;

/// <summary>
/// The file store of the shared server: each file's bytes, type and current token in one PostgreSQL row,
/// so every server process serves every file and a put replaces bytes and token in one commit (an address
/// names complete bytes or nothing). The same path, type, size and signature rules as the embedded store.
/// </summary>
public sealed class PostgresFileStore : IFileStore
{
    private readonly NpgsqlDataSource source;
    private readonly FileStoreOptions options;
    private readonly ILogger logger;

    /// <param name="baseAddress">Where this server serves "files/…" download addresses.</param>
    public PostgresFileStore(string connectionString, Uri baseAddress, FileStoreOptions? options = null, ILoggerFactory? loggers = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(connectionString);
        ArgumentNullException.ThrowIfNull(baseAddress);
        this.options = options ?? new FileStoreOptions();
        this.options.Validate();
        BaseAddress = baseAddress;
        logger = (loggers ?? NullLoggerFactory.Instance).CreateLogger<PostgresFileStore>();
        source = NpgsqlDataSource.Create(connectionString);
        // Blocks until the database answers, outside Run, so a failed connection or schema step
        // leaves the constructor as the exception Npgsql threw.
        using var conn = source.OpenConnection();
        PostgresSchema.Ensure(conn);
    }

    public Uri BaseAddress { get; }

    /// <summary>
    /// A batch of one; the address it produces is dropped, so a caller who wants it asks
    /// GetDownloadUrlAsync.
    /// </summary>
    public Task PutAsync(CloudCaller caller, string path, byte[] bytes, string contentType) =>
        PutManyAsync(caller, [new FileUpload(path, bytes, contentType)]);

    /// <summary>All or nothing, in one transaction: one refused file (or a path given twice) writes none.</summary>
    public Task<IReadOnlyList<Uri>> PutManyAsync(CloudCaller caller, IReadOnlyList<FileUpload> uploads) => Run<IReadOnlyList<Uri>>(async () =>
    {
        ArgumentNullException.ThrowIfNull(caller);
        ArgumentNullException.ThrowIfNull(uploads);
        // Checked files wait here with their tokens. No connection is opened until the loop has
        // passed them all, which is why a refused file leaves the table untouched.
        var ready = new List<(FilePath Path, byte[] Bytes, string Type, string Token)>(uploads.Count);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var u in uploads)
        {
            ArgumentNullException.ThrowIfNull(u, nameof(uploads));
            var p = FilePath.Parse(u.Path);
            ArgumentNullException.ThrowIfNull(u.Bytes, nameof(uploads));
            if (u.Bytes.LongLength > options.MaxFileBytes)
                throw new FileStoreException(FileStoreErrorKind.TooLarge, $"{u.Bytes.LongLength} bytes is more than the {options.MaxFileBytes} a file may hold");
            var type = MediaTypes.Check(u.ContentType, p, u.Bytes);
            PlayerFiles.CheckPut(options, caller, p, u.Bytes.LongLength, type);
            // Without this the second upsert would replace the first one's token in the same
            // transaction, and the first address returned would already be dead.
            if (!seen.Add(p.Text)) throw new FileStoreException(FileStoreErrorKind.InvalidPath, $"path '{p.Text}' is given twice in one batch");
            ready.Add((p, u.Bytes, type, NewToken()));
        }
        if (ready.Count == 0) return [];
        await using var conn = await source.OpenConnectionAsync().ConfigureAwait(false);
        await using var tx = await conn.BeginTransactionAsync().ConfigureAwait(false);
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        foreach (var f in ready)
        {
            // The upsert changes the token with the bytes, so an overwrite makes addresses given
            // out for the earlier contents stop matching in ServeAsync.
            await using var cmd = new NpgsqlCommand(
                "INSERT INTO files (path, token, content_type, size, account_id, written_ms, bytes) VALUES ($1, $2, $3, $4, $5, $6, $7) " +
                "ON CONFLICT (path) DO UPDATE SET token = excluded.token, content_type = excluded.content_type, size = excluded.size, " +
                "account_id = excluded.account_id, written_ms = excluded.written_ms, bytes = excluded.bytes", conn, tx);
            // The order here is the order of $1 to $7. No types are given, so Npgsql takes them
            // from the values: size and time must stay long for the bigint columns, and a missing
            // account goes in as DBNull.
            foreach (var v in new object[] { f.Path.Text, f.Token, f.Type, f.Bytes.LongLength, (object?)caller.AccountId ?? DBNull.Value, now, f.Bytes })
                cmd.Parameters.Add(new NpgsqlParameter { Value = v });
            await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        // An exception before this point disposes the transaction uncommitted, which rolls back
        // the rows already sent. Addresses are built only after the commit.
        await tx.CommitAsync().ConfigureAwait(false);
        logger.LogInformation("{Count} files written by {AccountId}: {Size} bytes", ready.Count, caller.AccountId ?? "(nobody)", ready.Sum(f => f.Bytes.LongLength));
        return ready.Select(f => Url(f.Path, f.Token)).ToList();
    });

    public Task<Uri> GetDownloadUrlAsync(CloudCaller caller, string path) => Run(async () =>
    {
        ArgumentNullException.ThrowIfNull(caller);
        var p = FilePath.Parse(path);
        await using var cmd = source.CreateCommand("SELECT token FROM files WHERE path = $1");
        cmd.Parameters.Add(new NpgsqlParameter { Value = p.Text });
        // A missing row gives null here, which becomes NotFound.
        var token = await cmd.ExecuteScalarAsync().ConfigureAwait(false) as string ?? throw NotFound(p);
        return Url(p, token);
    });

    public Task<byte[]> GetBytesAsync(CloudCaller caller, string path, long maxBytes) => Run(async () =>
    {
        ArgumentNullException.ThrowIfNull(caller);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        var p = FilePath.Parse(path);
        // The size is checked in the same statement, so a file longer than asked is never read.
        await using var cmd = source.CreateCommand("SELECT size, CASE WHEN size <= $2 THEN bytes END FROM files WHERE path = $1");
        cmd.Parameters.Add(new NpgsqlParameter { Value = p.Text });
        cmd.Parameters.Add(new NpgsqlParameter { Value = maxBytes });
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        if (!await r.ReadAsync().ConfigureAwait(false)) throw NotFound(p);
        // The bytes column is NOT NULL, so a null here can only come from the CASE: with 500 bytes
        // stored and maxBytes 400, the row arrives as (500, null) and becomes TooLarge. A size
        // equal to maxBytes is returned.
        if (r.IsDBNull(1))
            throw new FileStoreException(FileStoreErrorKind.TooLarge, $"file '{p.Text}' holds {r.GetInt64(0)} bytes, more than the {maxBytes} asked for");
        return (byte[])r[1];
    });

    /// <summary>The bytes and type an address serves, when its token is the file's current one.</summary>
    public async Task<(byte[] Bytes, string ContentType)?> ServeAsync(string rawTarget)
    {
        // A target that doesn't parse, a path with no row and an outdated token all give null, so
        // the caller can't tell them apart. Database errors reach it as NpgsqlException.
        if (DownloadServer.ParseTarget(rawTarget) is not { } target) return null;
        await using var cmd = source.CreateCommand("SELECT bytes, content_type, token FROM files WHERE path = $1");
        cmd.Parameters.Add(new NpgsqlParameter { Value = target.Path.Text });
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        if (!await r.ReadAsync().ConfigureAwait(false)) return null;
        var token = r.GetString(2);
        // The comparison takes no less time for a token that differs early than for one that
        // differs late. Bytes, type and token come from one row read, so a matching token belongs
        // to the bytes returned.
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(token), Encoding.ASCII.GetBytes(target.Token))) return null;
        return ((byte[])r[0], r.GetString(1));
    }

    public Task DeleteAsync(CloudCaller caller, string path) => Run(async () =>
    {
        ArgumentNullException.ThrowIfNull(caller);
        var p = FilePath.Parse(path);
        PlayerFiles.CheckFolder(options, caller, p, "delete");
        await using var cmd = source.CreateCommand("DELETE FROM files WHERE path = $1");
        cmd.Parameters.Add(new NpgsqlParameter { Value = p.Text });
        // The affected row count tells whether the file existed, with no separate lookup; deleting
        // the same path again therefore fails with NotFound.
        if (await cmd.ExecuteNonQueryAsync().ConfigureAwait(false) == 0) throw NotFound(p);
        logger.LogInformation("file {Path} deleted by {AccountId}", p.Text, caller.AccountId ?? "(nobody)");
        // Run needs a result type; callers see a plain Task.
        return true;
    });

    /// <summary>
    /// Escapes each segment by itself so the slashes between them survive: under a base ending in
    /// "/app/", segments "a b" and "c.png" give "/app/files/a%20b/c.png" before the query.
    /// </summary>
    private Uri Url(FilePath path, string token)
    {
        var sb = new StringBuilder(BaseAddress.AbsoluteUri.TrimEnd('/')).Append("/files");
        foreach (var segment in path.Segments) sb.Append('/').Append(Uri.EscapeDataString(segment));
        // The client's picture cache names its files after what follows "media&token=": it stays last.
        sb.Append("?kind=media&token=").Append(token);
        return new Uri(sb.ToString(), UriKind.Absolute);
    }

    /// <summary>
    /// 16 random bytes become 32 lowercase hex digits, which need no escaping in an address and
    /// survive the ASCII conversion in ServeAsync unchanged.
    /// </summary>
    private static string NewToken() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    private static FileStoreException NotFound(FilePath p) => new(FileStoreErrorKind.NotFound, $"no file at '{p.Text}'");

    /// <summary>
    /// The body starts inside the task, so argument errors also surface when the task is awaited,
    /// not at the call. Exceptions other than NpgsqlException pass through unchanged.
    /// </summary>
    private static async Task<T> Run<T>(Func<Task<T>> body)
    {
        // Completions on the pool, never inline on the caller's thread, as with the embedded store.
        await Task.Yield();
        try
        {
            return await body().ConfigureAwait(false);
        }
        catch (NpgsqlException e)
        {
            throw new FileStoreException(FileStoreErrorKind.Storage, $"the file store failed: {e.Message}", e);
        }
    }

    public ValueTask DisposeAsync() => source.DisposeAsync();

    public void Dispose() => source.Dispose();
}
