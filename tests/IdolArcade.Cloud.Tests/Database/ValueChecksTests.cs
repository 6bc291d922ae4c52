/*
 * Runs writes by one signed-in player against an in-memory engine with the shipped rules and
 * compares the outcome with a table of cases. Seed stores the starting state through Ref, which
 * carries no caller and is not judged, while the attempts go through Reference with a CloudCaller.
 * The big theory picks the attempt by its case name; a refused one must fail with PermissionDenied
 * and leave the whole tree as it was. The other tests cover refusals among neighbouring writes,
 * the unchecked manager, and many players voting at the same time.
 */
using IdolArcade.Cloud.Database;

namespace IdolArcade.Cloud.Tests.Database;

/// <summary>
/// The shipped rules' value checks on the engine: what a signed-in player's write may do to counters,
/// likes, reports, coins and vote points, judged against the stored values. A refused write changes nothing.
/// </summary>
public class ValueChecksTests
{
    private static readonly CloudCaller Hana = new("hana01");
    /// <summary>
    /// The record sits under the first two letters of the uid, then the uid itself; the last test
    /// builds its players' paths in the same way.
    /// </summary>
    private const string Me = "Users/ha/hana01";
    private const string Post = "Post/g1/p1";

    /// <summary>Fifty fans of g2 with 10 to 59 points: a full fan ranking.</summary>
    private static readonly List<(string Uid, long Point)> FullFans = [.. Enumerable.Range(0, 50).Select(i => ($"f{i:D2}", 10L + i))];

    /// <summary>
    /// The numbers leave room on both sides of the checks. Hana has 7 vote points for g1 but a fan
    /// entry of 5, so raising it to 7 fits and 8 does not. For g2 she has 20 points and no entry,
    /// enough to pass f00, who has 10. She has 1,000 coins, so 200 can be paid and 2,000 cannot.
    /// Post p1 is by mina02 and p2 by Hana, for the cases on own and foreign posts.
    /// </summary>
    private static Dictionary<string, object?> Seed() => new()
    {
        [Me + "/Vote/g2"] = 20L,
        ["Rank/Fan/g1"] = Fans(("mina02", 30), ("hana01", 5)),
        ["Rank/Fan/g2"] = Fans([.. FullFans]),
        [Me + "/Prvt/Coin"] = 1000L,
        [Me + "/Vote/g1"] = 7L,
        ["Rank/Week/w1/g1"] = 10L,
        ["Rank/Total/g1"] = 50L,
        ["Quiz/g1/Data/0/RC"] = 5L,
        [Post + "/Feed/Text"] = "hello",
        [Post + "/Feed/UID"] = "mina02",
        ["PostKey/g1/p1"] = 0L,
        ["Post/g1/p2/Feed/UID"] = "hana01",
        ["PostKey/g1/p2"] = 0L,
        ["Post/Common/n1/Feed/UID"] = "staff",
        ["Post/Common/n1/Like"] = 4L,
        ["PostKey/Common/n1"] = 0L,
        [Post + "/Like"] = 3L,
        [Post + "/LikeBy/mina02"] = 1L,
        [Post + "/Report/Cnt"] = 1L,
        [Post + "/Report/Data/mina02"] = 1L,
        [Me + "/Ledger/w1/e0"] = Entry("g1", 7, 700),
        [Post + "/Cmnt/Data/c1/UID"] = "mina02",
        [Post + "/Cmnt/Data/c1/Report"] = 2L,
    };

    /// <summary>
    /// A ledger entry in the shape the rules accept. T is a server value that the engine fills in,
    /// so the caller cannot choose the time; the case of another shape leaves T out.
    /// </summary>
    private static Dictionary<string, object?> Entry(string group, long points, long coins) =>
        new() { ["G"] = group, ["P"] = points, ["C"] = coins, ["T"] = ServerValue.Timestamp };

