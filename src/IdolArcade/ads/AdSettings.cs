using System.Globalization;

namespace IdolArcade.Ads;

/// <summary>
/// Settings of the build for the ads: the unit ids, the schedule and the caps, and how the stand-in
/// network behaves (appsettings.json "Ads", overridable on the command line).
/// </summary>
public sealed class AdSettings
{
    public string BannerId { get; init; } = "banner-main";
    /// <summary>Used instead of <see cref="BannerId"/> in manager mode.</summary>
    public string TestBannerId { get; init; } = "banner-test";
    public string RewardedCoinId { get; init; } = "rewarded-coin";
    public string RewardedHeartId { get; init; } = "rewarded-heart";
    /// <summary>Seconds; the pause before a coin offer is this times (videos paid today + 1).</summary>
    public float WaitTime { get; init; } = 300;
    public int CoinMaxCount { get; init; } = 5;
    public int HeartMaxCount { get; init; } = 3;
    /// <summary>Coins for the 1st, 2nd, … coin video of the day; the cap never goes past its length.</summary>
    public int[] RewardCoins { get; init; } = [500, 700, 1000, 1500, 2000];
    public int RewardHearts { get; init; } = 5;
    /// <summary>The stand-in network: seconds until a request fills, and how long a video runs.</summary>
    public float FillSeconds { get; init; } = 1;
    public int VideoSeconds { get; init; } = 15;
    /// <summary>The share of requests the stand-in network cannot fill (0 to 1), drawn from the game's random source.</summary>
    public double FillFailureRate { get; init; }

    /// <summary>
    /// The settings under "Ads:" (<paramref name="setting"/> gives a key's text, none when absent), the
    /// defaults for what is absent. A value that does not read is refused with its key named.
    /// </summary>
    public static AdSettings Parse(Func<string, string?> setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        var d = new AdSettings();
        string Text(string key, string fallback) => setting("Ads:" + key) is { Length: > 0 } v ? v.Trim() : fallback;
        T Number<T>(string key, T fallback, Func<T, bool> valid) where T : struct, IParsable<T>
        {
            if (setting("Ads:" + key) is not { Length: > 0 } v) return fallback;
            if (T.TryParse(v.Trim(), CultureInfo.InvariantCulture, out var n) && valid(n)) return n;
            throw new FormatException($"Ads:{key} '{v}' is not a valid value");
        }
        var coins = d.RewardCoins;
        if (setting("Ads:RewardCoins") is { Length: > 0 } list)
        {
            coins = list.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
                .Select(c => int.TryParse(c, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n
                    : throw new FormatException($"Ads:RewardCoins '{list}' is not a list of coin amounts above 0"))
                .ToArray();
            if (coins.Length == 0) throw new FormatException("Ads:RewardCoins is empty");
        }
        return new AdSettings
        {
            BannerId = Text("BannerId", d.BannerId),
            TestBannerId = Text("TestBannerId", d.TestBannerId),
            RewardedCoinId = Text("RewardedCoinId", d.RewardedCoinId),
            RewardedHeartId = Text("RewardedHeartId", d.RewardedHeartId),
            WaitTime = Number("WaitTime", d.WaitTime, w => w >= 0 && float.IsFinite(w)),
            CoinMaxCount = Number("CoinMaxCount", d.CoinMaxCount, n => n >= 0),
            HeartMaxCount = Number("HeartMaxCount", d.HeartMaxCount, n => n >= 0),
            RewardCoins = coins,
            RewardHearts = Number("RewardHearts", d.RewardHearts, n => n > 0),
            FillSeconds = Number("FillSeconds", d.FillSeconds, s => s >= 0 && float.IsFinite(s)),
            VideoSeconds = Number("VideoSeconds", d.VideoSeconds, s => s > 0),
            FillFailureRate = Number("FillFailureRate", d.FillFailureRate, r => r is >= 0 and <= 1),
        };
    }
}
