/*
 * Exercises the write side of the database: SetValueAsync, SetRawJsonValueAsync,
 * UpdateChildrenAsync and RunTransactionAsync, plus removal. A test writes under a short path,
 * reads back through JsonAsync or GetValueAsync, and compares JSON whose keys come back sorted,
 * with null standing for nothing stored. Tests about persistence go through StoreUnderTest and its
 * ReopenAsync, while the two tables of refused writes run on an in-memory database and check that
 * the earlier value is still there. The case tables feed their theories by position, so a new row
 * must keep the column order.
 */
using IdolArcade.Cloud.Database;

namespace IdolArcade.Cloud.Tests.Database;

public class WriteTests
{
    /// <summary>
    /// Columns are the JSON written, the JSON expected back, and the child types to check, or null
    /// to skip that check. An expected null means the path ends up absent, as for {} and []. Arrays
    /// come back as objects keyed by index with nulls dropped, so [1,null,3] keeps keys 0 and 2.
    /// 9007199254740993 is 2^53 + 1, which a double would round to an even neighbour. 1e3 is read
    /// as a double and so prints as 1000.0.
    /// </summary>
    public static TheoryData<string, string?, string?> RawJsonCases => new()
    {
        // given JSON, read back at the same path
        { "5", "5", null },
        { "9007199254740993", "9007199254740993", null },
        { "-9223372036854775808", "-9223372036854775808", null },
        { "9223372036854775807", "9223372036854775807", null },
        { "1.5", "1.5", null },
        { "3.0", "3.0", null },
        { "1e3", "1000.0", null },
        { "\"안녕\"", "\"안녕\"", null },
        { "true", "true", null },
        { "null", null, null },
        { "{}", null, null },
        { "[]", null, null },
        { "{\"a\":null,\"b\":{}}", null, null },
        { "[10,20,30]", "{\"0\":10,\"1\":20,\"2\":30}", null },
        { "[1,null,3]", "{\"0\":1,\"2\":3}", null },
        { "{\"1\":\"b\",\"0\":\"a\"}", "{\"0\":\"a\",\"1\":\"b\"}", null },
        { "{\"b\":{\"c\":[],\"d\":1},\"a\":2}", "{\"a\":2,\"b\":{\"d\":1}}", null },
        // kinds survive: a whole double stays a double, an integer stays an integer
        { "{\"i\":2,\"d\":2.0}", "{\"d\":2.0,\"i\":2}", "d=Double,i=Int64" },
    };

    [Theory]
    [MemberData(nameof(RawJsonCases))]
    public async Task Raw_json_round_trips_through_the_store_and_a_reopen(string json, string? expected, string? kinds)
    {
        foreach (var store in StoreUnderTest.Names)
        {
            await using var s = new StoreUnderTest(store);
            // An existing value is needed here: for input such as {} the write has to delete it,
            // which an empty path could not show.
            await s.Db.Ref("x").SetValueAsync("old");
            await s.Db.Ref("x").SetRawJsonValueAsync(json);
            Assert.Equal(expected, await s.Db.JsonAsync("x"));
            // The second read goes through a reopened database, so it depends on what reached the
            // store.
            var again = await s.ReopenAsync();
            var snap = await again.Ref("x").GetValueAsync();
            Assert.True(expected == snap.GetRawJsonValue(), $"{store}: {snap.GetRawJsonValue()}");
            Assert.Equal(expected != null, snap.Exists);
            // Children arrive in key order, which is why the expected text lists d before i
            // although the input has i first.
            if (kinds != null)
                Assert.Equal(kinds, string.Join(",", snap.Children.Select(c => $"{c.Key}={c.Value!.GetType().Name}")));
        }
    }

