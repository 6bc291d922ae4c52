using IdolArcade.App.Text;
using IdolArcade.Backend;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Tasks;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Ranking;

/// <summary>The countdown to the end of the ranking week (Monday 00:00 of the server clock).</summary>
public sealed class DeadLineTextController : Component
{
    public const string DAY = "일";

    [Bind("DayText")] public Label dayText = null!;
    [Bind("HourText")] public Label hourText = null!;
    [Bind("MinText")] public Label minText = null!;
    [Bind("SecText")] public Label secText = null!;

    public int oldDay = -1, oldHour = -1, oldMin = -1;

    /// <summary>The clock counted against; the server clock unless set (tests, the gallery).</summary>
    public Func<DateTime>? Clock;

    /// <summary>The countdown passed a deadline: a new ranking week began while it ran.</summary>
    public event Action? WeekTurned;

    private FrameTask? running;
    private DateTime shownWeek;
    private readonly WaitSeconds Second = Wait.Seconds(1f);

    private DateTime Now => Clock?.Invoke() ?? BackendController.InstanceOrNull?.ServerTime ?? DateTime.MinValue;

    public void StartCountdown()
    {
        StopCountdown();
        oldDay = oldHour = oldMin = -1;
        shownWeek = RankClock.WeekStart(Now);
        running = StartTask(Run());
    }

    public void StopCountdown()
    {
        running?.Stop();
        running = null;
    }

    /// <summary>Shows what is left at <paramref name="now"/>; only the parts that changed are rewritten.</summary>
    public void Show(DateTime now)
    {
        var (d, h, m, s) = RankClock.Remaining(now);
        // each part on its own: a jump of the clock can change the days while the minutes stay
        if (m != oldMin)
        {
            oldMin = m;
            minText.Text = CacheString.ToTimeString(m);
        }
        if (h != oldHour)
        {
            oldHour = h;
            hourText.Text = CacheString.ToTimeString(h);
        }
        if (d != oldDay)
        {
            oldDay = d;
            dayText.Text = d.ToString(System.Globalization.CultureInfo.InvariantCulture) + DAY;
        }
        secText.Text = CacheString.ToTimeString(s);
    }

    private IEnumerator<object?> Run()
    {
        while (true)
        {
            // the deadline is taken from the clock every time, so a new week starts over by itself
            var now = Now;
            Show(now);
            var week = RankClock.WeekStart(now);
            if (week != shownWeek)
            {
                shownWeek = week;
                WeekTurned?.Invoke();
            }
            yield return Second;
        }
    }
}
