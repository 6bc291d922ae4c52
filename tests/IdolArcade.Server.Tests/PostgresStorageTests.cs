using IdolArcade.Cloud.Database;
using IdolArcade.Cloud.Postgres;
using Npgsql;

namespace IdolArcade.Server.Tests;

/// <summary>The PostgreSQL store on its own: subtree ranges, values, rows it cannot use, restarts.</summary>
public sealed class PostgresStorageTests
{
    [PostgresTheory]
    [InlineData("a", new[] { "a/-", "a/b/c" })]
    [InlineData("a/b", new[] { "a/b/c" })]
    [InlineData("a/b/c", new[] { "a/b/c" })]
    [InlineData("ab", new[] { "ab" })]
    [InlineData("b", new string[0])]
    [InlineData("", new[] { "a-", "a/-", "a/b/c", "a0", "ab" })]
    public void A_subtree_read_is_the_row_and_its_range_and_nothing_beside_it(string under, string[] expected)
    {
        using var schema = Postgres.NewSchema();
        using var s = new PostgresCloudStorage(schema.ConnectionString);
        // neighbours of "a" in byte order: "a-" before "a/", "a0" right after its range
        s.Commit([StorageChange.Put("a-", 1L), StorageChange.Put("a/-", 2L), StorageChange.Put("a/b/c", 3L), StorageChange.Put("a0", 4L), StorageChange.Put("ab", 5L)], []);
        var rows = new List<string>();
        s.Read(under, l => rows.Add(l.Path), _ => rows.Add("problem"));
        Assert.Equal(expected, rows);
    }

    [PostgresFact]
    public async Task Values_come_back_exactly_after_a_restart()
    {
        using var schema = Postgres.NewSchema();
        var values = new Dictionary<string, object?>
        {
            ["text"] = "하나 \u1112\u1161\u11ab 'quoted' \"x\"",
            ["max"] = long.MaxValue,
            ["min"] = long.MinValue,
            ["exact"] = 9007199254740993L,
            ["real"] = 0.1,
            ["whole"] = 3.0,
            ["yes"] = true,
            ["no"] = false,
        };
        await using (var db = CloudDatabase.Open(new PostgresCloudStorage(schema.ConnectionString)))
            await db.Ref("v").SetValueAsync(values);
        await using var again = CloudDatabase.Open(new PostgresCloudStorage(schema.ConnectionString));
        var back = (IReadOnlyDictionary<string, object?>)(await again.Ref("v").GetValueAsync()).Value!;
        foreach (var (k, v) in values) Assert.Equal(v, back[k]);
        Assert.IsType<double>(back["whole"]);
    }

    [PostgresFact]
    public async Task Rows_that_do_not_fit_their_kind_are_skipped_and_left_alone()
    {
        using var schema = Postgres.NewSchema();
        using (var s = new PostgresCloudStorage(schema.ConnectionString)) s.Commit([StorageChange.Put("ok", 1L)], []);
        using (var conn = new NpgsqlConnection(schema.ConnectionString))
        {
            conn.Open();
            using var cmd = new NpgsqlCommand("INSERT INTO leaves (path, kind, t) VALUES ('bad/int', 2, 'not a number'), ('bad..path', 1, 'x'), ('ok/below', 1, 'x')", conn);
            cmd.ExecuteNonQuery();
        }
        await using var db = CloudDatabase.Open(new PostgresCloudStorage(schema.ConnectionString));
        Assert.Equal("""{"ok":1}""", (await db.Root(Cloud.CloudCaller.Admin).GetValueAsync()).GetRawJsonValue());
        using var check = new NpgsqlConnection(schema.ConnectionString);
        check.Open();
        using var count = new NpgsqlCommand("SELECT count(*) FROM leaves", check);
        Assert.Equal(4L, count.ExecuteScalar());
    }

    [PostgresFact]
    public void A_guard_that_no_longer_holds_writes_nothing()
    {
        using var schema = Postgres.NewSchema();
        using var s = new PostgresCloudStorage(schema.ConnectionString);
        s.Commit([StorageChange.Put("c", 1L)], []);
        var stale = s.Commit([StorageChange.Put("c", 2L), StorageChange.Put("other", 1L)], [new StorageGuard("c", [new StoredLeaf("c", 0L)])]);
        Assert.Single(stale);
        Assert.Equal(new Dictionary<string, object> { ["c"] = 1L }, PgRows.All(schema.ConnectionString));
    }
}
