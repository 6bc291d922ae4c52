using IdolArcade.App;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Time;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Ads;

/// <summary>
/// The ad network inside the game, standing in for an outside service: requests fill after
/// <see cref="AdSettings.FillSeconds"/> of game time (or fail, as <see cref="FillFails"/> decides), the
/// banner is a placeholder strip and a rewarded video is an overlay with a countdown and a close button
/// that pays at the end. Everything runs on the main loop, so every event reaches its handlers there.
/// </summary>
public sealed class StandInAdNetwork : IAdNetwork
{
    private readonly Component host;
    private readonly Func<string, Node> makeScreen;
    private readonly IRandomSource random;
    private readonly ILogger log;
    private AdVideoWindow? window;

    /// <param name="host">the owner of the fill timers (a node of the running game)</param>
    /// <param name="makeScreen">builds a layout under the scene root</param>
    public StandInAdNetwork(AdSettings settings, Component host, Func<string, Node> makeScreen, IRandomSource random, ILogger log)
    {
        Settings = settings;
        this.host = host;
        this.makeScreen = makeScreen;
        this.random = random;
        this.log = log;
        FillFails = _ => Settings.FillFailureRate > 0 && this.random.NextDouble() < Settings.FillFailureRate;
    }

    public AdSettings Settings { get; }

    /// <summary>Whether a request for this unit id goes unfilled; by default the settings' failure rate.</summary>
    public Func<string, bool> FillFails { get; set; }

    /// <summary>How many requests were made so far (each load of a banner or a video is one).</summary>
    public int Requests { get; private set; }

    public IBannerView CreateBanner(string unitId) => new StandInBanner(unitId, this);

    public IRewardedVideo CreateRewardedVideo(string unitId) => new StandInVideo(unitId, this);

    /// <summary>The video overlay, made on first use and kept.</summary>
    internal AdVideoWindow Window()
    {
        if (window is { IsDestroyed: false }) return window;
        var node = makeScreen("Window/" + nameof(AdVideoWindow));
        window = node.GetComponent<AdVideoWindow>() ?? throw new Platform.Layout.LayoutException("the video overlay's layout has no " + nameof(AdVideoWindow));
        window.HideCanvas();
        node.SetActive(false);
        return window;
    }

    internal Node MakeBanner() => makeScreen("Canvas/AdBanner");

    /// <summary>Answers a request after the fill time, on the main loop.</summary>
    internal void Fill(string unitId, Action filled, Action failed)
    {
        Requests++;
        var fails = FillFails(unitId);
        host.Invoke("fill/" + Requests, Math.Max(0, Settings.FillSeconds), () =>
        {
            if (fails)
            {
                log.LogInformation("ad request for {Unit} not filled", unitId);
                failed();
            }
            else filled();
        });
    }

    private sealed class StandInBanner(string unitId, StandInAdNetwork network) : IBannerView
    {
        private AdBannerView? view;
        private bool wanted = true;
        private float inset;

        public string UnitId => unitId;

        public void Load() => network.Fill(unitId, () =>
        {
            view ??= network.MakeBanner().GetComponent<AdBannerView>();
            view?.Fill(unitId == network.Settings.TestBannerId);
            view?.Place(inset);
            // shown once loaded, unless it was hidden meanwhile
            view?.Node.SetActive(wanted);
        }, () => { });

        public void Show()
        {
            wanted = true;
            view?.Node.SetActive(true);
        }

        public void Hide()
        {
            wanted = false;
            view?.Node.SetActive(false);
        }

        public float BottomInset
        {
            get => inset;
            set
            {
                inset = value;
                view?.Place(value);
            }
        }

        public bool IsShown => view is { Node.ActiveSelf: true };
    }

    private sealed class StandInVideo(string unitId, StandInAdNetwork network) : IRewardedVideo
    {
        private bool loading, shown;
        private TaskCompletionSource? closing;

        public string UnitId => unitId;
        public bool IsLoaded { get; private set; }

        public event Action? Loaded;
        public event Action? FailedToLoad;
        public event Action? FailedToShow;
        public event Action? EarnedReward;
        public event Action? Closed;

        public void Load()
        {
            if (loading || IsLoaded || shown) return;
            loading = true;
            network.Fill(unitId, () =>
            {
                loading = false;
                IsLoaded = true;
                Loaded?.Invoke();
            }, () =>
            {
                loading = false;
                FailedToLoad?.Invoke();
            });
        }

        public void Show()
        {
            if (!IsLoaded)
            {
                FailedToShow?.Invoke();
                return;
            }
            // a video plays once
            IsLoaded = false;
            shown = true;
            closing = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var done = closing;
            network.Window().Play(network.Settings.VideoSeconds, () => EarnedReward?.Invoke(), () =>
            {
                done.TrySetResult();
                Closed?.Invoke();
            });
        }

        public Task WhenClosed() => closing?.Task ?? Task.CompletedTask;
    }
}
