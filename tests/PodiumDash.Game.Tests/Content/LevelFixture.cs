/*
 * Builds, in code, the level and car tiers that the content tests start from. `Create` puts
 * together two platforms and a finish through the `Platform`, `Ramp` and `Pillar` helpers, and
 * tests vary the result with `WithPlatform`, which leaves its input unchanged. Several tests state
 * positions worked out from these sizes, such as a landing at z 48, so changing a number here can
 * break them.
 */
using System.Numerics;
using PodiumDash.Game.Content;
using PodiumDash.Game.Data;

namespace PodiumDash.Game.Tests.Content;

/// <summary>A small valid level (start platform, one more platform, finish) and the tiers it is checked against.</summary>
internal static class LevelFixture
{
    public const float RampPitch = 25f;
    public const float RampLength = 6f;

    /// <summary>
    /// The required count and the top speed both rise with the tier, and tier 0 needs no boosts at
    /// all.
    /// </summary>
    public static CarDataTable Tiers { get; } = new(
    [
        Tier(0, 0, 10f),
        Tier(1, 3, 14f),
        Tier(2, 6, 18f),
    ]);

    /// <summary>
    /// Every tier has the same body, 1 wide and 2 long, so the car's extents do not depend on which
    /// tiers a test uses; the lane test counts on the width of 1.
    /// </summary>
    public static CarData Tier(int tier, int nos, float maxSpeed) => new()
    {
        Tier = tier,
        Model = $"Car{tier}",
        ForwardAcceleration = 10f,
        ReverseAcceleration = 5f,
        MaxSpeed = maxSpeed,
        TurnStrength = 150f,
        RequiredNosCount = nos,
        BodySize = new Vector3(1f, 0.6f, 2f),
    };

    /// <summary>Platforms 30 long at z 0 and 48 (an 18-unit gap), the finish at z 96.</summary>
    public static LevelDefinition Create(float rampForce = 60000f) => new()
    {
        Name = "Fixture",
        Sky = new SkyDefinition
        {
            TopColor = new RgbaColor(0.3f, 0.5f, 0.9f),
            HorizonColor = new RgbaColor(0.8f, 0.9f, 1f),
            BottomColor = new RgbaColor(0.2f, 0.3f, 0.5f),
            FogColor = new RgbaColor(0.8f, 0.9f, 1f),
            FogStart = 60f,
            FogEnd = 220f,
        },
        Collectables = [new SpeedBoostDefinition { SpeedBoostAmount = 6f }],
        Platforms =
        [
            Platform(new Vector3(0f, 0f, 0f), tier: 0, rampForce),
            Platform(new Vector3(0f, 0f, 48f), tier: 1, rampForce),
        ],
        Finish = new FinishPlatformDefinition
        {
            Position = new Vector3(0f, 0f, 96f),
            Width = 24f,
            Length = 30f,
            Thickness = 2f,
            RankingPillars =
            [
                Pillar(0f, 3f),
                Pillar(-4f, 2f),
                Pillar(4f, 1.2f),
            ],
        },
    };

    /// <summary>
    /// All positions are local to the deck, which spans x -8 to 8 and z -15 to 15, so the same
    /// layout works wherever the platform is placed.
    /// </summary>
    public static PlatformDefinition Platform(Vector3 position, int tier, float rampForce)
    {
        var slots = new List<CollectableSlotDefinition>();
        // Three rows of five make 15 slots, a share of three for each of the five spawn points.
        foreach (var z in new[] { -6f, 0f, 5f })
        {
            // Steps of 2.5 are exact in a float, so the loop does reach 5 and yields -5, -2.5, 0,
            // 2.5 and 5.
            for (var x = -5f; x <= 5f; x += 2.5f)
            {
                slots.Add(new CollectableSlotDefinition
                {
                    LocalPosition = new Vector3(x, 0.7f, z),
                    RespawnEnabled = true,
                    RespawnDuration = 3f,
                });
            }
        }

        var spawns = new List<CarPointDefinition>();
        // The spawn points form one row 3 units inside the front edge, well behind the ramp and
        // the slots.
        for (var x = -5f; x <= 5f; x += 2.5f)
        {
            spawns.Add(new CarPointDefinition { LocalPosition = new Vector3(x, 0f, -12f) });
        }

        return new PlatformDefinition
        {
            Position = position,
            Width = 16f,
            Length = 30f,
            Thickness = 2f,
            RequiredUpgradeLevel = tier,
            CarSpawnPoints = spawns,
            CollectableSlots = slots,
            Ramps = [Ramp(0f, rampForce)],
        };
    }

    public static RampDefinition Ramp(float x, float force)
    {
        // `MathF` needs radians, while the definition's `Pitch` stays in degrees.
        var pitch = RampPitch * MathF.PI / 180f;
        // The ramp's high end is fixed at z 14.5, half a unit inside the deck's back edge, and the
        // foot follows from the length: 14.5 - 6 = 8.5. The length is measured along the ground,
        // so the launch point is 6 × tan 25°, about 2.8, above the deck. `Forward` is made of the
        // sine and cosine of the pitch and so has length 1, and the path point lies 5 units before
        // the foot, at 3.5.
        var foot = 14.5f - RampLength;
        return new RampDefinition
        {
            LocalPosition = new Vector3(x, 0f, foot),
            Pitch = RampPitch,
            Width = 5f,
            Length = RampLength,
            RequiredForce = force,
            JumpStartPoint = new JumpStartPointDefinition
            {
                LocalPosition = new Vector3(x, RampLength * MathF.Tan(pitch), 14.5f),
                Forward = new Vector3(0f, MathF.Sin(pitch), MathF.Cos(pitch)),
            },
            JumpPathPoint = new Vector3(x, 0f, foot - 5f),
        };
    }

    /// <summary>
    /// Pillars start at 0.2, so each raised height passed in has to be greater for the pillar to
    /// rise. At x 0, -4 and 4 with a width of 3, they stand one unit apart.
    /// </summary>
    private static RankingPillarDefinition Pillar(float x, float raised) => new()
    {
        LocalPosition = new Vector3(x, 0.2f, 10f),
        Width = 3f,
        Depth = 3f,
        Height = 4f,
        RaisedLocalY = raised,
        CarPoint = new CarPointDefinition { LocalPosition = Vector3.Zero, Yaw = 180f },
    };

    /// <summary>
    /// The pivot is local to the platform that gets the ball, and with a chain of 5 it must be set
    /// higher than that above the deck.
    /// </summary>
    public static WreckingBallDefinition Ball(Vector3 pivot) => new()
    {
        PivotLocalPosition = pivot,
        ChainLength = 5f,
        BallRadius = 1f,
        SwingAmplitude = 40f,
        SwingPeriod = 3f,
        SpeedBoostAmount = -8f,
    };

    /// <summary>A copy of the level with platform <paramref name="index"/> replaced.</summary>
    public static LevelDefinition WithPlatform(this LevelDefinition level, int index, Func<PlatformDefinition, PlatformDefinition> change)
    {
        // Copying the list keeps the change out of the level passed in; the other platforms are
        // shared between both levels. An index outside the list throws.
        var platforms = level.Platforms.ToList();
        platforms[index] = change(platforms[index]);
        return level with { Platforms = platforms };
    }
}
