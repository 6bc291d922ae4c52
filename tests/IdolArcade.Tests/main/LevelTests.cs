/*
 * Checks the player's level as worked out from an experience total, first as plain arithmetic in
 * Economy.Level, then in a running game where votes are the experience. With the reference
 * settings level 1 needs 110 points and each further level 10 more, and a level is passed only
 * when the total is greater than its need. In the game tests the bar is read right after a vote,
 * while the level is awaited over frames because it has to be stored first.
 */
using IdolArcade.Model;
using IdolArcade.Main;
using IdolArcade.Platform.Widgets;
using IdolArcade.Tests.Support;
using static IdolArcade.Tests.Main.MainKit;

namespace IdolArcade.Tests.Main;

public class LevelTests
{
    [Theory]
    [InlineData(0L, 1, 0.0)]
    [InlineData(-50L, 1, 0.0)]          // a damaged total never gives a level below 1
    [InlineData(110L, 1, 1.0)]          // exactly the need: still level 1, with a full bar
    [InlineData(111L, 2, 1.0 / 120)]
    [InlineData(230L, 2, 1.0)]
    [InlineData(231L, 3, 1.0 / 130)]
    [InlineData(360L, 3, 1.0)]
    [InlineData(361L, 4, 1.0 / 140)]
    public void Level_and_fill_from_the_experience_total(long exp, int level, double fill)
    {
        // For 231 the first need leaves 121, which is more than 120, so level 2 is passed too and
        // 1 of the 130 points for level 3 remains.
        var info = Economy.Level(exp, EconomySettings.Default);
        Assert.Equal(level, info.Level);
        Assert.Equal(fill, info.Fill, 1e-6);
    }

    [Fact]
    public void Every_level_boundary_agrees_with_counting_level_by_level()
    {
        // the rule as stated: subtract the need while the rest is greater than it
        long rest = 0, need = 110;
        var level = 1;
        for (long exp = 0; exp <= 200_000; exp++)
        {
            rest = exp;
            need = 110;
            level = 1;
            // Strictly greater: at 110 the loop does not run, which gives level 1 with a full bar
            // instead of level 2 with an empty one.
            while (rest > need)
            {
                rest -= need;
                level++;
                need += 10;
            }
            var info = Economy.Level(exp, EconomySettings.Default);
            if (info.Level != level || Math.Abs(info.Fill - (float)rest / need) > 1e-6)
                Assert.Fail($"{exp}: expected level {level} fill {(float)rest / need}, got {info}");
        }
    }

    [Fact]
    public void The_largest_totals_give_a_level_at_once()
    {
        // The needs of n levels add up to 5n² + 105n, so the largest long lands near level 1.36
        // billion. That still fits an int, but counting up to it level by level would take over a
        // billion turns.
        var top = Economy.Level(long.MaxValue, EconomySettings.Default);
        Assert.InRange(top.Level, 1_000_000_000, int.MaxValue);
        Assert.InRange(top.Fill, 0f, 1f);
    }

    [Fact]
    public void Votes_raise_the_stored_level_fill_the_bar_and_never_lower_it()
    {
        using var f = Start();
        var main = Home;
        if (main.xpFillImage == null) main.xpFillImage = new Image();
        Assert.Equal(0, main.GetVotes("A"));

        main.Player.SetVotes("A", 200);
        main.Player.SetVotes("B", 31);
        Assert.Equal(231, main.GetVotes("A") + main.GetVotes("B"));
        Assert.Equal(1f / 130, main.xpFillImage.FillAmount, 1e-6);
        Assert.True(f.StepUntil(() => main.Lev == 3), "the level write did not land");
        Assert.Equal("3", Raw(f, MyNode(f) + "/Pub/Lev"));

        // fewer points (a correction) move the bar, not the level
        main.Player.SetVotes("B", 0);
        // 200 points are level 2 with 90 of 120, so the bar now belongs to a lower level than the
        // stored 3.
        Assert.Equal(90f / 120, main.xpFillImage.FillAmount, 1e-6);
        f.Host.Step(10);
        Assert.Equal(3, main.Lev);
        Assert.Equal("3", Raw(f, MyNode(f) + "/Pub/Lev"));
    }

    [Fact]
    public void A_failed_level_write_keeps_the_shown_level_and_the_next_vote_writes_it()
    {
        using var f = Start();
        var main = Home;
        f.App.CloudLink.FailWhen = op => op == "SetLev";
        // 400 is already level 4 (40 points past 360), so a level write is tried here and fails.
        main.Player.SetVotes("A", 400);
        f.Host.Step(10);
        Assert.Equal(1, main.Lev);

        f.App.CloudLink.FailWhen = null;
        // 401 is level 4 as well: no boundary is crossed, so the write must come from comparing
        // with the level still held, which is 1.
        main.Player.SetVotes("A", 401);
        Assert.True(f.StepUntil(() => main.Lev == 4));
        Assert.Equal("4", Raw(f, MyNode(f) + "/Pub/Lev"));
    }

    [Fact]
    public void The_level_bar_is_filled_when_the_player_is_loaded()
    {
        var folder = NewFolder();
        try
        {
            using (var first = new GameFixture(dataFolder: folder))
            {
                first.StartToMain();
                // Written straight to the stored record, not through SetVotes, so the bar seen in
                // the second run can only come from loading. The first game is disposed before the
                // second opens the same folder.
                Put(first, MyNode(first) + "/Vote", """{ "A": 100, "B": 11 }""");
            }
            using var second = new GameFixture(dataFolder: folder);
            second.StartToMain();
            Assert.NotNull(Home.xpFillImage);
            Assert.Equal(1f / 120, Home.xpFillImage.FillAmount, 1e-6);
        }
        finally
        {
            DeleteFolder(folder);
        }
    }
}
