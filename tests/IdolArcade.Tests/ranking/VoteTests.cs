using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Ranking;
using IdolArcade.Tests.Support;
using static IdolArcade.Tests.Ranking.RankingKit;

namespace IdolArcade.Tests.Ranking;

public class VoteTests
{
    private static string WeekPath(GameFixture f, string group) => "Rank/Week/" + f.Backend.WeekKey() + "/" + group;

    [Fact]
    public async Task Votes_in_flight_for_one_group_are_counted_one_after_the_other()
    {
        using var f = Start();
        // three votes started in one frame, before any has answered
        var votes = new[] { 3, 4, 5 }.Select(n => f.Backend.Ranking.Vote("A", n)).ToList();
        Assert.All(f.Finish(Task.WhenAll(votes)), v => Assert.True(v.Stored));
        Assert.Equal(12, Stored(f, MyVotePath(f, "A")));
        Assert.Equal(12, Stored(f, WeekPath(f, "A")));
        Assert.Equal(12, Stored(f, "Rank/Total/A"));
        Assert.Equal(12, Player.GetVotes("A"));
        var fans = await f.Backend.Ref("Rank/Fan/A").GetValueAsync();
        Assert.Equal(1, fans.ChildrenCount);
        Assert.Equal(12L, fans.Child("0/Point").Value);
    }

    [Fact]
    public void A_vote_with_a_failed_write_stores_nothing_and_the_next_counts_from_the_old_total()
    {
        using var f = Start();
        Assert.True(Vote(f, "A", 10));
        f.App.CloudLink.FailWhen = op => op == VoteService.Operation;
        Assert.False(Vote(f, "A", 5));
        // nothing went through: no free points, and the player's total is the old one
        Assert.Equal(10, Stored(f, WeekPath(f, "A")));
        Assert.Equal(10, Stored(f, "Rank/Total/A"));
        Assert.Equal(10, Stored(f, MyVotePath(f, "A")));
        Assert.Equal(10, Player.GetVotes("A"));
        f.App.CloudLink.FailWhen = null;
        Assert.True(Vote(f, "A", 1));
        Assert.Equal(11, Stored(f, MyVotePath(f, "A")));
        Assert.Equal(11, Stored(f, WeekPath(f, "A")));
        Assert.Equal(11, Stored(f, "Rank/Total/A"));
    }

    // a total this device never read: a whole number another device stored, or one written as a fraction
    [Theory]
    [InlineData("100", 105)]
    [InlineData("420.0", 425)]
    public async Task A_vote_adds_to_the_stored_total_even_when_the_device_did_not_know_it(string stored, long after)
    {
        using var f = Start();
        Assert.True(Vote(f, "A", 10));
        await f.Backend.Ref(MyVotePath(f, "A")).SetRawJsonValueAsync(stored);
        Assert.True(Vote(f, "A", 5));
        Assert.Equal(after, Stored(f, MyVotePath(f, "A")));
        Assert.Equal(after, Player.GetVotes("A"));
        // the fan ranking hears the same total
        Assert.Equal(after, (await f.Backend.Ref("Rank/Fan/A").GetValueAsync()).Child("0/Point").Value);
        Assert.Equal(15, Stored(f, "Rank/Total/A"));
    }

    // a date format that makes no valid key, or that is no format at all
    [Theory]
    [InlineData("yyyy.MM.dd")]
    [InlineData("\\")]
    public void A_vote_that_cannot_name_its_week_answers_false_and_keeps_nothing(string format)
    {
        using var f = Start();
        AppManager.APP_SETTING!.DateFomat = format;
        Assert.False(Vote(f, "A", 5));
        Assert.True(Stored(f, "Rank/Total/A") is null or 0);
        Assert.Null(Stored(f, MyVotePath(f, "A")));
        Assert.Equal(0, Player.GetVotes("A"));
        // the gate is free again: a vote with a good format goes through
        AppManager.APP_SETTING.DateFomat = "yyyy-MM-dd";
        Assert.True(Vote(f, "A", 2));
        Assert.Equal(2, Stored(f, MyVotePath(f, "A")));
    }

