/*
 * Checks the rules of the card-pair game without a screen: reading the result table, the clear
 * rate and its band, the board layout, the deal, and the play itself. The table tests feed stored
 * children to SameCardResults and pass the rate on to GameTitle.BandOf. The play tests drive a
 * SameCardPlay by hand in the order it needs: Deal, StartClock, then Tap and Tick. Time moves only
 * through Tick, and random order comes from seeded sources, so each run gives the same result.
 */
using IdolArcade.Games;
using IdolArcade.Games.SameCard;
using IdolArcade.Platform.Time;

namespace IdolArcade.Tests.Games;

public sealed class SameCardRulesTests
{
    /// <summary>
    /// Builds one stored child. The value is an object because the store may hold whole numbers,
    /// fractions or text.
    /// </summary>
    private static KeyValuePair<string, object?> C(string key, object? value) => new(key, value);

    /// <summary>
    /// Each row gives the children and the start of the expected table; later slots must be 0. In
    /// the last row the text "8" reads as 8 and 2.0 as 2, while -3 and 1.5 leave their slots at 0.
    /// </summary>
    public static TheoryData<KeyValuePair<string, object?>[], long[]> Tables => new()
    {
        // keys "0".."2" read as stored
        { [C("0", 50L), C("1", 30L), C("2", 20L)], [50, 30, 20] },
        // a gap: "1" missing counts 0 and "3" still lands at index 3
        { [C("0", 5L), C("3", 7L)], [5, 0, 0, 7] },
        // nothing stored
        { [], [] },
        // keys outside 0..20, words, negatives and fractions are left out
        { [C("21", 9L), C("-1", 9L), C("x", 9L), C("4", -3L), C("5", 1.5), C("6", "8"), C("7", 2.0)], [0, 0, 0, 0, 0, 0, 8, 2] },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Counters_read_with_missing_keys_as_zero(KeyValuePair<string, object?>[] children, long[] expected)
    {
        var table = SameCardResults.Read(children);
        // The length is fixed whatever was stored, so a round can be looked up without checking
        // for missing keys.
        Assert.Equal(SameCardResults.Slots, table.Length);
        Assert.Equal(expected, table.Take(expected.Length));
        Assert.All(table.Skip(expected.Length), n => Assert.Equal(0, n));
    }

    [Theory]
    // 50, 30, 20 for 0, 1, 2 cleared rounds: round 1 → 0.5 (band 3), round 2 → 0.2 (band 4), round 3 → 0 (band 4)
    [InlineData(new long[] { 50, 30, 20 }, 1, 0.5f, 3)]
    [InlineData(new long[] { 50, 30, 20 }, 2, 0.2f, 4)]
    [InlineData(new long[] { 50, 30, 20 }, 3, 0f, 4)]
    [InlineData(new long[] { 50, 30, 20 }, 20, 0f, 4)]
    // no game recorded: the easiest band, never 0/0
    [InlineData(new long[0], 1, 1f, 0)]
    [InlineData(new long[] { 0, 0, 0 }, 1, 1f, 0)]
    [InlineData(new long[] { 0, 0, 0 }, 7, 1f, 0)]
    // a gapped table that only knows games of 5 rounds: everyone reached round 5, nobody round 6
    [InlineData(new long[] { 0, 0, 0, 0, 0, 12 }, 5, 1f, 0)]
    [InlineData(new long[] { 0, 0, 0, 0, 0, 12 }, 6, 0f, 4)]
    public void Clear_rate_and_band_of_a_round(long[] table, int round, float rate, int band)
    {
        // The rate is the share of all recorded games that cleared at least this round. For 50,
        // 30, 20 and round 2 that is 20 / 100 = 0.2. A lower rate gives a higher band, from 0 at
        // 100% up to 4.
        var r = SameCardResults.ClearRate(table, round);
        Assert.Equal(rate, r, 5);
        Assert.Equal(band, GameTitle.BandOf(r));
    }

    [Fact]
    public void An_unread_table_is_the_easiest_band() => Assert.Equal(0, GameTitle.BandOf(SameCardResults.ClearRate(null, 1)));

    /// <summary>
    /// Only 24 cards get the filler: five by five has 25 cells, and the filler takes the one left
    /// over. 22 cards also use five columns but have none.
    /// </summary>
    [Theory]
    [InlineData(12, 3, false)]
    [InlineData(16, 4, false)]
    [InlineData(22, 5, false)]
    [InlineData(24, 5, true)]
    [InlineData(6, 3, false)]
    public void Layouts_by_card_count(int cards, int columns, bool filler)
    {
        var layout = CardLayout.For(cards);
        Assert.Equal(columns, layout.Columns);
        Assert.Equal(filler, layout.Filler);
        var centres = Enumerable.Range(0, cards).Select(s => layout.CardCentre(s, cards)).ToList();
        // no two cards on one place, and none on the filler's cell
        Assert.Equal(cards, centres.Distinct().Count());
        if (filler) Assert.DoesNotContain(layout.CellCentre(CardLayout.FillerCell, cards), centres);
        // every card inside the board
        var half = layout.Size(cards) / 2;
        // Positions are measured from the middle of the board, so a card's outer edge lies at its
        // centre distance plus half a cell. The 0.01 allows for rounding.
        Assert.All(centres, c =>
        {
            Assert.InRange(Math.Abs(c.X) + layout.Cell.X / 2, 0, half.X + 0.01f);
            Assert.InRange(Math.Abs(c.Y) + layout.Cell.Y / 2, 0, half.Y + 0.01f);
        });
    }

    [Fact]
    public void The_filler_sits_in_the_middle_of_five_by_five() =>
        Assert.Equal(System.Numerics.Vector2.Zero, CardLayout.For(24).CellCentre(CardLayout.FillerCell, 24));

    [Fact]
    public void Every_deal_gives_each_photo_exactly_two_cards()
    {
        // Each card count in use is dealt with 50 seeds; 24 is added so the largest board is
        // covered in any case.
        foreach (var cards in SameCardRules.GameLevel.Distinct().Append(24))
            for (var seed = 0; seed < 50; seed++)
            {
                var keys = Enumerable.Range(0, cards / 2).Select(i => "p" + i).ToArray();
                var deal = CardDeal.Deal(keys, new SeededRandomSource(seed));
                Assert.Equal(cards, deal.Length);
                Assert.All(deal.GroupBy(d => d), g => Assert.Equal(2, g.Count()));
                // Both sides are sorted because the deal is shuffled; what matters is that no
                // photo is lost or added.
                Assert.Equal(keys.Order(), deal.Distinct().Order());
            }
    }

    /// <summary>
    /// Two equal keys would put four cards of one name on the board, breaking the rule of two cards
    /// per photo.
    /// </summary>
    [Fact]
    public void A_deal_of_twin_photos_is_refused() =>
        Assert.Throws<ArgumentException>(() => CardDeal.Deal(["a", "a"], new SeededRandomSource(1)));

    [Fact]
    public void Rounds_never_ask_for_more_pairs_than_photos()
    {
        Assert.Equal(20, SameCardRules.GameLevel.Count);
        Assert.All(SameCardRules.GameLevel, n => Assert.True(n % 2 == 0 && n <= 24));
        Assert.Equal(3, SameCardRules.PairsFor(1, 100));
        Assert.Equal(12, SameCardRules.PairsFor(20, 100));
        // Round 25 lies past the 20 levels and keeps the last one, 24 cards or 12 pairs. With only
        // 7 photos the pairs drop to 7.
        Assert.Equal(12, SameCardRules.PairsFor(25, 100));
        Assert.Equal(7, SameCardRules.PairsFor(20, 7));
    }

    [Fact]
    public void The_photo_order_holds_each_photo_once_and_ends()
    {
        // The empty key is dropped and the second "a" is merged with the first. The result is
        // sorted before comparing, as its order is random.
        var order = SameCardRules.PhotoOrder(["a", "b", "", "a", "c"], new SeededRandomSource(3));
        Assert.Equal(["a", "b", "c"], order.Order());
    }

    // ---- the play ----

    private static SameCardPlay Dealt(params string[] cards)
    {
        // Taps are ignored until the clock starts, so this helper returns a play that is ready for
        // them.
        var play = new SameCardPlay();
        play.Deal(cards);
        play.StartClock();
        return play;
    }

    [Fact]
    public void Combo_and_clock_script()
    {
        // a b c a b c d d: three finds in a row give no badge, then 1, then 2; a miss resets the run
        var play = Dealt("a", "b", "c", "a", "b", "c", "d", "d");
        // A tick takes 0.1 seconds off the 60, so 595 ticks leave 0.5. Starting this low keeps the
        // one second each find adds clear of the upper limit.
        for (var i = 0; i < 595; i++) Assert.False(play.Tick());
        Assert.Equal(0.5f, play.GameTime, 3);
        (int, int, CardTap, int)[] script =
        [
            (0, 3, CardTap.Find, 0),
            (1, 4, CardTap.Find, 1),
            (2, 6, CardTap.Miss, 0),
            (6, 7, CardTap.Find, 0),
            (2, 5, CardTap.RoundCleared, 1),
        ];
        var expectedTime = new[] { 1.5f, 2.5f, 2.5f, 3.5f, 4.5f };
        for (var i = 0; i < script.Length; i++)
        {
            var (a, b, kind, combo) = script[i];
            Assert.Equal(CardTap.First, play.Tap(a).Kind);
            var r = play.Tap(b);
            Assert.Equal(kind, r.Kind);
            Assert.Equal(combo, r.Combo);
            Assert.Equal(expectedTime[i], play.GameTime, 3);
        }
        // Counts all four finds of the round; the miss resets the run but not this total.
        Assert.Equal(4, play.TotalComboCnt);
        // the clock pauses between rounds
        Assert.False(play.ClockRunning);
        Assert.False(play.Tick());
    }

    [Fact]
    public void A_find_near_the_top_stops_at_sixty()
    {
        var play = Dealt("a", "a");
        // Four ticks leave 59.6 seconds. The find would make it 60.6, so the limit brings it back
        // to 60.
        for (var i = 0; i < 4; i++) play.Tick();
        play.Tap(0);
        play.Tap(1);
        Assert.Equal(60f, play.GameTime);
    }

    [Fact]
    public void Taps_that_do_not_count()
    {
        var play = new SameCardPlay();
        play.Deal(["a", "b", "a", "b"]);
        // the cards are shown, the clock has not started
        Assert.Equal(CardTap.Ignored, play.Tap(0).Kind);
        play.StartClock();
        Assert.Equal(CardTap.First, play.Tap(0).Kind);
        // the open card again, and cards that do not exist
        Assert.Equal(CardTap.Ignored, play.Tap(0).Kind);
        // Slots run from 0 to 3 here, so 4 is the first one past the end.
        Assert.Equal(CardTap.Ignored, play.Tap(4).Kind);
        Assert.Equal(CardTap.Ignored, play.Tap(-1).Kind);
        Assert.Equal(CardTap.Miss, play.Tap(1).Kind);
        // after a miss both are tappable at once; the first of them becomes a new first card
        Assert.Equal(CardTap.First, play.Tap(1).Kind);
        Assert.Equal(CardTap.Find, play.Tap(3).Kind);
        // found cards stay open
        Assert.Equal(CardTap.Ignored, play.Tap(3).Kind);
    }

    [Fact]
    public void A_smaller_deal_forgets_every_card_of_the_larger_one()
    {
        var play = Dealt("a", "b", "c", "a", "b", "c");
        play.Tap(0);
        play.Tap(3);
        play.Tap(1);
        play.Tap(4);
        play.Tap(2);
        Assert.Equal(CardTap.RoundCleared, play.Tap(5).Kind);
        play.Deal(["x", "x"]);
        play.StartClock();
        Assert.Equal(2, play.CardCount);
        Assert.False(play.IsFound(0));
        // Slot 2 existed in the deal of six but not in this one of two, so the tap must not reach
        // the old card.
        Assert.Equal(CardTap.Ignored, play.Tap(2).Kind);
        Assert.Equal(1, play.AnswerCount);
    }

    [Fact]
    public void The_clock_ends_the_game_once_and_nothing_counts_after()
    {
        var play = Dealt("a", "a", "b", "b");
        var ends = 0;
        // 700 ticks are 70 seconds, well past the 60. Tick returns true only on the tick that ends
        // the game, so the sum must be 1.
        for (var i = 0; i < 700; i++)
            if (play.Tick()) ends++;
        Assert.Equal(1, ends);
        Assert.True(play.Ended);
        // End reports whether this call ended the game, so it returns false once the clock has
        // done so.
        Assert.False(play.End());
        Assert.Equal(CardTap.Ignored, play.Tap(0).Kind);
        // the clock ran out in round 1: nothing cleared
        Assert.Equal(0, play.LastRound);
    }

    [Fact]
    public void Clearing_all_twenty_rounds_counts_twenty()
    {
        var play = new SameCardPlay();
        for (var round = 1; round <= 20; round++)
        {
            // Two cards make a round of a single find. Twenty of them add up to 20 finds, and
            // clearing the last round ends the game without a call to End.
            play.Deal(["a", "a"]);
            play.StartClock();
            play.Tap(0);
            Assert.Equal(CardTap.RoundCleared, play.Tap(1).Kind);
        }
        Assert.True(play.Ended);
        Assert.Equal(20, play.LastRound);
        Assert.Equal(20, play.TotalComboCnt);
    }

    [Fact]
    public void Ending_in_round_four_counts_three()
    {
        var play = new SameCardPlay();
        for (var round = 1; round <= 4; round++)
        {
            play.Deal(["a", "a", "b", "b"]);
            play.StartClock();
            // Round 4 is left dealt, untouched and with its clock running, which the loop below
            // needs in order to finish.
            if (round == 4) break;
            play.Tap(0);
            play.Tap(1);
            play.Tap(2);
            play.Tap(3);
        }
        while (!play.Tick()) { }
        Assert.Equal(3, play.LastRound);
        Assert.Equal("3", SameCardResults.KeyOf(play.LastRound));
    }

    [Fact]
    public void A_game_ended_in_the_pause_after_a_clear_counts_that_round()
    {
        var play = Dealt("a", "a");
        play.Tap(0);
        Assert.Equal(CardTap.RoundCleared, play.Tap(1).Kind);
        // the back key before the next deal
        Assert.True(play.End());
        // Round only moves on with the next Deal, so it is still 1. LastRound includes it because
        // its pairs were all found.
        Assert.Equal(1, play.LastRound);
        Assert.Equal(1, play.Round);
    }
}
