using System.Collections;
using System.Numerics;
using PodiumDash.Engine.Cameras;
using PodiumDash.Engine.Physics;
using PodiumDash.Engine.Routines;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Timing;
using PodiumDash.Game.Competitors;
using PodiumDash.Game.Race;

namespace PodiumDash.Game.Track;

/// <summary>
/// Watches the space just behind the player's car for obstacles it has only just passed. On a find it shows one of
/// four side cameras (left or right of the detector, far or close) and raises <see cref="NearMissCameraEnabled"/>;
/// once nothing is found any more and the view has been on for at least <see cref="MinActiveDuration"/> seconds it
/// raises <see cref="NearMissCameraDisabled"/> (the chosen camera stays shown). The detector box sits on this object
/// and follows the car every frame.
/// </summary>
public sealed class NearMissBehaviour : Component, INearMissDetector
{
    // Sums of step lengths drift below round totals; this much short of the total counts as reaching it.
    private const float TimeTolerance = 1e-4f;

    private readonly List<Collider> _colliderScratch = [];
    private readonly WaitUntil _waitUntilClosable;
    private Routine? _timerRoutine;
    private Routine? _closeRoutine;
    private BoxCollider? _trigger;
    private Transform? _objectToFollow;
    private SceneObject? _gizmoHolder;
    private VirtualCamera? _activeCamera;
    private bool _canBeClosed;
    private bool _isInitialized;

    /// <summary>Creates an idle detector.</summary>
    public NearMissBehaviour() => _waitUntilClosable = new WaitUntil(() => _canBeClosed);

    /// <summary>Raised when a near miss starts.</summary>
    public static event Action? NearMissCameraEnabled
    {
        add => RaceEventSource.Current.NearMissCameraEnabled.Add(value);
        remove => RaceEventSource.CurrentOrNull?.NearMissCameraEnabled.Remove(value);
    }

    /// <summary>Raised when a near-miss view ends (and always once on <see cref="Dispose"/>).</summary>
    public static event Action? NearMissCameraDisabled
    {
        add => RaceEventSource.Current.NearMissCameraDisabled.Add(value);
        remove => RaceEventSource.CurrentOrNull?.NearMissCameraDisabled.Remove(value);
    }

    /// <summary>The left camera, farther out.</summary>
    public VirtualCamera? LeftCamera { get; set; }

    /// <summary>The left camera, close in.</summary>
    public VirtualCamera? LeftCloseCamera { get; set; }

    /// <summary>The right camera, farther out.</summary>
    public VirtualCamera? RightCamera { get; set; }

    /// <summary>The right camera, close in.</summary>
    public VirtualCamera? RightCloseCamera { get; set; }

    /// <summary>The detector's visual content, or null.</summary>
    public SceneObject? Content { get; set; }

    /// <summary>Least seconds a near-miss view stays on. Default 1.</summary>
    public float MinActiveDuration { get; set; } = 1f;

    /// <summary>How far behind the box the search reaches, units. Default 2.</summary>
    public float DetectionDistance { get; set; } = 2f;

    /// <summary>Hits nearer than this use the close camera of their side, units. Default 1.</summary>
    public float CloseDetectionDistance { get; set; } = 1f;

    /// <summary>What counts as an obstacle.</summary>
    public LayerMask NearMissObstacleLayer { get; set; }

    /// <summary>True while a near miss is in progress.</summary>
    public bool IsActive { get; private set; }

    /// <summary>True between <see cref="Initialize"/> and <see cref="Dispose"/>.</summary>
    public bool IsInitialized => _isInitialized;

    /// <summary>The camera selected last, or null.</summary>
    public VirtualCamera? ActiveCamera => _activeCamera;

    /// <summary>The view selected last.</summary>
    public NearMissView ActiveView { get; private set; }

    /// <summary>
    /// Starts watching behind <paramref name="objectToFollow"/>: the box on this object becomes a trigger that never
    /// meets the car's own colliders, and detection runs every frame.
    /// </summary>
    public void Initialize(Transform objectToFollow)
    {
        ArgumentNullException.ThrowIfNull(objectToFollow);
        _objectToFollow = objectToFollow;
        _trigger = GetComponent<BoxCollider>();
        if (_trigger is not null)
        {
            _trigger.IsTrigger = true;
            _colliderScratch.Clear();
            objectToFollow.SceneObject.GetComponentsInChildren(_colliderScratch, includeInactive: true);
            var world = PhysicsWorld.Current;
            foreach (var collider in _colliderScratch)
            {
                world.IgnoreCollision(_trigger, collider);
            }

            _trigger.Enabled = true;
        }

        AimCamera(LeftCamera, objectToFollow);
        AimCamera(LeftCloseCamera, objectToFollow);
        AimCamera(RightCamera, objectToFollow);
        AimCamera(RightCloseCamera, objectToFollow);
        if (_gizmoHolder is null)
        {
            _gizmoHolder = SceneObject.CreateChild("GizmoHolder", new Vector3(0f, 0f, -DetectionDistance * 0.5f), Quaternion.Identity);
        }

        _isInitialized = true;
    }

