using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;

namespace IdolArcade.Desktop;

/// <summary>A command line that cannot be run; the message says what to fix.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>What the command line asked for: host switches plus overrides of appsettings.json keys.</summary>
public sealed class LaunchOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int DefaultScreenshotFrames = 45;
    public const int MinSide = 64;
    public const int MaxSide = 8192;
    public const int MaxFrames = 100_000;

    public string? DataDir { get; private set; }
    public int Width { get; private set; } = DefaultWidth;
    public int Height { get; private set; } = DefaultHeight;
    public string? ScreenshotFile { get; private set; }
    public int ScreenshotFrames { get; private set; } = DefaultScreenshotFrames;
    public string? GalleryDir { get; private set; }
    /// <summary>The command line asked for the help text (<see cref="Help"/>) and nothing else happens.</summary>
    public bool ShowHelp { get; private set; }
    /// <summary>Start with the network down (F9 toggles it in the window).</summary>
    public bool Offline { get; private set; }
    /// <summary>Quit with status 0 as soon as the main screen has loaded.</summary>
    public bool ExitAfterStart { get; private set; }
    /// <summary>Settings keys (as written in appsettings.json, ':' between sections) and their new values.</summary>
    public Dictionary<string, string?> Overrides { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Reads the arguments. <paramref name="settingKeys"/> are the keys appsettings.json has: each can be
    /// overridden as <c>--Key=value</c> or <c>--Section:Key value</c>; any other key is refused so that a typo
    /// does not silently do nothing.
    /// </summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args, IReadOnlyCollection<string> settingKeys)
    {
        var line = new Line(settingKeys);
        var result = line.Root.Parse(line.Normalise(args), NoResponseFiles);
        if (result.Action is HelpAction) return new LaunchOptions { ShowHelp = true };
        if (result.Errors.Count > 0) throw new UsageException(string.Join(Environment.NewLine, result.Errors.Select(e => e.Message).Distinct()));

        var o = new LaunchOptions
        {
            DataDir = result.GetValue(line.DataDir),
            ScreenshotFile = result.GetValue(line.Screenshot),
            GalleryDir = result.GetValue(line.Gallery),
            Offline = result.GetValue(line.Offline),
            ExitAfterStart = result.GetValue(line.ExitAfterStart),
        };
        if (result.GetResult(line.Size) != null) (o.Width, o.Height) = result.GetValue(line.Size);
        if (result.GetResult(line.Frames) != null) o.ScreenshotFrames = result.GetValue(line.Frames);
        if (result.GetValue(line.Server) is { } server) o.Overrides[ServerKey] = server;
        foreach (var (key, option) in line.Settings)
            if (result.GetResult(option) != null)
                o.Overrides[key] = result.GetValue(option);
        return o;
    }

    /// <summary>The help text: every switch and every settings key that can be overridden.</summary>
    public static string Help(IReadOnlyCollection<string> settingKeys)
    {
        var text = new StringWriter(CultureInfo.InvariantCulture);
        new Line(settingKeys).Root.Parse(["--help"], NoResponseFiles).Invoke(new InvocationConfiguration { Output = text, Error = text });
        return text.ToString();
    }

    /// <summary>The settings key <c>--server</c> sets.</summary>
    public const string ServerKey = "Server";

    // an argument that begins with '@' is a value here (a folder may be named so), never a file of more arguments
    private static readonly ParserConfiguration NoResponseFiles = new() { ResponseFileTokenReplacer = null };

    /// <summary>The command line's grammar.</summary>
    private sealed class Line
    {
        public readonly RootCommand Root = new("IdolArcade: the game's window. Settings of appsettings.json can be overridden as --Key=value.");
        public readonly Option<string> DataDir = PathOption("--data-dir", "DIR", "the player's data folder (prefs, credentials, the embedded database); default ~/.local/share/IdolArcade");
        public readonly Option<(int Width, int Height)> Size = new("--size")
        {
            HelpName = "WxH",
            Description = $"window size in pixels (default {DefaultWidth}x{DefaultHeight})",
            CustomParser = r => Checked(r, ParseSize),
        };
        public readonly Option<string> Screenshot = PathOption("--screenshot", "FILE", "render --frames frames off-screen, save a PNG, exit");
        public readonly Option<int> Frames = new("--frames")
        {
            HelpName = "N",
            Description = $"frames rendered before the screenshot (default {DefaultScreenshotFrames})",
            CustomParser = r => Checked(r, ParseFrames),
        };
        public readonly Option<string> Gallery = PathOption("--gallery", "DIR", "render every screen with fixture data to DIR/<ClassName>.png, exit");
        public readonly Option<bool> Offline = new("--offline") { Description = "start with the network down (F9 toggles it in the window)" };
        public readonly Option<string> Server = PathOption("--server", "URL", "play on a shared server instead of the embedded engine (the setting Server)");
        public readonly Option<bool> ExitAfterStart = new("--exit-after-start") { Description = "quit with status 0 once the main screen has loaded, printing 'started in N ms'" };
        public readonly List<(string Key, Option<string> Option)> Settings = [];

        public Line(IReadOnlyCollection<string> settingKeys)
        {
            foreach (var option in new Option[] { DataDir, Size, Screenshot, Frames, Gallery, Offline, Server, ExitAfterStart })
                Root.Options.Add(option);
            foreach (var key in settingKeys.Order(StringComparer.Ordinal))
            {
                // --server stands for the one key that has a switch of its own
                if (string.Equals(key, ServerKey, StringComparison.OrdinalIgnoreCase)) continue;
                var option = new Option<string>("--" + key) { HelpName = "value", Description = "the setting " + key + " of appsettings.json" };
                option.Validators.Add(NeedsValue);
                Settings.Add((key, option));
                Root.Options.Add(option);
            }
            Root.Validators.Add(r =>
            {
                if (r.GetResult(Frames) != null && r.GetResult(Screenshot) == null) r.AddError("--frames only goes with --screenshot");
                if (r.GetResult(Screenshot) != null && r.GetResult(Gallery) != null) r.AddError("--screenshot and --gallery cannot be combined");
            });
        }

        /// <summary>
        /// Settings keys are matched without regard to case, as the settings themselves are, and a section key
        /// may carry its value after '=' (<c>--Pictures:Folder=DIR</c>): each such argument is given the
        /// option's own name and its value as the next argument.
        /// </summary>
        public string[] Normalise(IReadOnlyList<string> args)
        {
            var names = Root.Options.Where(o => o.Name.StartsWith("--", StringComparison.Ordinal))
                .ToDictionary(o => o.Name, o => o.Name, StringComparer.OrdinalIgnoreCase);
            var normal = new List<string>(args.Count);
            foreach (var arg in args)
            {
                if (!arg.StartsWith("--", StringComparison.Ordinal))
                {
                    normal.Add(arg);
                    continue;
                }
                var eq = arg.IndexOf('=');
                var name = eq < 0 ? arg : arg[..eq];
                if (!names.TryGetValue(name, out var own))
                {
                    normal.Add(arg);
                    continue;
                }
                normal.Add(own);
                if (eq >= 0) normal.Add(arg[(eq + 1)..]);
            }
            return [.. normal];
        }

        private static Option<string> PathOption(string name, string helpName, string description)
        {
            var option = new Option<string>(name) { HelpName = helpName, Description = description };
            option.Validators.Add(NeedsValue);
            return option;
        }

        // a switch directly after another is a forgotten value, not a value that looks like a switch
        private static void NeedsValue(OptionResult r)
        {
            var value = r.Tokens.Count > 0 ? r.Tokens[0].Value : null;
            if (string.IsNullOrWhiteSpace(value) || value.StartsWith("--", StringComparison.Ordinal))
                r.AddError($"{r.Option.Name} needs a non-empty value");
        }

        private static T Checked<T>(ArgumentResult r, Func<string, T> parse)
        {
            try
            {
                return parse(r.Tokens.Count > 0 ? r.Tokens[0].Value : "");
            }
            catch (UsageException e)
            {
                r.AddError(e.Message);
                return default!;
            }
        }
    }

    internal static (int Width, int Height) ParseSize(string text)
    {
        var x = text.IndexOfAny(['x', 'X']);
        if (x <= 0 ||
            !int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out var w) ||
            !int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var h))
            throw new UsageException($"--size '{text}' is not WIDTHxHEIGHT, for example 540x960");
        if (w < MinSide || h < MinSide || w > MaxSide || h > MaxSide)
            throw new UsageException($"--size {w}x{h}: each side must be between {MinSide} and {MaxSide} pixels");
        return (w, h);
    }

    private static int ParseFrames(string text)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > MaxFrames)
            throw new UsageException($"--frames '{text}' must be a whole number from 1 to {MaxFrames}");
        return n;
    }
}
