/*
 * Checks a daily video count kept in a preference store, and the text that names its day. The
 * server time is passed to SetUp as a value, so no result depends on the machine's clock. Counters
 * built on the same in-memory store stand for a restart of the game.
 */
using System.Globalization;
using IdolArcade.Ads;
using IdolArcade.Platform.Device;

namespace IdolArcade.Tests.Ads;

public class AdScheduleTests
{
    private static readonly DateTime Today = new(2026, 12, 24, 13, 5, 0);

    /// <summary>
    /// Numbers are kept as boxed longs and each typed getter checks the stored type, so a missing
    /// key or a value of another kind gives the default.
    /// </summary>
    private sealed class Prefs : ILocalPrefs
    {
        public readonly Dictionary<string, object> Values = new();
        public bool HasKey(string key) => Values.ContainsKey(key);
        public string GetString(string key, string defaultValue = "") => Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
        public void SetString(string key, string value) => Values[key] = value;
        public long GetLong(string key, long defaultValue = 0) => Values.TryGetValue(key, out var v) && v is long n ? n : defaultValue;
        public void SetLong(string key, long value) => Values[key] = value;
        /// <summary>
        /// A long outside the int range gives the default instead of wrapping.
        /// </summary>
        public int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) && v is long n && n is >= int.MinValue and <= int.MaxValue ? (int)n : defaultValue;
        /// <summary>
        /// Without the cast a boxed int would be stored, which neither number getter matches.
        /// </summary>
        public void SetInt(string key, int value) => Values[key] = (long)value;
        public void DeleteKey(string key) => Values.Remove(key);
        public void DeleteAll() => Values.Clear();
        public bool Flush() => true;
    }

    // what the device holds (day text, count; none = missing), the count the day starts from
    [Theory]
    [InlineData(null, null, 0)]
    [InlineData("2026-12-24", 2L, 2)]
    [InlineData("2026-12-24", null, 0)]
    [InlineData("2026-12-23", 4L, 0)]
    // a day written in a culture's own form is another day: the count starts again
    [InlineData("12/24/2026 00:00:00", 3L, 0)]
    [InlineData("2026-12-24", 9L, 5)]
    [InlineData("2026-12-24", -3L, 0)]
    public void The_day_s_count_is_restored_only_for_the_same_server_day(string? day, long? count, int expected)
    {
        var prefs = new Prefs();
        // A null leaves the key out of the store altogether, which is the missing case.
        if (day != null) prefs.SetString("D", day);
        if (count is { } c) prefs.SetLong("C", c);
        var counts = new DailyAdCount(prefs, "D", "C", 5);
        counts.SetUp(Today);
        Assert.Equal(expected, counts.Count);
        // SetUp also writes: both keys exist afterwards, even when the store began empty.
        Assert.Equal("2026-12-24", prefs.GetString("D"));
        Assert.True(prefs.HasKey("C"));
        // With the cap of 5, a stored 9 comes back as 5 and blocks payment, while -3 comes back as
        // 0 and allows it.
        Assert.Equal(expected < 5, counts.CanPay);
    }

    [Fact]
    public void Paid_videos_count_up_to_the_cap_and_a_new_server_day_starts_again()
    {
        var prefs = new Prefs();
        var counts = new DailyAdCount(prefs, "D", "C", 3);
        counts.SetUp(Today);
        // The last two of the five calls must leave the count at the cap of 3.
        for (var i = 0; i < 5; i++) counts.Paid();
        Assert.Equal(3, counts.Count);
        Assert.False(counts.CanPay);
        // the same day after a restart keeps it; the next server day does not
        var again = new DailyAdCount(prefs, "D", "C", 3);
        // 23:59 against the first set-up's 13:05: only the date decides.
        again.SetUp(Today.Date.AddHours(23).AddMinutes(59));
        Assert.Equal(3, again.Count);
        // The same counter is set up again, so a day change needs no new object.
        again.SetUp(Today.AddDays(1));
        Assert.Equal(0, again.Count);
        Assert.True(again.CanPay);
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("th-TH")]
    [InlineData("ar-SA")]
    [InlineData("ko-KR")]
    public void The_day_key_is_the_same_in_every_culture(string culture)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // The Thai culture's default calendar would write 2026 as 2569, so a key formatted by
            // culture would fail here.
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            Assert.Equal("2026-12-24", AdDay.Key(Today));
            Assert.Equal("0001-01-01", AdDay.Key(DateTime.MinValue));
        }
        finally
        {
            // Restored even when an assertion throws, so the culture does not leak into later
            // tests.
            CultureInfo.CurrentCulture = before;
        }
    }
}
