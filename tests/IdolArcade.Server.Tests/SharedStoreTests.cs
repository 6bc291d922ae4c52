using IdolArcade.Cloud;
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

    /// <summary>
    /// Two engines that may not retry anything add to one counter at once, by increments and by the game's
    /// vote (the counter added to, the voter's own coins read and checked): the store adds, so no commit is
    /// refused for the other's, none fails, and the counter and both engines end at the exact sum.
    /// </summary>
    [Theory, MemberData(nameof(Stores))]
    public async Task Increments_from_two_engines_on_one_counter_never_refuse_each_other(string store)
    {
        using var s = SharedStore.Make(store);
        var impatient = new CloudDatabaseOptions { MaxTransactionRetries = 0 };
        var engines = new[] { s.Engine(impatient), s.Engine(impatient) };
        const int voters = 6, each = 30;
        var tasks = new List<Task>();
        for (var v = 0; v < voters; v++)
        {
            var db = engines[v % 2];
            var coins = $"Users/u{v}/Coin";
            tasks.Add(Task.Run(async () =>
            {
                for (var i = 0; i < each; i++)
                {
                    if (i % 2 == 0)
                    {
                        await db.Ref("Votes/g1").SetValueAsync(ServerValue.Increment(1));
                        continue;
                    }
                    var r = await db.RunTransactionAsync([db.Ref("Votes/g1"), db.Ref(coins)], d =>
                    {
                        var left = d[1].Value is long c ? c : 100;
                        if (left < 1) return TransactionOutcome.Abort();
                        d[0].Value = ServerValue.Increment(1);
                        d[1].Value = left - 1;
                        return TransactionOutcome.Success(d);
                    });
                    Assert.True(r.Committed);
                }
            }));
        }
        await Task.WhenAll(tasks);
        const long sum = voters * each;
        Assert.Equal(sum, s.Rows()["Votes/g1"]);
        Assert.Equal(100L - each / 2, s.Rows()["Users/u0/Coin"]);
        foreach (var db in engines)
        {
            using var w = new Watch(db.Ref("Votes/g1"));
            await w.UntilAsync(sum.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// The counter went from 5 to 9 behind the engine's back. An increment through it adds to the 9: the
    /// caller's result, a read, the store and a listener all show 10, and the listener never hears the 6
    /// the engine would have made of the 5 it knew.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoresAndDoors))]
    public async Task An_increment_through_an_engine_that_missed_a_write_adds_to_what_is_stored(string store, string door)
    {
        using var s = SharedStore.Make(store);
        var db = s.Engine();
        await db.Ref("Votes/g1").SetValueAsync(5L);
        await db.Ref("Users/u1/Coin").SetValueAsync(3L);
        using var watch = new Watch(db.Ref("Votes"));
        await watch.UntilAsync("""{"g1":5}""");
        s.PutRowUnannounced("Votes/g1", 9L);
        object? result = null;
        switch (door)
        {
            case "set":
                await db.Ref("Votes/g1").SetValueAsync(ServerValue.Increment(1));
                break;
            case "update":
                await db.Ref("Votes").UpdateChildrenAsync(new Dictionary<string, object?> { ["g1"] = ServerValue.Increment(1) });
                break;
            case "transaction":
                result = (await db.Ref("Votes/g1").RunTransactionAsync(d =>
                {
                    d.Value = ServerValue.Increment(1);
                    return TransactionOutcome.Success(d);
                })).Snapshot.Value;
                break;
            case "the game's vote":
                result = (await db.RunTransactionAsync([db.Ref("Votes/g1"), db.Ref("Users/u1/Coin")], d =>
                {
                    d[0].Value = ServerValue.Increment(1);
                    d[1].Value = (long)d[1].Value! - 1;
                    return TransactionOutcome.Success(d);
                })).Snapshots[0].Value;
                Assert.Equal(2L, s.Rows()["Users/u1/Coin"]);
                break;
        }
        if (result != null) Assert.Equal(10L, result);
        Assert.Equal(10L, (await db.Ref("Votes/g1").GetValueAsync()).Value);
        Assert.Equal(10L, s.Rows()["Votes/g1"]);
        await watch.UntilAsync("""{"g1":10}""");
        Assert.DoesNotContain("""{"g1":6}""", watch.Seen);
    }

    public static TheoryData<string, string> StoresAndDoors()
    {
        var data = new TheoryData<string, string>();
        foreach (var store in SharedStore.Kinds())
            foreach (var door in new[] { "set", "update", "transaction", "the game's vote" })
                data.Add(store, door);
        return data;
    }

    /// <summary>
    /// A counter the rules judge ("move by at most 1 and stay whole from 0") is guarded as before, not
    /// added to blindly: it went from 1 to 0 behind the engine's back, so a player's -1 is judged on the 0
    /// and refused, and nothing is stored; a +1 is judged on the 0 and stored as 1.
    /// </summary>
    [Theory, MemberData(nameof(Stores))]
    public async Task A_judged_increment_is_judged_on_what_is_stored(string store)
    {
        using var s = SharedStore.Make(store);
        var rules = AccessRules.Load(Path.Combine(AppContext.BaseDirectory, TestServer.ShippedRules));
        var db = s.Engine(new CloudDatabaseOptions { Rules = rules });
        var player = new CloudCaller("hana01");
        const string rc = "Quiz/g1/Data/0/RC";
        await db.Reference(CloudCaller.Admin, rc).SetValueAsync(1L);
        s.PutRowUnannounced(rc, 0L);
        var refused = await Assert.ThrowsAsync<CloudException>(() => db.Reference(player, rc).SetValueAsync(ServerValue.Increment(-1)));
        Assert.Equal(CloudErrorKind.PermissionDenied, refused.Kind);
        Assert.Equal(0L, s.Rows()[rc]);
        await db.Reference(player, rc).SetValueAsync(ServerValue.Increment(1));
        Assert.Equal(1L, s.Rows()[rc]);
    }

    /// <summary>
    /// The shipped rules' counters changed behind the engine's back. Whether the store adds an increment
    /// unguarded or the engine guards it, every write ends as if judged on what is stored: what the rules
    /// judge alike on any value adds to the stored one, and what depends on it (a −1 onto 0, a like taken
    /// back from 0) is judged again there and refused, leaving everything as it was.
    /// </summary>
    [Theory, MemberData(nameof(StoresAndJudgedCounters))]
    public async Task A_judged_counter_changed_behind_the_engine_ends_as_judged_on_what_is_stored(string store, string change)
    {
        using var s = SharedStore.Make(store);
        var db = s.Engine(new CloudDatabaseOptions { Rules = AccessRules.Load(Path.Combine(AppContext.BaseDirectory, TestServer.ShippedRules)) });
        var player = new CloudCaller("hana01");
        const string fc = "GroupInfo/g1/FC", like = "Post/g1/p1/Like", marker = "Post/g1/p1/LikeBy/hana01",
            week = "Rank/Week/w1/g1", total = "Rank/Total/g1", own = "Users/ha/hana01/Vote/g1", coin = "Users/ha/hana01/Prvt/Coin";
        var known = new Dictionary<string, object> { [fc] = 1L, [like] = 1L, [marker] = true, [week] = 10L, [total] = 10L, [own] = 4L, [coin] = 500L };
        foreach (var (path, value) in known) await db.Reference(CloudCaller.Admin, path).SetValueAsync(value);
        var stored = new Dictionary<string, object> { [fc] = 4L, [like] = 0L, [week] = 30L, [total] = 20L };
        foreach (var (path, value) in stored) s.PutRowUnannounced(path, value);
        Task Vote(long points, long coins) => db.RunTransactionAsync([.. new[] { week, total, own, coin, "Users/ha/hana01/Ledger/w1/e1" }.Select(p => db.Reference(player, p))], d =>
        {
            for (var k = 0; k < 3; k++) d[k].Value = ServerValue.Increment(points);
            d[3].Value = (long)d[3].Value! - coins;
            d[4].Value = new Dictionary<string, object?> { ["G"] = "g1", ["P"] = points, ["C"] = coins, ["T"] = ServerValue.Timestamp };
            return TransactionOutcome.Success(d);
        });
        var (write, refused, after) = change switch
        {
            "fan count +1" => (db.Reference(player, fc).SetValueAsync(ServerValue.Increment(1)), false, new Dictionary<string, object> { [fc] = 5L }),
            "fan count +2" => (db.Reference(player, fc).SetValueAsync(ServerValue.Increment(2)), true, new() { [fc] = 4L }),
            "like with its marker" => (db.Reference(player, "Post/g1/p2").UpdateChildrenAsync(new Dictionary<string, object?> { ["Like"] = ServerValue.Increment(1), ["LikeBy/hana01"] = true }), false, new() { ["Post/g1/p2/Like"] = 1L }),
            "like taken back from 0" => (db.Reference(player, "Post/g1/p1").UpdateChildrenAsync(new Dictionary<string, object?> { ["Like"] = ServerValue.Increment(-1), ["LikeBy/hana01"] = null }), true, new() { [like] = 0L, [marker] = true }),
            "fan count -1 onto 0" => (SetBehindThen(fc, 0L, () => db.Reference(player, fc).SetValueAsync(ServerValue.Increment(-1))), true, new() { [fc] = 0L }),
            "paid vote" => (Vote(2, 200), false, new() { [week] = 32L, [total] = 22L, [own] = 6L, [coin] = 300L }),
            "vote at the wrong price" => (Vote(2, 100), true, new() { [week] = 30L, [total] = 20L, [own] = 4L, [coin] = 500L }),
            _ => throw new ArgumentOutOfRangeException(nameof(change)),
        };
        if (refused) Assert.Equal(CloudErrorKind.PermissionDenied, (await Assert.ThrowsAsync<CloudException>(() => write)).Kind);
        else await write;
        var rows = s.Rows();
        foreach (var (path, value) in after) Assert.Equal(value, rows[path]);
        // a refusal that did not need the stored value commits nothing, so the engine may not have heard it yet
        if (!refused)
            foreach (var (path, value) in after) Assert.Equal(value, (await db.Reference(CloudCaller.Admin, path).GetValueAsync()).Value);

        Task SetBehindThen(string path, object value, Func<Task> then)
        {
            s.PutRowUnannounced(path, value);
            return then();
        }
    }

    public static TheoryData<string, string> StoresAndJudgedCounters()
    {
        var data = new TheoryData<string, string>();
        foreach (var store in SharedStore.Kinds())
            foreach (var change in new[] { "fan count +1", "fan count +2", "fan count -1 onto 0", "like with its marker", "like taken back from 0", "paid vote", "vote at the wrong price" })
                data.Add(store, change);
        return data;
    }

    /// <summary>
    /// Players on two engines that may not retry anything add at once to the shipped rules' counters: a fan
    /// count, a post's likes (each with the player's marker) and the week's and total points of paid votes,
    /// with refused changes among them (a fan count moved by 2, a vote at the wrong price). Nothing allowed
    /// fails, nothing refused is stored, and every counter ends at its exact sum: the points equal the ledger.
    /// </summary>
    [Theory, MemberData(nameof(Stores))]
    public async Task Players_on_two_engines_adding_to_judged_counters_at_once_reach_the_exact_sums(string store)
    {
        using var s = SharedStore.Make(store);
        var rules = AccessRules.Load(Path.Combine(AppContext.BaseDirectory, TestServer.ShippedRules));
        var impatient = new CloudDatabaseOptions { Rules = rules, MaxTransactionRetries = 0 };
        var engines = new[] { s.Engine(impatient), s.Engine(impatient) };
        const int players = 6, each = 12;
        const long price = 100;
        var tasks = new List<Task>();
        for (var n = 0; n < players; n++)
        {
            var db = engines[n % 2];
            var id = $"hana{n:00}";
            var me = $"Users/ha/{id}";
            var player = new CloudCaller(id);
            await db.Reference(CloudCaller.Admin, me + "/Prvt/Coin").SetValueAsync(10_000L);
            tasks.Add(Task.Run(async () =>
            {
                for (var i = 0; i < each; i++)
                {
                    await db.Reference(player, "GroupInfo/g1/FC").SetValueAsync(ServerValue.Increment(1));
                    await db.Reference(player, "Post/g1/p" + i).UpdateChildrenAsync(new Dictionary<string, object?> { ["Like"] = ServerValue.Increment(1), ["LikeBy/" + id] = true });
                    var wrong = i % 4 == 3;
                    var paths = new[] { "Rank/Week/w1/g1", "Rank/Total/g1", me + "/Vote/g1", me + "/Prvt/Coin", $"{me}/Ledger/w1/e{i}" };
                    var vote = db.RunTransactionAsync([.. paths.Select(p => db.Reference(player, p))], d =>
                    {
                        for (var k = 0; k < 3; k++) d[k].Value = ServerValue.Increment(1 + i % 3);
                        d[3].Value = (long)d[3].Value! - (1 + i % 3) * price;
                        d[4].Value = new Dictionary<string, object?> { ["G"] = "g1", ["P"] = 1 + i % 3, ["C"] = (1 + i % 3 + (wrong ? 1 : 0)) * price, ["T"] = ServerValue.Timestamp };
                        return TransactionOutcome.Success(d);
                    });
                    if (!wrong)
                    {
                        Assert.True((await vote).Committed);
                        continue;
                    }
                    Assert.Equal(CloudErrorKind.PermissionDenied, (await Assert.ThrowsAsync<CloudException>(() => vote)).Kind);
                    Assert.Equal(CloudErrorKind.PermissionDenied, (await Assert.ThrowsAsync<CloudException>(() => db.Reference(player, "GroupInfo/g1/FC").SetValueAsync(ServerValue.Increment(2)))).Kind);
                }
            }));
        }
        await Task.WhenAll(tasks);
        var rows = s.Rows();
        Assert.Equal((long)players * each, rows["GroupInfo/g1/FC"]);
        for (var i = 0; i < each; i++) Assert.Equal((long)players, rows["Post/g1/p" + i + "/Like"]);
        var ledger = rows.Where(e => e.Key.Contains("/Ledger/w1/", StringComparison.Ordinal) && e.Key.EndsWith("/P", StringComparison.Ordinal)).Sum(e => (long)e.Value);
        var paid = Enumerable.Range(0, each).Where(i => i % 4 != 3).Sum(i => 1L + i % 3);
        Assert.Equal(players * paid, ledger);
        Assert.Equal(ledger, rows["Rank/Week/w1/g1"]);
        Assert.Equal(ledger, rows["Rank/Total/g1"]);
        Assert.Equal(10_000L - paid * price, rows["Users/ha/hana00/Prvt/Coin"]);
        foreach (var db in engines)
        {
            using var w = new Watch(db.Reference(CloudCaller.Admin, "Rank/Total/g1"));
            await w.UntilAsync(ledger.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// A floored add goes in only where the stored count can take it; refused, the whole commit writes
    /// nothing and the add comes back as a guard of its path. Both ways of committing, the one statement
    /// and the longer one (a guard on the root forces it), check the floor.
    /// </summary>
    [Theory, MemberData(nameof(StoresAndFloors))]
    public void A_floored_add_goes_in_only_where_the_count_can_take_it(string store, string way, long stored, long delta, long floor, bool refused)
    {
        using var s = SharedStore.Make(store);
        var st = s.Store();
        using var _ = store == "postgres" ? st : null;
        s.PutRowUnannounced("Post/g1/p1/Like", stored);
        var before = s.Rows();
        var guards = way == "longer" ? new[] { new StorageGuard("", [.. before.Select(r => new StoredLeaf(r.Key, r.Value))]) } : [];
        var stale = st.Commit([StorageChange.Put("Post/g1/p1/LikeBy/hana01", true), StorageChange.Add("Post/g1/p1/Like", delta, floor)], guards);
        if (refused)
        {
            Assert.Equal("Post/g1/p1/Like", Assert.Single(stale).Path);
            Assert.Equal(before, s.Rows());
            return;
        }
        Assert.Empty(stale);
        Assert.Equal(stored + delta, s.Rows()["Post/g1/p1/Like"]);
        Assert.Equal(true, s.Rows()["Post/g1/p1/LikeBy/hana01"]);
    }

    public static TheoryData<string, string, long, long, long, bool> StoresAndFloors()
    {
        var data = new TheoryData<string, string, long, long, long, bool>();
        foreach (var store in SharedStore.Kinds())
            foreach (var way in new[] { "one statement", "longer" })
            {
                data.Add(store, way, 1, -1, -1, false);
                data.Add(store, way, 0, -1, -1, true);
                // the batch's sum is 0, but its first take-back would go below 0
                data.Add(store, way, 0, 0, -1, true);
                data.Add(store, way, 2, -1, -2, false);
                data.Add(store, way, 0, 1, 0, false);
            }
        return data;
    }

    /// <summary>
    /// Take-backs of likes through two engines under the shipped rules, the count added by the store with a
    /// floor at 0: a take-back on 0 is refused as the count check refuses it and leaves the player's marker;
    /// two take-backs of the last like at once have exactly one winner; a like and a take-back racing both
    /// go in. The count ends equal to what the winners did.
    /// </summary>
    [Theory, MemberData(nameof(StoresAndTakeBacks))]
    public async Task Take_backs_through_two_engines_keep_the_count_whole_from_0(string store, string race)
    {
        using var s = SharedStore.Make(store);
        var rules = AccessRules.Load(Path.Combine(AppContext.BaseDirectory, TestServer.ShippedRules));
        var engines = new[] { s.Engine(new CloudDatabaseOptions { Rules = rules }), s.Engine(new CloudDatabaseOptions { Rules = rules }) };
        const string post = "Post/g1/p1", like = post + "/Like";
        await engines[0].Reference(CloudCaller.Admin, post).SetValueAsync(new Dictionary<string, object?> { ["Like"] = 1L, ["LikeBy"] = new Dictionary<string, object?> { ["hana01"] = true, ["hana02"] = true } });
        // both engines know the 1 before anything moves behind them
        foreach (var db in engines)
        {
            using var w = new Watch(db.Reference(CloudCaller.Admin, like));
            await w.UntilAsync("1");
        }
        Task Mark(int engine, string who, bool on) => engines[engine].Reference(new CloudCaller(who), post).UpdateChildrenAsync(
            new Dictionary<string, object?> { ["Like"] = ServerValue.Increment(on ? 1 : -1), ["LikeBy/" + who] = on ? true : null });
        var (writes, count, markers) = race switch
        {
            "take-back on 1" => (new[] { Mark(0, "hana01", false) }, 0L, new[] { "hana02" }),
            "take-back on 0 behind the engine" => (new[] { Behind(() => Mark(1, "hana01", false)) }, 0L, new[] { "hana01", "hana02" }),
            "the last like taken back on two engines at once" => ([Mark(0, "hana01", false), Mark(1, "hana02", false)], 0L, []),
            "a like and a take-back racing" => ([Mark(0, "hana01", false), Mark(1, "hana03", true)], 1L, ["hana02", "hana03"]),
            _ => throw new ArgumentOutOfRangeException(nameof(race)),
        };
        var outcomes = await Task.WhenAll(writes.Select(async w =>
        {
            try
            {
                await w;
                return (CloudErrorKind?)null;
            }
            catch (CloudException e)
            {
                return e.Kind;
            }
        }));
        var rows = s.Rows();
        Assert.Equal(count, rows[like]);
        if (race == "the last like taken back on two engines at once")
        {
            // exactly one winner; the loser keeps its marker
            Assert.Equal(new CloudErrorKind?[] { null, CloudErrorKind.PermissionDenied }, outcomes.OrderBy(o => o.HasValue).ToArray());
            var kept = Assert.Single(rows.Keys, k => k.StartsWith(post + "/LikeBy/", StringComparison.Ordinal));
            Assert.Equal(outcomes[0] == null ? post + "/LikeBy/hana02" : post + "/LikeBy/hana01", kept);
            return;
        }
        Assert.Equal(race == "take-back on 0 behind the engine" ? [CloudErrorKind.PermissionDenied] : writes.Select(_ => (CloudErrorKind?)null).ToArray(), outcomes);
        Assert.Equal(markers.Select(m => post + "/LikeBy/" + m).ToArray(), rows.Keys.Where(k => k.StartsWith(post + "/LikeBy/", StringComparison.Ordinal)).ToArray());

        Task Behind(Func<Task> then)
        {
            s.PutRowUnannounced(like, 0L);
            return then();
        }
    }

    public static TheoryData<string, string> StoresAndTakeBacks()
    {
        var data = new TheoryData<string, string>();
        foreach (var store in SharedStore.Kinds())
            foreach (var race in new[] { "take-back on 1", "take-back on 0 behind the engine", "the last like taken back on two engines at once", "a like and a take-back racing" })
                data.Add(store, race);
        return data;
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

    /// <summary>A store on the rows to commit to directly; the caller disposes a PostgreSQL one.</summary>
    public ICloudStorage Store() => OpenStore();

    public CloudDatabase Engine(CloudDatabaseOptions? options = null)
    {
        var db = CloudDatabase.Open(OpenStore(), options ?? new CloudDatabaseOptions { MaxTransactionRetries = 1000 });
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
