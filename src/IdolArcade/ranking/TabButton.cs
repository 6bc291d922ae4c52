/*
 * Passes a click on its node's button to the tab group, which settles the selection and calls
 * Paint back to colour the tab.
 */
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Ranking;

/// <summary>One rank tab; its background colour marks the selection.</summary>
public sealed class TabButton : Component, ILayoutLoaded
{
    public TabGroup? tabGroup;
    [Bind("Background")] public Image background = null!;

    /// <summary>
    /// The lambda reads tabGroup at click time, so the group may be assigned after this runs.
    /// </summary>
    public void OnLayoutLoaded() => Node.GetComponent<Button>()?.OnClick.AddListener(() => tabGroup?.OnTabSelected(this));

    internal void Paint(Color back, Color text)
    {
        background.Color = back;
        if (Node.Find("Label")?.GetComponent<Label>() is { } label) label.Color = text;
    }
}
