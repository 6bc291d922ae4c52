using Microsoft.Data.Sqlite;
using IdolArcade.Cloud.Database;

namespace IdolArcade.Cloud;

/// <summary>
/// Opens the engine's small SQLite files the one way they must be opened: WAL with full sync, so a
/// commit that returned is on disk, no pooling, so closing releases the file, and readable by their
/// owner only, since they hold password hashes and download tokens.
/// </summary>
internal static class DurableSqlite
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Opens (creating) <paramref name="path"/>; <paramref name="prepare"/> runs on the open connection.</summary>
    public static SqliteConnection Open(string path, int timeoutSeconds, Action<SqliteConnection>? prepare = null)
    {
        CreateOwnerOnly(path);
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

    /// <summary>
    /// Makes <paramref name="path"/> an empty file only its owner may read and write, or takes group and
    /// other rights off an existing one and its journal files. SQLite gives the journal files the rights
    /// of the database file, so they follow. Does nothing where there are no Unix rights.
    /// </summary>
    public static void CreateOwnerOnly(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        if (!File.Exists(path))
        {
            try
            {
                using var _ = new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.ReadWrite, UnixCreateMode = OwnerOnly });
            }
            catch (IOException) when (File.Exists(path))
            {
                // Made by someone else in the meantime: tightened below like any existing file.
            }
        }
        foreach (var file in new[] { path, path + "-wal", path + "-shm", path + "-journal" })
        {
            try
            {
                if (File.Exists(file) && (File.GetUnixFileMode(file) & ~OwnerOnly) != 0) File.SetUnixFileMode(file, OwnerOnly);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A file we may not change (read-only folder, another owner) keeps its rights; opening says the rest.
            }
        }
    }

    /// <summary>What a SQLite failure means for a person: another copy holds the file, it cannot be written, the disk is full.</summary>
    public static StorageFault FaultOf(SqliteException e) => (e.SqliteErrorCode & 0xFF) switch
    {
        5 or 6 => StorageFault.InUse,          // SQLITE_BUSY, SQLITE_LOCKED
        3 or 8 or 14 => StorageFault.ReadOnly, // SQLITE_PERM, SQLITE_READONLY, SQLITE_CANTOPEN
        13 => StorageFault.DiskFull,           // SQLITE_FULL
        11 or 26 => StorageFault.Damaged,      // SQLITE_CORRUPT, SQLITE_NOTADB
        _ => StorageFault.Other,
    };

    /// <summary>Plain words for a fault, for messages and logs.</summary>
    public static string Describe(StorageFault fault) => fault switch
    {
        StorageFault.InUse => "another copy of the program has the data open",
        StorageFault.ReadOnly => "the data folder cannot be written",
        StorageFault.DiskFull => "the disk is full",
        StorageFault.Damaged => "the database file is damaged or is not a database",
        _ => "the storage failed",
    };

    public static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
