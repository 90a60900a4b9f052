using System.Collections;
using PodiumDash.Engine.Logging;
using PodiumDash.Engine.Routines;
using TarvelCoroutine;

namespace TarvelUtils;

/// <summary>
/// One watcher of whether the device has a network. Dormant until <see cref="Start"/>; then it reads its source at
/// once and again every second of real time (not slowed by the game's time scale) through a keyed routine of its
/// registry, whose first poll runs one frame after the start. Only "none" against "some" is visible: a switch
/// between the two reachable kinds raises nothing, and a loss and return between two polls goes unseen. No request
/// is ever sent. <see cref="InternetConnectionController"/> is the static front of the running host's watcher; a
/// service that owns its scheduling makes its own. Main thread only.
/// </summary>
public sealed class ConnectionWatcher
{
    private static readonly WaitForSecondsRealtime _pollInterval = new(1f);
    private INetworkReachabilitySource _source;
    private NetworkReachability _internetReachability;
    private bool _hasConnection;

    /// <summary>A dormant watcher reading <paramref name="source"/> (the desktop's reachability when null).</summary>
    public ConnectionWatcher(INetworkReachabilitySource? source = null) => _source = source ?? new PlatformNetworkReachability();

    /// <summary>
    /// Raised with the new value on every change of <see cref="HasConnection"/> (inside <see cref="Start"/> or a
    /// poll). A handler that throws is logged; the others still run and polling goes on.
    /// </summary>
    public event Action<bool>? StatusChanged;

    /// <summary>Where reachability comes from; the next poll reads a new one.</summary>
    /// <exception cref="ArgumentNullException">Set to null.</exception>
    public INetworkReachabilitySource Source
    {
        get => _source;
        set => _source = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The last known state: false until a reachable value has been seen.</summary>
    public bool HasConnection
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

    /// <summary>True once <see cref="Start"/> has run.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>Last reachability seen. Writing a new value updates <see cref="HasConnection"/>.</summary>
    private NetworkReachability InternetReachability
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
    /// here, once), then polls on <paramref name="routines"/>. Later calls do nothing.
    /// </summary>
    public void Start(KeyedRoutines routines)
    {
        ArgumentNullException.ThrowIfNull(routines);
        if (IsStarted)
        {
            return;
        }

        IsStarted = true;
        Poll();
        routines.StartCoroutine(PollRoutine());
    }

    /// <summary>Polls again on <paramref name="routines"/> (the earlier polling died with its host); the last state stands.</summary>
    internal void Restart(KeyedRoutines routines)
    {
        IsStarted = false;
        Start(routines);
    }

    /// <summary>
    /// Runs <paramref name="action"/> now when connected; otherwise once, on the first change to connected (each call
    /// waits on its own, in call order). While the device stays offline it never runs.
    /// </summary>
    /// <exception cref="ArgumentNullException">The action is null.</exception>
    public void DoAfterConnectionAvailable(Action action)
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

    private IEnumerator PollRoutine()
    {
        while (true)
        {
            Poll();
            yield return _pollInterval;
        }
    }

    private void Poll()
    {
        NetworkReachability value;
        try
        {
            value = _source.Reachability;
        }
#pragma warning disable CA1031 // a broken source must not stop the watcher; the last value stands
        catch (Exception ex)
        {
            InternetConnectionController.Log.Error("Reachability could not be read: " + ex.Message);
            return;
        }
#pragma warning restore CA1031

        InternetReachability = value;
    }

    private void RaiseStatusChanged(bool hasConnection)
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
