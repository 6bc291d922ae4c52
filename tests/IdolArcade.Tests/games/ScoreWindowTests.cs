using System.Globalization;
using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Games;
using IdolArcade.Main;
using static IdolArcade.Tests.Main.MainKit;

namespace IdolArcade.Tests.Games;

/// <summary>The end-of-game window: what it shows, what it pays to whom, and that it pays and acts once.</summary>
public sealed class ScoreWindowTests
{
    private sealed class FakeGame : IGameScreen
    {
        public int Hides;
        public int Retries;
        public TypeOfGame Game => TypeOfGame.Quiz;
        public int RoundsPlayed => 0;
        public void Retry() => Retries++;
        public void Hide() => Hides++;
    }

    private static ScoreWindow Window => ScoreWindow.Instance!;

    private static void SetPicks(QuizRig rig, string p1, string p2)
    {
        rig.Home.publicUser.P1 = p1;
        rig.Home.publicUser.P2 = p2;
    }

    private static long StoredLong(QuizRig rig, string path) => long.TryParse(Raw(rig.F, path), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    private static long StoredCoin(QuizRig rig) => StoredLong(rig, MyNode(rig.F) + "/Prvt/Coin");

    private static long Votes(QuizRig rig, string group) => StoredLong(rig, "Rank/Total/" + group);

    private static long WeekVotes(QuizRig rig, string group) => StoredLong(rig, "Rank/Week/" + rig.F.Backend.WeekKey() + "/" + group);

    private static void WaitPaid(QuizRig rig) => Assert.True(rig.F.StepUntil(() => !Window.IsPaying, 20_000), "the reward was not paid");

    [Theory]
    // favourites, vote points, coins → votes for A, for B, coins added, slot texts
    [InlineData("A", "B", 10, 50, 10, 2, 50, "+10 투표", "+2 투표")]
    [InlineData("", "B", 10, 50, 0, 2, 1050, "+1000 코인", "+2 투표")]
    [InlineData("A", "", 10, 50, 10, 0, 250, "+10 투표", "+200 코인")]
    [InlineData("", "", 10, 50, 0, 0, 1250, "+1000 코인", "+200 코인")]
    // a locked second slot: its points are not paid and its text stays at 0 votes
    [InlineData("", "LOCK", 10, 50, 0, 0, 1050, "+1000 코인", "+0 투표")]
    [InlineData("A", "LOCK", 10, 50, 10, 0, 50, "+10 투표", "+0 투표")]
    // 4 x 0.2 truncates to 0: the second slot gets nothing
    [InlineData("A", "B", 4, 0, 4, 0, 0, "+4 투표", "+0 투표")]
    [InlineData("A", "B", 0, 0, 0, 0, 0, "+0 투표", "+0 투표")]
    public void The_payment_goes_to_the_favourites_or_into_coins(string p1, string p2, int vote, int coin,
        long votesA, long votesB, long coins, string slot0, string slot1)
    {
        using var rig = QuizRig.Start();
        SetPicks(rig, p1, p2);
        var before = rig.Home.privateUser.Coin;
        var game = new FakeGame();

        Assert.True(Window.Show(coin, vote, game));
        Assert.Equal(slot0, Window.pointTextArr[0].Text);
        Assert.Equal(slot1, Window.pointTextArr[1].Text);
        // each picture's caption names its group, and a slot without one only what it is (a locked one too)
        Assert.Equal(p1.Length > 0 ? "원픽 · " + p1 : "원픽", Window.caption0.Text);
        Assert.Equal(p2 is "A" or "B" ? "2픽 · " + p2 : "2픽", Window.caption1.Text);
        // the coin total shown is everything the window pays: the game's coins and the points paid as coins
        Assert.Equal(coins.ToString(CultureInfo.InvariantCulture), Window.coinText.Text);
        WaitPaid(rig);

        Assert.Equal(votesA, Votes(rig, "A"));
        Assert.Equal(votesA, WeekVotes(rig, "A"));
        Assert.Equal(votesB, Votes(rig, "B"));
        Assert.Equal(votesB, WeekVotes(rig, "B"));
        Assert.Equal(before + coins, rig.Home.privateUser.Coin);
        if (coins > 0) Assert.Equal(before + coins, StoredCoin(rig));
        Assert.False(Window.PaymentFailed);
        Assert.False(ErrorNoticeWindow.Exists && ErrorNoticeWindow.Instance!.IsShowing);
    }

    [Fact]
    public void A_round_game_adds_half_its_coins_for_every_extra_group_and_shows_the_breakdown()
    {
        using var rig = QuizRig.Start();
        SetPicks(rig, "A", "B");
        var before = rig.Home.privateUser.Coin;
        var title = rig.Quiz.title;
        title.successCnt = 8;
        title.roundCoin = 150;
        title.levelCoin = 60;
        title.TotalCoin = 210;
        title.TotalXp = 47;

        Assert.True(Window.Show(title, 2, new FakeGame()));
        Assert.Equal("+47 투표", Window.pointTextArr[0].Text);
        Assert.Equal("+9 투표", Window.pointTextArr[1].Text);
        Assert.Equal("라운드 보상 (8/20) : + 150\n난이도 보상 : + 60\n그룹 선택 보상 (+100%) : + 210", Window.descText.Text);
        Assert.Equal("420", Window.coinText.Text);
        WaitPaid(rig);
        Assert.Equal(47, Votes(rig, "A"));
        Assert.Equal(9, Votes(rig, "B"));
        Assert.Equal(before + 420, StoredCoin(rig));
        // the messages have typed out in full
        rig.F.Host.Step(120);
        Assert.Equal(ScoreWindow.Str_ThanksVote, Window.mesTypingTextArr[0].text!.Text);
        Assert.Equal(ScoreWindow.Str_MeToo, Window.mesTypingTextArr[1].text!.Text);

        // the same card game: no bonus
        rig.CloseSummary();
        Assert.True(Window.Show(title, 0, new FakeGame()));
        Assert.EndsWith("(+0%) : + 0", Window.descText.Text);
        Assert.Equal("210", Window.coinText.Text);
        WaitPaid(rig);
    }

    [Theory]
    // taps before the payment is done → hides and retries of the game
    [InlineData("OO", 1, 0)]
    [InlineData("OR", 1, 0)]
    [InlineData("RR", 0, 1)]
    [InlineData("RO", 0, 1)]
    public void The_first_tap_acts_once_after_the_payment(string taps, int hides, int retries)
    {
        using var rig = QuizRig.Start();
        SetPicks(rig, "A", "B");
        var before = rig.Home.privateUser.Coin;
        var game = new FakeGame();
        Assert.True(Window.Show(50, 10, game));
        foreach (var t in taps) rig.F.Host.Tap(t == 'O' ? "ScoreWindow/MainRect/BottomRect/Ok" : "ScoreWindow/MainRect/BottomRect/Retry");
        // nothing happens in the middle of the payment
        Assert.Equal(0, game.Hides + game.Retries);
        WaitPaid(rig);
        rig.F.Host.Step(5);

        Assert.Equal(hides, game.Hides);
        Assert.Equal(retries, game.Retries);
        // an OK closes the window; a retry leaves it to the game, which closes it when the new game starts
        Assert.Equal(hides == 0, Window.Node.ActiveSelf);
        Assert.Equal(10, Votes(rig, "A"));
        Assert.Equal(2, Votes(rig, "B"));
        Assert.Equal(before + 50, StoredCoin(rig));
    }

    [Fact]
    public void A_second_show_while_the_payment_runs_is_refused_and_pays_nothing()
    {
        using var rig = QuizRig.Start();
        SetPicks(rig, "A", "B");
        var before = rig.Home.privateUser.Coin;
        var first = new FakeGame();
        var second = new FakeGame();

        Assert.True(Window.Show(50, 10, first));
        Assert.False(Window.Show(999, 99, second));
        Assert.Equal("50", Window.coinText.Text);
        Assert.Same(first, Window.curGame);
        WaitPaid(rig);
        Assert.Equal(10, Votes(rig, "A"));
        Assert.Equal(2, Votes(rig, "B"));
        Assert.Equal(before + 50, StoredCoin(rig));

        rig.F.Host.Tap("ScoreWindow/MainRect/BottomRect/Ok");
        Assert.Equal(1, first.Hides);
        Assert.Equal(0, second.Hides);
        // once paid the window opens again
        Assert.True(Window.Show(5, 0, second));
        WaitPaid(rig);
        Assert.Equal(before + 55, StoredCoin(rig));
    }

    [Theory]
    // failing write → votes stored for A, for B, coins stored
    [InlineData("Vote", 0, 0, 0)]
    [InlineData("AddCoins", 10, 2, -1)]
    public void A_failed_write_is_not_repeated_and_the_player_is_told(string failing, long votesA, long votesB, long storedCoins)
    {
        using var rig = QuizRig.Start();
        SetPicks(rig, "A", "B");
        var before = StoredCoin(rig);
        var writes = 0;
        rig.F.App.CloudLink.FailWhen = op =>
        {
            if (op is "AddCoins" or "Vote") Interlocked.Increment(ref writes);
            return op == failing;
        };
        var game = new FakeGame();

        Assert.True(Window.Show(50, 10, game));
        WaitPaid(rig);
        Assert.True(Window.PaymentFailed);
        Assert.True(ErrorNoticeWindow.Instance!.IsShowing);
        Assert.Equal(ErrorNotice.ServerError, ErrorNoticeWindow.Instance.Kind);
        // a vote that failed took itself back whole and was not turned into coins
        Assert.Equal(votesA, Votes(rig, "A"));
        Assert.Equal(votesA, WeekVotes(rig, "A"));
        Assert.Equal(votesB, Votes(rig, "B"));
        Assert.Equal(storedCoins < 0 ? before : before + 50, StoredCoin(rig));

        rig.F.App.CloudLink.FailWhen = null;
        var seen = writes;
        rig.F.Host.Tap("ErrorNoticeWindow/MainRect/BottomRect/Ok");
        rig.CloseSummary();
        rig.F.Host.Step(30);
        Assert.Equal(1, game.Hides);
        // closing wrote nothing more: nothing is paid twice
        Assert.Equal(seen, writes);
        Assert.Equal(votesA, Votes(rig, "A"));
        Assert.Equal(storedCoins < 0 ? before : before + 50, StoredCoin(rig));
    }

    [Fact]
    public void A_finished_quiz_pays_its_coins_and_votes_through_the_score_window()
    {
        using var rig = QuizRig.Start();
        SetPicks(rig, "A", User.LOCK);
        rig.PutQuizzes("A", 3);
        var before = rig.Home.privateUser.Coin;
        rig.Open("A");
        rig.Play("RRR");
        rig.WaitSummary();
        rig.WaitPaid();
        var title = rig.Quiz.title;
        Assert.True(title.TotalXp > 0);
        Assert.Equal(title.TotalXp, Votes(rig, "A"));
        Assert.Equal(before + title.TotalCoin, StoredCoin(rig));
        rig.CloseSummary();
        Assert.False(rig.Quiz.Node.ActiveSelf);
    }
}
