/*
 * Moves each component through waking, enabling, starting, looping, disabling and destruction,
 * with the progress kept in flags on the component itself (HasAwoken, IsEnabledInLoop,
 * PendingStart, HasStarted). Activate wakes a component and hands it to Enable, which queues it
 * for Start or, if it has already started, puts it straight into the call lists. RunPendingStarts
 * drains that queue and fills the lists that FixedUpdate, Update and LateUpdate walk. Flags are
 * set before the matching hook runs, because a hook may enable, disable or destroy its own
 * component and re-enter these methods. Hooks run inside a catch that logs, so one that throws
 * does not stop the others.
 */
using PodiumDash.Engine.Diagnostics;
using PodiumDash.Engine.Logging;
using PodiumDash.Engine.Routines;

namespace PodiumDash.Engine.Scenes;

/// <summary>Runs the life-cycle call-ins of one scene's components and keeps the per-step call lists.</summary>
internal sealed class ComponentLifecycle
{
    /// <summary>
    /// Each list receives a getter and a setter for its own index property on the component, so one
    /// component can sit in all three lists with a separate position in each.
    /// </summary>
    private readonly ComponentList _fixedUpdate = new(c => c.FixedUpdateIndex, (c, i) => c.FixedUpdateIndex = i);
    private readonly ComponentList _update = new(c => c.UpdateIndex, (c, i) => c.UpdateIndex = i);
    private readonly ComponentList _lateUpdate = new(c => c.LateUpdateIndex, (c, i) => c.LateUpdateIndex = i);
    private readonly List<Component> _pendingStart = [];
    /// <summary>
    /// Holds the batch being started, so that Enable can append to _pendingStart during a Start
    /// call without changing the list under iteration.
    /// </summary>
    private readonly List<Component> _pendingStartWork = [];
    /// <summary>
    /// Filled at Awake and emptied only by Destroy; disabled or inactive components stay in it, and
    /// the broadcasts check the object's activity at call time.
    /// </summary>
    private readonly List<Component> _applicationListeners = [];

    /// <summary>Components with a live per-frame hook.</summary>
    public int UpdateCount => _update.LiveCount;

    /// <summary>The component woke or its object became active: Awake once, then OnEnable if enabled.</summary>
    public void Activate(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        if (!component.HasAwoken)
        {
            // Set before the call so that a nested Activate cannot run Awake twice, and an Awake
            // that throws is not retried.
            component.HasAwoken = true;
            if ((component.Hooks & ComponentHooks.ApplicationEvents) != 0)
            {
                _applicationListeners.Add(component);
            }

            // Read once into a local, so End is called only if Begin was, even if profiling is
            // switched during the hook.
            var profiled = LoopProfile.Enabled;
            var start = profiled ? LoopProfile.Begin() : default;
            Guard(component, static c => c.InvokeAwake());
            if (profiled)
            {
                LoopProfile.End("Awake", component.GetType(), start);
            }

            // Awake may have deactivated the object or destroyed the component.
            if (component.IsDestroyed || !component.SceneObject.ActiveInHierarchy)
            {
                return;
            }
        }

        // Read after Awake, so a component that sets Enabled to false in its own Awake gets no
        // OnEnable.
        if (component.Enabled)
        {
            Enable(component);
        }
    }

    /// <summary>The object went inactive: OnDisable if it was enabled, and its hosted routines stop.</summary>
    public void Deactivate(Component component)
    {
        if (!component.HasAwoken)
        {
            return;
        }

        Disable(component, stopRoutines: true);
    }

    /// <summary>
    /// Does nothing if the component is already enabled in the loop, so OnEnable and OnDisable
    /// alternate. The caller checks that the component has woken and its object is active.
    /// </summary>
    public void Enable(Component component)
    {
        if (component.IsEnabledInLoop)
        {
            return;
        }

        // Set before OnEnable, so that a hook which disables its own component finds the flag true
        // in Disable and gets its OnDisable.
        component.IsEnabledInLoop = true;
        var profiled = LoopProfile.Enabled;
        var start = profiled ? LoopProfile.Begin() : default;
        Guard(component, static c => c.InvokeOnEnable());
        if (profiled)
        {
            LoopProfile.End("OnEnable", component.GetType(), start);
        }

        // OnEnable may have disabled the component again; going on would queue or loop a disabled
        // one.
        if (!component.IsEnabledInLoop)
        {
            return;
        }

        if (component.HasStarted)
        {
            AddToLoop(component);
        }
        else if (!component.PendingStart)
        {
            // The flag keeps the queue free of duplicates: enabling, disabling and enabling again
            // before the first Start leaves a single entry.
            component.PendingStart = true;
            _pendingStart.Add(component);
        }
    }

