using Npgsql;

namespace IdolArcade.Cloud.Postgres;

/// <summary>The tables of the shared server, made on first use in the connection's schema.</summary>
internal static class PostgresSchema
{
    private const string Sql = """
        CREATE TABLE IF NOT EXISTS leaves (
            path text COLLATE "C" NOT NULL PRIMARY KEY,
            kind smallint NOT NULL CHECK (kind BETWEEN 1 AND 4),
            t text, i bigint, d double precision, b boolean);
        CREATE TABLE IF NOT EXISTS accounts (
            id text COLLATE "C" NOT NULL PRIMARY KEY,
            email text, email_key text COLLATE "C" UNIQUE,
            salt bytea, hash bytea, iterations integer,
            manager boolean NOT NULL DEFAULT false,
            created_ms bigint NOT NULL);
        CREATE TABLE IF NOT EXISTS sessions (
            token_hash text COLLATE "C" NOT NULL PRIMARY KEY,
            account_id text COLLATE "C" NOT NULL REFERENCES accounts (id) ON DELETE CASCADE,
            created_ms bigint NOT NULL, last_used_ms bigint NOT NULL);
        CREATE TABLE IF NOT EXISTS files (
            path text COLLATE "C" NOT NULL PRIMARY KEY,
            token text COLLATE "C" NOT NULL,
            content_type text NOT NULL,
            size bigint NOT NULL,
            account_id text,
            written_ms bigint NOT NULL,
            bytes bytea NOT NULL);
        """;

    public static void Ensure(NpgsqlConnection conn)
    {
        using var tx = conn.BeginTransaction();
        // Several servers may start at once; one makes the tables while the others wait.
        using (var lockCmd = new NpgsqlCommand("SELECT pg_advisory_xact_lock(7140321)", conn, tx)) lockCmd.ExecuteNonQuery();
        using (var cmd = new NpgsqlCommand(Sql, conn, tx)) cmd.ExecuteNonQuery();
        tx.Commit();
    }
}
