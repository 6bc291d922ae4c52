using Microsoft.Data.Sqlite;

namespace IdolArcade.Cloud;

/// <summary>
/// Opens the engine's small SQLite files the one way they must be opened: WAL with full sync, so a
/// commit that returned is on disk, no pooling, so closing releases the file, and readable by the owner
/// only (they hold password hashes and download tokens; SQLite gives its -wal and -shm files the same rights).
/// </summary>
internal static class DurableSqlite
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Opens (creating) <paramref name="path"/>; <paramref name="prepare"/> runs on the open connection.</summary>
    public static SqliteConnection Open(string path, int timeoutSeconds, Action<SqliteConnection>? prepare = null)
    {
        RestrictToOwner(path);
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

    /// <summary>Creates the file owner-only before SQLite does, and narrows the rights of one made earlier.</summary>
    internal static void RestrictToOwner(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            // an empty file is an empty database to SQLite
            using (new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = OwnerOnly })) { }
        }
        catch (IOException) when (File.Exists(path))
        {
            // made before: narrowed below
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a folder we cannot write: opening reports it
            return;
        }
        foreach (var file in new[] { path, path + "-wal", path + "-shm", path + "-journal" })
        {
            try
            {
                if (File.Exists(file) && (File.GetUnixFileMode(file) & ~OwnerOnly) != 0) File.SetUnixFileMode(file, OwnerOnly);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // not ours to change (another user's file); the data is still usable
            }
        }
    }

    public static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
