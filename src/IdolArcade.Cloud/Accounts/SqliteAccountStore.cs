/*
 * Keeps accounts and sessions as rows of two SQLite tables linked by a foreign key. Each public
 * operation passes a lambda to Run, which takes the gate, refuses a disposed store and supplies
 * the connection; the first such call creates the folder and brings the schema up to date through
 * Migrate. Uniqueness is enforced by the keys and indexes Migrate creates, and CreateAsync and
 * AttachEmailAsync turn the resulting constraint errors into result values. Other SQLite errors
 * pass through to the caller.
 */
using Microsoft.Data.Sqlite;

namespace IdolArcade.Cloud.Accounts;

/// <summary>
/// Accounts and sessions in one SQLite file (WAL, full sync). One connection serialised by a lock: account
/// traffic is light and hashing happens outside the lock. The file is opened on first use, and opening is
/// tried again after a failure, so a folder that becomes writable later recovers without a restart.
/// </summary>
public sealed class SqliteAccountStore : IAccountStore
{
    public const string FileName = "accounts.db";

    private const int SchemaVersion = 1;
    /// <summary>
    /// SQLite's extended result codes: 1555 is a primary key violation (19 + 6 * 256) and 2067 a
    /// violated unique index (19 + 8 * 256). The plain code 19 would not tell them apart.
    /// </summary>
    private const int SqliteConstraintPrimaryKey = 1555;
    private const int SqliteConstraintUnique = 2067;

    /// <summary>
    /// Guards connection and disposed; both are read and changed only while it is held.
    /// </summary>
    private readonly object gate = new();
    private readonly string folder;
    private SqliteConnection? connection;
    private bool disposed;

    /// <summary>
    /// Touches no disk. A relative folder is resolved here, so a later change of the current
    /// directory does not move the database.
    /// </summary>
    public SqliteAccountStore(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        folder = Path.GetFullPath(dataFolder);
        DatabasePath = Path.Combine(folder, FileName);
    }

    public string DatabasePath { get; }

    /// <summary>
    /// The count is thrown away: getting one at all shows that the file opened, the schema was
    /// accepted and the accounts table can be read.
    /// </summary>
    public Task CheckAsync() => Run(c =>
    {
        using var cmd = Command(c, "SELECT count(*) FROM accounts WHERE id = ''");
        cmd.ExecuteScalar();
        return true;
    });

    public Task<CreateAccountResult> CreateAsync(StoredAccount a) => Run(c =>
    {
        using var cmd = Command(c,
            "INSERT INTO accounts (id, email, email_key, salt, hash, iterations, is_manager, created_ms) " +
            "VALUES ($id, $email, $key, $salt, $hash, $iter, $mgr, $created)");
        cmd.Parameters.AddWithValue("$id", a.Id);
        cmd.Parameters.AddWithValue("$email", (object?)a.Email ?? DBNull.Value);
        // Anonymous accounts store NULL here. A SQLite unique index treats NULLs as distinct, so
        // any number of them can coexist.
        cmd.Parameters.AddWithValue("$key", (object?)a.EmailKey ?? DBNull.Value);
        cmd.Parameters.AddWithValue("$salt", (object?)a.Password?.Salt ?? DBNull.Value);
        cmd.Parameters.AddWithValue("$hash", (object?)a.Password?.Hash ?? DBNull.Value);
        cmd.Parameters.AddWithValue("$iter", (object?)a.Password?.Iterations ?? DBNull.Value);
        cmd.Parameters.AddWithValue("$mgr", a.IsManager ? 1 : 0);
        cmd.Parameters.AddWithValue("$created", a.CreatedMs);
        try
        {
            cmd.ExecuteNonQuery();
            return CreateAccountResult.Created;
        }
        catch (SqliteException e) when (e.SqliteExtendedErrorCode == SqliteConstraintPrimaryKey)
        {
            return CreateAccountResult.IdTaken;
        }
        catch (SqliteException e) when (e.SqliteExtendedErrorCode == SqliteConstraintUnique)
        {
            // A unique violation does not carry the column in its code, so the message decides
            // between the two results.
            return IsEmailConflict(e) ? CreateAccountResult.EmailTaken : CreateAccountResult.IdTaken;
        }
    });

    public Task<StoredAccount?> FindByIdAsync(string id) => Run(c => FindBy(c, "id", id));

    public Task<StoredAccount?> FindByEmailKeyAsync(string emailKey) => Run(c => FindBy(c, "email_key", emailKey));

