using System.Numerics;
using System.Text.Json.Serialization;

namespace PodiumDash.Game.Content;

/// <summary>
/// One level of the catalogue, as stored in <c>content/levels/Level_{Name}.json</c>. The track runs along +Z: the
/// landing platforms in track order (the start platform first), then the finish platform. Positions are in world
/// units, y up; platforms are never rotated, so their local axes are the world axes.
/// </summary>
/// <remarks>
/// Members with a default are settable rather than init-only: the generated JSON reader sets every init-only member,
/// so a field a file leaves out would read as zero or null instead of the default written here.
/// </remarks>
public sealed record LevelDefinition
{
    /// <summary>The level's catalogue name (letters, digits, '_' and '-'); the file is named after it.</summary>
    public required string Name { get; init; }

    /// <summary>Sky and fog.</summary>
    public required SkyDefinition Sky { get; init; }

    /// <summary>The collectable templates the platforms deal out; each dealt slot spawns one of them at random.</summary>
    public required IReadOnlyList<SpeedBoostDefinition> Collectables { get; init; }

    /// <summary>The landing platforms in track order; entry 0 is the start platform.</summary>
    public required IReadOnlyList<PlatformDefinition> Platforms { get; init; }

    /// <summary>The finish platform with the podium, reached by the ramps of the last landing platform.</summary>
    public required FinishPlatformDefinition Finish { get; init; }

    /// <summary>
    /// The opponents' cruising speed as a share of their car's top speed on this level (above 0, at most 3); absent,
    /// the opponent template's own value holds.
    /// </summary>
    public float? OpponentSpeedMultiplier { get; init; }

    /// <summary>
    /// The platform a ramp of platform <paramref name="platformIndex"/> throws cars onto: the next landing platform,
    /// or the finish after the last one.
    /// </summary>
    public PlatformBox TargetOf(int platformIndex) =>
        platformIndex + 1 < Platforms.Count ? Platforms[platformIndex + 1].Box : Finish.Box;
}

/// <summary>The level's sky: a vertical gradient with a horizon band, linear fog and the sun's direction.</summary>
public sealed record SkyDefinition
{
    /// <summary>Colour straight up.</summary>
    public required Data.RgbaColor TopColor { get; init; }

    /// <summary>Colour at the horizon.</summary>
    public required Data.RgbaColor HorizonColor { get; init; }

    /// <summary>Colour straight down (below the track).</summary>
    public required Data.RgbaColor BottomColor { get; init; }

    /// <summary>Colour distant things fade into.</summary>
    public required Data.RgbaColor FogColor { get; init; }

    /// <summary>Distance from the camera, in units, where fog begins.</summary>
    public required float FogStart { get; init; }

    /// <summary>Distance where fog is complete; more than <see cref="FogStart"/>.</summary>
    public required float FogEnd { get; init; }

    /// <summary>Direction the sunlight travels (pointing from the sun into the scene); need not be unit length.</summary>
    public Vector3 SunDirection { get; set; } = new(-0.35f, -1f, 0.45f);
}

/// <summary>A speed-boost collectable template.</summary>
public sealed record SpeedBoostDefinition
{
    /// <summary>Forward speed, in units per second, the car gains over the one-second boost.</summary>
    public required float SpeedBoostAmount { get; init; }
}

/// <summary>An axis-aligned slab of track: the centre of its top face, its width (x), length (z) and thickness (y).</summary>
public readonly record struct PlatformBox(Vector3 Position, float Width, float Length, float Thickness)
{
    /// <summary>World y of the top face.</summary>
    public float Top => Position.Y;

    /// <summary>World z of the near (start) edge.</summary>
    public float Front => Position.Z - (Length * 0.5f);

    /// <summary>World z of the far edge.</summary>
    public float Back => Position.Z + (Length * 0.5f);

    /// <summary>Smallest corner.</summary>
    public Vector3 Min => new(Position.X - (Width * 0.5f), Position.Y - Thickness, Front);

    /// <summary>Largest corner.</summary>
    public Vector3 Max => new(Position.X + (Width * 0.5f), Position.Y, Back);

    /// <summary>The world point of a position given relative to the top face's centre.</summary>
    public Vector3 ToWorld(Vector3 localPosition) => Position + localPosition;

    /// <summary>
    /// Whether a local point lies over the top face, at least <paramref name="marginX"/> and
    /// <paramref name="marginZ"/> inside its edges.
    /// </summary>
    public bool ContainsLocal(Vector3 localPosition, float marginX, float marginZ) =>
        MathF.Abs(localPosition.X) <= (Width * 0.5f) - marginX &&
        MathF.Abs(localPosition.Z) <= (Length * 0.5f) - marginZ;
}

