using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Main;
using IdolArcade.Platform.Scene;
using IdolArcade.Tests.Support;

namespace IdolArcade.Tests.Main;

/// <summary>A started game with the games tab on screen, and the reads the progression tests share.</summary>
internal static class MainKit
{
    public static MainCanvas Home => MainCanvas.Instance!;

    public static GameFixture Start(string? dataFolder = null, BackendSettings? backend = null)
    {
        var f = new GameFixture(dataFolder: dataFolder, backend: backend);
        f.StartToMain();
        EnsureGamePanel(f);
        return f;
    }

    /// <summary>The games tab of the main screen, its entries with their missions made or loaded.</summary>
    public static void EnsureGamePanel(GameFixture f)
    {
        Assert.NotNull(GameController.InstanceOrNull);
        Assert.True(f.StepUntil(() => GameItem.GameItemDic.Count > 0 && GameItem.GameItemDic.Values.All(i => i.mission != null)),
            "the game entries did not get their missions");
    }

    public static GameItem Item(TypeOfGame game) => GameItem.GameItemDic[game.ToString()];

    /// <summary>Taps a node where it is drawn now.</summary>
    public static void Tap(GameFixture f, Node node)
    {
        f.App.Scene.Layout();
        var hit = f.Host.TapAt(node.ScreenRect.Center);
        Assert.True(hit != null && (hit == node || IsBelow(hit, node)), $"the tap on {node.Path} reached {hit?.Path ?? "nothing"}");
    }

    private static bool IsBelow(Node n, Node ancestor)
    {
        for (var p = n.Parent; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>Brings an entry into the list's view, so a tap can reach it.</summary>
    public static void ScrollTo(GameFixture f, GameItem item)
    {
        var scroll = GameController.Instance!.scrollView;
        f.App.Scene.Layout();
        var list = item.Node.Parent!;
        var index = 0;
        float above = 0;
        foreach (var c in list.Children)
        {
            if (c == item.Node) break;
            above += c.SizeDelta.Y;
            index++;
        }
        var hidden = list.Rect.Height - scroll.Node.Rect.Height;
        scroll.NormalizedPosition = new System.Numerics.Vector2(0, hidden <= 0 ? 1 : 1 - Math.Clamp(above / hidden, 0, 1));
        f.Host.Step();
    }

    public static string MyNode(GameFixture f) => f.Backend.UserPath(f.Backend.MyUID)!;

    public static string? Raw(GameFixture f, string path) => f.Backend.Ref(path).GetValueAsync().GetAwaiter().GetResult().GetRawJsonValue();

    public static void Put(GameFixture f, string path, string json) => f.Backend.Ref(path).SetRawJsonValueAsync(json).GetAwaiter().GetResult();

    /// <summary>A fresh temporary data folder for games that run more than once.</summary>
    public static string NewFolder() => Directory.CreateTempSubdirectory("idolarcade-test-").FullName;

    public static void DeleteFolder(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
