using System.Diagnostics;
using System.Numerics;
using IdolArcade.App;

namespace IdolArcade.Bench;

/// <summary>
/// The start-up's parts in a fresh process: building the app, drawing each generated sprite, and loading each
/// screen layout the first time (with the code still cold) and again.
/// </summary>
internal static class StartupBench
{
    public static int Run(string[] args)
    {
        var folder = Directory.CreateTempSubdirectory("idolarcade-startup-").FullName;
        var w = Stopwatch.StartNew();
        var app = new GameApp(new HostOptions { DataFolder = folder, WindowSize = new Vector2(540, 960) });
        Console.WriteLine($"new GameApp: {w.ElapsedMilliseconds} ms");
        double art = 0;
        foreach (var name in IdolArcade.App.Art.UiArt.Names)
        {
            w.Restart();
            app.Scene.Sprites.Get(name);
            art += w.Elapsed.TotalMilliseconds;
            if (w.Elapsed.TotalMilliseconds > 3) Console.WriteLine($"  {name} {w.Elapsed.TotalMilliseconds:F1} ms");
        }
        Console.WriteLine($"sprites: {IdolArcade.App.Art.UiArt.Names.Count} drawn in {art:F0} ms");
        var root = Path.Combine(AppContext.BaseDirectory, "assets", "layouts");
        double cold = 0, warm = 0;
        foreach (var file in Directory.GetFiles(root, "*.json", SearchOption.AllDirectories))
        {
            var name = Path.GetRelativePath(root, file)[..^5];
            if (name.StartsWith("Scene", StringComparison.Ordinal)) continue; // tables beside the layouts, not screens
            w.Restart();
            // a screen that must be built inside the scene is measured there
            try { app.Layouts.Load(name, null).Destroy(); } catch (InvalidOperationException) { continue; }
            var c = w.Elapsed.TotalMilliseconds;
            w.Restart();
            app.Layouts.Load(name, null).Destroy();
            var h = w.Elapsed.TotalMilliseconds;
            cold += c; warm += h;
            Console.WriteLine($"{name,-36} cold {c,7:F1} warm {h,6:F1}");
        }
        Console.WriteLine($"layouts: cold {cold:F0} ms, warm {warm:F0} ms");
        app.Quit();
        Directory.Delete(folder, recursive: true);
        return 0;
    }
}
