/*
 * Checks the arithmetic of the photo ranking without starting a game: ProfileRank.For turns likes
 * and a post date into points, Sort puts the highest first, and CenteredCrop picks the part of a
 * photo that fills a square box.
 */
using System.Globalization;
using IdolArcade.Community;
using IdolArcade.GroupPage;

namespace IdolArcade.Tests.GroupPage;

public class ProfileRankTests
{
    /// <summary>
    /// Mid-afternoon on purpose: a post from 23:59 forty days earlier is less than 40 full days
    /// old, yet must count as 40, so only calendar dates may be compared.
    /// </summary>
    private static readonly DateTime Today = new(2026, 12, 23, 15, 0, 0);

    // likes, post date → date weight, point: likes × (100 − whole days of age), within 0 and 100 days
    [Theory]
    [InlineData(10, "2026-12-23 9:05", 100, 1000)]
    [InlineData(15, "2026-11-13 23:59", 60, 900)]  // 40 days, whatever the hour
    [InlineData(15, "2026-11-13", 60, 900)]
    [InlineData(7, "2026-12-22 18:30", 99, 693)]
    [InlineData(7, "2026-09-14 10:00", 0, 0)]       // 100 days old
    [InlineData(7, "2025-01-01 10:00", 0, 0)]       // far older: no negative points
    [InlineData(7, "2027-03-01 10:00", 100, 700)]   // a date ahead of the clock weighs no more than today
    [InlineData(-3, "2026-12-23 10:00", 100, 0)]    // a broken like count is no likes
    [InlineData(long.MaxValue, "2026-12-23 10:00", 100, long.MaxValue)] // cannot wrap round
    public void A_photo_scores_its_likes_weighted_by_age(long likes, string date, int weight, long point)
    {
        // The format covers the day alone, while the stored text may carry a time after it or
        // none.
        var rank = ProfileRank.For(new Feed { Date = date }, likes, Today, "yyyy-MM-dd");
        Assert.NotNull(rank);
        Assert.Equal(weight, rank.DateWeight);
        // The largest like count times 100 would overflow a long, so the expected point stays at
        // the maximum.
        Assert.Equal(point, rank.Point);
    }

    [Theory]
    [InlineData("")]
    [InlineData("어제")]
    [InlineData("2026-13-01 10:00")]
    [InlineData("12/23/2026")]
    public void A_date_that_does_not_read_has_no_weight(string date) =>
        Assert.Null(ProfileRank.For(new Feed { Date = date }, 10, Today, "yyyy-MM-dd"));

    [Fact]
    public void The_fresher_photo_with_fewer_likes_can_rank_first()
    {
        // Given in the wrong order, so the sort has to swap them: 15 × 60 = 900 against 10 × 100 =
        // 1000.
        var list = ProfileRank.Sort([
            ProfileRank.For(new Feed { Key = "old", Date = "2026-11-13 10:00" }, 15, Today, "yyyy-MM-dd")!,
            ProfileRank.For(new Feed { Key = "new", Date = "2026-12-23 10:00" }, 10, Today, "yyyy-MM-dd")!,
        ]);
        Assert.Equal(["new", "old"], list.Select(r => r.Feed.Key));
        // Comparing with something that is not a rank throws instead of giving an arbitrary order.
        Assert.Throws<ArgumentException>(() => list[0].CompareTo("new"));
    }

    [Theory]
    [InlineData(1000, 500, 0.25f, 0, 0.5f)]
    [InlineData(500, 1000, 0f, 0.25f, 0.5f)]
    [InlineData(300, 300, 0f, 0f, 1f)]
    public void Photos_fill_their_box_from_the_middle(int width, int height, float x, float y, float side)
    {
        // For 1000 by 500 the square is 500 wide, leaving 250 on each side: x is 250 / 1000 = 0.25
        // and the width 500 / 1000 = 0.5, with the full height kept.
        var uv = ProfileRankItem.CenteredCrop(width, height);
        Assert.Equal(x, uv.X, 3);
        Assert.Equal(y, uv.Y, 3);
        Assert.Equal(side, Math.Min(uv.Width, uv.Height), 3);
    }
}
