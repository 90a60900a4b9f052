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
/// Its state and listeners belong to the engine host running on the calling thread (each host watches on its own).
/// Main thread only.
/// </summary>
public static class InternetConnectionController
{
    private static readonly WaitForSecondsRealtime _pollInterval = new(1f);

    // With no host running, reads see a dormant watcher of this thread's own.
    [ThreadStatic]
    private static Watcher? _idle;

    /// <summary>
    /// Raised with the new value on every change of <see cref="HasConnection"/> (inside <see cref="Initialize"/> or a
    /// poll). A handler that throws is logged; the others still run and polling goes on.
    /// </summary>
    public static event Action<bool>? StatusChanged
    {
        add => State.StatusChanged += value;
        remove => State.StatusChanged -= value;
    }

    /// <summary>The watcher's logger ("InternetConnectionController", threshold Info).</summary>
    public static QelLog Log { get; } = new("InternetConnectionController", DebugLevels.Info);

    /// <summary>
    /// Where reachability comes from; the desktop source by default. Swap it before <see cref="Initialize"/>
    /// (tests, another platform); the next poll reads the new one.
    /// </summary>
    /// <exception cref="ArgumentNullException">Set to null.</exception>
    public static INetworkReachabilitySource ReachabilitySource
    {
        get => State.Source;
        set => State.Source = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The last known state: false until a reachable value has been seen.</summary>
    public static bool HasConnection
    {
        get => State.HasConnection;
        private set
        {
            var state = State;
            if (state.HasConnection == value)
            {
                return;
            }

            state.HasConnection = value;
            RaiseStatusChanged(state, value);
        }
    }

    /// <summary>True once <see cref="Initialize"/> has run on the current engine host.</summary>
    public static bool IsInitialized => EngineHost.Current is not null && State.Initialized;

    private static Watcher State =>
        EngineHost.Current is { } host ? host.Feature(static _ => new Watcher()) : _idle ??= new Watcher();

    /// <summary>Last reachability seen. Writing a new value updates <see cref="HasConnection"/>.</summary>
    private static NetworkReachability InternetReachability
    {
        set
        {
            var state = State;
            if (state.Reachability == value)
            {
                return;
            }

            state.Reachability = value;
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
        _ = EngineHost.Current ?? throw new InvalidOperationException("The connectivity watcher needs a running engine host.");
        var state = State;
        if (state.Initialized)
        {
            return;
        }

        state.Initialized = true;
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
            value = State.Source.Reachability;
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

    private static void RaiseStatusChanged(Watcher state, bool hasConnection)
    {
        var handlers = state.StatusChanged;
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

    /// <summary>The watcher of one engine host.</summary>
    private sealed class Watcher
    {
        public INetworkReachabilitySource Source { get; set; } = new PlatformNetworkReachability();

        public NetworkReachability Reachability { get; set; }

        public bool HasConnection { get; set; }

        public bool Initialized { get; set; }

        public Action<bool>? StatusChanged { get; set; }
    }
}
