/*
 * Checks that colliders give bodies the right shape, belong to the right body and follow changes
 * to their transform, scale and points. Most tests let something drop and read the height where it
 * comes to rest, which reveals the shape in use; others cast a ray down or read a contact log. A
 * collider joins a body on its own object or on a parent, and counts as static without one.
 * Corners and HullCar build the convex shapes shared by several tests.
 */
using System.Numerics;
using PodiumDash.Engine.Physics;
using PodiumDash.Engine.Scenes;
using Xunit;

namespace PodiumDash.Engine.Tests.Physics;

public sealed class ColliderTests : IDisposable
{
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_car_sized_box_resting_on_a_platform_neither_drifts_nor_jitters_for_ten_seconds()
    {
        _scene.Platform("platform", new Vector3(0, -0.5f, 0), new Vector3(12, 1, 30));
        var car = _scene.Box("car", new Vector3(0, 0.31f, 0), new Vector3(1, 0.6f, 2), 70f);
        car.AngularDrag = 0.05f;
        // The car starts 0.01 above its resting height, so it gets half a second to settle before
        // the measuring starts.
        _scene.Steps(25);
        var start = car.Transform.Position;
        float minY = float.MaxValue, maxY = float.MinValue, maxSpeed = 0f, maxSpin = 0f;
        for (var i = 0; i < 500; i++)
        {
            _scene.Steps(1);
            var p = car.Transform.Position;
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
            maxSpeed = MathF.Max(maxSpeed, car.Velocity.Length());
            maxSpin = MathF.Max(maxSpin, car.AngularVelocity.Length());
        }

        var end = car.Transform.Position;
        // Start and end are compared for slow drift, while the extremes taken after each step
        // catch jitter that would cancel out by the end.
        Assert.True(MathF.Abs(end.X - start.X) < 1e-3f && MathF.Abs(end.Z - start.Z) < 1e-3f, $"drifted from {start} to {end}");
        Assert.True(maxY - minY < 1e-3f, $"height varied by {maxY - minY}");
        Assert.InRange(end.Y, 0.28f, 0.31f);
        Assert.True(maxSpeed < 0.02f, $"speed up to {maxSpeed}");
        Assert.True(maxSpin < 0.02f, $"spin up to {maxSpin}");
        Assert.True(Quaternion.Dot(car.Transform.Rotation, Quaternion.Identity) > 0.99999f);
        // The car must still be awake, or the steadiness measured above would only show that it
        // had been put to sleep.
        Assert.False(car.IsSleeping);
    }

    [Fact]
    public void Colliders_on_children_join_the_body_and_give_it_their_shape()
    {
        var root = new SceneObject("car");
        root.Transform.Position = new Vector3(0, 3, 0);
        var body = root.AddComponent<PhysicsBody>();
        body.Mass = 70f;
        var child = root.CreateChild("body", new Vector3(0, 0.5f, 0));
        var box = child.AddComponent<BoxCollider>();
        box.Size = new Vector3(1, 0.6f, 2);
        // The collider finds the body on its parent as soon as it is added, before the world takes
        // a step.
        Assert.Equal(body, box.AttachedBody);
        Assert.Single(body.Colliders);

        _scene.Platform("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        _scene.Steps(100);

        // The child box (centre 0.5 above the pivot, half height 0.3) rests on the floor: the pivot sits 0.2 below it.
        Assert.InRange(root.Transform.Position.Y, -0.22f, -0.19f);
        // Adding a shape leaves the mass that was set on the body unchanged.
        Assert.Equal(70f, body.Mass);
    }

    [Fact]
    public void Bodies_with_equal_or_different_child_hulls_each_rest_on_their_own_hull_also_after_switching_them_off_and_on()
    {
        _scene.Platform("floor", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 10));
        var small = HullCar("small", -6f, 0.25f);
        var twin = HullCar("twin", 0f, 0.25f);
        var large = HullCar("large", 6f, 0.5f);
        _scene.Steps(100);
        // Only the hulls are switched off, so the bodies fall freely for one step and then need
        // their shapes back. Two hulls have the same points and one differs, so a mix-up of shapes
        // would show as a height wrong by 0.25.
        twin.Enabled = false;
        large.Enabled = false;
        _scene.Steps(1);
        twin.Enabled = true;
        large.Enabled = true;
        _scene.Steps(100);

        // Each hull hangs 0.5 below its pivot, so a pivot rests at its half height + 0.5 above the floor.
        Assert.InRange(small.Transform.Parent!.Position.Y, 0.73f, 0.76f);
        Assert.InRange(twin.Transform.Parent!.Position.Y, 0.73f, 0.76f);
        Assert.InRange(large.Transform.Parent!.Position.Y, 0.98f, 1.01f);
    }

