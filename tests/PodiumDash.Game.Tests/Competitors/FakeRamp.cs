using PodiumDash.Engine.Scenes;
using PodiumDash.Game.Car;
using PodiumDash.Game.Competitors;

namespace PodiumDash.Game.Tests.Competitors;

/// <summary>A ramp made of two points; the test says which cars it is launching.</summary>
internal sealed class FakeRamp : IRamp
{
    public FakeRamp(System.Numerics.Vector3 pathPoint, System.Numerics.Vector3 startPoint)
    {
        JumpPathPoint = new SceneObject("JumpPathPoint").Transform;
        JumpPathPoint.Position = pathPoint;
        JumpStartPoint = new SceneObject("JumpStartPoint").Transform;
        JumpStartPoint.Position = startPoint;
    }

    public bool InUse { get; set; }

    public Transform JumpPathPoint { get; }

    public Transform JumpStartPoint { get; }

    public HashSet<CarController> Entered { get; } = [];

    public bool IsLaunching => Entered.Count > 0;

    public bool HasEntered(CarController car) => Entered.Contains(car);

    public void RequestRampUsage() => InUse = true;

    /// <summary>What a ramp does when it takes a car: in use, the car entered, the owner told.</summary>
    public void Launch(CompetitorController competitor)
    {
        Entered.Add(competitor.Car!);
        InUse = true;
        competitor.OnJump();
    }

    /// <summary>What a ramp does when it refuses a car.</summary>
    public void Refuse(CompetitorController competitor)
    {
        competitor.OnJumpFailed();
        InUse = false;
    }
}
