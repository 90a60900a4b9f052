using PodiumDash.Engine.Loop;
using PodiumDash.Engine.Mathematics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Timing;
using PodiumDash.Engine.Tweening;

namespace PodiumDash.Engine.Hosting;

/// <summary>
/// Owns a world: the frame loop, the clocks, the scene, the tweens, the random streams and the systems plugged into
/// the loop (physics, navigation, UI, input are made per host on first use). Nothing a host runs is shared with
/// another host, so several can live in one process, each on its own main thread.
/// <para>
/// Code that holds an object reaches its host through it (<c>component.Host</c>, <c>sceneObject.Scene.Host</c>). The
/// ambient accessors (<see cref="Current"/>, <see cref="GameTime"/>, <see cref="Scene.Active"/>, <c>Tweens</c>,
/// <c>Input</c>, <c>PhysicsWorld.Current</c>, …) answer for the host running on the calling thread: a host becomes
/// current on its thread when it is made and for each frame it runs (<see cref="RunFrame"/>), and the host that was
/// current before is restored after the frame and when it is disposed. Another thread never sees it.
/// </para>
/// The window host and the headless host differ only in where frame times, input and rendering come from.
/// </summary>
public abstract class EngineHost : IDisposable
{
    [ThreadStatic]
    private static EngineHost? _current;

    private readonly SynchronizationContext? _previousContext;
    private readonly EngineHost? _previousHost;
    private readonly Dictionary<Type, object> _features = [];
    private bool _quitRaised;
    private bool _paused;
    private bool _focused = true;
    private bool _disposed;