    /// <summary>
    /// Builds a body with a cube-shaped hull on a child 0.5 below it and returns the hull, so
    /// callers reach the body's height through the parent. Tilt is frozen to keep the cube flat on
    /// the floor and the resting height exact.
    /// </summary>
    private static ConvexMeshCollider HullCar(string name, float x, float half)
    {
        var root = new SceneObject(name);
        root.Transform.Position = new Vector3(x, 2, 0);
        var body = root.AddComponent<PhysicsBody>();
        body.Mass = 70f;
        body.Constraints = BodyConstraints.FreezeRotationX | BodyConstraints.FreezeRotationZ;
        var hull = root.CreateChild("hull", new Vector3(0, -0.5f, 0)).AddComponent<ConvexMeshCollider>();
        hull.SetPoints(Corners(half));
        return hull;
    }

    [Fact]
    public void A_collider_added_before_its_body_moves_onto_the_body()
    {
        var obj = new SceneObject("crate");
        obj.Transform.Position = new Vector3(0, 5, 0);
        var box = obj.AddComponent<BoxCollider>();
        Assert.Null(box.AttachedBody);
        var body = obj.AddComponent<PhysicsBody>();
        // Adding the body is enough for the collider to change over; it does not have to be added
        // again.
        Assert.Equal(body, box.AttachedBody);
        _scene.Steps(10);
        Assert.True(obj.Transform.Position.Y < 5f);

        // Without its body the collider is static again.
        body.Enabled = false;
        Assert.Null(box.AttachedBody);
        // Losing the body does not take the collider out of the world.
        Assert.True(box.IsInWorld);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_collider_reshaped_while_switched_off_comes_back_with_its_new_shape(bool convex)
    {
        var obj = new SceneObject("block");
        Collider collider;
        if (convex)
        {
            var hull = obj.AddComponent<ConvexMeshCollider>();
            hull.SetPoints(Corners(0.5f));
            collider = hull;
        }
        else
        {
            collider = obj.AddComponent<BoxCollider>();
        }

        // One step with the first shape, and another after switching off, make sure the world has
        // already used the old shape before it changes.
        _scene.Steps(1);
        collider.Enabled = false;
        _scene.Steps(1);
        if (collider is ConvexMeshCollider mesh)
        {
            mesh.SetPoints(Corners(2f));
        }
        else
        {
            ((BoxCollider)collider).Size = new Vector3(4f);
        }

        collider.Enabled = true;
        _scene.Steps(1);
        Assert.True(_scene.World.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f));
        // The new shape reaches 2 above the origin either way, as half of 4 or as the corner
        // distance. The old hull would have stopped the ray at 0.5.
        Assert.Equal(2f, hit.Point.Y, 3);
    }

    /// <summary>
    /// Builds the eight corners of a cube by reading the bits of the index as signs: bit 0 for x,
    /// bit 1 for y and bit 2 for z. Index 5, for example, gives (half, -half, half).
    /// </summary>
    private static Vector3[] Corners(float half)
    {
        var corners = new Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            corners[i] = new Vector3((i & 1) == 0 ? -half : half, (i & 2) == 0 ? -half : half, (i & 4) == 0 ? -half : half);
        }

