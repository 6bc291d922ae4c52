using System.Numerics;
using IdolArcade.App;
using IdolArcade.Platform.Hosting;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Tests.Support;

/// <summary>The real game on a temporary data folder, driven headless at 30 frames a second.</summary>
public sealed class GameFixture : IDisposable
{
    public GameFixture(float width = 540, float height = 960, bool start = false)
    {
        DataFolder = Directory.CreateTempSubdirectory("idolarcade-test-").FullName;
        App = new GameApp(new HostOptions { DataFolder = DataFolder, WindowSize = new Vector2(width, height) });
        Host = new HeadlessHost(App.Scene);
        if (start) App.Start();
    }

    public string DataFolder { get; }
    public GameApp App { get; }
    public HeadlessHost Host { get; }
    public AppManager Manager => App.AppManager;

    /// <summary>A bare screen or window on the stack rules, without a stored layout.</summary>
    public TestScreen Screen(string name, bool isCanvas)
    {
        var node = App.Scene.Root.CreateChild(name);
        node.Stretch();
        node.AddComponent<Canvas>();
        node.AddComponent(new Image { Color = Platform.Graphics.Color.White });
        var screen = node.AddComponent<TestScreen>();
        screen.isCanvas = isCanvas;
        screen.HideCanvas();
        node.SetActive(false);
        return screen;
    }

    public void Dispose()
    {
        App.Quit();
        try { Directory.Delete(DataFolder, recursive: true); }
        catch (IOException) { }
    }
}

public sealed class TestScreen : UIBase
{
    public int BackPresses;

    public override void OnBackBtn()
    {
        BackPresses++;
        base.OnBackBtn();
    }
}
