/*
 * Checks what the database refuses to store and that a refusal harms nothing else. Lone surrogates
 * and oversized values are sent through sets, raw JSON, updates and transactions, and each must
 * fail its own task with InvalidData and leave the old data alone. The size and batch tests use a
 * gated store: one write is held inside a commit while others queue behind it, so that those would
 * share a batch. The last test makes storage itself reject one write of such a batch and expects
 * the rest to be committed.
 */
using IdolArcade.Cloud.Database;

namespace IdolArcade.Cloud.Tests.Database;

public class LimitTests
{
    /// <summary>
    /// The two halves of one surrogate pair. High + Low is a valid character, while either half
    /// alone, or Low + High, is not valid text.
    /// </summary>
    private const string High = "\ud83d", Low = "\ude00";

    public static TheoryData<string, Func<DatabaseReference, Task>> LoneSurrogates => new()
    {
        { "lone high surrogate in a text", r => r.SetValueAsync("a" + High) },
        { "lone low surrogate in a text", r => r.SetValueAsync(Low + "b") },
        { "pair in the wrong order", r => r.SetValueAsync(Low + High) },
        { "lone surrogate as a char", r => r.SetValueAsync(High[0]) },
        { "lone surrogate in a key", r => r.SetValueAsync(new Dictionary<string, object?> { ["k" + High] = 1 }) },
        { "lone surrogate deep in a list", r => r.SetValueAsync(new List<object?> { "fine", new Dictionary<string, object?> { ["x"] = High } }) },
        { "raw json text holding one", r => r.SetRawJsonValueAsync("{\"a\":\"" + High + "\"}") },
        { "raw json escaped in a value", r => r.SetRawJsonValueAsync("{\"a\":\"\\ud800\"}") },
        { "raw json escaped in a key", r => r.SetRawJsonValueAsync("{\"\\udc00\":1}") },
        { "update path holding one", r => r.UpdateChildrenAsync(new Dictionary<string, object?> { ["fine"] = 1, ["p" + Low] = 2 }) },
        { "update value holding one", r => r.UpdateChildrenAsync(new Dictionary<string, object?> { ["fine"] = 1, ["p"] = High }) },
        { "transaction setting one", r => r.RunTransactionAsync(d => { d.Value = "x" + High; return TransactionOutcome.Success(d); }) },
    };

    [Theory]
    [MemberData(nameof(LoneSurrogates))]
    public async Task A_lone_surrogate_anywhere_fails_the_task_with_InvalidData_and_writes_nothing(string name, Func<DatabaseReference, Task> write)
    {
        var store = new MemoryCloudStorage();
        await using var db = Db.Memory(store);
        await db.Ref("t").SetValueAsync("before");
        Task task;
        try
        {
            // Started apart from the await so that an exception thrown by the call itself can be
            // told from a failed task; only the latter is accepted.
            task = write(db.Ref("t"));
        }
        catch (Exception e)
        {
            throw new Xunit.Sdk.XunitException($"{name}: the call threw {e.GetType().Name} instead of failing its Task: {e.Message}");
        }
        var error = await Db.FailsAsync(task);
        Assert.True(error.Kind == CloudErrorKind.InvalidData, $"{name}: {error.Kind} {error.Message}");
        Assert.Equal("\"before\"", await db.JsonAsync("t"));
        // The row check also covers the updates, whose valid "fine" entry must not be written when
        // its neighbour is refused.
        Assert.Equal(["t"], store.Rows.Keys);
    }

    [Fact]
    public async Task Surrogate_pairs_are_kept_and_keys_that_differ_only_in_them_stay_apart_after_a_reopen()
    {
        using var folder = new TempFolder();
        const string Smile = "\ud83d\ude00", Heart = "\ud83d\udc96";
        // The block disposes the first database before the same folder is opened again.
        await using (var db = CloudDatabase.OpenSqlite(folder.Path))
            await db.Ref("k").SetValueAsync(new Dictionary<string, object?> { ["a" + Smile] = Smile, ["a" + Heart] = Heart });
        await using var again = CloudDatabase.OpenSqlite(folder.Path);
        var k = await again.Ref("k").GetValueAsync();
        Assert.Equal(2, k.ChildrenCount);
        Assert.Equal(Smile, k.Child("a" + Smile).Value);
        Assert.Equal(Heart, k.Child("a" + Heart).Value);
    }

    [Fact]
    public void A_reference_to_a_key_with_a_lone_surrogate_is_a_bad_path()
    {
        using var db = Db.Memory();
        // Building a reference has no task to carry an error, so a bad path throws at once.
        Assert.Throws<InvalidPathException>(() => db.Ref("a/b" + High));
        Assert.Throws<InvalidPathException>(() => db.Ref("a").Child(Low));
    }

    private static readonly CloudDatabaseOptions Small = new() { MaxValueBytes = 100, MaxWriteBytes = 1000 };

