namespace IdolArcade.Model;

/// <summary>The economy's rules as plain functions of their inputs and the settings.</summary>
public static class Economy
{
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

    /// <summary>
    /// The end of a game: <paramref name="points"/> for the first favourite and its share for the second,
    /// <paramref name="coins"/> with <see cref="EconomySettings.ExtraGroupBonus"/> per group chosen beyond the
    /// first (<paramref name="extraGroups"/>), and <see cref="EconomySettings.VoteCost"/> coins a point for an
    /// empty slot. Negative inputs count as none.
    /// </summary>
    public static ScorePayment ScorePayment(EconomySettings settings, int points, int coins, int extraGroups, FavouriteSlot slot1, FavouriteSlot slot2)
    {
        ArgumentNullException.ThrowIfNull(settings);
        points = Math.Max(0, points);
        coins = Math.Max(0, coins);
        var share = Math.Max(0, extraGroups) * settings.ExtraGroupBonus;
        var bonus = ToInt(share * coins);
        var points2 = ToInt(points * settings.SecondFavouriteShare);
        int InCoins(int p, FavouriteSlot slot) => slot == FavouriteSlot.Empty ? ToInt((double)p * settings.VoteCost) : 0;
        return new ScorePayment(points, points2, InCoins(points, slot1), InCoins(points2, slot2), bonus, ToInt(share * 100),
            (int)Math.Min(int.MaxValue, (long)coins + bonus));
    }

    /// <summary>
    /// The level for an experience total (the sum of the player's vote points) and how far into it the player
    /// is: level 1 needs <see cref="EconomySettings.LevelFirstNeed"/>, each further level
    /// <see cref="EconomySettings.LevelNeedStep"/> more. An experience that exactly fills a level stays in it with a full bar.
    /// </summary>
    public static LevelInfo Level(long exp, EconomySettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (exp <= 0) return new LevelInfo(1, 0f);
        long first = settings.LevelFirstNeed, step = settings.LevelNeedStep;
        // passing n levels takes first·n + step·n(n-1)/2: start from the closed form's root, then settle
        // (vote totals run to 64 bits, and a level-by-level loop would take a billion turns near the top)
        var a = step / 2.0;
        var b = first - step / 2.0;
        var guess = a == 0 ? exp / (double)first : (-b + Math.Sqrt(b * b + 4 * a * exp)) / (2 * a);
        var n = (long)Math.Clamp(Math.Floor(guess), 0, int.MaxValue - 1);
        while (n > 0 && Passed(n, first, step) >= exp) n--;
        while (n < int.MaxValue - 1 && Passed(n + 1, first, step) < exp) n++;
        var remaining = (Int128)exp - Passed(n, first, step);
        var need = first + step * n;
        return new LevelInfo((int)(n + 1), (float)Math.Min(1.0, (double)remaining / need));
    }

    /// <summary>Experience it takes to pass the first <paramref name="n"/> levels.</summary>
    private static Int128 Passed(long n, long first, long step) => (Int128)first * n + (Int128)step * n * (n - 1) / 2;

    private static int ToInt(double x) => x >= int.MaxValue ? int.MaxValue : x <= 0 ? 0 : (int)x;
}
