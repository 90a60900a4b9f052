using System.Collections;
using System.Diagnostics.CodeAnalysis;
using PodiumDash.Engine.Events;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Physics;
using PodiumDash.Engine.Routines;

namespace PodiumDash.Engine.Scenes;

/// <summary>
/// Base of everything that lives on a scene object. The engine calls the hooks below on the main thread, in this order:
/// <list type="number">
/// <item><see cref="Awake"/>: once, when the component first exists on an object that is active in the hierarchy
/// (inside <c>AddComponent</c>, or on the first activation). Runs even if the component is disabled.</item>
/// <item><see cref="OnEnable"/>: after Awake and on every later enable (the component enabled and its object active).</item>
/// <item><see cref="Start"/>: once, before the component's first physics step or frame, if it is enabled then.</item>
/// <item><see cref="FixedUpdate"/>: each physics step (0.02 s of game time), before the simulation runs.</item>
/// <item><see cref="Update"/>: each frame, after the frame's physics steps.</item>
/// <item><see cref="LateUpdate"/>: each frame, after every Update, the frame's routines and tweens (cameras).</item>
/// <item><see cref="OnDisable"/>: when the component is disabled, its object deactivated, or before destruction.
/// Deactivating the object also stops the routines hosted on this component.</item>
/// <item><see cref="OnDestroy"/>: once, at the end of the frame the object or component was destroyed in (only if it woke).</item>
/// </list>
/// Application notifications (<see cref="OnApplicationPause"/>, <see cref="OnApplicationFocus"/>,
/// <see cref="OnApplicationQuit"/>) reach components whose objects are active in the hierarchy, when the state changes.
/// Physics call-ins (<see cref="OnTriggerEnter"/>, <see cref="OnTriggerExit"/>, <see cref="OnCollisionEnter"/>,
/// <see cref="OnCollisionExit"/>) run after each physics step, in a stable order.
/// An exception thrown by a hook is logged and the loop goes on with the next component.
/// </summary>
// The hook scan (ComponentHookCache) reads the protected hooks of each component type; this keeps them readable.
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Component : ISceneLifetime
{
    private bool _enabled = true;
    private SceneObject? _sceneObject;

    // Handlers this component holds in owned events; dropped when it is destroyed.
    private List<(IOwnedEvent Event, Delegate Handler)>? _subscriptions;

    internal ComponentHooks Hooks { get; private set; }

    internal bool HasAwoken { get; set; }

    internal bool HasStarted { get; set; }

    internal bool IsEnabledInLoop { get; set; }

    internal bool PendingStart { get; set; }

    internal int UpdateIndex { get; set; } = -1;

    /// <summary>True while the component's Update and LateUpdate are left out of the loop (see <see cref="ParkFrameUpdates"/>).</summary>
    internal bool FrameUpdatesParked { get; private set; }

    internal int FixedUpdateIndex { get; set; } = -1;

    internal int LateUpdateIndex { get; set; } = -1;

    internal List<Routine>? HostedRoutines { get; set; }

    /// <summary>The object this component is on.</summary>
    // The failure is built out of line, so the getter stays small enough to inline: the loop and the physics read
    // it for every component and collider every step.
    public SceneObject SceneObject => _sceneObject ?? ThrowNotOnObject();

    /// <summary>The transform of the object this component is on.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The host whose scene holds this component's object: its clocks, tweens and random streams.</summary>
    public EngineHost Host => SceneObject.Scene.Host;

    /// <summary>The name of the object this component is on.</summary>
    public string Name => SceneObject.Name;

    /// <summary>True once this component (or its object) has been destroyed.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>The component's own enabled flag. Disabled components get no per-frame or per-step calls.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (_sceneObject is null || IsDestroyed || !_sceneObject.ActiveInHierarchy || !HasAwoken)
            {
                return;
            }

            if (value)
            {
                _sceneObject.Scene.Lifecycle.Enable(this);
            }
            else
            {
                _sceneObject.Scene.Lifecycle.Disable(this, stopRoutines: false);
            }
        }
    }

    /// <summary>
    /// Leaves this component's Update and LateUpdate out of the frame loop (true) or puts them back (false, at the end
    /// of the loop's order): for engine components with nothing to do for a while (an effect that has finished), so
    /// idle ones cost nothing per frame. Enabling, disabling and destruction work as usual while parked.
    /// </summary>
    internal void ParkFrameUpdates(bool parked)
    {
        if (FrameUpdatesParked == parked)
        {
            return;
        }

        FrameUpdatesParked = parked;
        if (_sceneObject is not null && IsEnabledInLoop && HasStarted && !IsDestroyed)
        {
            _sceneObject.Scene.Lifecycle.OnFrameUpdatesParked(this, parked);
        }
    }

    /// <summary>True when enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _sceneObject is not null && _sceneObject.ActiveInHierarchy;

    /// <summary>Destroys this component alone at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed || component._sceneObject is null)
        {
            return;
        }

        component._sceneObject.Scene.QueueDestroy(component);
    }

    /// <summary>
    /// Starts a routine hosted on this component. Its first step runs at once, inside this call, up to its first
    /// wait. It stops when stopped by handle, when this component is destroyed, or when its object is deactivated.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return SceneObject.Scene.Routines.Start(this, routine);
    }

    /// <summary>Stops a routine started on this component; a finished or null handle is ignored.</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine hosted on this component.</summary>
    public void StopAllRoutines() => RoutineScheduler.StopAllOf(this);

    /// <summary>Shorthand for the same object's component lookup.</summary>
    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    /// <summary>Shorthand for the object's lookup in itself and its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Shorthand for the object's lookup in itself and its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Shorthand for collecting components in the object and its descendants.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class => SceneObject.GetComponentsInChildren(results, includeInactive);

    internal void Attach(SceneObject owner)
    {
        if (_sceneObject is not null)
        {
            throw new InvalidOperationException($"{GetType().Name} is already on '{_sceneObject.Name}'.");
        }

        _sceneObject = owner;
        Hooks = ComponentHookCache.Of(GetType());
    }

    internal void MarkDestroyed() => IsDestroyed = true;

    internal void TrackSubscription(IOwnedEvent owner, Delegate handler)
    {
        var list = _subscriptions ??= [];
        if (!list.Contains((owner, handler)))
        {
            list.Add((owner, handler));
        }
    }

    internal void UntrackSubscription(IOwnedEvent owner, Delegate handler) => _subscriptions?.Remove((owner, handler));

    /// <summary>Drops every handler this component still holds in owned events (its end of life).</summary>
    internal void ReleaseSubscriptions()
    {
        if (_subscriptions is null)
        {
            return;
        }

        foreach (var (owner, handler) in _subscriptions)
        {
            owner.Release(handler);
        }

        _subscriptions = null;
    }

    internal void InvokeAwake() => Awake();

    internal void InvokeOnEnable() => OnEnable();

    internal void InvokeStart() => Start();

    internal void InvokeFixedUpdate() => FixedUpdate();

    internal void InvokeUpdate() => Update();

    internal void InvokeLateUpdate() => LateUpdate();

    internal void InvokeOnDisable() => OnDisable();

    internal void InvokeOnDestroy() => OnDestroy();

    internal void InvokeApplicationPause(bool paused) => OnApplicationPause(paused);

    internal void InvokeApplicationFocus(bool focused) => OnApplicationFocus(focused);

    internal void InvokeApplicationQuit() => OnApplicationQuit();

    internal void InvokeTriggerEnter(Collider other) => OnTriggerEnter(other);

    internal void InvokeTriggerExit(Collider other) => OnTriggerExit(other);

    internal void InvokeCollisionEnter(Collision collision) => OnCollisionEnter(collision);

    internal void InvokeCollisionExit(Collision collision) => OnCollisionExit(collision);

    /// <summary>Once, when the component first exists on an active object.</summary>
    protected virtual void Awake()
    {
    }

    /// <summary>When the component becomes enabled and active.</summary>
    protected virtual void OnEnable()
    {
    }

    /// <summary>Once, before the first physics step or frame.</summary>
    protected virtual void Start()
    {
    }

    /// <summary>Each physics step; <see cref="Timing.GameTime.DeltaTime"/> reads the step length here.</summary>
    protected virtual void FixedUpdate()
    {
    }

    /// <summary>Each frame.</summary>
    protected virtual void Update()
    {
    }

    /// <summary>Each frame, after Update, routines and tweens.</summary>
    protected virtual void LateUpdate()
    {
    }

    /// <summary>When the component stops being enabled and active.</summary>
    protected virtual void OnDisable()
    {
    }

    /// <summary>Once, when destroyed.</summary>
    protected virtual void OnDestroy()
    {
    }

    /// <summary>The application was paused (true: minimised, sent to the background) or resumed (false).</summary>
    protected virtual void OnApplicationPause(bool paused)
    {
    }

    /// <summary>The application gained (true) or lost (false) the input focus.</summary>
    protected virtual void OnApplicationFocus(bool focused)
    {
    }

    /// <summary>The application is quitting; runs once, before exit.</summary>
    protected virtual void OnApplicationQuit()
    {
    }

    /// <summary>
    /// A trigger overlap began between this object (or its physics body) and <paramref name="other"/>. Raised after
    /// the physics step that found it, once per pair of bodies, to enabled components of active objects only.
    /// </summary>
    protected virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>
    /// A trigger overlap with <paramref name="other"/> ended: the two separated, or a collider of the pair was
    /// disabled or destroyed. Raised after the next physics step.
    /// </summary>
    protected virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>A solid contact began between this object (or its physics body) and another collider.</summary>
    protected virtual void OnCollisionEnter(Collision collision)
    {
    }

    /// <summary>A solid contact ended: the two separated, or a collider of the pair was disabled or destroyed.</summary>
    protected virtual void OnCollisionExit(Collision collision)
    {
    }

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private SceneObject ThrowNotOnObject() => throw new InvalidOperationException($"{GetType().Name} is not on a scene object yet.");
}
