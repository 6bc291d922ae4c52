using IdolArcade.Cloud.Database;

namespace IdolArcade.Server.Tests;

/// <summary>The limit on the writes the rules judge, per account, on a running server.</summary>
public sealed class RateLimitTests() : ServersOnOneSchema(1, new Dictionary<string, string>
{
    ["Rules"] = TestServer.ShippedRules,
    ["JudgedWriteBurst"] = "3",
    ["JudgedWritesPerMinute"] = "1",
})
{
    [PostgresFact]
    public async Task Past_its_burst_an_account_is_told_to_wait_nothing_is_written_and_others_and_plain_writes_go_on()
    {
        await using var fan = await TestClient.SignedInAsync(Server(0).Address);
        await using var other = await TestClient.SignedInAsync(Server(0).Address);
        var id = fan.Auth.CurrentAccount!.Id;
        for (var i = 0; i < 3; i++) await fan.Ref("Quiz/g1/Data/0/RC").SetValueAsync(ServerValue.Increment(1));
        // a transaction counts too, once, whatever its conflicts
        var e = await Assert.ThrowsAsync<CloudException>(() => fan.Ref("Quiz/g1/Data/0/RC").RunTransactionAsync(d =>
        {
            d.Value = (d.Value is long n ? n : 0) + 1;
            return TransactionOutcome.Success(d);
        }));
        Assert.Equal(CloudErrorKind.RateLimited, e.Kind);
        Assert.Contains("try again in", e.Message);
        Assert.Equal(CloudErrorKind.RateLimited, (await Assert.ThrowsAsync<CloudException>(() => fan.Ref("Quiz/g1/Data/0/WC").SetValueAsync(ServerValue.Increment(1)))).Kind);
        // what the rules do not judge is not limited, nor is another account
        await fan.Ref($"Users/{id[..2]}/{id}/Pub/Nic").SetValueAsync("fan");
        await other.Ref("Quiz/g1/Data/0/RC").SetValueAsync(ServerValue.Increment(1));
        var rows = PgRows.All(Schema!.ConnectionString);
        Assert.Equal(4L, rows["Quiz/g1/Data/0/RC"]);
        Assert.False(rows.ContainsKey("Quiz/g1/Data/0/WC"));
    }

    private sealed class ManualClock : TimeProvider
    {
        public long Ticks;
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => Ticks;
    }

    [Fact]
    public void The_bucket_refills_at_its_rate_and_never_above_its_burst()
    {
        var clock = new ManualClock();
        var limit = new JudgedWriteLimit(burst: 2, perMinute: 6, clock);
        // (seconds passed before, writes stored, wait after in whole seconds)
        (int Seconds, int Writes, double Wait)[] steps =
        [
            (0, 2, 10),     // the burst spent: one more token in 10 s
            (5, 0, 5),
            (5, 1, 10),     // the refilled token spent
            (600, 0, 0),    // a long pause fills the bucket to its burst, no more
            (0, 2, 10),
        ];
        foreach (var (seconds, writes, wait) in steps)
        {
            clock.Ticks += seconds * TimeSpan.TicksPerSecond;
            for (var i = 0; i < writes; i++)
            {
                Assert.Equal(TimeSpan.Zero, limit.Wait("a"));
                limit.Took("a");
            }
            Assert.Equal(wait, Math.Round(limit.Wait("a").TotalSeconds));
            Assert.Equal(TimeSpan.Zero, limit.Wait("b"));
        }
    }
}
