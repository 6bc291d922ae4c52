using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Ads;

/// <summary>The stand-in banner: a strip at the bottom of the screen over every screen.</summary>
public sealed class AdBannerView : Component
{
    /// <summary>Shows the test mark for the test unit (manager mode).</summary>
    public void Fill(bool test)
    {
        Node.Find("Strip/TestTag")?.SetActive(test);
    }

    /// <summary>The strip's distance from the bottom of the screen, in reference pixels.</summary>
    public void Place(float bottomInset)
    {
        if (Node.Find("Strip") is { } strip) strip.AnchoredPosition = new System.Numerics.Vector2(0, -Math.Max(0, bottomInset));
    }
}
