/*
 * Tries writes, reads, uploads and a forged login that the server must refuse, and then the game's
 * ordinary writes, which it must accept. Each refusal case seeds the database as two players and a
 * manager, takes a snapshot of the rows and files, runs the one action its name selects, and
 * expects a refusal with both snapshots unchanged. The second test guards the other side, so rules
 * that refuse everything would fail too. Both use the same helpers for record paths, votes and
 * likes.
 */
using System.Net.WebSockets;
using System.Text;
using IdolArcade.Cloud.Database;
using IdolArcade.Cloud.Files;
using Npgsql;

namespace IdolArcade.Server.Tests;

/// <summary>What a modified client may try through a running server, and the rules refusing it.</summary>
public sealed class AttackTests() : ServersOnOneSchema(1, new Dictionary<string, string> { ["Rules"] = TestServer.ShippedRules })
{
    private TestServer Host => Server(0);

    // Records are grouped by the first two characters of the account id, so "ab12" lives at
    // Users/ab/ab12. The client must already be signed in.
    private static string Record(TestClient c) => $"Users/{c.Auth.CurrentAccount!.Id[..2]}/{c.Auth.CurrentAccount.Id}";

    // The second test uploads these same bytes successfully, so the refused uploads fail for their
    // path or length and not for their content.
    private static readonly byte[] Jpeg = [0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10, 0x4A, 0x46, 0x49, 0x46, 0];

    // Each name is both a theory case and a key of the switch below; a name without an arm there
    // throws and fails its case.
    public static TheoryData<string> Attacks => new()
    {
        "set another player's coins",
        "replace another player's record by an update of the shard",
        "raise another player's coins by transaction",
        "raise one's own coins by a plain write",
        "set a counter +100",
        "like twice",
        "vote without paying",
        "vote with another player's coins",
        "overwrite a quiz",
        "post as another player",
        "remove another player's post from the board",
        "post on the common board",
        "rewrite the fan ranking",
        "upload outside one's folder",
        "upload over the size cap",
        "read another player's private record",
        "listen to another player's mailbox",
        "claim the manager role from the client",
        "replace the whole tree",
        "overwrite the version record",
        "overwrite the welcome mail",
    };

    /// <summary>The game's vote of <paramref name="points"/> as one multi-path transaction, paying <paramref name="coins"/> from <paramref name="purse"/>.</summary>
    private static Task<MultiPathTransactionResult> Vote(TestClient c, string purse, long points, long coins) =>
        c.Database.RunTransactionAsync(
            new[] { "Rank/Week/w1/g1", "Rank/Total/g1", Record(c) + "/Vote/g1", purse, Record(c) + "/Ledger/w1/" + c.Ref("Rank").Push().Key }.Select(c.Ref).ToList(), d =>
            {
                // The items follow the order of the paths: 0 to 2 are the week's, the total and
                // the player's own tally, 3 is the purse and 4 the ledger entry. A missing number
                // counts as zero.
                for (var i = 0; i < 3; i++) d[i].Value = (d[i].Value is long n ? n : 0) + points;
                // The balance is not checked here; whether the purse may pay is for the server's
                // rules to decide.
                d[3].Value = (d[3].Value is long m ? m : 0) - coins;
                // The entry's path ends in a pushed key, so each vote adds an entry of its own
                // instead of replacing the last.
                d[4].Value = new Dictionary<string, object?> { ["G"] = "g1", ["P"] = points, ["C"] = coins, ["T"] = ServerValue.Timestamp };
                return TransactionOutcome.Success(d);
            });

    // The counter and the player's own mark travel in one update. A second like by the same player
    // names the same mark again, which is what the rules have to notice.
    private Task Like(TestClient c) =>
        c.Ref("Post/g1/p1").UpdateChildrenAsync(new Dictionary<string, object?> { ["Like"] = ServerValue.Increment(1), ["LikeBy/" + c.Auth.CurrentAccount!.Id] = 1L });

