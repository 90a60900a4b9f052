using PodiumDash.Engine.Loop;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Timing;
using PodiumDash.Engine.Tweening;

namespace PodiumDash.Engine.Hosting;

/// <summary>
/// Owns the frame loop, the clocks, the scene and the systems plugged into the loop. There is one running host at
/// a time (<see cref="Current"/>); gameplay reads time through <see cref="GameTime"/>. The window host and the
/// headless host differ only in where frame times, input and rendering come from.
/// </summary>
public abstract class EngineHost : IDisposable
{
    private readonly SynchronizationContext? _previousContext;
    private bool _quitRaised;
    private bool _paused;
    private bool _focused = true;

    protected EngineHost()
    {
        Clock = new GameClock();
        Scene = new Scene();
        Scene.Routines.Bind(Clock);
        Systems = new LoopSystems();
        Dispatcher = new MainThreadDispatcher();
        Tweens = new TweenRunner(Clock);
        Systems.Add(LoopPhase.PhysicsTweens, Tweens.RunPhysicsStep);
        Systems.Add(LoopPhase.FrameTweens, Tweens.RunFrame);
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Dispatcher);
        Current = this;
    }

    /// <summary>The running host, or null when none is.</summary>
    public static EngineHost? Current { get; private set; }

    /// <summary>The host's clocks.</summary>
    public GameClock Clock { get; }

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

    /// <summary>Asks the application to quit at the end of the current frame.</summary>
    public void RequestQuit(int exitCode = 0)
    {
        IsQuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds of real time.</summary>
    public void RunFrame(double unscaledDelta)
    {
        Current = this;
        var lifecycle = Scene.Lifecycle;
        var routines = Scene.Routines;
        var steps = Clock.BeginFrame(unscaledDelta);

        Systems.Run(LoopPhase.FrameStart);
        Dispatcher.Drain();
        lifecycle.RunPendingStarts();

        for (var i = 0; i < steps; i++)
        {
            Clock.FixedStepCount++;
            Clock.FixedTime += Clock.FixedDeltaTime;
            Clock.StepsThisFrame++;
            Clock.InFixedStep = true;
            try
            {
                lifecycle.RunPendingStarts();
                lifecycle.FixedUpdate();
                Systems.Run(LoopPhase.PhysicsTweens);
                Systems.Run(LoopPhase.PhysicsSimulate);
                Systems.Run(LoopPhase.PhysicsContacts);
                var fixedMark = Diagnostics.LoopProfile.Enabled ? Diagnostics.LoopProfile.Begin() : default;
                routines.ResumeFixedStep();
                if (Diagnostics.LoopProfile.Enabled)
                {
                    Diagnostics.LoopProfile.End("host fixed", typeof(Routines.RoutineScheduler), fixedMark);
                }

            }
            finally
            {
                Clock.InFixedStep = false;
            }
        }

        if (Diagnostics.LoopProfile.Enabled)
        {
            var mark = Diagnostics.LoopProfile.Begin();
            lifecycle.RunPendingStarts();
            Diagnostics.LoopProfile.End("host", typeof(ComponentLifecycle), mark);
            mark = Diagnostics.LoopProfile.Begin();
            lifecycle.Update();
            Diagnostics.LoopProfile.End("host", typeof(EngineHost), mark);
            mark = Diagnostics.LoopProfile.Begin();
            routines.ResumeFrame();
            Diagnostics.LoopProfile.End("host", typeof(Routines.RoutineScheduler), mark);
        }
        else
        {
            lifecycle.RunPendingStarts();
            lifecycle.Update();
            routines.ResumeFrame();
        }

        Systems.Run(LoopPhase.FrameTweens);
        lifecycle.RunPendingStarts();
        lifecycle.LateUpdate();
        Systems.Run(LoopPhase.PostLateUpdate);
        Scene.FlushDestroyQueue();
        Systems.Run(LoopPhase.Render);
        routines.ResumeEndOfFrame();
        Systems.Run(LoopPhase.FrameEnd);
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
        if (Current == this)
        {
            Current = null;
        }

        if (SynchronizationContext.Current == Dispatcher)
        {
            SynchronizationContext.SetSynchronizationContext(_previousContext);
        }
    }
}
