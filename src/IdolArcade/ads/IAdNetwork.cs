namespace IdolArcade.Ads;

/// <summary>
/// An ad client: a banner view and rewarded videos, by ad unit id. Every event is raised on the main loop,
/// since its handlers touch screens.
/// </summary>
public interface IAdNetwork
{
    /// <summary>A banner view at the bottom of the screen, the width of the screen (not yet loaded).</summary>
    IBannerView CreateBanner(string unitId);

    /// <summary>A rewarded video, one per load; the next load makes a new one.</summary>
    IRewardedVideo CreateRewardedVideo(string unitId);
}

public interface IBannerView
{
    string UnitId { get; }
    /// <summary>Requests an ad; the banner shows itself once one has loaded.</summary>
    void Load();
    void Show();
    void Hide();
    /// <summary>Lifts the banner this far from the bottom of the screen (reference pixels), above a tab bar.</summary>
    float BottomInset { get; set; }
    bool IsShown { get; }
}

public interface IRewardedVideo
{
    string UnitId { get; }
    void Load();
    bool IsLoaded { get; }
    void Show();
    event Action? Loaded;
    event Action? FailedToLoad;
    event Action? FailedToShow;
    /// <summary>The player watched to the end.</summary>
    event Action? EarnedReward;
    event Action? Closed;
    /// <summary>Completes once the video on the screen is closed (at once when it is not on the screen).</summary>
    Task WhenClosed();
}
