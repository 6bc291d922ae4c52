/*
 * Checks the rules behind a catalogue row without starting the game: the order of the cups, the
 * deadline and reward texts, the start button, and what a finish writes and pays. CupRow gets the
 * cup and the server time as arguments, so each case is a table row with a fixed clock. The
 * deadline decides most outcomes, and a bare date stays open until the end of that day.
 */
using System.Globalization;
using IdolArcade.Tests.Images;
using IdolArcade.WorldCups;
using static IdolArcade.Tests.WorldCups.CupKit;

namespace IdolArcade.Tests.WorldCups;

public class CupRowTests
{
    [Fact]
    public void Cups_list_the_latest_deadline_first_and_bad_dates_last_in_any_culture()
    {
        // Keys follow the position in this list, k0 to k5. Within 2026-12-31 the entry with 23:59
        // comes before the bare date, and the two unreadable ones keep their given order at the
        // end.
        var cups = new[] { "2026-12-20", "31/31/2026", "2027-01-15", "2026-12-31 23:59", "", "2026-12-31" }
            .Select((dl, i) => Cup(dl: dl, key: "k" + i)).ToList();
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // Some of these cultures use another calendar, such as the Buddhist one of th-TH, so
            // parsing by the current culture would misread the year.
            foreach (var name in new[] { "th-TH", "ar-SA", "de-DE", "ko-KR", "fa-IR" })
            {
                CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
                var log = new ListLogger();
                var order = CupRow.Order(cups, log).Select(c => c.Key);
                Assert.Equal(["k2", "k3", "k5", "k0", "k1", "k4"], order);
                // One line for each unreadable date; the logger is new for each culture, so the
                // counts do not add up.
                Assert.Equal(2, log.Lines.Count);
            }
        }
        finally
        {
            // The culture belongs to the thread and would otherwise leak into tests that run on it
            // later.
            CultureInfo.CurrentCulture = saved;
        }
    }

    // deadline, server time → ended, date text
    public static TheoryData<string, string, bool, string> Dates => new()
    {
        { "2026-12-31", "2026-12-23 15:00", false, "최초 보상 마감일 : 2026-12-31 (8일 남음)" },
        { "2026-12-23", "2026-12-23 23:59:59", false, "최초 보상 마감일 : 2026-12-23 (0일 남음)" }, // a bare date is open all that day
        { "2026-12-22", "2026-12-23 00:00", true, "최초 보상 마감일 : 2026-12-22" },
        { "2026-12-24 06:00", "2026-12-23 23:00", false, "최초 보상 마감일 : 2026-12-24 06:00 (1일 남음)" },
        { "2027-06-30", "2026-12-23 00:00", false, "최초 보상 마감일 : 2027-06-30 (189일 남음)" }, // past the cached day texts
        { "soon", "2026-12-23 00:00", false, "최초 보상 마감일 : soon" },
    };

    /// <summary>
    /// Days left are the difference between the dates: 06:00 on the 24th seen from 23:00 on the
    /// 23rd is seven hours away but shows one day. An unreadable deadline is shown as it stands,
    /// without days, and never counts as ended.
    /// </summary>
    [Theory]
    [MemberData(nameof(Dates))]
    public void Deadline_and_days_left(string dl, string now, bool ended, string text)
    {
        // Loads the cached day texts before DateText is asked for one.
        IdolArcade.App.Text.CacheString.Load();
        var cup = Cup(dl: dl);
        Assert.Equal(ended, CupRow.IsEnd(cup, At(now)));
        Assert.Equal(text, CupRow.DateText(cup, At(now)));
    }

    // finished before, past the deadline → the reward line
    [Theory]
    [InlineData(false, false, "최초 참여 보상 : 300G")]
    [InlineData(true, false, "최초 참여 보상 : 300G (받음)")]
    [InlineData(false, true, "최초 참여 보상 : 300G (마감)")]
    [InlineData(true, true, "최초 참여 보상 : 300G (받음)")]
    public void The_reward_line_promises_only_what_a_finish_can_still_pay(bool received, bool ended, string text)
    {
        var cup = Cup(dl: "2026-12-22");
        cup.Rwd = 300;
        // Whether the cup has ended is passed in, not worked out from its deadline. A reward
        // already received wins over a passed deadline, so the last case says 받음 and not 마감.
        Assert.Equal(text, CupRow.RewardText(cup, received, ended));
    }

    /// <summary>
    /// Only a cup that is both ended and locked is dead, even for a player who has finished it. An
    /// ended cup without the lock can still be joined or retried.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, StartState.Join, "참여 하기")]
    [InlineData(false, true, false, StartState.Join, "참여 하기")]
    [InlineData(false, false, true, StartState.Retry, "다시 참여")]
    [InlineData(true, false, true, StartState.Retry, "다시 참여")]
    [InlineData(true, true, false, StartState.Dead, "투표 마감")]
    [InlineData(true, true, true, StartState.Dead, "투표 마감")]
    public void Start_button(bool ended, bool locked, bool cleared, StartState state, string label)
    {
        Assert.Equal(state, CupRow.Start(Cup(locked: locked), ended, cleared));
        Assert.Equal(label, CupRow.Label(state));
    }

    // form, first play, finish time (deadline 2026-12-24, a bare date), locked → count sent, marker, coins
    public static TheoryData<bool, bool, string, bool, bool, bool, int> Finishes => new()
    {
        { false, true, "2026-12-23 10:00", false, true, true, 300 },   // first finish before the deadline pays
        { false, true, "2026-12-24 23:59", false, true, true, 300 },   // on the deadline day still pays
        { false, true, "2026-12-25 00:00", false, true, true, 0 },     // after it: marked, not paid
        { false, true, "2026-12-23 10:00", true, true, true, 300 },
        { false, true, "2026-12-24 23:59", true, true, true, 300 },
        { false, true, "2026-12-25 00:01", true, false, true, 0 },     // locked and closed: a run that crossed the deadline counts nothing
        { false, false, "2026-12-23 10:00", false, true, false, 0 },   // a replay never pays
        { false, false, "2026-12-24 12:00", true, true, false, 0 },
        { false, false, "2026-12-25 12:00", false, true, false, 0 },
        { false, false, "2026-12-25 12:00", true, false, false, 0 },
        { true, true, "2026-12-23 10:00", false, true, true, 300 },    // the grid counts the first finish
        { true, false, "2026-12-23 10:00", false, false, false, 0 },   // and never a replay
        { true, true, "2026-12-25 00:00", false, true, true, 0 },
        { true, true, "2026-12-25 00:00", true, false, true, 0 },
    };

    /// <summary>
    /// The three results follow separate rules. The marker depends only on this being the first
    /// finish; pay also needs the deadline not to have passed; the count is dropped when the cup is
    /// both locked and past its deadline, or for a replay of a grid cup. So a first finish at
    /// 2026-12-25 00:01 in a locked cup is marked, but neither counted nor paid.
    /// </summary>
    [Theory]
    [MemberData(nameof(Finishes))]
    public void What_a_finish_writes_and_pays(bool grid, bool first, string now, bool locked, bool count, bool marker, int paid) =>
        Assert.Equal(new CupFinish(count, marker, paid), CupRow.Finish(Cup(dl: "2026-12-24", locked: locked), grid, first, At(now)));

    /// <summary>
    /// Both are first finishes, so only the bad value can bring the pay to 0. An unreadable
    /// deadline never ends a cup, yet it does not pay either.
    /// </summary>
    [Theory]
    [InlineData("nope", 300, 0)]       // no deadline to be before: nothing paid
    [InlineData("2026-12-31", -50, 0)] // a negative reward pays nothing
    public void Bad_rewards_pay_nothing(string dl, int rwd, int paid) =>
        Assert.Equal(paid, CupRow.Finish(Cup(dl: dl, rwd: rwd), false, true, At("2026-12-23 10:00")).Pay);
}
