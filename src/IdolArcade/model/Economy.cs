namespace IdolArcade.Model;

/// <summary>The economy's rules as plain functions of their inputs and the settings.</summary>
public static class Economy
{
    /// <summary>Seconds per heart of the refill by time.</summary>
    public const int DefaultSecondsPerHeart = 300;

    /// <summary><paramref name="current"/> + <paramref name="delta"/>, kept between 0 and the largest 64-bit value.</summary>
    public static long AddClamped(long current, long delta) => (long)Int128.Clamp((Int128)current + delta, 0, long.MaxValue);

    /// <summary>
    /// Hearts after the refill by time: one per <paramref name="secondsPerHeart"/> since
    /// <paramref name="stampTicks"/>, while below <paramref name="cap"/>. A stamp in the future (a bad
    /// clock) counts as no time passed; a count at or above the cap is left as it is.
    /// </summary>
    public static int Refill(int hearts, long stampTicks, long nowTicks, int secondsPerHeart, int cap)
    {
        if (hearts >= cap || nowTicks <= 0 || secondsPerHeart <= 0) return hearts;
        var seconds = Math.Max(0, (nowTicks - stampTicks) / TimeSpan.TicksPerSecond);
        return (int)Math.Min(cap, hearts + seconds / secondsPerHeart);
    }
}
