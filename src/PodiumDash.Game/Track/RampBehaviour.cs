using System.Globalization;
using System.Numerics;
using PodiumDash.Engine.Logging;
using PodiumDash.Engine.Mathematics;
using PodiumDash.Engine.Physics;
using PodiumDash.Engine.Rendering;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Tweening;
using PodiumDash.Game.Car;
using PodiumDash.Game.Competitors;
using PodiumDash.Game.Data;
using PodiumDash.Game.Track.Trajectories;
using TarvelLog;

namespace PodiumDash.Game.Track;

/// <summary>
/// A launch ramp at the end of a landing platform. A car that drives into its mouth heading roughly the ramp's way is
/// frozen, slid onto the launch line in 0.4 s and thrown towards the next platform with one impulse; a car below the
/// platform's required tier gets half the force and falls short. After the launch the ramp watches the car's next
/// touch-down and reports it to the platform it landed on.
/// <para>
/// Built with <see cref="JumpStartPoint"/>, <see cref="JumpPathPoint"/>, <see cref="JumpCollisionDetector"/> and
/// optionally <see cref="RequiredSpeedText"/> set; initialised and disposed by its platform.
/// </para>
/// </summary>
public sealed class RampBehaviour : Component, IRamp
{
    /// <summary>Seconds of the slide onto the launch line.</summary>
    public const float LaunchSlideDuration = 0.4f;

    /// <summary>Radius of the sphere the path prediction sweeps.</summary>
    public const float PredictionRadius = 1f;

    // A race's field of cars: the landing watches made ahead.
    private const int KeptLandingWatches = 5;

    private readonly HashSet<CarController> _enteredCars = new(8);

    // One watch per car that ever jumped here, in first-jump order; made up front for the usual field of cars.
    private readonly List<LandingWatch> _landingWatches = new(8);
    private readonly List<LaunchSlide> _slides = new(4);
    private Action<Collider>? _onTriggerEnter;
    private Action<Collider>? _onTriggerExit;
    private TrajectoryBuilder? _trajectoryBuilder;
    private PlatformBehaviour? _platform;
    private LayerMask _groundLayer;
    private float _minimumJumpForce;
    private float _requiredSpeed;

    /// <summary>Raised when a car has been launched, after its impulse.</summary>
    public event Action<RampBehaviour, CarController>? CarJumped;

    /// <summary>The launch point: its position gives the launch line, its forward axis the launch direction.</summary>
    public Transform? JumpStartPoint { get; set; }

    /// <summary>The point in front of the ramp that opponents drive to first.</summary>
    public Transform? JumpPathPoint { get; set; }

    /// <summary>Full jump force (impulse = direction × force × physics step). Default 850.</summary>
    public float RequiredForce { get; set; } = 850f;

    /// <summary>Entry tolerance in degrees: a car may enter when half its heading difference is below it. Default 25.</summary>
    public float EntryAngleThreshold { get; set; } = 25f;

    /// <summary>The trigger at the ramp's mouth.</summary>
    public CollisionDetector? JumpCollisionDetector { get; set; }

    /// <summary>The label that shows the platform's required speed, or null.</summary>
    public WorldLabel? RequiredSpeedText { get; set; }

    /// <summary>True while a car is in the launch sequence or an opponent has reserved the ramp.</summary>
    public bool InUse { get; set; }

    /// <summary>The owning platform, set by <see cref="Initialize"/>.</summary>
    public PlatformBehaviour? Platform => _platform;

    /// <summary>The floor of every jump, 0.2 × the full force. Set by <see cref="Initialize"/>.</summary>
    public float MinimumJumpForce => _minimumJumpForce;

    /// <summary>The speed the label shows, max(1, the platform's required speed). Set by <see cref="Initialize"/>.</summary>
    public float RequiredSpeed => _requiredSpeed;

    /// <summary>True while some car is between entering the mouth and leaving it after its launch.</summary>
    public bool IsLaunching => _enteredCars.Count > 0;

    /// <inheritdoc/>
    Transform IRamp.JumpPathPoint => JumpPathPoint ?? Transform;

