/*
 * Starts the game from the command line and appsettings.json. The settings file is read before the
 * arguments, because its keys decide which --Key=value overrides the parser accepts; the two are
 * then merged, bound and checked before the game is built. Settings, arguments or a data folder
 * that are refused end the run with status 2 and a message on standard error, and a window that
 * cannot be opened ends it with status 1. Help returns 0, and a finished game its own ExitCode.
 */
using IdolArcade.Desktop;
using IdolArcade.Platform.Device;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Microsoft.Xna.Framework.Graphics;

const string AppName = "IdolArcade";
NativeHeap.Configure();

var settingsFile = Path.Combine(AppContext.BaseDirectory, "appsettings.json");
IConfigurationRoot baseSettings;
try
{
    baseSettings = new ConfigurationBuilder().AddJsonFile(settingsFile, optional: true).Build();
}
catch (Exception e) when (e is InvalidDataException or FormatException or IOException)
{
    Console.Error.WriteLine($"appsettings.json cannot be read: {e.Message}");
    return 2;
}
// Section nodes come out of AsEnumerable with a null value and are dropped: of Pictures and
// Pictures:Folder only the second can be overridden. Without the file the list is empty, and only
// the built-in switches remain.
var settingKeys = baseSettings.AsEnumerable().Where(kv => kv.Value != null).Select(kv => kv.Key).ToList();

LaunchOptions launch;
try
{
    launch = LaunchOptions.Parse(args, settingKeys);
}
catch (UsageException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine("IdolArcade.Desktop --help lists every option");
    return 2;
}
if (launch.ShowHelp)
{
    Console.Write(LaunchOptions.Help(settingKeys));
    return 0;
}

using var loggers = LoggerFactory.Create(b => b
    .AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; })
    .SetMinimumLevel(LogLevel.Information));
var log = loggers.CreateLogger("Program");

string dataFolder;
try
{
    dataFolder = AppDataFolder.Resolve(launch.DataDir, AppName);
}
catch (IOException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
// A later source wins over an earlier one, so an override replaces the file's value, and the
// --offline switch, added last as true or false, decides Offline whatever the file says.
var settings = new ConfigurationBuilder().AddConfiguration(baseSettings).AddInMemoryCollection(launch.Overrides)
    .AddInMemoryCollection([new("Offline", launch.Offline ? "true" : "false")]).Build();
IdolArcade.Backend.BackendSettings backend;
IdolArcade.Ads.AdSettings ads;
try
{
    (backend, ads) = SettingsBinding.Bind(settings);
}
catch (Microsoft.Extensions.Options.OptionsValidationException e)
{
    foreach (var failure in e.Failures) Console.Error.WriteLine(failure);
    return 2;
}
if (!string.Equals(backend.Mode, "Embedded", StringComparison.OrdinalIgnoreCase))
{
    Console.Error.WriteLine($"Backend:Mode '{backend.Mode}' is not available in this build; use Embedded");
    return 2;
}
// A shared server instead of the embedded engine: --server URL, or "Server" in appsettings.json.
Uri? server = null;
if (settings["Server"] is { Length: > 0 } serverText)
{
    // Without the final slash, resolving a relative address against this one would replace its
    // last path segment. The scheme is tested as well, since a file path can also parse as an
    // absolute URI.
    if (!Uri.TryCreate(serverText.EndsWith('/') ? serverText : serverText + "/", UriKind.Absolute, out server) || server.Scheme is not ("http" or "https"))
    {
        Console.Error.WriteLine($"--server '{serverText}' is not an http(s) address");
        return 2;
    }
    log.LogInformation("server {Server}", server);
}
var assets = Path.Combine(AppContext.BaseDirectory, "assets");
log.LogInformation("data folder {Folder}", dataFolder);

try
{
    // Declared before the signal registrations and so disposed after them: the handlers that call
    // the game are unregistered before it goes away.
    using var game = new DesktopGame(launch, backend, dataFolder, assets, loggers, settings["Pictures:Folder"] ?? "", server, ads);
    // a session ending (log-out, shut-down) or Ctrl-C closes the game by its quit path, so what was set
    // since the start reaches the disk; a second signal ends the process as usual
    using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => c.Cancel = game.AskToStop());
    using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, c => c.Cancel = game.AskToStop());
    using var hangUp = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGHUP, c => c.Cancel = game.AskToStop());
    game.Run();
    return game.ExitCode;
}
catch (Exception e) when (e is IOException or NoSuitableGraphicsDeviceException or DllNotFoundException)
{
    log.LogCritical("the window could not be opened: {Reason}", e.Message);
    Console.Error.WriteLine("The game needs an OpenGL display (on Linux: libgl1 and libgl1-mesa-dri; under Xvfb set DISPLAY).");
    return 1;
}
