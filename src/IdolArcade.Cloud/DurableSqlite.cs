using Microsoft.Data.Sqlite;

namespace IdolArcade.Cloud;

/// <summary>
/// Opens the engine's small SQLite files the one way they must be opened: WAL with full sync, so a
/// commit that returned is on disk, and no pooling, so closing releases the file.
/// </summary>
internal static class DurableSqlite
{
    /// <summary>Opens (creating) <paramref name="path"/>; <paramref name="prepare"/> runs on the open connection.</summary>
    public static SqliteConnection Open(string path, int timeoutSeconds, Action<SqliteConnection>? prepare = null)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = timeoutSeconds,
        }.ToString());
        try
        {
            c.Open();
            Exec(c, "PRAGMA journal_mode = WAL");
            Exec(c, "PRAGMA synchronous = FULL");
            prepare?.Invoke(c);
        }
        catch
        {
            c.Dispose();
            throw;
        }
        return c;
    }

    public static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
