using System.Numerics;
using PodiumDash.Engine.Mathematics;
using PodiumDash.Engine.Scenes;

namespace PodiumDash.Game.Track.Trajectories;

/// <summary>Receives the lines of a prediction for a development view.</summary>
public interface ITrajectoryDebugDraw
{
    /// <summary>A segment of the path (<paramref name="isHit"/> false) or the final stretch to the hit point (true).</summary>
    void DrawLine(Vector3 from, Vector3 to, bool isHit);
}

/// <summary>
/// Predicts the flight of a body launched by one impulse (direction × force × physics step, as a ramp launches a car):
/// the ballistic curve sampled every 0.05 s for at most 5 s, ending at the first thing on the hit layers that a sphere
/// of the radius offset, swept ahead of each sample, would touch. Paths can be chained: after a hit, the next path
/// starts at the hit along the reflected direction. A plain object; the world it asks is given at construction.
/// </summary>
public sealed class TrajectoryBuilder
{
    /// <summary>Smallest and default radius offset.</summary>
    public const float DefaultOffset = 0.01f;

    /// <summary>Default hit mask: the first layer.</summary>
    public const int DefaultHitLayerMask = 1;

    /// <summary>Default mass.</summary>
    public const float DefaultMass = 1.0f;

    /// <summary>Longest predicted flight, seconds.</summary>
    public const float MAXDuration = 5.0f;

    /// <summary>Sampling interval, seconds.</summary>
    public const float IterationInterval = 0.05f;

    /// <summary>Most paths in one chain.</summary>
    public const int MaxContinuousTrajectories = 10;

    private readonly ITrajectoryWorld _world;
    private readonly LayerMask _hitLayerMask;
    private readonly Vector3 _gravity;
    private readonly float _mass;
    private readonly float _maxIterations;
    private readonly float _offsetRadius;

