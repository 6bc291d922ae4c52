using IdolArcade.Platform.Device;

namespace IdolArcade.Ads;

/// <summary>
/// How many rewarded videos of one kind were paid today, kept in the device settings under a day key and
/// a count key. A new server day starts again at 0; a count read back is kept within 0 and the cap.
/// </summary>
public sealed class DailyAdCount(ILocalPrefs prefs, string dateKey, string countKey, int maxCount)
{
    public int Count { get; private set; }

    public int MaxCount { get; } = Math.Max(0, maxCount);

    /// <summary>Whether one more video may be paid today.</summary>
    public bool CanPay => Count < MaxCount;

    /// <summary>Restores today's count, or starts the day at 0 when the stored day is another (or missing).</summary>
    public void SetUp(DateTime serverTime)
    {
        var today = AdDay.Key(serverTime);
        if (!prefs.HasKey(dateKey) || prefs.GetString(dateKey) != today)
        {
            prefs.SetString(dateKey, today);
            prefs.SetInt(countKey, 0);
            Count = 0;
            return;
        }
        if (!prefs.HasKey(countKey)) prefs.SetInt(countKey, 0);
        Count = Math.Clamp(prefs.GetInt(countKey), 0, MaxCount);
    }

    /// <summary>One more video paid (only once the reward is stored).</summary>
    public void Paid()
    {
        Count = Math.Min(Count + 1, MaxCount);
        prefs.SetInt(countKey, Count);
    }
}
