/*
 * Checks how the entrants of a world cup are drawn and how the knockout is then played. The draw
 * tests build a small catalogue and a cup, call Bracket.Draw with a seeded random source and
 * inspect the names it returns, whose first letter, B or G, tells a boy group from a girl group.
 * The play tests make a Bracket straight from made-up names and alternate Next, which brings up a
 * match, with Pick, which settles it, until IsOver is true and Winner can be read.
 */
using IdolArcade.Platform.Time;
using IdolArcade.WorldCups;
using static IdolArcade.Tests.WorldCups.CupKit;

namespace IdolArcade.Tests.WorldCups;

public class BracketTests
{
    // (boys, girls, members, isGroup, sex, picked) → bracket size, and which groups may appear
    public static TheoryData<int, int, int, bool, int, string, int, string> Draws => new()
    {
        { 20, 20, 3, true, 0, "", 32, "BG" },          // every group of both kinds
        { 40, 40, 3, true, 1, "", 32, "B" },           // only boy groups
        { 40, 40, 3, true, 2, "", 32, "G" },           // any other sex: only the others
        { 40, 40, 3, true, 7, "", 32, "G" },
        { 0, 33, 1, true, 0, "", 32, "G" },            // a pool of 33: one sits out
        { 0, 32, 1, true, 0, "", 32, "G" },            // exactly 32: everyone plays
        { 0, 31, 1, true, 0, "", 16, "G" },            // 31 fill a bracket of 16
        { 0, 2, 1, true, 0, "", 2, "G" },              // 2 play the final only
        { 0, 1, 1, true, 0, "", 0, "G" },              // 1 cannot play
        { 30, 30, 0, false, 0, "", 0, "BG" },          // a member cup of groups without members
        { 20, 0, 2, false, 1, "", 32, "B" },           // members of boy groups: 40 names
        { 20, 20, 2, false, 2, "B1/B2", 32, "G" },     // preferred groups of the wrong sex are left out
    };

    [Theory]
    [MemberData(nameof(Draws))]
    public void A_draw_fills_the_largest_bracket_from_the_matching_groups(int boys, int girls, int members, bool isGroup, int sex, string picked, int size, string kinds)
    {
        // Candidates are groups, or groups times members in a member cup: 20 and 20 groups give 40
        // names, cut to 32, while 31 names only reach 16.
        var catalogue = Catalogue(boys, girls, members);
        // Which names are drawn varies with the seed, so twenty seeds are tried; one alone could
        // pass by luck.
        for (var seed = 0; seed < 20; seed++)
        {
            var drawn = Bracket.Draw(Cup(isGroup, sex), catalogue, picked, new SeededRandomSource(seed));
            Assert.Equal(size, drawn.Count);
            Assert.Equal(drawn.Count, drawn.Distinct().Count());
            // kinds is a set of allowed letters: "BG" permits both kinds without demanding both,
            // and an empty draw passes.
            Assert.All(drawn, c => Assert.Contains(c[0], kinds));
            if (!isGroup) Assert.All(drawn, c => Assert.Matches("^[BG][0-9]+_m[0-9]$", c));
        }
    }

    [Fact]
    public void Preferred_groups_always_play_and_missing_keys_are_skipped()
    {
        // 40 groups compete for 32 places, so a group that is merely eligible could miss out; the
        // preferred ones must not.
        var catalogue = Catalogue(20, 20);
        var seen = new HashSet<int>();
        for (var seed = 0; seed < 50; seed++)
        {
            var drawn = Bracket.Draw(Cup(), catalogue, "G5/NOPE/B3//G5", new SeededRandomSource(seed));
            Assert.Equal(32, drawn.Count);
            Assert.Contains("G5", drawn);
            Assert.Contains("B3", drawn);
            Assert.DoesNotContain("NOPE", drawn);
            // Records the seat G5 got under each seed. Two preferred groups left at the front
            // could only give the positions 0 and 1.
            seen.Add(drawn.IndexOf("G5"));
        }
        // shuffled: the preferred do not sit at the front
        Assert.True(seen.Count > 10);
    }

    [Fact]
    public void More_preferred_members_than_32_make_the_whole_bracket_and_no_other_group_plays()
    {
        // Four preferred groups of nine members make 36 names, so even the preferred have to be
        // cut to 32.
        var catalogue = Catalogue(10, 10, members: 9);
        var drawn = Bracket.Draw(Cup(isGroup: false), catalogue, "B0/B1/B2/B3", new SeededRandomSource(3));
        Assert.Equal(32, drawn.Count);
        Assert.All(drawn, c => Assert.Matches("^B[0-3]_", c));
    }