    /// <summary>
    /// A builder for bodies of <paramref name="mass"/> that ends paths on <paramref name="hitLayerMask"/>, sweeping a
    /// sphere of <paramref name="radiusOffset"/> (raised to <see cref="DefaultOffset"/> if smaller). Gravity is read
    /// from <paramref name="world"/> once, now.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The mass is not a positive number.</exception>
    public TrajectoryBuilder(ITrajectoryWorld world, float mass, float radiusOffset, LayerMask hitLayerMask)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!(float.IsFinite(mass) && mass > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(mass), mass, "The mass must be a positive number.");
        }

        _world = world;
        _mass = mass;
        _offsetRadius = float.IsNaN(radiusOffset) ? DefaultOffset : MathF.Max(DefaultOffset, radiusOffset);
        _hitLayerMask = hitLayerMask;
        _maxIterations = MAXDuration / IterationInterval;
        _gravity = world.Gravity;
    }

    /// <summary>A builder with the default hit mask.</summary>
    public TrajectoryBuilder(ITrajectoryWorld world, float mass, float radiusOffset)
        : this(world, mass, radiusOffset, new LayerMask(DefaultHitLayerMask))
    {
    }

    /// <summary>A builder with the default radius offset and hit mask.</summary>
    public TrajectoryBuilder(ITrajectoryWorld world, float mass)
        : this(world, mass, DefaultOffset, new LayerMask(DefaultHitLayerMask))
    {
    }

    /// <summary>A builder with the default mass, radius offset and hit mask.</summary>
    public TrajectoryBuilder(ITrajectoryWorld world)
        : this(world, DefaultMass, DefaultOffset, new LayerMask(DefaultHitLayerMask))
    {
    }

    /// <summary>Mass of the launched body.</summary>
    public float Mass => _mass;

    /// <summary>Radius of the swept sphere, never below <see cref="DefaultOffset"/>.</summary>
    public float OffsetRadius => _offsetRadius;

    /// <summary>Layers that end a path.</summary>
    public LayerMask HitLayerMask => _hitLayerMask;

    /// <summary>Samples after the start point: <see cref="MAXDuration"/> / <see cref="IterationInterval"/> = 100.</summary>
    public float MaxIterations => _maxIterations;

    /// <summary>Gravity as read at construction.</summary>
    public Vector3 Gravity => _gravity;

    /// <summary>Optional receiver of the path's lines (development view).</summary>
    public ITrajectoryDebugDraw? DebugDraw { get; set; }

    /// <summary>
    /// The points of the path launched from <paramref name="initialPosition"/> with velocity
    /// direction × force / mass × physics step (the direction is not normalised), one every 0.05 s, each computed
    /// from the start. The path stops at the first hit (its last point is where the sweep touched) or after 5 s
    /// (101 points, <paramref name="hit"/> not valid). A sample that came down inside a shape is replaced by the point
    /// where the stretch leading to it crossed the surface, so a path never passes through a deck.
    /// </summary>
    public List<Vector3> CalculateTrajectoryPoints(Vector3 initialPosition, Vector3 direction, float force, out TrajectoryHit hit)
    {
        hit = default;
        var points = new List<Vector3>(102) { initialPosition };
        var velocity = direction * force / _mass * _world.FixedDeltaTime;
        var previous = initialPosition;
        for (var i = 1; i < _maxIterations + 1; i++)
        {
            var t = i * IterationInterval;
            var point = new Vector3(
                initialPosition.X + (velocity.X * t),
                initialPosition.Y + (velocity.Y * t) + (0.5f * _gravity.Y * t * t),
                initialPosition.Z + (velocity.Z * t));
            points.Add(point);

            var step = point - previous;
            var heading = GameMath.SafeNormalize(step);
            var reach = MathF.Max(step.Length(), 2f * _offsetRadius);
            DebugDraw?.DrawLine(previous, point, false);

            // Look ahead from the new sample: the sweep finds what the next stretch of flight would touch.
            if (_world.SphereCast(point, _offsetRadius, heading, reach, _hitLayerMask, out var sphereHit))
            {
                var end = point + (heading * sphereHit.Distance);
                DebugDraw?.DrawLine(point, end, true);
                points.Add(end);
                hit = new TrajectoryHit(sphereHit, heading);
                return points;
            }

            if (_world.Raycast(point, heading, reach, _hitLayerMask, out var rayHit))
            {
                points.Add(point + (rayHit.Normal * _offsetRadius) + (heading * rayHit.Distance));
                hit = new TrajectoryHit(rayHit, heading);
                return points;
            }

            // Casts ignore a shape they start inside of, so a sample that came down inside a deck sees nothing ahead
            // and the path would fly on through it. Look back along the stretch just flown: if it crossed a surface,
            // the path ends there instead of at the buried sample.
            var flown = step.Length();
            if (_world.SphereCast(previous, _offsetRadius, heading, flown, _hitLayerMask, out var backHit))
            {
                points[^1] = previous + (heading * backHit.Distance);
                hit = new TrajectoryHit(backHit, heading);
                return points;
            }

            if (_world.Raycast(previous, heading, flown, _hitLayerMask, out var backRay))
            {
                points[^1] = previous + (backRay.Normal * _offsetRadius) + (heading * backRay.Distance);
                hit = new TrajectoryHit(backRay, heading);
                return points;
            }

            previous = point;
        }

        return points;
    }

    /// <summary>The path of <see cref="CalculateTrajectoryPoints"/> as a <see cref="Trajectory"/>.</summary>
    public Trajectory CreateTrajectory(Vector3 initialPosition, Vector3 direction, float force)
    {
        var points = CalculateTrajectoryPoints(initialPosition, direction, force, out var hit);
        return new Trajectory([.. points], hit, isValid: true);
    }

    /// <summary>
    /// A chain of at most ten paths: each after the first starts at the previous one's last point, along the
    /// reflection of its hitting direction, with the force <paramref name="nextTrajectoryForce"/> gives for that hit.
    /// The chain stops after a path that hit nothing, or when <paramref name="predicate"/> (if given) returns true
    /// for a path.
    /// </summary>
    public List<Trajectory> CreateContinuousTrajectory(
        Vector3 initialPosition,
        Vector3 direction,
        float initialForce,
        Func<TrajectoryHit, float> nextTrajectoryForce,
        Func<Trajectory, bool>? predicate)
    {
        ArgumentNullException.ThrowIfNull(nextTrajectoryForce);
        var result = new List<Trajectory>();
        var position = initialPosition;
        var force = initialForce;
        for (var i = 0; i < MaxContinuousTrajectories; i++)
        {
            var trajectory = CreateTrajectory(position, direction, force);
            direction = trajectory.Hit.reflectionDirection;
            force = nextTrajectoryForce(trajectory.Hit);
            result.Add(trajectory);
            if (!trajectory.Hit.isValid)
            {
                break;
            }

            if (predicate is not null && predicate(trajectory))
            {
                break;
            }

            position = trajectory.LastPoint;
        }

        return result;
    }

    /// <summary><see cref="CreateContinuousTrajectory"/> with every path launched with <paramref name="force"/>.</summary>
    public List<Trajectory> CreateContinuousStaticTrajectory(
        Vector3 initialPosition, Vector3 direction, float force, Func<Trajectory, bool>? predicate) =>
        CreateContinuousTrajectory(initialPosition, direction, force, _ => force, predicate);

    /// <summary><see cref="CreateContinuousTrajectory"/> unchanged.</summary>
    public List<Trajectory> CreateContinuousDynamicTrajectory(
        Vector3 initialPosition,
        Vector3 direction,
        float initialForce,
        Func<TrajectoryHit, float> nextTrajectoryForce,
        Func<Trajectory, bool>? predicate) =>
        CreateContinuousTrajectory(initialPosition, direction, initialForce, nextTrajectoryForce, predicate);
}
