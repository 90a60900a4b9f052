/*
 * Tests the car body: finding its parts, painting, and the steering, pitch, roll and wheel spin it
 * derives from a CarStat. ActiveBody builds a ready body and hands out the stat object the body
 * reads. Tests write speed, steering or acceleration into that stat, run the host, and read the
 * resulting transforms. Two hundred steps, or 4 s, let smoothed values settle before they are
 * compared.
 */
using System.Numerics;
using PodiumDash.Engine.Rendering;
using PodiumDash.Engine.Scenes;
using PodiumDash.Game.Car;
using PodiumDash.Game.Car.Models;
using PodiumDash.Game.Data;
using Xunit;

namespace PodiumDash.Game.Tests.Car;

public sealed class CarBodyTests
{
    [Theory]
    [InlineData(CarModelKind.Hatchback)]
    [InlineData(CarModelKind.SportsCar)]
    [InlineData(CarModelKind.Supercar)]
    public void EveryModelIsFoundCompletelyAndGetsPivotsAndColliders(CarModelKind kind)
    {
        using var rig = new RaceRig();
        var body = ActiveBody(rig, kind, out _);

        Assert.Equal("Body", body.BodyMeshTransform!.Name);
        foreach (var type in Enum.GetValues<WheelType>())
        {
            var wheel = body.GetWheel(type)!;
            Assert.Equal(type.ToString(), wheel.Name);
            Assert.Equal(type + "_parent", wheel.Parent!.Name);
            // The added pivot sits exactly where the wheel is, so turning the pivot steers the
            // wheel on the spot instead of swinging it around.
            Assert.Equal(wheel.Position, wheel.Parent.Position);
        }

        // One collider for the body and one for each of the four wheels; the entry at index 0
        // belongs to a wheel, as its material shows.
        Assert.Equal(5, body.Colliders.Count);
        Assert.Same(rig.Resources.GetBodyMaterial(), body.BodyCollider!.Material);
        Assert.Same(rig.Resources.GetWheelMaterial(), body.Colliders[0].Material);
    }

    [Fact]
    public void WheelsNestedDeepUnderDifferentChildrenAreFound()
    {
        using var rig = new RaceRig();
        // The root stays inactive until the shell and wheels are in place, so whatever runs on
        // activation meets a complete tree.
        var root = new SceneObject("Custom", active: false);
        var body = root.AddComponent<CarBodyBehaviour>();
        root.CreateChild("Shell").CreateChild("Body").AddComponent<MeshRenderer>().Mesh = Mesh.Box(new Vector3(1f, 0.5f, 2f));
        var left = root.CreateChild("Left").CreateChild("Axles");
        var right = root.CreateChild("Right").CreateChild("Axles");
        Wheel(left, "FrontLeftWheel", new Vector3(-0.5f, 0.2f, 0.7f));
        Wheel(left, "RearLeftWheel", new Vector3(-0.5f, 0.2f, -0.7f));
        Wheel(right, "FrontRightWheel", new Vector3(0.5f, 0.2f, 0.7f));
        Wheel(right, "RearRightWheel", new Vector3(0.5f, 0.2f, -0.7f));
        root.SetActive(true);

        body.PreInitialize(new CarStat(), CompetitorColorType.Red);

        Assert.Equal(4, body.Wheels.Count);
        // The wheel's parent is now the inserted pivot, so its old parent "Axles" is two levels
        // up.
        Assert.Equal("Axles", body.GetWheel(WheelType.RearRightWheel)!.Parent!.Parent!.Name);
        // Size matches the box of the "Body" mesh alone; the wheels do not widen it.
        Assert.Equal(new Vector3(1f, 0.5f, 2f), body.Size);
    }

    [Fact]
    public void PaintingReplacesOnlyTheFirstMaterialOfTheBodyRenderer()
    {
        using var rig = new RaceRig();
        var body = ActiveBody(rig, CarModelKind.Hatchback, out _);
        var renderer = body.BodyMeshTransform!.SceneObject.GetComponent<MeshRenderer>()!;
        var decal = new Material(Vector4.One, "Decal");
        // A second material shows whether painting swaps one slot or rewrites the whole list.
        renderer.Materials.Add(decal);

        body.SetBodyColor(CompetitorColorType.Green);

        Assert.Same(rig.Resources.GetCompetitorMaterial(CompetitorColorType.Green), renderer.Materials[0]);
        Assert.Same(decal, renderer.Materials[1]);
    }

