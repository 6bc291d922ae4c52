/*
 * Keeps accounts and login sessions in two PostgreSQL tables, through one Npgsql data source that
 * the constructor creates and Dispose closes. The constructor also runs the schema step, so the
 * other methods can count on their tables. Nearly every operation is one parameterized statement
 * on a connection of its own; only attaching an e-mail needs a transaction, because it looks
 * before it writes. Clashes over ids and e-mails are found by the tables' unique keys and turned
 * into result values, while other database errors reach the caller as exceptions.
 */
using IdolArcade.Cloud.Accounts;
using Npgsql;

namespace IdolArcade.Cloud.Postgres;

/// <summary>
/// Accounts and sessions in PostgreSQL, shared by every server process. The primary key and the unique
/// e-mail key are what make two racing sign-ups (on any servers) end with exactly one winner.
/// </summary>
public sealed class PostgresAccountStore : IAccountStore
{
    private readonly NpgsqlDataSource source;

    public PostgresAccountStore(string connectionString)
    {
        ArgumentException.ThrowIfNullOrEmpty(connectionString);
        source = NpgsqlDataSource.Create(connectionString);
        // Connecting here, synchronously, makes an unreachable server fail the construction rather
        // than the first request.
        using var conn = source.OpenConnection();
        PostgresSchema.Ensure(conn);
    }

    public async Task CheckAsync()
    {
        // There is no result to look at: completing means a connection was had and the server
        // answered, and failure is the exception.
        await using var cmd = source.CreateCommand("SELECT 1");
        await cmd.ExecuteScalarAsync().ConfigureAwait(false);
    }

    public async Task<CreateAccountResult> CreateAsync(StoredAccount a)
    {
        await using var cmd = source.CreateCommand(
            "INSERT INTO accounts (id, email, email_key, salt, hash, iterations, manager, created_ms) VALUES ($1, $2, $3, $4, $5, $6, $7, $8)");
        // Parameters are positional, so the order of these lines must match $1 to $8.
        cmd.Parameters.Add(new NpgsqlParameter { Value = a.Id });
        cmd.Parameters.Add(new NpgsqlParameter { Value = (object?)a.Email ?? DBNull.Value });
        cmd.Parameters.Add(new NpgsqlParameter { Value = (object?)a.EmailKey ?? DBNull.Value });
        // Without a password all three columns are stored null together; FindBy relies on that and
        // tests only the salt.
        cmd.Parameters.Add(new NpgsqlParameter { Value = (object?)a.Password?.Salt ?? DBNull.Value });
        cmd.Parameters.Add(new NpgsqlParameter { Value = (object?)a.Password?.Hash ?? DBNull.Value });
        cmd.Parameters.Add(new NpgsqlParameter { Value = (object?)a.Password?.Iterations ?? DBNull.Value });
        cmd.Parameters.Add(new NpgsqlParameter { Value = a.IsManager });
        cmd.Parameters.Add(new NpgsqlParameter { Value = a.CreatedMs });
        try
        {
            await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
            return CreateAccountResult.Created;
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation)
        {
            // Only the primary key's name is compared: a violation of any other unique constraint
            // on the table is reported as a taken e-mail.
            return e.ConstraintName == "accounts_pkey" ? CreateAccountResult.IdTaken : CreateAccountResult.EmailTaken;
        }
    }

    public Task<StoredAccount?> FindByIdAsync(string id) => FindBy("id", id);

    public Task<StoredAccount?> FindByEmailKeyAsync(string emailKey) => FindBy("email_key", emailKey);

