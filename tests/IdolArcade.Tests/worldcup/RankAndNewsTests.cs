/*
 * Checks the two pure helpers behind the cup screens: RankTable, which orders win counts and
 * scales their bars, and CupNews, which parses a ticker line and yields its typing frames.
 */
using IdolArcade.WorldCups;

namespace IdolArcade.Tests.WorldCups;

public class RankAndNewsTests
{
    [Fact]
    public void The_ranking_puts_most_wins_first_and_ties_in_a_steady_order()
    {
        var ranks = RankTable.Order([new("b", 5), new("a", 10), new("c", 5), new("d", 0), new("e", 12)]);
        Assert.Equal(["e", "a", "b", "c", "d"], ranks.Select(r => r.Name));
        // Feeding the result back in reverse puts c before b, and b must still come out first, so
        // ties do not depend on input order.
        Assert.Equal(RankTable.Order(ranks.AsEnumerable().Reverse()).Select(r => r.Name), ranks.Select(r => r.Name));
    }

    [Theory]
    [InlineData(10, 10, 1f)]
    [InlineData(5, 10, 0.5f)]
    [InlineData(0, 10, 0f)]
    [InlineData(3, 0, 0f)]   // no leader yet
    [InlineData(20, 10, 1f)] // a count that grew after the leader was read
    public void Bars_are_relative_to_the_leader(long point, long max, float bar) => Assert.Equal(bar, RankTable.Bar(point, max));

    [Theory]
    [InlineData("NEW/abc", true, "abc", new[] { "a", "ab", "abc" })]
    [InlineData("HOT/1위/대결", false, "1위/대결", new[] { "1", "1위", "1위/", "1위/대", "1위/대결" })]
    [InlineData("no kind", false, "no kind", new[] { "n", "no", "no ", "no k", "no ki", "no kin", "no kind" })]
    [InlineData("NEW/", true, "", new string[0])]
    [InlineData("NEW/a😀b", true, "a😀b", new[] { "a", "a😀", "a😀b" })] // a letter of two code units is never split
    public void Ticker_lines_type_their_message(string text, bool isNew, string message, string[] frames)
    {
        // Only the first slash after a known kind separates it from the message; later slashes
        // stay in the text, and a line with no kind is all message.
        var news = CupNews.Parse(text);
        Assert.Equal((isNew, message), (news.IsNew, news.Message));
        Assert.Equal(frames, news.Frames());
    }
}
