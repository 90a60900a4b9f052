/*
 * Checks how a rigid body turns forces, impulses, drag, gravity and direct transform changes into
 * motion. A scene helper creates the bodies and advances the world in steps of 0.02 s, so 50 steps
 * make one second and the expected values follow from simple mechanics. Forces that must last over
 * several steps come from a Pusher component, which adds them from its own fixed update; impulses
 * are added straight from the test. Gravity is switched off where it would blur the result.
 */
using System.Numerics;
using PodiumDash.Engine.Physics;
using PodiumDash.Engine.Scenes;
using Xunit;

namespace PodiumDash.Engine.Tests.Physics;

public sealed class BodyMotionTests : IDisposable
{
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private sealed class Pusher : Component
    {
        public PhysicsBody? Body { get; set; }

        public Vector3 Value { get; set; }

        public ForceMode Mode { get; set; }

        public int StepsLeft { get; set; }

        /// <summary>
        /// Runs once per fixed step and pushes until StepsLeft is used up. Body must be set before
        /// the first step with a push left, since it is used without a null check.
        /// </summary>
        protected override void FixedUpdate()
        {
            if (StepsLeft-- > 0)
            {
                Body!.AddForce(Value, Mode);
            }
        }
    }

    [Fact]
    public void Free_fall_drops_half_g_t_squared_in_one_second()
    {
        var body = _scene.Box("ball", new Vector3(0, 100, 0), Vector3.One);
        _scene.Steps(50);
        // The band is tight enough to test the integration itself. Adding gravity to the velocity
        // before moving would give 9.81 × 0.02² × 1275 ≈ 5.00, and moving first would give about
        // 4.81; both fall outside 4.855 to 4.955.
        Assert.InRange(100f - body.Transform.Position.Y, 4.905f - 0.05f, 4.905f + 0.05f);
        Assert.InRange(body.Velocity.Y, -9.81f - 0.01f, -9.81f + 0.01f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(70f)]
    [InlineData(900f)]
    public void Acceleration_mode_changes_velocity_by_a_t_whatever_the_mass(float mass)
    {
        var body = _scene.Box("car", new Vector3(0, 10, 0), Vector3.One, mass);
        body.UseGravity = false;
        var pusher = body.SceneObject.AddComponent<Pusher>();
        pusher.Body = body;
        pusher.Value = new Vector3(10, 0, 0);
        pusher.Mode = ForceMode.Acceleration;
        pusher.StepsLeft = 50;
        _scene.Steps(1);

        // It acts in the step it was given, not one step late.
        Assert.Equal(0.2f, body.Velocity.X, 4);
        // The remaining 49 pushes bring the speed to 50 × 0.2 = 10. The ten steps after that have
        // no push, and the speed has to hold, so nothing is applied twice or left over.
        _scene.Steps(49);
        Assert.Equal(10f, body.Velocity.X, 3);
        _scene.Steps(10);
        Assert.Equal(10f, body.Velocity.X, 3);
    }

    /// <summary>
    /// Both rows give an acceleration of 10, as 10 / 1 and 700 / 70, and so the same speed after
    /// one second.
    /// </summary>
    [Theory]
    [InlineData(1f, 10f)]
    [InlineData(70f, 700f)]
    public void Force_mode_divides_by_the_mass(float mass, float force)
    {
        var body = _scene.Box("car", new Vector3(0, 10, 0), Vector3.One, mass);
        body.UseGravity = false;
        var pusher = body.SceneObject.AddComponent<Pusher>();
        pusher.Body = body;
        pusher.Value = new Vector3(0, 0, force);
        pusher.Mode = ForceMode.Force;
        pusher.StepsLeft = 50;
        _scene.Steps(50);
        Assert.Equal(10f, body.Velocity.Z, 3);
    }

    [Theory]
    [InlineData(70f, 140f, 2f)]
    [InlineData(2f, 1000f * 0.02f, 10f)]
    [InlineData(1f, 5f, 5f)]
    public void An_impulse_changes_the_velocity_by_j_over_m_at_once(float mass, float impulse, float expected)
    {
        var body = _scene.Box("car", new Vector3(0, 10, 0), Vector3.One, mass);
        body.UseGravity = false;
        _scene.Steps(1);
        body.AddForce(new Vector3(0, 0, impulse), ForceMode.Impulse);
        // Read without a step in between: the impulse changes the velocity during the call itself,
        // for example by 140 / 70 = 2.
        Assert.Equal(expected, body.Velocity.Z, 4);
        // VelocityChange leaves the mass out, so x becomes 1 in all three rows.
        body.AddForce(new Vector3(1, 0, 0), ForceMode.VelocityChange);
        Assert.Equal(1f, body.Velocity.X, 5);
    }

    [Fact]
    public void Drag_scales_the_velocity_each_step()
    {
        var body = _scene.Box("car", new Vector3(0, 10, 0), Vector3.One);
        body.UseGravity = false;
        body.Drag = 5f;
        body.Velocity = new Vector3(10, 0, 0);
        _scene.Steps(1);
        // One step keeps the share 1 - 5 × 0.02 = 0.9 of the speed, so 10 becomes 9.
        Assert.Equal(10f * (1f - (5f * 0.02f)), body.Velocity.X, 4);
    }

    [Fact]
    public void A_fully_frozen_body_stays_put_but_follows_its_transform()
    {
        var body = _scene.Box("car", new Vector3(0, 10, 0), Vector3.One);
        body.Constraints = BodyConstraints.FreezeAll;
        // Pins the numeric value of the flags: 126 is 2 + 4 + 8 + 16 + 32 + 64, six bits with the
        // lowest one clear.
        Assert.Equal(126, (int)body.Constraints);
        body.AddForce(new Vector3(0, 50, 0), ForceMode.Impulse);
        _scene.Steps(25);
        Assert.Equal(new Vector3(0, 10, 0), body.Transform.Position);

        // Freezing holds the body against the simulation only; a position written by game code is
        // still taken over and then held.
        body.Transform.Position = new Vector3(3, 7, 1);
        _scene.Steps(5);
        Assert.Equal(new Vector3(3, 7, 1), body.Transform.Position);

        body.Constraints = BodyConstraints.None;
        _scene.Steps(25);
        // Half a second of free fall from y = 7 is about 1.2 units, which leaves the body near
        // 5.8.
        Assert.True(body.Transform.Position.Y < 6.5f);
    }

    [Fact]
    public void A_teleport_by_game_code_keeps_the_velocity()
    {
        var body = _scene.Box("car", new Vector3(0, 10, 0), Vector3.One);
        body.UseGravity = false;
        body.Velocity = new Vector3(0, 0, 5);
        _scene.Steps(10);
        body.Transform.Position = new Vector3(20, 10, 0);
        _scene.Steps(10);
        Assert.Equal(20f, body.Transform.Position.X, 4);
        // The move put z back to 0, and ten more steps at 5 u/s add 10 × 0.02 × 5 = 1, so the
        // velocity outlived the jump.
        Assert.Equal(1f, body.Transform.Position.Z, 3);
        Assert.Equal(5f, body.Velocity.Z, 4);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_pushes_a_dynamic_one()
    {
        _scene.Platform("floor", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        var box = _scene.Box("box", new Vector3(2, 0.5f, 0), Vector3.One, 70f);
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(0, 0.5f, 0);
        var kinematic = ball.AddComponent<PhysicsBody>();
        kinematic.IsKinematic = true;
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        _scene.Steps(10);

        for (var i = 0; i < 100; i++)
        {
            // Moving the transform by 0.1 before each step is what drives the body. Its velocity
            // is worked out from that movement, 0.1 / 0.02 = 5 u/s.
            ball.Transform.Position += new Vector3(0.1f, 0, 0);
            _scene.Steps(1);
        }

        Assert.Equal(10f, ball.Transform.Position.X, 3);
        // The ball ends at x = 10 with its front at 10.5, so a box that began at 2 can only be
        // here if it was pushed along.
        Assert.True(box.Transform.Position.X > 10.4f, $"box at {box.Transform.Position}");
        Assert.Equal(5f, kinematic.Velocity.X, 2);

        // Once the transform stops, so does the body.
        _scene.Steps(1);
        Assert.Equal(Vector3.Zero, kinematic.Velocity);
        Assert.Equal(10f, ball.Transform.Position.X, 3);
    }

    [Fact]
    public void Only_a_body_allowed_to_sleep_falls_asleep_and_a_force_wakes_it()
    {
        _scene.Platform("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var sleeper = _scene.Box("sleeper", new Vector3(-2, 0.5f, 0), Vector3.One);
        sleeper.CanSleep = true;
        var awake = _scene.Box("awake", new Vector3(2, 0.5f, 0), Vector3.One);
        _scene.Steps(200);
        Assert.True(sleeper.IsSleeping);
        // The two boxes differ only in CanSleep, and after four seconds at rest one sleeps while
        // the other stays awake.
        Assert.False(awake.IsSleeping);

        sleeper.AddForce(new Vector3(0, 0, 3), ForceMode.VelocityChange);
        _scene.Steps(5);
        Assert.False(sleeper.IsSleeping);
        Assert.True(sleeper.Transform.Position.Z > 0.1f);
    }

    [Fact]
    public void Interpolated_pose_blends_the_last_two_steps()
    {
        var body = _scene.Box("car", new Vector3(0, 10, 0), Vector3.One);
        body.UseGravity = false;
        body.Velocity = new Vector3(1, 0, 0);
        _scene.Steps(3);
        var current = body.Transform.Position;
        Assert.Equal(current, body.InterpolatedPosition(1f));
        // At 1 u/s a step covers 0.02 units. A blend of 0 gives the pose before the last step, 1
        // the current pose, and 0.5 lies 0.01 behind it.
        Assert.Equal(current.X - 0.02f, body.InterpolatedPosition(0f).X, 5);
        Assert.Equal(current.X - 0.01f, body.InterpolatedPosition(0.5f).X, 5);
        // The correction is applied to the current world position and must land on the same
        // blended pose.
        var corrected = Vector3.Transform(current, body.RenderCorrection(0.5f));
        Assert.Equal(current.X - 0.01f, corrected.X, 4);
    }
}