/// <summary>
/// A landing platform. Every child position (spawn points, slots, ramps, balls) is local to the centre of the top face.
/// </summary>
public sealed record PlatformDefinition
{
    /// <summary>World position of the centre of the top face.</summary>
    public required Vector3 Position { get; init; }

    /// <summary>Extent along x, units.</summary>
    public required float Width { get; init; }

    /// <summary>Extent along z (the track direction), units.</summary>
    public required float Length { get; init; }

    /// <summary>Extent downwards from the top face, units.</summary>
    public required float Thickness { get; init; }

    /// <summary>The tier a car needs to leave this platform's ramps at full force.</summary>
    public required int RequiredUpgradeLevel { get; init; }

    /// <summary>Start places of the cars (used on the start platform); their number sets each competitor's share of slots.</summary>
    public required IReadOnlyList<CarPointDefinition> CarSpawnPoints { get; init; }

    /// <summary>The collectable slots, in the order the platform finds them.</summary>
    public required IReadOnlyList<CollectableSlotDefinition> CollectableSlots { get; init; }

    /// <summary>The launch ramps at the platform's far end, in child order.</summary>
    public required IReadOnlyList<RampDefinition> Ramps { get; init; }

    /// <summary>Wrecking balls swinging over the platform.</summary>
    public IReadOnlyList<WreckingBallDefinition> WreckingBalls { get; set; } = [];

    /// <summary>The platform's slab.</summary>
    [JsonIgnore]
    public PlatformBox Box => new(Position, Width, Length, Thickness);
}

/// <summary>Where a car stands and which way it faces.</summary>
public sealed record CarPointDefinition
{
    /// <summary>Position of the car's root (the centre of its ground contact), local to the parent.</summary>
    public required Vector3 LocalPosition { get; init; }

    /// <summary>Heading in degrees about the vertical axis; 0 faces +Z, 90 faces +X.</summary>
    public float Yaw { get; init; }
}

/// <summary>A collectable slot.</summary>
public sealed record CollectableSlotDefinition
{
    /// <summary>Position of the collectable, local to the platform's top centre.</summary>
    public required Vector3 LocalPosition { get; init; }

    /// <summary>Whether a collected item comes back.</summary>
    public required bool RespawnEnabled { get; init; }

    /// <summary>Seconds of game time until a collected item comes back.</summary>
    public required float RespawnDuration { get; init; }
}

/// <summary>
/// A launch ramp: a wedge standing on the platform that rises along +Z from its foot to its lip, with the launch
/// point at the lip and the approach point in front of the foot.
/// </summary>
public sealed record RampDefinition
{
    /// <summary>Centre of the wedge's foot (its low edge) on the platform's top face, local to the platform.</summary>
    public required Vector3 LocalPosition { get; init; }

    /// <summary>Slope of the running surface in degrees, nose up.</summary>
    public required float Pitch { get; init; }

    /// <summary>Extent along x, units.</summary>
    public required float Width { get; init; }

    /// <summary>Horizontal extent along z from foot to lip, units.</summary>
    public required float Length { get; init; }

    /// <summary>Full jump force; a car gets a velocity change of force × 0.02 / mass along the launch direction.</summary>
    public float RequiredForce { get; set; } = 850f;

    /// <summary>Entry tolerance: a car may enter when half its heading difference is below this (25 ⇒ ±50°).</summary>
    public float EntryAngleThreshold { get; set; } = 25f;

    /// <summary>The launch point: its position gives the launch line, its forward the launch direction.</summary>
    public required JumpStartPointDefinition JumpStartPoint { get; init; }

    /// <summary>The point in front of the ramp that opponents drive to first, local to the platform.</summary>
    public required Vector3 JumpPathPoint { get; init; }

    /// <summary>Height of the lip above the platform's top face.</summary>
    [JsonIgnore]
    public float Height => Length * MathF.Tan(Pitch * (MathF.PI / 180f));

    /// <summary>Local z of the lip.</summary>
    [JsonIgnore]
    public float LipZ => LocalPosition.Z + Length;
}

/// <summary>A ramp's launch point.</summary>
public sealed record JumpStartPointDefinition
{
    /// <summary>Position the car's root is slid to before release (its own x is kept), local to the platform.</summary>
    public required Vector3 LocalPosition { get; init; }

    /// <summary>Launch direction, unit length, pitched up; it has no sideways (x) part because ramps face +Z.</summary>
    public required Vector3 Forward { get; init; }

