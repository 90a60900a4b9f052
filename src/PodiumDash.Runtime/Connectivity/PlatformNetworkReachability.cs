using PodiumDash.Engine.Platform;
using PlatformReachability = PodiumDash.Engine.Platform.NetworkReachability;

namespace TarvelUtils;

/// <summary>
/// The platform's reachability (<see cref="PlatformServices.Reachability"/>) seen through the watcher's source
/// interface: on the desktop, any interface other than loopback that is up counts as a local network.
/// </summary>
public sealed class PlatformNetworkReachability : INetworkReachabilitySource
{
    /// <inheritdoc />
    public NetworkReachability Reachability => PlatformServices.Reachability.Current switch
    {
        PlatformReachability.Carrier => NetworkReachability.ViaCarrierDataNetwork,
        PlatformReachability.LocalArea => NetworkReachability.ViaLocalAreaNetwork,
        _ => NetworkReachability.NotReachable,
    };
}
