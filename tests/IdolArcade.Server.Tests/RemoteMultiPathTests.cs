/*
 * Runs transactions over several paths from signed-in clients on two servers that share one
 * PostgreSQL schema, and checks that all of a transaction's values land or none do. Each test
 * signs clients in, seeds values through them, runs its transactions and then compares what the
 * clients were told, in most cases also with the rows read straight from the database by PgRows.
 * Vote and Number are the shared pieces: Vote moves coins into points and relies on the points
 * path being listed first and the purse second. The racing tests wait for all work to finish
 * before reading rows, because their sums only balance once nothing is in flight.
 */
using System.Net.WebSockets;
using System.Text;
using IdolArcade.Cloud.Database;

namespace IdolArcade.Server.Tests;

/// <summary>Multi-path transactions through the network client, on two server processes over one PostgreSQL.</summary>
public sealed class RemoteMultiPathTests() : ServersOnOneSchema(2)
{
    private TestServer One => Server(0);
    private TestServer Two => Server(1);

    /// <summary>
    /// A missing value, or one that is not a long, counts as 0, so the first vote on an unwritten
    /// path starts from zero.
    /// </summary>
    private static long Number(object? v) => v is long n ? n : 0L;

    /// <summary>
    /// Builds the function for a vote at the given price: d[0] is the points and d[1] the purse, in
    /// the order of the caller's references. With price 10, no points and 30 coins it leaves 10 and
    /// 20; with 5 coins it aborts before setting either value.
    /// </summary>
    private static Func<MultiPathData, TransactionOutcome> Vote(long price) => d =>
    {
        var coins = Number(d[1].Value);
        if (coins < price) return TransactionOutcome.Abort();
        d[0].Value = Number(d[0].Value) + price;
        d[1].Value = coins - price;
        return TransactionOutcome.Success(d);
    };

    [PostgresFact]
    public async Task Votes_from_both_servers_racing_single_path_changes_of_the_same_paths_lose_nothing()
    {
        var clients = new List<TestClient>();
        // The alternating order puts the two clients that share a purse on different servers, so
        // each purse is contested across servers and not just within one.
        foreach (var s in new[] { One, Two, One, Two }) clients.Add(await TestClient.SignedInAsync(s.Address));
        try
        {
            const int each = 15;
            // Two devices of one player: clients 0 and 1 share a coin purse, 2 and 3 another.
            string Purse(int client) => $"Purses/p{client / 2}/Coin";
            var work = new List<Task>();
            for (var c = 0; c < clients.Count; c++)
            {
                // The client and purse are copied into locals because the tasks run later and
                // would otherwise share the loop's single c, which moves on.
                var client = clients[c];
                var purse = Purse(c);
                work.Add(Task.Run(async () =>
                {
                    for (var i = 0; i < each; i++)
                    {
                        // top up by 10, then spend 10 on a vote: the purse may be short when the other device got there first
                        Assert.True((await client.Ref(purse).RunTransactionAsync(d =>
                        {
                            d.Value = Number(d.Value) + 10;
                            return TransactionOutcome.Success(d);
                        })).Committed);
                        // The result is not asserted: an aborted vote leaves its coins in the
                        // purse, and the remainder is subtracted in the sum below.
                        await client.Database.RunTransactionAsync([client.Ref("Rank/g1/P"), client.Ref(purse)], Vote(10));
                    }
                }));
                // A second task per client adds single points to the same path the votes write, so
                // both kinds of transaction conflict on it.
                work.Add(Task.Run(async () =>
                {
                    for (var i = 0; i < each; i++)
                        Assert.True((await client.Ref("Rank/g1/P").RunTransactionAsync(d =>
                        {
                            d.Value = Number(d.Value) + 1;
                            return TransactionOutcome.Success(d);
                        })).Committed);
                }));
            }
            await Task.WhenAll(work);
            var rows = PgRows.All(Schema!.ConnectionString);
            // Each purse receives 2 clients * 15 rounds * 10 coins = 300, so 600 in all, less what
            // is left. If everything was spent, the points must be 600 + 4 * 15 = 660.
            var spent = 2 * (2L * each * 10) - Number(rows.GetValueOrDefault("Purses/p0/Coin")) - Number(rows.GetValueOrDefault("Purses/p1/Coin"));
            // every coin that left a purse is a point, and every single increment is there too
            Assert.Equal(spent + clients.Count * each, Number(rows["Rank/g1/P"]));
            Assert.Equal(0, spent % 10);
            // Without this the balance would also hold if every vote had aborted.
            Assert.True(spent > 0);
        }
        finally
        {
            foreach (var c in clients) await c.DisposeAsync();
        }
    }