    [Theory]
    [InlineData(4f, 1f)]
    [InlineData(6f, -0.5f)]
    public void FrontWheelsFollowTheInputBelowSpeedFiveAndTheSlideAbove(float speed, float expectedSteering)
    {
        using var rig = new RaceRig();
        var body = ActiveBody(rig, CarModelKind.SportsCar, out var stat);
        stat.Speed = speed;
        stat.SteeringDirection = 1f;
        // The two steering values have opposite signs, so the result tells which one was used: at
        // speed 4 it is the input 1, at speed 6 the slide -0.5.
        stat.DriftSteeringDirection = -0.5f;

        rig.Host.Run(200);

        Assert.Equal(expectedSteering, body.CurrentSteering, 2);
        var angle = NormalisedDegrees(body.GetWheel(WheelType.FrontLeftWheel)!.Parent!.LocalEulerAngles.Y);
        // Full steering is 45 degrees, so -0.5 gives -22.5. The angle is read from the pivot,
        // because the wheel's own rotation carries the rolling.
        Assert.Equal(expectedSteering * 45f, angle, 0);
        Assert.Equal(0f, NormalisedDegrees(body.GetWheel(WheelType.RearLeftWheel)!.Parent!.LocalEulerAngles.Y), 3);
    }

    [Fact]
    public void FullForwardAccelerationPitchesTheBodyToMinusFourAndBrakingDoesNot()
    {
        using var rig = new RaceRig();
        var body = ActiveBody(rig, CarModelKind.Hatchback, out var stat);
        // Three times the tier's forward acceleration is well beyond full, so the pitch is read at
        // the far end of its range.
        stat.Acceleration = RaceRig.DefaultTiers[0].ForwardAcceleration * 3f;

        rig.Host.Run(200);
        Assert.Equal(-4f, NormalisedDegrees(body.BodyMeshTransform!.LocalEulerAngles.X), 2);

        // The body starts from -4 degrees here, so it must swing back to level and must not tip
        // the other way under braking.
        stat.Acceleration = -20f;
        rig.Host.Run(200);
        Assert.Equal(0f, NormalisedDegrees(body.BodyMeshTransform.LocalEulerAngles.X), 2);
    }

    [Fact]
    public void TheBodyRollsIntoTurnsWithSpeed()
    {
        using var rig = new RaceRig();
        var body = ActiveBody(rig, CarModelKind.Hatchback, out var stat);
        stat.Speed = RaceRig.DefaultTiers[0].MaxSpeed * 0.5f;
        stat.SteeringDirection = -1f;

        rig.Host.Run(200);

        // Half of top speed with full steering to -1 settles at a roll of -5 degrees, with the
        // same sign as the steering.
        Assert.Equal(-5f, NormalisedDegrees(body.BodyMeshTransform!.LocalEulerAngles.Z), 1);
    }

    [Fact]
    public void AtSpeedTenAWheelOfRadiusPointTwoTurns57DegreesPerStep()
    {
        using var rig = new RaceRig();
        var body = ActiveBody(rig, CarModelKind.Supercar, out var stat);
        Assert.Equal(0.2f, body.WheelRadius);
        var wheel = body.GetWheel(WheelType.RearRightWheel)!;
        var before = wheel.LocalRotation;
        // In one 0.02 s step the car covers 10 × 0.02 = 0.2 units; divided by the 0.2 radius that
        // is 1 radian, or 57.3 degrees.
        stat.Speed = 10f;

        rig.Host.Run(1);

        // Multiplying by the inverse of the earlier rotation leaves just the turn made in this
        // step, expressed in the wheel's own axes.
        var turned = Quaternion.Inverse(before) * wheel.LocalRotation;
        // W is the cosine of half the angle. The clamp keeps a rounding error just past 1 from
        // turning Acos into NaN.
        var degrees = 2f * MathF.Acos(Math.Clamp(turned.W, -1f, 1f)) * 180f / MathF.PI;
        Assert.Equal(57.3f, degrees, 1);
        // For a unit quaternion the root is the length of the vector part, so X holding over 99%
        // of it means the axis is the local X axis. The sign of the turn is not checked.
        Assert.True(MathF.Abs(turned.X) > 0.99f * MathF.Sqrt(1f - (turned.W * turned.W)), "turned about its own right axis");
    }

    /// <summary>
    /// Resources are assigned before the body goes active, and PreInitialize hands it the stat
    /// before Initialize applies the tier data. The caller gets that same stat object, so later
    /// writes to it reach the body.
    /// </summary>
    private static CarBodyBehaviour ActiveBody(RaceRig rig, CarModelKind kind, out CarStat stat)
    {
        var root = new SceneObject("Holder");
        var body = CarModelFactory.BuildBody(root.Transform, 0, TestContent.Shapes.Get(kind.ToString()));
        body.Resources = rig.Resources;
        body.SceneObject.SetActive(true);
        stat = new CarStat();
        body.PreInitialize(stat, CompetitorColorType.Blue);
        body.Initialize(rig.Resources.GetCarDataByTier(0));
        return body;
    }

    private static void Wheel(SceneObject parent, string name, Vector3 position) =>
        parent.CreateChild(name, position).AddComponent<MeshRenderer>().Mesh = Mesh.Cylinder(0.2f, 0.15f);

    /// <summary>
    /// Maps an angle of 0 to 360 onto a signed one, so 356 reads as -4 while 180 stays 180.
    /// </summary>
    private static float NormalisedDegrees(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}
