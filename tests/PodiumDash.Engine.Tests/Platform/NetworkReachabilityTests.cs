/*
 * Checks how network interfaces are reduced to one reachability value. `Classify` works on plain
 * type and status pairs, so the rule is tested with made-up interfaces, and one further test
 * queries the real machine.
 */
using System.Net.NetworkInformation;
using PodiumDash.Engine.Platform;
using Xunit;

namespace PodiumDash.Engine.Tests.Platform;

public sealed class NetworkReachabilityTests
{
    /// <summary>
    /// One qualifying interface is enough, whatever else is listed: loopback up plus Wi-Fi up gives
    /// LocalArea. A status of Unknown does not count as up.
    /// </summary>
    public static TheoryData<(NetworkInterfaceType, OperationalStatus)[], NetworkReachability> Cases() => new()
    {
        { [], NetworkReachability.None },
        { [(NetworkInterfaceType.Loopback, OperationalStatus.Up)], NetworkReachability.None },
        { [(NetworkInterfaceType.Loopback, OperationalStatus.Up), (NetworkInterfaceType.Ethernet, OperationalStatus.Down)], NetworkReachability.None },
        { [(NetworkInterfaceType.Ethernet, OperationalStatus.Unknown)], NetworkReachability.None },
        { [(NetworkInterfaceType.Loopback, OperationalStatus.Up), (NetworkInterfaceType.Wireless80211, OperationalStatus.Up)], NetworkReachability.LocalArea },
        { [(NetworkInterfaceType.Ethernet, OperationalStatus.Up)], NetworkReachability.LocalArea },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_an_interface_other_than_loopback_that_is_up_makes_the_network_reachable(
        (NetworkInterfaceType, OperationalStatus)[] interfaces, NetworkReachability expected)
    {
        Assert.Equal(expected, DesktopNetworkReachability.Classify(interfaces));
    }

    [Fact]
    public void Asking_the_real_system_answers_without_throwing()
    {
        // The answer depends on the machine running the test, so only a defined enum value is
        // required.
        Assert.True(Enum.IsDefined(new DesktopNetworkReachability().Current));
    }
}
