/*
 * Checks when value listeners fire, what they receive and on which thread. Most tests attach a
 * recorder, wait for the first event, which carries the current value, then write and compare the
 * full list of recorded texts. Waiting for the database to be idle before comparing matters,
 * because deliveries happen apart from the writes and a superfluous event would otherwise arrive
 * unseen. Most tests run once per store kind. A helper thread that stays blocked lets one test
 * show that handlers do not run on the thread that made the calls.
 */
using IdolArcade.Cloud.Database;

namespace IdolArcade.Cloud.Tests.Database;

public class ListenerTests
{
    [Theory, MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task A_listener_gets_the_current_value_then_every_change_and_nothing_for_non_changes(string store)
    {
        await using var s = new StoreUnderTest(store);
        var db = s.Db;
        await db.Ref("p/score").SetValueAsync(1);
        var log = new EventLog();
        db.Ref("p").ValueChanged += log.Handler;
        // Without this wait the first snapshot could already include the next write, and the
        // expected list would not hold.
        await log.WaitForAsync(1);

        await db.Ref("p/score").SetValueAsync(2);                 // below
        await db.Ref("p/score").SetValueAsync(2);                 // same value: no event
        await db.Ref("").UpdateChildrenAsync(new Dictionary<string, object?> { ["p/name"] = "a", ["q"] = 1 });
        await db.Ref("q").SetValueAsync(5);                       // elsewhere: no event
        await db.Ref("p/none").RemoveValueAsync();                // absent stays absent: no event
        await db.Ref("").SetRawJsonValueAsync("{\"p\":{\"name\":\"a\",\"score\":2}}"); // above, same value: no event
        await db.Ref("").SetValueAsync(null);                     // above: removed
        await db.Ref("p").SetValueAsync(3.5);                     // becomes a plain value

        await db.WhenIdleAsync();
        // Eight writes give only four events after the first one. The root update changes both
        // p/name and q, yet counts once for this listener.
        Assert.Equal(["{\"score\":1}", "{\"score\":2}", "{\"name\":\"a\",\"score\":2}", "absent", "3.5"], log.Texts);
        // The key stays "p" even when the value is absent or plain.
        Assert.All(log.Events, e => Assert.Equal("p", e.Snapshot!.Key));
    }

    [Theory, MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task A_listener_on_a_deep_path_hears_writes_above_it(string store)
    {
        await using var s = new StoreUnderTest(store);
        var db = s.Db;
        var log = new EventLog();
        db.Ref("a/b/c").ValueChanged += log.Handler;
        await log.WaitForAsync(1);
        await db.Ref("a").SetRawJsonValueAsync("{\"b\":{\"c\":1,\"d\":2}}");
        // Changes only the sibling d, so the listener on c stays silent; the log has no second
        // "1".
        await db.Ref("a/b/d").SetValueAsync(3);
        await db.Ref("a").RemoveValueAsync();
        await db.WhenIdleAsync();
        Assert.Equal(["absent", "1", "absent"], log.Texts);
    }

    [Theory, MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task Removing_a_listener_drops_the_events_not_yet_delivered(string store)
    {
        await using var s = new StoreUnderTest(store);
        var db = s.Db;
        // Holds the handler inside its first call, so that later events have to queue.
        var gate = new ManualResetEventSlim(false);
        var inside = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var got = new List<string?>();
        void Handler(object? s, ValueChangedEventArgs e)
        {
            // Recorded before the signal below, so the first entry is in the list once the test
            // continues.
            lock (got) got.Add(e.Snapshot?.GetRawJsonValue());
            inside.TrySetResult();
            gate.Wait();
        }
        var r = db.Ref("n");
        r.ValueChanged += Handler;
        await inside.Task.WaitAsync(TimeSpan.FromSeconds(30));   // the first delivery is held in the handler
        // Awaiting these writes while the handler is blocked also shows that a write does not wait
        // for listeners.
        for (var i = 1; i <= 5; i++) await r.SetValueAsync(i);      // five events wait behind it

        // Must come before the gate opens, or the queued events could be delivered first.
        r.ValueChanged -= Handler;
        gate.Set();
        await db.WhenIdleAsync();

        // The single null is the first event, for a path that was still absent; none of the values
        // 1 to 5 got through.
        lock (got) Assert.Equal([null], got);
    }

    [Theory, MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task Removing_from_an_equal_query_works_and_a_handler_added_twice_is_removed_once(string store)
    {
        await using var s = new StoreUnderTest(store);
        var db = s.Db;
        var log = new EventLog();
        // Each Ref call is a separate request for a reference, so adding and removing have to
        // match by query and handler, not by the variable used.
        db.Ref("x").ValueChanged += log.Handler;
        db.Ref("x").ValueChanged += log.Handler;
        // Two registrations of one handler each deliver their own first event.
        await log.WaitForAsync(2);
        db.Ref("x").ValueChanged -= log.Handler;
        await db.Ref("x").SetValueAsync(1);
        await db.WhenIdleAsync();
        Assert.Equal(["absent", "absent", "1"], log.Texts);
        // Another caller and extra slashes still name the same query, so this takes away the last
        // registration and the count stays at 3.
        db.Reference(CloudCaller.None, "/x/").ValueChanged -= log.Handler;
        await db.Ref("x").SetValueAsync(2);
        await db.WhenIdleAsync();
        Assert.Equal(3, log.Events.Count);
    }

    [Theory, MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task A_limit_to_last_listener_fires_only_when_its_window_changes(string store)
    {
        await using var s = new StoreUnderTest(store);
        var db = s.Db;
        await db.Ref("feed").SetRawJsonValueAsync("{\"1\":\"a\",\"2\":\"b\",\"3\":\"c\"}");
        var log = new EventLog();
        // The window is the two highest keys: at first 2 and 3, then 3 and 4 once 4 is added, and
        // 2 and 3 again when 4 is removed.
        db.Ref("feed").OrderByKey().LimitToLast(2).ValueChanged += log.Handler;
        await log.WaitForAsync(1);

        await db.Ref("feed/1").SetValueAsync("A");     // outside the window
        await db.Ref("feed/0").SetValueAsync("z");     // outside
        await db.Ref("feed/3").SetValueAsync("C");     // inside
        await db.Ref("feed/4").SetValueAsync("d");     // pushes 2 out
        await db.Ref("feed/4").RemoveValueAsync();     // 2 comes back
        await db.Ref("feed/1").RemoveValueAsync();     // outside

        await db.WhenIdleAsync();
        // Six writes give three events after the first; those to keys 0 and 1 leave the window as
        // it was.
        Assert.Equal(["{\"2\":\"b\",\"3\":\"c\"}", "{\"2\":\"b\",\"3\":\"C\"}", "{\"3\":\"C\",\"4\":\"d\"}", "{\"2\":\"b\",\"3\":\"C\"}"], log.Texts);
    }

    [Theory, MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task Each_listener_gets_its_events_in_write_order_off_the_callers_thread(string store)
    {
        await using var s = new StoreUnderTest(store);
        var db = s.Db;
        var logs = Enumerable.Range(0, 8).Select(_ => new EventLog()).ToList();
        var caller = new CallerThread();
        caller.Run(() =>
        {
            foreach (var l in logs) db.Ref("c").ValueChanged += l.Handler;
            // The tasks are not awaited, so the writes pile up and order has to be kept by the
            // engine rather than by the test.
            for (var i = 1; i <= 200; i++) _ = db.Ref("c").SetValueAsync(i);
        });
        // One event for the absent value plus 200 writes makes 201, so events may not be merged
        // even under load.
        foreach (var l in logs) await l.WaitForAsync(201);
        foreach (var l in logs)
        {
            Assert.Equal(["absent", .. Enumerable.Range(1, 200).Select(i => i.ToString())], l.Texts);
            Assert.DoesNotContain(caller.Id, l.Threads);
        }
        // Ended only after the checks: while the thread lives, its id cannot pass to another
        // thread and confuse the comparison above.
        caller.Dispose();
    }

    [Theory, MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task A_handler_that_throws_does_not_stop_its_own_events_or_the_engine(string store)
    {
        await using var s = new StoreUnderTest(store);
        var db = s.Db;
        var count = 0;
        var third = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        db.Ref("t").ValueChanged += (_, _) =>
        {
            // The third call is the one for value 2, after absent and 1. It signals before
            // throwing, so reaching it proves that two earlier exceptions did not stop delivery.
            if (Interlocked.Increment(ref count) == 3) third.TrySetResult();
            throw new InvalidOperationException("handler bug");
        };
        await db.Ref("t").SetValueAsync(1);
        await db.Ref("t").SetValueAsync(2);
        await third.Task.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal("2", await db.JsonAsync("t"));
    }

    [Fact]
    public async Task Closing_the_database_ends_listeners_with_Disconnected()
    {
        var db = Db.Memory();
        var log = new EventLog();
        db.Ref("x").ValueChanged += log.Handler;
        await log.WaitForAsync(1);
        await db.DisposeAsync();
        // Closing must add one last event to a listener that is already attached.
        await log.WaitForAsync(2);
        Assert.Equal(["absent", "error:Disconnected"], log.Texts);
        var late = new EventLog();
        db.Ref("x").ValueChanged += late.Handler;
        // A listener added after closing gets the error as its first event, with no value before
        // it.
        await late.WaitForAsync(1);
        Assert.Equal(["error:Disconnected"], late.Texts);
    }
}

/// <summary>A dedicated thread that runs the test's calls and then stays blocked, so nothing else can run on it.</summary>
public sealed class CallerThread : IDisposable
{
    /// <summary>
    /// Keeps the thread blocked after its calls until Dispose.
    /// </summary>
    private readonly ManualResetEventSlim done = new(false);
    /// <summary>
    /// Tells Run that the calls have ended; it is not reset, so an instance serves one Run.
    /// </summary>
    private readonly ManualResetEventSlim finished = new(false);
    private Thread? thread;

    public int Id { get; private set; }

    public void Run(Action calls)
    {
        Exception? error = null;
        thread = new Thread(() =>
        {
            // Set before finished is signalled, so Id can be read as soon as Run returns.
            Id = Environment.CurrentManagedThreadId;
            try
            {
                calls();
            }
            catch (Exception e)
            {
                // Carried over to Run, which rethrows it wrapped; left uncaught on this thread it
                // would end the process.
                error = e;
            }
            // Reached after a failure too, otherwise Run would wait forever.
            finished.Set();
            done.Wait();
        }) { IsBackground = true };
        thread.Start();
        finished.Wait();
        if (error != null) throw new InvalidOperationException("the caller's calls failed", error);
    }

    public void Dispose()
    {
        // The thread must be let go before the join, which would otherwise never return. If Run
        // was never called there is no thread to join.
        done.Set();
        thread?.Join();
    }
}
