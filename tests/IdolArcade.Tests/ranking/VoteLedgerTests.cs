/*
 * Checks the window that lists a player's votes of the week, at two levels. The first test casts
 * real votes through the backend, opens the window by tapping through the votes tab, and compares
 * its text with the stored ranking points. The second skips the game and hands made-up entries to
 * VoteLedger.Describe, to pin how many are listed and what is summed.
 */
using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Main;
using IdolArcade.Ranking;
using IdolArcade.Tests.Support;
using static IdolArcade.Tests.Ranking.RankingKit;

namespace IdolArcade.Tests.Ranking;

/// <summary>The player's ledger of the week's votes in the votes tab: what was voted, summed as the week's points grew.</summary>
public class VoteLedgerTests
{
    [Fact]
    public async Task The_week_tab_shows_the_players_votes_of_the_week_and_their_total_equals_the_points_added()
    {
        using var f = Start(coins: 1_000);
        var week = f.Backend.WeekKey();
        var price = AppManager.Economy.VoteCost;
        // Only this vote is paid, the two below are free; the window must show both kinds.
        Assert.Equal(VoteOutcome.Stored, f.Finish(f.Backend.Ranking.Vote("A", 3, 3 * price)).Outcome);
        Assert.Equal(VoteOutcome.Stored, f.Finish(f.Backend.Ranking.Vote("B", 12)).Outcome);
        Assert.Equal(VoteOutcome.Stored, f.Finish(f.Backend.Ranking.Vote("A", 5)).Outcome);
        // another week's entry is not this week's
        await f.Backend.Ref(f.Backend.UserPath(f.Backend.MyUID) + "/" + VoteService.LEDGER + "/2000-01-03/old").SetRawJsonValueAsync("""{ "G": "A", "P": 99, "C": 0, "T": 1 }""");

        f.Host.Tap(PathOf(Player.naviController.NaviItemArr[1].Node));
        var tab = Player.panels.Find("VoteTab/VotePanel")!.GetComponent<VoteController>()!.weekRankController;
        f.Host.Tap(PathOf(tab.myVotesBtn.Node));
        Assert.True(f.StepUntil(() => NoticeWindow.Exists && NoticeWindow.Instance!.IsCanvasShown));
        var w = NoticeWindow.Instance!;
        Assert.Equal(VoteLedger.Str_Title, w.TitleText.Text);
        // 3 + 12 + 5 = 20; had the old entry's 99 points slipped in, this would read 119.
        Assert.EndsWith(VoteLedger.Str_Total + "20" + VoteLedger.Str_Points, w.BodyText.Text);
        // each group's sum, the largest first, named by key as on the ranking rows
        Assert.Contains("\nB 12" + VoteLedger.Str_Points + "\nA 8" + VoteLedger.Str_Points + "\n", w.BodyText.Text);
        // Three votes at VoteCost, so this expects a price of 100 coins.
        Assert.Contains("(300" + VoteLedger.Str_Coins + ")", w.BodyText.Text);
        Assert.Contains("(" + VoteLedger.Str_Free + ")", w.BodyText.Text);
        Assert.Equal(8, Stored(f, "Rank/Week/" + week + "/A"));
        Assert.Equal(12, Stored(f, "Rank/Week/" + week + "/B"));
    }

    /// <summary>
    /// Every entry is worth one point, so the total equals the number of entries: the literals 6
    /// and 9 hold only while ShownEntries is 6 and must change with it.
    /// </summary>
    public static TheoryData<int, string> Counts => new()
    {
        // entries, what the text must hold
        { 0, VoteLedger.Str_Empty },
        { VoteLedger.ShownEntries, VoteLedger.Str_Total + "6" + VoteLedger.Str_Points },
        { VoteLedger.ShownEntries + 3, string.Format(System.Globalization.CultureInfo.InvariantCulture, VoteLedger.Str_More, 3) },
        { VoteLedger.ShownEntries + 3, VoteLedger.Str_Total + "9" + VoteLedger.Str_Points },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void Only_the_newest_entries_are_listed_and_every_entry_is_summed(int count, string holds)
    {
        var entries = Enumerable.Range(0, count).Select(i => new VoteEntry { G = "A", P = 1, C = 0, T = 1_700_000_000_000L + i * 60_000L }).ToList();
        var text = VoteLedger.Describe(entries);
        Assert.Contains(holds, text);
        // Counts the listed rows by their "+1" text: 0, 6 and 6 rows for 0, 6 and 9 entries.
        Assert.Equal(Math.Min(count, VoteLedger.ShownEntries), text.Split('\n').Count(l => l.Contains(" +1" + VoteLedger.Str_Points, StringComparison.Ordinal)));
    }
}
