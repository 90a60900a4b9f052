using PodiumDash.Engine.Hosting;
using TarvelCoroutine;
using TarvelLog;

namespace TarvelUtils;

/// <summary>
/// Watches whether the device has a network and tells subscribers when that changes: the static front of one
/// <see cref="ConnectionWatcher"/>, polled through <see cref="CoroutineController"/> on the running host. Dormant
/// until <see cref="Initialize"/>. The watcher, its source and its subscribers belong to the engine host running on
/// the calling thread: each host watches on its own. Main thread only.
/// </summary>
public static class InternetConnectionController
{
    // With no host running, reads see a dormant watcher of this thread's own.
    [ThreadStatic]
    private static HostWatcher? _idle;

    private static ConnectionWatcher Watcher => State.Watcher;

    private static HostWatcher State =>
        EngineHost.Current is { } host ? host.Feature(static _ => new HostWatcher()) : _idle ??= new HostWatcher();

    /// <summary>
    /// Raised with the new value on every change of <see cref="HasConnection"/> (inside <see cref="Initialize"/> or a
    /// poll). A handler that throws is logged; the others still run and polling goes on.
    /// </summary>
    public static event Action<bool>? StatusChanged
    {
        add => Watcher.StatusChanged += value;
        remove => Watcher.StatusChanged -= value;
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
        get => Watcher.Source;
        set => Watcher.Source = value;
    }

    /// <summary>The last known state: false until a reachable value has been seen.</summary>
    public static bool HasConnection => Watcher.HasConnection;

    /// <summary>True once <see cref="Initialize"/> has run on the current engine host.</summary>
    public static bool IsInitialized => EngineHost.Current is not null && State.Initialized;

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
        state.Watcher.Restart(KeyedRoutines.Shared);
    }

    /// <summary>
    /// Runs <paramref name="action"/> now when connected; otherwise once, on the first change to connected (each call
    /// waits on its own, in call order). While the device stays offline it never runs.
    /// </summary>
    /// <exception cref="ArgumentNullException">The action is null.</exception>
    public static void DoAfterConnectionAvailable(Action action) => Watcher.DoAfterConnectionAvailable(action);

    /// <summary>The watcher of one engine host.</summary>
    private sealed class HostWatcher
    {
        public ConnectionWatcher Watcher { get; } = new();

        public bool Initialized { get; set; }
    }
}
