/*
 * Drives GridBracket, the knockout that splits candidates into pages of up to nine and sends the
 * page winners to one final. Start gives a bracket or null, and Refusal explains a null. A bracket
 * is played by alternating Next and Pick until Pick returns true, after which Winner holds the
 * last choice. Seeded random sources keep the runs repeatable.
 */
using IdolArcade.Platform.Time;
using IdolArcade.WorldCups;

namespace IdolArcade.Tests.WorldCups;

public class GridBracketTests
{
    // candidates → the page sizes, then the final's size; none when refused
    public static TheoryData<int, int[]?> Sizes => new()
    {
        { 1, null },                         // fewer than 2 cannot play
        { 5, [5, 1] },                       // one page, and its winner must still be picked in the final
        { 9, [9, 1] },
        { 10, [9, 1, 2] },
        { 18, [9, 9, 2] },
        { 20, [9, 9, 2, 3] },
        { 81, [9, 9, 9, 9, 9, 9, 9, 9, 9, 9] },
        { 82, null },                        // ten page winners for nine items
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Pages_of_nine_then_a_final_of_the_page_winners(int count, int[]? shown)
    {
        var names = Enumerable.Range(0, count).Select(i => "c" + i).ToList();
        var grid = GridBracket.Start(names, new SeededRandomSource(count));
        if (shown == null)
        {
            Assert.Null(grid);
            Assert.NotNull(GridBracket.Refusal(names));
            return;
        }
        Assert.NotNull(grid);
        Assert.Equal(shown.Length - 1, grid.Pages);
        var sizes = new List<int>();
        var seen = new List<string>();
        var last = "";
        while (true)
        {
            var page = grid.Next();
            sizes.Add(page.Count);
            // IsFinal speaks of the page Next just gave. The final is kept out of the list because
            // its names were already seen on their pages.
            if (!grid.IsFinal) seen.AddRange(page);
            else Assert.Equal(grid.Winners, page);
            last = page[^1];
            if (grid.Pick(last)) break;
        }
        Assert.Equal(shown, sizes);
        Assert.Equal(names.Order(), seen.Order());
        Assert.Equal(last, grid.Winner);
    }

    [Fact]
    public void Repeated_and_unusable_names_play_once_or_not_at_all()
    {
        var grid = GridBracket.Start(["a", "a", "b", "x.y", ""], new SeededRandomSource(1))!;
        // The repeated name and the two unusable ones fall away, leaving two, the fewest that can
        // play.
        Assert.Equal(["a", "b"], grid.Next().Order());
        Assert.Null(GridBracket.Start(["a", "a", "x.y"], new SeededRandomSource(1)));
    }

    [Fact]
    public void A_name_that_is_not_on_the_page_is_refused()
    {
        // Twelve names make pages of nine and three, so a name off the first page exists and a
        // valid pick there cannot end the cup.
        var grid = GridBracket.Start(Enumerable.Range(0, 12).Select(i => "c" + i).ToList(), new SeededRandomSource(2))!;
        var first = grid.Next();
        var other = grid.Candidates.First(c => !first.Contains(c));
        Assert.Throws<ArgumentException>(() => grid.Pick(other));
        Assert.False(grid.Pick(first[0]));
    }
}