    [Theory, MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task Whole_numbers_are_exact_to_64_bits_through_every_door(string store)
    {
        await using var s = new StoreUnderTest(store);
        // The extremes, and the first whole numbers past 2^53 that a double cannot hold:
        // 9007199254740993 would become 9007199254740992 if a step went through double.
        long[] values = [long.MaxValue, long.MinValue, (1L << 53) + 1, -(1L << 53) - 1];
        {
            var db = s.Db;
            for (var i = 0; i < values.Length; i++)
            {
                await db.Ref($"set/{i}").SetValueAsync(values[i]);
                await db.Ref($"raw/{i}").SetRawJsonValueAsync(values[i].ToString(System.Globalization.CultureInfo.InvariantCulture));
                // This update names one child at a time, so the numbers stored by earlier rounds
                // must survive for the final comparison.
                await db.Ref("upd").UpdateChildrenAsync(new Dictionary<string, object?> { [$"{i}"] = values[i] });
                var v = values[i];
                await db.Ref($"tx/{i}").RunTransactionAsync(d =>
                {
                    d.Value = v;
                    return TransactionOutcome.Success(d);
                });
            }
        }
        var again = await s.ReopenAsync();
        // Each door has left children 0 to 3, whose key order matches the array, so both sequences
        // can be compared position by position.
        foreach (var door in new[] { "set", "raw", "upd", "tx" })
        {
            var snap = await again.Ref(door).GetValueAsync();
            Assert.Equal(values.Cast<object>(), snap.Children.Select(c => c.Value));
            Assert.Equal(values.Select(v => v.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                snap.Children.Select(c => c.GetRawJsonValue()));
        }
    }

    /// <summary>
    /// Null entries and empty containers leave nothing behind, so a dictionary holding just an
    /// empty dictionary expects null. An empty string is a real value and stays. A list keeps its
    /// original indexes around a null, giving keys 0 and 2.
    /// </summary>
    public static TheoryData<object?, string?> SetCases => new()
    {
        { 7, "7" },
        { (short)-3, "-3" },
        { 2.5f, "2.5" },
        { 0.1, "0.1" },
        { false, "false" },
        { "", "\"\"" },
        { new Dictionary<string, object?> { ["b"] = 1, ["a"] = null }, "{\"b\":1}" },
        { new Dictionary<string, long> { ["n"] = 4 }, "{\"n\":4}" },
        { new List<object?> { "x", null, "z" }, "{\"0\":\"x\",\"2\":\"z\"}" },
        { new object?[] { new Dictionary<string, object?> { ["k"] = true } }, "{\"0\":{\"k\":true}}" },
        { new Dictionary<string, object?> { ["e"] = new Dictionary<string, object?>() }, null },
    };

    [Theory]
    [MemberData(nameof(SetCases))]
    public async Task Set_value_accepts_the_documented_kinds(object? value, string? expected)
    {
        await using var db = Db.Memory();
        await db.Ref("v").SetValueAsync(value);
        Assert.Equal(expected, await db.JsonAsync("v"));
    }

    [Theory, MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task A_snapshot_value_can_be_written_back_unchanged(string store)
    {
        await using var s = new StoreUnderTest(store);
        var db = s.Db;
        // Mixes nested objects, out-of-order keys and an array, so the value read back contains
        // converted containers as well as plain values.
        await db.Ref("a").SetRawJsonValueAsync("{\"x\":{\"1\":1,\"0\":\"z\"},\"y\":[true]}");
        var value = (await db.Ref("a").GetValueAsync()).Value;
        Assert.IsAssignableFrom<IReadOnlyDictionary<string, object?>>(value);
        await db.Ref("b").SetValueAsync(value);
        Assert.Equal(await db.JsonAsync("a"), await db.JsonAsync("b"));
    }

    [Theory, MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task Writing_below_a_value_replaces_it_and_removing_the_last_child_removes_the_parents(string store)
    {
        await using var s = new StoreUnderTest(store);
        var db = s.Db;
        await db.Ref("a").SetValueAsync(5);
        // The 5 at a has to give way to an object, since a node holds either a value or children.
        await db.Ref("a/b/c").SetValueAsync(1);
        Assert.Equal("{\"b\":{\"c\":1}}", await db.JsonAsync("a"));
        // Removing c empties b, which empties a, which empties the root, hence the null read at
        // the empty path below.
        await db.Ref("a/b/c").RemoveValueAsync();
        Assert.False((await db.Ref("a").GetValueAsync()).Exists);
        Assert.Null(await db.JsonAsync(""));
        // Removing below a plain value changes nothing.
        await db.Ref("n").SetValueAsync(3);
        await db.Ref("n/child").RemoveValueAsync();
        Assert.Equal("3", await db.JsonAsync("n"));
    }

    /// <summary>
    /// These writes run against t, and good entries such as ok and fine are there to reveal a
    /// partial write. The long key is 257 characters of 3 UTF-8 bytes, 771 in total against a limit
    /// of 768. Depth includes t itself: 1 + 30 + a + b is 33, and 1 + 31 + z is 33. The paths p and
    /// /p/ count as the same path, since outer slashes are ignored.
    /// </summary>
    public static TheoryData<string, Func<DatabaseReference, Task>> RefusedWrites => new()
    {
        { "key with a dot", r => r.SetValueAsync(new Dictionary<string, object?> { ["ok"] = 1, ["b.d"] = 2 }) },
        { "nested bad key", r => r.SetValueAsync(new Dictionary<string, object?> { ["ok"] = new Dictionary<string, object?> { ["x$"] = 1 } }) },
        { "empty key", r => r.SetValueAsync(new Dictionary<string, object?> { [""] = 1 }) },
        { "control character", r => r.SetValueAsync(new Dictionary<string, object?> { ["a\nb"] = 1 }) },
        { "key over 768 bytes", r => r.SetValueAsync(new Dictionary<string, object?> { [new string('가', 257)] = 1 }) },
        { "raw json bad key", r => r.SetRawJsonValueAsync("{\"fine\":1,\"a/b\":2}") },
        { "raw json bracket deep", r => r.SetRawJsonValueAsync("{\"l\":{\"m\":{\"[x]\":1}}}") },
        { "update bad relative path", r => r.UpdateChildrenAsync(new Dictionary<string, object?> { ["fine"] = 1, ["a#b"] = 2 }) },
        { "update empty path", r => r.UpdateChildrenAsync(new Dictionary<string, object?> { ["fine"] = 1, [""] = 2 }) },
        { "update bad key in value", r => r.UpdateChildrenAsync(new Dictionary<string, object?> { ["fine"] = 1, ["b"] = new Dictionary<string, object?> { ["]"] = 1 } }) },
        { "update overlapping paths", r => r.UpdateChildrenAsync(new Dictionary<string, object?> { ["p"] = 1, ["p/q"] = 2 }) },
        { "update same path twice", r => r.UpdateChildrenAsync(new Dictionary<string, object?> { ["p"] = 1, ["/p/"] = 2 }) },
        { "leaf 33 deep", r => r.Child(string.Join('/', Enumerable.Range(0, 30).Select(i => "k" + i))).SetRawJsonValueAsync("{\"a\":{\"b\":1}}") },
        { "update leaf 33 deep", r => r.UpdateChildrenAsync(new Dictionary<string, object?> { ["fine"] = 1, [string.Join('/', Enumerable.Range(0, 31).Select(i => "k" + i))] = new Dictionary<string, object?> { ["z"] = 1 } }) },
    };

    [Theory]
    [MemberData(nameof(RefusedWrites))]
    public async Task A_bad_path_anywhere_fails_the_whole_write_with_InvalidPath_and_writes_nothing(string name, Func<DatabaseReference, Task> write)
    {
        var store = new MemoryCloudStorage();
        await using var db = Db.Memory(store);
        await db.Ref("t/keep").SetValueAsync("before");
        // Baselines taken before the write: the commit count, and below it one initial event on a
        // root listener.
        var commits = store.CommitCount;
        var log = new EventLog();
        db.Ref("").ValueChanged += log.Handler;
        await log.WaitForAsync(1);

        var e = await Db.FailsAsync(write(db.Ref("t")));

        Assert.True(e.Kind == CloudErrorKind.InvalidPath, $"{name}: {e.Kind} {e.Message}");
        Assert.Equal("{\"t\":{\"keep\":\"before\"}}", await db.JsonAsync(""));
        Assert.Equal(commits, store.CommitCount);
        // Waiting for idle lets a wrongly raised event arrive before the count; the single event
        // is the initial one.
        await db.WhenIdleAsync();
        Assert.Single(log.Events);
    }

    [Theory, MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task Depth_limit_counts_the_full_path_of_each_leaf(string store)
    {
        await using var s = new StoreUnderTest(store);
        var db = s.Db;
        // Thirty segments plus a and b make exactly 32, which is accepted. Adding c makes 33, and
        // Ref itself throws before a write is attempted.
        var thirty = string.Join('/', Enumerable.Range(0, 30).Select(i => "k" + i));
        await db.Ref(thirty).SetRawJsonValueAsync("{\"a\":{\"b\":1}}");
        Assert.Equal("1", await db.JsonAsync(thirty + "/a/b"));
        Assert.Throws<InvalidPathException>(() => db.Ref(thirty + "/a/b/c"));
    }

    /// <summary>
    /// These fail on content, not path. 1e400 lies beyond the range of a double, ulong.MaxValue
    /// beyond that of a long, and the update pairs a good child with a bad one to show that neither
    /// is kept.
    /// </summary>
    public static TheoryData<string, Func<DatabaseReference, Task>> BadData => new()
    {
        { "not json", r => r.SetRawJsonValueAsync("{\"a\":") },
        { "trailing text", r => r.SetRawJsonValueAsync("{\"a\":1} x") },
        { "empty text", r => r.SetRawJsonValueAsync("") },
        { "duplicate key", r => r.SetRawJsonValueAsync("{\"a\":1,\"a\":2}") },
        { "number too large", r => r.SetRawJsonValueAsync("1e400") },
        { "decimal", r => r.SetValueAsync(1.5m) },
        { "NaN", r => r.SetValueAsync(double.NaN) },
        { "unsupported type", r => r.SetValueAsync(new Uri("http://example.invalid/")) },
        { "bytes", r => r.SetValueAsync(new byte[] { 1, 2 }) },
        { "ulong too large", r => r.SetValueAsync(ulong.MaxValue) },
        { "non-text dictionary key", r => r.SetValueAsync(new Dictionary<int, object?> { [1] = 1 }) },
        { "bad value inside update", r => r.UpdateChildrenAsync(new Dictionary<string, object?> { ["fine"] = 1, ["x"] = 1.5m }) },
    };

    [Theory]
    [MemberData(nameof(BadData))]
    public async Task Data_that_cannot_be_stored_fails_with_InvalidData_and_writes_nothing(string name, Func<DatabaseReference, Task> write)
    {
        await using var db = Db.Memory();
        await db.Ref("t").SetValueAsync("before");
        var e = await Db.FailsAsync(write(db.Ref("t")));
        Assert.True(e.Kind == CloudErrorKind.InvalidData, $"{name}: {e.Kind} {e.Message}");
        Assert.Equal("\"before\"", await db.JsonAsync("t"));
    }

    [Fact]
    public async Task Update_changes_only_the_named_children_atomically_with_one_event_per_listener()
    {
        var store = new MemoryCloudStorage();
        await using var db = Db.Memory(store, new CloudDatabaseOptions { Clock = () => 1234 });
        await db.Ref("u").SetRawJsonValueAsync("{\"a\":{\"b\":0,\"keep\":1},\"c\":2,\"d\":3}");
        var top = new EventLog();
        var c = new EventLog();
        db.Ref("u").ValueChanged += top.Handler;
        db.Ref("u/c").ValueChanged += c.Handler;
        // Both listeners must have had their first event before the update, or the counts below
        // would be unreliable.
        await db.WhenIdleAsync();
        var commits = store.CommitCount;

        await db.Ref("u").UpdateChildrenAsync(new Dictionary<string, object?>
        {
            ["a/b"] = 1,
            ["c"] = null,
            ["e/f"] = ServerValue.Timestamp,
        });

        await db.WhenIdleAsync();
        // One commit covers the three paths; a/keep and d are not named and so survive.
        Assert.Equal(commits + 1, store.CommitCount);
        Assert.Equal("{\"a\":{\"b\":1,\"keep\":1},\"d\":3,\"e\":{\"f\":" + db.ServerTimeMs + "}}", await db.JsonAsync("u"));
        Assert.Equal(2, top.Events.Count);
        Assert.Equal(["2", "absent"], c.Texts);
    }

    [Fact]
    public async Task Server_timestamp_is_replaced_by_the_engine_clock_wherever_it_appears()
    {
        long now = 1_700_000_000_123;
        await using var db = Db.Memory(options: new CloudDatabaseOptions { Clock = () => now });
        await db.Ref("s").SetValueAsync(ServerValue.Timestamp);
        await db.Ref("m").SetValueAsync(new Dictionary<string, object?> { ["at"] = ServerValue.Timestamp, ["list"] = new List<object?> { ServerValue.Timestamp } });
        var seen = new List<object?>();
        var tx = await db.Ref("t").RunTransactionAsync(d =>
        {
            d.Child("at").Value = ServerValue.Timestamp;
            // Inside the callback the placeholder reads back as the same object; the clock value
            // appears in the committed snapshot. Assert.Single below also shows that the callback
            // ran once.
            seen.Add(d.Child("at").Value);
            return TransactionOutcome.Success(d);
        });
        Assert.Equal(now, (await db.Ref("s").GetValueAsync()).Value);
        Assert.Equal("{\"at\":1700000000123,\"list\":{\"0\":1700000000123}}", await db.JsonAsync("m"));
        Assert.Same(ServerValue.Timestamp, Assert.Single(seen));
        Assert.Equal(now, tx.Snapshot.Child("at").Value);
        Assert.Equal(now, db.ServerTimeMs);
    }
}
