using IdolArcade.Community;

namespace IdolArcade.Tests.Community;

public class CommunityActivityTests
{
    private static readonly DateTime Today = new(2026, 12, 24, 10, 0, 0);

    // stored text, kind → new text, entries dropped
    [Theory]
    [InlineData(null, CommuAchv.Like, "2026-12-24,1,0,0,0", 0)]
    [InlineData("", CommuAchv.Feed, "2026-12-24,0,0,0,1", 0)]
    [InlineData("2026-12-23,4,0,1,0", CommuAchv.Like, "2026-12-23,4,0,1,0/2026-12-24,1,0,0,0", 0)]
    [InlineData("2026-12-23,4,0,1,0/2026-12-24,1,0,0,0", CommuAchv.Like, "2026-12-23,4,0,1,0/2026-12-24,2,0,0,0", 0)]
    [InlineData("2026-12-24,1,2,3,4", CommuAchv.Report, "2026-12-24,1,3,3,4", 0)]
    [InlineData("2026-12-24,1,2,3,4", CommuAchv.Cmnt, "2026-12-24,1,2,4,4", 0)]
    [InlineData("2026-13-45,1,0,0,0", CommuAchv.Like, "2026-12-24,1,0,0,0", 1)]                       // not a date
    [InlineData("2026-12-24,1,0", CommuAchv.Like, "2026-12-24,1,0,0,0", 1)]                           // fewer than five parts
    [InlineData("2026-12-23,1,0,0,0/2026-12-24,x,0,0,0", CommuAchv.Like, "2026-12-23,1,0,0,0/2026-12-24,1,0,0,0", 1)] // a count that is not a number
    [InlineData("garbage", CommuAchv.Cmnt, "2026-12-24,0,0,1,0", 1)]
    [InlineData("2026-12-24,1,0,0,0,9", CommuAchv.Like, "2026-12-24,1,0,0,0", 1)]                     // six parts
    [InlineData("2026-12-24,9223372036854775807,0,0,0", CommuAchv.Like, "2026-12-24,9223372036854775807,0,0,0", 0)]
    public void Each_activity_counts_on_todays_entry_and_bad_entries_are_dropped(string? stored, CommuAchv kind, string expected, int dropped)
    {
        var text = CommunityActivity.Add(stored, Today, kind, "yyyy-MM-dd", out var bad);
        Assert.Equal(expected, text);
        Assert.Equal(dropped, bad.Count);
    }

    // the main screen is made once the server clock is known; a count asked for before has no day to land on
    [Theory]
    [InlineData(null)]
    [InlineData("2026-12-23,4,0,1,0")]
    [InlineData("garbage")]
    public void Nothing_is_counted_before_the_server_clock_is_known(string? stored)
    {
        Assert.Null(CommunityActivity.Add(stored, DateTime.MinValue, CommuAchv.Like, "yyyy-MM-dd", out var bad));
        Assert.Empty(bad);
    }
}
