using IdolArcade.App;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Ads;

/// <summary>
/// The stand-in banner: a strip at the bottom of the screen over the screen that shows it (the topmost
/// screen when it was shown). While a window, or another screen such as the writing screen, is open over that
/// screen the strip steps aside, so it never covers their buttons.
/// </summary>
public sealed class AdBannerView : Component
{
    private Node? strip;
    private UIBase? owner;

    protected override bool WantsUpdate => true;

    private Node? Strip => strip ??= Node.Find("Strip");

    /// <summary>Shows the test mark for the test unit (manager mode).</summary>
    public void Fill(bool test)
    {
        Node.Find("Strip/TestTag")?.SetActive(test);
        Follow();
    }

    /// <summary>The strip's distance from the bottom of the screen, in reference pixels.</summary>
    public void Place(float bottomInset)
    {
        if (Strip is { } s) s.AnchoredPosition = new System.Numerics.Vector2(0, -Math.Max(0, bottomInset));
    }

    protected override void OnEnable()
    {
        // the screen under any window: a window open at this moment is not what shows the banner
        owner = AppManager.InstanceOrNull?.UIList.LastOrDefault(u => u.isCanvas && !u.IsDestroyed);
        Follow();
    }

    protected override void Update() => Follow();

    private static UIBase? Top() => AppManager.InstanceOrNull?.UIList is { Count: > 0 } screens && !screens[^1].IsDestroyed ? screens[^1] : null;

    private void Follow()
    {
        if (Strip is not { } s) return;
        var top = Top();
        var show = top == null || top.isCanvas && (owner == null || owner.IsDestroyed || top == owner);
        if (s.ActiveSelf != show) s.SetActive(show);
    }
}