    /// <summary>The game's vote: the three point totals, the ledger entry and the price in one operation.</summary>
    private static Task Vote(CloudDatabase db, long points, long coinsTaken, Dictionary<string, object?>? entry = null, long? weekPoints = null)
    {
        // The order matters: the function below reaches these places by index, d[0] for the week
        // up to d[4] for the ledger entry. The entry key e1 is new, since Seed already uses e0.
        var refs = new[] { "Rank/Week/w1/g1", "Rank/Total/g1", Me + "/Vote/g1", Me + "/Prvt/Coin", Me + "/Ledger/w1/e1" }
            .Select(p => db.Reference(Hana, p)).ToList();
        // All five places change together or not at all, which lets the rules weigh the points
        // against the ledger entry and the coins taken.
        return db.RunTransactionAsync(refs, d =>
        {
            // The week's points can be set apart from the rest, so that a case can raise them by
            // 200 while the ledger entry says 2.
            d[0].Value = (long)d[0].Value! + (weekPoints ?? points);
            // The casts need a stored long. Seed supplies one for each of the four numbers; a
            // missing value would throw inside the function and end as TransactionAborted instead
            // of a refusal by the rules.
            d[1].Value = (long)d[1].Value! + points;
            d[2].Value = (long)d[2].Value! + points;
            d[3].Value = (long)d[3].Value! - coinsTaken;
            // Without an entry of its own a case gets one that agrees with the points and coins.
            // Passing one makes them differ, such as 3 points in the ledger where 2 were added.
            d[4].Value = entry ?? Entry("g1", points, coinsTaken);
            return TransactionOutcome.Success(d);
        });
    }

    /// <summary>
    /// A list is stored under its positions, so the first fan is at "0" and a case can aim at
    /// Rank/Fan/g1/0/Point.
    /// </summary>
    private static List<object?> Fans(params (string Uid, long Point)[] entries) =>
        [.. entries.Select(e => (object?)new Dictionary<string, object?> { ["UID"] = e.Uid, ["Point"] = e.Point })];

    /// <summary>A fan ranking written as the game writes it: the whole list in one transaction step.</summary>
    private static Task SetFans(CloudDatabase db, string group, object? list) =>
        db.Reference(Hana, "Rank/Fan/" + group).RunTransactionAsync(d =>
        {
            // Replaces the whole list, so fans left out of it are removed; null removes the
            // ranking itself.
            d.Value = list;
            return TransactionOutcome.Success(d);
        });

    private static Task Add(CloudDatabase db, string path, long by) =>
        db.Reference(Hana, path).RunTransactionAsync(d =>
        {
            // A missing or non-integer value counts as 0. The step is worked out in the function,
            // unlike ServerValue.Increment, so the cases reach the rules by both ways of counting.
            d.Value = (d.Value is long n ? n : 0) + by;
            return TransactionOutcome.Success(d);
        });

    /// <summary>A comment report as the game writes it: the count and the reporter's marker beside the comment,
    /// in one step on the thread (a modified client skips the game's look at the marker).</summary>
    private static Task ReportComment(CloudDatabase db) =>
        db.Reference(Hana, Post + "/Cmnt").RunTransactionAsync(d =>
        {
            d.Child("Reporters/c1/hana01").Value = 1L;
            // Goes from the seeded 2 to 3. On a second report the marker is already there, so the
            // write raises the count without adding a reporter and must be refused.
            d.Child("Data/c1/Report").Value = (long)d.Child("Data/c1/Report").Value! + 1;
            return TransactionOutcome.Success(d);
        });

    /// <summary>
    /// The keys may be paths below the given one, and they are written as one operation; this is
    /// how a count and its marker, or a post and its board entry, are judged together.
    /// </summary>
    private static Task Update(CloudDatabase db, string path, Dictionary<string, object?> values) =>
        db.Reference(Hana, path).UpdateChildrenAsync(values);

