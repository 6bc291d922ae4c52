namespace IdolArcade.Platform.Device;

/// <summary>Where the app keeps its files on each system, and making sure that folder is there.</summary>
public static class AppDataFolder
{
    internal enum HostSystem
    {
        Linux,
        Windows,
        MacOS,
    }

    /// <summary>
    /// The per-user data folder for <paramref name="appName"/>: $XDG_DATA_HOME or ~/.local/share on
    /// Linux, %APPDATA% on Windows, ~/Library/Application Support on macOS. Nothing is created.
    /// </summary>
    public static string Default(string appName) => Default(appName, CurrentSystem(), ReadEnvironment);

    /// <summary>
    /// Where secrets' keys are kept, apart from the data folder so that a copy of it opens nothing:
    /// $XDG_CONFIG_HOME or ~/.config on Linux, %LOCALAPPDATA% on Windows, ~/Library/Preferences on macOS,
    /// then "&lt;appName&gt;/keys". Nothing is created.
    /// </summary>
    public static string DefaultKeyFolder(string appName) => DefaultKeyFolder(appName, CurrentSystem(), ReadEnvironment);

    internal static string DefaultKeyFolder(string appName, HostSystem system, Func<string, string?> environment)
    {
        CheckAppName(appName);
        var parent = system switch
        {
            HostSystem.Windows => NonEmpty(environment("LOCALAPPDATA"))
                ?? throw new IOException("LOCALAPPDATA is not set, so there is no folder for keys."),
            HostSystem.MacOS => Path.Combine(Home(environment), "Library", "Preferences"),
            _ => NonEmpty(environment("XDG_CONFIG_HOME")) is { } xdg && Path.IsPathFullyQualified(xdg)
                ? xdg
                : Path.Combine(Home(environment), ".config"),
        };
        return Path.Combine(parent, appName, "keys");
    }

    /// <summary>
    /// The folder given on the command line (made absolute) or else <see cref="Default(string)"/>,
    /// created when missing. Throws <see cref="IOException"/> saying why when it cannot be used.
    /// </summary>
    public static string Resolve(string? commandLineDir, string appName)
    {
        CheckAppName(appName);
        if (string.IsNullOrWhiteSpace(commandLineDir)) return Create(Default(appName));
        string folder;
        try
        {
            folder = Path.GetFullPath(commandLineDir);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new IOException($"The data folder '{commandLineDir}' is not a usable path: {ex.Message}", ex);
        }
        return Create(folder);
    }

    internal static string Default(string appName, HostSystem system, Func<string, string?> environment)
    {
        CheckAppName(appName);
        var parent = system switch
        {
            HostSystem.Windows => NonEmpty(environment("APPDATA"))
                ?? throw new IOException("APPDATA is not set, so there is no default data folder; pass one on the command line."),
            HostSystem.MacOS => Path.Combine(Home(environment), "Library", "Application Support"),
            // Relative values are to be ignored, so that the folder does not depend on where the app started.
            _ => NonEmpty(environment("XDG_DATA_HOME")) is { } xdg && Path.IsPathFullyQualified(xdg)
                ? xdg
                : Path.Combine(Home(environment), ".local", "share"),
        };
        return Path.Combine(parent, appName);
    }

    internal static string Create(string folder)
    {
        folder = Path.TrimEndingDirectorySeparator(folder);
        if (File.Exists(folder))
            throw new IOException($"The data folder '{folder}' is a file, not a folder; choose another folder or move the file away.");
        try
        {
            if (!Directory.Exists(folder))
            {
                if (Path.GetDirectoryName(folder) is { Length: > 0 } parent) Directory.CreateDirectory(parent);
                // Only a folder we make ourselves is limited to its owner; a chosen existing one is left as it is.
                if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
                else Directory.CreateDirectory(folder, AtomicFile.OwnerFolderMode);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new IOException($"Could not create the data folder '{folder}': {ex.Message}", ex);
        }
        return folder;
    }

    private static void CheckAppName(string appName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(appName);
        if (appName is "." or ".." || appName.IndexOfAny(['/', '\\', ':', '\0']) >= 0 || appName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            throw new ArgumentException($"App name '{appName}' must be a single folder name.", nameof(appName));
    }

    private static string Home(Func<string, string?> environment) =>
        NonEmpty(environment("HOME")) ?? throw new IOException("The home folder is unknown, so there is no default data folder; pass one on the command line.");

    private static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;

    private static HostSystem CurrentSystem() =>
        OperatingSystem.IsWindows() ? HostSystem.Windows : OperatingSystem.IsMacOS() ? HostSystem.MacOS : HostSystem.Linux;

    private static string? ReadEnvironment(string name)
    {
        if (NonEmpty(Environment.GetEnvironmentVariable(name)) is { } value) return value;
        // The system knows these folders even when the variable is missing (services, odd shells).
        var folder = name switch
        {
            "HOME" => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            "APPDATA" => Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData),
            "LOCALAPPDATA" => Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData),
            _ => null,
        };
        return NonEmpty(folder);
    }
}
