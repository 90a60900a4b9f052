/*
 * Checks a pendulum whose pivot turns and carries a ball hanging from it as a child object. One
 * test applies the swing at a fixed time and compares the ball with plain trigonometry; the other
 * lets the rig run frames so that the moving ball strikes a dynamic box.
 */
using System.Numerics;
using PodiumDash.Engine.Physics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Game.Car;
using PodiumDash.Game.Track;
using PodiumDash.Game.Track.Collectables;
using Xunit;

namespace PodiumDash.Game.Tests.Track;

public sealed class PendulumSwingTests : IDisposable
{
    private readonly TrackRig _scene = new();

    public void Dispose() => _scene.Dispose();

    private static (PendulumSwing Swing, Transform Ball) Pendulum(Vector3 pivot, Vector3 direction, float amplitude, float period, float phase, float chain = 4f)
    {
        var pivotObject = new SceneObject("Pivot");
        pivotObject.Transform.Position = pivot;
        var swing = pivotObject.AddComponent<PendulumSwing>();
        swing.SwingDirection = direction;
        swing.Amplitude = amplitude;
        swing.Period = period;
        swing.Phase = phase;
        // The ball hangs straight down at rest, so rotating the pivot carries it along an arc
        // whose radius is the chain length.
        var ball = pivotObject.CreateChild("Ball", new Vector3(0f, -chain, 0f), Quaternion.Identity);
        return (swing, ball.Transform);
    }

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(-1f, 0f, 0f)]
    public void At_its_peak_the_ball_is_out_along_the_swing_direction(float dx, float dy, float dz)
    {
        var direction = new Vector3(dx, dy, dz);
        var (swing, ball) = Pendulum(new Vector3(0f, 6f, 0f), direction, amplitude: 30f, period: 4f, phase: 0.25f);

        swing.Apply(0f);

        // With a chain of 4 and an amplitude of 30 degrees, the ball is 4 × 0.5 = 2 units out
        // along the direction and about 3.46 below the pivot, at a height near 2.54. Phase 0.25
        // puts this peak at time zero.
        var expected = new Vector3(0f, 6f, 0f) + (direction * (4f * MathF.Sin(MathF.PI / 6f))) - new Vector3(0f, 4f * MathF.Cos(MathF.PI / 6f), 0f);
        Assert.True(Vector3.Distance(expected, ball.Position) < 1e-4f, $"ball at {ball.Position}, expected {expected}");
    }

    [Fact]
    public void A_kinematic_ball_swinging_through_a_box_pushes_it_away()
    {
        _scene.Ground("Floor", Vector3.Zero, new Vector3(40f, 1f, 40f));
        var box = _scene.Box("Car", new Vector3(1.5f, 0.5f, 0f), new Vector3(1f, 1f, 2f), mass: 70f);
        // Phase 0.75 is half a period from the peak tested above, so the ball starts on the far
        // side from the box and swings into it. At its lowest, its centre is at 5.5 - 4.5 = 1, and
        // radius 0.9 leaves 0.1 of clearance above the floor.
        var (swing, ball) = Pendulum(new Vector3(0f, 5.5f, 0f), Vector3.UnitX, amplitude: 40f, period: 3f, phase: 0.75f, chain: 4.5f);
        var ballBody = ball.SceneObject.AddComponent<PhysicsBody>();
        // A kinematic body follows the swing and is not pushed back by the box.
        ballBody.IsKinematic = true;
        ballBody.Mass = 500f;
        ball.SceneObject.Layer = RaceLayers.CollectableLayer;
        ball.SceneObject.AddComponent<SphereCollider>().Radius = 0.9f;

        // 150 frames of 0.02 seconds make 3 seconds, one whole period, so the ball crosses the
        // box's place at least once. The box starts at x 1.5 and has to move more than one unit.
        _scene.Steps(150);

        Assert.True(box.Transform.Position.X > 2.5f, $"box at {box.Transform.Position}");
        Assert.NotNull(swing);
    }
}
