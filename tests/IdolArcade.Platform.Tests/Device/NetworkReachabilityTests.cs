using System.Net;
using System.Net.NetworkInformation;
using IdolArcade.Platform.Device;

namespace IdolArcade.Platform.Tests.Device;

public sealed class NetworkReachabilityTests
{
    [Theory]
    [InlineData(NetworkInterfaceType.Loopback, OperationalStatus.Up, "127.0.0.1,::1", false)]
    [InlineData(NetworkInterfaceType.Ethernet, OperationalStatus.Up, "127.0.0.2", false)]
    [InlineData(NetworkInterfaceType.Ethernet, OperationalStatus.Up, "", false)]
    [InlineData(NetworkInterfaceType.Ethernet, OperationalStatus.Down, "192.168.1.20", false)]
    [InlineData(NetworkInterfaceType.Ethernet, OperationalStatus.Dormant, "192.168.1.20", false)]
    [InlineData(NetworkInterfaceType.Ethernet, OperationalStatus.Up, "169.254.10.1,fe80::1", false)]
    [InlineData(NetworkInterfaceType.Tunnel, OperationalStatus.Up, "2001:db8::5", false)]
    [InlineData(NetworkInterfaceType.Ethernet, OperationalStatus.Up, "fe80::1,192.168.1.20", true)]
    [InlineData(NetworkInterfaceType.Wireless80211, OperationalStatus.Up, "2001:db8::5", true)]
    [InlineData(NetworkInterfaceType.Ppp, OperationalStatus.Unknown, "10.64.0.2", true)]
    public void Only_interfaces_that_can_leave_the_machine_count(NetworkInterfaceType type, OperationalStatus status, string addresses, bool usable)
    {
        var parsed = addresses.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(IPAddress.Parse);
        Assert.Equal(usable, SystemNetworkReachability.IsUsable(type, status, parsed));
    }

    [Fact]
    public void Always_reachable_flag_and_manual_switch()
    {
        Assert.True(new SystemNetworkReachability(alwaysReachable: true).IsReachable);
        var manual = new ManualNetworkReachability(isReachable: false);
        Assert.False(manual.IsReachable);
        manual.IsReachable = true;
        Assert.True(manual.IsReachable);
    }
}