    /// <inheritdoc/>
    Transform IRamp.JumpStartPoint => JumpStartPoint ?? Transform;

    /// <summary>The last path predicted by <see cref="CreatePath"/>.</summary>
    public Trajectory LastTrajectory { get; private set; }

    /// <summary>
    /// Takes the owning platform, works out the force floor and the required speed, shows it on the label ("{0} Mph"),
    /// builds the path predictor and starts listening to the mouth trigger.
    /// </summary>
    public void Initialize(PlatformBehaviour platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        _platform = platform;
        _minimumJumpForce = RequiredForce * JumpRules.MinimumForceShare;
        _requiredSpeed = SpeedLabel.ClampRequiredSpeed(platform.RequiredSpeedToJump);
        if (RequiredSpeedText is not null)
        {
            RequiredSpeedText.Text = SpeedLabel.RampLabel(platform.RequiredSpeedToJump);
        }

        _groundLayer = LayerMask.GetMask(RaceLayers.Ground);

        // Two slides ahead (a second car may launch while the first slides); more are made only if needed.
        _slides.Clear();
        _slides.Add(new LaunchSlide(this, LaunchSlideDuration));
        _slides.Add(new LaunchSlide(this, LaunchSlideDuration));
        while (_landingWatches.Count < KeptLandingWatches)
        {
            _landingWatches.Add(new LandingWatch());
        }
        _trajectoryBuilder = new TrajectoryBuilder(new PhysicsTrajectoryWorld(PhysicsWorld.Current), CarPhysics.Mass, PredictionRadius, _groundLayer);
        if (JumpCollisionDetector is not null)
        {
            JumpCollisionDetector.Initialize(true);
            _onTriggerEnter ??= OnJumpDetectorEnter;
            _onTriggerExit ??= OnJumpDetectorExit;
            JumpCollisionDetector.TriggerEnter += _onTriggerEnter;
            JumpCollisionDetector.TriggerExit += _onTriggerExit;
        }
    }

    /// <summary>Stops listening to the mouth trigger and to pending landings.</summary>
    public void Dispose()
    {
        if (JumpCollisionDetector is not null)
        {
            if (_onTriggerEnter is not null)
            {
                JumpCollisionDetector.TriggerEnter -= _onTriggerEnter;
            }

            if (_onTriggerExit is not null)
            {
                JumpCollisionDetector.TriggerExit -= _onTriggerExit;
            }

            JumpCollisionDetector.Dispose();
        }

        foreach (var watch in _landingWatches)
        {
            watch.Disarm();
        }

        _enteredCars.Clear();
    }

    /// <summary>True while <paramref name="car"/> is in this ramp's launch sequence.</summary>
    public bool HasEntered(CarController car) => car is not null && _enteredCars.Contains(car);

    /// <summary>An opponent reserves the ramp.</summary>
    public void RequestRampUsage() => InUse = true;

    /// <summary>Whether a car facing along <paramref name="car"/>'s forward axis may enter (within 50° by default).</summary>
    public bool CanCarEnterRamp(Transform car)
    {
        ArgumentNullException.ThrowIfNull(car);
        return JumpRules.CanEnter(Transform.Forward, car.Forward, EntryAngleThreshold);
    }

