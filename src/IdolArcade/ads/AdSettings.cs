using System.Globalization;

namespace IdolArcade.Ads;

/// <summary>
/// Settings of the build for the ads: the unit ids, the schedule and the caps, and how the stand-in
/// network behaves (appsettings.json "Ads", overridable on the command line).
/// </summary>
public sealed class AdSettings
{
    public string BannerId { get; set; } = "banner-main";
    /// <summary>Used instead of <see cref="BannerId"/> in manager mode.</summary>
    public string TestBannerId { get; set; } = "banner-test";
    public string RewardedCoinId { get; set; } = "rewarded-coin";
    public string RewardedHeartId { get; set; } = "rewarded-heart";
    /// <summary>Seconds; the pause before a coin offer is this times (videos paid today + 1).</summary>
    public float WaitTime { get; set; } = 300;
    public int CoinMaxCount { get; set; } = 5;
    public int HeartMaxCount { get; set; } = 3;
    /// <summary>Coins for the 1st, 2nd, … coin video of the day; the cap never goes past its length.</summary>
    public int[] RewardCoins { get; set; } = [500, 700, 1000, 1500, 2000];
    public int RewardHearts { get; set; } = 5;
    /// <summary>The stand-in network: seconds until a request fills, and how long a video runs.</summary>
    public float FillSeconds { get; set; } = 1;
    public int VideoSeconds { get; set; } = 15;
    /// <summary>The share of requests the stand-in network cannot fill (0 to 1), drawn from the game's random source.</summary>
    public double FillFailureRate { get; set; }

    /// <summary>
    /// The values out of range, each as "Ads:Key 'value' is not a valid value"; empty when all are usable.
    /// </summary>
    public IReadOnlyList<string> Problems()
    {
        var problems = new List<string>();
        void Check<T>(string key, T value, bool valid)
        {
            if (!valid) problems.Add(string.Create(CultureInfo.InvariantCulture, $"Ads:{key} '{value}' is not a valid value"));
        }
        Check(nameof(WaitTime), WaitTime, WaitTime >= 0 && float.IsFinite(WaitTime));
        Check(nameof(CoinMaxCount), CoinMaxCount, CoinMaxCount >= 0);
        Check(nameof(HeartMaxCount), HeartMaxCount, HeartMaxCount >= 0);
        Check(nameof(RewardHearts), RewardHearts, RewardHearts > 0);
        Check(nameof(FillSeconds), FillSeconds, FillSeconds >= 0 && float.IsFinite(FillSeconds));
        Check(nameof(VideoSeconds), VideoSeconds, VideoSeconds > 0);
        Check(nameof(FillFailureRate), FillFailureRate, FillFailureRate is >= 0 and <= 1);
        if (RewardCoins.Length == 0 || RewardCoins.Any(c => c <= 0)) problems.Add("Ads:RewardCoins is not a list of coin amounts above 0");
        return problems;
    }

    /// <summary>A comma list of coin amounts ("500,700"), as the settings file writes <see cref="RewardCoins"/>; none when it does not read.</summary>
    public static int[]? ReadCoinList(string text)
    {
        var parts = text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var coins = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out coins[i])) return null;
        return coins;
    }
}
