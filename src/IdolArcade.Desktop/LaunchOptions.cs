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

    public const string Usage =
        "usage: IdolArcade.Desktop [--data-dir DIR] [--size WxH] [--screenshot FILE [--frames N]] [--gallery DIR] " +
        "[--offline] [--exit-after-start] " +
        "[--Key=value | --Section:Key value ...]";

    public string? DataDir { get; private set; }
    public int Width { get; private set; } = DefaultWidth;
    public int Height { get; private set; } = DefaultHeight;
    public string? ScreenshotFile { get; private set; }
    public int ScreenshotFrames { get; private set; } = DefaultScreenshotFrames;
    public string? GalleryDir { get; private set; }
    public bool ShowHelp { get; private set; }
    /// <summary>Start with the network down (F9 toggles it in the window).</summary>
    public bool Offline { get; private set; }
    /// <summary>Quit with status 0 as soon as the main screen has loaded.</summary>
    public bool ExitAfterStart { get; private set; }
    /// <summary>Settings keys (as written in appsettings.json, ':' between sections) and their new values.</summary>
    public Dictionary<string, string?> Overrides { get; } = new(StringComparer.OrdinalIgnoreCase);

    private static readonly string[] HostSwitches = ["data-dir", "size", "screenshot", "frames", "gallery"];
    private static readonly string[] HostFlags = ["offline", "exit-after-start"];

    /// <summary>
    /// Reads the arguments. <paramref name="settingKeys"/> are the keys appsettings.json has; an override
    /// of any other key is refused so that a typo does not silently do nothing.
    /// </summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args, IReadOnlyCollection<string> settingKeys)
    {
        var o = new LaunchOptions();
        var known = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var k in settingKeys) known[k] = k;
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var framesGiven = false;

        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg is "-h" or "--help" or "-?")
            {
                o.ShowHelp = true;
                continue;
            }
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                throw new UsageException($"unexpected argument '{arg}'");
            var body = arg[2..];
            string name;
            string? value = null;
            var eq = body.IndexOf('=');
            if (eq >= 0)
            {
                name = body[..eq];
                value = body[(eq + 1)..];
            }
            else
            {
                name = body;
            }
            if (name.Length == 0) throw new UsageException($"argument '{arg}' has no name");

            if (Array.IndexOf(HostFlags, name) >= 0)
            {
                if (value != null) throw new UsageException($"--{name} takes no value");
                if (!seen.Add(name)) throw new UsageException($"--{name} is given twice");
                if (name == "offline") o.Offline = true;
                else o.ExitAfterStart = true;
                continue;
            }

            if (value == null)
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"--{name} needs a value");
                value = args[++i];
            }

            // Host switches are lower case with dashes; settings keys are written as in appsettings.json.
            if (Array.IndexOf(HostSwitches, name) >= 0)
            {
                if (!seen.Add(name)) throw new UsageException($"--{name} is given twice");
                switch (name)
                {
                    case "data-dir":
                        o.DataDir = NonEmpty(name, value);
                        break;
                    case "size":
                        (o.Width, o.Height) = ParseSize(value);
                        break;
                    case "screenshot":
                        o.ScreenshotFile = NonEmpty(name, value);
                        break;
                    case "frames":
                        o.ScreenshotFrames = ParseFrames(value);
                        framesGiven = true;
                        break;
                    case "gallery":
                        o.GalleryDir = NonEmpty(name, value);
                        break;
                }
                continue;
            }

            if (!known.TryGetValue(name, out var key))
                throw new UsageException($"--{name} is neither a switch nor a key of appsettings.json");
            if (!o.Overrides.TryAdd(key, value)) throw new UsageException($"--{name} is given twice");
        }

        if (framesGiven && o.ScreenshotFile == null) throw new UsageException("--frames only goes with --screenshot");
        if (o.ScreenshotFile != null && o.GalleryDir != null) throw new UsageException("--screenshot and --gallery cannot be combined");
        return o;
    }

    private static string NonEmpty(string name, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new UsageException($"--{name} needs a non-empty value") : value;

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