    /// <summary>Upward pitch of <see cref="Forward"/> in degrees.</summary>
    [JsonIgnore]
    public float PitchDegrees => MathF.Atan2(Forward.Y, MathF.Sqrt((Forward.X * Forward.X) + (Forward.Z * Forward.Z))) * (180f / MathF.PI);
}

/// <summary>
/// A wrecking ball hanging from a pivot and swinging like a pendulum: angle(t) = amplitude × sin(2π (t / period + phase)),
/// in the vertical plane through the pivot along the swing direction.
/// </summary>
public sealed record WreckingBallDefinition
{
    /// <summary>Where the chain hangs from, local to the platform's top centre.</summary>
    public required Vector3 PivotLocalPosition { get; init; }

    /// <summary>Distance from the pivot to the ball's centre, units.</summary>
    public required float ChainLength { get; init; }

    /// <summary>Radius of the ball, units.</summary>
    public required float BallRadius { get; init; }

    /// <summary>Largest angle of the chain from the vertical, degrees.</summary>
    public required float SwingAmplitude { get; init; }

    /// <summary>Seconds for one full swing there and back.</summary>
    public required float SwingPeriod { get; init; }

    /// <summary>Where in its swing the ball starts, as a fraction of the period in [0, 1).</summary>
    public float SwingPhase { get; init; }

    /// <summary>Heading of the swing direction in degrees: 0 swings along x (across the track), 90 along z.</summary>
    public float SwingYaw { get; init; }

    /// <summary>Forward speed change, units per second over one second, given to a car the ball hits (negative slows).</summary>
    public required float SpeedBoostAmount { get; init; }

    /// <summary>Seconds of physics time a discharged ball takes to charge again.</summary>
    public float RechargeDuration { get; set; } = 5f;

    /// <summary>Horizontal unit direction of the swing.</summary>
    [JsonIgnore]
    public Vector3 SwingDirection
    {
        get
        {
            var yaw = SwingYaw * (MathF.PI / 180f);
            return new Vector3(MathF.Cos(yaw), 0f, -MathF.Sin(yaw));
        }
    }

    /// <summary>The ball centre's offset from the pivot at <paramref name="time"/> seconds.</summary>
    public Vector3 BallOffsetAt(float time)
    {
        var angle = SwingAngleAt(time) * (MathF.PI / 180f);
        return (SwingDirection * (ChainLength * MathF.Sin(angle))) - new Vector3(0f, ChainLength * MathF.Cos(angle), 0f);
    }

    /// <summary>The chain's angle from the vertical at <paramref name="time"/> seconds, degrees.</summary>
    public float SwingAngleAt(float time) =>
        SwingPeriod > 0f ? SwingAmplitude * MathF.Sin(2f * MathF.PI * ((time / SwingPeriod) + SwingPhase)) : 0f;
}

/// <summary>The finish platform with its podium. Child positions are local to the centre of the top face.</summary>
public sealed record FinishPlatformDefinition
{
    /// <summary>World position of the centre of the top face.</summary>
    public required Vector3 Position { get; init; }

    /// <summary>Extent along x, units.</summary>
    public required float Width { get; init; }

    /// <summary>Extent along z, units.</summary>
    public required float Length { get; init; }

    /// <summary>Extent downwards from the top face, units.</summary>
    public required float Thickness { get; init; }

    /// <summary>The podium in rank order: entry 0 is first place.</summary>
    public required IReadOnlyList<RankingPillarDefinition> RankingPillars { get; init; }

    /// <summary>The finish's slab.</summary>
    [JsonIgnore]
    public PlatformBox Box => new(Position, Width, Length, Thickness);
}

/// <summary>
/// One podium pillar: a box whose top face centre is at <see cref="LocalPosition"/> while lowered and rises to local
/// height <see cref="RaisedLocalY"/> when the finish sequence raises it.
/// </summary>
public sealed record RankingPillarDefinition
{
    /// <summary>Lowered position of the top face's centre, local to the finish platform's top centre.</summary>
    public required Vector3 LocalPosition { get; init; }

    /// <summary>Extent along x, units.</summary>
    public required float Width { get; init; }

    /// <summary>Extent along z, units.</summary>
    public required float Depth { get; init; }

    /// <summary>Extent downwards from the top face, units; long enough to reach into the platform when raised.</summary>
    public required float Height { get; init; }

    /// <summary>Local y of the top face when raised.</summary>
    public required float RaisedLocalY { get; init; }

    /// <summary>Where the car stands, relative to the pillar's top centre.</summary>
    public required CarPointDefinition CarPoint { get; init; }
}
