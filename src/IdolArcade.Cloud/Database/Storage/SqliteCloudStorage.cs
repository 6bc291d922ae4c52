using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace IdolArcade.Cloud.Database;

/// <summary>
/// The embedded back end: one SQLite file, one row per leaf in a table keyed by path text. WAL with
/// synchronous=FULL, so a commit that returned is on disk. The file is opened in exclusive locking
/// mode: only this engine writes it, which is what lets the engine serve reads from memory.
/// </summary>
public sealed class SqliteCloudStorage : IIndexedCloudStorage
{
    public const string FileName = "cloud.db";
    private const int SchemaVersion = 1;

    private readonly SqliteConnection connection;
    private readonly SqliteCommand put;
    private readonly SqliteCommand removeOne;
    private readonly SqliteCommand removeBelow;
    private readonly SqliteCommand removeAll;
    private readonly SqliteCommand readOne;
    private readonly SqliteCommand readBelow;
    private readonly SqliteCommand readAll;
    private readonly SqliteCommand rangeFrom;
    private readonly SqliteCommand rangeBetween;
    /// <summary>The private copy read from when the data folder cannot be written; deleted at dispose.</summary>
    private readonly string? copyFolder;
    private bool disposed;

    /// <summary>Opens the file for writing; fails with a <see cref="CloudException"/> whose <see cref="CloudException.Fault"/> says why it cannot.</summary>
    public SqliteCloudStorage(string databaseFile) : this(databaseFile, readOnlyWhenUnwritable: false)
    {
    }

    /// <summary>
    /// With <paramref name="readOnlyWhenUnwritable"/>, a file that cannot be written (a read-only folder
    /// or disk, a full disk) is opened for reading instead, so its data can still be read and copied
    /// off: <see cref="ReadOnlyReason"/> then says why, and every commit fails with that fault.
    /// </summary>
    public SqliteCloudStorage(string databaseFile, bool readOnlyWhenUnwritable)
    {
        ArgumentException.ThrowIfNullOrEmpty(databaseFile);
        DatabaseFile = databaseFile;
        try
        {
            connection = OpenForWriting(databaseFile);
        }
        catch (CloudException e) when (readOnlyWhenUnwritable && e.Fault is StorageFault.ReadOnly or StorageFault.DiskFull && File.Exists(databaseFile))
        {
            (connection, copyFolder) = OpenForReading(databaseFile, e);
            ReadOnlyReason = e.Fault;
        }

        put = Command("INSERT INTO leaves (path, kind, value) VALUES ($p, $k, $v) ON CONFLICT (path) DO UPDATE SET kind = excluded.kind, value = excluded.value;", "$p", "$k", "$v");
        removeOne = Command("DELETE FROM leaves WHERE path = $p;", "$p");
        removeBelow = Command("DELETE FROM leaves WHERE path >= $lo AND path < $hi;", "$lo", "$hi");
        removeAll = Command("DELETE FROM leaves;");
        readOne = Command("SELECT path, kind, value FROM leaves WHERE path = $p;", "$p");
        readBelow = Command("SELECT path, kind, value FROM leaves WHERE path >= $lo AND path < $hi ORDER BY path;", "$lo", "$hi");
        readAll = Command("SELECT path, kind, value FROM leaves ORDER BY path;");
        rangeFrom = Command("SELECT path, kind, value FROM leaves WHERE path >= $lo ORDER BY path LIMIT $n;", "$lo", "$n");
        rangeBetween = Command("SELECT path, kind, value FROM leaves WHERE path >= $lo AND path < $hi ORDER BY path LIMIT $n;", "$lo", "$hi", "$n");
    }

