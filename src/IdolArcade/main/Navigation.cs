using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Main;

/// <summary>The bottom tabs.</summary>
public enum Navi
{
    Null,
    Game,
    Vote,
    Community,
    Setting,
}

/// <summary>A panel of one tab: drawn or hidden through its drawing surface while it stays active.</summary>
public interface ITabPanel
{
    void Show();
    void Hide();

    /// <summary>The back key on the main screen: closes what the panel opened over itself; false when nothing was.</summary>
    bool Back() => false;
}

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
        foreach (var go in CanvasGOArr) Panel(go)?.Hide();
        selected = Navi.Null;
        foreach (var item in NaviItemArr) item.Init();
        if (NaviItemArr.Length > 0) NaviItemArr[0].OnSelect();
    }

    public void OnSelect(Navi navi)
    {
        if (navi != selected && selected != Navi.Null)
        {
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

    private void SetIconColour(bool on)
    {
        if (Node.Find("Icon")?.GetComponent<Image>() is { } icon) icon.Color = on ? Selected : new Color(150, 120, 190);
        if (Node.Find("Label")?.GetComponent<Label>() is { } label) label.Color = on ? new Color(70, 45, 80) : new Color(150, 135, 160);
    }
}
