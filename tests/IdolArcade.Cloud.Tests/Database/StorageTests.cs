/*
 * Exercises the SQLite store behind CloudDatabase by closing an engine and opening another on the
 * same folder. The first two tests compare the whole tree as JSON across a reopen and then read
 * the stored rows directly through Rows. The theory goes round the engine with a raw SQL insert,
 * so that the next open meets a row it has to skip and log. ListLoggerProvider collects those log
 * lines in memory. An engine is disposed before its folder is opened again or its rows are read,
 * so what is seen comes from the file.
 */
using IdolArcade.Cloud.Database;
using Microsoft.Extensions.Logging;
using Microsoft.Data.Sqlite;

namespace IdolArcade.Cloud.Tests.Database;

public class StorageTests
{
    [Fact]
    public async Task Reopening_gives_exactly_what_was_committed()
    {
        using var folder = new TempFolder();
        string expected;
        await using (var db = CloudDatabase.OpenSqlite(folder.Path))
        {
            await db.Ref("Users/ab/abc").SetRawJsonValueAsync("{\"Pub\":{\"Nic\":\"별\",\"Lev\":3,\"R\":0.25,\"On\":true},\"Vote\":{\"g1\":10}}");
            // In a children update null deletes, so g1 goes and g2 arrives in one write; the
            // expected rows hold Vote/g2 but no Vote/g1.
            await db.Ref("Users/ab/abc/Vote").UpdateChildrenAsync(new Dictionary<string, object?> { ["g1"] = null, ["g2"] = 5 });
            await db.Ref("Users/ab/abc/Pub/Lev").RunTransactionAsync(d => { d.Value = 4; return TransactionOutcome.Success(d); });
            await db.Ref("Leaf").SetValueAsync("x");
            await db.Ref("Leaf/below").SetValueAsync(1);          // the value becomes a branch
            await db.Ref("Gone/a").SetValueAsync(1);
            await db.Ref("Gone/a").RemoveValueAsync();
            await db.Ref("Branch").SetRawJsonValueAsync("{\"a\":{\"b\":1}}");
            await db.Ref("Branch").SetValueAsync(2);               // the branch becomes a value
            await db.Ref("Names").SetValueAsync(new Dictionary<string, object?> { ["a b"] = 1, ["a"] = 2, ["a!"] = 3 });
            // Taken from the live engine before it closes, so the comparison below sets the state
            // in memory against the state rebuilt from the file.
            expected = (await db.JsonAsync(""))!;
        }
        Assert.Contains("\"Leaf\":{\"below\":1}", expected);
        await using (var again = CloudDatabase.OpenSqlite(folder.Path))
            Assert.Equal(expected, await again.JsonAsync(""));
        // One row per leaf, in ordinal path order: "a b" comes before "a!" because a space (0x20)
        // sorts below an exclamation mark (0x21). Gone has no row, and neither Leaf nor Branch/a/b
        // left its old row behind.
        Assert.Equal(
            ["Branch", "Leaf/below", "Names/a", "Names/a b", "Names/a!", "Users/ab/abc/Pub/Lev", "Users/ab/abc/Pub/Nic", "Users/ab/abc/Pub/On", "Users/ab/abc/Pub/R", "Users/ab/abc/Vote/g2"],
            Rows(folder.Path).Select(r => r.Path));
    }

    [Fact]
    public async Task A_root_value_and_removing_everything_survive_a_reopen()
    {
        using var folder = new TempFolder();
        await using (var db = CloudDatabase.OpenSqlite(folder.Path)) await db.Ref("").SetValueAsync(42);
        await using (var db = CloudDatabase.OpenSqlite(folder.Path))
        {
            Assert.Equal("42", await db.JsonAsync(""));
            // Writing below the root turns it from the value 42 into a branch, so the stored root
            // value has to go or the next open would find both.
            await db.Ref("a/b").SetValueAsync(1);
        }
        await using (var db = CloudDatabase.OpenSqlite(folder.Path))
        {
            Assert.Equal("{\"a\":{\"b\":1}}", await db.JsonAsync(""));
            await db.Ref("").RemoveValueAsync();
        }
        Assert.Empty(Rows(folder.Path));
    }

