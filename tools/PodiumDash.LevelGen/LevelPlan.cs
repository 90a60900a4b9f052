using PodiumDash.Game.Data;

namespace PodiumDash.LevelGen;

/// <summary>The shape of one catalogue level before it is laid out.</summary>
internal sealed record LevelPlan
{
    public required string Name { get; init; }

    /// <summary>Seed of the level's own random choices (slot jitter, ball phases, small offsets).</summary>
    public required int Seed { get; init; }

    /// <summary>Required tier of each landing platform, start platform first; its length is the platform count.</summary>
    public required int[] Tiers { get; init; }

    /// <summary>Wrecking balls spread over the platforms.</summary>
    public required int Balls { get; init; }

    /// <summary>Platform width (x).</summary>
    public required float Width { get; init; }

    /// <summary>Shortest and longest platform length (z).</summary>
    public required (float Min, float Max) Length { get; init; }

    /// <summary>Shortest and longest gap between platforms, before any widening the half-force rule asks for.</summary>
    public required (float Min, float Max) Gap { get; init; }

    /// <summary>Largest height step between neighbouring platforms (0 keeps the track flat).</summary>
    public float HeightStep { get; init; }

    /// <summary>Largest sideways shift between neighbouring platforms.</summary>
    public float SideShift { get; init; }

    /// <summary>Launch pitches to pick from, degrees.</summary>
    public float[] Pitches { get; init; } = [25f];

    public int RampsPerPlatform { get; init; } = 2;

    public float RampWidth { get; init; } = 4.5f;

    /// <summary>Seconds a collected boost takes to come back.</summary>
    public float RespawnDuration { get; init; } = 1.5f;

    public float BoostAmount { get; init; } = 6f;

    /// <summary>The opponents' cruising speed as a share of their top speed; later levels field quicker rivals.</summary>
    public float OpponentSpeed { get; init; } = 0.7f;

    public float BallBoost { get; init; } = -8f;

    public required Palette Sky { get; init; }
}

/// <summary>A sky: gradient top to bottom, fog colour and distances.</summary>
internal sealed record Palette(RgbaColor Top, RgbaColor Horizon, RgbaColor Bottom, RgbaColor Fog, float FogStart, float FogEnd);
