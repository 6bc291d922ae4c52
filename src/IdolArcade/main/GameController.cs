using IdolArcade.App;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Main;

/// <summary>The games tab: the list of game entries, drawn or hidden through its drawing surface.</summary>
public sealed class GameController : Singleton<GameController>, ITabPanel, ILayoutLoaded
{
    /// <summary>The panel's drawing surface; hiding it keeps the entries and their tasks alive.</summary>
    public Canvas? canvas;
    /// <summary>The world cup entry, which carries the catalogue's update badge.</summary>
    public GameItem? worldCupUpdatedItem;
    [Bind("Scroll")] public ScrollView scrollView = null!;
    /// <summary>The world cup news under its entry.</summary>
    public WorldCups.WorldCupUpdateItem? worldCupNews;

    public void OnLayoutLoaded()
    {
        canvas ??= Node.GetComponent<Canvas>();
        var items = new List<GameItem>();
        Node.GetComponentsInChildren(items);
        worldCupUpdatedItem = items.FirstOrDefault(i => i.type == TypeOfGame.WorldCup);
        worldCupNews = Node.GetComponentInChildren<WorldCups.WorldCupUpdateItem>();
        if (worldCupNews != null) worldCupNews.HubSource ??= () => GameApp.Current is { } app && app.Backend.BackendIsInited ? WorldCups.WorldCupHub.Of(app) : null;
    }

    public bool IsShown => canvas?.Enabled ?? Node.ActiveSelf;

    public void Show()
    {
        // the list may be on screen from the start: the news starts with its first showing either way
        worldCupNews?.Show();
        if (canvas == null || canvas.Enabled) return;
        canvas.Enabled = true;
    }

    public void Hide()
    {
        if (canvas == null || !canvas.Enabled) return;
        canvas.Enabled = false;
        worldCupNews?.Hide();
        // a list half-way through a flick stops where it is
        scrollView.StopMovement();
    }
}