    /// <summary>
    /// The name picks the stored value in the test's switch, so the names here and there must
    /// match. The path cases use kind 2 with the integer 5, which fit together, so that the path is
    /// the only thing wrong. The deep path has 33 segments, d0 to d32.
    /// </summary>
    public static TheoryData<string, string, object?> BadRows => new()
    {
        { "unknown kind", "Bad/kind", 9 },
        { "text kind holding an integer", "Bad/text", 1 },
        { "integer kind holding text", "Bad/int", 2 },
        { "boolean that is not 0 or 1", "Bad/bool", 4 },
        { "NULL value", "Bad/null", 3 },
        { "bad key in path", "Bad/a.b", 2 },
        { "path not canonical", "/Bad/slash", 2 },
        { "path too deep", string.Join('/', Enumerable.Range(0, 33).Select(i => "d" + i)), 2 },
        { "row below a value", "Good/text/below", 2 },
        { "blob value", "Bad/blob", 1 },
    };

    [Theory]
    [MemberData(nameof(BadRows))]
    public async Task A_malformed_row_is_logged_and_skipped_at_open(string name, string path, object? kind)
    {
        using var folder = new TempFolder();
        await using (var db = CloudDatabase.OpenSqlite(folder.Path))
            await db.Ref("Good").SetRawJsonValueAsync("{\"text\":\"t\",\"n\":1}");
        object? value = name switch
        {
            "text kind holding an integer" => 5L,
            "integer kind holding text" => "five",
            "boolean that is not 0 or 1" => 7L,
            "NULL value" => null,
            "blob value" => new byte[] { 1, 2 },
            _ => 5L,
        };
        // Pooling is off so that disposing the connection really closes the file; a pooled
        // connection would keep cloud.db open while the engine reopens it and the folder is
        // deleted.
        using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder.Path, "cloud.db"), Pooling = false }.ToString()))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "INSERT INTO leaves (path, kind, value) VALUES ($p, $k, $v)";
            cmd.Parameters.AddWithValue("$p", path);
            cmd.Parameters.AddWithValue("$k", kind);
            cmd.Parameters.AddWithValue("$v", value ?? DBNull.Value);
            cmd.ExecuteNonQuery();
        }

        var logs = new ListLoggerProvider();
        using var factory = Microsoft.Extensions.Logging.LoggerFactory.Create(b => b.AddProvider(logs));
        await using var again = CloudDatabase.OpenSqlite(folder.Path, loggers: factory);
        // Both good leaves survive beside the bad row, and the keys come out sorted: n precedes
        // text although text was written first.
        Assert.Equal("{\"Good\":{\"n\":1,\"text\":\"t\"}}", await again.JsonAsync(""));
        Assert.Contains(logs.Lines, l => l.Contains("Skipped a stored row", StringComparison.Ordinal));
        // The engine writes on as usual.
        await again.Ref("Good/n").SetValueAsync(2);
        Assert.Equal("2", await again.JsonAsync("Good/n"));
    }

    [Fact]
    public void The_file_uses_WAL_and_full_sync()
    {
        using var folder = new TempFolder();
        using var storage = SqliteCloudStorage.InFolder(folder.Path);
        Assert.Equal("wal", storage.Pragma("journal_mode"));
        Assert.Equal(2L, storage.Pragma("synchronous")); // FULL
    }

    /// <summary>
    /// Reads the leaves from the root down without an engine. A row reported as a problem throws
    /// here, so a test using this also shows that the engine wrote well-formed rows.
    /// </summary>
    private static List<StoredLeaf> Rows(string folder)
    {
        var rows = new List<StoredLeaf>();
        using var s = SqliteCloudStorage.InFolder(folder);
        s.Read("", rows.Add, p => throw new InvalidOperationException(p.Reason));
        return rows;
    }
}

internal sealed class ListLoggerProvider : Microsoft.Extensions.Logging.ILoggerProvider
{
    public List<string> Lines { get; } = [];
    public Microsoft.Extensions.Logging.ILogger CreateLogger(string categoryName) => new Logger(this);
    public void Dispose()
    {
    }

    private sealed class Logger(ListLoggerProvider owner) : Microsoft.Extensions.Logging.ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => true;

        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, Microsoft.Extensions.Logging.EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Loggers of different categories share the provider's one list, so adding takes a
            // lock on it.
            lock (owner.Lines) owner.Lines.Add(formatter(state, exception));
        }
    }
}
