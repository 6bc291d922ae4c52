/*
 * Checks the numbers behind the quiz header: difficulty band, round pay, running totals and lives,
 * along with the size of the picture frame and the order of quizzes. The header tests take their
 * title from Header and work on the QuizCanvas instance that the fixture sets up. Init must come
 * before the first SetUp of a game, since pay depends on the count of cleared rounds that it
 * resets. After that, SetUp prices a round and Success adds that price to the totals.
 */
using System.Numerics;
using IdolArcade.App.Text;
using IdolArcade.Games;
using IdolArcade.Platform.Graphics;
using IdolArcade.Tests.Support;

namespace IdolArcade.Tests.Games;

/// <summary>The header's arithmetic and the picture frame, on the real quiz layout without a server.</summary>
public class GameTitleTests
{
    /// <summary>
    /// Loads the CacheString texts after the fixture is up and before a title is used. The fixture
    /// is handed back with the title because the caller has to dispose it.
    /// </summary>
    private static (GameFixture F, GameTitle Title) Header()
    {
        var f = new GameFixture();
        CacheString.Load();
        return (f, QuizCanvas.Instance!.title);
    }

    [Theory]
    // RC, WC → band: rates of 0.8, 0.7, 0.6 and 0.4 are computed and compared in single precision
    [InlineData(4, 1, 0)]
    [InlineData(7, 3, 1)]
    [InlineData(3, 2, 2)]
    [InlineData(2, 3, 3)]
    [InlineData(0, 0, 4)]
    [InlineData(39, 10, 1)]
    [InlineData(30, 10, 1)]
    [InlineData(1, 4, 4)]
    public void The_band_comes_from_the_answer_rate_and_sets_what_the_round_pays(long rc, long wc, int band)
    {
        var (f, title) = Header();
        using var _ = f;
        // A rate on a limit belongs to the better band: 4 of 5 is 0.8 and gives band 0, while 39
        // of 49 is about 0.796 and gives band 1. With no answers at all the rate is 0, which gives
        // band 4.
        var rate = new Quiz { RC = rc, WC = wc }.AnswerRate();
        Assert.Equal(band, GameTitle.BandOf(rate));

        // After Init no round is cleared, so the round part of the pay is entry 0.
        title.Init();
        title.SetUp(1, rate);
        var app = f.Manager;
        Assert.Equal(band, title.gameLevel);
        Assert.Same(title.gameLevelSprites[band], title.gameLevelImage.Sprite);
        Assert.Equal(app.RoundReward_Coin[0] + app.LevelReward_Coin[band], title.coin);
        Assert.Equal(app.RoundReward_XP[0] + app.LevelReward_XP[band], title.xp);
        Assert.Equal("X " + title.coin, title.coinText.Text);
        Assert.Equal("1 ROUND", title.roundText.Text);
        Assert.Equal("(" + CacheString.ToPercentString(rate) + ")", title.answerRateText.Text);
    }

    [Fact]
    public void Rewards_grow_with_the_rounds_cleared_and_the_two_coin_parts_add_up()
    {
        var (f, title) = Header();
        using var _ = f;
        var app = f.Manager;
        title.Init();
        // rate per round; a round marked false is lost and pays nothing
        (float Rate, bool Cleared)[] rounds = [(0.9f, true), (0.3f, true), (0.65f, false), (0.65f, true), (0.75f, true), (0.45f, false), (0.1f, true)];
        int cleared = 0, roundPart = 0, levelPart = 0, xp = 0;
        for (var i = 0; i < rounds.Length; i++)
        {
            var (rate, won) = rounds[i];
            var band = GameTitle.BandOf(rate);
            title.SetUp(i + 1, rate);
            // indexed by rounds cleared so far, not by the round number
            Assert.Equal(app.RoundReward_Coin[cleared] + app.LevelReward_Coin[band], title.coin);
            // A lost round skips Success, so the next round is paid from the same round entry.
            // Here the fourth round still uses entry 2, because the third was lost.
            if (!won) continue;
            title.Success();
            roundPart += app.RoundReward_Coin[cleared];
            levelPart += app.LevelReward_Coin[band];
            xp += app.RoundReward_XP[cleared] + app.LevelReward_XP[band];
            cleared++;
        }
        Assert.Equal(cleared, title.successCnt);
        Assert.Equal(roundPart, title.roundCoin);
        Assert.Equal(levelPart, title.levelCoin);
        Assert.Equal(title.roundCoin + title.levelCoin, title.TotalCoin);
        Assert.Equal(xp, title.TotalXp);
        Assert.Equal(title.TotalCoin.ToString(System.Globalization.CultureInfo.InvariantCulture), title.totalCoinText.Text);
        Assert.True(title.coinEffectGO!.ActiveSelf && title.xpEffectGO!.ActiveSelf);

        // Init has to clear totals and effects, or the next game would begin with this one's
        // coins.
        title.Init();
        Assert.Equal((0, 0, 0, 0), (title.TotalCoin, title.roundCoin, title.levelCoin, title.successCnt));
        Assert.False(title.coinEffectGO.ActiveSelf);
    }