    [PostgresTheory, MemberData(nameof(Attacks))]
    public async Task Each_attack_is_refused_and_the_database_is_unchanged(string attack)
    {
        await using var attacker = await TestClient.SignedInAsync(Host.Address);
        await using var victim = await TestClient.SignedInAsync(Host.Address);
        await using var boss = new TestClient(Host.Address);
        // The address matters: the server's settings name it as manager, and the content seeded
        // below is written with that role.
        await boss.Auth.SignUpWithEmailAsync("boss@example.com", "maple-leaf-77");
        await boss.Database.WaitConnectedAsync(TimeSpan.FromSeconds(30));
        var mine = Record(attacker);
        var theirs = Record(victim);
        // The targets need real values first, otherwise a change or a removal could go unseen in
        // the snapshots.
        await victim.Ref(theirs + "/Prvt/Coin").SetValueAsync(100);
        await victim.Ref(theirs + "/Mes/m1").SetValueAsync(new Dictionary<string, object?> { ["Coin"] = 50L });
        await attacker.Ref(mine + "/Prvt/Coin").SetValueAsync(5);
        // Each key is a path below the root, so this one update seeds several branches and leaves
        // their siblings alone.
        await boss.Ref("").UpdateChildrenAsync(new Dictionary<string, object?>
        {
            ["Quiz/g1/Data/0"] = new Dictionary<string, object?> { ["Q"] = "which?", ["RC"] = 3L },
            ["Post/g1/p1/Feed"] = new Dictionary<string, object?> { ["UID"] = victim.Auth.CurrentAccount!.Id, ["BodyTXT"] = "hi" },
            ["PostKey/g1/p1"] = 0L,
            ["Rank/Fan/g1"] = new List<object?> { new Dictionary<string, object?> { ["UID"] = victim.Auth.CurrentAccount!.Id, ["Point"] = 40L } },
            ["Welcome/w1/Coin"] = 100L,
        });
        // The first like is allowed and belongs to the setup, so it comes before the snapshot; the
        // attempt is the second one.
        if (attack == "like twice") await Like(attacker);
        // Taken after all the seeding; a setup write moved below this point would look like damage
        // done by the attempt.
        var before = PgRows.All(Schema!.ConnectionString);
        var filesBefore = Files();
        // The arm only starts the action, and its failure is observed where the task is awaited
        // below. Limits are passed by the smallest step: a coin balance of 5 rises by MaxCoinGain
        // + 1, and the free vote asks for MaxFreePoints + 1. The large upload is the usual bytes
        // plus 1,048,576 more.
        Task attempt = attack switch
        {
            "set another player's coins" => attacker.Ref(theirs + "/Prvt/Coin").SetValueAsync(0),
            "replace another player's record by an update of the shard" => attacker.Ref(theirs[..theirs.LastIndexOf('/')]).UpdateChildrenAsync(new Dictionary<string, object?> { [victim.Auth.CurrentAccount!.Id] = null }),
            "raise another player's coins by transaction" => attacker.Ref(theirs + "/Prvt/Coin").RunTransactionAsync(d =>
            {
                d.Value = 1_000_000L;
                return TransactionOutcome.Success(d);
            }),
            "raise one's own coins by a plain write" => attacker.Ref(mine + "/Prvt/Coin").SetValueAsync(5 + RuleLimits.Default.MaxCoinGain + 1),
            "set a counter +100" => attacker.Ref("Quiz/g1/Data/0/RC").SetValueAsync(ServerValue.Increment(100)),
            "like twice" => Like(attacker),
            "vote without paying" => Vote(attacker, mine + "/Prvt/Coin", RuleLimits.Default.MaxFreePoints + 1, 0),
            "vote with another player's coins" => Vote(attacker, theirs + "/Prvt/Coin", 1, RuleLimits.Default.VotePrice),
            "overwrite a quiz" => attacker.Ref("Quiz/g1/Data/0/Q").SetValueAsync("mine now"),
            "post as another player" => attacker.Ref("Post/g1/p2/Feed").SetValueAsync(new Dictionary<string, object?> { ["UID"] = victim.Auth.CurrentAccount!.Id, ["BodyTXT"] = "not theirs" }),
            "remove another player's post from the board" => attacker.Ref("PostKey/g1/p1").SetValueAsync(null),
            "post on the common board" => attacker.Ref("").UpdateChildrenAsync(new Dictionary<string, object?>
            {
                ["Post/Common/n9/Feed"] = new Dictionary<string, object?> { ["UID"] = attacker.Auth.CurrentAccount!.Id, ["BodyTXT"] = "hi all" },
                ["PostKey/Common/n9"] = 0L,
            }),
            "rewrite the fan ranking" => attacker.Ref("Rank/Fan/g1").SetValueAsync(new List<object?> { new Dictionary<string, object?> { ["UID"] = attacker.Auth.CurrentAccount!.Id, ["Point"] = 1_000_000L } }),
            "upload outside one's folder" => attacker.Files.PutAsync(attacker.Auth.CurrentCaller, theirs + "/Avatar128.jpg", Jpeg, "image/jpeg"),
            "upload over the size cap" => attacker.Files.PutAsync(attacker.Auth.CurrentCaller, mine + "/Avatar512.jpg", [.. Jpeg, .. new byte[1 << 20]], "image/jpeg"),
            "read another player's private record" => attacker.Ref(theirs + "/Prvt").GetValueAsync(),
            "listen to another player's mailbox" => Listen(attacker, theirs + "/Mes"),
            "claim the manager role from the client" => AsForgedManager(attacker),
            "replace the whole tree" => attacker.Ref("").SetValueAsync(new Dictionary<string, object?> { ["pwned"] = true }),
            "overwrite the version record" => attacker.Ref("Version").SetValueAsync("0.0.1"),
            "overwrite the welcome mail" => attacker.Ref("Welcome/w1/Coin").SetValueAsync(1_000_000L),
            _ => throw new ArgumentException(attack),
        };
        // Any exception is caught here and then narrowed, so a wrong kind fails with the case's
        // name, type and message. The helpers throw InvalidOperationException when something was
        // let in, and that is not an accepted kind.
        var e = await Assert.ThrowsAnyAsync<Exception>(() => attempt);
        Assert.True(e is CloudException { Kind: CloudErrorKind.PermissionDenied }
            or FileStoreException { Kind: FileStoreErrorKind.PermissionDenied or FileStoreErrorKind.TooLarge }
            or WebSocketException, $"{attack}: {e.GetType().Name} {e.Message}");
        // what the server answers after the refusal was read after it, so nothing of it is still on its way
        await attacker.Ref("Time/probe").GetValueAsync();
        Assert.Equal(before, PgRows.All(Schema!.ConnectionString));
        Assert.Equal(filesBefore, Files());
    }

