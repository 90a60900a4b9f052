namespace PodiumDash.Game.Competitors;

/// <summary>
/// A wrecking ball, found on the object of the collider a car touches (a trigger on layer "WreckingBall", or a solid
/// collider on layer "Collectable").
/// </summary>
public interface IWreckingBall
{
    /// <summary>Forward speed change it gives the car over one second (negative slows it).</summary>
    float SpeedBoostAmount { get; }

    /// <summary>Tells the ball it hit a car (it discharges and recharges).</summary>
    void GetCollected();
}
