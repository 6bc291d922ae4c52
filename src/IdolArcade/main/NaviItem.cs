/*
 * Colours one bottom tab and passes its tap to the NaviController that registered it. The button
 * and NaviController.SetUp both enter through OnSelect, while the controller calls Init to return
 * the tab to its unselected look.
 */
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Main;

/// <summary>One bottom tab: its underline shows the selection.</summary>
public sealed class NaviItem : Component, ILayoutLoaded
{
    public static readonly Color Selected = new(255, 92, 138);

    public NaviController? Controller;
    public Image? line;
    public Navi navi { get; set; }
    /// <summary>The underline colour when not selected.</summary>
    public Color color { get; set; } = Color.White;

    public void OnLayoutLoaded()
    {
        line = Node.Find("Line")?.GetComponent<Image>();
        Node.GetComponent<Button>()?.OnClick.AddListener(OnSelect);
    }

    /// <summary>
    /// Colours only this tab; the controller resets the previous one, using the selection it still
    /// holds when called.
    /// </summary>
    public void OnSelect()
    {
        if (line != null) line.Color = Selected;
        SetIconColour(true);
        Controller?.OnSelect(navi);
    }

    public void Init()
    {
        if (line != null) line.Color = color;
        SetIconColour(false);
    }

    /// <summary>
    /// Looks the nodes up on each call, and a tab without an icon or label skips that part.
    /// </summary>
    private void SetIconColour(bool on)
    {
        if (Node.Find("Icon")?.GetComponent<Image>() is { } icon) icon.Color = on ? Selected : new Color(150, 120, 190);
        if (Node.Find("Label")?.GetComponent<Label>() is { } label) label.Color = on ? new Color(70, 45, 80) : new Color(150, 135, 160);
    }
}
