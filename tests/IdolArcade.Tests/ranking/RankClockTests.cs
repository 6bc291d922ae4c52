using System.Globalization;
using IdolArcade.Ranking;

namespace IdolArcade.Tests.Ranking;

public class RankClockTests
{
    // server wall time (UTC+9) → the Monday of its week
    public static TheoryData<string, string> Weeks => new()
    {
        { "2024-12-29 23:59:59", "2024-12-23" }, // a Sunday belongs to the Monday six days before
        { "2024-12-30 00:00:00", "2024-12-30" }, // Monday midnight starts the new week
        { "2024-12-31 23:59:59", "2024-12-30" },
        { "2025-01-01 00:00:00", "2024-12-30" }, // across the year end
        { "2025-01-05 12:00:00", "2024-12-30" },
        { "2024-02-29 08:00:00", "2024-02-26" },
        { "0001-01-01 00:00:00", "0001-01-01" }, // the clock not running: the smallest date, a Monday
    };

    [Theory]
    [MemberData(nameof(Weeks))]
    public void Week_keys_are_the_monday_in_any_culture(string server, string week)
    {
        var at = DateTime.ParseExact(server, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // calendars that are not Gregorian (Thai Buddhist, Hijri) and a culture whose week starts on Sunday
            foreach (var name in new[] { "th-TH", "ar-SA", "en-US", "ko-KR", "fa-IR" })
            {
                CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
                Assert.Equal(week, RankClock.WeekKey(at));
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    // the server's milliseconds as the backend turns them into its clock: the machine's zone never enters
    [InlineData(1735484399000L, "2024-12-23")] // 2024-12-29 14:59:59 UTC = Sunday 23:59:59 in UTC+9
    [InlineData(1735484400000L, "2024-12-30")] // 2024-12-29 15:00:00 UTC = Monday 00:00 in UTC+9
    public void Week_keys_from_server_milliseconds_ignore_the_local_zone(long ms, string week)
    {
        var serverClock = new DateTime(1970, 1, 1, 9, 0, 0, DateTimeKind.Utc).AddMilliseconds(ms);
        Assert.Equal(week, RankClock.WeekKey(serverClock));
        // the kind the value carries changes nothing: no conversion to the machine's zone happens
        Assert.Equal(week, RankClock.WeekKey(DateTime.SpecifyKind(serverClock, DateTimeKind.Local)));
    }

    [Theory]
    [InlineData("2024-12-30 00:00:00", 7, 0, 0, 0)]   // Monday midnight: a whole week to go
    [InlineData("2024-12-29 23:59:59", 0, 0, 0, 1)]
    [InlineData("2024-12-29 00:00:00", 1, 0, 0, 0)]   // Sunday: one day
    [InlineData("2024-12-28 13:20:05", 1, 10, 39, 55)] // Saturday afternoon
    [InlineData("2024-12-31 00:00:00", 6, 0, 0, 0)]
    public void The_countdown_runs_to_the_next_monday(string server, int days, int hours, int minutes, int seconds)
    {
        var at = DateTime.ParseExact(server, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        Assert.Equal((days, hours, minutes, seconds), RankClock.Remaining(at));
    }

    [Theory]
    [InlineData(new long[] { 500, 500, 300 }, new[] { 1, 1, 2 })]
    [InlineData(new long[] { 0, 0, 0, 0 }, new[] { 1, 1, 1, 1 })]
    [InlineData(new long[] { 9, 8, 8, 7, 1 }, new[] { 1, 2, 2, 3, 4 })]
    public void Equal_points_share_a_place(long[] points, int[] places)
    {
        var list = points.Select((p, i) => new GroupRank { Name = "G" + i, Point = p }).ToList();
        Assert.Equal(places, RankList.Places(list));
    }

    [Theory]
    [InlineData(1000, 400, 1050, 50, 651)]
    [InlineData(1000, 400, 50, 50, 51)] // no fans beyond the list
    [InlineData(10, 9, 5, 50, 51)]      // a fan count behind the list
    public void The_place_outside_the_list_is_estimated(long lowest, long mine, long fans, int count, int place) =>
        Assert.Equal(place, RankList.EstimatePlace(lowest, mine, fans, count));
}
