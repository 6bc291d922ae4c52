using IdolArcade.Cloud.Database;

namespace IdolArcade.Server.Tests;

/// <summary>What a modified client may try through a running server, and the rules refusing it.</summary>
public sealed class AttackTests() : ServersOnOneSchema(1)
{
    private TestServer Host => Server(0);

    private static string Record(TestClient c) => $"Users/{c.Auth.CurrentAccount!.Id[..2]}/{c.Auth.CurrentAccount.Id}";

    public static TheoryData<string> Attacks => new()
    {
        "set another player's coins",
        "replace another player's record by an update of the shard",
        "raise another player's coins by transaction",
        "a vote paid from another player's coins",
        "replace the whole tree",
        "overwrite the version record",
    };

    [PostgresTheory, MemberData(nameof(Attacks))]
    public async Task Each_attack_is_refused_and_the_database_is_unchanged(string attack)
    {
        await using var attacker = await TestClient.SignedInAsync(Host.Address);
        await using var victim = await TestClient.SignedInAsync(Host.Address);
        var mine = Record(attacker);
        var theirs = Record(victim);
        await victim.Ref(theirs + "/Priv/Coin").SetValueAsync(100);
        await attacker.Ref(mine + "/Priv/Coin").SetValueAsync(5);
        var before = PgRows.All(Schema!.ConnectionString);
        Task attempt = attack switch
        {
            "set another player's coins" => attacker.Ref(theirs + "/Priv/Coin").SetValueAsync(0),
            "replace another player's record by an update of the shard" => attacker.Ref(theirs[..theirs.LastIndexOf('/')]).UpdateChildrenAsync(new Dictionary<string, object?> { [victim.Auth.CurrentAccount!.Id] = null }),
            "raise another player's coins by transaction" => attacker.Ref(theirs + "/Priv/Coin").RunTransactionAsync(d =>
            {
                d.Value = 0L;
                return TransactionOutcome.Success(d);
            }),
            "a vote paid from another player's coins" => attacker.Database.RunTransactionAsync([attacker.Ref("Rank/Week/g1"), attacker.Ref(theirs + "/Priv/Coin")], d =>
            {
                d[0].Value = ServerValue.Increment(100);
                d[1].Value = 0L;
                return TransactionOutcome.Success(d);
            }),
            "replace the whole tree" => attacker.Ref("").SetValueAsync(new Dictionary<string, object?> { ["pwned"] = true }),
            "overwrite the version record" => attacker.Ref("Version").SetValueAsync("0.0.1"),
            _ => throw new ArgumentException(attack),
        };
        var e = await Assert.ThrowsAsync<CloudException>(() => attempt);
        Assert.Equal(CloudErrorKind.PermissionDenied, e.Kind);
        Assert.Equal(before, PgRows.All(Schema!.ConnectionString));
    }

    [PostgresFact]
    public async Task A_player_writes_their_own_record_and_the_configured_manager_the_version()
    {
        await using var player = await TestClient.SignedInAsync(Host.Address);
        var mine = Record(player);
        var r = await player.Database.RunTransactionAsync([player.Ref("Rank/Week/g1"), player.Ref(mine + "/Priv/Coin")], d =>
        {
            d[0].Value = ServerValue.Increment(10);
            d[1].Value = 90L;
            return TransactionOutcome.Success(d);
        });
        Assert.True(r.Committed);
        await using var boss = new TestClient(Host.Address);
        await boss.Auth.SignUpWithEmailAsync("boss@example.com", "maple-leaf-77");
        await boss.Database.WaitConnectedAsync(TimeSpan.FromSeconds(30));
        await boss.Ref("Version").SetValueAsync("1.2.0");
        var rows = PgRows.All(Schema!.ConnectionString);
        Assert.Equal("1.2.0", rows["Version"]);
        Assert.Equal(90L, rows[mine + "/Priv/Coin"]);
    }
}
