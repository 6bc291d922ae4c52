using IdolArcade.Cloud.Database;

namespace IdolArcade.Server.Tests;

/// <summary>Votes through two servers under the shipped rules: each group's week points equal the sum of the voters' ledgers.</summary>
public sealed class LedgerTests(Xunit.Abstractions.ITestOutputHelper output) : ServersOnOneSchema(2, new Dictionary<string, string> { ["Rules"] = TestServer.ShippedRules })
{
    [PostgresFact]
    public async Task Many_players_voting_at_once_through_two_servers_leave_the_week_points_equal_to_their_ledgers()
    {
        // IDOLARCADE_LEDGER_SECONDS=60 runs the race for that long instead of a fixed number of votes each
        const int Players = 10, VotesEach = 12;
        var seconds = int.TryParse(Environment.GetEnvironmentVariable("IDOLARCADE_LEDGER_SECONDS"), out var s) && s > 0 ? s : 0;
        var until = DateTime.UtcNow.AddSeconds(seconds);
        var price = RuleLimits.Default.VotePrice;
        var clients = new List<TestClient>();
        var stored = 0;
        try
        {
            for (var i = 0; i < Players; i++) clients.Add(await TestClient.SignedInAsync(Server(i % 2).Address));
            await Task.WhenAll(clients.Select(async (c, n) =>
            {
                var me = $"Users/{c.Auth.CurrentAccount!.Id[..2]}/{c.Auth.CurrentAccount.Id}";
                await c.Ref(me + "/Prvt/Coin").SetValueAsync(5000L);
                for (var i = 0; seconds > 0 ? DateTime.UtcNow < until : i < VotesEach; i++)
                {
                    // paid and free votes for three groups, the same groups from every player so they race
                    var group = "g" + ((n + i) % 3);
                    var points = 1L + i % 3;
                    var paths = new[] { "Rank/Week/w1/" + group, "Rank/Total/" + group, me + "/Vote/" + group, me + "/Prvt/Coin", me + "/Ledger/w1/" + c.Ref("Rank").Push().Key };
                    MultiPathTransactionResult r;
                    try
                    {
                        r = await c.Database.RunTransactionAsync(paths.Select(c.Ref).ToList(), d =>
                        {
                            // a paid vote while the coins last, a game's free points after
                            var left = (long)d[3].Value!;
                            var coins = i % 2 == 0 && left >= points * price ? points * price : 0;
                            for (var k = 0; k < 3; k++) d[k].Value = (d[k].Value is long v ? v : 0) + points;
                            d[3].Value = left - coins;
                            d[4].Value = new Dictionary<string, object?> { ["G"] = group, ["P"] = points, ["C"] = coins, ["T"] = ServerValue.Timestamp };
                            return TransactionOutcome.Success(d);
                        });
                    }
                    catch (CloudException e) when (seconds > 0 && e.Kind == CloudErrorKind.RateLimited)
                    {
                        // a long run meets the per-account limit: refused whole, so it adds nothing to either side
                        await Task.Delay(250);
                        continue;
                    }
                    Assert.True(r.Committed);
                    Interlocked.Increment(ref stored);
                }
            }));
            var rows = PgRows.All(Schema!.ConnectionString);
            var ledger = rows.Where(e => e.Key.Contains("/Ledger/w1/", StringComparison.Ordinal) && e.Key.EndsWith("/P", StringComparison.Ordinal))
                .GroupBy(e => (string)rows[e.Key[..^1] + "G"], e => (long)e.Value)
                .ToDictionary(g => g.Key, g => g.Sum());
            Assert.Equal(3, ledger.Count);
            Assert.Equal(stored, rows.Count(e => e.Key.Contains("/Ledger/w1/", StringComparison.Ordinal) && e.Key.EndsWith("/G", StringComparison.Ordinal)));
            output.WriteLine($"{stored} votes stored by {Players} players through two servers; week points {string.Join(", ", ledger.OrderBy(g => g.Key).Select(g => $"{g.Key} {g.Value}"))}");
            foreach (var (group, sum) in ledger)
            {
                Assert.Equal(sum, rows["Rank/Week/w1/" + group]);
                Assert.Equal(sum, rows["Rank/Total/" + group]);
            }
        }
        finally
        {
            foreach (var c in clients) await c.DisposeAsync();
        }
    }
}
