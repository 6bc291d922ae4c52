/*
 * Checks that an increment placeholder is turned into a sum when it is written, whichever kind of
 * write carries it. The table test runs each stored value and delta through four write routes on
 * each store, then reopens the store to see that the sum was kept. The others count increments
 * from competing threads, compare what listeners and transactions see, and reject amounts that are
 * not finite.
 */
using IdolArcade.Cloud.Database;

namespace IdolArcade.Cloud.Tests.Database;

public class IncrementTests
{
    /// <summary>
    /// Expected values are boxed, so their type counts: 7 plus -2 must give the long 5, not 5.0. At
    /// the ends of the long range the sum becomes a double; near 2^63 the added 1 is lost to
    /// rounding, so the expected value is 2^63 itself.
    /// </summary>
    public static TheoryData<string, object?, object, object> Sums => new()
    {
        // what is stored, the increment, what is stored after
        { "absent", null, 5L, 5L },
        { "whole plus whole", 7L, -2L, 5L },
        { "whole plus a fraction", 1L, 0.5, 1.5 },
        { "a fraction plus whole", 1.5, 2L, 3.5 },
        { "text is replaced", "x", 3L, 3L },
        { "a branch is replaced", new Dictionary<string, object?> { ["a"] = 1L }, 3L, 3L },
        { "past the largest whole number", long.MaxValue, 1L, (double)long.MaxValue + 1 },
        { "below the smallest", long.MinValue, -1L, (double)long.MinValue - 1 },
    };

    [Theory]
    [MemberData(nameof(Sums))]
    public async Task An_increment_adds_to_what_is_stored_through_every_door(string name, object? stored, object delta, object expected)
    {
        foreach (var store in StoreUnderTest.Names)
        {
            await using var s = new StoreUnderTest(store);
            var db = s.Db;
            // The delta arrives boxed, so its runtime type picks the long or the double overload.
            var increment = delta is long l ? ServerValue.Increment(l) : ServerValue.Increment((double)delta);
            var doors = new Dictionary<string, Func<DatabaseReference, Task>>
            {
                ["set"] = r => r.SetValueAsync(increment),
                ["update"] = r => r.Parent!.UpdateChildrenAsync(new Dictionary<string, object?> { [r.Key] = increment }),
                ["below a set"] = r => r.Parent!.SetValueAsync(new Dictionary<string, object?> { [r.Key] = increment }),
                ["transaction"] = r => r.RunTransactionAsync(d =>
                {
                    d.Value = increment;
                    return TransactionOutcome.Success(d);
                }),
            };
            foreach (var (door, write) in doors)
            {
                // Each route gets its own parent, such as c/below_a_set/n, because the route that
                // sets the parent replaces everything under it.
                var r = db.Ref($"c/{door.Replace(' ', '_')}/n");
                await r.SetValueAsync(stored);
                await write(r);
                var after = (await r.GetValueAsync()).Value;
                // Equals on boxed values compares type as well as number, which is why the message
                // prints the type name.
                Assert.True(Equals(expected, after), $"{name}, {door}, {store}: {after} ({after?.GetType().Name})");
            }
            // Reading after a reopen shows that the stored row holds the sum and not just the
            // engine's memory.
            var reopened = await s.ReopenAsync();
            Assert.Equal(expected, (await reopened.Ref("c/set/n").GetValueAsync()).Value);
        }
    }

    [Theory]
    [InlineData("one engine")]
    [InlineData("two engines on a shared store")]
    public async Task Increments_from_many_threads_all_count(string setup)
    {
        var shared = new MemoryCloudStorage(shared: true);
        // All threads fight over one path, so the retry limit is raised far enough that contention
        // does not fail a write.
        var patient = new CloudDatabaseOptions { MaxTransactionRetries = 100_000 };
        await using var a = Db.Memory(shared, patient);
        await using var b = setup == "one engine" ? null : Db.Memory(shared, patient);
        var engines = b == null ? new[] { a } : [a, b];
        const int threads = 8, each = 100;
        Threads.Run(threads, () =>
        {
            var on = engines[Environment.CurrentManagedThreadId % engines.Length];
            // Blocking on each write keeps one write in flight per thread, so up to eight compete
            // at a time.
            for (var i = 0; i < each; i++) on.Ref("hot").SetValueAsync(ServerValue.Increment(1)).GetAwaiter().GetResult();
            return 0;
        });
        // 8 threads times 100 writes must leave 800; a lost update would leave less. The row is
        // read from the shared store, not through either engine.
        Assert.Equal((long)threads * each, shared.Rows["hot"]);
    }

    [Fact]
    public async Task A_listener_and_a_transaction_see_the_sum_never_the_placeholder()
    {
        await using var db = Db.Memory();
        var log = new EventLog();
        db.Ref("n").ValueChanged += log.Handler;
        await db.Ref("n").SetValueAsync(ServerValue.Increment(2));
        var r = await db.Ref("n").RunTransactionAsync(d =>
        {
            d.Value = ServerValue.Increment(3);
            return TransactionOutcome.Success(d);
        });
        Assert.Equal(5L, r.Snapshot.Value);
        // Lets pending deliveries finish before the log is compared.
        await db.WhenIdleAsync();
        Assert.Equal(["absent", "2", "5"], log.Texts);
    }

    [Fact]
    public void Only_finite_increments_are_made()
    {
        // The amount is refused when the placeholder is created, so no database is needed here.
        Assert.Throws<ArgumentOutOfRangeException>(() => ServerValue.Increment(double.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => ServerValue.Increment(double.PositiveInfinity));
    }
}