    public Task<AttachEmailResult> AttachEmailAsync(string id, string email, string emailKey, PasswordHash password) => Run(c =>
    {
        // One transaction spans the check and the update, so the answer still holds when the row
        // is written. Every return before Commit disposes the transaction, which rolls it back.
        using var tx = c.BeginTransaction();
        // The block closes the reader and its command before the update runs on the same
        // connection.
        using (var check = Command(c, "SELECT email_key FROM accounts WHERE id = $id", tx))
        {
            check.Parameters.AddWithValue("$id", id);
            using var r = check.ExecuteReader();
            if (!r.Read()) return AttachEmailResult.AccountNotFound;
            if (!r.IsDBNull(0)) return AttachEmailResult.AlreadyHasEmail;
        }
        using var cmd = Command(c,
            "UPDATE accounts SET email = $email, email_key = $key, salt = $salt, hash = $hash, iterations = $iter " +
            "WHERE id = $id AND email_key IS NULL", tx);
        cmd.Parameters.AddWithValue("$id", id);
        cmd.Parameters.AddWithValue("$email", email);
        cmd.Parameters.AddWithValue("$key", emailKey);
        cmd.Parameters.AddWithValue("$salt", password.Salt);
        cmd.Parameters.AddWithValue("$hash", password.Hash);
        cmd.Parameters.AddWithValue("$iter", password.Iterations);
        try
        {
            cmd.ExecuteNonQuery();
        }
        catch (SqliteException e) when (e.SqliteExtendedErrorCode == SqliteConstraintUnique)
        {
            return AttachEmailResult.EmailTaken;
        }
        tx.Commit();
        return AttachEmailResult.Attached;
    });

    /// <summary>
    /// The email_key condition keeps an anonymous account from gaining a password without an
    /// address. For such an account, or an unknown id, no row changes and the task still completes.
    /// </summary>
    public Task ReplacePasswordAsync(string id, PasswordHash password) => Run(c =>
    {
        using var cmd = Command(c, "UPDATE accounts SET salt = $salt, hash = $hash, iterations = $iter WHERE id = $id AND email_key IS NOT NULL");
        cmd.Parameters.AddWithValue("$id", id);
        cmd.Parameters.AddWithValue("$salt", password.Salt);
        cmd.Parameters.AddWithValue("$hash", password.Hash);
        cmd.Parameters.AddWithValue("$iter", password.Iterations);
        return cmd.ExecuteNonQuery();
    });

    public Task<bool> SetManagerAsync(string id, bool isManager) => Run(c =>
    {
        using var cmd = Command(c, "UPDATE accounts SET is_manager = $mgr WHERE id = $id");
        cmd.Parameters.AddWithValue("$id", id);
        cmd.Parameters.AddWithValue("$mgr", isManager ? 1 : 0);
        // The id is the primary key, so the count is 0 or 1. SQLite counts matched rows, so
        // setting the value a row already has still returns true.
        return cmd.ExecuteNonQuery() == 1;
    });

    /// <summary>
    /// With foreign keys on, a session for an account id that does not exist is refused with an
    /// exception, as is a repeated token hash.
    /// </summary>
    public Task AddSessionAsync(StoredSession s) => Run(c =>
    {
        using var cmd = Command(c, "INSERT INTO sessions (token_hash, account_id, created_ms, last_used_ms) VALUES ($h, $id, $created, $used)");
        cmd.Parameters.AddWithValue("$h", s.TokenHash);
        cmd.Parameters.AddWithValue("$id", s.AccountId);
        cmd.Parameters.AddWithValue("$created", s.CreatedMs);
        cmd.Parameters.AddWithValue("$used", s.LastUsedMs);
        return cmd.ExecuteNonQuery();
    });

    public Task<StoredSession?> FindSessionAsync(string tokenHash) => Run(c =>
    {
        using var cmd = Command(c, "SELECT account_id, created_ms, last_used_ms FROM sessions WHERE token_hash = $h");
        cmd.Parameters.AddWithValue("$h", tokenHash);
        using var r = cmd.ExecuteReader();
        return r.Read() ? new StoredSession(tokenHash, r.GetString(0), r.GetInt64(1), r.GetInt64(2)) : null;
    });

    public Task TouchSessionAsync(string tokenHash, long lastUsedMs) => Run(c =>
    {
        using var cmd = Command(c, "UPDATE sessions SET last_used_ms = $used WHERE token_hash = $h");
        cmd.Parameters.AddWithValue("$h", tokenHash);
        cmd.Parameters.AddWithValue("$used", lastUsedMs);
        return cmd.ExecuteNonQuery();
    });

    /// <summary>
    /// Removing an unknown hash deletes nothing and is not an error.
    /// </summary>
    public Task RemoveSessionAsync(string tokenHash) => Run(c =>
    {
        using var cmd = Command(c, "DELETE FROM sessions WHERE token_hash = $h");
        cmd.Parameters.AddWithValue("$h", tokenHash);
        return cmd.ExecuteNonQuery();
    });

