/*
 * Covers contacts made by bodies that are moved through their transforms instead of by forces. A
 * kinematic body has to push dynamic ones and raise one enter and one exit on each side, while
 * passing a static wall must raise nothing. Each test moves the body a little before every step,
 * and ContactLog components on both partners record what was raised.
 */
using System.Numerics;
using PodiumDash.Engine.Physics;
using PodiumDash.Engine.Scenes;
using Xunit;

namespace PodiumDash.Engine.Tests.Physics;

public sealed class KinematicContactTests : IDisposable
{
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private (SceneObject Ram, ContactLog Log) KinematicBox(string name, Vector3 position)
    {
        var ram = new SceneObject(name);
        ram.Transform.Position = position;
        ram.AddComponent<PhysicsBody>().IsKinematic = true;
        ram.AddComponent<BoxCollider>().Size = Vector3.One;
        return (ram, ram.AddComponent<ContactLog>());
    }

    /// <summary>
    /// Moves the body by hand and then steps once, so the world sees a short displacement each
    /// time. With steps of 0.02 seconds, 0.04 per step is a speed of 2 units per second.
    /// </summary>
    private void Drive(SceneObject ram, Vector3 perStep, int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            ram.Transform.Position += perStep;
            _scene.Steps(1);
        }
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_kinematic_body_pushing_a_dynamic_one_raises_one_enter_each_side_and_one_exit_when_it_backs_off(bool kinematicFirst, bool boxSleeps)
    {
        _scene.Platform("floor", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));

        // Which body comes first decides which side the contact is recorded under.
        var (ram, ramLog) = kinematicFirst ? KinematicBox("ram", new Vector3(0, 0.5f, 0)) : default;
        var box = _scene.Box("box", new Vector3(3, 0.5f, 0), Vector3.One, 70f);
        box.Drag = 5f;
        box.CanSleep = boxSleeps;
        var boxLog = box.SceneObject.AddComponent<ContactLog>();
        // Until here the ram is null when the box is to come first; nothing above uses it.
        if (!kinematicFirst)
        {
            (ram, ramLog) = KinematicBox("ram", new Vector3(0, 0.5f, 0));
        }

        // Gives the box time to settle and, where allowed, to fall asleep, so that half of the
        // cases require the ram to act on a sleeping body.
        _scene.Steps(80);
        Assert.Equal(boxSleeps, box.IsSleeping);

        // The box's own contact with the floor is not part of this.
        Assert.Empty(ramLog.Events);
        // The one pair is the box on the floor. The ram also touches the floor, but a kinematic
        // body against a static collider is not counted.
        Assert.Equal(1, _scene.World.ActiveCollisionPairs);

        // The ram travels 75 * 0.04 = 3 units. The facing sides start 2 units apart, so it touches
        // after about 50 steps and pushes for the rest.
        Drive(ram, new Vector3(0.04f, 0, 0), 75);
        Assert.Equal(["collision-enter box"], ramLog.Events);
        Assert.Equal(["collision-enter ram"], RamEvents(boxLog));
        Assert.True(box.Transform.Position.X > 3.1f, $"box at {box.Transform.Position}");

        var enter = Assert.Single(boxLog.Collisions, c => c.Collider.Name == "ram");
        // Seen from the box, the normal points along +X, away from the ram.
        Assert.True(enter.Normal.X > 0.5f, $"normal {enter.Normal}");

        Drive(ram, new Vector3(-0.04f, 0, 0), 50);
        Assert.Equal(["collision-enter box", "collision-exit box"], ramLog.Events);
        Assert.Equal(["collision-enter ram", "collision-exit ram"], RamEvents(boxLog));
    }

    [Fact]
    public void A_ball_swung_by_a_turning_kinematic_pivot_knocks_a_car_away_with_one_enter_and_one_exit_each_side()
    {
        _scene.Platform("floor", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        var car = _scene.Box("car", new Vector3(0, 0.3f, 0), new Vector3(1, 0.6f, 2), 70f);
        var carLog = car.SceneObject.AddComponent<ContactLog>();
        var pivot = new SceneObject("pivot");
        pivot.Transform.Position = new Vector3(0, 5f, 0);
        pivot.AddComponent<PhysicsBody>().IsKinematic = true;
        // The ball hangs 4.5 below the pivot and has no body of its own: its collider belongs to
        // the pivot's body. That is why the log sits on the pivot, while the car's log names the
        // ball.
        var ball = pivot.CreateChild("ball", new Vector3(0, -4.5f, 0));
        ball.AddComponent<SphereCollider>().Radius = 0.6f;
        var ballLog = pivot.AddComponent<ContactLog>();
        // At -1 radian the ball starts near x = -3.8, clear of the car, then swings towards +X by
        // 0.02 radians a step.
        pivot.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -1f);
        _scene.Steps(20);
        for (var i = 0; i < 100; i++)
        {
            pivot.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -1f + (i * 0.02f));
            _scene.Steps(1);
        }

        Assert.True(car.Transform.Position.X > 2f, $"car at {car.Transform.Position}");
        Assert.Equal(["collision-enter car", "collision-exit car"], ballLog.Events);
        Assert.Equal(["collision-enter ball", "collision-exit ball"], carLog.Events.FindAll(e => e.EndsWith(" ball", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_kinematic_body_sliding_through_a_static_wall_raises_nothing()
    {
        var wall = _scene.Platform("wall", new Vector3(3, 0.5f, 0), new Vector3(0.5f, 2, 4));
        var wallLog = wall.SceneObject.AddComponent<ContactLog>();
        var (ram, ramLog) = KinematicBox("ram", new Vector3(0, 0.5f, 0));

        // Covers 120 * 0.05 = 6 units, right through the wall at x = 3 and out on the far side.
        Drive(ram, new Vector3(0.05f, 0, 0), 120);

        Assert.True(ram.Transform.Position.X > 5.5f);
        Assert.Empty(ramLog.Events);
        Assert.Empty(wallLog.Events);
        Assert.Equal(0, _scene.World.ActiveCollisionPairs);
    }

    private static List<string> RamEvents(ContactLog log) => log.Events.FindAll(e => e.EndsWith(" ram", StringComparison.Ordinal));
}