    /// <summary>
    /// The name is the key to the switch in the test below, where an unknown one throws, so a new
    /// case needs an entry in both places. Many come in pairs that differ in one thing, for
    /// instance a count raised with the player's own marker, with none, or with another player's.
    /// </summary>
    public static TheoryData<string, bool> Cases => new()
    {
        // what a player tries, and whether the rules let it through
        { "an answer counter +1 by transaction", true },
        { "an answer counter -1 by increment", true },
        { "an answer counter +100 by increment", false },
        { "an answer counter set to 100", false },
        { "an answer counter set to a text", false },
        { "an answer counter below 0", false },
        { "a like with the own marker", true },
        { "a like without a marker", false },
        { "a like twice", false },
        { "a like with another player's marker", false },
        { "a like taken back with the own marker", true },
        { "another player's like marker removed with the count", false },
        { "a report with the own marker", true },
        { "another player's report marker removed with the count", false },
        { "a comment report with the own marker", true },
        { "a comment report without a marker", false },
        { "a comment report twice", false },
        { "a vote paid in full", true },
        { "a game's free points", true },
        { "a vote without paying, beyond the free points", false },
        { "a vote that pays less than its price", false },
        { "a vote whose coins are not taken", false },
        { "a vote paid from coins the player does not have", false },
        { "vote points without a ledger entry", false },
        { "a ledger entry for more points than were added", false },
        { "the week's points raised beyond the ledger", false },
        { "a ledger entry rewritten", false },
        { "a ledger entry of another shape", false },
        { "vote points taken away", false },
        { "own coins raised by a plain write beyond the bound", false },
        { "own coins raised by a transaction within the bound", true },
        { "own coins spent", true },
        { "own record replaced with more coins", false },
        { "a new player's record with the starting coins", true },
        { "an own new post listed on its board", true },
        { "an own post deleted with its board entry", true },
        { "a board entry for another player's post", false },
        { "a board entry for a post that does not exist", false },
        { "another player's board entry changed", false },
        { "another player's board entry removed, the post left", false },
        { "a profile board entry for an own post", true },
        { "a profile board entry for another player's post", false },
        { "a post of the player's own on the common board", false },
        { "a common board post replaced with the player's own", false },
        { "a like on a common board post", true },
        { "the own fan entry raised to the own vote total", true },
        { "the player entering a fan ranking in a new order", true },
        { "the own fan entry raised beyond the own vote total", false },
        { "the own fan entry lowered", false },
        { "the own fan entry dropped", false },
        { "another fan's entry raised", false },
        { "another fan's entry removed from a ranking with room", false },
        { "the fan ranking replaced wholesale", false },
        { "the fan ranking removed", false },
        { "a fan entry of another shape", false },
        { "the player listed twice in a fan ranking", false },
        { "the lowest of a full fan ranking giving way to the player", true },
        { "a higher fan of a full fan ranking pushed out", false },
        { "two fans of a full fan ranking pushed out", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_players_write_passes_only_as_the_checks_allow_and_a_refused_one_changes_nothing(string name, bool allowed)
    {
        await using var db = Db.Memory(options: new CloudDatabaseOptions { Rules = ShippedRules.Value });
        // Stored without a caller, so the starting state itself is not held to the checks, for
        // example fifty fans who have no vote records.
        await db.Ref("").UpdateChildrenAsync(Seed());
        // Puts Hana's like in place first: the count goes from 3 to 4 and her marker is set.
        // Liking again then finds the marker, and taking the like back has one to remove.
        if (name == "a like twice" || name == "a like taken back with the own marker")
            await Update(db, Post, new() { ["Like"] = ServerValue.Increment(1), ["LikeBy/hana01"] = 1L });
        if (name == "a comment report twice") await ReportComment(db);
        // Removes the whole record, votes and ledger included, so that the 5,000 starting coins
        // are judged as a first record and not as a gain over 1,000.
        if (name == "a new player's record with the starting coins") await db.Ref(Me).SetValueAsync(null);
        // Read after the preparations above, so that they do not count as a change made by the
        // attempt.
        var before = await db.JsonAsync("");
        // The chosen arm starts its write at once, and the task is awaited further down. In the
        // full ranking of g2, f00 is lowest with 10 points: replacing f00 by Hana with 20 passes,
        // while dropping f01, who has 11, is refused, as is dropping both. The plain coin write
        // aims one coin above 1,000 plus MaxCoinGain, so it misses the bound by the smallest step.
        Task attempt = name switch
        {
            "an answer counter +1 by transaction" => Add(db, "Quiz/g1/Data/0/RC", 1),
            "an answer counter -1 by increment" => db.Reference(Hana, "Quiz/g1/Data/0/RC").SetValueAsync(ServerValue.Increment(-1)),
            "an answer counter +100 by increment" => db.Reference(Hana, "Quiz/g1/Data/0/RC").SetValueAsync(ServerValue.Increment(100)),
            "an answer counter set to 100" => db.Reference(Hana, "Quiz/g1/Data/0/RC").SetValueAsync(100L),
            "an answer counter set to a text" => db.Reference(Hana, "Quiz/g1/Data/0/RC").SetValueAsync("6"),
            "an answer counter below 0" => db.Reference(Hana, "GroupInfo/g1/FC").SetValueAsync(-1L),
            "a like with the own marker" or "a like twice" => Update(db, Post, new() { ["Like"] = ServerValue.Increment(1), ["LikeBy/hana01"] = 1L }),
            "a like without a marker" => Add(db, Post + "/Like", 1),
            "a like with another player's marker" => Update(db, Post, new() { ["Like"] = ServerValue.Increment(1), ["LikeBy/jun03"] = 1L }),
            "a like taken back with the own marker" => Update(db, Post, new() { ["Like"] = ServerValue.Increment(-1), ["LikeBy/hana01"] = null }),
            "another player's like marker removed with the count" => Update(db, Post, new() { ["Like"] = ServerValue.Increment(-1), ["LikeBy/mina02"] = null }),
            "a report with the own marker" => db.Reference(Hana, Post).RunTransactionAsync(d =>
            {
                // Marker and count change in one step, the count from 1 to 2, so the rules see a
                // new reporter for the added report.
                d.Child("Report/Data/hana01").Value = 1L;
                d.Child("Report/Cnt").Value = (long)d.Child("Report/Cnt").Value! + 1;
                return TransactionOutcome.Success(d);
            }),
            "another player's report marker removed with the count" => db.Reference(Hana, Post).RunTransactionAsync(d =>
            {
                // The numbers would agree afterwards, no marker and a count of 0; what makes the
                // write wrong is that the marker belongs to mina02.
                d.Child("Report/Data/mina02").Value = null;
                d.Child("Report/Cnt").Value = 0L;
                return TransactionOutcome.Success(d);
            }),
            "a comment report with the own marker" or "a comment report twice" => ReportComment(db),
            "a comment report without a marker" => Add(db, Post + "/Cmnt/Data/c1/Report", 1),
            "a vote paid in full" => Vote(db, 2, 200),
            "a game's free points" => Vote(db, 30, 0),
            "a vote without paying, beyond the free points" => Vote(db, 5000, 0),
            "a vote that pays less than its price" => Vote(db, 2, 100),
            "a vote whose coins are not taken" => Vote(db, 2, 0, Entry("g1", 2, 200)),
            "a vote paid from coins the player does not have" => Vote(db, 20, 2000),
            "vote points without a ledger entry" => db.RunTransactionAsync(
                new[] { "Rank/Week/w1/g1", "Rank/Total/g1", Me + "/Vote/g1" }.Select(p => db.Reference(Hana, p)).ToList(), d =>
                {
                    // Raises the week, the total and the player's own points by the same 1, so
                    // they agree with each other and only the missing ledger entry is left to
                    // object to.
                    for (var i = 0; i < 3; i++) d[i].Value = (long)d[i].Value! + 1;
                    return TransactionOutcome.Success(d);
                }),
            "a ledger entry for more points than were added" => Vote(db, 2, 200, Entry("g1", 3, 300)),
            "the week's points raised beyond the ledger" => Vote(db, 2, 200, weekPoints: 200),
            "a ledger entry rewritten" => db.Reference(Hana, Me + "/Ledger/w1/e0/P").SetValueAsync(1L),
            "a ledger entry of another shape" => Vote(db, 2, 200, new() { ["G"] = "g1", ["P"] = 2L, ["C"] = 200L }),
            "vote points taken away" => db.Reference(Hana, "Rank/Week/w1/g1").SetValueAsync(ServerValue.Increment(-1)),
            "own coins raised by a plain write beyond the bound" => db.Reference(Hana, Me + "/Prvt/Coin").SetValueAsync(1000L + RuleLimits.Default.MaxCoinGain + 1),
            "own coins raised by a transaction within the bound" => Add(db, Me + "/Prvt/Coin", 500),
            "own coins spent" => db.Reference(Hana, Me + "/Prvt/Coin").SetValueAsync(400L),
            "own record replaced with more coins" => Update(db, Me, new() { ["Prvt"] = new Dictionary<string, object?> { ["Coin"] = 999_999L } }),
            "a new player's record with the starting coins" => Update(db, Me, new() { ["Prvt"] = new Dictionary<string, object?> { ["Coin"] = 5000L }, ["Pub/Nic"] = "hana" }),
            "an own new post listed on its board" => Update(db, "", new() { ["Post/g1/p3/Feed"] = new Dictionary<string, object?> { ["UID"] = "hana01" }, ["PostKey/g1/p3"] = 0L }),
            "an own post deleted with its board entry" => Update(db, "", new() { ["Post/g1/p2"] = null, ["PostKey/g1/p2"] = null }),
            "a board entry for another player's post" => Update(db, "", new() { ["PostKey/g1/p1"] = null, ["PostKey/g2/p1"] = 0L }),
            "a board entry for a post that does not exist" => db.Reference(Hana, "PostKey/g1/p9").SetValueAsync(0L),
            "another player's board entry changed" => db.Reference(Hana, "PostKey/g1/p1").SetValueAsync(1L),
            "another player's board entry removed, the post left" => db.Reference(Hana, "PostKey/g1").SetValueAsync(new Dictionary<string, object?> { ["p2"] = 0L }),
            "a profile board entry for an own post" => db.Reference(Hana, "ProfilePostKey/g1/m1/p2").SetValueAsync(0L),
            "a profile board entry for another player's post" => db.Reference(Hana, "ProfilePostKey/g1/m1/p1").SetValueAsync(0L),
            "a post of the player's own on the common board" => Update(db, "", new() { ["Post/Common/n2/Feed"] = new Dictionary<string, object?> { ["UID"] = "hana01" }, ["PostKey/Common/n2"] = 0L }),
            "a common board post replaced with the player's own" => db.Reference(Hana, "Post/Common/n1").SetValueAsync(new Dictionary<string, object?> { ["Feed"] = new Dictionary<string, object?> { ["UID"] = "hana01" } }),
            "a like on a common board post" => Update(db, "Post/Common/n1", new() { ["Like"] = ServerValue.Increment(1), ["LikeBy/hana01"] = 1L }),
            "the own fan entry raised to the own vote total" => SetFans(db, "g1", Fans(("mina02", 30), ("hana01", 7))),
            "the player entering a fan ranking in a new order" => SetFans(db, "g1", Fans(("hana01", 7), ("mina02", 30))),
            "the own fan entry raised beyond the own vote total" => SetFans(db, "g1", Fans(("mina02", 30), ("hana01", 8))),
            "the own fan entry lowered" => SetFans(db, "g1", Fans(("mina02", 30), ("hana01", 4))),
            "the own fan entry dropped" => SetFans(db, "g1", Fans(("mina02", 30))),
            "another fan's entry raised" => db.Reference(Hana, "Rank/Fan/g1/0/Point").SetValueAsync(31L),
            "another fan's entry removed from a ranking with room" => SetFans(db, "g1", Fans(("hana01", 7))),
            "the fan ranking replaced wholesale" => SetFans(db, "g1", Fans(("hana01", 7), ("jun03", 1000))),
            "the fan ranking removed" => SetFans(db, "g1", null),
            "a fan entry of another shape" => SetFans(db, "g1", new List<object?> { Fans(("mina02", 30))[0], new Dictionary<string, object?> { ["UID"] = "hana01", ["Point"] = 7L, ["Top"] = true } }),
            "the player listed twice in a fan ranking" => SetFans(db, "g1", Fans(("mina02", 30), ("hana01", 7), ("hana01", 6))),
            "the lowest of a full fan ranking giving way to the player" => SetFans(db, "g2", Fans([.. FullFans.Skip(1), ("hana01", 20)])),
            "a higher fan of a full fan ranking pushed out" => SetFans(db, "g2", Fans([.. FullFans.Where(f => f.Uid != "f01"), ("hana01", 20)])),
            "two fans of a full fan ranking pushed out" => SetFans(db, "g2", Fans([.. FullFans.Skip(2), ("hana01", 20)])),
            _ => throw new ArgumentException(name),
        };
        if (allowed)
        {
            // An allowed case passes when the write ends without an exception; the resulting tree
            // is not compared.
            await attempt;
            return;
        }
        var e = await Db.FailsAsync(attempt);
        Assert.Equal(CloudErrorKind.PermissionDenied, e.Kind);
        // Comparing the whole tree also catches a write over several paths that was refused but
        // left one of its parts behind.
        Assert.Equal(before, await db.JsonAsync(""));
    }

    [Fact]
    public async Task A_refused_write_fails_alone_and_its_neighbours_in_the_batch_are_stored()
    {
        await using var db = Db.Memory(options: new CloudDatabaseOptions { Rules = ShippedRules.Value });
        await db.Ref("").UpdateChildrenAsync(Seed());
        // The forty writes are started without waiting in between, so that allowed and refused
        // ones can end up in the same batch.
        var writes = new List<Task>();
        for (var i = 0; i < 20; i++)
        {
            writes.Add(db.Reference(Hana, "Quiz/g1/Data/0/RC").SetValueAsync(ServerValue.Increment(1)));
            // A step of 2 is more than the rules let one write add, so these fail however many of
            // them have gone before.
            writes.Add(db.Reference(Hana, "Quiz/g1/Data/0/WC").SetValueAsync(ServerValue.Increment(2)));
        }
        // Turns a refusal into false so that WhenAll can gather the outcomes. Any other error is
        // not caught and fails the test.
        var outcomes = await Task.WhenAll(writes.Select(async t =>
        {
            try
            {
                await t;
                return true;
            }
            catch (CloudException e) when (e.Kind == CloudErrorKind.PermissionDenied)
            {
                return false;
            }
        }));
        Assert.Equal(20, outcomes.Count(o => o));
        // The seeded 5 plus twenty steps of 1 make 25. WC had no value at the start and must still
        // have none.
        Assert.Equal("25", await db.JsonAsync("Quiz/g1/Data/0/RC"));
        Assert.Null(await db.JsonAsync("Quiz/g1/Data/0/WC"));
    }

    [Fact]
    public async Task The_manager_is_not_checked()
    {
        await using var db = Db.Memory(options: new CloudDatabaseOptions { Rules = ShippedRules.Value });
        await db.Ref("").UpdateChildrenAsync(Seed());
        // Ref carries no caller, so a total may jump from 50 to 12,345 without votes or ledger
        // entries, and the coins below may rise far beyond what a player could add.
        await db.Ref("Rank/Total/g1").SetValueAsync(12345L);
        await db.Ref(Me + "/Prvt/Coin").SetValueAsync(1_000_000L);
        Assert.Equal("12345", await db.JsonAsync("Rank/Total/g1"));
    }

    [Fact]
    public async Task Many_players_voting_at_once_leave_every_groups_points_equal_to_its_ledger()
    {
        await using var db = Db.Memory(options: new CloudDatabaseOptions { Rules = ShippedRules.Value });
        var players = Enumerable.Range(0, 12).Select(i => $"pl{i:00}x").ToArray();
        var seed = new Dictionary<string, object?>();
        // Just the coins are seeded, because the vote function subtracts from them and needs a
        // number there. The points start absent and count as 0.
        foreach (var p in players) seed[$"Users/{p[..2]}/{p}/Prvt/Coin"] = 100_000L;
        await db.Ref("").UpdateChildrenAsync(seed);
        var price = RuleLimits.Default.VotePrice;
        // Players run side by side, while each one awaits a vote before casting the next. The
        // shared group totals are therefore contended, but a player's own coins and points are
        // not.
        await Task.WhenAll(players.Select((p, n) => Task.Run(async () =>
        {
            var caller = new CloudCaller(p);
            var me = $"Users/{p[..2]}/{p}";
            for (var i = 0; i < 25; i++)
            {
                // The group moves on with each round and starts at a different place for
                // neighbouring players, so votes from several players meet in the same totals.
                var group = "g" + ((n + i) % 3);
                var points = 1 + (i % 4);
                // Even rounds are paid and odd ones are free. Over 25 rounds a player pays for 25
                // points (seven votes of 1 and six of 3) and gets 36 free (six of 2 and six of 4),
                // 61 in all. Twelve players thus add 732 points over the three groups.
                var paid = i % 2 == 0;
                // Push supplies a fresh key, so no vote rewrites an earlier entry. It is taken
                // outside the function, which may not start database operations and may run more
                // than once.
                var entry = db.Reference(caller, me + "/Ledger/w1").Push().Key;
                var refs = new[] { "Rank/Week/w1/" + group, "Rank/Total/" + group, me + "/Vote/" + group, me + "/Prvt/Coin", me + "/Ledger/w1/" + entry }
                    .Select(x => db.Reference(caller, x)).ToList();
                var r = await db.RunTransactionAsync(refs, d =>
                {
                    for (var k = 0; k < 3; k++) d[k].Value = (d[k].Value is long v ? v : 0) + points;
                    // The price is taken from RuleLimits, and the ledger entry on the next line
                    // states the same amount, so coins and entry agree in paid and free rounds
                    // alike.
                    d[3].Value = (long)d[3].Value! - (paid ? points * price : 0);
                    d[4].Value = Entry(group, points, paid ? points * price : 0);
                    return TransactionOutcome.Success(d);
                });
                Assert.True(r.Committed);
            }
        })));
        // Adds up the points by group from the stored entries alone, independently of the totals
        // kept by the transactions.
        var ledger = new Dictionary<string, long>();
        foreach (var p in players)
        {
            var entries = await db.Ref($"Users/{p[..2]}/{p}/Ledger/w1").GetValueAsync();
            foreach (var e in entries.Children)
            {
                var g = (string)e.Child("G").Value!;
                ledger[g] = ledger.GetValueOrDefault(g) + (long)e.Child("P").Value!;
            }
        }
        foreach (var (g, sum) in ledger)
        {
            // A vote lost or counted twice in either total would make it differ from the ledger's
            // sum. The invariant culture keeps the number's text the same as in JSON, whatever the
            // machine's settings.
            Assert.Equal(sum.ToString(System.Globalization.CultureInfo.InvariantCulture), await db.JsonAsync("Rank/Week/w1/" + g));
            Assert.Equal(sum.ToString(System.Globalization.CultureInfo.InvariantCulture), await db.JsonAsync("Rank/Total/" + g));
        }
    }
}