    /// <summary>
    /// The flag says whether the write fits. Fifty leaves hold 250 bytes of text; two hundred hold
    /// 1000 before their keys are added. The update's twelve texts of 90 bytes each pass the value
    /// limit but come to 1080 together.
    /// </summary>
    public static TheoryData<string, Func<DatabaseReference, Task>, bool> Sizes => new()
    {
        { "text at the value limit", r => r.SetValueAsync(new string('x', 100)), true },
        { "text one byte over", r => r.SetValueAsync(new string('x', 101)), false },
        // 34 Hangul letters are 102 UTF-8 bytes: the limit counts bytes, not characters.
        { "Hangul text over in bytes", r => r.SetValueAsync(new string('가', 34)), false },
        { "long text inside a subtree", r => r.SetValueAsync(new Dictionary<string, object?> { ["a"] = 1, ["b"] = new string('x', 200) }), false },
        { "long text in raw json", r => r.SetRawJsonValueAsync("{\"a\":\"" + new string('x', 200) + "\"}"), false },
        { "many small leaves under the write limit", r => r.SetValueAsync(Leaves(50)), true },
        { "many small leaves over the write limit", r => r.SetValueAsync(Leaves(200)), false },
        { "update whose paths together are over", r => r.UpdateChildrenAsync(Enumerable.Range(0, 12).ToDictionary(i => "u" + i, object? (_) => new string('x', 90))), false },
        { "transaction building too much", r => r.RunTransactionAsync(d => { d.Value = Leaves(200); return TransactionOutcome.Success(d); }), false },
        { "transaction setting a long text", r => r.RunTransactionAsync(d => { d.Child("x").Value = new string('x', 101); return TransactionOutcome.Success(d); }), false },
    };

    private static Dictionary<string, object?> Leaves(int n) => Enumerable.Range(0, n).ToDictionary(i => "k" + i, object? (_) => "value");

    [Theory]
    [MemberData(nameof(Sizes))]
    public async Task Values_over_the_size_limits_are_refused_before_they_reach_a_batch(string name, Func<DatabaseReference, Task> write, bool fits)
    {
        var gated = new GatedStorage(new MemoryCloudStorage());
        await using var db = CloudDatabase.Open(gated, Small);
        // Closed before the first write, so that "hold" stops inside its commit and keeps the
        // writer busy.
        gated.Close();
        Task hold, big, neighbour;
        try
        {
            hold = db.Ref("hold").SetValueAsync(1);
            // Once the writer is inside this commit, "hold" can no longer share a batch with the
            // writes queued next.
            await gated.WaitEnteredAsync();
            // Queued together: one batch, unless the big one is refused before it is queued.
            big = write(db.Ref("t"));
            neighbour = db.Ref("n").SetValueAsync("next");
        }
        finally
        {
            // Released in a finally block, since a failure above would otherwise leave the writer
            // blocked while the database is being disposed.
            gated.Release();
        }
        // The neighbour must succeed in both cases, including when the big write is refused.
        await Task.WhenAll(hold, neighbour);
        if (fits)
        {
            await big;
            return;
        }
        var e = await Db.FailsAsync(big);
        Assert.True(e.Kind == CloudErrorKind.InvalidData, $"{name}: {e.Kind} {e.Message}");
        Assert.Null(await db.JsonAsync("t"));
        Assert.Equal("\"next\"", await db.JsonAsync("n"));
    }

    [Fact]
    public async Task When_a_batch_fails_in_storage_its_other_writes_are_committed_alone()
    {
        var gated = new GatedStorage(new MemoryCloudStorage());
        await using var db = CloudDatabase.Open(gated);
        var log = new EventLog();
        db.Ref("").ValueChanged += log.Handler;
        // The first event must be in before the writes start, so the listener is known to be
        // attached.
        await log.WaitForAsync(1);
        // Storage refuses any commit that holds the bad write, as SQLite would refuse a value past its limit.
        gated.FailWith = changes => changes.Any(c => c.Path.StartsWith("bad", StringComparison.Ordinal)) ? new IOException("string or blob too big") : null;
        gated.Close();
        Task hold;
        List<Task> batch;
        try
        {
            hold = db.Ref("hold").SetValueAsync(1);
            await gated.WaitEnteredAsync();
            // Queued while "hold" is in its commit. The two transactions on "c" each add 1, so the
            // second must build on the first's result even when the batch is split up.
            batch =
            [
                db.Ref("a").SetValueAsync(1),
                db.Ref("bad").SetValueAsync("too big"),
                db.Ref("").UpdateChildrenAsync(new Dictionary<string, object?> { ["b/x"] = 2, ["b/y"] = 3 }),
                db.Ref("c").RunTransactionAsync(d => { d.Value = (d.Value is long n ? n : 0) + 1; return TransactionOutcome.Success(d); }),
                db.Ref("c").RunTransactionAsync(d => { d.Value = (d.Value is long n ? n : 0) + 1; return TransactionOutcome.Success(d); }),
            ];
        }
        finally
        {
            gated.Release();
        }
        await hold;
        var failed = await Db.FailsAsync(batch[1]);
        // The IOException from the store must reach the caller as a CloudException of kind
        // Storage.
        Assert.Equal(CloudErrorKind.Storage, failed.Kind);
        // Index 1 is the bad write, already awaited above.
        await Task.WhenAll(batch.Where((_, i) => i != 1));
        Assert.Equal("{\"a\":1,\"b\":{\"x\":2,\"y\":3},\"c\":2,\"hold\":1}", await db.JsonAsync(""));
        await db.WhenIdleAsync();
        // Only the final event is compared in full, so the test does not depend on how many events
        // came before it.
        Assert.Equal("{\"a\":1,\"b\":{\"x\":2,\"y\":3},\"c\":2,\"hold\":1}", log.Texts[^1]);
        // The failed write must not show up in any event, not even for a moment before its commit
        // was refused.
        Assert.DoesNotContain(log.Texts, t => t.Contains("bad", StringComparison.Ordinal));
    }
}
