using IdolArcade.Cloud.Database;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Cloud.Tests.Database;

/// <summary>
/// Opening a file reads only the small parts of the tree; a subtree of more than a few hundred rows
/// stays in storage until used. These build trees with such subtrees and check that what is read,
/// snapshotted and written is what a full load would give.
/// </summary>
public class DeferredLoadTests
{
    // Large children (over the few hundred rows read with their level) next to keys that sort between
    // a key and its own rows ("k-x" lies between "k" and "k/..."), integer keys, a leaf at top level.
    private static Dictionary<string, object?> World() => new()
    {
        ["Big"] = Records(300, "b"),
        ["Big-x"] = Records(2, "x"),
        ["Big x"] = new Dictionary<string, object?> { ["deep"] = Records(400, "d") },
        ["Bi"] = "leaf",
        ["Nest"] = new Dictionary<string, object?>
        {
            ["a"] = Records(280, "a"),
            ["a-"] = 1,
            ["10"] = Records(3, "t"),
            ["9"] = Records(260, "n"),
        },
        ["Small"] = Records(5, "s"),
    };

    private static Dictionary<string, object?> Records(int n, string tag) =>
        Enumerable.Range(0, n).ToDictionary(i => i % 3 == 0 ? i.ToString(System.Globalization.CultureInfo.InvariantCulture) : $"{tag}{i:D4}", object? (i) => i % 2 == 0 ? $"{tag}-{i}" : new Dictionary<string, object?> { ["v"] = i, ["w"] = i * 0.5 });

    private static async Task<string> SeedAsync(string folder)
    {
        await using var db = CloudDatabase.OpenSqlite(folder);
        await db.Ref("").SetValueAsync(World());
        return (await db.JsonAsync(""))!;
    }

    [Fact]
    public async Task A_reopened_file_reads_as_a_full_load_would_from_any_path()
    {
        using var folder = new TempFolder();
        var expected = await SeedAsync(folder.Path);
        string[] paths = ["Nest/9/n0001/v", "Big x/deep", "Big/b0299", "Nest", "Big-x", "Bi", ""];
        await using var full = CloudDatabase.Open(new MemoryCloudStorage());
        await full.Ref("").SetRawJsonValueAsync(expected);
        // Each path first in a fresh engine, so each is the first to reach into its subtree.
        foreach (var path in paths)
        {
            await using var db = CloudDatabase.OpenSqlite(folder.Path);
            Assert.Equal(await full.JsonAsync(path), await db.JsonAsync(path));
            Assert.Equal(expected, await db.JsonAsync(""));
        }
    }

    public static TheoryData<string, Func<DatabaseReference, Task>> Writes => new()
    {
        { "a leaf deep in a large child", r => r.Child("Big/b0001/v").SetValueAsync(-1) },
        { "a large child removed", r => r.Child("Big x").RemoveValueAsync() },
        { "a large child replaced by a value", r => r.Child("Nest/a").SetValueAsync("flat") },
        { "everything replaced", r => r.SetValueAsync(new Dictionary<string, object?> { ["Only"] = 1 }) },
        { "an update across large children", r => r.UpdateChildrenAsync(new Dictionary<string, object?> { ["Big/0"] = null, ["Nest/9"] = null, ["Nest/a/a0002/w"] = 9.5 }) },
        { "a transaction inside one", r => r.Child("Nest/9").RunTransactionAsync(d => { d.Child("n0004").Value = "t"; return TransactionOutcome.Success(d); }) },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public async Task A_snapshot_taken_before_a_write_into_unread_subtrees_keeps_its_values(string name, Func<DatabaseReference, Task> write)
    {
        using var folder = new TempFolder();
        var expected = await SeedAsync(folder.Path);
        string after;
        await using (var db = CloudDatabase.OpenSqlite(folder.Path))
        {
            // Taken before anything below the root was read: its large subtrees are still in storage.
            var before = await db.Ref("").GetValueAsync();
            await write(db.Ref(""));
            after = (await db.JsonAsync(""))!;
            Assert.NotEqual(expected, after);
            Assert.True(expected == before.GetRawJsonValue(), name);
        }
        // What was written is what a reopen reads, and it matches the same write on a full load.
        await using (var again = CloudDatabase.OpenSqlite(folder.Path))
            Assert.Equal(after, await again.JsonAsync(""));
        await using var memory = CloudDatabase.Open(new MemoryCloudStorage());
        await memory.Ref("").SetRawJsonValueAsync(expected);
        await write(memory.Ref(""));
        Assert.Equal(await memory.JsonAsync(""), after);
    }

    [Fact]
    public async Task Bad_rows_inside_a_large_subtree_are_skipped_and_logged_when_it_is_read()
    {
        using var folder = new TempFolder();
        var expected = await SeedAsync(folder.Path);
        using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder.Path, "cloud.db"), Pooling = false }.ToString()))
        {
            c.Open();
            foreach (var (path, kind, value) in new (string, long, object)[] { ("Big/b0002/x.y", 2, 1L), ("Big/b0004/v", 9, 1L), ("Big x/deep/d0005/v/below", 2, 1L) })
            {
                using var cmd = c.CreateCommand();
                cmd.CommandText = "INSERT OR REPLACE INTO leaves (path, kind, value) VALUES ($p, $k, $v)";
                cmd.Parameters.AddWithValue("$p", path);
                cmd.Parameters.AddWithValue("$k", kind);
                cmd.Parameters.AddWithValue("$v", value);
                cmd.ExecuteNonQuery();
            }
        }
        var logs = new ListLoggerProvider();
        using var factory = Microsoft.Extensions.Logging.LoggerFactory.Create(b => b.AddProvider(logs));
        await using var db = CloudDatabase.OpenSqlite(folder.Path, loggers: factory);
        // "Big/b0004/v" was a good row and is now unreadable: only it differs.
        var full = CloudDatabase.Open(new MemoryCloudStorage());
        await full.Ref("").SetRawJsonValueAsync(expected);
        await full.Ref("Big/b0004/v").RemoveValueAsync();
        Assert.Equal(await full.JsonAsync(""), await db.JsonAsync(""));
        foreach (var bad in new[] { "Big/b0002/x.y", "Big/b0004/v", "Big x/deep/d0005/v/below" })
            Assert.Contains(logs.Lines, l => l.Contains($"Skipped a stored row at '{bad}'", StringComparison.Ordinal));
        await full.DisposeAsync();
    }
}
