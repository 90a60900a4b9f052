using System.Net.NetworkInformation;
using PodiumDash.Engine.Logging;

namespace PodiumDash.Engine.Platform;

/// <summary>
/// <see cref="NetworkReachability.LocalArea"/> when the system reports a network and some interface other than
/// loopback is up; <see cref="NetworkReachability.None"/> otherwise. When the system cannot be asked, the network
/// counts as reachable (the requests themselves then fail and retry), and this is logged once.
/// </summary>
public sealed class DesktopNetworkReachability : INetworkReachability
{
    private bool _reportedFailure;

    public NetworkReachability Current
    {
        get
        {
            try
            {
                if (!NetworkInterface.GetIsNetworkAvailable())
                {
                    return NetworkReachability.None;
                }

                var interfaces = NetworkInterface.GetAllNetworkInterfaces();
                var states = new (NetworkInterfaceType, OperationalStatus)[interfaces.Length];
                for (var i = 0; i < interfaces.Length; i++)
                {
                    states[i] = (interfaces[i].NetworkInterfaceType, interfaces[i].OperationalStatus);
                }

                return Classify(states);
            }
            catch (NetworkInformationException ex)
            {
                if (!_reportedFailure)
                {
                    _reportedFailure = true;
                    EngineLog.Warning($"Network state unavailable ({ex.Message}); assuming the network is reachable.");
                }

                return NetworkReachability.LocalArea;
            }
        }
    }

    /// <summary>LocalArea when any interface that is not loopback is up.</summary>
    public static NetworkReachability Classify(ReadOnlySpan<(NetworkInterfaceType Type, OperationalStatus Status)> interfaces)
    {
        foreach (var (type, status) in interfaces)
        {
            if (type != NetworkInterfaceType.Loopback && status == OperationalStatus.Up)
            {
                return NetworkReachability.LocalArea;
            }
        }

        return NetworkReachability.None;
    }
}
