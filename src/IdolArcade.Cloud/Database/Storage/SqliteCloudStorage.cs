using Microsoft.Data.Sqlite;

namespace IdolArcade.Cloud.Database;

/// <summary>
/// The embedded back end: one SQLite file, one row per leaf in a table keyed by path text. WAL with
/// synchronous=FULL, so a commit that returned is on disk. The file is opened in exclusive locking
/// mode: only this engine writes it, which is what lets the engine serve reads from memory.
/// </summary>
public sealed class SqliteCloudStorage : ICloudStorage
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
    private bool disposed;

    public SqliteCloudStorage(string databaseFile)
    {
        ArgumentException.ThrowIfNullOrEmpty(databaseFile);
        var folder = Path.GetDirectoryName(Path.GetFullPath(databaseFile));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        DatabaseFile = databaseFile;
        // No pooling: closing must release the file (and its exclusive lock) at once.
        // A file held by another engine fails fast instead of waiting out the default 30 s.
        var cs = new SqliteConnectionStringBuilder { DataSource = databaseFile, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false, DefaultTimeout = 2 }.ToString();
        connection = new SqliteConnection(cs);
        try
        {
            connection.Open();
            // Exclusive mode must come before WAL so that no shared-memory index is made.
            Exec("PRAGMA locking_mode=EXCLUSIVE;");
            var mode = Scalar("PRAGMA journal_mode=WAL;");
            if (!string.Equals(mode as string, "wal", StringComparison.OrdinalIgnoreCase))
                throw new CloudException(CloudErrorKind.Storage, $"'{databaseFile}' could not be put in WAL mode (got {mode})");
            Exec("PRAGMA synchronous=FULL;");
            var version = Convert.ToInt64(Scalar("PRAGMA user_version;") ?? 0L, System.Globalization.CultureInfo.InvariantCulture);
            if (version > SchemaVersion)
                throw new CloudException(CloudErrorKind.Storage, $"'{databaseFile}' was written by a newer version (schema {version})");
            // Value has no declared type, so SQLite keeps each value's own type (integer, real, text).
            Exec("CREATE TABLE IF NOT EXISTS leaves (path TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
            Exec($"PRAGMA user_version={SchemaVersion};");
            // Take the exclusive write lock now rather than at the first write.
            Exec("BEGIN IMMEDIATE; COMMIT;");
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw new CloudException(CloudErrorKind.Storage, $"cannot open '{databaseFile}': {e.Message}", e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }

        put = Command("INSERT INTO leaves (path, kind, value) VALUES ($p, $k, $v) ON CONFLICT (path) DO UPDATE SET kind = excluded.kind, value = excluded.value;", "$p", "$k", "$v");
        removeOne = Command("DELETE FROM leaves WHERE path = $p;", "$p");
        removeBelow = Command("DELETE FROM leaves WHERE path >= $lo AND path < $hi;", "$lo", "$hi");
        removeAll = Command("DELETE FROM leaves;");
        readOne = Command("SELECT path, kind, value FROM leaves WHERE path = $p;", "$p");
        readBelow = Command("SELECT path, kind, value FROM leaves WHERE path >= $lo AND path < $hi ORDER BY path;", "$lo", "$hi");
        readAll = Command("SELECT path, kind, value FROM leaves ORDER BY path;");
    }

    /// <summary>The database file inside <paramref name="dataFolder"/>.</summary>
    public static SqliteCloudStorage InFolder(string dataFolder) => new(Path.Combine(dataFolder, FileName));

    public string DatabaseFile { get; }
    public bool IsShared => false;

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
            throw new CloudException(CloudErrorKind.Storage, $"reading '{DatabaseFile}' failed: {e.Message}", e);
        }
    }

    public IReadOnlyList<StorageGuard> Commit(IReadOnlyList<StorageChange> changes, IReadOnlyList<StorageGuard> guards)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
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
            throw new CloudException(CloudErrorKind.Storage, $"writing '{DatabaseFile}' failed: {e.Message}", e);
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
        foreach (var c in new[] { put, removeOne, removeBelow, removeAll, readOne, readBelow, readAll }) c.Dispose();
        connection.Dispose();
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
        foreach (var c in new[] { put, removeOne, removeBelow, removeAll, readOne, readBelow, readAll }) c.Transaction = tx;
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

    private void Exec(string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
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
