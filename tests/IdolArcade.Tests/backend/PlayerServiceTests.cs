using IdolArcade.Backend;
using IdolArcade.Cloud;
using IdolArcade.Cloud.Accounts;
using IdolArcade.Model;
using IdolArcade.Platform.Device;
using Microsoft.Extensions.Logging.Abstractions;

namespace IdolArcade.Tests.Backend;

/// <summary>The player's counters on one embedded engine, as one or more devices signed in to the same account.</summary>
public sealed class PlayerServiceTests : IAsyncLifetime
{
    private readonly string folder = Directory.CreateTempSubdirectory("idolarcade-player-").FullName;
    private CloudServices services = null!;
    private string me = "";
    private readonly CloudLink link = new(new ManualNetworkReachability(isReachable: true));

    public async Task InitializeAsync()
    {
        services = await CloudServices.OpenEmbeddedAsync(folder, NullLoggerFactory.Instance, new AuthOptions { Pbkdf2Iterations = 1_000 });
        var account = await services.Auth.SignInAnonymouslyAsync();
        me = "Users/" + account.Id[..2] + "/" + account.Id;
    }

    public Task DisposeAsync()
    {
        services.Dispose();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        return Task.CompletedTask;
    }

    private PlayerService Device(Func<PrivateUser>? copy = null) =>
        new(p => services.Database.Reference(services.Auth.CurrentCaller, p), () => me, link, NullLogger.Instance, copy,
            (paths, update) => services.Database.RunTransactionAsync(paths, update)) { RetryDelay = _ => TimeSpan.Zero };

    // stored as an older game or another device left it, which the rules would not let this player write now
    private Task Put(string json) => services.Database.Reference(CloudCaller.Admin, me + "/Prvt").SetRawJsonValueAsync(json);

    private async Task<string?> Stored(string member) =>
        (await services.Database.Reference(services.Auth.CurrentCaller, me + "/Prvt/" + member).GetValueAsync()).GetRawJsonValue();

    [Fact]
    public async Task Two_devices_adding_and_spending_at_once_end_on_the_exact_sum()
    {
        await Put("""{ "Coin": 5000, "Energy": 10, "LastEnergyUsedTime": 0 }""");
        var phone = Device();
        var tablet = Device();
        long[] deltas = [70, -30, 250, -120, 5, -45];
        var changes = Enumerable.Range(0, 60).Select(i => Task.Run(() => (i % 2 == 0 ? phone : tablet).AddCoins(deltas[i % deltas.Length])));
        var totals = await Task.WhenAll(changes);
        Assert.All(totals, t => Assert.NotNull(t));
        Assert.Equal((5000 + 10 * deltas.Sum()).ToString(System.Globalization.CultureInfo.InvariantCulture), await Stored("Coin"));
    }