    /// <summary>
    /// Waits for running work, since that holds the same gate. A second call finds no connection
    /// and does nothing; later operations throw ObjectDisposedException.
    /// </summary>
    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            connection?.Dispose();
            connection = null;
        }
    }

    /// <summary>
    /// Both columns are unique, so reading one row is enough. A column name cannot be an SQL
    /// parameter, hence the interpolation; the value is bound.
    /// </summary>
    private static StoredAccount? FindBy(SqliteConnection c, string column, string value)
    {
        // column is one of two fixed names chosen in this class, never input.
        using var cmd = Command(c, $"SELECT id, email, email_key, salt, hash, iterations, is_manager, created_ms FROM accounts WHERE {column} = $v");
        cmd.Parameters.AddWithValue("$v", value);
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        // A password needs all three parts; if one is NULL the account is returned as having none.
        PasswordHash? password = r.IsDBNull(3) || r.IsDBNull(4) || r.IsDBNull(5)
            ? null
            : new PasswordHash((byte[])r.GetValue(3), (byte[])r.GetValue(4), r.GetInt32(5));
        return new StoredAccount(
            r.GetString(0),
            r.IsDBNull(1) ? null : r.GetString(1),
            r.IsDBNull(2) ? null : r.GetString(2),
            password,
            r.GetInt64(6) != 0,
            r.GetInt64(7));
    }

    /// <summary>
    /// SQLite names the violated column in its message, as in "accounts.email_key".
    /// </summary>
    private static bool IsEmailConflict(SqliteException e) => e.Message.Contains("email_key", StringComparison.Ordinal);

    /// <summary>
    /// Runs the work on the calling thread and returns an already completed task. An exception
    /// therefore leaves the call itself instead of being held in the task.
    /// </summary>
    private Task<T> Run<T>(Func<SqliteConnection, T> work)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return Task.FromResult(work(Connection()));
        }
    }

    /// <summary>
    /// Call only while holding the gate.
    /// </summary>
    private SqliteConnection Connection()
    {
        if (connection != null) return connection;
        Directory.CreateDirectory(folder);
        var c = DurableSqlite.Open(DatabasePath, 30, opened =>
        {
            // This setting belongs to the connection, not the file, and is ignored inside a
            // transaction, so it comes before Migrate begins one.
            Exec(opened, "PRAGMA foreign_keys = ON");
            Migrate(opened);
        });
        // Assigned only after opening and migrating succeed; a failure leaves the field null and
        // the next call starts over.
        connection = c;
        return c;
    }

    /// <summary>
    /// A new file reports version 0 and gets the tables, version 1 returns at once, and version 2
    /// is refused. IF NOT EXISTS leaves existing tables unchanged, so a later schema version needs
    /// its own steps for altering them.
    /// </summary>
    private static void Migrate(SqliteConnection c)
    {
        using var version = Command(c, "PRAGMA user_version");
        var current = Convert.ToInt32(version.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        if (current == SchemaVersion) return;
        if (current > SchemaVersion) throw new InvalidOperationException($"{FileName} has schema version {current}; this build knows up to {SchemaVersion}");
        using var tx = c.BeginTransaction();
        Exec(c, """
            CREATE TABLE IF NOT EXISTS accounts (
                id TEXT PRIMARY KEY NOT NULL,
                email TEXT,
                email_key TEXT,
                salt BLOB,
                hash BLOB,
                iterations INTEGER,
                is_manager INTEGER NOT NULL DEFAULT 0,
                created_ms INTEGER NOT NULL
            ) WITHOUT ROWID
            """, tx);
        Exec(c, "CREATE UNIQUE INDEX IF NOT EXISTS accounts_email_key ON accounts (email_key)", tx);
        Exec(c, """
            CREATE TABLE IF NOT EXISTS sessions (
                token_hash TEXT PRIMARY KEY NOT NULL,
                account_id TEXT NOT NULL REFERENCES accounts (id) ON DELETE CASCADE,
                created_ms INTEGER NOT NULL,
                last_used_ms INTEGER NOT NULL
            ) WITHOUT ROWID
            """, tx);
        Exec(c, "CREATE INDEX IF NOT EXISTS sessions_account ON sessions (account_id)", tx);
        // Written in the same transaction as the tables, so the version never claims a schema that
        // was not committed.
        Exec(c, $"PRAGMA user_version = {SchemaVersion}", tx);
        tx.Commit();
    }

    /// <summary>
    /// The caller disposes the command. While a transaction is open on the connection, it must be
    /// passed here, or Microsoft.Data.Sqlite refuses to execute the command.
    /// </summary>
    private static SqliteCommand Command(SqliteConnection c, string sql, SqliteTransaction? tx = null)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        return cmd;
    }

    private static void Exec(SqliteConnection c, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = Command(c, sql, tx);
        cmd.ExecuteNonQuery();
    }
}