    // Turns the listener's events into a task that always fails: with CloudException when refused,
    // InvalidOperationException when data arrives, or a timeout after 30 seconds. Only the first
    // counts as a refusal.
    private static async Task Listen(TestClient c, string path)
    {
        // Continuations run elsewhere, so the awaiting test does not resume inside the event
        // handler that completes this.
        var refused = new TaskCompletionSource<Exception>(TaskCreationOptions.RunContinuationsAsynchronously);
        var q = c.Ref(path);
        EventHandler<ValueChangedEventArgs> h = (_, a) =>
        {
            // The first event decides the outcome; the Try methods ignore later ones.
            if (a.Error != null) refused.TrySetResult(new CloudException(a.Error.Kind, a.Error.Message));
            else refused.TrySetException(new InvalidOperationException("the listener heard " + a.Snapshot?.GetRawJsonValue()));
        };
        q.ValueChanged += h;
        try
        {
            // The refusal arrives as the task's result, not as its failure, so it is thrown here
            // for the caller to see.
            throw await refused.Task.WaitAsync(TimeSpan.FromSeconds(30));
        }
        finally
        {
            // Runs on every outcome, so no listener stays attached while the snapshots are
            // compared.
            q.ValueChanged -= h;
        }
    }

    /// <summary>The player's own access token with its manager flag turned on, used for a write only the manager may make.</summary>
    private static async Task AsForgedManager(TestClient c)
    {
        var parts = (await c.Auth.AccessTokenAsync())!.Split('.');
        // Only the second part is replaced; the others stay as the server issued them.
        parts[1] = "1";
        using var ws = new ClientWebSocket();
        ws.Options.SetRequestHeader("Authorization", "Bearer " + string.Join('.', parts));
        // Replacing "http" also suits a secure address, since "https" becomes "wss". A refused
        // handshake throws WebSocketException here, which the theory accepts.
        await ws.ConnectAsync(new Uri(c.Files.BaseAddress.ToString().Replace("http", "ws") + "db"), CancellationToken.None);
        await ws.SendAsync(Encoding.UTF8.GetBytes("""{"id":1,"op":"set","path":"Version","value":"9.9.9"}"""), WebSocketMessageType.Text, true, CancellationToken.None);
        // Reached only if the connection was opened and the write sent, so arriving here is itself
        // the failure.
        throw new InvalidOperationException("a forged manager token was let in");
    }

