/*
 * Checks which contact call-ins the physics world raises, for which side and in which step, by
 * moving bodies and triggers through a small scene and reading back the text that `ContactLog`
 * components gathered. Tests place their objects, attach the logs, and move time on only through
 * `_scene.Steps`. Where whole event lists are compared, a repeated or stray event fails just as a
 * missing one does. `Car` builds one body out of several colliders, which lets the tests show that
 * enters and exits are counted for the body as a whole and not for each of its colliders.
 */
using System.Numerics;
using PodiumDash.Engine.Physics;
using PodiumDash.Engine.Scenes;
using Xunit;

namespace PodiumDash.Engine.Tests.Physics;

public sealed class ContactEventTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, theory rows included, so no case
    /// sees objects or pairs left by another, and `Dispose` ends the scene after each one.
    /// </summary>
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>A car-like body: solid box, a solid child box and an always-on root trigger.</summary>
    private PhysicsBody Car(Vector3 position, Vector3 velocity)
    {
        var body = _scene.Box("car", position, new Vector3(1, 0.6f, 2), 70f);
        body.UseGravity = false;
        body.Velocity = velocity;
        // The roof spans y 0.3 to 0.7, so it sits right on the main box (top at 0.3) and reaches
        // 0.1 above the root trigger (top at 0.6).
        var roof = body.SceneObject.CreateChild("roof", new Vector3(0, 0.5f, 0));
        roof.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.4f, 1f);
        // A second box collider on the same object as the solid one. It is the longest of the
        // three, reaching 1.1 ahead of the centre against 1.0 for the solid box, so in a head-on
        // approach it overlaps first.
        var root = body.SceneObject.AddComponent<BoxCollider>();
        root.IsTrigger = true;
        root.Size = new Vector3(1.2f, 1.2f, 2.2f);
        return body;
    }

    [Fact]
    public void A_body_passing_through_a_trigger_gives_exactly_one_enter_and_one_exit()
    {
        var coin = _scene.TriggerSphere("coin", new Vector3(0, 0, 5), 0.5f);
        var coinLog = coin.SceneObject.AddComponent<ContactLog>();
        var car = Car(new Vector3(0, 0, 0), new Vector3(0, 0, 5));
        var carLog = car.SceneObject.AddComponent<ContactLog>();

        // At speed 5 the car needs to cover well under 10 units to get its tail past the coin. The
        // steps left after that would show any second enter or exit.
        _scene.Steps(150);

        Assert.Equal(["trigger-enter coin", "trigger-exit coin"], carLog.Events);
        Assert.Equal(2, coinLog.Events.Count);
        Assert.Equal(1, coinLog.Count("trigger-enter"));
        Assert.Equal(1, coinLog.Count("trigger-exit"));

        // A trigger has no physical response.
        Assert.Equal(5f, car.Velocity.Z, 4);
        Assert.Equal(0f, car.Transform.Position.X);
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("box")]
    public void A_turned_trigger_box_reports_by_its_true_shape_not_its_bounding_box(string probe)
    {
        // A 2 × 2 × 2 trigger turned 45° about y: its corners reach 1.414 along x and z, its faces only 1 along the diagonals.
        var zone = new SceneObject("zone");
        // Without the turn the box and its bounding box would be the same shape, and the test
        // could not tell a true shape check from a bounds check.
        zone.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f);
        box.IsTrigger = true;
        var log = zone.AddComponent<ContactLog>();

        // Passing the diagonal at 1.3 from the centre: inside the bounding box, outside the turned box (face at 1.0).
        var obj = new SceneObject("probe");
        // The offset of 0.92 on x and -0.92 on z shifts the path sideways by 0.92 × √2 = 1.3. At
        // its closest the probe is at (0.92, 0, -0.92), inside the bounds of ±1.414. The sphere
        // then clears the turned face by 1.3 - 1.0 - 0.2 = 0.1, and the small box, reaching 0.14
        // along the diagonal, by about 0.16.
        obj.Transform.Position = new Vector3(-5f + 0.92f, 0f, -5f - 0.92f);
        var body = obj.AddComponent<PhysicsBody>();
        body.UseGravity = false;
        if (probe == "sphere")
        {
            obj.AddComponent<SphereCollider>().Radius = 0.2f;
        }
        else
        {
            obj.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
        }

        body.Velocity = new Vector3(4f, 0f, 4f);
        _scene.Steps(100);
        Assert.Empty(log.Events);

        // Straight through the middle it does report.
        obj.Transform.Position = new Vector3(-5f, 0f, -5f);
        // The second pass uses the same body and the same log, so the list compared below also
        // proves that the first pass and the jump back added nothing.
        body.Velocity = new Vector3(4f, 0f, 4f);
        _scene.Steps(100);
        Assert.Equal(["trigger-enter probe", "trigger-exit probe"], log.Events);
    }

    [Fact]
    public void The_enter_arrives_in_the_step_the_overlap_begins()
    {
        var coin = _scene.TriggerSphere("coin", new Vector3(0, 0, 3), 0.5f);
        var log = coin.SceneObject.AddComponent<ContactLog>();
        var car = Car(new Vector3(0, 0, 0), new Vector3(0, 0, 5));
        var steps = 0;
        // The limit keeps a missing event from hanging the test: after 100 steps the car is far
        // beyond the coin and the range check below fails.
        while (log.Events.Count == 0 && steps < 100)
        {
            _scene.Steps(1);
            steps++;
        }

        // The root trigger's front face reaches the coin's surface at z = 3 - 0.5 - 1.1 = 1.4.
        var front = car.Transform.Position.Z + 1.1f;
        // The coin's near surface is at z = 3 - 0.5 = 2.5. An enter in the right step finds the
        // front past that by no more than one step's travel, 0.1 at speed 5, plus a little for
        // rounding; an enter one step late would fall outside.
        Assert.InRange(front, 2.5f, 2.5f + 0.1f + 1e-3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_child_collider_moved_on_an_awake_body_meets_a_trigger_in_the_next_step(bool turnedToo)
    {
        var coin = _scene.TriggerSphere("coin", new Vector3(4, 0.5f, 0), 0.5f);
        var log = coin.SceneObject.AddComponent<ContactLog>();
        // The slow drift keeps the body awake without bringing it near the coin, whose nearest
        // point is at x 3.5 while the car's widest collider ends at 0.6.
        var car = Car(new Vector3(0, 0, 0), new Vector3(0, 0, 0.5f));
        _scene.Steps(3);
        Assert.Empty(log.Events);

        // Game code puts the roof beside the car in one go (and may turn the car with it), far outside the room the
        // tree left round the roof's old place.
        var roof = car.Transform.Find("roof")!;
        // Subtracting the car's own z cancels its drift, so the roof lands on the coin's centre.
        // The turn of 0.01 in the other case moves it only about 4 × 0.01 = 0.04 along z, still
        // deep inside the radius of 0.5.
        roof.LocalPosition = new Vector3(4, 0.5f, -car.Transform.Position.Z);
        if (turnedToo)
        {
            car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.01f);
        }

        _scene.Steps(1);
        // The event carries the name of the object holding the collider that met the coin, here
        // the child, and not the name of the body it belongs to.
        Assert.Equal(["trigger-enter roof"], log.Events);
    }

    [Fact]
    public void Switching_the_body_colliders_off_inside_a_trigger_keeps_the_pair_while_the_root_trigger_overlaps()
    {
        var ramp = _scene.TriggerSphere("ramp", new Vector3(0, 0, 0), 1f);
        var rampLog = ramp.SceneObject.AddComponent<ContactLog>();
        var car = Car(new Vector3(0, 0, 0), Vector3.Zero);
        _scene.Steps(2);
        Assert.Equal(["trigger-enter car"], rampLog.Events);

        // Takes out the main box and the roof and leaves the root trigger alone. `ToList` fixes
        // the selection first, so switching colliders off cannot disturb the loop that walks it.
        foreach (var collider in car.Colliders.Where(c => !c.IsTrigger).ToList())
        {
            collider.Enabled = false;
        }

        _scene.Steps(5);
        Assert.Single(rampLog.Events);

        // Leaving with the body colliders still off: the root trigger carries the exit.
        car.Velocity = new Vector3(0, 0, 10);
        _scene.Steps(50);
        Assert.Equal(["trigger-enter car", "trigger-exit car"], rampLog.Events);
    }

    [Fact]
    public void Disabling_the_last_collider_of_a_pair_raises_the_exit_on_the_next_step()
    {
        var zone = _scene.TriggerSphere("zone", Vector3.Zero, 2f);
        var zoneLog = zone.SceneObject.AddComponent<ContactLog>();
        var body = _scene.Box("box", Vector3.Zero, Vector3.One);
        body.UseGravity = false;
        var boxLog = body.SceneObject.AddComponent<ContactLog>();
        _scene.Steps(2);

        // The body has not moved, so the exit can only come from the collider being switched off.
        // Both sides must hear of it, the disabled zone included.
        zone.Enabled = false;
        _scene.Steps(1);
        Assert.Equal(["trigger-enter box", "trigger-exit box"], zoneLog.Events);
        Assert.Equal(["trigger-enter zone", "trigger-exit zone"], boxLog.Events);

        zone.Enabled = true;
        _scene.Steps(1);
        // Enter, exit, enter: switching the zone on again around a body already inside counts as a
        // new meeting.
        Assert.Equal(3, boxLog.Events.Count);
    }

    [Fact]
    public void Destroying_an_object_inside_a_trigger_raises_the_exit_on_the_other_side()
    {
        var zone = _scene.TriggerSphere("zone", Vector3.Zero, 2f);
        var zoneLog = zone.SceneObject.AddComponent<ContactLog>();
        var body = _scene.Box("box", Vector3.Zero, Vector3.One);
        body.UseGravity = false;
        _scene.Steps(2);
        // Only the zone carries a log, as the box's own components go with it. The exit must still
        // name the box after its object was destroyed.
        body.SceneObject.Destroy();
        _scene.Steps(2);
        Assert.Equal(["trigger-enter box", "trigger-exit box"], zoneLog.Events);
    }

    [Fact]
    public void Trigger_against_trigger_reports()
    {
        var zone = _scene.TriggerSphere("zone", new Vector3(0, 0, 4), 1f);
        var zoneLog = zone.SceneObject.AddComponent<ContactLog>();
        var obj = new SceneObject("probe");
        var body = obj.AddComponent<PhysicsBody>();
        body.UseGravity = false;
        var sensor = obj.AddComponent<SphereCollider>();
        // The body's only collider is a trigger, so no solid shape takes part on either side.
        sensor.IsTrigger = true;
        body.Velocity = new Vector3(0, 0, 4);
        _scene.Steps(100);
        Assert.Equal(["trigger-enter probe", "trigger-exit probe"], zoneLog.Events);
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.3f)]
    [InlineData(3f)]
    public void A_static_trigger_moved_by_game_code_onto_a_still_body_and_off_again_reports_one_enter_and_one_exit(float stride)
    {
        // A pickup that bobs or slides: small strides keep its place in the broad phase, long ones leave it.
        var coin = _scene.TriggerSphere("coin", new Vector3(0, 0, -6), 0.5f);
        var coinLog = coin.SceneObject.AddComponent<ContactLog>();
        var car = Car(Vector3.Zero, Vector3.Zero);
        var carLog = car.SceneObject.AddComponent<ContactLog>();
        var inside = 0;
        // The coin overlaps the root trigger while |z| is below 0.5 + 1.1 = 1.6, so the 1.2 used
        // for `inside` counts only positions well within. A stride of 3 visits -6, -3, 0, 3 and 6:
        // a single step overlaps, and it must still yield both an enter and an exit.
        for (var z = -6f; z <= 6f; z += stride)
        {
            coin.Transform.Position = new Vector3(0, 0, z);
            _scene.Steps(1);
            if (MathF.Abs(z) < 1.2f)
            {
                inside++;
            }
        }

        _scene.Steps(2);
        if (inside > 0)
        {
            Assert.Equal(["trigger-enter coin", "trigger-exit coin"], carLog.Events);
            Assert.Equal(1, coinLog.Count("trigger-enter"));
            Assert.Equal(1, coinLog.Count("trigger-exit"));
        }
        else
        {
            Assert.Empty(carLog.Events);
        }
    }

    [Fact]
    public void A_static_trigger_resting_on_static_ground_reports_nothing()
    {
        _scene.Platform("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        // The coin's lowest point is 0.4 - 0.5 = -0.1 and the floor's top is 0, so the two do
        // overlap. Silence is expected because neither side has a body.
        var coin = _scene.TriggerSphere("coin", new Vector3(0, 0.4f, 0), 0.5f);
        var log = coin.SceneObject.AddComponent<ContactLog>();
        _scene.Steps(5);
        // The move keeps the coin above the floor and makes the world look at the pair afresh,
        // which must not raise an event either.
        coin.Transform.Position += new Vector3(0.5f, 0, 0);
        _scene.Steps(5);
        Assert.Empty(log.Events);
    }

    [Fact]
    public void An_enter_is_dropped_when_an_earlier_handler_switched_its_collider_off()
    {
        // Two cars reach one pickup in the same step; the first one collects (hides) it.
        var coin = _scene.TriggerSphere("coin", new Vector3(0, 0, 0), 0.5f);
        // Mirrored in x with equal z and speed, the cars reach the coin together. Both root
        // triggers cover x = 0, as 0.3 is less than their half width of 0.6.
        var first = Car(new Vector3(-0.3f, 0, -3), new Vector3(0, 0, 5));
        var second = Car(new Vector3(0.3f, 0, -3), new Vector3(0, 0, 5));
        first.SceneObject.Name = "first";
        second.SceneObject.Name = "second";
        var firstLog = first.SceneObject.AddComponent<ContactLog>();
        var secondLog = second.SceneObject.AddComponent<ContactLog>();
        firstLog.OnEnter = other => other.SceneObject.SetActive(false);
        secondLog.OnEnter = other => other.SceneObject.SetActive(false);

        // Keep the cars from pushing each other apart.
        foreach (var a in first.Colliders)
        {
            // The cars overlap from the start, their centres being 0.6 apart and their boxes 1
            // wide. An enter between them would also run `OnEnter`, which switches off whatever
            // was met, and so would hide a car and not the coin.
            foreach (var b in second.Colliders)
            {
                _scene.World.IgnoreCollision(a, b);
            }
        }

        _scene.Steps(60);
        // The sum leaves open which car is served first; the rule is only that the other one hears
        // nothing.
        Assert.Equal(1, firstLog.Count("trigger-enter coin") + secondLog.Count("trigger-enter coin"));
    }

    [Fact]
    public void A_landing_raises_one_collision_enter_per_body_pair_with_a_contact_point()
    {
        var floor = _scene.Platform("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var floorLog = floor.SceneObject.AddComponent<ContactLog>();
        var car = _scene.Box("car", new Vector3(0, 2, 0), new Vector3(1, 0.6f, 2), 70f);
        // The wheel reaches 0.5 below the body's centre and the box only 0.3, so the wheel lands
        // first, off centre, and the box can follow. The later touch must not raise a second
        // enter.
        car.SceneObject.CreateChild("wheel", new Vector3(0.4f, -0.3f, 0.7f)).AddComponent<SphereCollider>().Radius = 0.2f;
        var carLog = car.SceneObject.AddComponent<ContactLog>();
        _scene.Steps(150);

        Assert.Equal(["collision-enter floor"], carLog.Events);
        // The floor hears of the car once, through whichever of its colliders touched first.
        Assert.Single(floorLog.Events);
        // Each side is told about the other: the floor gets the car's body, while the car gets the
        // floor's collider and a null `Body`, since a platform has none.
        Assert.Equal(car, floorLog.Collisions[0].Body);
        var collision = carLog.Collisions[0];
        Assert.Equal(floor, collision.Collider);
        Assert.Null(collision.Body);
        Assert.True(collision.Normal.Y > 0.9f, $"normal {collision.Normal}");
        Assert.InRange(collision.Point.Y, -0.1f, 0.1f);

        // The upward push parts all of the car's colliders from the floor, and the pair must close
        // with one exit.
        car.Velocity = new Vector3(0, 6, 0);
        _scene.Steps(10);
        Assert.Equal(["collision-enter floor", "collision-exit floor"], carLog.Events);
    }

    [Fact]
    public void A_faulty_handler_is_logged_and_the_others_still_run()
    {
        var memory = new PodiumDash.Engine.Logging.MemoryLogSink();
        PodiumDash.Engine.Logging.EngineLog.AddThreadSink(memory);
        try
        {
            var zone = _scene.TriggerSphere("zone", Vector3.Zero, 2f);
            // Added ahead of the log on the same object, so the exception is in a position to cut
            // the log off if the world did not contain it.
            zone.SceneObject.AddComponent<Thrower>();
            var log = zone.SceneObject.AddComponent<ContactLog>();
            var body = _scene.Box("box", Vector3.Zero, Vector3.One);
            body.UseGravity = false;
            _scene.Steps(2);
            Assert.Equal(["trigger-enter box"], log.Events);
            Assert.True(memory.Contains("Thrower"));
        }
        finally
        {
            // Runs when an assertion fails too, so the sink does not stay registered for tests
            // that follow.
            PodiumDash.Engine.Logging.EngineLog.RemoveThreadSink(memory);
        }
    }

    /// <summary>
    /// Throws from its call-in. The test looks for this class name in the captured log, so renaming
    /// the class means changing that text too.
    /// </summary>
    private sealed class Thrower : Component
    {
        protected override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }
}