        return corners;
    }

    [Fact]
    public void A_static_collider_follows_its_transform_and_its_scale_from_zero()
    {
        var coin = _scene.TriggerSphere("coin", new Vector3(0, 0, 0), 0.5f);
        coin.Transform.LocalScale = Vector3.Zero;
        _scene.Steps(1);
        // A scale of zero leaves no volume, so the collider is taken out of the world until it has
        // a size again. The ray asks for triggers explicitly, so its miss means the coin is gone
        // and not merely skipped.
        Assert.False(coin.IsInWorld);
        Assert.False(_scene.World.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10f, triggers: QueryTriggers.Collide));

        coin.Transform.LocalScale = new Vector3(2f);
        coin.Transform.Position = new Vector3(3, 0, 0);
        _scene.Steps(1);
        Assert.True(coin.IsInWorld);
        Assert.True(_scene.World.Raycast(new Vector3(3, 5, 0), -Vector3.UnitY, out var hit, 10f, triggers: QueryTriggers.Collide));
        // The radius is 0.5 × 2 = 1, so the top is at y = 1 and the bounds start at x = 3 - 1 = 2.
        Assert.Equal(1f, hit.Point.Y, 3);
        Assert.Equal(new Vector3(2, -1, -1), coin.Bounds.Min);
    }

    [Fact]
    public void A_trigger_scaled_up_around_a_resting_body_reports_it()
    {
        var body = _scene.Box("box", new Vector3(0, 0, 0), new Vector3(0.2f));
        body.UseGravity = false;
        var coin = _scene.TriggerSphere("coin", new Vector3(2, 0, 0), 0.5f);
        var log = coin.SceneObject.AddComponent<ContactLog>();
        _scene.Steps(2);
        Assert.Empty(log.Events);
        // The coin grows from radius 0.5 to 2.5 and now spans x from -0.5 to 4.5, over the box at
        // 0. Neither object moves, so the change of scale alone has to bring about the contact.
        coin.Transform.LocalScale = new Vector3(5f);
        _scene.Steps(2);
        Assert.Equal(["trigger-enter box"], log.Events);
    }

    [Fact]
    public void Convex_and_capsule_colliders_rest_on_their_lowest_points()
    {
        _scene.Platform("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var wedge = new SceneObject("wedge");
        wedge.Transform.Position = new Vector3(-3, 2, 0);
        var wedgeBody = wedge.AddComponent<PhysicsBody>();
        var hull = wedge.AddComponent<ConvexMeshCollider>();
        hull.SetPoints([new(-1, -0.5f, -1), new(1, -0.5f, -1), new(-1, -0.5f, 1), new(1, -0.5f, 1), new(-1, 0.5f, 1), new(1, 0.5f, 1)]);

        var pill = new SceneObject("pill");
        pill.Transform.Position = new Vector3(3, 3, 0);
        var pillBody = pill.AddComponent<PhysicsBody>();
        // Keeps the pill upright, so that it rests on the end of the capsule instead of tipping
        // over.
        pillBody.Constraints = BodyConstraints.FreezeRotation;
        var capsule = pill.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 2f;
        _scene.Steps(150);

        Assert.InRange(wedge.Transform.Position.Y, 0.45f, 0.52f);
        // Height counts the full length with the rounded ends, so the centre rests at 2 / 2 = 1;
        // the wedge's lowest points are 0.5 below its pivot.
        Assert.InRange(pill.Transform.Position.Y, 0.95f, 1.02f);
        // The four points lie in one plane and enclose no volume, so they cannot form a hull.
        Assert.Throws<ArgumentException>(() => hull.SetPoints([new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(1, 0, 1)]));
        Assert.False(wedgeBody.IsSleeping);
    }
}
