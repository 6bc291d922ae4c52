/*
 * Checks the access rules at three levels: the decisions of the shipped rules, the parsing of
 * rules files, and enforcement by a running database. The first test asks the rules directly, one
 * caller, operation and path at a time. The parsing tests feed small inline JSON files, either
 * broken in one way to see the error or valid to read a list size back. The last test opens an
 * in-memory database with the same shipped rules and shows that one refused path stops a whole
 * transaction.
 */
using IdolArcade.Cloud.Database;

namespace IdolArcade.Cloud.Tests.Database;

public class AccessRulesTests
{
    /// <summary>
    /// Lazy puts off loading until a test first asks for the rules, so a load failure shows up in
    /// the tests that use them and not as a failure to initialise this class. The one instance is
    /// then shared by the table test and the engine test.
    /// </summary>
    private static readonly Lazy<AccessRules> Shipped = new(() => ShippedRules.Value);

    /// <summary>
    /// An ordinary player. The id's first two letters give the shard, so this player's own record
    /// is Users/ha/hana01 and the same id under Users/zz is refused.
    /// </summary>
    private static readonly CloudCaller Hana = new("hana01");
    /// <summary>
    /// The same kind of caller with the manager flag set; the id plays no part in the paths below,
    /// so what is allowed here comes from the flag.
    /// </summary>
    private static readonly CloudCaller Boss = new("boss77", IsManager: true);

    /// <summary>
    /// Each row is one decision, and several come in pairs that differ in a single thing.
    /// Quiz/g1/Data/0 is refused to a player while the counter below it, Quiz/g1/Data/0/RC, is open
    /// to a transaction: a deeper rule can grant what its parent refuses. Reading works the other
    /// way round: Users/mi/mina02/Pub is readable, but the whole record is not, since it would
    /// bring Prvt along. Some names occur for both a write and a read, so look at the operation too
    /// when a row fails.
    /// </summary>
    public static TheoryData<string, CloudCaller, DatabaseOperation, string, bool> Cases => new()
    {
        // who, doing what, where: allowed?
        { "own record", Hana, DatabaseOperation.Write, "Users/ha/hana01/Prvt/Coin", true },
        { "own record by transaction", Hana, DatabaseOperation.Transaction, "Users/ha/hana01/Vote/g1", true },
        { "own record whole", Hana, DatabaseOperation.Write, "Users/ha/hana01", true },
        { "another player's coins", Hana, DatabaseOperation.Write, "Users/mi/mina02/Prvt/Coin", false },
        { "a second own record under another shard", Hana, DatabaseOperation.Write, "Users/zz/hana01", false },
        { "own coins under another shard", Hana, DatabaseOperation.Transaction, "Users/zz/hana01/Prvt/Coin", false },
        { "own votes under another shard", Hana, DatabaseOperation.Transaction, "Users/zz/hana01/Vote/g1", false },
        { "another player's coins by transaction", Hana, DatabaseOperation.Transaction, "Users/mi/mina02/Prvt/Coin", false },
        { "a whole shard", Hana, DatabaseOperation.Write, "Users/ha", false },
        { "all players", Hana, DatabaseOperation.Write, "Users", false },
        { "the whole tree", Hana, DatabaseOperation.Write, "", false },
        { "the version record", Hana, DatabaseOperation.Write, "Version", false },
        { "below the version record", Hana, DatabaseOperation.Transaction, "Version/Android", false },
        { "reading another player", Hana, DatabaseOperation.Read, "Users/mi/mina02/Pub", true },
        { "a ranking", Hana, DatabaseOperation.Transaction, "Rank/Week/g1", true },
        { "nobody signed in, a ranking", CloudCaller.None, DatabaseOperation.Write, "Rank/Week/g1", false },
        { "nobody signed in, reading the version", CloudCaller.None, DatabaseOperation.Read, "Version", true },
        { "a caller claiming a record by its id alone", new CloudCaller((string?)null), DatabaseOperation.Write, "Users/mi/mina02", false },
        { "the manager, another player", Boss, DatabaseOperation.Write, "Users/mi/mina02/Prvt/Coin", true },
        { "the manager, the version", Boss, DatabaseOperation.Write, "Version", true },
        { "the manager, the whole tree", Boss, DatabaseOperation.Write, "", true },
        // private records: the owner and the manager read them, nobody else
        { "own coins", Hana, DatabaseOperation.Read, "Users/ha/hana01/Prvt/Coin", true },
        { "another player's private record", Hana, DatabaseOperation.Read, "Users/mi/mina02/Prvt", false },
        { "another player's coins", Hana, DatabaseOperation.Read, "Users/mi/mina02/Prvt/Coin", false },
        { "another player's whole record", Hana, DatabaseOperation.Read, "Users/mi/mina02", false },
        { "another player's mailbox", Hana, DatabaseOperation.Read, "Users/mi/mina02/Mes", false },
        { "another player's missions", Hana, DatabaseOperation.Read, "Users/mi/mina02/Mission/m1", false },
        { "another player's vote ledger", Hana, DatabaseOperation.Read, "Users/mi/mina02/Ledger/2026-12-21", false },
        { "own vote ledger", Hana, DatabaseOperation.Read, "Users/ha/hana01/Ledger/2026-12-21", true },
        { "another player's vote totals", Hana, DatabaseOperation.Read, "Users/mi/mina02/Vote/g1", true },
        { "a whole shard", Hana, DatabaseOperation.Read, "Users/mi", false },
        { "the whole tree", Hana, DatabaseOperation.Read, "", false },
        { "the manager, another player's coins", Boss, DatabaseOperation.Read, "Users/mi/mina02/Prvt/Coin", true },
        // content, the catalogue, announcements and the welcome mail are the manager's
        { "a quiz", Hana, DatabaseOperation.Write, "Quiz/g1/Data/0", false },
        { "a quiz's answer counter", Hana, DatabaseOperation.Transaction, "Quiz/g1/Data/0/RC", true },
        { "a group of the catalogue", Hana, DatabaseOperation.Write, "GroupInfo/g1", false },
        { "a group's name", Hana, DatabaseOperation.Write, "GroupInfo/g1/Name", false },
        { "a group's fan count", Hana, DatabaseOperation.Transaction, "GroupInfo/g1/FC", true },
        { "an announcement", Hana, DatabaseOperation.Write, "PopUp/p1", false },
        { "the welcome mail", Hana, DatabaseOperation.Write, "Welcome/w1", false },
        { "a world cup", Hana, DatabaseOperation.Write, "TempWorldCup/c1", false },
        { "a cup's win count", Hana, DatabaseOperation.Transaction, "WorldCup/Rank/c1/g1", true },
        { "a message into another player's mailbox", Hana, DatabaseOperation.Write, "Users/mi/mina02/Mes/m1", false },
        { "a message in the own mailbox", Hana, DatabaseOperation.Write, "Users/ha/hana01/Mes/m1", true },
        { "a puzzle photo", Hana, DatabaseOperation.Write, "SlidingPuzzle/g1/Data/0", false },
        { "a path nobody named", Hana, DatabaseOperation.Write, "Anything/new", false },
        { "a post", Hana, DatabaseOperation.Write, "Post/g1/p1/Feed", true },
        { "the manager, a quiz", Boss, DatabaseOperation.Write, "Quiz/g1/Data/0", true },
    };

