using IdolArcade.Cloud.Database;

namespace IdolArcade.Cloud.Tests.Database;

public class AccessRulesTests
{
    /// <summary>The rules file the server ships.</summary>
    private static readonly Lazy<AccessRules> Shipped = new(() =>
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var file = Path.Combine(d.FullName, "src", "IdolArcade.Server", "rules.json");
            if (File.Exists(file)) return AccessRules.Load(file);
        }
        throw new FileNotFoundException("src/IdolArcade.Server/rules.json not found");
    });

    private static readonly CloudCaller Hana = new("hana01");
    private static readonly CloudCaller Boss = new("boss77", IsManager: true);

    public static TheoryData<string, CloudCaller, DatabaseOperation, string, bool> Cases => new()
    {
        // who, doing what, where: allowed?
        { "own record", Hana, DatabaseOperation.Write, "Users/ha/hana01/Priv/Coin", true },
        { "own record by transaction", Hana, DatabaseOperation.Transaction, "Users/ha/hana01/Vote/g1", true },
        { "own record whole", Hana, DatabaseOperation.Write, "Users/ha/hana01", true },
        { "another player's coins", Hana, DatabaseOperation.Write, "Users/mi/mina02/Priv/Coin", false },
        { "another player's coins by transaction", Hana, DatabaseOperation.Transaction, "Users/mi/mina02/Priv/Coin", false },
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
        { "the manager, another player", Boss, DatabaseOperation.Write, "Users/mi/mina02/Priv/Coin", true },
        { "the manager, the version", Boss, DatabaseOperation.Write, "Version", true },
        { "the manager, the whole tree", Boss, DatabaseOperation.Write, "", true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_shipped_rules_let_a_player_write_only_their_own_records(string name, CloudCaller caller, DatabaseOperation op, string path, bool allowed) =>
        Assert.True(allowed == Shipped.Value.Allows(caller, op, CloudPath.Parse(path)), name);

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
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_rules_file_is_refused_with_what_is_wrong(string name, string json, string word)
    {
        var e = Assert.Throws<FormatException>(() => AccessRules.Parse(json));
        Assert.True(e.Message.Contains(word, StringComparison.Ordinal), $"{name}: {e.Message}");
    }

    [Fact]
    public async Task The_engine_refuses_a_multi_path_transaction_that_touches_another_players_record_and_writes_none_of_it()
    {
        await using var db = Db.Memory(options: new CloudDatabaseOptions { Rules = Shipped.Value });
        var e = await Db.FailsAsync(db.RunTransactionAsync([db.Reference(Hana, "Rank/Week/g1"), db.Reference(Hana, "Users/mi/mina02/Priv/Coin")], d =>
        {
            d[0].Value = 10L;
            d[1].Value = 0L;
            return TransactionOutcome.Success(d);
        }));
        Assert.Equal(CloudErrorKind.PermissionDenied, e.Kind);
        Assert.Null(await db.JsonAsync(""));
    }
}
