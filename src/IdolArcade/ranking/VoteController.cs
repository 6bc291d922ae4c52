using IdolArcade.Main;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Ranking;

/// <summary>The votes tab of the main screen: the three rank tabs.</summary>
public sealed class VoteController : Component, ITabPanel, ILayoutLoaded
{
    public Canvas? canvas;
    [Bind("Tabs")] public TabGroup tab = null!;
    [Bind("WeekRank")] public WeekRankController weekRankController = null!;
    [Bind("FanRank")] public FanRankController fanRankController = null!;
    [Bind("TotalRank")] public TotalRankController totalRankController = null!;

    public void OnLayoutLoaded()
    {
        canvas ??= Node.GetComponent<Canvas>();
        tab.weekRankController = weekRankController;
        tab.fanRankController = fanRankController;
        tab.totalRankController = totalRankController;
        weekRankController.Hide();
        fanRankController.Hide();
        totalRankController.Hide();
    }

    public void Show()
    {
        if (canvas == null || canvas.Enabled && tab.selectedTab != null) return;
        canvas.Enabled = true;
        // the tab chosen before shows again, and listens again
        if (tab.selectedTab is { } chosen) tab.OnTabSelected(chosen);
        else tab.AutoSelect();
    }

    /// <summary>Another main tab: every rank tab lets go of its listener.</summary>
    public void Hide()
    {
        if (canvas != null) canvas.Enabled = false;
        weekRankController.Hide();
        fanRankController.Hide();
        totalRankController.Hide();
    }
}