    /// <summary>
    /// The force this ramp throws <paramref name="car"/> with. The ramp itself asks by tier
    /// (<paramref name="byMaxSpeed"/> true): a car below the platform's required tier gets half. The owner's failure
    /// chance may cut it to 10-90 %, never below a fifth of the full force. Logs a "JUMP" line while the logger's
    /// debug switch (<see cref="QelLog.IsDebugModeOn"/>) is on.
    /// </summary>
    public float GetJumpForce(CarController car, bool byMaxSpeed)
    {
        ArgumentNullException.ThrowIfNull(car);
        var owner = car.Owner;
        var requiredLevel = _platform?.RequiredUpgradeLevel ?? 0;
        var speedRatio = JumpRules.SpeedRatio(byMaxSpeed, car.CurrentUpgradeLevel, requiredLevel, car.Speed, _requiredSpeed);
        var failurePercentage = owner?.JumpFailurePercentage ?? 0;
        var roll = Host.Random.Race.Range(1, 101);
        var successRatio = roll > failurePercentage
            ? 1f
            : Host.Random.Race.Range(JumpRules.MinFailedSuccessRatio, JumpRules.MaxFailedSuccessRatio);
        var (force, forceRatio) = JumpRules.Force(RequiredForce, _minimumJumpForce, speedRatio, successRatio, owner?.IsPlayer ?? false, byMaxSpeed);
        if (QelLog.IsDebugModeOn)
        {
            // A developer's trace of every launch: only with the debug switch (--verbose), so a race prints nothing.
            EngineLog.Info(string.Format(
                CultureInfo.InvariantCulture,
                "JUMP Car: {0}, Force: {1}, successRatio: {2}, forceRatio: {3}",
                owner?.ColorType.ToString() ?? "None",
                force,
                successRatio,
                forceRatio));
        }

        return force;
    }

    /// <summary>
    /// Launches <paramref name="car"/>: body colliders off, the competitor told it jumps, force worked out, the body
    /// frozen and slid in 0.4 s onto the launch line (keeping its sideways offset in the ramp's frame) while it turns
    /// by the launch point's rotation; then it is released with one impulse along the launch direction.
    /// </summary>
    public void StartJumpSequence(CarController car)
    {
        ArgumentNullException.ThrowIfNull(car);
        var start = JumpStartPoint ?? Transform;
        car.Body?.ToggleColliders(false);
        car.Owner?.OnJump();
        var force = GetJumpForce(car, true);
        car.TogglePhysic(false);

        var launchPoint = start.Position;
        var right = Transform.Right;
        var offset = Vector3.Dot(car.Transform.Position - launchPoint, right);
        var target = launchPoint + (right * offset);
        var direction = start.Forward;

        FreeSlide().Start(car, target, start.EulerAngles, force, direction);
    }

    /// <summary>The car's landing watch: its own one, else a kept one not yet bound to a car, else a new one.</summary>
    private LandingWatch WatchOf(CarController car)
    {
        LandingWatch? unbound = null;
        for (var i = 0; i < _landingWatches.Count; i++)
        {
            var watch = _landingWatches[i];
            if (watch.Car == car)
            {
                return watch;
            }

            unbound ??= watch.Car is null ? watch : null;
        }

        if (unbound is null)
        {
            unbound = new LandingWatch();
            _landingWatches.Add(unbound);
        }

        unbound.Car = car;
        return unbound;
    }

    /// <summary>A slide that is not moving a car (made when every kept one is busy).</summary>
    private LaunchSlide FreeSlide()
    {
        for (var i = 0; i < _slides.Count; i++)
        {
            if (!_slides[i].IsBusy)
            {
                return _slides[i];
            }
        }

        var slide = new LaunchSlide(this, LaunchSlideDuration);
        _slides.Add(slide);
        return slide;
    }

    /// <summary>Predicts the flight of a launch with <paramref name="force"/> from the launch point and keeps it.</summary>
    public Trajectory CreatePath(float force)
    {
        var start = JumpStartPoint ?? Transform;
        _trajectoryBuilder ??= new TrajectoryBuilder(new PhysicsTrajectoryWorld(PhysicsWorld.Current), CarPhysics.Mass, PredictionRadius, LayerMask.GetMask(RaceLayers.Ground));
        LastTrajectory = _trajectoryBuilder.CreateTrajectory(start.Position, start.Forward, force);
        return LastTrajectory;
    }

    private void Release(CarController car, float force, Vector3 direction)
    {
        if (car.IsDestroyed)
        {
            return;
        }

        if (car.Rigidbody is { } body)
        {
            body.Velocity = Vector3.Zero;
        }

        car.TogglePhysic(true);
        car.Jump(force, direction);
        CarJumped?.Invoke(this, car);
    }

