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

    // Per cell, whether every cell within _clearCells of it is known ground (1), some cell there is known not to be
    // or lies off the map (-1), or it is not known yet (0; 2 while the cell _clearWait names there is unprobed).
    private readonly sbyte[] _clear = new sbyte[Cells * Cells];
    private readonly int[] _clearWait = new int[Cells * Cells];
    private int _clearCells = -1;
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
        Array.Clear(_clear);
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

    /// <summary>
    /// True when every point within <paramref name="reach"/> units of <paramref name="point"/> along either axis is
    /// known to be ground: any <see cref="HasGround"/> or <see cref="HasGroundAround"/> asked there within that reach
    /// is then true, and would probe nothing. False when that is not known yet; it never probes a cell itself.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public bool IsClear(Vector2 point, float reach)
    {
        var fx = (point.X - _origin.X) / CellSize;
        var fz = (point.Y - _origin.Y) / CellSize;
        if (fx < 0f || fz < 0f || fx >= Cells || fz >= Cells || _owner is null)
        {
            return false;
        }

        // A cell more than the reach each way, so that rounding at a cell's border never leaves a point outside.
        var span = (int)MathF.Ceiling(reach / CellSize) + 1;
        if (span != _clearCells)
        {
            _clearCells = span;
            Array.Clear(_clear);
        }

        var cellX = (int)fx;
        var cellZ = (int)fz;
        var index = (cellZ * Cells) + cellX;
        var known = _clear[index];
        if (known == 1 || known == -1 || (known == 2 && _cells[_clearWait[index]] == 0))
        {
            return known == 1;
        }

        return Survey(index, cellX, cellZ, span);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool Survey(int index, int cellX, int cellZ, int span)
    {
        if (cellX - span < 0 || cellZ - span < 0 || cellX + span >= Cells || cellZ + span >= Cells)
        {
            _clear[index] = -1;
            return false;
        }

        var unknown = -1;
        for (var z = cellZ - span; z <= cellZ + span; z++)
        {
            var row = z * Cells;
            for (var x = cellX - span; x <= cellX + span; x++)
            {
                var cell = _cells[row + x];
                if (cell < 0)
                {
                    _clear[index] = -1;
                    return false;
                }

                if (cell == 0)
                {
                    unknown = row + x;
                }
            }
        }

        // Not known yet: asked again, it is looked at afresh once that cell has been probed.
        _clear[index] = unknown >= 0 ? (sbyte)2 : (sbyte)1;
        _clearWait[index] = unknown;
        return unknown < 0;
    }

    /// <summary>True when the ground reaches at least <paramref name="margin"/> units round the point in the four main directions.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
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
