using System.Numerics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Game.Data;

namespace PodiumDash.Game.Competitors;

/// <summary>
/// What competitors and cars need of a landing platform: the tier its ramps ask for, its collectable slots and its
/// ramps. Lists are filled into caller-owned lists so the per-frame decisions allocate nothing.
/// </summary>
public interface ILandingPlatform : IRacePlatform
{
    /// <summary>The upgrade tier a car needs to jump on from here at full force.</summary>
    int RequiredUpgradeLevel { get; }

    /// <summary>Number of collectable slots on the platform, dealt or not.</summary>
    int CollectableSlotCount { get; }

    /// <summary>World position of slot <paramref name="index"/> in the platform's slot order (0 ≤ index &lt; count).</summary>
    Vector3 GetCollectableSlotPosition(int index);

    /// <summary>
    /// Clears <paramref name="results"/> and adds the transforms of the slots dealt to <paramref name="colorType"/>
    /// whose collectable is present, in dealing order. Empty when the colour has no slots here.
    /// </summary>
    void GetActiveCollectableSlots(CompetitorColorType colorType, List<Transform> results);

    /// <summary>Clears <paramref name="results"/> and adds the platform's ramps that are not in use, in child order.</summary>
    void GetAvailableRamps(List<IRamp> results);
}
