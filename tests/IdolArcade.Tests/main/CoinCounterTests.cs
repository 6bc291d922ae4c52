/*
 * Starts a game with a given balance, invokes the coin button's click and checks the title and
 * body of the notice, where 12340 must read "12,340 코인" with its thousands separated.
 */
using IdolArcade.App;
using IdolArcade.Main;
using static IdolArcade.Tests.Ranking.RankingKit;

namespace IdolArcade.Tests.Main;

public class CoinCounterTests
{
    // balance, what the tap shows (the top bar keeps its short form)
    [Theory]
    [InlineData(1, "1 코인")]
    [InlineData(999, "999 코인")]
    [InlineData(12_340, "12,340 코인")]
    [InlineData(123_456_789, "123,456,789 코인")]
    public void Tapping_the_coin_counter_shows_the_exact_balance(long coins, string body)
    {
        using var f = Start(coins);
        Player.coinBtn.OnClick.Invoke();
        // Gives the notice two frames to appear before it is read.
        f.Host.Step(2);
        var notice = NoticeWindow.Instance!;
        Assert.True(notice.IsCanvasShown);
        Assert.Equal(MainCanvas.Str_CoinTitle, notice.TitleText.Text);
        Assert.Equal(body, notice.BodyText.Text);
    }
}
