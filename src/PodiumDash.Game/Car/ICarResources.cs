using PodiumDash.Engine.Physics;
using PodiumDash.Engine.Rendering;
using PodiumDash.Game.Data;

namespace PodiumDash.Game.Car;

/// <summary>
/// The shared data a car and its bodies look up: tier records, the two physics materials of car colliders and the
/// paint of each competitor colour. The game's resource catalogue answers these; tests use <see cref="CarResources"/>.
/// </summary>
public interface ICarResources
{
    /// <summary>The tier record of <paramref name="tier"/>, or null past the top tier (or for a negative tier).</summary>
    CarData? GetCarDataByTier(int tier);

    /// <summary>The physics material of wheel colliders.</summary>
    PhysicsMaterial GetWheelMaterial();

    /// <summary>The physics material of body colliders.</summary>
    PhysicsMaterial GetBodyMaterial();

    /// <summary>The body paint of <paramref name="colorType"/> (shared by every car of that colour).</summary>
    /// <exception cref="ArgumentOutOfRangeException">Not one of the five colours.</exception>
    Material GetCompetitorMaterial(CompetitorColorType colorType);
}
