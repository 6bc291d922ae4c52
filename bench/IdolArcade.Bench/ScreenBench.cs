using System.Diagnostics;
using System.Numerics;
using IdolArcade.App;
using IdolArcade.Platform.Graphics;

namespace IdolArcade.Bench;

/// <summary>
/// Every screen of the gallery in the real game, headless at 540×960: bytes allocated per steady frame,
/// the mean and p99 of a frame (updates, layout, draw list), the draw commands of a frame and how many of
/// them lie wholly outside the window.
/// </summary>
internal static class ScreenBench
{
    public static int Run(string[] args)
    {
        var quick = args.Contains("--quick");
        var frames = quick ? 100 : 600;
        var only = args.SkipWhile(a => a != "--only").Skip(1).FirstOrDefault();
        var folder = Directory.CreateTempSubdirectory("idolarcade-screenbench-").FullName;
        var size = new Vector2(540, 960);
        var app = new GameApp(new HostOptions { DataFolder = folder, WindowSize = size });
        try
        {
            app.StartForGallery();
            for (var i = 0; i < 60; i++) app.Frame(1f / 30);
            Console.WriteLine($"{"screen",-34} {"B/frame",8} {"mean µs",8} {"p99 µs",8} {"cmds",6} {"outside",7}");
            var worstP99 = 0.0;
            long worstBytes = 0;
            foreach (var entry in GameApp.GalleryEntries)
            {
                if (only != null && !entry.Name.Contains(only, StringComparison.OrdinalIgnoreCase)) continue;
                app.ClearWindowsForGallery();
                entry.Show(app);
                // settle: pop-in tweens, pictures, text layouts reach their steady state
                for (var i = 0; i < 150; i++) app.Frame(1f / 30);
                var times = new double[frames];
                GC.Collect();
                var before = GC.GetAllocatedBytesForCurrentThread();
                for (var i = 0; i < frames; i++)
                {
                    var t = Stopwatch.GetTimestamp();
                    app.Frame(1f / 30);
                    times[i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
                }
                var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
                Array.Sort(times);
                var p99 = times[(int)(frames * 0.99) - 1];
                var list = app.Scene.DrawList;
                var outside = 0;
                var window = new RectF(0, 0, size.X, size.Y);
                foreach (ref readonly var c in list.Commands)
                    if (c.Kind is DrawKind.Quad or DrawKind.Text && !c.Dest.Overlaps(window)) outside++;
                Console.WriteLine($"{entry.Name,-34} {bytes,8} {times.Average(),8:F0} {p99,8:F0} {list.Count,6} {outside,7}");
                worstP99 = Math.Max(worstP99, p99);
                worstBytes = Math.Max(worstBytes, bytes);
            }
            Console.WriteLine($"worst: {worstBytes} bytes per frame, p99 {worstP99:F0} µs");
            return 0;
        }
        finally
        {
            app.Quit();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
