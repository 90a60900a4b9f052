/*
 * Builds and runs one fixed scene and reduces all that happens in it to a number, so that two runs
 * can be compared bit by bit. `Run` creates the objects, steps the host, and after each step adds
 * every body's pose and velocities to a `Hasher`. The `Driver` and `Respawner` components write
 * their call-ins to that same hasher, so the order of events counts as much as their content.
 * Creation order, the order of random draws and the order of `Add` calls are all part of the
 * result: changing any of them can change the hash.
 */
using System.Numerics;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Mathematics;
using PodiumDash.Engine.Physics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Timing;

namespace PodiumDash.Engine.Tests.Physics;

/// <summary>
/// A scripted 30-second scene (cars driven by forces and impulses, swinging kinematic balls, a falling stack,
/// pickups that hide and come back) whose poses, velocities and call-ins are folded into one 64-bit hash.
/// </summary>
internal static class DeterminismScene
{
    /// <summary>
    /// 1500 steps of 0.02 s give the 30 seconds.
    /// </summary>
    public const int Steps = 1500;

    /// <summary>Call-ins seen by the last run (a scene where nothing meets anything would prove little).</summary>
    public static int LastEvents { get; private set; }

    /// <summary>Where the bodies ended in the last run (for failure messages).</summary>
    public static string LastPositions { get; private set; } = string.Empty;

    /// <summary>
    /// The static `LastEvents` and `LastPositions` are overwritten at the end of each run, so read
    /// them before the next call.
    /// </summary>
    public static ulong Run(int seed = 7)
    {
        using var host = new HeadlessHost(seed, 0.02);
        var world = PhysicsWorld.For(host);
        var hash = new Hasher();
        var bodies = new List<PhysicsBody>();

        Layers.Define(8, "Ground");
        Layers.Define(10, "Collectable");
        // Platforms 30 long stand 40 apart, covering z -15 to 15, 25 to 55 and 65 to 95. The gaps
        // of 10 are where cars can fall, which brings the reset in `Driver` into play.
        for (var p = 0; p < 3; p++)
        {
            var platform = new SceneObject("platform" + p) { Layer = 8 };
            platform.Transform.Position = new Vector3(0, -0.5f, p * 40f);
            platform.AddComponent<BoxCollider>().Size = new Vector3(14, 1, 30);
        }

        var ramp = new SceneObject("ramp") { Layer = 8 };
        ramp.Transform.Position = new Vector3(0, 0, 12);
        // Six points make a wedge that climbs from y 0 at z 10 to y 1 at z 14.
        ramp.AddComponent<ConvexMeshCollider>().SetPoints([new(-3, 0, -2), new(3, 0, -2), new(-3, 0, 2), new(3, 0, 2), new(-3, 1, 2), new(3, 1, 2)]);

        for (var i = 0; i < 8; i++)
        {
            var coin = new SceneObject("coin" + i) { Layer = 10 };
            coin.Transform.Position = new Vector3(GameRandom.Range(-5f, 5f), 0.5f, GameRandom.Range(-10f, 10f));
            var trigger = coin.AddComponent<SphereCollider>();
            trigger.IsTrigger = true;
            coin.AddComponent<Respawner>().Hash = hash;
        }

        for (var c = 0; c < 5; c++)
        {
            var car = new SceneObject("car" + c);
            car.Transform.Position = new Vector3(-4 + (c * 2f), 0.4f, -10);
            var body = car.AddComponent<PhysicsBody>();
            body.Mass = 70f;
            body.Drag = 0.1f;
            // Only turning about y stays free, which is the axis `Driver` steers by.
            body.Constraints = BodyConstraints.FreezeRotationX | BodyConstraints.FreezeRotationZ;
            var shell = car.AddComponent<BoxCollider>();
            shell.Size = new Vector3(1, 0.6f, 2);
            shell.Material = new PhysicsMaterial("car", 0f);
            var sensor = car.AddComponent<BoxCollider>();
            sensor.IsTrigger = true;
            sensor.Size = new Vector3(1.1f, 0.7f, 2.1f);
            var driver = car.AddComponent<Driver>();
            driver.Body = body;
            driver.Phase = c * 0.7f;
            driver.Hash = hash;
            bodies.Add(body);
        }

        for (var s = 0; s < 4; s++)
        {
            var crate = new SceneObject("crate" + s);
            crate.Transform.Position = new Vector3(5, 0.5f + (s * 1.05f), 5);
            var body = crate.AddComponent<PhysicsBody>();
            body.Mass = 5f;
            crate.AddComponent<BoxCollider>();
            bodies.Add(body);
        }

        for (var b = 0; b < 3; b++)
        {
            var ball = new SceneObject("ball" + b);
            var body = ball.AddComponent<PhysicsBody>();
            body.IsKinematic = true;
            ball.AddComponent<SphereCollider>().Radius = 0.8f;
            var swing = ball.AddComponent<Swing>();
            // The height equals the radius of 0.8, so the balls skim the platform's top at y 0.
            swing.Anchor = new Vector3(-3 + (b * 3f), 0.8f, b * 6f);
            swing.Phase = b;
            bodies.Add(body);
        }

        for (var step = 0; step < Steps; step++)
        {
            host.Step();
            // The 12 bodies give 13 floats each (3 + 4 + 3 + 3), so 156 values enter the hash per
            // step, in the order the bodies were created.
            foreach (var body in bodies)
            {
                hash.Add(body.Transform.Position);
                hash.Add(body.Transform.Rotation);
                hash.Add(body.Velocity);
                hash.Add(body.AngularVelocity);
            }
        }

        LastEvents = hash.Events;
        // The invariant culture keeps the text the same whatever the machine's regional settings.
        LastPositions = string.Join(" ", bodies.Select(b => b.Transform.Position.ToString("F2", System.Globalization.CultureInfo.InvariantCulture)));
        world.Dispose();
        return hash.Value;
    }