    [Theory]
    [InlineData("2024-12-29 23:59:59", "2024-12-23")]
    [InlineData("2024-12-30 00:00:00", "2024-12-30")]
    public void A_vote_goes_to_the_week_of_the_server_clock(string server, string week)
    {
        using var f = Start();
        f.Backend.ServerTime = DateTime.ParseExact(server, "yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(Vote(f, "B", 2));
        // the monotonic clock may have moved past midnight by now only in the Sunday case, which stays in its week
        Assert.Equal(2, Stored(f, "Rank/Week/" + week + "/B"));
    }

    private const string Window = "VoteWindow/MainRect/";

    // typed text, coins, cost per vote → votes cast, coins after, input shown
    [Theory]
    [InlineData("999", 25_000, 100, 250, 0, "250")]     // capped at the maximum
    [InlineData("3", 1_000, 250, 3, 250, "3")]          // the settings' price everywhere
    [InlineData("", 5_000, 100, 0, 5_000, "")]          // an empty field casts nothing
    [InlineData("12\b\b", 5_000, 100, 0, 5_000, "")]    // typed, then wiped: nothing, not the last number
    [InlineData("0", 5_000, 100, 0, 5_000, "0")]
    public void The_vote_window_casts_what_the_field_holds(string typed, long coins, int price, long cast, long coinsAfter, string shown)
    {
        using var f = Start(coins);
        AppManager.APP_SETTING!.Economy = AppManager.APP_SETTING.Economy with { VoteCost = price };
        var w = VoteWindow.Instance!;
        w.Show("A");
        f.Host.Step();
        Assert.Contains(price + "코인", w.descriptionText.Text);
        Assert.Contains((coins / price).ToString(System.Globalization.CultureInfo.InvariantCulture), w.maxVoteText.Text);
        f.Host.Tap(Window + "InputBox/VoteInput");
        foreach (var c in typed)
        {
            if (c == '\b') f.Host.Key(IdolArcade.Platform.Input.EditKey.Backspace);
            else f.Host.Type(c.ToString());
        }
        Assert.Equal(shown, w.voteInput.Text);
        f.Host.Tap(Window + "BottomRect/Submit");
        Assert.False(w.IsCanvasShown);
        if (cast > 0) Assert.True(f.StepUntil(() => Stored(f, "Rank/Total/A") == cast && Player.Coin == coinsAfter));
        else
        {
            f.Host.Step(30);
            Assert.Null(Stored(f, "Rank/Total/A"));
        }
        Assert.Equal(coinsAfter, Player.Coin);
        Assert.Equal(cast, Player.GetVotes("A"));
    }

    [Fact]
    public void Too_few_coins_keeps_the_window_open_and_a_failed_vote_takes_no_coins()
    {
        using var f = Start(1_000);
        var w = VoteWindow.Instance!;
        w.Show("A");
        w.voteInput.Text = "10";
        f.SetStoredCoins(500); // spent elsewhere after the window opened
        f.Host.Tap(Window + "BottomRect/Submit");
        Assert.True(w.IsCanvasShown);
        Assert.True(ErrorNoticeWindow.Instance!.IsShowing);
        Assert.Equal(ErrorNotice.LackOfCoins, ErrorNoticeWindow.Instance.Kind);
        ErrorNoticeWindow.Instance.Hide();
        w.Hide();

        f.SetStoredCoins(1_000);
        f.App.CloudLink.FailWhen = op => op == VoteService.Operation;
        w.Show("A");
        w.voteInput.Text = "4";
        f.Host.Tap(Window + "BottomRect/Submit");
        Assert.True(f.StepUntil(() => ErrorNoticeWindow.Instance!.IsShowing));
        Assert.Equal(ErrorNotice.ServerError, ErrorNoticeWindow.Instance!.Kind);
        f.Host.Step(10);
        Assert.Equal(1_000, Player.Coin);
        Assert.Equal(0, Player.GetVotes("A"));
    }

    [Fact]
    public void Coins_of_votes_in_flight_are_not_offered_again()
    {
        using var f = Start(1_000);
        var w = VoteWindow.Instance!;
        // no frame runs between these calls, so the first vote has not answered yet
        w.Show("A");
        w.voteInput.Text = "6";
        w.OnSubmit();
        w.Show("A");
        Assert.Equal(4, w.maxVote);
        w.voteInput.Text = "6";
        Assert.Equal(4, w.amount);
        w.OnSubmit();
        Assert.True(f.StepUntil(() => Player.GetVotes("A") == 10 && Player.Coin == 0));
        w.Show("A");
        Assert.Equal(0, w.maxVote);
        w.Hide();

        // a failed vote gives its coins back to the window
        f.SetStoredCoins(1_000);
        f.App.CloudLink.FailWhen = op => op == VoteService.Operation;
        w.Show("A");
        w.voteInput.Text = "4";
        w.OnSubmit();
        Assert.True(f.StepUntil(() => w.CoinsInFlight == 0 && ErrorNoticeWindow.Instance!.IsShowing));
        Assert.Equal(ErrorNotice.ServerError, ErrorNoticeWindow.Instance!.Kind);
        f.App.CloudLink.FailWhen = null;
        w.Show("A");
        Assert.Equal(10, w.maxVote);
        Assert.Equal(1_000, Player.Coin);
    }

    // stored coins, price per vote, votes, what fails → outcome; nothing or everything is stored
    [Theory]
    [InlineData("1000", 100, 4, "", VoteOutcome.Stored)]
    [InlineData("300", 100, 4, "", VoteOutcome.NotEnoughCoins)]       // the debit fails: no points either
    [InlineData("\"lots\"", 100, 4, "", VoteOutcome.NotEnoughCoins)] // unreadable coins count as the device's copy (none here)
    [InlineData("1000", 100, 4, "link", VoteOutcome.Failed)]          // the connection fails: no coins, no points
    [InlineData("1000", 100, 4, "week", VoteOutcome.Refused)]         // the points cannot be stored: no coins taken
    public async Task A_vote_and_its_price_are_stored_together_or_not_at_all(string coins, long price, long votes, string failing, VoteOutcome outcome)
    {
        using var f = Start();
        Assert.True(Vote(f, "A", 10));
        f.SetStoredCoins(0);
        await f.Backend.CoinRef!.SetRawJsonValueAsync(coins);
        if (failing == "link") f.App.CloudLink.FailWhen = op => op == VoteService.Operation;
        if (failing == "week") AppManager.APP_SETTING!.DateFomat = "yyyy.MM.dd";
        var vote = f.OnMainLoop(() => f.Backend.Ranking.Vote("A", votes, price * votes));
        Assert.True(f.StepUntil(() => vote.IsCompleted));
        Assert.Equal(outcome, (await vote).Outcome);
        // the device copy's change was posted before the vote answered: the next frame takes it in
        f.Host.Step();
        var stored = outcome == VoteOutcome.Stored;
        Assert.Equal(stored ? 14 : 10, Stored(f, "Rank/Total/A"));
        Assert.Equal(stored ? 14 : 10, Stored(f, MyVotePath(f, "A")));
        Assert.Equal(stored ? 14 : 10, Player.GetVotes("A"));
        var raw = (await f.Backend.CoinRef!.GetValueAsync()).GetRawJsonValue();
        Assert.Equal(stored ? "600" : coins, raw);
        if (stored) Assert.Equal(600, Player.Coin);
        // too few coins stored: the device copy takes what is stored (an unreadable total counts as its own copy, 0)
        if (outcome == VoteOutcome.NotEnoughCoins) Assert.Equal(coins == "300" ? 300 : 0, Player.Coin);
    }

    [Fact]
    public async Task Votes_and_coin_changes_at_once_end_on_the_exact_totals()
    {
        using var f = Start();
        f.SetStoredCoins(2_000);
        // 20 votes of 100 coins and 20 rewards of 50 race on the one coin total; a vote that finds too few coins stores nothing
        var work = Enumerable.Range(0, 40).Select(i => i % 2 == 0
            ? Task.Run(async () => (await f.Backend.Ranking.Vote("B", 1, 100)).Stored ? 1 : 0)
            : Task.Run(async () => await f.Backend.Player.AddCoins(50) != null ? 0 : -1000)).ToArray();
        Assert.True(f.StepUntil(() => work.All(t => t.IsCompleted)));
        var cast = (await Task.WhenAll(work)).Sum();
        Assert.InRange(cast, 0, 20);
        Assert.Equal(cast, Stored(f, "Rank/Total/B"));
        Assert.Equal(cast, Stored(f, MyVotePath(f, "B")));
        Assert.Equal(2_000 + 20 * 50 - 100 * cast, Stored(f, f.Backend.UserPath(f.Backend.MyUID) + "/Prvt/Coin"));
        // the device copy took the totals in the order they were stored: it ends on the last
        f.Host.Step();
        Assert.Equal(2_000 + 20 * 50 - 100 * cast, Player.Coin);
    }
}