    [Fact]
    public async Task The_committed_totals_are_told_in_commit_order()
    {
        await Put("""{ "Coin": 0, "Energy": 10 }""");
        var device = Device();
        var told = new List<long>();
        device.CoinsCommitted += t =>
        {
            lock (told) told.Add(t);
        };
        await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => Task.Run(() => device.AddCoins(1))));
        // a device copy that takes each told total ends on the stored one
        Assert.Equal(Enumerable.Range(1, 40).Select(i => (long)i), told);
    }

    // stored coins, device copy, delta → stored after (none: refused)
    [Theory]
    [InlineData("100", 0, -30, "70")]
    [InlineData("100", 0, -500, "0")]                                  // clamped at 0
    [InlineData("9223372036854775800", 0, 100, "9223372036854775807")]  // and at the top
    [InlineData("\"400\"", 0, 1, "401")]                               // a count stored as text
    [InlineData("1234.5", 5000, 10, "5010")]                           // not a whole number: counts from the device copy, as its load did
    [InlineData("1e20", 5000, 10, "5010")]
    [InlineData("[1]", 7, 3, "10")]
    public async Task Coins_change_by_the_delta_from_what_is_stored(string stored, long copy, long delta, string after)
    {
        await Put($$"""{ "Coin": {{stored}}, "Energy": 10 }""");
        var total = await Device(() => new PrivateUser { Coin = copy }).AddCoins(delta);
        Assert.Equal(after, await Stored("Coin"));
        Assert.Equal(long.Parse(after, System.Globalization.CultureInfo.InvariantCulture), total);
    }

    [Fact]
    public async Task Without_a_record_or_a_connection_nothing_is_written_and_the_answer_says_so()
    {
        Assert.Null(await Device().AddHearts(-1, 1, (h, _) => h));
        Assert.Null(await Stored("Energy"));
        await Put("""{ "Coin": 10, "Energy": 3 }""");
        link.FailWhen = _ => true;
        Assert.Null(await Device().AddCoins(5));
        Assert.Null(await Device().AddHearts(1, 1, (h, _) => h));
        Assert.Equal(("10", "3"), (await Stored("Coin"), await Stored("Energy")));
    }

    // stored hearts, stored stamp (s), now (s), delta → hearts after (300 s a heart, refill to 5)
    [Theory]
    [InlineData(2, 0, 600, -1, 3)]      // two refilled while away, one spent
    [InlineData(2, 0, 100, -1, 1)]
    [InlineData(4, 0, 9000, -1, 4)]     // the refill stops at 5
    [InlineData(7, 0, 9000, -1, 6)]     // above the refill's cap no refill at all
    [InlineData(0, 0, 0, -3, 0)]        // never below 0
    [InlineData(998, 0, 0, 5, 999)]     // nor above the most a player can hold
    [InlineData(1, 900, 0, -1, 0)]      // a stamp in the future: no time passed
    public async Task Hearts_are_refilled_from_the_stored_stamp_then_changed(int hearts, long stampSeconds, long nowSeconds, int delta, int after)
    {
        var epoch = new DateTime(2026, 12, 1).Ticks;
        await Put($$"""{ "Coin": 0, "Energy": {{hearts}}, "LastEnergyUsedTime": {{epoch + stampSeconds * TimeSpan.TicksPerSecond}} }""");
        var now = epoch + nowSeconds * TimeSpan.TicksPerSecond;
        var result = await Device().AddHearts(delta, now, (h, last) => Economy.Refill(h, last, now, 300, 5));
        Assert.Equal(new HeartsCommitted(after, now), result);
        Assert.Equal(after.ToString(System.Globalization.CultureInfo.InvariantCulture), await Stored("Energy"));
        Assert.Equal(now.ToString(System.Globalization.CultureInfo.InvariantCulture), await Stored("LastEnergyUsedTime"));
    }

    [Fact]
    public async Task Level_raises_in_any_order_leave_the_highest_and_never_lower_it()
    {
        await services.Database.Reference(services.Auth.CurrentCaller, me + "/Pub").SetRawJsonValueAsync("""{ "Lev": 1 }""");
        var device = Device();
        var levels = Enumerable.Range(2, 12).Reverse().ToArray();
        var stored = await Task.WhenAll(levels.Select(l => Task.Run(() => device.RaiseLevel(l))));
        Assert.All(levels.Zip(stored), p => Assert.True(p.Second >= p.First, $"raise to {p.First} answered {p.Second}"));
        Assert.Equal("13", (await services.Database.Reference(services.Auth.CurrentCaller, me + "/Pub/Lev").GetValueAsync()).GetRawJsonValue());
        Assert.Equal(13, await device.RaiseLevel(3));
    }

    private async Task<string?> Member(string path) =>
        (await services.Database.Reference(services.Auth.CurrentCaller, me + "/" + path).GetValueAsync()).GetRawJsonValue();

    // stored coins, price, the member the change writes, whether the link fails it → outcome, coins stored after
    [Theory]
    [InlineData(1000, 500, "Pub/Nic", false, PaidOutcome.Paid, 500)]
    [InlineData(500, 500, "Pub/Nic", false, PaidOutcome.Paid, 0)]                 // the last coin
    [InlineData(499, 500, "Pub/Nic", false, PaidOutcome.NotEnoughCoins, 499)]
    [InlineData(1000, 0, "Pub/Nic", false, PaidOutcome.Paid, 1000)]
    [InlineData(1000, 500, "Vote/A", false, PaidOutcome.Failed, 1000)]           // the rules refuse the record: the price stays
    [InlineData(1000, 500, "Pub/Nic", true, PaidOutcome.Failed, 1000)]           // the transaction never reaches the server
    [InlineData(1000, -1, "Pub/Nic", false, PaidOutcome.Refused, 1000)]          // a price that would pay the player
    [InlineData(1000, 500, "Prvt", false, PaidOutcome.Refused, 1000)]            // would hold the coins it is paid from
    [InlineData(1000, 500, "Prvt/Coin", false, PaidOutcome.Refused, 1000)]
    [InlineData(1000, 500, "Prvt/Coin/x", false, PaidOutcome.Refused, 1000)]
    [InlineData(1000, 500, "Pub/a.b", false, PaidOutcome.Refused, 1000)]
    [InlineData(1000, 500, "", false, PaidOutcome.Refused, 1000)]
    public async Task A_paid_change_stores_its_member_and_takes_the_price_together_or_neither(long coins, long price, string member, bool linkFails,
        PaidOutcome outcome, long after)
    {
        await Put($$"""{ "Coin": {{coins}}, "Energy": 10 }""");
        var device = Device(() => new PrivateUser { Coin = 1_000_000 });
        var told = new List<long>();
        device.CoinsCommitted += told.Add;
        link.FailWhen = linkFails ? op => op == "Change" : null;
        var paid = await device.Pay("Change", price, new Dictionary<string, object?> { [member] = 99 });

        Assert.Equal(outcome, paid.Outcome);
        Assert.Equal(after.ToString(System.Globalization.CultureInfo.InvariantCulture), await Stored("Coin"));
        var written = outcome == PaidOutcome.Paid;
        if (member.Length > 0 && !member.StartsWith("Prvt", StringComparison.Ordinal) && !member.Contains('.'))
            Assert.Equal(written ? "99" : null, await Member(member));
        // the device copy is told what is stored whenever the server answered about the coins
        Assert.Equal(outcome is PaidOutcome.Paid or PaidOutcome.NotEnoughCoins ? [after] : [], told);
        if (outcome is PaidOutcome.Paid or PaidOutcome.NotEnoughCoins) Assert.Equal(after, paid.Coins);
    }

    [Fact]
    public async Task Two_devices_paying_and_adding_at_once_never_get_a_change_for_free()
    {
        await Put("""{ "Coin": 5000, "Energy": 10 }""");
        // both devices believe they hold plenty: only the stored coins decide
        var phone = Device(() => new PrivateUser { Coin = 1_000_000 });
        var tablet = Device(() => new PrivateUser { Coin = 1_000_000 });
        const long price = 500, gift = 100;
        var pays = Enumerable.Range(0, 40).Select(i => Task.Run(() =>
            (i % 2 == 0 ? phone : tablet).Pay("Change", price, new Dictionary<string, object?> { ["Pub/Paid/c" + i] = true }))).ToArray();
        var adds = Enumerable.Range(0, 10).Select(i => Task.Run(() => (i % 2 == 0 ? tablet : phone).AddCoins(gift))).ToArray();
        var paid = await Task.WhenAll(pays);
        Assert.All(await Task.WhenAll(adds), t => Assert.NotNull(t));

        Assert.All(paid, p => Assert.True(p.Outcome is PaidOutcome.Paid or PaidOutcome.NotEnoughCoins, p.Outcome.ToString()));
        var paidKeys = paid.Select((p, i) => (p, i)).Where(x => x.p.Paid).Select(x => "c" + x.i).Order(StringComparer.Ordinal).ToArray();
        var storedKeys = (await services.Database.Reference(services.Auth.CurrentCaller, me + "/Pub/Paid").GetValueAsync()).Children
            .Select(c => c.Key).Order(StringComparer.Ordinal).ToArray();
        // every stored change was paid for, and every paid one is stored
        Assert.Equal(paidKeys, storedKeys);
        var left = 5000 + 10 * gift - price * paidKeys.Length;
        Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), await Stored("Coin"));
        // a refusal is only ever for want of coins, as stored when it was judged
        Assert.All(paid.Where(p => !p.Paid), p => Assert.InRange(p.Coins, 0, price - 1));
        Assert.Contains(paid, p => !p.Paid);
    }

    [Fact]
    public async Task A_one_time_purchase_made_on_two_devices_at_once_is_paid_once()
    {
        await Put("""{ "Coin": 30000, "Energy": 10 }""");
        await services.Database.Reference(services.Auth.CurrentCaller, me + "/Pub/P2").SetValueAsync("LOCK");
        var phone = Device(() => new PrivateUser { Coin = 30000 });
        var tablet = Device(() => new PrivateUser { Coin = 30000 });
        var unlocks = await Task.WhenAll(Enumerable.Range(0, 10).Select(i => Task.Run(() => (i % 2 == 0 ? phone : tablet)
            .Pay("SetP2", 10000, new Dictionary<string, object?> { ["Pub/P2"] = "" }, ("Pub/P2", v => Equals(v, "LOCK"))))));

        Assert.Single(unlocks, u => u.Paid);
        Assert.All(unlocks.Where(u => !u.Paid), u => Assert.Equal(new PaidChange(PaidOutcome.Stale, Found: ""), u));
        Assert.Equal("20000", await Stored("Coin"));
        Assert.Equal("\"\"", await Member("Pub/P2"));
    }
}
