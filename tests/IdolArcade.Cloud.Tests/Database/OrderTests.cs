/*
 * Checks the order in which children are returned and the generated keys that rely on it. Keys
 * that are canonical 32-bit integers come first by number, and the others follow in ordinal text
 * order. The first class reads one mixed set of keys through several views, before and after a
 * reopen, and through limited queries. The second tests the key generator alone with a clock it
 * controls: its keys must be valid, never read as integers, and rise even when time stands still
 * or steps back.
 */
using IdolArcade.Cloud.Database;

namespace IdolArcade.Cloud.Tests.Database;

public class OrderTests
{
    /// <summary>
    /// Holds the edges of the integer rule: the lowest 32-bit integer, one past the highest,
    /// leading zeros and a lone minus. Among the keys compared as text, the first character
    /// decides: '-' (45), '0' (48), '2' (50), 'Z' (90), 'a' (97).
    /// </summary>
    private static readonly string[] Mixed = ["a", "007", "10", "-1", "2", "0", "Z", "-", "2147483648", "-2147483648"];
    // 32-bit integers numerically, then everything else ordinal ("007" and 2147483648 are not canonical 32-bit integers).
    private static readonly string[] MixedOrder = ["-2147483648", "-1", "0", "2", "10", "-", "007", "2147483648", "Z", "a"];

