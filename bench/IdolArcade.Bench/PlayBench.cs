using System.Diagnostics;
using System.Globalization;

namespace IdolArcade.Bench;

/// <summary>
/// The built game's memory, played as a player would under the current display (Xvfb with software GL here): a
/// first launch on a fresh folder until the demo world's second stage is stored (its peak), then a second launch
/// that plays every game once through its group picker and score window (the card game, the intro song, the face,
/// the quiz, the puzzle, a world cup), goes back to the main screen and waits; then its resident memory by kind.
/// Taps go through xdotool at the 540×960 window's places; the screen is read back with ImageMagick's import to
/// find the games' buttons and to see when a window lies over the screen.
/// Usage: play --desktop PATH/IdolArcade.Desktop.dll [--baseline PATH/IdolArcade.Desktop.dll] [--idle SECONDS] [--hold SECONDS] [--first-only]
/// (--hold keeps each played window that long after its figure, for dotnet-counters, dotnet-gcdump or smaps)
/// </summary>
internal static class PlayBench
{
    public static int Run(string[] args)
    {
        var desktop = Arg(args, "--desktop") ?? throw new ArgumentException("--desktop PATH/IdolArcade.Desktop.dll is needed");
        var idle = int.Parse(Arg(args, "--idle") ?? "30", CultureInfo.InvariantCulture);
        var hold = int.Parse(Arg(args, "--hold") ?? "0", CultureInfo.InvariantCulture);
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 }) throw new InvalidOperationException("DISPLAY is not set");
        var builds = new List<(string Name, string Dll)> { ("new", desktop) };
        if (Arg(args, "--baseline") is { } baseline) builds.Add(("baseline", baseline));
        foreach (var (name, dll) in builds)
        {
            var folder = Directory.CreateTempSubdirectory("idolarcade-playbench-").FullName;
            try
            {
                Console.WriteLine($"{name}: first launch peak {FirstLaunchPeak(dll, folder):F0} MiB (load {Load()})");
                if (args.Contains("--first-only")) continue;
                var played = PlayEveryGame(dll, folder, idle, hold);
                Console.WriteLine($"{name}: after every game, {idle} s idle: {played} (load {Load()})");
            }
            finally
            {
                try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
            }
        }
        return 0;
    }

    private static readonly TimeSpan SeedingLimit = TimeSpan.FromSeconds(180);

    /// <summary>The peak resident memory of a first launch that stays until the demo world is stored.</summary>
    private static double FirstLaunchPeak(string dll, string folder)
    {
        using var p = Start(dll, folder);
        var seeded = Task.Run(() =>
        {
            while (p.StandardOutput.ReadLine() is { } line)
                if (line.Contains("demo world seeded in ", StringComparison.Ordinal)) return true;
            return false;
        });
        if (!seeded.Wait(SeedingLimit) || !seeded.Result) throw new InvalidOperationException("the first launch did not store the demo world");
        // the collection after the second stage, and what the main screen does meanwhile
        Thread.Sleep(5000);
        var peak = Status(p, "VmHWM");
        Stop(p);
        return peak;
    }

    private static string PlayEveryGame(string dll, string folder, int idle, int hold)
    {
        using var p = Start(dll, folder);
        // the window says when pictures coming back to the device slowed a frame
        _ = Task.Run(() =>
        {
            while (p.StandardOutput.ReadLine() is { } said)
                if (said.Contains("put back on the graphics device", StringComparison.Ordinal)) Console.WriteLine("  the window: " + said.Trim());
        });
        var w = Window.Find(p);
        Thread.Sleep(8000);
        w.ClearWindows();
        w.PlayAnswers(Game.Card);
        w.PlayAnswers(Game.Song);
        w.PlayAnswers(Game.Face);
        w.PlayAnswers(Game.Quiz);
        w.PlayPuzzle();
        w.PlayWorldCup();
        w.ClearWindows();
        Thread.Sleep(idle * 1000);
        var line = $"VmRSS {Status(p, "VmRSS"):F0} MiB (anonymous {Status(p, "RssAnon"):F0}, files {Status(p, "RssFile"):F0}, shared {Status(p, "RssShmem"):F0}); peak {Status(p, "VmHWM"):F0} MiB";
        if (hold > 0)
        {
            Console.WriteLine($"{line}; held {hold} s as process {p.Id}");
            Thread.Sleep(hold * 1000);
        }
        Stop(p);
        return line;
    }

    private enum Game { WorldCup, Card, Song, Face, Quiz, Puzzle }

    /// <summary>The game's window: taps at window places, and what its pixels show.</summary>
    private sealed class Window(string id, int left, int top)
    {
        private const int Width = 540, Height = 960;
        private const int HeaderBottom = 220, TabBarTop = 840;
        // each game's row has a round icon of its own colour left of its play button
        private static readonly (Game Game, int R, int G, int B)[] IconColours =
        [
            (Game.WorldCup, 255, 236, 193), (Game.Card, 255, 214, 230), (Game.Song, 233, 224, 255),
            (Game.Face, 221, 241, 255), (Game.Quiz, 214, 247, 236), (Game.Puzzle, 255, 222, 207),
        ];
        // places in the group picker and the windows the games open
        private static readonly (int X, int Y) PickerGroup = (420, 530), PickerOk = (375, 840), AskOk = (370, 555),
            ScoreOk = (364, 713), FirstAnswer = (270, 690), Back = (45, 45), QuitOk = (370, 543), PuzzleStart = (270, 722),
            CupJoin = (364, 460), CupTop = (270, 370), CupResultOk = (270, 763), ScoreTrophy = (240, 180), CupCrown = (250, 215);
        private static readonly (int X, int Y)[] Cards = [(116, 487), (270, 487), (422, 487), (116, 657), (270, 657), (422, 657)];

        public static Window Find(Process game)
        {
            for (var i = 0; i < 60; i++)
            {
                Thread.Sleep(500);
                if (game.HasExited) throw new InvalidOperationException("the game ended before its window showed");
                var found = Tool("xdotool", "search --name ^IdolArcade$").Split('\n', StringSplitOptions.RemoveEmptyEntries);
                if (found.Length == 0) continue;
                var geometry = Tool("xdotool", "getwindowgeometry " + found[0]);
                var at = geometry[(geometry.IndexOf("Position: ", StringComparison.Ordinal) + 10)..].Split(' ')[0].Split(',');
                return new Window(found[0], int.Parse(at[0], CultureInfo.InvariantCulture), int.Parse(at[1], CultureInfo.InvariantCulture));
            }
            throw new InvalidOperationException("no game window");
        }

        /// <summary>Closes what lies over the main screen (announcements, the quit question that a last back opens).</summary>
        public void ClearWindows()
        {
            for (var i = 0; i < 12 && Dimmed(); i++)
            {
                Key("Escape");
                Thread.Sleep(1200);
            }
        }

        /// <summary>A game played through the picker and its question until its score window, which is closed.</summary>
        public void PlayAnswers(Game game)
        {
            Open(game);
            PickGroup();
            Tap(AskOk, 4000);
            var until = Stopwatch.StartNew();
            while (until.Elapsed < TimeSpan.FromSeconds(100))
            {
                if (game == Game.Card)
                    foreach (var c in Cards) Tap(c, 300);
                else
                    Tap(FirstAnswer, 2500);
                // a tap on the first answer also takes a question's answer window on to the next question
                if (Looks(ScoreTrophy, 255, 214, 230)) break;
            }
            Tap(ScoreOk, 2500);
            ClearWindows();
        }

        public void PlayPuzzle()
        {
            Open(Game.Puzzle);
            PickGroup();
            Tap(PuzzleStart, 3000);
            foreach (var piece in new[] { (270, 270), (270, 415), (415, 415), (415, 270) }) Tap(piece, 600);
            Tap(Back, 1500);
            Tap(QuitOk, 2500);
            ClearWindows();
        }

        public void PlayWorldCup()
        {
            Open(Game.WorldCup);
            Thread.Sleep(1000);
            Tap(CupJoin, 3000);
            PickGroup();
            // 31 choices for 32 candidates, with each round's banner between
            for (var i = 0; i < 45 && !Looks(CupCrown, 255, 197, 61); i++) Tap(CupTop, 1800);
            Tap(CupResultOk, 2000);
            Tap(Back, 2000);
            Tap(Back, 2000);
            ClearWindows();
        }

        private void PickGroup()
        {
            Thread.Sleep(1500);
            Tap(PickerGroup, 400);
            Tap(PickerOk, 2000);
        }

        /// <summary>Scrolls the games list from its top until the game's play button is in view, and taps it.</summary>
        private void Open(Game game)
        {
            Wheel(up: true, 20);
            for (var step = 0; step < 12; step++)
            {
                foreach (var (y, shown) in PlayButtons())
                    if (shown == game)
                    {
                        Tap((453, y), 2000);
                        return;
                    }
                Wheel(up: false, 3);
            }
            throw new InvalidOperationException($"no play button for {game}");
        }

        /// <summary>The play buttons in view (pink runs down the buttons' column) and the game of each row.</summary>
        private List<(int Y, Game Game)> PlayButtons()
        {
            var pixels = Grab();
            var found = new List<(int, Game)>();
            var start = -1;
            var gap = 0;
            for (var y = HeaderBottom; y < TabBarTop; y++)
            {
                var (r, g, b) = At(pixels, 453, y);
                var pink = r > 240 && g is > 120 and < 175 && b is > 150 and < 205;
                if (pink)
                {
                    if (start < 0) start = y;
                    gap = 0;
                }
                else if (start >= 0 && ++gap > 12)
                {
                    var centre = (start + y - gap) / 2;
                    if (y - gap - start > 30) found.Add((centre, Nearest(At(pixels, 50, centre))));
                    start = -1;
                }
            }
            return found;
        }

        private static Game Nearest((int R, int G, int B) c) =>
            IconColours.MinBy(k => (k.R - c.R) * (k.R - c.R) + (k.G - c.G) * (k.G - c.G) + (k.B - c.B) * (k.B - c.B)).Game;

        /// <summary>A window over the screen dims the header's white.</summary>
        private bool Dimmed()
        {
            var (r, g, b) = At(Grab(), Width / 2, 5);
            return r + g + b < 3 * 230;
        }

        private bool Looks((int X, int Y) at, int r, int g, int b)
        {
            var c = At(Grab(), at.X, at.Y);
            return Math.Abs(c.R - r) + Math.Abs(c.G - g) + Math.Abs(c.B - b) < 30;
        }

        private byte[] Grab()
        {
            var info = new ProcessStartInfo("import", $"-window {id} -depth 8 rgb:-") { RedirectStandardOutput = true, UseShellExecute = false };
            using var p = Process.Start(info)!;
            using var bytes = new MemoryStream();
            p.StandardOutput.BaseStream.CopyTo(bytes);
            p.WaitForExit();
            return bytes.ToArray();
        }

        private static (int R, int G, int B) At(byte[] rgb, int x, int y)
        {
            var i = (y * Width + x) * 3;
            return i + 2 < rgb.Length ? (rgb[i], rgb[i + 1], rgb[i + 2]) : (0, 0, 0);
        }

        private void Tap((int X, int Y) at, int thenMs)
        {
            Tool("xdotool", $"mousemove {left + at.X} {top + at.Y}");
            Tool("xdotool", "mousedown 1");
            Thread.Sleep(100);
            Tool("xdotool", "mouseup 1");
            Thread.Sleep(thenMs);
        }

        private void Wheel(bool up, int clicks)
        {
            Tool("xdotool", $"mousemove {left + Width / 2} {top + Height / 2}");
            for (var i = 0; i < clicks; i++)
            {
                Tool("xdotool", "click " + (up ? "4" : "5"));
                Thread.Sleep(80);
            }
            Thread.Sleep(800);
        }

        private static void Key(string key)
        {
            Tool("xdotool", "keydown " + key);
            Thread.Sleep(100);
            Tool("xdotool", "keyup " + key);
        }
    }

    private static string Tool(string file, string arguments)
    {
        var info = new ProcessStartInfo(file, arguments) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(info) ?? throw new InvalidOperationException("could not start " + file);
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    private static Process Start(string dll, string folder)
    {
        var info = new ProcessStartInfo("dotnet", $"\"{dll}\" --data-dir \"{folder}\"") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        var p = Process.Start(info) ?? throw new InvalidOperationException("could not start the game");
        p.BeginErrorReadLine();
        return p;
    }

    private static void Stop(Process p)
    {
        if (p.HasExited) return;
        p.Kill();
        p.WaitForExit();
    }

    /// <summary>A line of /proc/PID/status in MiB.</summary>
    private static double Status(Process p, string key)
    {
        foreach (var line in File.ReadLines($"/proc/{p.Id}/status"))
            if (line.StartsWith(key + ":", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        return 0;
    }

    private static string Load() => File.ReadAllText("/proc/loadavg").Split(' ')[0];

    private static string? Arg(string[] args, string name) => args.SkipWhile(a => a != name).Skip(1).FirstOrDefault();
}
