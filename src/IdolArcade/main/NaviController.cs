/*
 * Keeps one bottom tab and its panel selected at a time. OnLayoutLoaded gathers the tab items and
 * gives each this controller; SetUp, which needs both arrays filled, puts everything in the
 * unselected state and selects the first item. A tap enters through NaviItem.OnSelect, which
 * colours itself and then calls OnSelect here to reset the old tab, swap the panels and raise the
 * event.
 */
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;

namespace IdolArcade.Main;

/// <summary>The bottom tabs and the panel each one shows.</summary>
public sealed class NaviController : Component, ILayoutLoaded
{
    public NaviItem[] NaviItemArr = [];
    public Node[] CanvasGOArr = [];
    public Navi selected = Navi.Null;

    /// <summary>Raised after a tab is selected.</summary>
    public event Action<Navi>? Selected;

    public void OnLayoutLoaded()
    {
        var items = Node.Find("Items");
        if (items == null) return;
        var list = new List<NaviItem>();
        foreach (var c in items.Children)
            if (c.GetComponent<NaviItem>() is { } item)
            {
                item.Controller = this;
                list.Add(item);
            }
        NaviItemArr = list.ToArray();
    }

    /// <summary>Every panel active, every panel hidden, then the games tab.</summary>
    public void SetUp()
    {
        foreach (var go in CanvasGOArr) go.SetActive(true);
        // Hiding turns off drawing, not the node. SettingController.Show returns early while its
        // canvas is enabled, so this lets its first Show load the account.
        foreach (var go in CanvasGOArr) Panel(go)?.Hide();
        selected = Navi.Null;
        foreach (var item in NaviItemArr) item.Init();
        if (NaviItemArr.Length > 0) NaviItemArr[0].OnSelect();
    }

    public void OnSelect(Navi navi)
    {
        if (navi != selected && selected != Navi.Null)
        {
            // Navi.Null is 0, so Vote (2) maps to index 1; both arrays must follow the enum's
            // order.
            var old = (int)selected - 1;
            if (old >= 0 && old < NaviItemArr.Length) NaviItemArr[old].Init();
            if (old >= 0 && old < CanvasGOArr.Length) Panel(CanvasGOArr[old])?.Hide();
        }
        selected = navi;
        var index = (int)navi - 1;
        if (index >= 0 && index < CanvasGOArr.Length) Panel(CanvasGOArr[index])?.Show();
        Selected?.Invoke(navi);
    }

    /// <summary>Hands the back key to the chosen tab's panel; false when it had nothing to close.</summary>
    public bool Back()
    {
        var index = (int)selected - 1;
        return index >= 0 && index < CanvasGOArr.Length && Panel(CanvasGOArr[index]) is { } panel && panel.Back();
    }

    /// <summary>
    /// Looks on the node itself, then on its direct children; a panel nested deeper gives null.
    /// </summary>
    private static ITabPanel? Panel(Node tab)
    {
        foreach (var c in tab.Components)
            if (c is ITabPanel p) return p;
        foreach (var child in tab.Children)
            foreach (var c in child.Components)
                if (c is ITabPanel p) return p;
        return null;
    }
}