    [PostgresFact]
    public async Task A_vote_through_one_server_reaches_a_listener_on_the_other_whole()
    {
        await using var a = await TestClient.SignedInAsync(One.Address);
        await using var b = await TestClient.SignedInAsync(Two.Address);
        await a.Ref("Game/Users/u1/Coin").SetValueAsync(30);
        // Listens on the common parent of both paths and waits for the seeded state, so the vote
        // arrives as a change to a listener that is already attached.
        using var watch = new Watch(b.Ref("Game"));
        await watch.UntilAsync("""{"Users":{"u1":{"Coin":30}}}""");
        var r = await a.Database.RunTransactionAsync([a.Ref("Game/Rank/g1"), a.Ref("Game/Users/u1/Coin")], Vote(10));
        Assert.True(r.Committed);
        Assert.Equal([10L, 20L], r.Snapshots.Select(s => s.Value));
        await watch.UntilAsync("""{"Rank":{"g1":10},"Users":{"u1":{"Coin":20}}}""");
        // Exactly two states may be seen; points raised beside an unchanged purse, or the reverse,
        // would appear as an extra entry and fail here.
        Assert.Equal(["""{"Users":{"u1":{"Coin":30}}}""", """{"Rank":{"g1":10},"Users":{"u1":{"Coin":20}}}"""], watch.Seen.Where(s => s != "absent"));
    }

    [PostgresFact]
    public async Task An_abort_a_throwing_function_and_overlapping_paths_change_nothing_through_the_server()
    {
        await using var a = await TestClient.SignedInAsync(One.Address);
        await a.Ref("Purses/u1/Coin").SetValueAsync(5);
        var refs = new[] { a.Ref("Rank/g1"), a.Ref("Purses/u1/Coin") };
        var aborted = await a.Database.RunTransactionAsync(refs, Vote(10));
        Assert.False(aborted.Committed);
        // An abort still returns the current values in reference order: no points yet, and the 5
        // coins that were too few.
        Assert.Equal([null, 5L], aborted.Snapshots.Select(s => s.Value));
        var thrown = await Assert.ThrowsAsync<CloudException>(() => a.Database.RunTransactionAsync(refs, _ => throw new InvalidOperationException("no")));
        Assert.Equal(CloudErrorKind.TransactionAborted, thrown.Kind);
        // One path lies above the other. The function itself would succeed, so the error comes
        // from the choice of paths.
        var overlap = await Assert.ThrowsAsync<CloudException>(() => a.Database.RunTransactionAsync([a.Ref("Purses/u1"), a.Ref("Purses/u1/Coin")], TransactionOutcome.Success));
        Assert.Equal(CloudErrorKind.InvalidPath, overlap.Kind);
        Assert.Equal(new Dictionary<string, object> { ["Purses/u1/Coin"] = 5L }, PgRows.All(Schema!.ConnectionString));
    }

    [PostgresFact]
    public async Task A_connection_killed_right_after_sending_a_multi_path_step_leaves_both_values_or_neither()
    {
        await using var a = await TestClient.SignedInAsync(One.Address);
        const int rounds = 20;
        for (var i = 0; i < rounds; i++)
        {
            using var ws = new ClientWebSocket();
            ws.Options.SetRequestHeader("Authorization", "Bearer " + await a.Auth.AccessTokenAsync());
            // Replacing the scheme text turns http into ws, and "db" is appended directly, so the
            // address has to end in a slash.
            await ws.ConnectAsync(new Uri(One.Address.ToString().Replace("http", "ws") + "db"), CancellationToken.None);
            // Each round has its own pair of paths, so one round's outcome cannot affect
            // another's.
            var step = $$"""{"id":1,"op":"cas","steps":[{"path":"Pair/{{i}}/a","expect":null,"value":1},{"path":"Pair/{{i}}/b","expect":null,"value":1}]}""";
            await ws.SendAsync(Encoding.UTF8.GetBytes(step), WebSocketMessageType.Text, true, CancellationToken.None);
            // Abort drops the connection without a closing handshake or waiting for a reply, so
            // whether the step was carried out is unknown.
            ws.Abort();
        }
        // whatever the server made of each, a later transaction through a live client sees whole pairs only
        var last = await a.Database.RunTransactionAsync([a.Ref("Pair/last/a"), a.Ref("Pair/last/b")], d =>
        {
            d[0].Value = 1L;
            d[1].Value = 1L;
            return TransactionOutcome.Success(d);
        });
        Assert.True(last.Committed);
        var rows = PgRows.All(Schema!.ConnectionString);
        // Only equal presence is required: a round that stored nothing passes, while one with a
        // single row fails.
        for (var i = 0; i < rounds; i++)
            Assert.Equal(rows.ContainsKey($"Pair/{i}/a"), rows.ContainsKey($"Pair/{i}/b"));
    }