    /// <summary>
    /// Setting Enabled to false passes false for stopRoutines, so routines keep running;
    /// deactivation and destruction pass true.
    /// </summary>
    public void Disable(Component component, bool stopRoutines)
    {
        // Comes before the early return, because a component that is already disabled can still
        // host running routines.
        if (stopRoutines)
        {
            RoutineScheduler.StopAllOf(component);
        }

        if (!component.IsEnabledInLoop)
        {
            return;
        }

        // The flag and the lists are cleared before OnDisable, so a nested Disable returns early
        // and the hook runs once.
        component.IsEnabledInLoop = false;
        RemoveFromLoop(component);
        Guard(component, static c => c.InvokeOnDisable());
    }

    /// <summary>Runs Start for every enabled component that has not started; newly started ones join the call lists.</summary>
    public void RunPendingStarts()
    {
        // Repeats until a pass queues nothing new. If A's Start enables B, the first pass holds
        // only A and the second starts B, within this same call.
        while (_pendingStart.Count > 0)
        {
            _pendingStartWork.Clear();
            _pendingStartWork.AddRange(_pendingStart);
            _pendingStart.Clear();
            for (var i = 0; i < _pendingStartWork.Count; i++)
            {
                var component = _pendingStartWork[i];
                // Cleared before the checks, so a component skipped here because it is disabled
                // can be queued again by a later Enable.
                component.PendingStart = false;
                if (component.IsDestroyed || !component.IsEnabledInLoop || component.HasStarted)
                {
                    continue;
                }

                // Set before Start, so Start runs at most once even if it throws or toggles the
                // component.
                component.HasStarted = true;
                var profiled = LoopProfile.Enabled;
                var start = profiled ? LoopProfile.Begin() : default;
                Guard(component, static c => c.InvokeStart());
                if (profiled)
                {
                    LoopProfile.End("Start", component.GetType(), start);
                }

                if (component.IsEnabledInLoop && !component.IsDestroyed)
                {
                    AddToLoop(component);
                }
            }
        }

        _pendingStartWork.Clear();
    }

    public void FixedUpdate() => Walk(_fixedUpdate, ComponentHooks.FixedUpdate);

    public void Update() => Walk(_update, ComponentHooks.Update);

    public void LateUpdate() => Walk(_lateUpdate, ComponentHooks.LateUpdate);

    /// <summary>
    /// Tests only the object's activity, not the component's Enabled flag, so a disabled component
    /// on an active object is still notified.
    /// </summary>
    public void BroadcastPause(bool paused)
    {
        for (var i = 0; i < _applicationListeners.Count; i++)
        {
            var c = _applicationListeners[i];
            if (!c.IsDestroyed && c.SceneObject.ActiveInHierarchy)
            {
                Guard(c, paused, static (x, p) => x.InvokeApplicationPause(p));
            }
        }
    }

    public void BroadcastFocus(bool focused)
    {
        for (var i = 0; i < _applicationListeners.Count; i++)
        {
            var c = _applicationListeners[i];
            if (!c.IsDestroyed && c.SceneObject.ActiveInHierarchy)
            {
                Guard(c, focused, static (x, f) => x.InvokeApplicationFocus(f));
            }
        }
    }

    public void BroadcastQuit()
    {
        for (var i = 0; i < _applicationListeners.Count; i++)
        {
            var c = _applicationListeners[i];
            if (!c.IsDestroyed && c.SceneObject.ActiveInHierarchy)
            {
                Guard(c, static x => x.InvokeApplicationQuit());
            }
        }
    }

    /// <summary>Final call-ins of a component that is being destroyed.</summary>
    public void Destroy(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        // Runs before MarkDestroyed, so OnDisable still sees IsDestroyed as false, while OnDestroy
        // sees it as true and a nested Destroy returns at once.
        Disable(component, stopRoutines: true);
        var awoken = component.HasAwoken;
        component.MarkDestroyed();
        _applicationListeners.Remove(component);
        if (awoken)
        {
            Guard(component, static c => c.InvokeOnDestroy());
        }

        // Comes after OnDestroy, so handlers tracked during that hook are released too. Components
        // that never woke also reach this step.
        component.ReleaseSubscriptions();
    }

    /// <summary>
    /// Callers pass static lambdas and the component as an argument, so no closure is allocated per
    /// call. The exception is wrapped to name the type and object, with the first one kept as its
    /// inner exception.
    /// </summary>
    internal static void Guard(Component component, Action<Component> call)
    {
        try
        {
            call(component);
        }
#pragma warning disable CA1031 // one faulty component must not stop the loop
        catch (Exception ex)
        {
            EngineLog.Exception(new InvalidOperationException($"{component.GetType().Name} on '{SafeName(component)}' threw: {ex.Message}", ex));
        }
#pragma warning restore CA1031
    }

