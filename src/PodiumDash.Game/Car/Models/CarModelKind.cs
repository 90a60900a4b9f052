namespace PodiumDash.Game.Car.Models;

/// <summary>The car models, one per tier from the bottom: tier records name theirs by these names.</summary>
public enum CarModelKind
{
    /// <summary>A small, tall two-box hatchback (the starting tier).</summary>
    Hatchback = 0,

    /// <summary>A low sports coupé with a long hood and a fastback.</summary>
    SportsCar = 1,

    /// <summary>A wide, very low mid-engined wedge with a rear wing.</summary>
    Supercar = 2,
}