    [Fact]
    public void Lost_lives_grey_the_symbols_from_the_last_one_and_three_restores_them()
    {
        var (f, title) = Header();
        using var _ = f;
        // Writes one letter for each life symbol, O for white and x for any other colour, so that
        // the order of greying can be compared as text.
        string Shown() => string.Concat(title.lifeImages.Select(i => i.Color == Color.White ? 'O' : 'x'));
        title.Life = 3;
        Assert.Equal("OOO", Shown());
        title.Life = 2;
        Assert.Equal("OOx", Shown());
        title.Life = 1;
        title.Life = 0;
        Assert.Equal("xxx", Shown());
        // A life count below zero must leave the symbols all grey and not run past their ends.
        title.Life = -1;
        Assert.Equal("xxx", Shown());
        title.Life = 3;
        Assert.Equal("OOO", Shown());
    }

    [Theory]
    // picture pixels → frame units
    [InlineData(400, 300, 800, 600)]
    [InlineData(1000, 500, 1024, 512)]
    [InlineData(300, 400, 450, 600)]
    [InlineData(100, 100, 200, 200)]
    [InlineData(640, 360, 1024, 576)]
    [InlineData(1100, 1000, 660, 600)]   // wider than tall, yet the height is the limit
    [InlineData(512, 300, 1024, 600)]
    [InlineData(1024, 600, 1024, 600)]
    [InlineData(5000, 10, 1024, 2)]
    [InlineData(10, 5000, 1, 600)]
    [InlineData(1, 1, 2, 2)]
    public void The_picture_frame_keeps_the_aspect_inside_1024_by_600_at_most_twice_the_size(int w, int h, int fw, int fh)
    {
        // The scale is the smallest of 1024 / w, 600 / h and 2. For 1100 by 1000 these are about
        // 0.93, 0.6 and 2, so the frame is 660 by 600. For 10 by 5000 the width comes to 1.2 and
        // ends as 1.
        Assert.Equal((fw, fh), QuizCanvas.FitFrame(w, h));
        Assert.True(fw <= 1024 && fh <= 600 && fw <= 2 * w && fh <= 2 * h);

        using var f = new GameFixture();
        var quiz = QuizCanvas.Instance!;
        using var picture = new Texture("p", new PixelBuffer(w, h));
        quiz.ResizeImageRect(picture);
        Assert.Equal(new Vector2(fw, fh), quiz.ImageRect.SizeDelta);
    }

    [Fact]
    public void The_answer_rate_is_computed_once_and_quizzes_order_by_it()
    {
        var hard = new Quiz { RC = 1, WC = 9 };
        var easy = new Quiz { RC = 9, WC = 1 };
        Assert.Equal(0.1f, hard.AnswerRate());
        // Changing RC after the first call has no effect, as the rate is kept. The sort below
        // therefore still puts this quiz first, although 1000 right answers would have made it the
        // easiest.
        hard.RC = 1000;
        Assert.Equal(0.1f, hard.AnswerRate());
        // The total of -5 would give a rate of 1 by plain division, but a total that is not
        // positive counts as 0.
        Assert.Equal(0f, new Quiz { RC = -5, WC = 0 }.AnswerRate());

        var list = new List<Quiz> { easy, hard, new() { RC = 1, WC = 1 } };
        list.Sort();
        Assert.Equal([0.1f, 0.5f, 0.9f], list.Select(q => q.AnswerRate()));
        var e = Assert.Throws<ArgumentException>(() => ((IComparable)easy).CompareTo("not a quiz"));
        Assert.Equal("Object is not a Quiz", e.Message);
    }
}
