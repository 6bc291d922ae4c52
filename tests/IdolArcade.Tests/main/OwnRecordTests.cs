using IdolArcade.App.Text;
using IdolArcade.Main;
using IdolArcade.Tests.Support;
using static IdolArcade.Tests.Main.MainKit;

namespace IdolArcade.Tests.Main;

/// <summary>The player's own records as stored by older or broken builds, loaded by the next start-up.</summary>
public class OwnRecordTests
{
    // stored private record → coins and hearts after the load ("-" for a member that keeps its default)
    [Theory]
    [InlineData("""{ "Coin": 1234, "Energy": 7.0, "LastEnergyUsedTime": 0, "LastCheckedDate": "2026-12-01", "CR_SP": 0 }""", 1234, 7, "2026-12-01")]
    [InlineData("""{ "Coin": 1e20, "Energy": 7, "LastCheckedDate": "2026-12-01" }""", 5000, 7, "2026-12-01")]   // beyond a long: that member only
    [InlineData("""{ "Coin": 1234, "Energy": 7, "LastCheckedDate": 20261201 }""", 1234, 7, "")]
    [InlineData("""{ "Coin": 1234.5, "Energy": 3e10, "LastCheckedDate": "2026-12-01" }""", 5000, 10, "2026-12-01")] // a fraction, beyond an int
    [InlineData("""{ "Coin": "1234", "Energy": 12e0, "CR_SP": [1], "LastEnergyUsedTime": "soon" }""", 1234, 12, "")]
    [InlineData("""{ "Coin": 9007199254740993, "Energy": 6, "LastEnergyUsedTime": -1.5e3 }""", 9007199254740993, 6, "")]
    public void A_bad_member_of_the_private_record_costs_only_that_member(string prvt, long coins, int hearts, string checkedDate)
    {
        var folder = NewFolder();
        try
        {
            Restart(folder, me => Put(me.f, me.node + "/Prvt", prvt), f =>
            {
                Assert.Equal((coins, hearts, checkedDate), (Home.Coin, Home.Energy, Home.LastCheckedDate));
                // the next coin write counts from the kept balance
                f.Finish(f.Backend.Player.AddCoins(10));
                Assert.Equal((coins + 10).ToString(System.Globalization.CultureInfo.InvariantCulture), Raw(f, MyNode(f) + "/Prvt/Coin"));
            });
        }
        finally
        {
            DeleteFolder(folder);
        }
    }

    // absurd stored counters → what is shown and used (hearts below the refill are refilled from 1970's stamp)
    [Theory]
    [InlineData("""{ "Coin": -1000000, "Energy": 2147483647 }""", 0, 999)]
    [InlineData("""{ "Coin": -1, "Energy": -5 }""", 0, 5)]
    [InlineData("""{ "Coin": 9223372036854775807, "Energy": 1000 }""", long.MaxValue, 999)]
    public void Counters_outside_the_games_ranges_are_shown_and_used_within_them(string prvt, long coins, int hearts)
    {
        var folder = NewFolder();
        try
        {
            Restart(folder, me => Put(me.f, me.node + "/Prvt", prvt), f =>
            {
                Assert.Equal((coins, hearts), (Home.Coin, Home.Energy));
                Assert.Equal(coins.ToPointString(), Home.coinText.Text);
                Assert.Equal(IdolArcade.App.Text.CacheString.ToStringIn100(hearts), Home.energyText.Text);
                // a reward on top stays within the range too
                f.Finish(f.Backend.AddHearts(5));
                Assert.InRange(Home.Energy, 0, IdolArcade.Backend.PrivateUser.MaxEnergy);
            });
        }
        finally
        {
            DeleteFolder(folder);
        }
    }

    // stored public record → the second pick, the nickname and the level after the load
    [Theory]
    [InlineData("""{ "Nic": "별", "Lev": 3.0, "P1": "G1", "P2": "G2", "Achv": 5 }""", "G2", "별", 3)]
    [InlineData("""{ "Nic": 12, "Lev": 99999999999, "P1": "G1", "P2": "G2" }""", "G2", "", 1)]
    [InlineData("""{ "Nic": "별", "Lev": 2, "P2": ["G2"] }""", "LOCK", "별", 2)]
    public void A_bad_member_of_the_public_record_costs_only_that_member(string pub, string p2, string nic, int level)
    {
        var folder = NewFolder();
        try
        {
            Restart(folder, me => Put(me.f, me.node + "/Pub", pub), f =>
            {
                Assert.Equal((p2, nic, level), (Home.P2, Home.Nic, Home.Lev));
                Assert.Equal(f.Backend.MyUID, Home.UID);
            });
        }
        finally
        {
            DeleteFolder(folder);
        }
    }

    /// <summary>A first run makes the player; the node is changed while the game is closed; the second run loads it.</summary>
    private static void Restart(string folder, Action<(GameFixture f, string node)> between, Action<GameFixture> check)
    {
        using (var first = new GameFixture(dataFolder: folder))
        {
            first.StartToMain();
            between((first, MyNode(first)));
        }
        using var second = new GameFixture(dataFolder: folder);
        second.StartToMain();
        check(second);
    }
}
