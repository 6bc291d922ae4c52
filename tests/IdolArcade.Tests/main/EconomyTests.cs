using IdolArcade.Model;

namespace IdolArcade.Tests.Main;

/// <summary>The economy's rules on their own, with the reference settings unless a case says otherwise.</summary>
public class EconomyTests
{
    private const FavouriteSlot G = FavouriteSlot.Group, E = FavouriteSlot.Empty, L = FavouriteSlot.Locked;

    // points, coins, extra groups, slots → points 1 and 2, coins instead of each slot's points, bonus, percent, all coins
    [Theory]
    [InlineData(10, 100, 0, G, G, 10, 2, 0, 0, 0, 0, 100)]
    [InlineData(10, 100, 1, G, G, 10, 2, 0, 0, 50, 50, 150)]        // half again per group beyond the first
    [InlineData(10, 100, 3, G, L, 10, 2, 0, 0, 150, 150, 250)]
    [InlineData(10, 100, 0, E, G, 10, 2, 1000, 0, 0, 0, 1100)]      // no first favourite: its points in coins
    [InlineData(10, 100, 0, G, E, 10, 2, 0, 200, 0, 0, 300)]
    [InlineData(10, 100, 0, E, L, 10, 2, 1000, 0, 0, 0, 1100)]      // a locked slot's points are not paid at all
    [InlineData(4, 7, 1, G, G, 4, 0, 0, 0, 3, 50, 10)]              // shares round down
    [InlineData(5, 0, 2, G, G, 5, 1, 0, 0, 0, 100, 0)]
    [InlineData(-3, -9, -1, E, E, 0, 0, 0, 0, 0, 0, 0)]            // nothing negative is paid
    [InlineData(int.MaxValue, int.MaxValue, 2, E, E, int.MaxValue, 429496729, int.MaxValue, int.MaxValue, int.MaxValue, 100, int.MaxValue)]
    public void A_game_pays_votes_coins_and_bonuses_by_the_rule(int points, int coins, int extra, FavouriteSlot s1, FavouriteSlot s2,
        int points1, int points2, int slot1Coins, int slot2Coins, int bonus, int percent, int total)
    {
        var pay = Economy.ScorePayment(EconomySettings.Default, points, coins, extra, s1, s2);
        Assert.Equal((points1, points2, slot1Coins, slot2Coins, bonus, percent, total),
            (pay.Points1, pay.Points2, pay.Slot1Coins, pay.Slot2Coins, pay.Bonus, pay.BonusPercent, pay.Coins));
    }

    [Fact]
    public void The_payment_follows_the_settings()
    {
        var s = EconomySettings.Default with { VoteCost = 3, ExtraGroupBonus = 0.25, SecondFavouriteShare = 0.5 };
        var pay = Economy.ScorePayment(s, 10, 100, 2, E, E);
        Assert.Equal((10, 5, 30, 15, 50, 50, 195), (pay.Points1, pay.Points2, pay.Slot1Coins, pay.Slot2Coins, pay.Bonus, pay.BonusPercent, pay.Coins));
    }

    // hearts, seconds since the stamp, seconds per heart, cap → hearts after the refill
    [Theory]
    [InlineData(0, 0, 300, 5, 0)]
    [InlineData(0, 299, 300, 5, 0)]
    [InlineData(0, 300, 300, 5, 1)]
    [InlineData(2, 900, 300, 5, 5)]
    [InlineData(2, 90_000, 300, 5, 5)]     // never past the cap
    [InlineData(7, 90_000, 300, 5, 7)]     // above the cap: left as it is
    [InlineData(1, -600, 300, 5, 1)]       // a stamp in the future: no time passed
    [InlineData(1, 120, 60, 8, 3)]
    public void Hearts_refill_by_time_up_to_the_cap(int hearts, long seconds, int perHeart, int cap, int expected)
    {
        var now = new DateTime(2026, 12, 1).Ticks;
        Assert.Equal(expected, Economy.Refill(hearts, now - seconds * TimeSpan.TicksPerSecond, now, perHeart, cap));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(5, -6, 0)]
    [InlineData(long.MaxValue - 1, 5, long.MaxValue)]
    [InlineData(-10, long.MaxValue, long.MaxValue - 10)]
    [InlineData(100, long.MinValue, 0)]
    public void Coin_changes_stay_within_zero_and_the_largest_value(long current, long delta, long expected) =>
        Assert.Equal(expected, Economy.AddClamped(current, delta));

    // first need, step → the level boundaries agree with counting level by level
    [Theory]
    [InlineData(110, 10)]
    [InlineData(50, 0)]
    [InlineData(7, 3)]
    [InlineData(1, 1)]
    public void Levels_agree_with_counting_level_by_level(int first, int step)
    {
        var s = EconomySettings.Default with { LevelFirstNeed = first, LevelNeedStep = step };
        for (long exp = 0; exp <= 30_000; exp += 1 + exp / 500)
        {
            long rest = exp, need = first;
            var level = 1;
            while (rest > need)
            {
                rest -= need;
                level++;
                need += step;
            }
            var info = Economy.Level(exp, s);
            if (info.Level != level || Math.Abs(info.Fill - (exp <= 0 ? 0f : (float)rest / need)) > 1e-6)
                Assert.Fail($"{exp}: expected level {level}, got {info}");
        }
        var top = Economy.Level(long.MaxValue, s);
        Assert.InRange(top.Fill, 0f, 1f);
    }

    [Theory]
    [InlineData("""{ "VoteCost": 7 }""", 7, 500)]    // a section naming some keys keeps the rest
    [InlineData("""{}""", 100, 500)]
    public void The_settings_bind_over_the_reference_values(string json, int voteCost, int editCost)
    {
        var s = System.Text.Json.JsonSerializer.Deserialize<EconomySettings>(json)!;
        Assert.Equal((voteCost, editCost, 5000L), (s.VoteCost, s.EditCost, s.StartingCoins));
        Assert.Empty(s.Problems());
    }

    [Fact]
    public void Numbers_out_of_range_are_named()
    {
        var s = EconomySettings.Default with { SecondsPerHeart = 0, VoteCost = -1, SecondFavouriteShare = double.NaN };
        Assert.Equal(["SecondsPerHeart", "VoteCost", "SecondFavouriteShare"], s.Problems());
    }
}
