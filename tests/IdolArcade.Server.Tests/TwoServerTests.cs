/*
 * Checks that two servers sharing only a database and a token key behave as one: writes made
 * through the first reach listeners on the second, concurrent transactions lose nothing, and
 * multi-path updates arrive undivided. Each test signs clients in to both servers, writes through
 * one or both, then waits on a listener, because a change may take time to cross over.
 */
using IdolArcade.Cloud.Database;

namespace IdolArcade.Server.Tests;

/// <summary>Two server processes on one PostgreSQL, with game clients on each.</summary>
public sealed class TwoServerTests() : ServersOnOneSchema(2)
{
    private TestServer One => Server(0);
    private TestServer Two => Server(1);

    [PostgresFact]
    public async Task A_vote_through_one_server_reaches_a_listener_on_the_other()
    {
        await using var a = await TestClient.SignedInAsync(One.Address);
        await using var b = await TestClient.SignedInAsync(Two.Address);
        // Ordered by key and limited to two, the window over g1, g2 and g3 holds g2 and g3, so g1
        // is missing from the expected JSON below.
        using var watch = new Watch(b.Ref("Vote/week1").OrderByKey().LimitToLast(2));
        // Waiting for the empty state first proves the listener is running before the writes, so
        // what follows reaches it as changes.
        await watch.UntilAsync("absent");
        await a.Ref("Vote/week1/g1").SetValueAsync(3);
        await a.Ref("Vote/week1").UpdateChildrenAsync(new Dictionary<string, object?> { ["g2"] = 5, ["g3"] = 1 });
        await watch.UntilAsync("""{"g2":5,"g3":1}""");
        // and b's own reads see it too
        Assert.Equal(3L, (await b.Ref("Vote/week1/g1").GetValueAsync()).Value);
    }

    [PostgresFact]
    public async Task Vote_transactions_from_clients_of_both_servers_sum_exactly()
    {
        var clients = new List<TestClient>();
        // The alternating order matters: clients[0] is on the first server and clients[1] on the
        // second, which the two watches below rely on.
        foreach (var s in new[] { One, Two, One, Two }) clients.Add(await TestClient.SignedInAsync(s.Address));
        try
        {
            const int each = 25;
            await Task.WhenAll(clients.SelectMany(c => Enumerable.Range(0, 2).Select(_ => Task.Run(async () =>
            {
                for (var i = 0; i < each; i++)
                {
                    var r = await c.Ref("Rank/g1/Point").RunTransactionAsync(d =>
                    {
                        // Works from the value handed in alone and counts an absent one as 0, so
                        // the first transaction stores 2.
                        d.Value = (d.Value is long n ? n : 0) + 2;
                        return TransactionOutcome.Success(d);
                    });
                    Assert.True(r.Committed);
                }
            }))));
            // Points per transaction, rounds, loops per client and clients: 2 * 25 * 2 * 4 = 400.
            var total = 2L * each * 2 * clients.Count;
            // exactly that much is stored, and both servers come to show it (a read on one may lag the other)
            Assert.Equal(total, PgRows.All(Schema!.ConnectionString)["Rank/g1/Point"]);
            using var onOne = new Watch(clients[0].Ref("Rank/g1/Point"));
            using var onTwo = new Watch(clients[1].Ref("Rank/g1/Point"));
            await onOne.UntilAsync(total.ToString(System.Globalization.CultureInfo.InvariantCulture));
            await onTwo.UntilAsync(total.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        finally
        {
            foreach (var c in clients) await c.DisposeAsync();
        }
    }

    [PostgresFact]
    public async Task A_server_timestamp_and_a_multi_path_update_arrive_whole()
    {
        await using var a = await TestClient.SignedInAsync(One.Address);
        await using var b = await TestClient.SignedInAsync(Two.Address);
        var seen = new List<string>();
        var done = new TaskCompletionSource();
        void OnChanged(object? s, ValueChangedEventArgs e)
        {
            // Null when the node is absent or not a map, which skips the pair check.
            var v = e.Snapshot?.Value as IReadOnlyDictionary<string, object?>;
            lock (seen)
            {
                seen.Add(e.Snapshot?.GetRawJsonValue() ?? "absent");
                // both halves or neither: a reader never sees one path of the update without the other
                if (v != null) Assert.Equal(v.ContainsKey("left"), v.ContainsKey("right"));
                // Only the second update writes "at", so this completes once that one has arrived.
                // TrySetResult tolerates a later event that still contains it, where SetResult
                // would throw.
                if (v?.ContainsKey("at") == true) done.TrySetResult();
            }
        }
        // Held in a variable so that the handler is removed from the same object it was added to.
        var q = b.Ref("Pair");
        q.ValueChanged += OnChanged;
        await a.Ref("Pair").UpdateChildrenAsync(new Dictionary<string, object?> { ["left"] = 1, ["right"] = 1 });
        await a.Ref("Pair").UpdateChildrenAsync(new Dictionary<string, object?> { ["left"] = 2, ["right"] = 2, ["at"] = ServerValue.Timestamp });
        await done.Task.WaitAsync(TimeSpan.FromSeconds(30));
        q.ValueChanged -= OnChanged;
        var at = (await b.Ref("Pair/at").GetValueAsync()).Value;
        // A long shows that the timestamp marker was replaced by a number before it was read back.
        Assert.IsType<long>(at);
    }
}
