using System.Numerics;
using System.Runtime.CompilerServices;
using PodiumDash.Engine.Mathematics;
using PodiumDash.Engine.Physics;
using PodiumDash.Engine.Scenes;

namespace PodiumDash.Game.Competitors.Autopilot;

/// <summary>
/// Where the ground is around one platform, as the autopilot sees it: a grid of half-unit cells, each probed with a
/// downward ray the first time a plan asks for it and remembered until the map is moved to another platform. Plans
/// ask for the same cells over and over, so a platform costs a few hundred rays over its whole visit.
/// </summary>
public sealed class GroundMap
{
    /// <summary>Side of a cell, units.</summary>
    public const float CellSize = 0.5f;

    private const int Cells = 160;
    private const float ProbeAbove = 4f;
    private const float ProbeLength = 10f;

    private readonly sbyte[] _cells = new sbyte[Cells * Cells];
    private Vector2 _origin;
    private float _probeHeight;
    private LayerMask _mask;
    private PhysicsBody? _ignore;
    private object? _owner;

    /// <summary>Rays cast so far (for tests and tuning).</summary>
    public int Probes { get; private set; }

    /// <summary>
    /// Centres the map on <paramref name="center"/> for <paramref name="owner"/> (a platform) and forgets every cell,
    /// unless it already serves that owner. Rays start <see cref="ProbeAbove"/> units above the centre's height and
    /// find <paramref name="mask"/>, ignoring <paramref name="ignore"/>.
    /// </summary>
    public void Use(object owner, Vector3 center, LayerMask mask, PhysicsBody? ignore)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (ReferenceEquals(owner, _owner))
        {
            return;
        }

        _owner = owner;
        _origin = new Vector2(center.X, center.Z) - new Vector2(Cells * CellSize * 0.5f);
        _probeHeight = center.Y + ProbeAbove;
        _mask = mask;
        _ignore = ignore;
        Array.Clear(_cells);
    }

    /// <summary>Forgets the platform (the next <see cref="Use"/> starts afresh).</summary>
    public void Clear() => _owner = null;

    /// <summary>True when there is ground under the world point (x, z). Outside the map there is none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool HasGround(Vector2 point)
    {
        var fx = (point.X - _origin.X) / CellSize;
        var fz = (point.Y - _origin.Y) / CellSize;
        if (fx < 0f || fz < 0f || fx >= Cells || fz >= Cells || _owner is null)
        {
            return false;
        }

        // Planning asks for cells it knows nearly every time: the lookup stays inline, the probe does not.
        var index = ((int)fz * Cells) + (int)fx;
        var known = _cells[index];
        return (known == 0 ? Probe(index, (int)fx, (int)fz) : known) > 0;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private sbyte Probe(int index, int cellX, int cellZ)
    {
        var cellCenter = _origin + (new Vector2(cellX + 0.5f, cellZ + 0.5f) * CellSize);
        Probes++;
        var hit = PhysicsWorld.Current.RaycastAny(new Vector3(cellCenter.X, _probeHeight, cellCenter.Y), -Vector3.UnitY, ProbeLength, _mask, QueryTriggers.Ignore, _ignore);
        var known = hit ? (sbyte)1 : (sbyte)-1;
        _cells[index] = known;
        return known;
    }

    /// <summary>True when the ground reaches at least <paramref name="margin"/> units round the point in the four main directions.</summary>
    public bool HasGroundAround(Vector2 point, float margin) =>
        HasGround(point)
        && HasGround(point + new Vector2(margin, 0f))
        && HasGround(point - new Vector2(margin, 0f))
        && HasGround(point + new Vector2(0f, margin))
        && HasGround(point - new Vector2(0f, margin));

    /// <summary>The flat (x, z) part of a world vector.</summary>
    public static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>The world (x, 0, z) vector of a flat one.</summary>
    public static Vector3 World(Vector2 v) => new(v.X, 0f, v.Y);

    /// <summary>Unit length, or zero for a (near) zero vector.</summary>
    public static Vector2 SafeNormalize(Vector2 v)
    {
        var l = v.Length();
        return l > 1e-5f ? v / l : Vector2.Zero;
    }

    /// <summary>The signed angle in degrees from <paramref name="from"/> to <paramref name="to"/>, positive turning right (clockwise seen from above).</summary>
    public static float SignedAngle(Vector2 from, Vector2 to) =>
        GameMath.SignedAngle(World(from), World(to), Vector3.UnitY);
}
