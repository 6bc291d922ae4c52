using IdolArcade.Cloud.Database;
using IdolArcade.Cloud.Postgres;
using Npgsql;

namespace IdolArcade.Server.Tests;

/// <summary>
/// Two engines on one store, as two server processes on one database: what each must see of the other.
/// Run against the shared memory store and against PostgreSQL with the same expectations.
/// </summary>
public sealed class SharedStoreTests
{
    public static TheoryData<string> Stores => SharedStore.Kinds();

    [PostgresFact]
    public void The_PostgreSQL_runs_are_on() => Assert.Equal(2, Stores.Count);

    [Theory, MemberData(nameof(Stores))]
    public async Task Counter_transactions_from_two_engines_sum_exactly(string store)
    {
        using var s = SharedStore.Make(store);
        var a = s.Engine();
        var b = s.Engine();
        const int perTask = 40;
        var tasks = new List<Task>();
        foreach (var db in new[] { a, b })
            for (var t = 0; t < 6; t++)
                tasks.Add(Task.Run(async () =>
                {
                    for (var i = 0; i < perTask; i++)
                        Assert.True((await db.Ref("Vote/g1/Total").RunTransactionAsync(d =>
                        {
                            d.Value = (d.Value is long n ? n : 0) + 1;
                            return TransactionOutcome.Success(d);
                        })).Committed);
                }));
        await Task.WhenAll(tasks);
        Assert.Equal(2L * 6 * perTask, s.Rows()["Vote/g1/Total"]);
        using var wa = new Watch(a.Ref("Vote/g1/Total"));
        using var wb = new Watch(b.Ref("Vote/g1/Total"));
        await wa.UntilAsync("480");
        await wb.UntilAsync("480");
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task Multi_path_counters_from_two_engines_sum_exactly(string store)
    {
        using var s = SharedStore.Make(store);
        var a = s.Engine();
        var b = s.Engine();
        const int perTask = 15;
        var tasks = new List<Task>();
        foreach (var db in new[] { a, b })
            for (var t = 0; t < 2; t++)
            {
                var who = tasks.Count;
                tasks.Add(Task.Run(async () =>
                {
                    for (var i = 0; i < perTask; i++)
                        Assert.True((await db.RunTransactionAsync([db.Ref("Post/p1/Like"), db.Ref($"Post/p1/Likers/u{who}_{i}")], d =>
                        {
                            d[0].Value = (d[0].Value is long n ? n : 0) + 1;
                            d[1].Value = true;
                            return TransactionOutcome.Success(d);
                        })).Committed);
                }));
            }
        await Task.WhenAll(tasks);
        Assert.Equal(4L * perTask, s.Rows()["Post/p1/Like"]);
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task Claims_of_one_absent_value_from_two_engines_have_exactly_one_winner(string store)
    {
        using var s = SharedStore.Make(store);
        var a = s.Engine();
        var b = s.Engine();
        for (var round = 0; round < 10; round++)
        {
            Task<TransactionResult> Claim(CloudDatabase db, string who) => db.Ref($"Claim/{round}").RunTransactionAsync(d =>
            {
                if (d.Value != null) return TransactionOutcome.Abort();
                d.Value = who;
                return TransactionOutcome.Success(d);
            });
            var results = await Task.WhenAll(Claim(a, "a"), Claim(b, "b"), Claim(a, "a2"), Claim(b, "b2"));
            Assert.Single(results, r => r.Committed);
            var winner = results.Single(r => r.Committed).Snapshot.Value;
            Assert.All(results, r => Assert.Equal(winner, r.Snapshot.Value));
            Assert.Equal(winner, s.Rows()[$"Claim/{round}"]);
        }
    }

    /// <summary>
    /// Two engines write one subtree, each its own pair of children ({a, b} with odd numbers, {b, c} with
    /// even ones), and a third engine listens to it. Every value it hears must be one the store held after
    /// some commit: b always equals a or c. A listener that reloads a commit's paths after a later commit
    /// of the other writer landed hears b from that later commit beside the older a and c.
    /// </summary>
    [Theory, MemberData(nameof(Stores))]
    public async Task A_listener_on_a_third_engine_hears_only_whole_commits_of_two_writers(string store)
    {
        using var s = SharedStore.Make(store);
        var a = s.Engine();
        var c = s.Engine();
        var b = s.Engine();
        await a.Ref("Mix").SetValueAsync(new Dictionary<string, object?> { ["a"] = 0L, ["b"] = 0L, ["c"] = 0L });
        using var watch = new Watch(b.Ref("Mix"));
        await watch.UntilAsync("""{"a":0,"b":0,"c":0}""");
        const int rounds = 150;
        async Task Write(CloudDatabase db, string x, string y, int first)
        {
            for (var i = 0; i < rounds; i++)
            {
                var n = (long)(first + 2 * i);
                await db.Ref("Mix").UpdateChildrenAsync(new Dictionary<string, object?> { [x] = n, [y] = n });
            }
        }
        await Task.WhenAll(Task.Run(() => Write(a, "a", "b", 1)), Task.Run(() => Write(c, "b", "c", 2)));
        var last = s.Rows();
        await watch.UntilAsync($$"""{"a":{{last["Mix/a"]}},"b":{{last["Mix/b"]}},"c":{{last["Mix/c"]}}}""");
        // "absent": the third engine had not heard of the first set yet
        var mixed = watch.Seen.Where(j => j != "absent").Where(j =>
        {
            var v = System.Text.Json.JsonDocument.Parse(j).RootElement;
            var (va, vb, vc) = (v.GetProperty("a").GetInt64(), v.GetProperty("b").GetInt64(), v.GetProperty("c").GetInt64());
            return vb != va && vb != vc;
        }).ToList();
        Assert.True(mixed.Count == 0, $"{mixed.Count} of {watch.Seen.Count} values heard were never stored, e.g. {string.Join(", ", mixed.Take(3))}");
    }

    private static string Expect(string write) => Writes[write];

    private static readonly Dictionary<string, string> Writes = new()
    {
        // what engine a does, and what a listener on b at "Board" then shows
        ["set"] = """{"p1":{"likes":1,"text":"안녕"}}""",
        ["update"] = """{"p1":{"likes":2,"text":"안녕"},"p2":{"likes":0}}""",
        ["remove"] = """{"p2":{"likes":0}}""",
        ["transaction"] = """{"p1":{"likes":5}}""",
    };

    [Theory, MemberData(nameof(Stores))]
    public async Task Each_kind_of_write_through_one_engine_reaches_a_listener_on_the_other(string store)
    {
        using var s = SharedStore.Make(store);
        var a = s.Engine();
        var b = s.Engine();
        using var watch = new Watch(b.Ref("Board"));
        await watch.UntilAsync("absent");
        await a.Ref("Board/p1").SetValueAsync(new Dictionary<string, object?> { ["likes"] = 1, ["text"] = "안녕" });
        await watch.UntilAsync(Expect("set"));
        await a.Ref("Board").UpdateChildrenAsync(new Dictionary<string, object?> { ["p1/likes"] = 2, ["p2/likes"] = 0 });
        await watch.UntilAsync(Expect("update"));
        await a.Ref("Board/p1").RemoveValueAsync();
        await watch.UntilAsync(Expect("remove"));
        await a.Ref("Board").RunTransactionAsync(d =>
        {
            d.Child("p2").Value = null;
            d.Child("p1/likes").Value = 5L;
            return TransactionOutcome.Success(d);
        });
        await watch.UntilAsync(Expect("transaction"));
        // and b reads what a wrote, without a listener of its own on that path
        var bRead = await b.Ref("Board/p1/likes").GetValueAsync();
        Assert.Equal(5L, bRead.Value);
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task A_set_through_an_engine_that_missed_a_write_leaves_nothing_of_it_behind(string store)
    {
        using var s = SharedStore.Make(store);
        var b = s.Engine();
        await b.Ref("Fan/x").SetValueAsync(new Dictionary<string, object?> { ["a"] = 1 });
        // a write b never heard of: a new child, and a leaf where b believes the parent is a branch
        s.PutRowUnannounced("Fan/x/extra", 9L);
        s.PutRowUnannounced("Pub", "leaf");
        await b.Ref("Fan/x").SetValueAsync(new Dictionary<string, object?> { ["a"] = 2 });
        await b.Ref("Pub/Nic").SetValueAsync("하나");
        Assert.Equal(new Dictionary<string, object> { ["Fan/x/a"] = 2L, ["Pub/Nic"] = "하나" }, s.Rows());
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task A_write_that_looks_unchanged_to_an_engine_that_missed_a_write_is_still_stored(string store)
    {
        using var s = SharedStore.Make(store);
        var b = s.Engine();
        await b.Ref("Nic").SetValueAsync("old");
        s.PutRowUnannounced("Nic", "other");
        await b.Ref("Nic").SetValueAsync("old");
        await b.Ref("Gone").RemoveValueAsync();
        Assert.Equal("old", s.Rows()["Nic"]);
    }
}

/// <summary>A store two engines share, and ways to look at its rows behind the engines' backs.</summary>
public abstract class SharedStore : IDisposable
{
    private readonly List<CloudDatabase> open = [];

    public static TheoryData<string> Kinds()
    {
        var kinds = new TheoryData<string> { "memory" };
        if (Postgres.Missing == null) kinds.Add("postgres");
        return kinds;
    }

    public static SharedStore Make(string kind) => kind == "memory" ? new MemoryShared() : new PostgresShared();

    /// <summary>A new store on the same rows for another engine.</summary>
    protected abstract ICloudStorage OpenStore();

    /// <summary>Writes a row as a writer whose change the engines have not heard of.</summary>
    public abstract void PutRowUnannounced(string path, object value);

    public abstract IReadOnlyDictionary<string, object> Rows();

    public CloudDatabase Engine()
    {
        var db = CloudDatabase.Open(OpenStore(), new CloudDatabaseOptions { MaxTransactionRetries = 1000 });
        lock (open) open.Add(db);
        return db;
    }

    public virtual void Dispose()
    {
        foreach (var db in open) db.Dispose();
    }

    private sealed class MemoryShared : SharedStore
    {
        private readonly MemoryCloudStorage store = new(shared: true);
        protected override ICloudStorage OpenStore() => store;
        public override void PutRowUnannounced(string path, object value) => store.PutRow(path, value, announce: false);
        public override IReadOnlyDictionary<string, object> Rows() => store.Rows;
    }

    private sealed class PostgresShared : SharedStore
    {
        private readonly TestSchema schema = Postgres.NewSchema();

        protected override ICloudStorage OpenStore() => new PostgresCloudStorage(schema.ConnectionString);

        public override void PutRowUnannounced(string path, object value) => PgRows.Put(schema.ConnectionString, path, value);

        public override IReadOnlyDictionary<string, object> Rows() => PgRows.All(schema.ConnectionString);

        public override void Dispose()
        {
            base.Dispose();
            schema.Dispose();
        }
    }
}

internal static class PgRows
{
    public static void Put(string connectionString, string path, object value)
    {
        using var conn = new NpgsqlConnection(connectionString);
        conn.Open();
        using var cmd = new NpgsqlCommand("INSERT INTO leaves (path, kind, t, i) VALUES ($1, $2, $3, $4) ON CONFLICT (path) DO UPDATE SET kind = excluded.kind, t = excluded.t, i = excluded.i", conn);
        cmd.Parameters.Add(new NpgsqlParameter { Value = path });
        cmd.Parameters.Add(new NpgsqlParameter { Value = (short)(value is string ? 1 : 2) });
        cmd.Parameters.Add(new NpgsqlParameter { Value = value as string ?? (object)DBNull.Value });
        cmd.Parameters.Add(new NpgsqlParameter { Value = value is long l ? l : DBNull.Value });
        cmd.ExecuteNonQuery();
    }

    public static IReadOnlyDictionary<string, object> All(string connectionString)
    {
        var rows = new SortedDictionary<string, object>(StringComparer.Ordinal);
        using var s = new PostgresCloudStorage(connectionString);
        s.Read("", l => rows[l.Path] = l.Value, p => rows["problem:" + p.Path] = p.Reason);
        return rows;
    }
}