    /// <summary>
    /// Each reader returns the keys of "o" just as its view yields them. Sorting in a reader would
    /// make its test meaningless.
    /// </summary>
    public static TheoryData<string, Func<CloudDatabase, Task<IReadOnlyList<string>>>> Views => new()
    {
        { "snapshot children", async db => (await db.Ref("o").GetValueAsync()).Children.Select(c => c.Key).ToList() },
        { "snapshot value", async db => ((IReadOnlyDictionary<string, object?>)(await db.Ref("o").GetValueAsync()).Value!).Keys.ToList() },
        { "raw json", async db => System.Text.Json.JsonDocument.Parse((await db.JsonAsync("o"))!).RootElement.EnumerateObject().Select(p => p.Name).ToList() },
        { "transaction children", async db =>
            {
                var keys = new List<string>();
                await db.Ref("o").RunTransactionAsync(d =>
                {
                    keys.AddRange(d.Children.Select(c => c.Key));
                    // The function only looks at the keys. Aborting leaves the data as it was for
                    // the reads that follow.
                    return TransactionOutcome.Abort();
                });
                return keys;
            } },
        { "listener", async db =>
            {
                var log = new EventLog();
                db.Ref("o").ValueChanged += log.Handler;
                // Adding the handler delivers the current value as a first event, so no write is
                // needed to hear one.
                await log.WaitForAsync(1);
                return log.Events[0].Snapshot!.Children.Select(c => c.Key).ToList();
            } },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public async Task Children_come_in_key_order_in_every_view(string view, Func<CloudDatabase, Task<IReadOnlyList<string>>> read)
    {
        // The theory's rows are the views, so the stores are looped over here and named in the
        // message to tell which one failed.
        foreach (var store in StoreUnderTest.Names)
        {
            await using var s = new StoreUnderTest(store);
            await s.Db.Ref("o").UpdateChildrenAsync(Mixed.ToDictionary(k => k, object? (k) => k));
            Assert.True(MixedOrder.SequenceEqual(await read(s.Db)), $"{store}, {view}");
            // Through a reopen too: storage order (path text) is not key order.
            var db = await s.ReopenAsync();
            Assert.True(MixedOrder.SequenceEqual(await read(db)), $"{store} reopened, {view}");
        }
    }

    [Theory, MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task Limit_to_last_takes_the_last_children_in_key_order(string store)
    {
        await using var s = new StoreUnderTest(store);
        var db = s.Db;
        await db.Ref("o").UpdateChildrenAsync(Mixed.ToDictionary(k => k, object? (k) => 1));
        var last3 = await db.Ref("o").OrderByKey().LimitToLast(3).GetValueAsync();
        Assert.Equal(["2147483648", "Z", "a"], last3.Children.Select(c => c.Key));
        Assert.Equal(3, last3.ChildrenCount);
        // A limit above the ten children returns them all, and this query gives key order without
        // asking for OrderByKey.
        var all = await db.Ref("o").LimitToLast(100).GetValueAsync();
        Assert.Equal(MixedOrder, all.Children.Select(c => c.Key));
        Assert.Equal("1", await db.JsonAsync("o/-"));
    }

    [Fact]
    public async Task Push_keys_sort_after_integer_keys_and_in_creation_order()
    {
        // The engine's clock reads this captured variable, so changing it below moves the engine's
        // time.
        var now = 1_600_000_000_000L;
        await using var db = Db.Memory(options: new CloudDatabaseOptions { Clock = () => now });
        var list = db.Ref("list");
        var pushed = new List<string>();
        for (var i = 0; i < 50; i++)
        {
            // Ten pushes share each millisecond, so within a group the order cannot come from the
            // time part of the key.
            if (i % 10 == 0) now += 1;
            // Push gives the key at once; nothing is stored until the value is set.
            var child = list.Push();
            pushed.Add(child.Key);
            await child.SetValueAsync(i);
        }
        // Written last yet expected first, because an integer key sorts before text keys.
        await list.Child("5").SetValueAsync("int");
        var keys = (await list.GetValueAsync()).Children.Select(c => c.Key).ToList();
        Assert.Equal(["5", .. pushed], keys);
        var last = await list.LimitToLast(2).GetValueAsync();
        Assert.Equal([48L, 49L], last.Children.Select(c => c.Value));
    }
}

public class PushKeyTests
{
    [Fact]
    public void Keys_are_twenty_valid_characters_with_the_time_first()
    {
        // Separate generators are used, so the order of the keys comes from their clocks and not
        // from state kept between calls.
        var a = new PushKeys(() => 1_000).Next();
        var b = new PushKeys(() => 1_001).Next();
        var far = new PushKeys(() => 4_102_444_800_000).Next(); // 2100-01-01
        foreach (var k in new[] { a, b, far })
        {
            Assert.Equal(20, k.Length);
            Assert.True(CloudPath.IsValidKey(k));
            // A key that read as a 32-bit integer would be sorted among the numbers and lose its
            // place in time.
            Assert.False(CloudKeyComparer.TryInt(k, out _));
        }
        Assert.True(string.CompareOrdinal(a, b) < 0);
        Assert.True(string.CompareOrdinal(b[..8], far[..8]) < 0);
        // The time is written in base 64 with '-' as zero. 1000 is 15 * 64 + 40, so it needs only
        // the last two of the eight time characters.
        Assert.Equal("------", a[..6]);
        Assert.All(PushKeys.Alphabet, c => Assert.True(CloudPath.IsValidKey(c.ToString())));
        Assert.Equal(64, PushKeys.Alphabet.Length);
        // Text order matches time order only if the alphabet itself rises strictly, which also
        // rules out a repeated character.
        for (var i = 1; i < PushKeys.Alphabet.Length; i++)
            Assert.True(string.CompareOrdinal(PushKeys.Alphabet[i - 1].ToString(), PushKeys.Alphabet[i].ToString()) < 0);
    }

    [Fact]
    public void Keys_from_many_threads_in_one_millisecond_are_distinct_and_each_thread_sees_them_increase()
    {
        // The frozen clock puts all 80,000 keys in one millisecond.
        var keys = new PushKeys(() => 42);
        var perThread = Threads.Run(16, () => Enumerable.Range(0, 5_000).Select(_ => keys.Next()).ToList());
        // Order is checked within a thread only, since calls on different threads have no fixed
        // order. Across threads the keys need only be distinct.
        foreach (var mine in perThread)
            for (var i = 1; i < mine.Count; i++)
                Assert.True(CloudKeyComparer.Instance.Compare(mine[i - 1], mine[i]) < 0);
        var all = perThread.SelectMany(x => x).ToList();
        Assert.Equal(all.Count, all.Distinct().Count());
        // The time part must stay the same, so uniqueness has to come from the characters after
        // it.
        Assert.All(all, k => Assert.Equal(all[0][..8], k[..8]));
    }

    [Fact]
    public void A_clock_that_steps_back_never_makes_a_smaller_key()
    {
        // One reading per key: a generator that read the clock twice for a key would run the queue
        // empty and throw. The third and fourth keys must still exceed the second, although their
        // times are lower.
        var times = new Queue<long>([5_000, 5_000, 4_000, 3_000, 5_001]);
        var keys = new PushKeys(() => times.Dequeue());
        var made = Enumerable.Range(0, 5).Select(_ => keys.Next()).ToList();
        for (var i = 1; i < made.Count; i++) Assert.True(string.CompareOrdinal(made[i - 1], made[i]) < 0);
    }
}
