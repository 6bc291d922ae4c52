using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Main;

/// <summary>A tab panel that a later screen replaces; it only draws or hides itself.</summary>
public sealed class TabPanel : Component, ITabPanel
{
    public void Show()
    {
        if (Node.GetComponent<Canvas>() is { } c) c.Enabled = true;
    }

    public void Hide()
    {
        if (Node.GetComponent<Canvas>() is { } c) c.Enabled = false;
    }
}