    /// <summary>
    /// Runs once per row. The name takes no part in the decision and serves as the failure message,
    /// because a bare true/false mismatch would not tell which rule broke.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_shipped_rules_let_a_player_write_only_their_own_records(string name, CloudCaller caller, DatabaseOperation op, string path, bool allowed) =>
        Assert.True(allowed == Shipped.Value.Allows(caller, op, CloudPath.Parse(path)), name);

    /// <summary>
    /// Each file has one mistake, and the word is what a reader needs to find it: the offending
    /// text where there is some, otherwise the member that is missing or misplaced. For example,
    /// the path Users/$uid binds $uid, so owner:$id names a variable the path never sets and the
    /// error must mention $id. The "wirte" row requires unknown members to be refused, not skipped,
    /// as a skipped one would leave the intended rule silently out of force.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        // the file, a word its error must hold
        { "not json", "{", "JSON" },
        { "no default", """{"rules":[]}""", "default" },
        { "unknown condition", """{"default":{"read":"anyone","write":"everybody"}}""", "everybody" },
        { "owner of an unknown variable", """{"default":{"read":"anyone","write":"nobody"},"rules":[{"path":"Users/$uid","write":"owner:$id"}]}""", "$id" },
        { "a bad key", """{"default":{"read":"anyone","write":"nobody"},"rules":[{"path":"a.b","write":"manager"}]}""", "a.b" },
        { "a typo in a member", """{"default":{"read":"anyone","write":"nobody"},"rules":[{"path":"a","wirte":"manager"}]}""", "wirte" },
        { "an empty list", """{"default":{"read":"anyone","write":[]}}""", "nobody" },
        { "a shard without a length", """{"default":{"read":"anyone","write":"nobody"},"shard":{"key":"$s","of":"$u"}}""", "length" },
        { "a shard of no variable", """{"default":{"read":"anyone","write":"nobody"},"shard":{"key":"s","of":"$u","length":2}}""", "key" },
        { "an index whose record has a variable of its own", """{"default":{"read":"anyone","write":"nobody"},"checks":[{"path":"K/$g/$p","check":"index","record":"P/$g/$x","field":"UID"}]}""", "$x" },
        { "an index without a field", """{"default":{"read":"anyone","write":"nobody"},"checks":[{"path":"K/$g/$p","check":"index","record":"P/$g/$p"}]}""", "field" },
        { "a record on a count", """{"default":{"read":"anyone","write":"nobody"},"checks":[{"path":"C/$g","check":"count","record":"P/$g"}]}""", "record" },
        { "a fans record without the caller", """{"default":{"read":"anyone","write":"nobody"},"checks":[{"path":"F/$g","check":"fans","record":"U/$u/V/$g","size":5}]}""", "$caller" },
        { "a fans check without a size", """{"default":{"read":"anyone","write":"nobody"},"checks":[{"path":"F/$g","check":"fans","record":"U/$caller/V/$g"}]}""", "size" },
        { "a size on a manager check", """{"default":{"read":"anyone","write":"nobody"},"checks":[{"path":"F/$g","check":"manager","size":5}]}""", "size" },
    };

    /// <summary>
    /// The word check matters as much as the refusal: without it a file could be rejected for some
    /// unrelated reason and the row would still pass.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_rules_file_is_refused_with_what_is_wrong(string name, string json, string word)
    {
        // Assert.Throws accepts exactly FormatException and no derived or other type, so a JSON
        // reader's own exception escaping from Parse would fail the "not json" row.
        var e = Assert.Throws<FormatException>(() => AccessRules.Parse(json));
        // The comparison is case-sensitive, so "JSON" must appear in capitals. The message is put
        // in the failure text to show what was said instead.
        Assert.True(e.Message.Contains(word, StringComparison.Ordinal), $"{name}: {e.Message}");
    }

    // a list's path → the size its fans check gives it (0: no limit)
    [Theory]
    [InlineData("F/g1", 7)]
    [InlineData("F/g1/0", 0)]     // an entry of the list is not a list
    [InlineData("F", 0)]
    [InlineData("G/g1", 0)]
    [InlineData("C/g1", 0)]       // another kind of check has no size
    public void A_list_size_is_the_fans_checks_over_that_path(string path, int size)
    {
        // Only the fans check carries a size. F/g1 matches F/$g with $g = g1 and gives 7; F/g1/0
        // is one segment too long and F one too short, so neither matches. C/g1 does match a
        // check, but a count has no size to give.
        var rules = AccessRules.Parse("""
            {"default":{"read":"anyone","write":"nobody"},"checks":[
              {"path":"C/$g","check":"count"},
              {"path":"F/$g","check":"fans","record":"U/$caller/V/$g","size":7}]}
            """);
        // A null size, meaning no limit applies, is folded to 0 so that one int column can hold
        // the expectation for every row.
        Assert.Equal(size, rules.ListSize(CloudPath.Parse(path)) ?? 0);
    }

    /// <summary>
    /// The ranking path comes first and is open to this player by itself, as the table above shows,
    /// so the refusal can only come from the second path, another player's coins.
    /// </summary>
    [Fact]
    public async Task The_engine_refuses_a_multi_path_transaction_that_touches_another_players_record_and_writes_none_of_it()
    {
        await using var db = Db.Memory(options: new CloudDatabaseOptions { Rules = Shipped.Value });
        // The array handed to the callback follows the order of the references: d[0] is the
        // ranking, d[1] the other player's coins. The callback reports success, so the failure has
        // to come from the database and not from an abort by the caller.
        var e = await Db.FailsAsync(db.RunTransactionAsync([db.Reference(Hana, "Rank/Week/g1"), db.Reference(Hana, "Users/mi/mina02/Prvt/Coin")], d =>
        {
            d[0].Value = 10L;
            d[1].Value = 0L;
            return TransactionOutcome.Success(d);
        }));
        // The kind is checked so that a storage or other failure can't pass for a refusal by the
        // rules.
        Assert.Equal(CloudErrorKind.PermissionDenied, e.Kind);
        // The permitted ranking value of 10 must be missing as well; finding it would mean the
        // transaction had been applied path by path.
        Assert.Null(await db.JsonAsync(""));
    }
}