    private static void Guard(Component component, bool arg, Action<Component, bool> call)
    {
        try
        {
            call(component, arg);
        }
#pragma warning disable CA1031
        catch (Exception ex)
        {
            EngineLog.Exception(new InvalidOperationException($"{component.GetType().Name} on '{SafeName(component)}' threw: {ex.Message}", ex));
        }
#pragma warning restore CA1031
    }

    /// <summary>
    /// Name throws when the component is on no object; a throw inside the catch blocks that use
    /// this would escape them and stop the loop.
    /// </summary>
    private static string SafeName(Component component)
    {
        try
        {
            return component.Name;
        }
#pragma warning disable CA1031
        catch (Exception)
        {
            return "?";
        }
#pragma warning restore CA1031
    }

    /// <summary>A live component parked or unparked its frame updates.</summary>
    internal void OnFrameUpdatesParked(Component component, bool parked)
    {
        // Only the two per-frame lists change, so a parked component keeps its FixedUpdate calls.
        if (parked)
        {
            _update.Remove(component);
            _lateUpdate.Remove(component);
        }
        else
        {
            AddFrameUpdates(component);
        }
    }

    private void AddToLoop(Component component)
    {
        var hooks = component.Hooks;
        // Hooks is a bit set: a type overriding Update and LateUpdate has 2 | 4 = 6, and 6 & 1 is
        // 0, so it stays out of this list.
        if ((hooks & ComponentHooks.FixedUpdate) != 0)
        {
            _fixedUpdate.Add(component);
        }

        // A component parked before it started or while disabled is held back here; unparking it
        // later adds it through OnFrameUpdatesParked.
        if (!component.FrameUpdatesParked)
        {
            AddFrameUpdates(component);
        }
    }

    private void AddFrameUpdates(Component component)
    {
        var hooks = component.Hooks;
        if ((hooks & ComponentHooks.Update) != 0)
        {
            _update.Add(component);
        }

        if ((hooks & ComponentHooks.LateUpdate) != 0)
        {
            _lateUpdate.Add(component);
        }
    }

    /// <summary>
    /// Tries all three lists whatever the hooks or parked state, so it relies on Remove accepting a
    /// component that is not in the list, such as one still waiting for Start.
    /// </summary>
    private void RemoveFromLoop(Component component)
    {
        _fixedUpdate.Remove(component);
        _update.Remove(component);
        _lateUpdate.Remove(component);
    }

    private static void Walk(ComponentList list, ComponentHooks hook)
    {
        if (LoopProfile.Enabled)
        {
            WalkProfiled(list, hook);
            return;
        }

        // BeginWalk and EndWalk must stay paired, hence the finally. Entries can be null during a
        // walk and are skipped.
        list.BeginWalk();
        try
        {
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is { } component)
                {
                    Call(component, hook);
                }
            }
        }
        finally
        {
            list.EndWalk();
        }
    }

    /// <summary>The walk above, charging each call to its component's type (the bench's breakdown).</summary>
    private static void WalkProfiled(ComponentList list, ComponentHooks hook)
    {
        var kind = hook == ComponentHooks.FixedUpdate ? "FixedUpdate" : hook == ComponentHooks.Update ? "Update" : "LateUpdate";
        list.BeginWalk();
        try
        {
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is { } component)
                {
                    var start = LoopProfile.Begin();
                    Call(component, hook);
                    // Reached even when the hook throws, because Call catches the exception, so
                    // each Begin gets its End.
                    LoopProfile.End(kind, component.GetType(), start);
                }
            }
        }
        finally
        {
            list.EndWalk();
        }
    }

    /// <summary>Runs one loop call-in; a component that throws is logged and the walk goes on.</summary>
    private static void Call(Component component, ComponentHooks hook)
    {
        try
        {
            switch (hook)
            {
                case ComponentHooks.FixedUpdate:
                    component.InvokeFixedUpdate();
                    break;
                case ComponentHooks.Update:
                    component.InvokeUpdate();
                    break;
                // Walks pass only the three loop hooks, so this branch stands for LateUpdate.
                default:
                    component.InvokeLateUpdate();
                    break;
            }
        }
#pragma warning disable CA1031
        catch (Exception ex)
        {
            EngineLog.Exception(new InvalidOperationException($"{component.GetType().Name} on '{SafeName(component)}' threw in {hook}: {ex.Message}", ex));
        }
#pragma warning restore CA1031
    }
}
