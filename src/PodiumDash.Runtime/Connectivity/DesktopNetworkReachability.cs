using System.Net.NetworkInformation;

namespace TarvelUtils;

/// <summary>
/// Desktop reachability: any interface other than loopback that is up counts as a local network
/// (<see cref="NetworkReachability.ViaLocalAreaNetwork"/>); none gives <see cref="NetworkReachability.NotReachable"/>.
/// A failure to list the interfaces counts as no network.
/// </summary>
public sealed class DesktopNetworkReachability : INetworkReachabilitySource
{
    /// <inheritdoc />
    public NetworkReachability Reachability
    {
        get
        {
            try
            {
                foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                {
                    if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                    {
                        return NetworkReachability.ViaLocalAreaNetwork;
                    }
                }
            }
            catch (NetworkInformationException)
            {
            }

            return NetworkReachability.NotReachable;
        }
    }
}
