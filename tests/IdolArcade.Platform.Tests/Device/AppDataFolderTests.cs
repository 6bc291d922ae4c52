/*
 * Checks where AppDataFolder puts the program's data and keys, and how it prepares a folder. The
 * Default and DefaultKeyFolder tests pass in a system and a variable lookup, so the rules of each
 * system can be checked on one machine. The Resolve tests work with real paths under a temporary
 * folder, which belongs to one test run and is disposed after it.
 */
using IdolArcade.Platform.Device;
using static IdolArcade.Platform.Device.AppDataFolder;

namespace IdolArcade.Platform.Tests.Device;

public sealed class AppDataFolderTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// On Windows the keys follow LOCALAPPDATA while the data follows APPDATA. On Linux a relative
    /// XDG_CONFIG_HOME is ignored, and the keys go to .config under HOME.
    /// </summary>
    [Theory]
    [InlineData("Linux", "HOME=/home/fan;XDG_CONFIG_HOME=/conf/xdg;XDG_DATA_HOME=/data/xdg", "/conf/xdg")]
    [InlineData("Linux", "HOME=/home/fan;XDG_DATA_HOME=/data/xdg", "/home/fan/.config")]
    [InlineData("Linux", "HOME=/home/fan;XDG_CONFIG_HOME=relative/dir", "/home/fan/.config")]
    [InlineData("MacOS", "HOME=/Users/fan", "/Users/fan/Library/Preferences")]
    [InlineData("Windows", "APPDATA=/win/Roaming;LOCALAPPDATA=/win/Local", "/win/Local")]
    public void Keys_are_kept_apart_from_the_data_folder_on_each_system(string system, string environment, string parent)
    {
        // HOME=/home/fan;XDG_DATA_HOME=/data/xdg becomes two entries, and a name that is not
        // listed reads as null, like an unset variable.
        var variables = environment.Split(';').Select(pair => pair.Split('=')).ToDictionary(pair => pair[0], pair => pair[1]);
        string? Read(string name) => variables.GetValueOrDefault(name);
        var keys = AppDataFolder.DefaultKeyFolder("IdolArcade", Enum.Parse<HostSystem>(system), Read);
        Assert.Equal(Path.Combine(parent, "IdolArcade", "keys"), keys);
        // The added separator makes only paths inside the data folder match. Without it a sibling
        // such as IdolArcade-keys would wrongly count as being inside IdolArcade.
        Assert.False(keys.StartsWith(AppDataFolder.Default("IdolArcade", Enum.Parse<HostSystem>(system), Read) + Path.DirectorySeparatorChar, StringComparison.Ordinal));
    }

    /// <summary>
    /// An unset, empty or relative XDG_DATA_HOME gives .local/share under HOME. The macOS case sets
    /// the variable to show that it has no effect there.
    /// </summary>
    [Theory]
    [InlineData("Linux", "HOME=/home/fan;XDG_DATA_HOME=/data/xdg", "/data/xdg")]
    [InlineData("Linux", "HOME=/home/fan", "/home/fan/.local/share")]
    [InlineData("Linux", "HOME=/home/fan;XDG_DATA_HOME=relative/dir", "/home/fan/.local/share")]
    [InlineData("Linux", "HOME=/home/fan;XDG_DATA_HOME=", "/home/fan/.local/share")]
    [InlineData("MacOS", "HOME=/Users/fan;XDG_DATA_HOME=/data/xdg", "/Users/fan/Library/Application Support")]
    [InlineData("Windows", "APPDATA=/win/Roaming;HOME=/home/fan", "/win/Roaming")]
    public void Default_follows_each_system_convention(string system, string environment, string parent)
    {
        var variables = environment.Split(';').Select(pair => pair.Split('=')).ToDictionary(pair => pair[0], pair => pair[1]);
        Assert.Equal(Path.Combine(parent, "IdolArcade"), AppDataFolder.Default("IdolArcade", Enum.Parse<HostSystem>(system), name => variables.GetValueOrDefault(name)));
    }

    [Theory]
    [InlineData("Linux")]
    [InlineData("MacOS")]
    [InlineData("Windows")]
    public void Default_without_a_home_says_to_pass_a_folder(string system)
    {
        // With no variable set there is nothing to fall back on, so the message has to point to
        // the command line.
        var error = Assert.Throws<IOException>(() => AppDataFolder.Default("IdolArcade", Enum.Parse<HostSystem>(system), _ => null));
        Assert.Contains("command line", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The name becomes a single path segment, so separators of both kinds, a parent reference, a
    /// drive prefix and a null character are refused on whatever system runs the test.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("..\\up")]
    [InlineData("C:app")]
    [InlineData("a\0b")]
    public void App_name_must_be_one_folder_name(string appName)
    {
        Assert.ThrowsAny<ArgumentException>(() => AppDataFolder.Default(appName));
        Assert.ThrowsAny<ArgumentException>(() => Resolve(folder["x"], appName));
        // The name must be rejected before the folder is created, so nothing may have appeared on
        // disk.
        Assert.Empty(folder.AllEntries());
    }

    [Fact]
    public void Resolve_creates_the_given_folder_and_returns_its_full_path()
    {
        var relative = Path.GetRelativePath(Environment.CurrentDirectory, folder["a/b/data"]);
        // A relative path with a trailing separator goes in; a full path without one must come
        // out.
        var resolved = Resolve(relative + Path.DirectorySeparatorChar, "IdolArcade");
        Assert.Equal(folder["a/b/data"], resolved);
        Assert.True(Directory.Exists(resolved));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(resolved));
        // Existing folders are used as they are.
        Assert.Equal(resolved, Resolve(resolved, "IdolArcade"));
    }

    /// <summary>
    /// taken is a file, so it can be neither the folder itself nor a parent of one. The error names
    /// the requested path, and the file keeps its content.
    /// </summary>
    [Theory]
    [InlineData("taken")]
    [InlineData("taken/below")]
    public void Resolve_explains_a_path_that_cannot_be_a_folder(string name)
    {
        File.WriteAllText(folder["taken"], "keep");
        var target = folder[name];
        var error = Assert.Throws<IOException>(() => Resolve(target, "IdolArcade"));
        Assert.Contains(target, error.Message, StringComparison.Ordinal);
        Assert.Equal("keep", File.ReadAllText(folder["taken"]));
    }

    [Fact]
    public void Resolve_reports_an_unusable_path_as_IOException()
    {
        // Path.GetFullPath throws ArgumentException for a null character, and Throws accepts only
        // the exact type, so that exception must not reach the caller as it is.
        Assert.Throws<IOException>(() => Resolve("bad\0name", "IdolArcade"));
    }
}
