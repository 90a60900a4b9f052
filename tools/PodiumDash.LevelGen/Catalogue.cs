/*
 * Holds hand-tuned level settings as data, with no layout done here. LevelLayout takes one plan at
 * a time and turns it into platforms, ramps, boosts and balls. The length of a plan's Tiers array
 * sets the number of platforms, and each entry is the upgrade level that platform asks for. Length
 * and Gap are ranges from which the plan's seed draws, so a plan and its seed together fix the
 * drawn layout. Properties left out of an entry keep the defaults of LevelPlan.
 */
using PodiumDash.Game.Data;

namespace PodiumDash.LevelGen;

/// <summary>The ten levels in play order, each a little harder than the last.</summary>
internal static class Catalogue
{
    /// <summary>
    /// Alpha is fixed at 1, so palette colours are opaque and entries list just red, green and
    /// blue.
    /// </summary>
    private static RgbaColor C(float r, float g, float b) => new(r, g, b, 1f);

    /// <summary>
    /// The initializer runs once, so callers share the same plan objects. From first entry to last,
    /// the platform count grows from 3 to 8, balls from 0 to 6 and opponent speed from 0.7 to 1,
    /// while decks narrow from 22 to 18; keep those trends when inserting a level.
    /// </summary>
    public static IReadOnlyList<LevelPlan> Plans { get; } =
    [
        new()
        {
            // Equal range ends switch the variation off: lengths come out as 36 and gaps start at
            // 12, putting neighbouring deck centres 18 + 12 + 18 = 48 apart unless LevelLayout
            // widens a gap. The seed still matters here, because it also drives the small offsets
            // of the boost slots.
            Name = "SunnyHops", OpponentSpeed = 0.7f, Seed = 101, Tiers = [0, 0, 0], Balls = 0, Width = 22f, Length = (36f, 36f), Gap = (12f, 12f),
            RampsPerPlatform = 3,
            Sky = new Palette(C(0.25f, 0.55f, 0.95f), C(0.78f, 0.9f, 1f), C(0.36f, 0.55f, 0.75f), C(0.8f, 0.9f, 1f), 90f, 320f),
        },
        new()
        {
            Name = "MeadowRun", OpponentSpeed = 0.72f, Seed = 202, Tiers = [0, 1, 0], Balls = 0, Width = 22f, Length = (36f, 38f), Gap = (12f, 14f),
            RampsPerPlatform = 3,
            Sky = new Palette(C(0.3f, 0.62f, 0.92f), C(0.86f, 0.94f, 0.88f), C(0.35f, 0.6f, 0.42f), C(0.84f, 0.93f, 0.88f), 90f, 320f),
        },
        new()
        {
            Name = "CoastalClimb", OpponentSpeed = 0.75f, Seed = 303, Tiers = [0, 1, 1, 0], Balls = 1, Width = 21f, Length = (36f, 40f), Gap = (13f, 15f),
            Sky = new Palette(C(0.12f, 0.48f, 0.85f), C(0.7f, 0.88f, 0.95f), C(0.05f, 0.35f, 0.55f), C(0.72f, 0.88f, 0.95f), 85f, 300f),
        },
        new()
        {
            Name = "CanyonLeap", OpponentSpeed = 0.78f, Seed = 404, Tiers = [1, 1, 0, 1], Balls = 2, Width = 20f, Length = (36f, 40f), Gap = (13f, 16f),
            Sky = new Palette(C(0.35f, 0.55f, 0.85f), C(0.98f, 0.78f, 0.55f), C(0.55f, 0.3f, 0.18f), C(0.95f, 0.78f, 0.6f), 80f, 290f),
        },
        new()
        {
            Name = "DesertDash", OpponentSpeed = 0.8f, Seed = 505, Tiers = [1, 2, 1, 2, 1], Balls = 2, Width = 20f, Length = (38f, 42f), Gap = (14f, 17f),
            SideShift = 1.5f,
            Sky = new Palette(C(0.4f, 0.62f, 0.9f), C(1f, 0.9f, 0.68f), C(0.78f, 0.6f, 0.36f), C(1f, 0.9f, 0.72f), 80f, 300f),
        },
        new()
        {
            Name = "GlacierGap", OpponentSpeed = 0.85f, Seed = 606, Tiers = [1, 2, 2, 1, 2], Balls = 3, Width = 19f, Length = (38f, 42f), Gap = (15f, 18f),
            HeightStep = 1.5f, SideShift = 2f, Pitches = [25f, 28f], RampWidth = 4.2f,
            Sky = new Palette(C(0.55f, 0.75f, 0.95f), C(0.92f, 0.97f, 1f), C(0.65f, 0.78f, 0.88f), C(0.9f, 0.95f, 1f), 70f, 260f),
        },
        new()
        {
            Name = "NeonNight", OpponentSpeed = 0.88f, Seed = 707, Tiers = [2, 1, 2, 2, 1, 2], Balls = 3, Width = 19f, Length = (38f, 44f), Gap = (15f, 19f),
            HeightStep = 1.5f, SideShift = 2f, Pitches = [22f, 25f, 28f], RampWidth = 4.2f, RespawnDuration = 1.5f,
            Sky = new Palette(C(0.05f, 0.03f, 0.16f), C(0.45f, 0.12f, 0.5f), C(0.02f, 0.02f, 0.08f), C(0.2f, 0.06f, 0.3f), 60f, 240f),
        },
        new()
        {
            Name = "StormRidge", OpponentSpeed = 0.9f, Seed = 808, Tiers = [2, 2, 1, 2, 2, 2], Balls = 4, Width = 18f, Length = (40f, 44f), Gap = (16f, 20f),
            HeightStep = 2f, SideShift = 2f, Pitches = [22f, 25f, 28f], RampWidth = 4f, RespawnDuration = 1.5f,
            Sky = new Palette(C(0.22f, 0.26f, 0.33f), C(0.55f, 0.6f, 0.66f), C(0.15f, 0.17f, 0.22f), C(0.5f, 0.55f, 0.6f), 55f, 220f),
        },
        new()
        {
            Name = "VolcanoVault", OpponentSpeed = 0.95f, Seed = 909, Tiers = [2, 2, 2, 1, 2, 2, 2], Balls = 5, Width = 18f, Length = (40f, 46f), Gap = (17f, 22f),
            HeightStep = 2f, SideShift = 2.5f, Pitches = [22f, 25f, 28f], RampWidth = 4f, RespawnDuration = 1.5f, BallBoost = -10f,
            Sky = new Palette(C(0.25f, 0.08f, 0.06f), C(0.95f, 0.42f, 0.15f), C(0.2f, 0.05f, 0.03f), C(0.6f, 0.25f, 0.12f), 55f, 220f),
        },
        new()
        {
            Name = "SkyPodium", OpponentSpeed = 1f, Seed = 1010, Tiers = [2, 2, 2, 2, 2, 2, 2, 2], Balls = 6, Width = 18f, Length = (40f, 46f), Gap = (18f, 24f),
            HeightStep = 2f, SideShift = 2.5f, Pitches = [22f, 25f, 28f], RampWidth = 4f, RespawnDuration = 1.5f, BallBoost = -10f,
            Sky = new Palette(C(0.18f, 0.4f, 0.85f), C(0.95f, 0.82f, 0.9f), C(0.55f, 0.62f, 0.9f), C(0.92f, 0.85f, 0.95f), 80f, 320f),
        },
    ];
}
