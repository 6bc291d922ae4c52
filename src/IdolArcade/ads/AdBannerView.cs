using IdolArcade.App;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Ads;

/// <summary>
/// The stand-in banner: a strip at the bottom of the screen over the screen that shows it. While a window
/// is open over that screen the strip steps aside, so it never covers a window's buttons.
/// </summary>
public sealed class AdBannerView : Component
{
    private Node? strip;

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

    protected override void Update() => Follow();

    private void Follow()
    {
        if (Strip is not { } s) return;
        var screens = AppManager.InstanceOrNull?.UIList;
        var top = screens is { Count: > 0 } ? screens[^1] : null;
        var show = top == null || top.IsDestroyed || top.isCanvas;
        if (s.ActiveSelf != show) s.SetActive(show);
    }
}
