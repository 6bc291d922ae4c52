/*
 * Collects the tab buttons among the node's direct children and switches three ranking panels to
 * match the selected one. A click or AutoSelect leads to OnTabSelected, which repaints the tabs,
 * then hides two controllers and shows the third. The controllers are assigned from outside, and
 * calls on one that is still null are skipped.
 */
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;

namespace IdolArcade.Ranking;

/// <summary>The three rank tabs: week, fan, total, by the buttons' order among their siblings.</summary>
public sealed class TabGroup : Component, ILayoutLoaded
{
    public WeekRankController? weekRankController;
    public TotalRankController? totalRankController;
    public FanRankController? fanRankController;
    public readonly List<TabButton> tabButtons = new();
    public Color tabIdle { get; set; } = new(255, 255, 255);
    public Color tabActive { get; set; } = new(255, 120, 160);
    public Color textIdle { get; set; } = new(150, 120, 170);
    public Color textActive { get; set; } = new(255, 255, 255);
    public TabButton? selectedTab;

    public void OnLayoutLoaded()
    {
        foreach (var c in Node.Children)
            if (c.GetComponent<TabButton>() is { } b)
            {
                b.tabGroup = this;
                tabButtons.Add(b);
            }
        ResetTabs();
    }

    /// <summary>Selects the first tab when none is selected.</summary>
    public void AutoSelect()
    {
        if (selectedTab == null && tabButtons.Count > 0) OnTabSelected(tabButtons[0]);
    }

    public void OnTabSelected(TabButton button)
    {
        // Every tab goes idle first, so the paint below leaves just this one active.
        ResetTabs();
        selectedTab = button;
        button.Paint(tabActive, textActive);
        // Position in the list picks the panel: 0 week, 1 fan, anything else total, including the
        // -1 of a button not in the list.
        switch (tabButtons.IndexOf(button))
        {
            case 0:
                totalRankController?.Hide();
                fanRankController?.Hide();
                weekRankController?.Show();
                break;
            case 1:
                weekRankController?.Hide();
                totalRankController?.Hide();
                fanRankController?.Show();
                break;
            default:
                weekRankController?.Hide();
                fanRankController?.Hide();
                totalRankController?.Show();
                break;
        }
    }

    public void ResetTabs()
    {
        // Colours only: selectedTab and the shown panel stay as they are.
        foreach (var b in tabButtons) b.Paint(tabIdle, textIdle);
    }
}