    public async Task<AttachEmailResult> AttachEmailAsync(string id, string email, string emailKey, PasswordHash password)
    {
        await using var conn = await source.OpenConnectionAsync().ConfigureAwait(false);
        await using var tx = await conn.BeginTransactionAsync().ConfigureAwait(false);
        // FOR UPDATE holds the account's row until the transaction ends. Of two simultaneous
        // attaches to one account, the second waits here, then sees the first one's key and gets
        // AlreadyHasEmail. The block closes the reader before the connection is used for the
        // update.
        await using (var check = new NpgsqlCommand("SELECT email_key FROM accounts WHERE id = $1 FOR UPDATE", conn, tx))
        {
            check.Parameters.Add(new NpgsqlParameter { Value = id });
            await using var r = await check.ExecuteReaderAsync().ConfigureAwait(false);
            // Returning early leaves the transaction uncommitted, and disposing it rolls back and
            // frees the row lock.
            if (!await r.ReadAsync().ConfigureAwait(false)) return AttachEmailResult.AccountNotFound;
            if (!r.IsDBNull(0)) return AttachEmailResult.AlreadyHasEmail;
        }
        await using var cmd = new NpgsqlCommand(
            "UPDATE accounts SET email = $2, email_key = $3, salt = $4, hash = $5, iterations = $6 WHERE id = $1 AND email_key IS NULL", conn, tx);
        foreach (var v in new object[] { id, email, emailKey, password.Salt, password.Hash, password.Iterations })
            cmd.Parameters.Add(new NpgsqlParameter { Value = v });
        try
        {
            await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation)
        {
            // The row lock covers only this account, so another account can still hold the same
            // e-mail key; the unique key catches that here, and the uncommitted transaction is
            // rolled back.
            return AttachEmailResult.EmailTaken;
        }
        await tx.CommitAsync().ConfigureAwait(false);
        return AttachEmailResult.Attached;
    }

    /// <summary>
    /// The row count is dropped: an unknown id, or an account without an e-mail, changes nothing
    /// and raises no error.
    /// </summary>
    public Task ReplacePasswordAsync(string id, PasswordHash password) =>
        Execute("UPDATE accounts SET salt = $2, hash = $3, iterations = $4 WHERE id = $1 AND email_key IS NOT NULL", id, password.Salt, password.Hash, password.Iterations);

    /// <summary>
    /// PostgreSQL counts matched rows, not altered ones, so setting the flag to the value it
    /// already has still gives true; false means no such account.
    /// </summary>
    public async Task<bool> SetManagerAsync(string id, bool isManager) =>
        await Execute("UPDATE accounts SET manager = $2 WHERE id = $1", id, isManager).ConfigureAwait(false) == 1;

    public Task AddSessionAsync(StoredSession s) =>
        Execute("INSERT INTO sessions (token_hash, account_id, created_ms, last_used_ms) VALUES ($1, $2, $3, $4)", s.TokenHash, s.AccountId, s.CreatedMs, s.LastUsedMs);

    /// <summary>
    /// Null means no such session. Age plays no part in the lookup; both times are handed back for
    /// the caller to judge.
    /// </summary>
    public async Task<StoredSession?> FindSessionAsync(string tokenHash)
    {
        await using var cmd = source.CreateCommand("SELECT account_id, created_ms, last_used_ms FROM sessions WHERE token_hash = $1");
        cmd.Parameters.Add(new NpgsqlParameter { Value = tokenHash });
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        if (!await r.ReadAsync().ConfigureAwait(false)) return null;
        return new StoredSession(tokenHash, r.GetString(0), r.GetInt64(1), r.GetInt64(2));
    }

    public Task TouchSessionAsync(string tokenHash, long lastUsedMs) =>
        Execute("UPDATE sessions SET last_used_ms = $2 WHERE token_hash = $1", tokenHash, lastUsedMs);

    public Task RemoveSessionAsync(string tokenHash) => Execute("DELETE FROM sessions WHERE token_hash = $1", tokenHash);

    public void Dispose() => source.Dispose();

    /// <summary>
    /// Binds the values in order, the first as $1, and returns the number of rows affected. Values
    /// go in as they are, without the null to DBNull step of CreateAsync.
    /// </summary>
    private async Task<int> Execute(string sql, params object[] values)
    {
        await using var cmd = source.CreateCommand(sql);
        foreach (var v in values) cmd.Parameters.Add(new NpgsqlParameter { Value = v });
        return await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    private async Task<StoredAccount?> FindBy(string column, string value)
    {
        // column is one of two constants above, never input
        await using var cmd = source.CreateCommand($"SELECT id, email, email_key, salt, hash, iterations, manager, created_ms FROM accounts WHERE {column} = $1");
        cmd.Parameters.Add(new NpgsqlParameter { Value = value });
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        if (!await r.ReadAsync().ConfigureAwait(false)) return null;
        // Indexes follow the SELECT list above, so a column added or moved there shifts them. A
        // null salt means no password; otherwise hash and iterations must be present too.
        var password = r.IsDBNull(3) ? null : new PasswordHash((byte[])r[3], (byte[])r[4], r.GetInt32(5));
        return new StoredAccount(r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), password, r.GetBoolean(6), r.GetInt64(7));
    }
}
