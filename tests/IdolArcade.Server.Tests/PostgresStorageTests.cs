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

    /// <summary>Stored under "g": a text, a whole number, a real and a flag.</summary>
    private static readonly StoredLeaf[] Guarded = [new("g/t", "하나"), new("g/n", 7L), new("g/r", 0.5), new("g/y", true)];

    /// <summary>
    /// What a transaction read of "g", against what is stored: the guard holds only for exactly the same
    /// leaves, kind and value alike; a nested pair of guards goes the longer way and is judged the same.
    /// </summary>
    [PostgresTheory]
    [InlineData("same", true)]
    [InlineData("text differs", false)]
    [InlineData("number differs", false)]
    [InlineData("number as a real", false)]
    [InlineData("real differs", false)]
    [InlineData("flag differs", false)]
    [InlineData("a leaf more stored", false)]
    [InlineData("a leaf fewer stored", false)]
    [InlineData("nothing read, something stored", false)]
    [InlineData("nested guards, same", true)]
    [InlineData("nested guards, one differs", false)]
    public void A_guard_holds_only_for_exactly_the_stored_leaves(string read, bool holds)
    {
        using var schema = Postgres.NewSchema();
        using var s = new PostgresCloudStorage(schema.ConnectionString);
        s.Commit([.. Guarded.Select(l => StorageChange.Put(l.Path, l.Value))], []);
        StoredLeaf[] Swap(string path, object value) => [.. Guarded.Select(l => l.Path == path ? new StoredLeaf(path, value) : l)];
        StorageGuard[] guards = read switch
        {
            "same" => [new("g", Guarded)],
            "text differs" => [new("g", Swap("g/t", "둘"))],
            "number differs" => [new("g", Swap("g/n", 8L))],
            "number as a real" => [new("g", Swap("g/n", 7.0))],
            "real differs" => [new("g", Swap("g/r", 0.25))],
            "flag differs" => [new("g", Swap("g/y", false))],
            "a leaf more stored" => [new("g", Guarded[..3])],
            "a leaf fewer stored" => [new("g", [.. Guarded, new StoredLeaf("g/z", 1L)])],
            "nothing read, something stored" => [new("g", [])],
            "nested guards, same" => [new("g", Guarded), new("g/n", [Guarded[1]])],
            "nested guards, one differs" => [new("g", Guarded), new("g/n", [new StoredLeaf("g/n", 9L)])],
            _ => throw new ArgumentException(read),
        };
        var stale = s.Commit([StorageChange.Put("done", true)], [.. guards.OrderBy(g => g.Path, StringComparer.Ordinal)]);
        Assert.Equal(holds, stale.Count == 0);
        Assert.Equal(holds, PgRows.All(schema.ConnectionString).ContainsKey("done"));
    }

    /// <summary>
    /// Changes apply in their order, however the store sends them: a remove after a put below it takes the
    /// put away, a put after a remove stays, a put below a stored leaf replaces the leaf.
    /// </summary>
    [PostgresTheory]
    [InlineData("remove after a put below it", "keep=1")]
    [InlineData("put after a remove", "a/b=2 keep=1")]
    [InlineData("put below a stored leaf", "a/x/y=3 keep=1")]
    [InlineData("the same put twice", "a/b=5 keep=1")]
    [InlineData("the same put twice, then a remove over another put", "a/b=5 keep=1")]
    public void Changes_apply_in_their_order(string order, string expected)
    {
        using var schema = Postgres.NewSchema();
        using var s = new PostgresCloudStorage(schema.ConnectionString);
        s.Commit([StorageChange.Put("a/x", 1L), StorageChange.Put("keep", 1L)], []);
        StorageChange[] changes = order switch
        {
            "remove after a put below it" => [StorageChange.Put("a/b", 2L), StorageChange.Remove("a")],
            "put after a remove" => [StorageChange.Remove("a"), StorageChange.Put("a/b", 2L)],
            "put below a stored leaf" => [StorageChange.Put("a/x/y", 3L)],
            "the same put twice" => [StorageChange.Remove("a"), StorageChange.Put("a/b", 4L), StorageChange.Put("a/b", 5L)],
            "the same put twice, then a remove over another put" =>
                [StorageChange.Remove("a"), StorageChange.Put("a/b", 4L), StorageChange.Put("a/b", 5L), StorageChange.Put("z/q", 1L), StorageChange.Remove("z")],
            _ => throw new ArgumentException(order),
        };
        Assert.Empty(s.Commit(changes, []));
        Assert.Equal(expected, string.Join(' ', PgRows.All(schema.ConnectionString).Select(r => $"{r.Key}={r.Value}")));
    }

    /// <summary>
    /// A notification on the store's channel that is not a commit it can apply (not JSON, parts missing, a
    /// change of an unknown kind or with the wrong value for its kind) makes the engine read everything
    /// again, so it still learns of what was written meanwhile; a commit's own text that fits is applied.
    /// </summary>
    [PostgresTheory]
    [InlineData("not json")]
    [InlineData("{}")]
    [InlineData("""{"o":"x","p":["Fan"],"x":"1","c":[["Fan/n",9,1]]}""")]
    [InlineData("""{"o":"x","p":["Fan"],"x":"1","c":[["Fan/n",2,"seven"]]}""")]
    [InlineData("""{"o":"x","p":["Fan"],"x":"1","c":[[]]}""")]
    [InlineData("""{"o":"x","p":[1],"x":"1"}""")]
    public Task A_notification_that_is_not_a_commit_makes_the_engine_read_everything_again(string payload) =>
        HeardAfterARowChangedBehindTheBack(7L, payload);

    /// <summary>
    /// A commit's notification too long for one comes in parts "~id~k~n~text": parts in their place make
    /// the commit, applied from the feed (the row written behind the engine's back stays unseen); parts out
    /// of place (another commit's in between, one missing, one twice, a bad header, a whole notification
    /// among them) make the engine read everything again, so nothing is applied from a broken text and the
    /// feed goes on.
    /// </summary>
    [PostgresTheory]
    [InlineData(3L, """~5~1~2~{"o":"x","p":["Fan"],"c":[["Fan/n",2,""", """~5~2~2~3]],"x":"5"}""")]
    [InlineData(3L, """~5~1~3~{"o":"x","p":["Fan"],"c":""", """~5~2~3~[["Fan/n",2,""", """~5~3~3~3]],"x":"5"}""")]
    [InlineData(7L, """~5~1~2~{"o":"x","p":["Fan"],"c":[["Fan/n",2,""", """~6~2~2~3]],"x":"6"}""")]
    [InlineData(7L, """~5~1~3~{"o":"x","p":["Fan"],"c":[["Fan/n",2,""", """~5~3~3~3]],"x":"5"}""")]
    [InlineData(7L, """~5~1~2~{"o":"x","p":["Fan"],"c":[["Fan/n",2,""", """~5~1~2~{"o":"x","p":["Fan"],"c":[["Fan/n",2,""")]
    [InlineData(7L, """~5~1~2~{"o":"x","p":["Fan"],"c":[["Fan/n",2,""", """{"o":"x","p":["Other"],"x":"6","c":[["Other/v",2,1]]}""")]
    [InlineData(7L, """~5~x~2~{"o":"x","p":["Fan"],"c":[["Fan/n",2,3]],"x":"5"}""")]
    [InlineData(7L, """~5~1~1~{"o":"x","p":["Fan"],"c":[["Fan/n",2,3]],"x":"5"}""")]
    [InlineData(7L, """~5~1~2~{"o":"x","p":["Fan"],"c":[["Fan/n",2,""", """"~5~2~2~3]],"x":"5"""")]
    public Task A_commit_in_parts_is_applied_whole_and_parts_out_of_place_make_the_engine_read_everything_again(long expected, params string[] payloads) =>
        HeardAfterARowChangedBehindTheBack(expected, payloads);

    /// <summary>
    /// Fan/n is 1 on the engine; then 7 is written behind its back, and the notifications are sent: the
    /// listener ends at <paramref name="expected"/> (7 when the engine read everything again).
    /// </summary>
    private static async Task HeardAfterARowChangedBehindTheBack(long expected, params string[] payloads)
    {
        using var schema = Postgres.NewSchema();
        using var db = CloudDatabase.Open(new PostgresCloudStorage(schema.ConnectionString));
        await db.Reference(Cloud.CloudCaller.None, "Fan/n").SetValueAsync(1L);
        using var watch = new Watch(db.Reference(Cloud.CloudCaller.None, "Fan"));
        await watch.UntilAsync("""{"n":1}""");
        PgRows.Put(schema.ConnectionString, "Fan/n", 7L);
        using (var conn = new NpgsqlConnection(schema.ConnectionString))
        {
            conn.Open();
            foreach (var payload in payloads)
            {
                using var cmd = new NpgsqlCommand("SELECT pg_notify('leaves_' || current_schema(), $1)", conn);
                cmd.Parameters.Add(new NpgsqlParameter { Value = payload });
                cmd.ExecuteNonQuery();
            }
        }
        await watch.UntilAsync($$"""{"n":{{expected}}}""");
    }

    /// <summary>
    /// A commit of hundreds of writes, Korean text and emoji among them, is many notifications long. The
    /// other engine applies it whole from the feed, with every value exact; it does not read the subtree
    /// again (the row written behind both engines' backs stays unseen), which for a large subtree cost
    /// every engine a read of all of it per commit.
    /// </summary>
    [PostgresFact]
    public async Task A_commit_too_long_for_one_notification_reaches_the_other_engine_whole_from_the_feed()
    {
        using var schema = Postgres.NewSchema();
        using var a = CloudDatabase.Open(new PostgresCloudStorage(schema.ConnectionString));
        using var b = CloudDatabase.Open(new PostgresCloudStorage(schema.ConnectionString));
        await a.Reference(Cloud.CloudCaller.None, "Big/k000").SetValueAsync("first");
        using var watch = new Watch(b.Reference(Cloud.CloudCaller.None, "Big"));
        await watch.UntilAsync("""{"k000":"first"}""");
        PgRows.Put(schema.ConnectionString, "Big/unseen", 1L);
        var values = new SortedDictionary<string, object?>(StringComparer.Ordinal);
        for (var i = 0; i < 400; i++) values[$"k{i:D3}"] = $"하나 둘 셋 🎵 {i} " + new string('x', i % 40);
        await a.Reference(Cloud.CloudCaller.None, "Big").UpdateChildrenAsync(values);
        var written = await a.Reference(Cloud.CloudCaller.None, "Big").GetValueAsync();
        Assert.Equal(400, written.ChildrenCount);
        Assert.Equal("하나 둘 셋 🎵 399 " + new string('x', 39), written.Child("k399").Value);
        await watch.UntilAsync(written.GetRawJsonValue()!);
    }
}
