using System.Net.NetworkInformation;
using PodiumDash.Engine.Logging;

namespace PodiumDash.Engine.Platform;

/// <summary>
/// <see cref="NetworkReachability.LocalArea"/> when the system reports a network and some interface other than
/// loopback is up; <see cref="NetworkReachability.None"/> otherwise. When the system cannot be asked, the network
/// counts as reachable (the requests themselves then fail and retry), and this is logged once.
/// Listing the interfaces allocates tens of kilobytes, and the connectivity watcher asks every second all game long,
/// so the answer is kept until the system reports a change of address or availability; where it reports none, every
/// read asks the system again.
/// </summary>
public sealed class DesktopNetworkReachability : INetworkReachability
{
    // The system's change notices are process-wide (as the network is): each one bumps this count, and an instance
    // asks the system again once the count has moved since its last answer.
    private static int _changes;
    private static int _listening = -1;
    private static readonly Lock _listenLock = new();

    private bool _reportedFailure;
    private bool _known;
    private int _knownAt;
    private NetworkReachability _last;

    public NetworkReachability Current
    {
        get
        {
            var listening = Listen();
            var changes = Volatile.Read(ref _changes);
            if (listening && _known && changes == _knownAt)
            {
                return _last;
            }

            _last = Ask();
            _known = true;
            _knownAt = changes;
            return _last;
        }
    }

    private NetworkReachability Ask()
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

    private static bool Listen()
    {
        if (Volatile.Read(ref _listening) is var state and >= 0)
        {
            return state == 1;
        }

        lock (_listenLock)
        {
            if (_listening < 0)
            {
                try
                {
                    NetworkChange.NetworkAddressChanged += static (_, _) => Interlocked.Increment(ref _changes);
                    NetworkChange.NetworkAvailabilityChanged += static (_, _) => Interlocked.Increment(ref _changes);
                    Volatile.Write(ref _listening, 1);
                }
#pragma warning disable CA1031 // without change notices every read asks the system, as before
                catch (Exception ex) when (ex is PlatformNotSupportedException or NetworkInformationException or System.Net.Sockets.SocketException)
                {
                    EngineLog.Info($"Network change notices unavailable ({ex.Message}); the network state is read on every poll.");
                    Volatile.Write(ref _listening, 0);
                }
#pragma warning restore CA1031
            }

            return _listening == 1;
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
