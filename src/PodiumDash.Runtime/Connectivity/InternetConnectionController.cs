using System.Collections;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Logging;
using PodiumDash.Engine.Routines;
using TarvelCoroutine;
using TarvelLog;

namespace TarvelUtils;

/// <summary>
/// Watches whether the device has a network and tells subscribers when that changes. Dormant until
/// <see cref="Initialize"/>; then it reads <see cref="ReachabilitySource"/> at once and again every second of real
/// time (not slowed by the game's time scale) through a keyed routine of <see cref="CoroutineController"/>, whose
/// first poll runs one frame after the start. Only "none" against "some" is visible: a switch between the two
/// reachable kinds raises nothing, and a loss and return between two polls goes unseen. No request is ever sent.
/// Main thread only.
/// </summary>
public static class InternetConnectionController
{
    private static readonly WaitForSecondsRealtime _pollInterval = new(1f);
    private static INetworkReachabilitySource _source = new PlatformNetworkReachability();
    private static NetworkReachability _internetReachability;
    private static bool _hasConnection;
    private static EngineHost? _initializedOn;

    /// <summary>
    /// Raised with the new value on every change of <see cref="HasConnection"/> (inside <see cref="Initialize"/> or a
    /// poll). A handler that throws is logged; the others still run and polling goes on.
    /// </summary>
    public static event Action<bool>? StatusChanged;

    /// <summary>The watcher's logger ("InternetConnectionController", threshold Info).</summary>
    public static QelLog Log { get; } = new("InternetConnectionController", DebugLevels.Info);

    /// <summary>
    /// Where reachability comes from; the desktop source by default. Swap it before <see cref="Initialize"/>
    /// (tests, another platform); the next poll reads the new one.
    /// </summary>
    /// <exception cref="ArgumentNullException">Set to null.</exception>
    public static INetworkReachabilitySource ReachabilitySource
    {
        get => _source;
        set => _source = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The last known state: false until a reachable value has been seen.</summary>
    public static bool HasConnection
    {
        get => _hasConnection;
        private set
        {
            if (_hasConnection == value)
            {
                return;
            }

            _hasConnection = value;
            RaiseStatusChanged(value);
        }
    }

    /// <summary>True once <see cref="Initialize"/> has run on the current engine host.</summary>
    public static bool IsInitialized => _initializedOn is not null && ReferenceEquals(_initializedOn, EngineHost.Current);

    /// <summary>Last reachability seen. Writing a new value updates <see cref="HasConnection"/>.</summary>
    private static NetworkReachability InternetReachability
    {
        set
        {
            if (_internetReachability == value)
            {
                return;
            }

            _internetReachability = value;
            HasConnection = value != NetworkReachability.NotReachable;
        }
    }

    /// <summary>
    /// First call: applies the current reachability (a device online at start raises <see cref="StatusChanged"/>(true)
    /// here, once), then starts polling. Later calls do nothing. The game has one engine host, so this runs once per
    /// run; a new host (tests) starts polling again, since routines die with their host.
    /// </summary>
    /// <exception cref="InvalidOperationException">No engine host is running.</exception>
    public static void Initialize()
    {
        var host = EngineHost.Current ?? throw new InvalidOperationException("The connectivity watcher needs a running engine host.");
        if (ReferenceEquals(_initializedOn, host))
        {
            return;
        }

        _initializedOn = host;
        Poll();
        CoroutineController.StartCoroutine(PollRoutine());
    }

    /// <summary>
    /// Runs <paramref name="action"/> now when connected; otherwise once, on the first change to connected (each call
    /// waits on its own, in call order). While the device stays offline it never runs.
    /// </summary>
    /// <exception cref="ArgumentNullException">The action is null.</exception>
    public static void DoAfterConnectionAvailable(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (HasConnection)
        {
            action();
            return;
        }

        void OnStatusChanged(bool connected)
        {
            if (!connected)
            {
                return;
            }

            StatusChanged -= OnStatusChanged;
            action();
        }

        StatusChanged += OnStatusChanged;
    }

    /// <summary>Forgets all state and subscribers (tests).</summary>
    internal static void Reset()
    {
        _initializedOn = null;
        _internetReachability = NetworkReachability.NotReachable;
        _hasConnection = false;
        StatusChanged = null;
        _source = new PlatformNetworkReachability();
    }

    private static IEnumerator PollRoutine()
    {
        while (true)
        {
            Poll();
            yield return _pollInterval;
        }
    }

    private static void Poll()
    {
        NetworkReachability value;
        try
        {
            value = _source.Reachability;
        }
#pragma warning disable CA1031 // a broken source must not stop the watcher; the last value stands
        catch (Exception ex)
        {
            Log.Error("Reachability could not be read: " + ex.Message);
            return;
        }
#pragma warning restore CA1031

        InternetReachability = value;
    }

    private static void RaiseStatusChanged(bool hasConnection)
    {
        var handlers = StatusChanged;
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<bool>)handler)(hasConnection);
            }
#pragma warning disable CA1031 // one failing listener must not silence the others or the watcher
            catch (Exception ex)
            {
                EngineLog.Exception(new InvalidOperationException("A connectivity listener threw: " + ex.Message, ex));
            }
#pragma warning restore CA1031
        }
    }
}