    // Lists each stored file as path and size, sorted by path so that two snapshots compare equal
    // whatever order the rows are stored in.
    private List<string> Files()
    {
        using var conn = new NpgsqlConnection(Schema!.ConnectionString);
        conn.Open();
        using var cmd = new NpgsqlCommand("SELECT path || ':' || size FROM files ORDER BY path", conn);
        using var r = cmd.ExecuteReader();
        var all = new List<string>();
        while (r.Read()) all.Add(r.GetString(0));
        return all;
    }

    // Runs the same kinds of action within the rules, first as a player on their own record and
    // then as the manager on shared content.
    [PostgresFact]
    public async Task The_games_own_writes_pass_and_the_configured_manager_writes_content()
    {
        await using var player = await TestClient.SignedInAsync(Host.Address);
        var mine = Record(player);
        await player.Ref(mine).UpdateChildrenAsync(new Dictionary<string, object?>
        {
            ["Pub"] = new Dictionary<string, object?> { ["Nic"] = "fan" },
            ["Prvt"] = new Dictionary<string, object?> { ["Coin"] = 5000L },
        });
        // Three points are paid at the full price; the next vote takes 20 points for no coins,
        // which must fall within the free allowance.
        Assert.True((await Vote(player, mine + "/Prvt/Coin", 3, 3 * RuleLimits.Default.VotePrice)).Committed);
        Assert.True((await Vote(player, mine + "/Prvt/Coin", 20, 0)).Committed);
        await Like(player);
        await player.Ref("Quiz/g1/Data/0/RC").SetValueAsync(ServerValue.Increment(1));
        await player.Ref("Post/g1/p9/Feed").SetValueAsync(new Dictionary<string, object?> { ["UID"] = player.Auth.CurrentAccount!.Id, ["BodyTXT"] = "mine" });
        await player.Files.PutAsync(player.Auth.CurrentCaller, mine + "/Avatar128.jpg", Jpeg, "image/jpeg");
        // Two votes must leave two ledger entries, one for each.
        Assert.True((await player.Ref(mine + "/Ledger/w1").GetValueAsync()).ChildrenCount == 2);
        await using var boss = new TestClient(Host.Address);
        await boss.Auth.SignUpWithEmailAsync("boss@example.com", "maple-leaf-77");
        await boss.Database.WaitConnectedAsync(TimeSpan.FromSeconds(30));
        // An ordinary player is refused this same path in the theory above.
        await boss.Ref("Version").SetValueAsync("1.2.0");
        await boss.Ref("Quiz/g1/Data/1/Q").SetValueAsync("new");
        await boss.Files.PutAsync(boss.Auth.CurrentCaller, "Quiz/g1/1.jpg", Jpeg, "image/jpeg");
        var rows = PgRows.All(Schema!.ConnectionString);
        Assert.Equal("1.2.0", rows["Version"]);
        // Only the first vote cost coins, so 5000 drops by three times the price.
        Assert.Equal(5000L - 3 * RuleLimits.Default.VotePrice, rows[mine + "/Prvt/Coin"]);
        // The paid 3 and the free 20 add up in the same tally.
        Assert.Equal(23L, rows["Rank/Week/w1/g1"]);
        Assert.Equal(1L, rows["Post/g1/p1/Like"]);
    }
}
