using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Platform.Scene;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Ads;

/// <summary>
/// The ads of one running game: the network, the banner and the two reward-video managers, on a node of
/// that game's own scene (two games in one process each have their own).
/// </summary>
public sealed class AdsHub : Component
{
    public const string NodeName = "Ads";

    public AdSettings Settings { get; private set; } = null!;
    public StandInAdNetwork Network { get; private set; } = null!;
    public BannerAds Banner { get; private set; } = null!;
    public CoinRewardAdsManager Coin { get; private set; } = null!;
    public HeartRewardAdsManager Heart { get; private set; } = null!;

    /// <summary>The ads of a running game, made on first use.</summary>
    public static AdsHub Of(GameApp app)
    {
        ArgumentNullException.ThrowIfNull(app);
        return app.RootHub<AdsHub>(NodeName, hub =>
        {
            var log = app.Options.Loggers.CreateLogger("Ads");
            var settings = app.Options.Ads;
            hub.Settings = settings;
            hub.Network = new StandInAdNetwork(settings, hub, app.CreateScreen, app.Scene.Random, log);
            hub.Banner = new BannerAds(settings, hub.Network, () => AppManager.ManagerMode);
            var backend = app.Backend;
            DateTime Clock() => backend.ServerTime;
            // rewards change the server's totals by transaction; the device copy follows what was committed
            hub.Coin = hub.Node.AddComponent<CoinRewardAdsManager>();
            hub.Coin.Connect(settings, hub.Network, app.Prefs, coins => backend.Player.AddCoins(coins), Clock, log);
            hub.Heart = hub.Node.AddComponent<HeartRewardAdsManager>();
            hub.Heart.Connect(settings, hub.Network, app.Prefs, backend.AddHearts, Clock, log);
        });
    }

    /// <summary>After the player's data is loaded and at each new server day.</summary>
    public void SetUp()
    {
        Coin.SetUp();
        Heart.SetUp();
    }
}
