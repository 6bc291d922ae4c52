/*
 * Keeps one SQLite table that ties each store path to its blob, token, type, size, time and
 * account. Opening runs Migrate on the new connection before any query can use it. Find, Upsert,
 * Remove and AllBlobs then share that single connection, and each holds the gate for its whole
 * run, so calls on one instance go one after another. Upsert and Remove hand back the blob ids
 * that lost their row, and FileStore deletes those files only after the commit.
 */
using Microsoft.Data.Sqlite;

namespace IdolArcade.Cloud.Files;

/// <summary>One stored file: where its bytes are (<see cref="Blob"/>), its current download token and type.</summary>
internal sealed record FileEntry(string Path, string Blob, string Token, string ContentType, long Size, long UpdatedMs, string? AccountId);

/// <summary>
/// The table that maps store paths to blobs. A put becomes visible the moment its row commits, so a path
/// always names a complete blob and the token that goes with it.
/// </summary>
internal sealed class FileIndex : IDisposable
{
    public const string FileName = "files.db";
    private const int SchemaVersion = 1;

    private readonly object gate = new();
    /// <summary>
    /// Null once disposed. Read and cleared only under the gate, so a query never loses its
    /// connection halfway.
    /// </summary>
    private SqliteConnection? connection;

    public FileIndex(string folder)
    {
        // The 30 is the command timeout in seconds. If Migrate throws, DurableSqlite.Open disposes
        // the connection before passing the exception on.
        connection = DurableSqlite.Open(Path.Combine(folder, FileName), 30, Migrate);
    }

    /// <summary>
    /// Gives null when no row has exactly this path; the comparison is case-sensitive.
    /// </summary>
    public FileEntry? Find(string path)
    {
        lock (gate)
        {
            using var cmd = Command("SELECT blob, token, content_type, size, updated_ms, account_id FROM files WHERE path = $p");
            cmd.Parameters.AddWithValue("$p", path);
            using var r = cmd.ExecuteReader();
            if (!r.Read()) return null;
            return new FileEntry(path, r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetInt64(4), r.IsDBNull(5) ? null : r.GetString(5));
        }
    }

    /// <summary>Inserts or replaces the rows in one transaction; gives the blobs the rows named before, which are now unreferenced.</summary>
    public List<string> Upsert(IReadOnlyList<FileEntry> entries)
    {
        lock (gate)
        {
            using var tx = Connection().BeginTransaction();
            var old = new List<string>();
            using var find = Command("SELECT blob FROM files WHERE path = $p", tx);
            var findPath = find.Parameters.Add("$p", SqliteType.Text);
            // The conflict clause covers the path only. A blob id already held by another path
            // breaks the UNIQUE rule, and the exception undoes the whole batch.
            using var put = Command(
                "INSERT INTO files (path, blob, token, content_type, size, updated_ms, account_id) VALUES ($p, $b, $t, $c, $s, $u, $a) " +
                "ON CONFLICT (path) DO UPDATE SET blob = excluded.blob, token = excluded.token, content_type = excluded.content_type, " +
                "size = excluded.size, updated_ms = excluded.updated_ms, account_id = excluded.account_id", tx);
            var p = put.Parameters.Add("$p", SqliteType.Text);
            var b = put.Parameters.Add("$b", SqliteType.Text);
            var t = put.Parameters.Add("$t", SqliteType.Text);
            var c = put.Parameters.Add("$c", SqliteType.Text);
            var s = put.Parameters.Add("$s", SqliteType.Integer);
            var u = put.Parameters.Add("$u", SqliteType.Integer);
            var a = put.Parameters.Add("$a", SqliteType.Text);
            foreach (var e in entries)
            {
                findPath.Value = e.Path;
                // Must run before the put, which overwrites the blob column. A new path yields
                // null here and adds nothing to the list.
                if (find.ExecuteScalar() is string was) old.Add(was);
                p.Value = e.Path;
                b.Value = e.Blob;
                t.Value = e.Token;
                c.Value = e.ContentType;
                s.Value = e.Size;
                u.Value = e.UpdatedMs;
                // The provider refuses a parameter whose value is a plain null, so a missing
                // account has to be sent as DBNull.
                a.Value = (object?)e.AccountId ?? DBNull.Value;
                put.ExecuteNonQuery();
            }
            // An exception before this point disposes the transaction, which rolls back every row,
            // and the caller gets no list of blobs to delete.
            tx.Commit();
            return old;
        }
    }

    /// <summary>Removes the row; gives its blob, or null when the path had no file.</summary>
    public string? Remove(string path)
    {
        lock (gate)
        {
            using var tx = Connection().BeginTransaction();
            string? old;
            using (var find = Command("SELECT blob FROM files WHERE path = $p", tx))
            {
                find.Parameters.AddWithValue("$p", path);
                old = find.ExecuteScalar() as string;
            }
            // Leaving here rolls back a transaction that has changed nothing.
            if (old == null) return null;
            using (var del = Command("DELETE FROM files WHERE path = $p", tx))
            {
                del.Parameters.AddWithValue("$p", path);
                del.ExecuteNonQuery();
            }
            tx.Commit();
            return old;
        }
    }

    /// <summary>
    /// Sweep deletes blob files whose ids are missing from this set, so it must cover every row.
    /// </summary>
    public HashSet<string> AllBlobs()
    {
        lock (gate)
        {
            using var cmd = Command("SELECT blob FROM files");
            using var r = cmd.ExecuteReader();
            var set = new HashSet<string>(StringComparer.Ordinal);
            while (r.Read()) set.Add(r.GetString(0));
            return set;
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            connection?.Dispose();
            connection = null;
        }
    }

    /// <summary>
    /// Call with the gate held. FileStore turns this exception into its Disposed error, or into "no
    /// file" for a download.
    /// </summary>
    private SqliteConnection Connection() => connection ?? throw new ObjectDisposedException(nameof(FileIndex));

    /// <summary>
    /// While a transaction is open on the connection, the provider rejects commands that don't
    /// carry it, so tx must be passed then.
    /// </summary>
    private SqliteCommand Command(string sql, SqliteTransaction? tx = null)
    {
        var cmd = Connection().CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        return cmd;
    }

    /// <summary>
    /// A new database reports user_version 0, so it gets the table and version 1. Version 1 returns
    /// at once, and version 2 is refused.
    /// </summary>
    private static void Migrate(SqliteConnection c)
    {
        using (var version = c.CreateCommand())
        {
            version.CommandText = "PRAGMA user_version";
            var current = Convert.ToInt32(version.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
            if (current == SchemaVersion) return;
            if (current > SchemaVersion) throw new InvalidOperationException($"{FileName} has schema version {current}; this build knows up to {SchemaVersion}");
        }
        // The table and its version number commit together, so a crash can't leave one without the
        // other.
        using var tx = c.BeginTransaction();
        using (var create = c.CreateCommand())
        {
            create.Transaction = tx;
            create.CommandText = """
                CREATE TABLE IF NOT EXISTS files (
                    path TEXT PRIMARY KEY NOT NULL,
                    blob TEXT NOT NULL UNIQUE,
                    token TEXT NOT NULL,
                    content_type TEXT NOT NULL,
                    size INTEGER NOT NULL,
                    updated_ms INTEGER NOT NULL,
                    account_id TEXT
                ) WITHOUT ROWID
                """;
            create.ExecuteNonQuery();
        }
        using (var set = c.CreateCommand())
        {
            set.Transaction = tx;
            set.CommandText = $"PRAGMA user_version = {SchemaVersion}";
            set.ExecuteNonQuery();
        }
        tx.Commit();
    }
}
