namespace IdolArcade.Main;

/// <summary>A level and how far the player is into it (0 to 1).</summary>
public readonly record struct LevelInfo(int Level, float Fill);

/// <summary>
/// Levels from the experience total (the sum of the player's vote points): level 1 needs 110, each
/// further level 10 more. An experience that exactly fills a level stays in it with a full bar.
/// </summary>
public static class LevelManager
{
    public const int FirstNeed = 110;
    public const int NeedStep = 10;

    /// <summary>
    /// The level for <paramref name="exp"/>. Closed form instead of subtracting level by level: vote
    /// totals run to 64 bits, and the loop would take a billion turns near the top.
    /// </summary>
    public static LevelInfo GetLevelInfo(long exp)
    {
        if (exp <= 0) return new LevelInfo(1, 0f);
        // passing n levels takes 5n² + 105n; find the largest n whose total stays below exp
        var n = (long)Math.Floor((-105.0 + Math.Sqrt(105.0 * 105.0 + 20.0 * exp)) / 10.0);
        n = Math.Max(0, n);
        while (n > 0 && Passed(n) >= exp) n--;
        while (Passed(n + 1) < exp) n++;
        var remaining = exp - (long)Passed(n);
        var need = FirstNeed + NeedStep * n;
        return new LevelInfo((int)(n + 1), (float)((double)remaining / need));
    }

    /// <summary>Experience it takes to pass the first <paramref name="n"/> levels.</summary>
    private static Int128 Passed(long n) => (Int128)5 * n * n + (Int128)105 * n;
}
