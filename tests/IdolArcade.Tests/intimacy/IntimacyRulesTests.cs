using System.Globalization;
using IdolArcade.Intimacy;
using IdolArcade.Ranking;

namespace IdolArcade.Tests.Intimacy;

public class IntimacyRulesTests
{
    private static DateTime Day(string text) => DateTime.ParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture);

    // rank, fans, score: single precision, so 0.995 is not above 0.995 and 0.67 × 100 is 66.99…
    [Theory]
    [InlineData(5, 1000, 99)]
    [InlineData(33, 100, 66)]
    [InlineData(3, 1000, 100)]
    [InlineData(10, 1000, 99)]
    [InlineData(0, 1000, 100)]
    [InlineData(1000, 1000, 0)]
    [InlineData(999, 1000, 0)]
    [InlineData(1, 3, 66)]
    [InlineData(1, 0, 0)]       // no fans: no division, nothing to score
    [InlineData(-4, 100, 100)]  // a negative rank counts as the first place
    public void The_vote_score_keeps_single_precision(long rank, long fans, int score) =>
        Assert.Equal(score, IntimacyRules.VoteScore(rank, fans));

    private static List<FanRank> Listed(int count, long lowest = 100) =>
        Enumerable.Range(0, count).Select(i => new FanRank { UID = "u" + i, Point = lowest + (count - 1 - i) * 10 }).ToList();

    // my votes, listed fans, am I listed at, fan count → rank
    [Theory]
    [InlineData(0, 50, -1, 1000, 1000)]   // never voted: the last place
    [InlineData(0, 50, -1, -5, 0)]        // a broken fan count is no place below 0
    [InlineData(500, 0, -1, 1000, 1)]     // voted, nobody listed yet
    [InlineData(50, 50, -1, 1000, 526)]   // (100 − 50) ÷ (100 ÷ 950) + 51
    [InlineData(50, 50, -1, 30, 51)]      // fewer favouriters than voters: still outside the list, never inside it
    [InlineData(50, 50, -1, 50, 51)]
    [InlineData(150, 50, 45, 1000, 46)]   // listed: the own place after sorting
    [InlineData(150, 50, -1, 1000, 0)]    // not below the list and not in it
    public void The_voter_rank_is_never_inside_the_list_for_a_stranger(long mine, int count, int listedAt, long fanCount, long rank)
    {
        var list = Listed(count);
        if (listedAt >= 0) list[listedAt].UID = "me";
        // stored order is not ranked order
        list.Reverse();
        Assert.Equal(rank, IntimacyRules.VoterRank(mine, list, "me", fanCount));
    }

    [Fact]
    public void A_stranger_past_a_small_fan_count_scores_zero_not_below()
    {
        var rank = IntimacyRules.VoterRank(50, Listed(50), "me", 30);
        var score = IntimacyRules.VoteScore(rank, IntimacyRules.FanTotal(30, rank));
        Assert.Equal(0, score);
    }

    // server date → cut: one calendar month back, the day clamped to the shorter month
    [Theory]
    [InlineData("2024-03-31", "2024-02-29")]
    [InlineData("2023-03-31", "2023-02-28")]
    [InlineData("2024-03-30", "2024-02-29")]
    [InlineData("2024-03-29", "2024-02-29")]
    [InlineData("2024-05-31", "2024-04-30")]
    [InlineData("2024-01-31", "2023-12-31")]
    [InlineData("2024-03-01", "2024-02-01")]
    public void The_community_cut_is_a_calendar_month_back(string server, string cut) =>
        Assert.Equal(Day(cut), IntimacyRules.CommuCut(Day(server).AddHours(23)));

    // server date, entries → score, pruned record
    [Theory]
    [InlineData("2024-03-31", "2024-02-29,10,0,0,0", 0, null)]                             // the cut day itself is old
    [InlineData("2024-03-31", "2024-03-01,10,0,0,0", 20, null)]
    [InlineData("2024-03-31", "2024-02-29,1,0,0,0/2024-03-01,10,2,3,4", 85, "2024-03-01,10,2,3,4")]
    [InlineData("2024-03-31", "2024-03-01,20,4,6,8", 100, null)]                           // capped
    [InlineData("2024-03-31", "2024-03-01,1,0,0,0/2024-03-01,1,0,0,0/2023-01-01,5,0,0,0", 4, "2024-03-01,1,0,0,0")] // each kept once
    [InlineData("2024-03-31", "2024-03-05,1,0,0,0/yesterday,9,9,9,9/2024-03-06,1,x,0,0/2024-03-07,1", 2, null)] // unreadable entries count nothing
    [InlineData("2024-03-31", "2024-03-05,9223372036854775807,9,9,9", 100, null)]            // a huge count cannot wrap
    [InlineData("2024-03-31", "", 0, null)]
    public void The_community_score_counts_the_last_month(string server, string record, int score, string? pruned)
    {
        var result = IntimacyRules.CommuScore(record, Day(server), "yyyy-MM-dd");
        Assert.Equal(score, result.Score);
        Assert.Equal(pruned, result.Pruned);
    }

    // cleared list, items that exist → score (not capped)
    [Theory]
    [InlineData("", 10, 0)]
    [InlineData("a", 3, 33)]
    [InlineData("a,b,c,d,e,f,g,h,i,j,k,l", 10, 120)]
    [InlineData("a,b", 0, 0)]
    [InlineData("a,b", -3, 0)]
    public void A_game_source_is_the_share_of_cleared_items(string cleared, int total, int score) =>
        Assert.Equal(score, IntimacyRules.GameScore(IntimacyRules.ClearedCount(cleared), total));

    // five source scores → stage, at each boundary
    [Theory]
    [InlineData(new[] { 19, 20, 20, 20, 20 }, 0)]
    [InlineData(new[] { 20, 20, 20, 20, 20 }, 1)]
    [InlineData(new[] { 39, 40, 40, 40, 40 }, 1)]
    [InlineData(new[] { 40, 40, 40, 40, 40 }, 2)]
    [InlineData(new[] { 100, 85, 0, 50, 0 }, 2)]
    [InlineData(new[] { 59, 60, 60, 60, 60 }, 2)]
    [InlineData(new[] { 60, 60, 60, 60, 60 }, 3)]
    [InlineData(new[] { 79, 80, 80, 80, 80 }, 3)]
    [InlineData(new[] { 80, 80, 80, 80, 80 }, 4)]
    [InlineData(new[] { 100, 100, 120, 120, 120 }, 4)]
    [InlineData(new[] { 0, 0, 0, 0, 0 }, 0)]
    public void Stages_change_at_each_fifth(int[] scores, int stage) =>
        Assert.Equal(stage, IntimacyRules.Stage(IntimacyRules.Intimacy(scores)));

    // favourites' stages, stored text → computed text, written
    [Theory]
    [InlineData("A:2,B:3", "", "A2,B3", true)]
    [InlineData("A:2,B:3", "A2,B3", "A2,B3", false)] // nothing changed: no write
    [InlineData("A:0,B:0", "A2,B3", "", false)]      // both at stage 0 store nothing, older stages stay
    [InlineData("A:0,B:4", "A1,B4", "B4", true)]
    [InlineData("A:9", "", "A4", true)]               // never more than one digit
    public void The_stage_text_is_written_only_when_it_changed(string stages, string stored, string text, bool write)
    {
        var list = stages.Split(',').Select(s => (s.Split(':')[0], int.Parse(s.Split(':')[1], CultureInfo.InvariantCulture)));
        var computed = IntimacyRules.AchvText(list);
        Assert.Equal(text, computed);
        Assert.Equal(write, IntimacyRules.ShouldStore(computed, stored));
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(0, 0)]
    [InlineData(4, 4)]
    [InlineData(9, 4)]
    public void A_stored_stage_digit_is_kept_within_the_titles(int stored, int shown) =>
        Assert.Equal(shown, IntimacyRules.ClampStage(stored, 5));

    [Fact]
    public void Placeholders_are_filled_from_the_template_not_from_what_was_put_in()
    {
        var text = IntimacyTexts.Explain(new SourceScore(TypeOfIntimacy.Vote, 99, 5, 1000), "group point", "rank");
        Assert.Contains("<b><noparse>group point</noparse></b>님은", text);
        Assert.Contains("<b><noparse>rank</noparse></b>을", text);
        Assert.Contains("<b>1000명</b>", text);
        Assert.Contains("<b>5번째</b>", text);
        Assert.Contains("+99", text);
        // a nickname cannot bring markup in
        Assert.Contains("<noparse><b>x</noparse>", IntimacyTexts.Description(2, "<b>x", "G"));
        // a player without a nickname is addressed as a fan, not by the name of the missing field
        Assert.StartsWith("<b><noparse>팬</noparse></b>님 ", IntimacyTexts.Description(0, "", "G"));
        Assert.Contains("<b><noparse>팬</noparse></b>님은", IntimacyTexts.Explain(new SourceScore(TypeOfIntimacy.Vote, 99, 5, 1000), "", "G"));
    }
}
