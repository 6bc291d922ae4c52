using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace IdolArcade.Platform.Device;

/// <summary>What the game may know about and ask of the device it runs on.</summary>
public interface IDeviceInfo
{
    string AppVersion { get; }
    /// <summary>Current drawable size in pixels.</summary>
    (int Width, int Height) ScreenSize { get; }
    /// <summary>Asks the host to close the app.</summary>
    void Quit();
    /// <summary>Opens an absolute http or https address in the system browser; false when refused or it failed.</summary>
    bool OpenExternal(string address);
}

/// <summary>The real device. The host updates <see cref="ScreenSize"/> on resize and handles <see cref="QuitRequested"/>.</summary>
public sealed class DeviceInfo : IDeviceInfo
{
    private readonly Func<string, bool> openAddress;
    private readonly ILogger logger;
    // Width and height packed together so that a reader on another thread never sees half a resize.
    private long packedSize;

    /// <param name="openAddress">
    /// Opens an already checked absolute address; by default the system's handler for it, with the
    /// address as the single thing to open (never through a shell command line).
    /// </param>
    public DeviceInfo(string appVersion, (int Width, int Height) screenSize, Func<string, bool>? openAddress = null, ILogger? logger = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(appVersion);
        AppVersion = appVersion;
        ScreenSize = screenSize;
        this.openAddress = openAddress ?? OpenWithSystem;
        this.logger = logger ?? NullLogger.Instance;
    }

    public string AppVersion { get; }

    public (int Width, int Height) ScreenSize
    {
        get
        {
            var packed = Volatile.Read(ref packedSize);
            return ((int)(packed >> 32), (int)(packed & 0xFFFF_FFFF));
        }
        set
        {
            if (value.Width < 0 || value.Height < 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, "Screen width and height cannot be negative.");
            Volatile.Write(ref packedSize, ((long)value.Width << 32) | (uint)value.Height);
        }
    }

    /// <summary>Raised by <see cref="Quit"/>; the host closes the window.</summary>
    public event EventHandler? QuitRequested;

    public void Quit() => QuitRequested?.Invoke(this, EventArgs.Empty);

    public bool OpenExternal(string address)
    {
        if (!ExternalAddress.TryCheck(address, out var checkedAddress, out var problem))
        {
            logger.LogWarning("Refused to open external address {Address}: {Problem}.", ExternalAddress.ForLog(address), problem);
            return false;
        }
        try
        {
            if (openAddress(checkedAddress)) return true;
            logger.LogWarning("The system did not open external address {Address}.", ExternalAddress.ForLog(checkedAddress));
            return false;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            // Not the exception itself: its message quotes the whole address, tokens included.
            logger.LogWarning("Could not open external address {Address}: {Error}.", ExternalAddress.ForLog(checkedAddress), ex.GetType().Name);
            return false;
        }
    }

    /// <summary>How the default opener starts the system handler.</summary>
    internal static ProcessStartInfo StartInfoFor(string address) => new()
    {
        FileName = address,
        UseShellExecute = true,
    };

    private static bool OpenWithSystem(string address)
    {
        using var process = Process.Start(StartInfoFor(address));
        // Handlers that hand off to a running browser start no process of their own; that is success too.
        return true;
    }
}

/// <summary>A device for tests: records quits and opened addresses, and refuses exactly what <see cref="DeviceInfo"/> refuses.</summary>
public sealed class HeadlessDeviceInfo : IDeviceInfo
{
    private readonly List<string> opened = [];
    private readonly Lock gate = new();
    private int quitCount;

    public HeadlessDeviceInfo(string appVersion = "0.0.0-test", int width = 1280, int height = 720)
    {
        AppVersion = appVersion;
        ScreenSize = (width, height);
    }

    public string AppVersion { get; set; }
    public (int Width, int Height) ScreenSize { get; set; }
    /// <summary>What <see cref="OpenExternal"/> answers for an address that passed the checks.</summary>
    public bool OpenSucceeds { get; set; } = true;

    public int QuitCount => Volatile.Read(ref quitCount);
    public bool QuitRequested => QuitCount > 0;

    /// <summary>Checked addresses handed to the system so far, in order.</summary>
    public IReadOnlyList<string> OpenedAddresses
    {
        get
        {
            lock (gate) return opened.ToArray();
        }
    }

    public void Quit() => Interlocked.Increment(ref quitCount);

    public bool OpenExternal(string address)
    {
        if (!ExternalAddress.TryCheck(address, out var checkedAddress, out _)) return false;
        lock (gate) opened.Add(checkedAddress);
        return OpenSucceeds;
    }
}

/// <summary>The one rule for addresses handed to the system browser.</summary>
internal static class ExternalAddress
{
    // Longer ones do not survive every system handler intact.
    internal const int MaxLength = 2048;
    private const int MaxSchemeLength = 20;

    /// <summary>
    /// Accepts absolute http/https addresses with a host and no user info, and returns them in
    /// escaped form. Raw spaces and control characters are refused rather than repaired.
    /// </summary>
    internal static bool TryCheck(string? address, out string checkedAddress, out string problem)
    {
        checkedAddress = "";
        if (string.IsNullOrEmpty(address)) return Refuse("the address is empty", out problem);
        if (address.Length > MaxLength) return Refuse("the address is too long", out problem);
        if (address.Any(c => char.IsControl(c) || char.IsWhiteSpace(c))) return Refuse("the address contains spaces or control characters", out problem);
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.IsFile || uri.IsUnc)
            return Refuse("the address is not an absolute web address", out problem);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            return Refuse("only http and https addresses are opened", out problem);
        if (uri.Host.Length == 0) return Refuse("the address has no host", out problem);
        if (uri.UserInfo.Length > 0) return Refuse("the address carries a user name or password", out problem);
        checkedAddress = uri.AbsoluteUri;
        problem = "";
        return true;
    }

    /// <summary>
    /// What a log line may show of an address: scheme and host of a web address, otherwise the scheme
    /// alone. Paths, queries and user info can carry tokens and passwords.
    /// </summary>
    internal static string ForLog(string? address)
    {
        if (string.IsNullOrEmpty(address)) return "(empty)";
        var shown = Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0
            ? $"{uri.Scheme}://{uri.Host}/…"
            : SchemeOf(address) is { } scheme ? scheme + ":…" : "(no scheme)";
        return $"{shown} ({address.Length.ToString(CultureInfo.InvariantCulture)} characters)";
    }

    private static string? SchemeOf(string address)
    {
        var colon = address.IndexOf(':');
        if (colon is < 1 or > MaxSchemeLength || !char.IsAsciiLetter(address[0])) return null;
        foreach (var c in address.AsSpan(0, colon))
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('+' or '-' or '.')) return null;
        return address[..colon].ToLowerInvariant();
    }

    private static bool Refuse(string reason, out string problem)
    {
        problem = reason;
        return false;
    }
}