    private void OnJumpDetectorEnter(Collider other)
    {
        var car = FindCar(other);
        if (car is null || car.Owner is null)
        {
            return;
        }

        if (car.Owner.State == State.Jumping || !_enteredCars.Add(car))
        {
            return;
        }

        if (CanCarEnterRamp(car.Transform))
        {
            InUse = true;
            StartJumpSequence(car);
        }
        else
        {
            car.Owner.OnJumpFailed();
            InUse = false;
            _enteredCars.Remove(car);
        }
    }

    private void OnJumpDetectorExit(Collider other)
    {
        var car = FindCar(other);
        if (car is null || car.Owner is null || car.Owner.State != State.Jumping || !_enteredCars.Remove(car))
        {
            return;
        }

        var watch = WatchOf(car);

        watch.Arm();
        car.Body?.ToggleColliders(true);
        InUse = false;
    }

    // The mouth trigger meets the car's colliders, which sit on child objects: the car is their body's object, or
    // an ancestor.
    private static CarController? FindCar(Collider other) =>
        other.AttachedBody?.GetComponent<CarController>() ?? other.GetComponentInParent<CarController>();

    /// <summary>
    /// The slide of one car onto the launch point before its release: a linear move to the point and a blendable turn
    /// by the point's rotation, on physics steps. Kept by the ramp and replayed for every launch.
    /// </summary>
    private sealed class LaunchSlide
    {
        private readonly RampBehaviour _ramp;
        private readonly Tweener<Vector3> _move;
        private readonly RotationTween _turn;
        private CarController? _car;
        private float _force;
        private Vector3 _direction;

        public LaunchSlide(RampBehaviour ramp, float duration)
        {
            _ramp = ramp;
            var runner = Engine.Tweening.Tweens.Runner;
            _move = runner.To(() => _car!.Transform.Position, v => _car!.Transform.Position = v, Vector3.Zero, duration)
                .SetEase(Ease.Linear)
                .SetUpdate(TweenUpdate.PhysicsStep)
                .OnComplete(OnSlid);
            _move.Kill();
            _turn = runner.ToBlendableRotation(() => _car!.Transform.Rotation, q => _car!.Transform.Rotation = q, Vector3.Zero, duration, RotateMode.Shortest)
                .SetUpdate(TweenUpdate.PhysicsStep);
            _turn.Kill();
        }

        /// <summary>True while the slide moves a car (its car being torn down kills it, which frees it).</summary>
        public bool IsBusy => _move.IsActive;

        public void Start(CarController car, Vector3 target, Vector3 turnDegrees, float force, Vector3 direction)
        {
            _car = car;
            _force = force;
            _direction = direction;
            var runner = Engine.Tweening.Tweens.Runner;
            _move.SetTarget(car.Transform).ChangeEndValue(target);
            runner.Replay(_move);
            _turn.SetTarget(car.Transform).ChangeBy(turnDegrees);
            runner.Replay(_turn);
        }

        // The turn ends in the same step, after the move: the car stays set for its last value.
        private void OnSlid() => _ramp.Release(_car!, _force, _direction);
    }

    /// <summary>Waits for one car's next touch-down on a platform after a launch from this ramp.</summary>
    private sealed class LandingWatch
    {
        private readonly Action<RaycastHit> _onGrounded;
        private CarController? _car;
        private bool _armed;

        public LandingWatch()
        {
            _onGrounded = OnGrounded;
        }

        /// <summary>The car watched (null while the watch is kept for a car yet to jump); set while disarmed.</summary>
        public CarController? Car
        {
            get => _car;
            set => _car = value;
        }

        public void Arm()
        {
            if (_armed)
            {
                return;
            }

            _armed = true;
            _car!.Grounded += _onGrounded;
        }

        public void Disarm()
        {
            if (!_armed)
            {
                return;
            }

            _armed = false;
            _car!.Grounded -= _onGrounded;
        }

        private void OnGrounded(RaycastHit hit)
        {
            var platform = hit.Collider?.GetComponentInParent<BasePlatformBehaviour>();
            if (platform is null || _car?.Owner is null)
            {
                // Ground that belongs to no platform: keep watching the next touch-down.
                return;
            }

            Disarm();
            platform.OnCarLanded(_car.Owner);
        }
    }
}