    /// <summary>FNV-1a over raw float bits.</summary>
    internal sealed class Hasher
    {
        public ulong Value { get; private set; } = 14695981039346656037UL;

        public int Events { get; private set; }

        public void Add(int bits)
        {
            for (var i = 0; i < 4; i++)
            {
                // Takes the lowest byte first, and xors before multiplying, as FNV-1a requires.
                // The product is meant to wrap at 64 bits.
                Value = (Value ^ (byte)(bits >> (i * 8))) * 1099511628211UL;
            }
        }

        /// <summary>
        /// Works on the bits and not on a rounded value, so a difference in the last place changes
        /// the hash, and 0 and -0 count as different.
        /// </summary>
        public void Add(float value) => Add(BitConverter.SingleToInt32Bits(value));

        public void Add(Vector3 v)
        {
            Add(v.X);
            Add(v.Y);
            Add(v.Z);
        }

        public void Add(Quaternion q)
        {
            Add(q.X);
            Add(q.Y);
            Add(q.Z);
            Add(q.W);
        }

        public void Add(string text)
        {
            // Only this overload counts an event; poses and velocities go through the others.
            Events++;
            foreach (var ch in text)
            {
                // A `char` binds to the `int` overload, so each character adds four bytes.
                Add(ch);
            }
        }
    }

    /// <summary>Drives a car: throttle, weaving, a hop now and then, back to the start when it falls.</summary>
    private sealed class Driver : Component
    {
        private int _steps;

        public PhysicsBody? Body { get; set; }

        public float Phase { get; set; }

        public Hasher? Hash { get; set; }

        protected override void FixedUpdate()
        {
            var body = Body!;
            _steps++;
            var t = (float)GameTime.FixedTime;
            var forward = Transform.Forward;
            if (body.Velocity.Length() < 12f)
            {
                // As an acceleration the push does not depend on the mass. It stops at speed 12,
                // measured in all directions, falling included.
                body.AddForce(forward * 9f, ForceMode.Acceleration);
            }

            var spin = body.AngularVelocity;
            // Replaces only the yaw rate, which swings between -1.5 and 1.5; `Phase` keeps the
            // cars from weaving in step.
            body.AngularVelocity = new Vector3(spin.X, MathF.Sin((t * 0.9f) + Phase) * 1.5f, spin.Z);
            if (_steps % 211 == 0)
            {
                // An impulse of 350 on a mass of 70 adds 5 to the upward speed, every 211 steps or
                // 4.22 s.
                body.AddForce(new Vector3(0, 350, 0), ForceMode.Impulse);
            }

            if (Transform.Position.Y < -5f || MathF.Abs(Transform.Position.X) > 30f)
            {
                // x comes from `Phase`, so the cars return at 0 to 2.8, not to the lanes they
                // started in.
                Transform.SetPositionAndRotation(new Vector3(Phase, 0.4f, -10), Quaternion.Identity);
                body.Velocity = Vector3.Zero;
            }
        }

        /// <summary>
        /// The sign between the names and the closing t or s keep trigger, collision and pickup
        /// events distinct in the hash.
        /// </summary>
        protected override void OnTriggerEnter(Collider other) => Hash!.Add(Name + ">" + other.Name + (other.IsTrigger ? "t" : "s"));

        protected override void OnCollisionEnter(Collision collision) => Hash!.Add(Name + "+" + collision.Collider.Name);
    }

    /// <summary>Hides its pickup on contact and shows it again 40 steps later.</summary>
    private sealed class Respawner : Component
    {
        public Hasher? Hash { get; set; }

        protected override void OnTriggerEnter(Collider other)
        {
            // Recorded before the body check, so meetings with bodiless colliders also count,
            // though they do not hide the pickup.
            Hash!.Add(Name + "<" + other.Name + (other.IsTrigger ? "t" : "s"));
            if (other.AttachedBody is null)
            {
                return;
            }

            var collider = GetComponent<SphereCollider>()!;
            collider.Enabled = false;
            StartRoutine(ShowLater(collider));
        }

        private static System.Collections.IEnumerator ShowLater(SphereCollider collider)
        {
            // 40 physics steps are 0.8 s of game time. Counting steps and not clock time keeps the
            // return in the same step on every run.
            for (var i = 0; i < 40; i++)
            {
                yield return PodiumDash.Engine.Routines.WaitForFixedStep.Instance;
            }

            collider.Enabled = true;
        }
    }

    /// <summary>Moves its kinematic ball along a circle each physics step.</summary>
    private sealed class Swing : Component
    {
        public Vector3 Anchor { get; set; }

        public float Phase { get; set; }

        protected override void FixedUpdate()
        {
            var t = ((float)GameTime.FixedTime * 1.3f) + Phase;
            // Computed from the time and not added up, so no error builds. The path is 4 wide in x
            // and 2 in z either side of the anchor, one round taking about 4.8 s.
            Transform.Position = Anchor + new Vector3(MathF.Cos(t) * 4f, 0, MathF.Sin(t) * 2f);
        }
    }
}
