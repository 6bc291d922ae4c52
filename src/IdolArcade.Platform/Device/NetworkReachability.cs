using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace IdolArcade.Platform.Device;

/// <summary>Whether the device looks able to reach the network; a hint for the UI, not a guarantee.</summary>
public interface INetworkReachability
{
    bool IsReachable { get; }
}

/// <summary>
/// Reachable when some interface other than loopback is up with a routable address. A machine whose
/// only interface is loopback counts as offline unless <c>alwaysReachable</c> is set, for embedded
/// setups whose server runs on the same machine.
/// </summary>
public sealed class SystemNetworkReachability : INetworkReachability
{
    // Callers poll this from the frame loop; enumerating interfaces every frame would be wasteful.
    private const long RecheckMilliseconds = 1000;

    private readonly bool alwaysReachable;
    private readonly ILogger logger;
    private readonly Lock gate = new();
    private long checkedAt = long.MinValue;
    private bool lastAnswer;
    private bool probeFailureLogged;

    public SystemNetworkReachability(bool alwaysReachable = false, ILogger? logger = null)
    {
        this.alwaysReachable = alwaysReachable;
        this.logger = logger ?? NullLogger.Instance;
    }

    public bool IsReachable
    {
        get
        {
            if (alwaysReachable) return true;
            lock (gate)
            {
                var now = Environment.TickCount64;
                if (checkedAt != long.MinValue && now - checkedAt < RecheckMilliseconds) return lastAnswer;
                lastAnswer = Probe();
                checkedAt = now;
                return lastAnswer;
            }
        }
    }

    private bool Probe()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces().Any(nic =>
                IsUsable(nic.NetworkInterfaceType, nic.OperationalStatus, nic.GetIPProperties().UnicastAddresses.Select(a => a.Address)));
        }
        catch (Exception ex) when (ex is NetworkInformationException or PlatformNotSupportedException or IOException or UnauthorizedAccessException)
        {
            // When the system will not say, let requests try and report their own errors.
            if (!probeFailureLogged) logger.LogWarning(ex, "Could not list network interfaces; assuming the network is reachable.");
            probeFailureLogged = true;
            return true;
        }
    }

    /// <summary>True for an interface that can carry traffic off this machine.</summary>
    internal static bool IsUsable(NetworkInterfaceType type, OperationalStatus status, IEnumerable<IPAddress> addresses)
    {
        if (type is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) return false;
        // Some Linux drivers (ppp, tun) never report Up, only Unknown.
        if (status is not (OperationalStatus.Up or OperationalStatus.Unknown)) return false;
        return addresses.Any(IsRoutable);
    }

    private static bool IsRoutable(IPAddress address)
    {
        if (IPAddress.IsLoopback(address) || address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any)) return false;
        if (address.AddressFamily == AddressFamily.InterNetworkV6) return !address.IsIPv6LinkLocal;
        if (address.AddressFamily != AddressFamily.InterNetwork) return false;
        // 169.254.x.x is what a machine gives itself when no network answered.
        var bytes = address.GetAddressBytes();
        return !(bytes[0] == 169 && bytes[1] == 254);
    }
}

/// <summary>Reachability set by hand, for tests.</summary>
public sealed class ManualNetworkReachability : INetworkReachability
{
    private volatile bool isReachable;

    public ManualNetworkReachability(bool isReachable = true) => this.isReachable = isReachable;

    /// <summary>Raised, on the thread that set it, when the network comes back (false to true).</summary>
    public event Action? BecameReachable;

    public bool IsReachable
    {
        get => isReachable;
        set
        {
            var was = isReachable;
            isReachable = value;
            if (value && !was) BecameReachable?.Invoke();
        }
    }
}
