using System.Numerics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Timing;
using PodiumDash.Game.Content;

namespace PodiumDash.Game.Track.Trajectories;

/// <summary>
/// A prediction world made of boxes, for checks that run without a physics engine (content checks, tools). Sphere
/// casts treat each box as grown by the radius on every side, which is exact on faces and reports a hit up to
/// radius × (√3 − 1) early beside an edge or corner. A box a cast starts inside of is not reported.
/// </summary>
public sealed class BoxTrajectoryWorld : ITrajectoryWorld
{
    private readonly TrackBox[] _boxes;

    /// <summary>A world of <paramref name="boxes"/> with the game's gravity and physics step unless given.</summary>
    public BoxTrajectoryWorld(IEnumerable<TrackBox> boxes, Vector3? gravity = null, float fixedDeltaTime = GameClock.DefaultFixedDeltaTime)
    {
        ArgumentNullException.ThrowIfNull(boxes);
        if (!(float.IsFinite(fixedDeltaTime) && fixedDeltaTime > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(fixedDeltaTime), fixedDeltaTime, "The physics step must be positive.");
        }

        _boxes = [.. boxes];
        Gravity = gravity ?? new Vector3(0f, TrackRules.Gravity, 0f);
        FixedDeltaTime = fixedDeltaTime;
    }

    /// <inheritdoc />
    public Vector3 Gravity { get; }

    /// <inheritdoc />
    public float FixedDeltaTime { get; }

    /// <summary>The boxes of this world.</summary>
    public IReadOnlyList<TrackBox> Boxes => _boxes;

    /// <inheritdoc />
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, LayerMask layerMask, out TrajectoryRayHit hit) =>
        Cast(origin, MathF.Max(0f, radius), direction, maxDistance, layerMask, out hit);

    /// <inheritdoc />
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask layerMask, out TrajectoryRayHit hit) =>
        Cast(origin, 0f, direction, maxDistance, layerMask, out hit);

    private bool Cast(Vector3 origin, float radius, Vector3 direction, float maxDistance, LayerMask layerMask, out TrajectoryRayHit hit)
    {
        hit = default;
        if (!(maxDistance >= 0f) || direction.LengthSquared() < 1e-12f)
        {
            return false;
        }

        direction = Vector3.Normalize(direction);
        var found = false;
        var nearest = maxDistance;
        for (var i = 0; i < _boxes.Length; i++)
        {
            ref readonly var box = ref _boxes[i];
            if (!layerMask.Contains(box.Layer))
            {
                continue;
            }

            if (IntersectRay(box, origin, direction, radius, out var distance, out var normal) && distance <= nearest)
            {
                nearest = distance;
                var centre = origin + (direction * distance);
                hit = new TrajectoryRayHit(centre - (normal * radius), normal, distance, box.Layer, box, null);
                found = true;
            }
        }

        return found;
    }

    /// <summary>
    /// Entry distance of a ray into <paramref name="box"/> grown by <paramref name="inflate"/> on every side, and the
    /// outward normal of the face it enters by. False when the ray misses or starts inside.
    /// </summary>
    internal static bool IntersectRay(in TrackBox box, Vector3 origin, Vector3 direction, float inflate, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        var o = box.ToLocalPoint(origin);
        var d = box.ToLocalDirection(direction);
        var e = box.HalfExtents + new Vector3(inflate);
        var tEnter = float.NegativeInfinity;
        var tExit = float.PositiveInfinity;
        var enterAxis = -1;
        for (var axis = 0; axis < 3; axis++)
        {
            var oa = Component(o, axis);
            var da = Component(d, axis);
            var ea = Component(e, axis);
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < -ea || oa > ea)
                {
                    return false;
                }

                continue;
            }

            var t1 = (-ea - oa) / da;
            var t2 = (ea - oa) / da;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            if (t1 > tEnter)
            {
                tEnter = t1;
                enterAxis = axis;
            }

            tExit = MathF.Min(tExit, t2);
            if (tEnter > tExit)
            {
                return false;
            }
        }

        // Starting inside (or with the box wholly behind) is not a hit.
        if (enterAxis < 0 || tEnter < 0f)
        {
            return false;
        }

        distance = tEnter;
        var sign = Component(d, enterAxis) > 0f ? -1f : 1f;
        var local = enterAxis switch
        {
            0 => new Vector3(sign, 0f, 0f),
            1 => new Vector3(0f, sign, 0f),
            _ => new Vector3(0f, 0f, sign),
        };
        normal = box.ToWorldDirection(local);
        return true;
    }

    private static float Component(Vector3 v, int axis) => axis switch
    {
        0 => v.X,
        1 => v.Y,
        _ => v.Z,
    };
}
