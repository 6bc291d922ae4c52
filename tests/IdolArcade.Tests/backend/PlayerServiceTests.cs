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
        new(p => services.Database.Reference(services.Auth.CurrentCaller, p), () => me, link, NullLogger.Instance, copy) { RetryDelay = _ => TimeSpan.Zero };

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
}
