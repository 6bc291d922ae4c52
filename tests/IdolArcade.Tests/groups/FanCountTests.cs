/*
 * Drives AddFans against a started game and then reads the count from the backend store, so each
 * yes or no is checked against what was really kept. Every test starts its own game from the kit's
 * catalogue, puts a count in place where it needs one, and makes the change. AddFans gives back a
 * task, which the tests wait for with StepUntil or the fixture's Finish.
 */
using IdolArcade.Cloud;
using IdolArcade.Cloud.Database;
using IdolArcade.Tests.Support;
using static IdolArcade.Tests.Groups.GroupsKit;

namespace IdolArcade.Tests.Groups;

public class FanCountTests
{
    private static object? StoredFc(GameFixture f, string key) => f.Backend.Ref($"GroupInfo/{key}/FC").GetValueAsync().GetAwaiter().GetResult().Value;

    /// <summary>
    /// In the third row 16 threads add 1 ten times each, which is 160, and four rivals take 10
    /// each: 100 + 160 - 40 = 220.
    /// </summary>
    [Theory]
    [InlineData(0, 16, 1, 1, 0, 16)]
    [InlineData(3, 16, 1, -1, 0, 0)]         // sixteen players leave a group of three: the count stops at 0
    [InlineData(100, 16, 10, 1, 4, 220)]     // while another player's client takes 40 away at the same time
    public async Task Concurrent_fan_count_changes_all_count(long start, int threads, int each, int add, int rivals, long expected)
    {
        using var f = Start();
        await f.Backend.Ref("GroupInfo/C/FC").SetValueAsync(start);
        var reported = 0;
        var committed = 0;
        // Holds the threads back until the last one is ready, so the changes overlap. Its size
        // must match the threads started: one too many and they would wait forever.
        var go = new Barrier(threads + rivals);
        var rival = f.Backend.Database!.Reference(CloudCaller.Admin, "GroupInfo/C/FC");
        var workers = Enumerable.Range(0, threads).Select(_ => new Thread(() =>
        {
            go.SignalAndWait();
            // The calls are not awaited here, so joining the threads proves only that they were
            // made; reported counts the ones that ended.
            for (var i = 0; i < each; i++)
                f.Backend.Groups.AddFans("C", add).ContinueWith(t =>
                {
                    Interlocked.Increment(ref reported);
                    if (t.Result) Interlocked.Increment(ref committed);
                }, TaskScheduler.Default);
        })).Concat(Enumerable.Range(0, rivals).Select(_ => new Thread(() =>
        {
            go.SignalAndWait();
            for (var i = 0; i < 10; i++) TakeOne(rival);
        }))).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => t.Join());

        Assert.True(f.StepUntil(() => Volatile.Read(ref reported) == threads * each, maxFrames: 20_000));
        Assert.Equal(threads * each, committed);
        Assert.Equal(expected, StoredFc(f, "C"));
        // the rest of the record is untouched
        Assert.Equal("씨", (await f.Backend.Ref("GroupInfo/C/Name").GetValueAsync()).Value);
    }

    // another player's client, waiting for each of its own changes
    private static void TakeOne(DatabaseReference counter) =>
        counter.RunTransactionAsync(d =>
        {
            // A missing or unreadable count is taken as 0, and there is no floor: the row with
            // rivals starts at 100, so 60 is the lowest it can reach.
            d.Value = (d.Value is long n ? n : 0) - 1;
            return TransactionOutcome.Success(d);
        }).GetAwaiter().GetResult();

    /// <summary>
    /// The last column is compared only when ok is true. Adding 1 to the largest long leaves it
    /// there instead of wrapping to a negative number.
    /// </summary>
    [Theory]
    [InlineData("\"12\"", 1, true, 13L)]      // a count stored as text still counts
    [InlineData("4.0", 1, true, 5L)]
    [InlineData("0", -1, true, 0L)]
    [InlineData("9223372036854775807", 1, true, long.MaxValue)]
    [InlineData("{ \"x\": 1 }", 1, false, null)] // not a count: left as it is
    [InlineData("\"many\"", 1, false, "many")]
    public async Task Stored_counts_are_read_as_whole_numbers_and_anything_else_is_left_alone(string stored, long add, bool ok, object? after)
    {
        using var f = Start();
        await f.Backend.Ref("GroupInfo/D/FC").SetRawJsonValueAsync(stored);
        var before = (await f.Backend.Ref("GroupInfo/D/FC").GetValueAsync()).GetRawJsonValue();
        Assert.Equal(ok, f.Finish(f.Backend.Groups.AddFans("D", add)));
        if (ok) Assert.Equal(after, StoredFc(f, "D"));
        else Assert.Equal(before, (await f.Backend.Ref("GroupInfo/D/FC").GetValueAsync()).GetRawJsonValue());
    }

    [Theory]
    [InlineData("Z")]
    [InlineData("")]
    [InlineData("a/b")]
    public async Task Groups_outside_the_catalogue_get_no_count(string key)
    {
        using var f = Start();
        Assert.False(f.Finish(f.Backend.Groups.AddFans(key, 1)));
        // Listing the children shows that no key made a new record; "a/b" would otherwise appear
        // as a child "a".
        Assert.Equal(["A", "B", "C", "D"], (await f.Backend.Ref("GroupInfo").GetValueAsync()).Children.Select(c => c.Key));
    }

    [Fact]
    public void A_failed_fan_count_change_reports_no_and_leaves_the_count()
    {
        using var f = Start();
        // The operation name is matched letter for letter; a string that matched nothing would let
        // the change through and fail the next assertion.
        f.App.CloudLink.FailWhen = op => op == "SetFanConut";
        Assert.False(f.Finish(f.Backend.Groups.AddFans("A", 1)));
        Assert.Equal(3L, StoredFc(f, "A"));
    }
}