    /// <summary>Makes a host whose random streams are seeded from <paramref name="seed"/>; it becomes current on this thread.</summary>
    protected EngineHost(int seed = 0)
    {
        Clock = new GameClock();
        Random = new RandomStreams(seed);
        Scene = new Scene(this);
        Scene.Routines.Bind(Clock);
        Systems = new LoopSystems();
        Dispatcher = new MainThreadDispatcher();
        Tweens = new TweenRunner(Clock);
        Systems.Add(LoopPhase.PhysicsTweens, Tweens.RunPhysicsStep);
        Systems.Add(LoopPhase.FrameTweens, Tweens.RunFrame);
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Dispatcher);
        _previousHost = _current;
        _current = this;
    }

    /// <summary>The host running on this thread, or null when none is.</summary>
    public static EngineHost? Current => _current;

    internal static void Restore(EngineHost? previous) => _current = previous is { _disposed: false } ? previous : null;

    /// <summary>The host's random streams, seeded from the run's seed (see <see cref="RandomStreams"/>).</summary>
    public RandomStreams Random { get; }

    /// <summary>The host's clocks.</summary>
    public GameClock Clock { get; }

    /// <summary>The host's screen: the window's drawable area, or a virtual one headless.</summary>
    public Window.ScreenMetrics Screen { get; } = new();

    /// <summary>The host's layer names.</summary>
    public LayerNames LayerNames { get; } = new();

    /// <summary>The host's scene.</summary>
    public Scene Scene { get; }

    /// <summary>Systems plugged into the frame loop.</summary>
    public LoopSystems Systems { get; }

    /// <summary>The host's tweens: physics-step tweens run inside each physics step, the others once per frame.</summary>
    public TweenRunner Tweens { get; }

    /// <summary>The main thread's work queue; continuations of async work land here.</summary>
    public MainThreadDispatcher Dispatcher { get; }

    /// <summary>True once something asked the application to quit; the loop ends after the current frame.</summary>
    public bool IsQuitRequested { get; private set; }

    /// <summary>Exit code the application ends with.</summary>
    public int ExitCode { get; private set; }

    /// <summary>True while the application is paused (minimised or in the background).</summary>
    public bool IsPaused => _paused;

    /// <summary>True while the application has the input focus.</summary>
    public bool IsFocused => _focused;

    /// <summary>Raised when the pause state changes, after the components' call-ins.</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>Raised when the focus state changes, after the components' call-ins.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Raised once when the application quits, after the components' call-ins.</summary>
    public event Action? Quitting;

    /// <summary>
    /// The host's own <typeparamref name="T"/>, made by <paramref name="create"/> on first use: how a layer above
    /// the engine gives each host one of its own systems (the race's event source, say) without a process-wide one.
    /// Main thread only.
    /// </summary>
    public T Feature<T>(Func<EngineHost, T> create)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        if (_features.TryGetValue(typeof(T), out var found))
        {
            return (T)found;
        }

        var made = create(this);
        _features.Add(typeof(T), made);
        return made;
    }

    /// <summary>Asks the application to quit at the end of the current frame.</summary>
    public void RequestQuit(int exitCode = 0)
    {
        IsQuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds of real time.</summary>
    public void RunFrame(double unscaledDelta)
    {
        var previous = _current;
        _current = this;
        try
        {
            RunFrameBody(unscaledDelta);
        }
        finally
        {
            _current = previous;
        }
    }

    /// <summary>
    /// Makes this host current on the calling thread until the returned scope is disposed (then the previous one is
    /// again): for work on a host's world outside its frames, such as building a scene on the thread that runs it.
    /// </summary>
    public HostScope Enter()
    {
        var previous = _current;
        _current = this;
        return new HostScope(previous);
    }

    private void RunFrameBody(double unscaledDelta)
    {
        var lifecycle = Scene.Lifecycle;
        var routines = Scene.Routines;
        var steps = Clock.BeginFrame(unscaledDelta);

        Systems.Run(LoopPhase.FrameStart);
        var mark = Mark();
        Dispatcher.Drain();
        Charge("host drain", typeof(MainThreadDispatcher), mark);
        mark = Mark();
        lifecycle.RunPendingStarts();
        Charge("host starts", typeof(ComponentLifecycle), mark);

        for (var i = 0; i < steps; i++)
        {
            Clock.FixedStepCount++;
            Clock.FixedTime += Clock.FixedDeltaTime;
            Clock.StepsThisFrame++;
            Clock.InFixedStep = true;
            try
            {
                mark = Mark();
                lifecycle.RunPendingStarts();
                lifecycle.FixedUpdate();
                Charge("host fixed", typeof(ComponentLifecycle), mark);
                Systems.Run(LoopPhase.PhysicsTweens);
                Systems.Run(LoopPhase.PhysicsSimulate);
                Systems.Run(LoopPhase.PhysicsContacts);
                mark = Mark();
                routines.ResumeFixedStep();
                Charge("host fixed", typeof(Routines.RoutineScheduler), mark);
            }
            finally
            {
                Clock.InFixedStep = false;
            }
        }

        mark = Mark();
        lifecycle.RunPendingStarts();
        Charge("host starts", typeof(ComponentLifecycle), mark);
        mark = Mark();
        lifecycle.Update();
        Charge("host", typeof(EngineHost), mark);
        mark = Mark();
        routines.ResumeFrame();
        Charge("host", typeof(Routines.RoutineScheduler), mark);

        Systems.Run(LoopPhase.FrameTweens);
        mark = Mark();
        lifecycle.RunPendingStarts();
        lifecycle.LateUpdate();
        Charge("host late", typeof(ComponentLifecycle), mark);
        Systems.Run(LoopPhase.PostLateUpdate);
        mark = Mark();
        Scene.FlushDestroyQueue();
        Charge("host destroy", typeof(Scene), mark);
        Systems.Run(LoopPhase.Render);
        mark = Mark();
        routines.ResumeEndOfFrame();
        Charge("host end", typeof(Routines.RoutineScheduler), mark);
        Systems.Run(LoopPhase.FrameEnd);
    }

    // The bench's breakdown: the host's own parts of the frame are charged like the calls inside them.
    private static Diagnostics.LoopProfile.Mark Mark() => Diagnostics.LoopProfile.Enabled ? Diagnostics.LoopProfile.Begin() : default;

    private static void Charge(string kind, Type type, Diagnostics.LoopProfile.Mark mark)
    {
        if (Diagnostics.LoopProfile.Enabled && mark.Ticks != 0)
        {
            Diagnostics.LoopProfile.End(kind, type, mark);
        }
    }

    /// <summary>Tells the scene the application was paused or resumed; nothing happens when the state is unchanged.</summary>
    public void SetPaused(bool paused)
    {
        if (_paused == paused)
        {
            return;
        }

        _paused = paused;
        Scene.Lifecycle.BroadcastPause(paused);
        PauseChanged?.Invoke(paused);
    }

    /// <summary>Tells the scene the application gained or lost focus; nothing happens when the state is unchanged.</summary>
    public void SetFocused(bool focused)
    {
        if (_focused == focused)
        {
            return;
        }

        _focused = focused;
        Scene.Lifecycle.BroadcastFocus(focused);
        FocusChanged?.Invoke(focused);
    }

    /// <summary>Raises the quit call-ins once (components first, then <see cref="Quitting"/>).</summary>
    public void RaiseQuit()
    {
        if (_quitRaised)
        {
            return;
        }

        _quitRaised = true;
        Scene.Lifecycle.BroadcastQuit();
        Quitting?.Invoke();
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        _disposed = true;
        if (_current == this)
        {
            _current = _previousHost is { _disposed: false } ? _previousHost : null;
        }

        if (SynchronizationContext.Current == Dispatcher)
        {
            SynchronizationContext.SetSynchronizationContext(_previousContext);
        }
    }
}

/// <summary>Restores the host that was current on the thread before <see cref="EngineHost.Enter"/>.</summary>
public readonly struct HostScope : IDisposable
{
    private readonly EngineHost? _previous;

    internal HostScope(EngineHost? previous) => _previous = previous;

    public void Dispose() => EngineHost.Restore(_previous);
}