    [PostgresFact]
    public async Task Votes_that_add_points_by_increment_from_both_servers_all_count_and_pay()
    {
        var clients = new List<TestClient>();
        foreach (var s in new[] { One, Two, One, Two, One, Two }) clients.Add(await TestClient.SignedInAsync(s.Address));
        try
        {
            const int each = 20;
            // each player's purse holds exactly what its votes cost; every vote also likes by a plain increment
            for (var c = 0; c < clients.Count; c++) await clients[c].Ref($"Purses/p{c}/Coin").SetValueAsync(each * 10L);
            await Task.WhenAll(clients.Select((client, c) => Task.Run(async () =>
            {
                for (var i = 0; i < each; i++)
                {
                    var r = await client.Database.RunTransactionAsync([client.Ref("Rank/g1/P"), client.Ref($"Purses/p{c}/Coin")], d =>
                    {
                        // the points are never read: only the purse decides, so racing voters never conflict on them
                        var coins = Number(d[1].Value);
                        if (coins < 10) return TransactionOutcome.Abort();
                        d[0].Value = ServerValue.Increment(10);
                        d[1].Value = coins - 10;
                        return TransactionOutcome.Success(d);
                    });
                    Assert.True(r.Committed);
                    await client.Ref("Likes/g1").SetValueAsync(ServerValue.Increment(1));
                }
            })));
            var rows = PgRows.All(Schema!.ConnectionString);
            // Six clients with 20 votes each give 1200 points and 120 likes, and every purse ends
            // at exactly 0.
            Assert.Equal(clients.Count * each * 10L, Number(rows["Rank/g1/P"]));
            Assert.Equal(clients.Count * each * 1L, Number(rows["Likes/g1"]));
            Assert.All(Enumerable.Range(0, clients.Count), c => Assert.Equal(0L, Number(rows[$"Purses/p{c}/Coin"])));
        }
        finally
        {
            foreach (var c in clients) await c.DisposeAsync();
        }
    }

    /// <summary>
    /// A client's function that reads the counter and then adds to it by an increment only below a limit
    /// decides on what it read: the server checks that value inside the commit, so when the counter went
    /// past the limit behind the server's back the function runs again on the stored value and aborts,
    /// instead of the store adding to it blindly.
    /// </summary>
    [PostgresFact]
    public async Task An_increment_that_a_read_decided_is_checked_against_the_stored_value()
    {
        var client = await TestClient.SignedInAsync(One.Address);
        try
        {
            await client.Ref("Limited/n").SetValueAsync(5L);
            Assert.Equal(5L, (await client.Ref("Limited/n").GetValueAsync()).Value);
            PgRows.Put(Schema!.ConnectionString, "Limited/n", 9L);
            // The function first meets 5, which is below 7, and asks for an increment. The stored
            // 9 fails the check, so it runs again, reads 9 and aborts; a blind add would have left
            // 10.
            var r = await client.Ref("Limited/n").RunTransactionAsync(d =>
            {
                if (Number(d.Value) >= 7) return TransactionOutcome.Abort();
                d.Value = ServerValue.Increment(1);
                return TransactionOutcome.Success(d);
            });
            Assert.False(r.Committed);
            // A snapshot of 9 rather than 5 shows that the abort was decided on the stored value.
            Assert.Equal(9L, r.Snapshot.Value);
            Assert.Equal(9L, PgRows.All(Schema!.ConnectionString)["Limited/n"]);
        }
        finally
        {
            await client.DisposeAsync();
        }
    }
}