    [Fact]
    public void A_draw_depends_only_on_the_seed()
    {
        var catalogue = Catalogue(30, 30);
        // Each draw gets a fresh source, so both start from the same point of the random sequence;
        // the lists are compared in order, not as sets.
        Assert.Equal(Bracket.Draw(Cup(), catalogue, "B1", new SeededRandomSource(9)), Bracket.Draw(Cup(), catalogue, "B1", new SeededRandomSource(9)));
        Assert.NotEqual(Bracket.Draw(Cup(), catalogue, "B1", new SeededRandomSource(9)), Bracket.Draw(Cup(), catalogue, "B1", new SeededRandomSource(10)));
    }

    [Fact]
    public void Names_that_cannot_key_a_win_count_never_play()
    {
        var catalogue = Catalogue(0, 40, members: 1);
        // Of these five names only "c" can be used: the dot, the slash, the hash and the empty
        // name each rule one out.
        catalogue["G0"].Members = ["a.b", "c", "d/e", "f#", ""];
        // G0 is preferred so that G0_c is certain to be drawn; as one of 40 candidates it could
        // otherwise miss the 32 places.
        var drawn = Bracket.Draw(Cup(isGroup: false), catalogue, "G0", new SeededRandomSource(1));
        Assert.Contains("G0_c", drawn);
        Assert.DoesNotContain(drawn, c => c.StartsWith("G0_", StringComparison.Ordinal) && c != "G0_c");
        // The pool count leaves out the same names as the draw: one member from G0 and one from
        // each of the 39 other groups.
        Assert.Equal(1 + 39, CandidatePool.Count(Cup(isGroup: false), catalogue));
    }

    [Theory]
    [InlineData(0, 0)]  // always left: the first candidate wins
    [InlineData(1, 31)] // always right: the last candidate wins
    public void Always_one_side_decides_the_winner(int side, int winnerIndex)
    {
        var names = Enumerable.Range(0, 32).Select(i => "c" + i).ToList();
        var bracket = new Bracket(names);
        var stages = new List<(string Label, int Dots)>();
        var matches = 0;
        while (!bracket.IsOver)
        {
            var (label, dots) = bracket.Next();
            // The label is null except at the first match of a stage, so the list ends up with one
            // entry per stage.
            if (label != null) stages.Add((label, dots));
            bracket.Pick(side);
            matches++;
        }
        // Each match knocks out one of 32 names: 16 + 8 + 4 + 2 + 1 = 31. The dots expected below
        // are these same match counts.
        Assert.Equal(31, matches);
        Assert.Equal("c" + winnerIndex, bracket.Winner);
        Assert.Equal([("32강", 16), ("16강", 8), ("4강", 4), ("준결승", 2), ("결승", 1)], stages);
    }

    [Fact]
    public void Each_match_pairs_neighbours_and_the_winners_close_up_in_order()
    {
        var bracket = new Bracket(Enumerable.Range(0, 8).Select(i => "c" + i));
        var rounds = new List<int>();
        var pairs = new List<string>();
        // The first four picks keep c1, c2, c4 and c7; the next two keep c2 and c4; the last keeps
        // c2. Round starts again from 0 at each stage.
        var picks = new[] { 1, 0, 0, 1, 1, 0, 0 };
        foreach (var pick in picks)
        {
            bracket.Next();
            rounds.Add(bracket.Round);
            pairs.Add(bracket.Left + "-" + bracket.Right);
            bracket.Pick(pick);
        }
        Assert.Equal([0, 1, 2, 3, 0, 1, 0], rounds);
        Assert.Equal(["c0-c1", "c2-c3", "c4-c5", "c6-c7", "c1-c2", "c4-c7", "c2-c4"], pairs);
        Assert.Equal("c2", bracket.Winner);
        // Once a winner stands there is no further match to bring up, so callers have to check
        // IsOver before calling Next.
        Assert.Throws<InvalidOperationException>(() => bracket.Next());
    }

    /// <summary>
    /// None of these counts can be halved down to a single final, and the constructor itself
    /// refuses them, the empty list included.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(12)]
    [InlineData(33)]
    public void A_bracket_is_only_made_of_a_stage_size(int count) =>
        Assert.Throws<ArgumentException>(() => new Bracket(Enumerable.Range(0, count).Select(i => "c" + i)));

    [Fact]
    public void A_pick_outside_a_match_is_refused()
    {
        var bracket = new Bracket(["a", "b"]);
        // No match is up until Next has been called, so a pick has nothing to settle.
        Assert.Throws<InvalidOperationException>(() => bracket.Pick(0));
        bracket.Next();
        // A refused side leaves the match open: the valid pick that follows still succeeds and
        // returns the winner's name.
        Assert.Throws<ArgumentOutOfRangeException>(() => bracket.Pick(2));
        Assert.Equal("b", bracket.Pick(1));
        // The pick closed the match, so a second one, such as a double tap, is refused.
        Assert.Throws<InvalidOperationException>(() => bracket.Pick(0));
    }
}
