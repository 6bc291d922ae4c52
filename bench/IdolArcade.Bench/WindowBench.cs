using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace IdolArcade.Bench;

/// <summary>
/// The built game's window under the current display (Xvfb with software GL here): the second launch to
/// the main screen, then the idle main screen's CPU and resident memory against a blank 30 fps window
/// measured over the same seconds in the same run.
/// With a baseline build its launches and idle windows alternate with the measured build's.
/// Usage: window --desktop PATH/IdolArcade.Desktop.dll [--baseline PATH/IdolArcade.Desktop.dll] [--seconds N] [--launches N] [--rounds N]
/// </summary>
internal static class WindowBench
{
    public static int Run(string[] args)
    {
        if (args.Contains("--blank")) return Blank();
        var desktop = Arg(args, "--desktop") ?? throw new ArgumentException("--desktop PATH/IdolArcade.Desktop.dll is needed");
        var seconds = int.Parse(Arg(args, "--seconds") ?? "20", CultureInfo.InvariantCulture);
        var launches = int.Parse(Arg(args, "--launches") ?? "5", CultureInfo.InvariantCulture);
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 }) throw new InvalidOperationException("DISPLAY is not set");
        var folder = Directory.CreateTempSubdirectory("idolarcade-windowbench-").FullName;
        try
        {
            // the first launch makes and stores the demo world; its second stage, cut short by the quick exit, is
            // finished before anything else is timed, so no launch measures while it runs
            var first = Launch(desktop, folder);
            Console.WriteLine($"first launch: {first} ms to the main screen (load {Load()})");
            FinishSeeding(desktop, folder);
            // with a baseline build, launches of the two alternate on the same folder, so load on the machine falls on both alike
            var baseline = Arg(args, "--baseline");
            var times = new List<long>();
            var baseTimes = new List<long>();
            for (var i = 0; i < launches; i++)
            {
                times.Add(Launch(desktop, folder));
                if (baseline != null) baseTimes.Add(Launch(baseline, folder));
            }
            Console.WriteLine($"second launch: median {Median(times)} ms to the main screen (runs: {string.Join(", ", times)})");
            if (baseline != null) Console.WriteLine($"second launch of the baseline: median {Median(baseTimes)} ms (runs: {string.Join(", ", baseTimes)})");

            // idle windows of the two builds in turn, each against a blank window over the same seconds
            var rounds = int.Parse(Arg(args, "--rounds") ?? "1", CultureInfo.InvariantCulture);
            for (var round = 0; round < rounds; round++)
            {
                Idle("idle main screen", desktop, folder, seconds);
                if (baseline != null) Idle("idle main screen of the baseline", baseline, folder, seconds);
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static void Idle(string name, string desktop, string folder, int seconds)
    {
        using var game = Start("dotnet", $"\"{desktop}\" --data-dir \"{folder}\"");
        using var blank = Start("dotnet", $"\"{typeof(WindowBench).Assembly.Location}\" window --blank");
        // the start-up and its announcements settle, then both are measured over the same seconds
        Thread.Sleep(10_000);
        var g0 = CpuSeconds(game);
        var b0 = CpuSeconds(blank);
        Thread.Sleep(seconds * 1000);
        var g1 = CpuSeconds(game);
        var b1 = CpuSeconds(blank);
        var rss = ResidentMb(game);
        var gameCores = (g1 - g0) / seconds;
        var blankCores = (b1 - b0) / seconds;
        Console.WriteLine($"{name}: {gameCores:F3} cores, blank 30 fps window: {blankCores:F3} cores, ratio {gameCores / blankCores:F2} (over {seconds} s, load {Load()}), resident {rss:F0} MB");
        Stop(game);
        Stop(blank);
    }

    private static long Median(List<long> values) => values.Order().ElementAt(values.Count / 2);

    private static string? Arg(string[] args, string name) => args.SkipWhile(a => a != name).Skip(1).FirstOrDefault();

    private static long Launch(string desktop, string folder)
    {
        using var p = Start("dotnet", $"\"{desktop}\" --data-dir \"{folder}\" --exit-after-start", captureOutput: true);
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        foreach (var line in output.Split('\n'))
        {
            var at = line.IndexOf("started in ", StringComparison.Ordinal);
            if (at >= 0) return long.Parse(line[(at + 11)..].Split(' ')[0], CultureInfo.InvariantCulture);
        }
        throw new InvalidOperationException("the game did not say when it started:\n" + output);
    }

    private static readonly TimeSpan SeedingLimit = TimeSpan.FromSeconds(120);

    /// <summary>A launch that stays until the demo world's second stage says it is stored (or a limit passes, if it already was).</summary>
    private static void FinishSeeding(string desktop, string folder)
    {
        using var p = Start("dotnet", $"\"{desktop}\" --data-dir \"{folder}\"", captureOutput: true);
        var seeded = Task.Run(() =>
        {
            while (p.StandardOutput.ReadLine() is { } line)
                if (line.Contains("demo world seeded in ", StringComparison.Ordinal)) return true;
            return false;
        });
        var done = seeded.Wait(SeedingLimit) && seeded.Result;
        Stop(p);
        Console.WriteLine(done ? "demo world's second stage stored" : "no second stage seen: the folder was seeded already");
    }

    private static string Load() => File.ReadAllText("/proc/loadavg").Split(' ')[0];

    private static Process Start(string file, string arguments, bool captureOutput = false)
    {
        var info = new ProcessStartInfo(file, arguments) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        var p = Process.Start(info) ?? throw new InvalidOperationException("could not start " + file);
        if (!captureOutput) p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static void Stop(Process p)
    {
        if (p.HasExited) return;
        p.Kill();
        p.WaitForExit();
    }

    /// <summary>User and system CPU time of the process so far, from /proc.</summary>
    private static double CpuSeconds(Process p)
    {
        var stat = File.ReadAllText($"/proc/{p.Id}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // utime and stime are fields 14 and 15 of the line, 12 and 13 after the name
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return ticks / 100.0;
    }

    private static double ResidentMb(Process p)
    {
        foreach (var line in File.ReadLines($"/proc/{p.Id}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        return 0;
    }

    /// <summary>A 540×960 window that clears and presents 30 times a second, as the game's window did.</summary>
    private static int Blank()
    {
        using var blank = new BlankWindow();
        blank.Run();
        return 0;
    }

    private sealed class BlankWindow : Game
    {
        public BlankWindow()
        {
            _ = new GraphicsDeviceManager(this)
            {
                PreferredBackBufferWidth = 540,
                PreferredBackBufferHeight = 960,
                SynchronizeWithVerticalRetrace = true,
                GraphicsProfile = GraphicsProfile.HiDef,
            };
            IsFixedTimeStep = true;
            TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 30);
        }

        protected override void Draw(GameTime gameTime)
        {
            GraphicsDevice.Clear(new Color(250, 240, 246));
            base.Draw(gameTime);
        }
    }
}