    /// <summary>
    /// Reads before it writes: the lock and the stored schema are looked at first, and the one write of
    /// the open (the schema version) comes last, as the test that the folder and the disk take writes.
    /// </summary>
    private static SqliteConnection OpenForWriting(string file)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            DurableSqlite.CreateOwnerOnly(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Fault(file, e is IOException io && IsDiskFull(io) ? StorageFault.DiskFull : StorageFault.ReadOnly, e);
        }
        // No pooling: closing must release the file (and its exclusive lock) at once. The statements
        // of the open run through sqlite3_exec, which never waits on a lock: a file another engine
        // holds is refused at once.
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWrite, Pooling = false, DefaultTimeout = 1 }.ToString());
        try
        {
            c.Open();
            if (raw.sqlite3_db_readonly(c.Handle, "main") == 1)
                throw new CloudException(StorageFault.ReadOnly, $"cannot open '{file}' for writing: {DurableSqlite.Describe(StorageFault.ReadOnly)}");
            // Exclusive mode must come before WAL so that no shared-memory index is made.
            Exec(c, "PRAGMA locking_mode=EXCLUSIVE;");
            var mode = ExecScalar(c, "PRAGMA journal_mode;");
            var version = long.Parse(ExecScalar(c, "PRAGMA user_version;") ?? "0", System.Globalization.CultureInfo.InvariantCulture);
            if (version > SchemaVersion)
                throw new CloudException(StorageFault.Other, $"'{file}' was written by a newer version (schema {version})");
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            {
                mode = ExecScalar(c, "PRAGMA journal_mode=WAL;");
                if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                    throw new CloudException(StorageFault.Other, $"'{file}' could not be put in WAL mode (got {mode})");
            }
            Exec(c, "PRAGMA synchronous=FULL;");
            // Value has no declared type, so SQLite keeps each value's own type (integer, real, text).
            if (version == 0) Exec(c, "CREATE TABLE IF NOT EXISTS leaves (path TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
            // A durable write that also takes the exclusive write lock for as long as the file is open.
            Exec(c, $"PRAGMA user_version={SchemaVersion};");
            return c;
        }
        catch (SqliteException e)
        {
            c.Dispose();
            throw Fault(file, DurableSqlite.FaultOf(e), e);
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Opens a file that cannot be written, for reading. In place when SQLite can read it there (a full
    /// disk); otherwise (a read-only folder, where SQLite can neither lock the file nor open its log)
    /// from a private copy of the file and its write-ahead log, so writes committed before are all seen.
    /// </summary>
    private static (SqliteConnection, string?) OpenForReading(string file, CloudException why)
    {
        if (TryOpenToRead(file) is { } inPlace) return (inPlace, null);
        var copy = Path.Combine(Path.GetTempPath(), "cloud-readonly-" + Guid.NewGuid().ToString("N"));
        try
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(copy);
            else Directory.CreateDirectory(copy, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var copied = Path.Combine(copy, FileName);
            File.Copy(file, copied);
            if (File.Exists(file + "-wal")) File.Copy(file + "-wal", copied + "-wal");
            DurableSqlite.CreateOwnerOnly(copied);
            if (TryOpenToRead(copied) is { } fromCopy) return (fromCopy, copy);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No room for a copy either: report why the original could not be opened.
        }
        TryDelete(copy);
        throw why;
    }

    private static SqliteConnection? TryOpenToRead(string file)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWrite, Pooling = false, DefaultTimeout = 1 }.ToString());
        try
        {
            c.Open();
            Exec(c, "PRAGMA locking_mode=EXCLUSIVE;");
            if (!string.Equals(ExecScalar(c, "PRAGMA journal_mode;"), "wal", StringComparison.OrdinalIgnoreCase)) throw new SqliteException("not a WAL file", 1);
            if (long.Parse(ExecScalar(c, "PRAGMA user_version;") ?? "0", System.Globalization.CultureInfo.InvariantCulture) != SchemaVersion) throw new SqliteException("not this schema", 1);
            ExecScalar(c, "SELECT count(*) FROM leaves WHERE path = '';");
            return c;
        }
        catch (SqliteException)
        {
            c.Dispose();
            return null;
        }
    }

    private static CloudException Fault(string file, StorageFault fault, Exception e) =>
        new(fault, $"cannot open '{file}': {DurableSqlite.Describe(fault)} ({e.Message})", e);

    private static bool IsDiskFull(IOException e) =>
        // ENOSPC as the runtime reports it on Unix, and the Windows codes for a full disk.
        (e.HResult & 0xFFFF) is 28 or 39 or 112 || e.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase);

    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A temporary copy; the system's temp cleaning takes what is left.
        }
    }

    /// <summary>The database file inside <paramref name="dataFolder"/>.</summary>
    public static SqliteCloudStorage InFolder(string dataFolder) => new(Path.Combine(dataFolder, FileName));

    public string DatabaseFile { get; }
    public bool IsShared => false;

    /// <summary>Why the file was opened for reading only; <see cref="StorageFault.None"/> when it can be written.</summary>
    public StorageFault ReadOnlyReason { get; }

    public void Read(string under, Action<StoredLeaf> leaf, Action<StorageProblem> problem)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        try
        {
            if (under.Length == 0)
            {
                ReadRows(readAll, leaf, problem);
                return;
            }
            readOne.Parameters[0].Value = under;
            ReadRows(readOne, leaf, problem);
            var (lo, hi) = StoragePaths.BelowRange(under);
            readBelow.Parameters[0].Value = lo;
            readBelow.Parameters[1].Value = hi;
            ReadRows(readBelow, leaf, problem);
        }
        catch (SqliteException e)
        {
            throw new CloudException(DurableSqlite.FaultOf(e), $"reading '{DatabaseFile}' failed: {e.Message}", e);
        }
    }

    public bool ReadRange(string low, string? high, int limit, Action<StoredLeaf> leaf, Action<StorageProblem> problem)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ArgumentOutOfRangeException.ThrowIfLessThan(limit, 1);
        try
        {
            var count = 0;
            var cmd = high == null ? rangeFrom : rangeBetween;
            cmd.Parameters[0].Value = low;
            if (high != null) cmd.Parameters[1].Value = high;
            // One row more than asked for tells whether anything was left.
            cmd.Parameters[^1].Value = limit + 1;
            ReadRows(cmd, l =>
            {
                if (++count <= limit) leaf(l);
            }, p =>
            {
                if (++count <= limit) problem(p);
            });
            return count <= limit;
        }
        catch (SqliteException e)
        {
            throw new CloudException(DurableSqlite.FaultOf(e), $"reading '{DatabaseFile}' failed: {e.Message}", e);
        }
    }

    public IReadOnlyList<StorageGuard> Commit(IReadOnlyList<StorageChange> changes, IReadOnlyList<StorageGuard> guards)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (ReadOnlyReason != StorageFault.None)
            throw new CloudException(ReadOnlyReason, $"'{DatabaseFile}' is open for reading only: {DurableSqlite.Describe(ReadOnlyReason)}");
        SqliteTransaction? tx = null;
        try
        {
            tx = connection.BeginTransaction();
            SetTransaction(tx);
            List<StorageGuard>? stale = null;
            foreach (var g in guards)
            {
                var rows = new List<StoredLeaf>();
                Read(g.Path, rows.Add, _ => rows.Add(new StoredLeaf("", "")));
                if (!g.Matches(rows)) (stale ??= []).Add(g);
            }
            if (stale != null)
            {
                tx.Rollback();
                return stale;
            }
            foreach (var c in changes)
            {
                if (c.Kind == StorageChangeKind.Put)
                {
                    put.Parameters[0].Value = c.Path;
                    put.Parameters[1].Value = StoragePaths.KindOf(c.Value!);
                    put.Parameters[2].Value = c.Value is bool b ? (b ? 1L : 0L) : c.Value;
                    put.ExecuteNonQuery();
                }
                else if (c.Kind == StorageChangeKind.Add)
                {
                    // the engine sends adds only to a shared store that takes them
                    throw new ArgumentException("this store takes no adds", nameof(changes));
                }
                else if (c.Path.Length == 0)
                {
                    removeAll.ExecuteNonQuery();
                }
                else
                {
                    removeOne.Parameters[0].Value = c.Path;
                    removeOne.ExecuteNonQuery();
                    var (lo, hi) = StoragePaths.BelowRange(c.Path);
                    removeBelow.Parameters[0].Value = lo;
                    removeBelow.Parameters[1].Value = hi;
                    removeBelow.ExecuteNonQuery();
                }
            }
            tx.Commit();
            return [];
        }
        catch (SqliteException e)
        {
            TryRollback(tx);
            throw new CloudException(DurableSqlite.FaultOf(e), $"writing '{DatabaseFile}' failed: {e.Message}", e);
        }
        catch
        {
            TryRollback(tx);
            throw;
        }
        finally
        {
            SetTransaction(null);
            tx?.Dispose();
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var c in new[] { put, removeOne, removeBelow, removeAll, readOne, readBelow, readAll, rangeFrom, rangeBetween }) c.Dispose();
        connection.Dispose();
        if (copyFolder != null) TryDelete(copyFolder);
    }

    private static void ReadRows(SqliteCommand cmd, Action<StoredLeaf> leaf, Action<StorageProblem> problem)
    {
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (r.IsDBNull(0) || r.GetFieldType(0) != typeof(string))
            {
                problem(new StorageProblem(null, "path is not text"));
                continue;
            }
            var path = r.GetString(0);
            var kind = r.IsDBNull(1) || r.GetFieldType(1) != typeof(long) ? -1L : r.GetInt64(1);
            var raw = r.IsDBNull(2) ? null : r.GetValue(2);
            object? value = (kind, raw) switch
            {
                (1, string s) => s,
                (2, long l) => l,
                (3, double d) when double.IsFinite(d) => d,
                (4, long l) when l is 0 or 1 => l == 1,
                _ => null,
            };
            if (value == null) problem(new StorageProblem(path, $"value {Describe(raw)} does not fit kind {kind}"));
            else leaf(new StoredLeaf(path, value));
        }
    }

    private static string Describe(object? raw) => raw switch
    {
        null => "NULL",
        byte[] bytes => $"of {bytes.Length} bytes",
        _ => $"of type {raw.GetType().Name}",
    };

    private void SetTransaction(SqliteTransaction? tx)
    {
        foreach (var c in new[] { put, removeOne, removeBelow, removeAll, readOne, readBelow, readAll, rangeFrom, rangeBetween }) c.Transaction = tx;
    }

    private static void TryRollback(SqliteTransaction? tx)
    {
        try
        {
            tx?.Rollback();
        }
        catch (Exception)
        {
            // The failure being reported already says what went wrong; SQLite rolls back on its own then.
        }
    }

    private SqliteCommand Command(string sql, params string[] parameters)
    {
        var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        foreach (var p in parameters) cmd.Parameters.Add(new SqliteParameter(p, null));
        return cmd;
    }

    /// <summary>Runs statements without the provider's wait-and-retry on a busy file.</summary>
    private static void Exec(SqliteConnection c, string sql)
    {
        var rc = raw.sqlite3_exec(c.Handle, sql, null, null, out var error);
        if (rc != raw.SQLITE_OK) throw new SqliteException(error ?? $"SQLite error {rc}", rc, raw.sqlite3_extended_errcode(c.Handle));
    }

    /// <summary>The first column of the first row, as text, without waiting on a busy file.</summary>
    private static string? ExecScalar(SqliteConnection c, string sql)
    {
        string? first = null;
        var seen = false;
        var rc = raw.sqlite3_exec(c.Handle, sql, (_, values, _) =>
        {
            if (!seen && values.Length > 0) first = values[0];
            seen = true;
            return 0;
        }, null, out var error);
        if (rc != raw.SQLITE_OK) throw new SqliteException(error ?? $"SQLite error {rc}", rc, raw.sqlite3_extended_errcode(c.Handle));
        return first;
    }

    /// <summary>Reads a pragma's current value (for checks of the durability settings).</summary>
    internal object? Pragma(string name) => name.All(c => c is >= 'a' and <= 'z' or '_')
        ? Scalar($"PRAGMA {name};")
        : throw new ArgumentException($"'{name}' is not a pragma name", nameof(name));

    private object? Scalar(string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }
}
