/*
 * Calls the world cup service directly against the embedded database and reads back what was
 * stored. SubmitResult_WorldCup adds one to a candidate's win count, and SetClearWorldCupKey marks
 * a cup as finished for the player and pays the reward. The tests run these calls in parallel or
 * make the cloud link fail, since a lost win or a reward paid twice would only show up then.
 */
using IdolArcade.WorldCups;
using static IdolArcade.Tests.Main.MainKit;
using static IdolArcade.Tests.WorldCups.CupRig;

namespace IdolArcade.Tests.WorldCups;

public class CupServiceTests
{
    [Fact]
    public async Task Finishes_at_the_same_time_all_count()
    {
        using var rig = CupRig.Start(Cups(Cup("All")));
        var cup = new WorldCup { Key = "All" };
        // Task.Run lets the 24 calls overlap on pool threads. A read followed by a separate write
        // would lose some of them and leave a total below 24.
        var counts = await Task.WhenAll(Enumerable.Range(0, 24).Select(_ => Task.Run(() => rig.Hub.Service.SubmitResult_WorldCup(cup, "B1"))));
        Assert.Equal("24", rig.Stored("WorldCup/Rank/All/B1"));
        // each finish saw its own new count
        Assert.Equal(Enumerable.Range(1, 24).Select(i => (long)i), counts.Order());
    }

    [Theory]
    [InlineData("\"lots\"", "\"lots\"", 0)] // not a number: left alone, nothing counted
    [InlineData("7", "8", 8)]
    [InlineData("\"7\"", "8", 8)]           // a count stored as text still counts
    public async Task A_stored_count_is_added_to_only_when_it_is_a_number(string stored, string after, long count)
    {
        using var rig = CupRig.Start(Cups(Cup("All")));
        rig.Put("WorldCup/Rank/All/B1", stored);
        // A result of 0 tells the caller that nothing was counted; otherwise it is the new total,
        // and a text count is stored back as a number.
        Assert.Equal(count, await rig.Hub.Service.SubmitResult_WorldCup(new WorldCup { Key = "All" }, "B1"));
        Assert.Equal(after, rig.Stored("WorldCup/Rank/All/B1"));
    }

    [Fact]
    public async Task Two_first_finishes_at_once_pay_the_reward_once()
    {
        using var rig = CupRig.Start(Cups(Cup("All")));
        var start = rig.Coins;
        var results = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Task.Run(() => rig.Hub.Service.SetClearWorldCupKey("All", 300))));
        // One call wins the marker and pays; the other five find it already there. The coins
        // therefore grow by 300, not by 1800.
        Assert.Single(results, r => r.Marked);
        Assert.Equal(5, results.Count(r => r.AlreadyCleared));
        Assert.Equal(start + 300, rig.Coins);
        Assert.Equal("0", rig.Stored(MyNode(rig.F) + "/WorldCup/All"));
    }

    // marker write failures before one gets through → marked, paid
    [Theory]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]  // the third retry is the last
    [InlineData(4, false)] // given up: no marker, and no reward paid for a finish the server does not know
    public async Task The_marker_is_retried_and_the_reward_follows_only_a_stored_marker(int failures, bool marked)
    {
        using var rig = CupRig.Start(Cups(Cup("All")));
        var start = rig.Coins;
        var failed = 0;
        // Counts only attempts at the marker, since the name is tested before the increment. With
        // 3 failures the first try and two retries fail and the third retry gets through; with 4
        // the last one fails as well.
        rig.F.App.CloudLink.FailWhen = op => op == "SetClearWorldCupKey" && Interlocked.Increment(ref failed) <= failures;
        var result = await rig.Hub.Service.SetClearWorldCupKey("All", 300);
        Assert.Equal(marked, result.Marked);
        Assert.Equal(marked ? "0" : null, rig.Stored(MyNode(rig.F) + "/WorldCup/All"));
        Assert.Equal(marked ? start + 300 : start, rig.Coins);
        // A null total means nothing was paid, so the caller has no new coin figure to show.
        Assert.Equal(marked ? start + 300 : null, result.CoinTotal);
    }

    [Fact]
    public async Task Coins_are_added_on_the_server_total_not_the_device_copy()
    {
        using var rig = CupRig.Start(Cups(Cup("All")));
        // another device spent coins meanwhile: the reward adds to what the server holds
        rig.Put(MyNode(rig.F) + "/Prvt/Coin", "1234");
        var result = await rig.Hub.Service.SetClearWorldCupKey("All", 300);
        // 1234 on the server plus 300, whatever total the game had loaded before.
        Assert.Equal(1534, result.CoinTotal);
        Assert.Equal(1534, rig.Coins);
    }

    [Fact]
    public async Task Unreadable_lists_are_none_and_bad_entries_are_left_out()
    {
        using var rig = CupRig.Start(Cups(Cup("All")));
        rig.Put("WorldCup/Rank/All", """{"B1": 3, "B2": "x", "B3": 1.0}""");
        var ranks = await rig.Hub.Service.GetWorldCupRank(new WorldCup { Key = "All" });
        // "x" is no number, so B2 is dropped; 1.0 is a whole number and counts as 1.
        Assert.Equal(["B1:3", "B3:1"], ranks!.Select(r => r.ToString()));
        // From here on each cloud operation fails. The reads answer null, which a caller can tell
        // from an empty list, and the submit answers 0 instead of throwing.
        rig.F.App.CloudLink.FailWhen = _ => true;
        Assert.Null(await rig.Hub.Service.GetWorldCupRank(new WorldCup { Key = "All" }));
        Assert.Null(await rig.Hub.Service.GetAllWorldCup());
        Assert.Null(await rig.Hub.Service.GetUpdatedWorldCup());
        Assert.Null(await rig.Hub.Service.GetWolrdCupUrlDic());
        Assert.Equal(0, await rig.Hub.Service.SubmitResult_WorldCup(new WorldCup { Key = "All" }, "B1"));
    }
}