    /// <summary>Stops detecting and closes any open view (always raising <see cref="NearMissCameraDisabled"/> once).</summary>
    public void Dispose()
    {
        _isInitialized = false;
        ToggleDetection(false);
        StopTimerIfRunning();
        StopCloseRoutineIfRunning();
        ForceClose();
    }

    /// <summary>Stops both routines and raises <see cref="NearMissCameraDisabled"/>.</summary>
    public void ForceClose()
    {
        StopTimerIfRunning();
        StopCloseRoutineIfRunning();
        RaceEventSource.Of(Host).NearMissCameraDisabled.Raise();
    }

    /// <summary>Enables or disables the detector box.</summary>
    public void ToggleDetection(bool toggle)
    {
        if (_trigger is not null)
        {
            _trigger.Enabled = toggle;
        }
    }

    /// <summary>Puts the detector at the car's position and rotation.</summary>
    public void Follow()
    {
        if (_objectToFollow is null || _objectToFollow.SceneObject.IsDestroyed)
        {
            return;
        }

        Transform.Position = _objectToFollow.Position;
        Transform.Rotation = _objectToFollow.Rotation;
    }

    /// <summary>Hides all four cameras.</summary>
    public void CloseAllCameras()
    {
        Show(LeftCamera, false);
        Show(LeftCloseCamera, false);
        Show(RightCamera, false);
        Show(RightCloseCamera, false);
    }

    /// <summary>Stops the minimum-time timer if it runs.</summary>
    public void StopTimerIfRunning()
    {
        if (_timerRoutine is not null)
        {
            StopRoutine(_timerRoutine);
            _timerRoutine = null;
        }
    }

    /// <summary>Stops the pending close if it runs.</summary>
    public void StopCloseRoutineIfRunning()
    {
        if (_closeRoutine is not null)
        {
            StopRoutine(_closeRoutine);
            _closeRoutine = null;
        }
    }

    /// <summary>
    /// One search behind the detector: a box of the trigger's size swept backwards up to
    /// <see cref="DetectionDistance"/> against the obstacle layers. A hit picks the view and starts a near miss if
    /// none is on; no hit ends one that is.
    /// </summary>
    public void DetectCollision()
    {
        var half = _trigger is not null ? _trigger.Size * 0.5f * Transform.LossyScale : new Vector3(0.5f);
        var found = PhysicsWorld.Current.BoxCast(
            Transform.Position, Abs(half), -Transform.Forward, out var hit, Transform.Rotation, DetectionDistance, NearMissObstacleLayer.Value);
        if (found)
        {
            SelectCamera(hit);
            if (!IsActive)
            {
                Toggle(true);
            }
        }
        else if (IsActive)
        {
            Toggle(false);
        }
    }

    /// <summary>Shows the view for <paramref name="hit"/> (hiding the others) unless it is shown already.</summary>
    public void SelectCamera(RaycastHit hit)
    {
        var local = Transform.InverseTransformPoint(hit.Point);
        var view = NearMissViews.Select(local.X, hit.Distance, CloseDetectionDistance);
        var camera = view switch
        {
            NearMissView.Left => LeftCamera,
            NearMissView.LeftClose => LeftCloseCamera,
            NearMissView.Right => RightCamera,
            _ => RightCloseCamera,
        };

        if (camera is not null && ReferenceEquals(camera, _activeCamera))
        {
            return;
        }

        ActiveView = view;
        _activeCamera = camera;
        CloseAllCameras();
        Show(camera, true);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!_isInitialized)
        {
            return;
        }

        Follow();
        DetectCollision();
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        StopTimerIfRunning();
        StopCloseRoutineIfRunning();
    }

    private void Toggle(bool on)
    {
        if (on)
        {
            StopTimerIfRunning();
            StopCloseRoutineIfRunning();
            _timerRoutine = StartRoutine(MinimumTimer());
            RaceEventSource.Of(Host).NearMissCameraEnabled.Raise();
            IsActive = true;
        }
        else
        {
            StopCloseRoutineIfRunning();
            _closeRoutine = StartRoutine(CloseWhenAllowed());
            IsActive = false;
        }
    }

    private IEnumerator MinimumTimer()
    {
        _canBeClosed = false;
        var elapsed = 0f;
        while (elapsed + TimeTolerance < MinActiveDuration)
        {
            yield return WaitForFixedStep.Instance;
            elapsed += GameTime.FixedDeltaTime;
        }

        _canBeClosed = true;
        _timerRoutine = null;
    }

    private IEnumerator CloseWhenAllowed()
    {
        yield return _waitUntilClosable;
        _closeRoutine = null;
        RaceEventSource.Of(Host).NearMissCameraDisabled.Raise();
    }

    private static void Show(VirtualCamera? camera, bool show)
    {
        if (camera is not null && !camera.IsDestroyed)
        {
            camera.SceneObject.SetActive(show);
        }
    }

    // The side views keep their offsets and look at the car; a camera with its own targets keeps them.
    private static void AimCamera(VirtualCamera? camera, Transform car)
    {
        if (camera is null)
        {
            return;
        }

        camera.Follow ??= car;
        camera.LookAt ??= car;
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
