/*
 * Builds one scripted scene in two forms, Engine and Raw, so their step costs can be compared. The
 * static helpers hold the layout and the motion as functions of an index, a step number and the
 * car's state, and both forms read them. The caller alternates Drive, which advances the step
 * counter and sets car and ball motion, with Simulate, which does the work to be timed. A change
 * to shapes, masses or motion in one form must be mirrored in the other, or the comparison no
 * longer holds.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Physics;
using PodiumDash.Engine.Scenes;

namespace PodiumDash.Bench;

/// <summary>
/// The race-sized scene, twice: once through the engine's physics components, once as raw Jitter2 bodies with the
/// same shapes, materials and scripted motion. 12 platforms, 6 ramps, 6 swinging kinematic wrecking balls,
/// 30 trigger pickups, 5 cars circling their platforms through pickups and balls, hopping now and then.
/// </summary>
internal static class PhysicsBenchScene
{
    public const int Platforms = 12;
    public const int Ramps = 6;
    public const int Balls = 6;
    public const int Pickups = 30;
    public const int Cars = 5;
    /// <summary>
    /// Seconds per step, 50 steps to a simulated second. The headless host, the raw world's step
    /// and the ball velocities all use it, so they must change together.
    /// </summary>
    public const float Step = 0.02f;
    /// <summary>
    /// Platforms are 30 long, so a spacing of 40 leaves a gap of 10 between neighbours.
    /// </summary>
    private const float PlatformSpacing = 40f;
    private const float CircleRadius = 5f;
    private const float CarSpeed = 8f;

    public static readonly Vector3 PlatformSize = new(14, 1, 30);
    public static readonly Vector3 CarSize = new(1, 0.6f, 2);

    /// <summary>
    /// Half the thickness below zero puts the top face at height 0. Platform 2 is centred on z = 80
    /// and spans 65 to 95.
    /// </summary>
    public static Vector3 PlatformCenter(int i) => new(0, -0.5f, i * PlatformSpacing);

    /// <summary>
    /// A wedge 6 wide and 4 long: four corners at the base and two raised by 1 at the far end, so
    /// the slope climbs along +z.
    /// </summary>
    public static Vector3[] RampPoints() => [new(-3, 0, -2), new(3, 0, -2), new(-3, 0, 2), new(3, 0, 2), new(-3, 1, 2), new(3, 1, 2)];

    /// <summary>
    /// The wedge covers z = 10 to 14 from the platform's centre, ending 1 short of the edge, and is
    /// sunk by 0.05 into the top face.
    /// </summary>
    public static Vector3 RampPosition(int i) => new(0, -0.05f, (i * PlatformSpacing) + 12f);

    /// <summary>Pickups sit on the cars' circles, five per platform on the first six.</summary>
    public static Vector3 PickupPosition(int i)
    {
        // Integer division picks the platform and the remainder the place on its circle. Pickup 7
        // is on platform 1 at 2 × 72 = 144 degrees, about (-4.05, 0.5, 42.94).
        var platform = i / 5;
        var angle = (i % 5) * (MathF.Tau / 5f);
        return new Vector3(MathF.Cos(angle) * CircleRadius, 0.5f, (platform * PlatformSpacing) + (MathF.Sin(angle) * CircleRadius));
    }

    /// <summary>
    /// On the circle at angle 0, with the centre half a car's height up, so the underside touches
    /// the platform's top at 0.
    /// </summary>
    public static Vector3 CarStart(int car) => new(CircleRadius, 0.3f, car * PlatformSpacing);

    /// <summary>A ball swings across its platform's circle.</summary>
    public static Vector3 BallPosition(int ball, int step)
    {
        // The ball's index shifts its phase by one radian, so the balls don't swing in unison. At
        // step 50 ball 0 has t = 1.1 and stands near x = 6.24, z = 1.71. The result depends only
        // on ball and step, which keeps both scenes on one path.
        var t = (step * Step * 1.1f) + ball;
        return new Vector3(MathF.Sin(t) * 7f, 0.8f, (ball * PlatformSpacing) + (MathF.Cos(t * 0.5f) * 2f));
    }

    /// <summary>The scripted car velocity: round its platform's centre, keeping the vertical speed; a hop every 150 steps.</summary>
    public static Vector3 CarVelocity(int car, Vector3 position, Vector3 velocity, int step, out float spin)
    {
        var center = new Vector3(0, 0, car * PlatformSpacing);
        // Height is left out, so a hop changes neither the distance from the centre nor the
        // steering.
        var radial = new Vector3(position.X - center.X, 0, position.Z - center.Z);
        var distance = radial.Length();
        // At the centre there is no direction to normalise, so a fixed one avoids dividing by
        // zero. On the circle at +x the tangent is -z, the same sense of turn as a positive spin
        // about y.
        var tangent = distance > 1e-3f ? Vector3.Cross(Vector3.UnitY, radial / distance) : Vector3.UnitX;

        // Steer back onto the circle.
        var inward = distance > 1e-3f ? -radial / distance * ((distance - CircleRadius) * 2f) : Vector3.Zero;
        // The correction is twice the distance error: at 6 from the centre it adds 2 units per
        // second inwards, at 4 it adds 2 outwards, on top of the 8 along the tangent.
        var planar = (tangent * CarSpeed) + inward;
        // Angular speed of the circle, 8 / 5 = 1.6 radians per second, so the car turns as fast as
        // it goes round.
        spin = CarSpeed / CircleRadius;
        var vy = velocity.Y;
        // The offset of 30 steps per car staggers the hops: car 4 first hops at step 30, car 3 at
        // 60, and car 0 at 150.
        if ((step + (car * 30)) % 150 == 0)
        {
            // Adds 5 units per second upwards to the current vertical speed; the divisor equals
            // the mass of 70 given to the cars in both scenes.
            vy += 350f / 70f;
        }

        return new Vector3(planar.X, vy, planar.Z);
    }

    /// <summary>The scene built from engine components in a headless host.</summary>
    internal sealed class Engine : IDisposable
    {
        private readonly HeadlessHost _host;
        private readonly PhysicsBody[] _cars = new PhysicsBody[Cars];
        private readonly Transform[] _balls = new Transform[Balls];
        /// <summary>
        /// Incremented before use, so the first Drive works with step 1; the constructor has
        /// already placed the balls for step 0.
        /// </summary>
        private int _step;

        public Engine()
        {
            _host = new HeadlessHost(1, Step);
            World = PhysicsWorld.For(_host);
            // The objects below use these numbers as literals, and the ray measure looks the first
            // two up by name, so number and name have to stay paired.
            Layers.Define(8, "Ground");
            Layers.Define(9, "Ramp");
            Layers.Define(10, "Collectable");
            Layers.Define(11, "WreckingBall");
            // One material shared by platforms, ramps and car shells; its counterpart in the raw
            // scene is a Friction of 0 on static bodies and cars.
            var flat = new PhysicsMaterial("flat", 0f);
            for (var i = 0; i < Platforms; i++)
            {
                var platform = new SceneObject("platform" + i) { Layer = 8 };
                platform.Transform.Position = PlatformCenter(i);
                var box = platform.AddComponent<BoxCollider>();
                box.Size = PlatformSize;
                box.Material = flat;
            }

            for (var i = 0; i < Ramps; i++)
            {
                var ramp = new SceneObject("ramp" + i) { Layer = 9 };
                ramp.Transform.Position = RampPosition(i);
                var hull = ramp.AddComponent<ConvexMeshCollider>();
                hull.SetPoints(RampPoints());
                hull.Material = flat;
            }

            for (var i = 0; i < Pickups; i++)
            {
                var pickup = new SceneObject("pickup" + i) { Layer = 10 };
                pickup.Transform.Position = PickupPosition(i);
                var sphere = pickup.AddComponent<SphereCollider>();
                sphere.IsTrigger = true;
                pickup.AddComponent<PickupCounter>().Owner = this;
            }

            for (var i = 0; i < Balls; i++)
            {
                var ball = new SceneObject("ball" + i) { Layer = 11 };
                ball.Transform.Position = BallPosition(i, 0);
                var body = ball.AddComponent<PhysicsBody>();
                body.IsKinematic = true;
                ball.AddComponent<SphereCollider>().Radius = 1f;
                _balls[i] = ball.Transform;
            }

            for (var i = 0; i < Cars; i++)
            {
                var car = new SceneObject("car" + i);
                car.Transform.Position = CarStart(i);
                var body = car.AddComponent<PhysicsBody>();
                body.Mass = 70f;
                body.AngularDrag = 0.05f;
                // Leaves turning about y only, so the cars can't tip over; the raw cars get the
                // same limit through AllowedMotion.
                body.Constraints = BodyConstraints.FreezeRotationX | BodyConstraints.FreezeRotationZ;
                var shell = car.AddComponent<BoxCollider>();
                shell.Size = CarSize;
                shell.Material = flat;
                // A second, trigger box around the shell, 0.1 larger on each side: 1.2 × 0.8 ×
                // 2.2.
                var sensor = car.AddComponent<BoxCollider>();
                sensor.IsTrigger = true;
                sensor.Size = CarSize + new Vector3(0.2f);
                _cars[i] = body;
            }
        }

        public PhysicsWorld World { get; }

        /// <summary>
        /// Settable so that the bench can zero it between warm-up and measurement.
        /// </summary>
        public int PickupEvents { get; set; }

        public PhysicsBody Car(int i) => _cars[i];

        /// <summary>What the game's components would do before the step (not timed).</summary>
        public void Drive()
        {
            _step++;
            for (var i = 0; i < Cars; i++)
            {
                var body = _cars[i];
                var position = body.Transform.Position;
                // A car that has dropped off its platform goes back to its start at rest and skips
                // the script for this step. The raw scene uses the same limit.
                if (position.Y < -5f)
                {
                    body.Transform.SetPositionAndRotation(CarStart(i), Quaternion.Identity);
                    body.Velocity = Vector3.Zero;
                    continue;
                }

                body.Velocity = CarVelocity(i, position, body.Velocity, _step, out var spin);
                body.AngularVelocity = new Vector3(0, spin, 0);
            }

            for (var i = 0; i < Balls; i++)
            {
                // Here the ball is placed by its transform, whereas the raw scene reaches the same
                // point through a velocity.
                _balls[i].Position = BallPosition(i, _step);
            }
        }

        /// <summary>The engine's physics work of one step (timed).</summary>
        public void Simulate()
        {
            // Contact processing counts as part of the engine's step; the raw scene's timed call
            // has no equivalent, so it shows up in the overhead ratio.
            World.Simulate();
            World.ProcessContacts();
        }

        public void Dispose()
        {
            // The world was obtained from the host, so it is released first.
            World.Dispose();
            _host.Dispose();
        }

        private sealed class PickupCounter : Component
        {
            public Engine? Owner { get; set; }

            /// <summary>
            /// Counts each entry without looking at what entered. Owner must be set before the
            /// first step, which the constructor does as it adds the component.
            /// </summary>
            protected override void OnTriggerEnter(Collider other) => Owner!.PickupEvents++;
        }
    }

    /// <summary>The same scene as raw Jitter2 bodies; trigger shapes are kept out of the narrow phase by a filter.</summary>
    internal sealed class Raw : IDisposable
    {
        private readonly World _world;
        private readonly RigidBody[] _cars = new RigidBody[Cars];
        private readonly RigidBody[] _balls = new RigidBody[Balls];
        private int _step;

        public Raw()
        {
            _world = new World
            {
                SolveMode = SolveMode.Deterministic,
                SubstepCount = 1,
                BroadPhaseFilter = new SkipTriggers(),
            };
            for (var i = 0; i < Platforms; i++)
            {
                AddStatic(PlatformCenter(i), new BoxShape(PlatformSize));
            }

            for (var i = 0; i < Ramps; i++)
            {
                // Built from the same six points as the engine's ramp, each converted to Jitter2's
                // vector type.
                AddStatic(RampPosition(i), new PointCloudShape(RampPoints().Select(p => (JVector)p).ToArray()));
            }

            for (var i = 0; i < Pickups; i++)
            {
                AddStatic(PickupPosition(i), new TriggerSphere(0.5f));
            }

            for (var i = 0; i < Balls; i++)
            {
                var ball = _world.CreateRigidBody();
                ball.AddShape(new SphereShape(1f));
                ball.Position = BallPosition(i, 0);
                ball.MotionType = MotionType.Kinematic;
                _balls[i] = ball;
            }

            for (var i = 0; i < Cars; i++)
            {
                var car = _world.CreateRigidBody();
                // Preserve leaves the mass alone as each shape is added, so neither box decides
                // it; SetMassInertia then sets the 70 once both are in place.
                car.AddShape(new BoxShape(CarSize), MassInertiaUpdateMode.Preserve);
                car.AddShape(new TriggerBox(CarSize + new Vector3(0.2f)), MassInertiaUpdateMode.Preserve);
                car.SetMassInertia(70f);
                car.Position = CarStart(i);
                car.Friction = 0f;
                // The second value is the angular part, and 0.001 equals the engine car's
                // AngularDrag of 0.05 times the step of 0.02.
                car.Damping = (0f, 0.001f);
                // Keeps the cars from falling asleep, which would make the raw step cheaper.
                car.DeactivationTime = TimeSpan.MaxValue;
                car.AllowedMotion = MotionAxes.Linear | MotionAxes.AngularY;
                _cars[i] = car;
            }
        }

        public void Drive()
        {
            _step++;
            for (var i = 0; i < Cars; i++)
            {
                var car = _cars[i];
                var position = (Vector3)car.Position;
                if (position.Y < -5f)
                {
                    car.Position = CarStart(i);
                    car.Orientation = JQuaternion.Identity;
                    car.Velocity = JVector.Zero;
                    continue;
                }

                car.Velocity = CarVelocity(i, position, car.Velocity, _step, out var spin);
                car.AngularVelocity = new JVector(0, spin, 0);
            }

            for (var i = 0; i < Balls; i++)
            {
                var ball = _balls[i];
                // The velocity that covers the remaining distance in exactly one step: a gap of
                // 0.14 needs 0.14 / 0.02 = 7 units per second. Starting from the current position
                // keeps errors from adding up, but it relies on one Simulate after each Drive.
                ball.Velocity = (BallPosition(i, _step) - (Vector3)ball.Position) / Step;
            }
        }

        /// <summary>
        /// False turns multithreading off, so the step runs on the calling thread.
        /// </summary>
        public void Simulate() => _world.Step(Step, false);

        public void Dispose() => _world.Dispose();

        private void AddStatic(Vector3 position, RigidBodyShape shape)
        {
            var body = _world.CreateRigidBody();
            body.AddShape(shape);
            body.Position = position;
            body.MotionType = MotionType.Static;
            body.Friction = 0f;
        }

        /// <summary>
        /// Adds nothing to the sphere but a type of its own, by which SkipTriggers recognises it;
        /// TriggerBox does the same for the cars' sensors.
        /// </summary>
        private sealed class TriggerSphere(float radius) : SphereShape(radius);

        private sealed class TriggerBox(JVector size) : BoxShape(size);

        private sealed class SkipTriggers : IBroadPhaseFilter
        {
            /// <summary>
            /// A pair passes only if neither side is a trigger: a car's box against a platform goes
            /// on, its TriggerBox against a pickup is dropped. The raw scene therefore has no
            /// pickup events to count, though its triggers still take part in the broad phase.
            /// </summary>
            public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
                proxyA is not (TriggerSphere or TriggerBox) && proxyB is not (TriggerSphere or TriggerBox);
        }
    }
}
