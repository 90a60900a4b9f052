/*
 * Tests the world's spatial queries: nearest-hit and any-hit rays, sphere and box casts, and
 * sphere overlaps. The constructor builds one shared layout of ground, ramp and trigger, and the
 * expected distances follow from its heights. The any-hit ray is checked mainly by comparing it
 * with the nearest-hit ray over many origins, directions and lengths. Other tests change layers,
 * enabled flags or trigger flags between queries and expect the next query to reflect that.
 */
using System.Numerics;
using PodiumDash.Engine.Physics;
using PodiumDash.Engine.Scenes;
using Xunit;

namespace PodiumDash.Engine.Tests.Physics;

public sealed class QueryTests : IDisposable
{
    /// <summary>
    /// Layer numbers, not masks: queries take a bit mask, so these are passed as 1 &lt;&lt; Ground
    /// or 1 &lt;&lt; Ramp.
    /// </summary>
    private const int Ground = 8;
    private const int Ramp = 9;
    private readonly PhysicsScene _scene = new();

    /// <summary>
    /// Stacks three colliders over the origin: ground with its top at y = 0, a ramp from y = 1 to
    /// 2, and a trigger sphere from 3.5 to 4.5. A ray straight down from y = 10 therefore meets the
    /// trigger after 5.5, the ramp after 8 and the ground after 10.
    /// </summary>
    public QueryTests()
    {
        Layers.Define(Ground, "Ground");
        Layers.Define(Ramp, "Ramp");
        _scene.Platform("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), Ground);
        _scene.Platform("ramp", new Vector3(0, 1.5f, 0), new Vector3(2, 1, 2), Ramp);
        _scene.TriggerSphere("coin", new Vector3(0, 4, 0), 0.5f, Ground);
        _scene.Steps(1);
    }

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_ray_reports_the_nearest_hit_with_point_normal_distance_and_collider()
    {
        // The trigger lies nearer but is passed over by default, so the ramp's top at 10 - 2 = 8
        // is the first hit. The ramp has a collider without a body, hence the null Body.
        Assert.True(_scene.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20f));
        Assert.Equal("ramp", hit.Collider!.Name);
        Assert.Equal(Ramp, hit.Layer);
        Assert.Equal(8f, hit.Distance, 4);
        Assert.Equal(2f, hit.Point.Y, 4);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        Assert.Equal("ramp", hit.Transform!.Name);
        Assert.Null(hit.Body);
    }

    [Theory]
    [InlineData(1 << Ground, "ground", 10f)]
    [InlineData(1 << Ramp, "ramp", 8f)]
    [InlineData((1 << Ground) | (1 << Ramp), "ramp", 8f)]
    public void A_ray_honours_its_layer_mask_and_skips_triggers(int mask, string expected, float distance)
    {
        // The direction has length 3, yet the distances are in world units: the ground is reported
        // at 10, not at 10 / 3.
        Assert.True(_scene.World.Raycast(new Vector3(0, 10, 0), new Vector3(0, -3, 0), out var hit, 20f, mask));
        Assert.Equal(expected, hit.Collider!.Name);
        Assert.Equal(distance, hit.Distance, 4);
    }

    [Fact]
    public void Triggers_are_hit_only_when_asked()
    {
        Assert.True(_scene.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20f, 1 << Ground, QueryTriggers.Collide));
        Assert.Equal("coin", hit.Collider!.Name);
        Assert.Equal(5.5f, hit.Distance, 3);
    }

    [Fact]
    public void Maximum_distance_and_degenerate_input_miss()
    {
        // The ramp is 8 away, so 7.9 stops just short of it. A zero direction, a zero length and
        // an empty mask are plain misses rather than errors.
        Assert.False(_scene.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _, 7.9f));
        Assert.False(_scene.World.Raycast(new Vector3(0, 10, 0), Vector3.Zero, out _, 20f));
        Assert.False(_scene.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _, 0f));
        Assert.False(_scene.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _, 20f, 0));
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_reports_the_next_one()
    {
        // The origin is the ramp's centre. The ramp is skipped because the ray starts inside it,
        // and the ground lies 1.5 below.
        Assert.True(_scene.World.Raycast(new Vector3(0, 1.5f, 0), -Vector3.UnitY, out var hit, 20f));
        Assert.Equal("ground", hit.Collider!.Name);
        Assert.Equal(1.5f, hit.Distance, 4);
    }

    [Fact]
    public void A_ray_can_skip_a_body_of_its_own()
    {
        var car = _scene.Box("car", new Vector3(5, 3, 0), Vector3.One);
        // Without gravity the car stays at y = 3, in the path of the ray, through the step.
        car.UseGravity = false;
        _scene.Steps(1);
        Assert.True(_scene.World.Raycast(new Vector3(5, 5, 0), -Vector3.UnitY, out var hit, 20f));
        Assert.Equal("car", hit.Collider!.Name);
        Assert.Equal(car, hit.Body);
        // The same ray with the car's body left out goes on to the ground.
        Assert.True(_scene.World.Raycast(new Vector3(5, 5, 0), -Vector3.UnitY, out hit, 20f, ignoreBody: car));
        Assert.Equal("ground", hit.Collider!.Name);
    }

    [Theory]
    [InlineData(PhysicsWorld.AllLayers, QueryTriggers.Ignore, false, 12)]
    [InlineData(PhysicsWorld.AllLayers, QueryTriggers.Collide, false, 12)]
    [InlineData(1 << Ground, QueryTriggers.Collide, false, 12)]
    [InlineData(1 << Ramp, QueryTriggers.Ignore, false, 12)]
    [InlineData(PhysicsWorld.AllLayers, QueryTriggers.Ignore, true, 12)]
    [InlineData(PhysicsWorld.AllLayers, QueryTriggers.Ignore, false, 60)]
    [InlineData(1 << Ground, QueryTriggers.Ignore, true, 60)]
    public void An_any_hit_ray_agrees_with_the_nearest_hit_ray(int mask, QueryTriggers triggers, bool ignoreCar, int steps)
    {
        // Rays that start inside, above, beside and below the colliders, with lengths that stop short, touch and reach;
        // with few colliders on the asked layers (tested one by one) and with many (the tree walked).
        var car = _scene.Box("car", new Vector3(5, 3, 0), Vector3.One);
        car.UseGravity = false;
        for (var i = 0; i < steps; i++)
        {
            var row = i / 15;
            // Lays the platforms in rows of 15 that climb along X, on alternating layers so that a
            // single-layer mask sees only half of them. For i = 17 the row is 1 and the column 2,
            // giving x = -5, y = 0.65 and z = 1.8 on the Ramp layer.
            _scene.Platform($"step{i}", new Vector3(-8 + ((i % 15) * 1.5f), 0.25f + ((i % 15) * 0.2f), 4 - (row * 2.2f)), new Vector3(1, 0.5f, 1), i % 2 == 0 ? Ground : Ramp);
        }

        _scene.Steps(1);
        var ignored = ignoreCar ? car : null;
        // The slanted directions are not unit vectors, so both queries have to scale them in the
        // same way; an infinite length must work too.
        Vector3[] directions = [-Vector3.UnitY, new Vector3(0.3f, -1f, 0.1f), Vector3.UnitX, new Vector3(-1f, -0.5f, 0.2f), Vector3.UnitY];
        float[] lengths = [0.5f, 2f, 7.9f, 8f, 50f, float.PositiveInfinity];
        var checkedHits = 0;
        // The grid has 9 * 7 * 3 = 189 origins, and each sends 5 * 6 = 30 rays, 5670 in all.
        for (var x = -10f; x <= 10f; x += 2.5f)
        {
            for (var y = -1f; y <= 10f; y += 1.75f)
            {
                for (var z = -2f; z <= 5f; z += 3.5f)
                {
                    var origin = new Vector3(x, y, z);
                    foreach (var direction in directions)
                    {
                        foreach (var length in lengths)
                        {
                            var nearest = _scene.World.Raycast(origin, direction, out _, length, mask, triggers, ignored);
                            var any = _scene.World.RaycastAny(origin, direction, length, mask, triggers, ignored);
                            Assert.True(nearest == any, $"from {origin} along {direction} for {length}: nearest {nearest}, any {any}");
                            checkedHits += nearest ? 1 : 0;
                        }
                    }
                }
            }
        }

        // Two queries that both missed everything would agree as well, so some real hits are
        // required.
        Assert.True(checkedHits > 10, $"only {checkedHits} rays hit anything");
        Assert.False(_scene.World.RaycastAny(new Vector3(0, 10, 0), Vector3.Zero, 20f));
        Assert.False(_scene.World.RaycastAny(new Vector3(0, 10, 0), -Vector3.UnitY, 0f));
    }

    [Fact]
    public void An_any_hit_ray_sees_colliders_added_moved_to_other_layers_and_switched_off_since_the_last_ray()
    {
        var from = new Vector3(30, 5, 30);
        // The spot lies outside the ground, which reaches only 10 from the origin, so nothing is
        // there yet. No step is run in this test: each query has to notice the change made just
        // before it.
        Assert.False(_scene.World.RaycastAny(from, -Vector3.UnitY, 10f, 1 << Ground));
        var late = _scene.Platform("late", new Vector3(30, 0, 30), new Vector3(2, 1, 2), Ground);
        Assert.True(_scene.World.RaycastAny(from, -Vector3.UnitY, 10f, 1 << Ground));
        late.SceneObject.Layer = Ramp;
        Assert.False(_scene.World.RaycastAny(from, -Vector3.UnitY, 10f, 1 << Ground));
        Assert.True(_scene.World.RaycastAny(from, -Vector3.UnitY, 10f, 1 << Ramp));
        late.Enabled = false;
        Assert.False(_scene.World.RaycastAny(from, -Vector3.UnitY, 10f, 1 << Ramp));
        late.Enabled = true;
        // The collider is switched on again and made a trigger together, so the miss that follows
        // is due to the trigger flag alone; asking for triggers finds it.
        late.IsTrigger = true;
        Assert.False(_scene.World.RaycastAny(from, -Vector3.UnitY, 10f, 1 << Ramp));
        Assert.True(_scene.World.RaycastAny(from, -Vector3.UnitY, 10f, 1 << Ramp, QueryTriggers.Collide));
    }

    [Fact]
    public void An_any_hit_ray_agrees_with_the_nearest_hit_ray_on_turned_and_offset_boxes_and_their_edges()
    {
        // Boxes placed off their objects (a centre, a turned child, a turned body) hit by rays aimed at their faces,
        // edges and corners, a hair inside and outside them, from near and far, with lengths ending around the surface.
        var boxes = new List<(BoxCollider Box, Vector3 Size)>();
        for (var i = 0; i < 6; i++)
        {
            var obj = new SceneObject($"turned{i}") { Layer = Ground };
            obj.Transform.Position = new Vector3(-12 + (i * 5f), 2f + (i * 0.3f), -6f);
            // The first box is left unturned and the later ones are turned further and further,
            // with their centres shifted more along X.
            obj.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f * i, 0.05f * i, -0.04f * i);
            var box = obj.AddComponent<BoxCollider>();
            box.Size = new Vector3(2f + (i * 0.4f), 0.5f + (i * 0.1f), 1.5f);
            box.Center = new Vector3(0.2f * i, -0.1f, 0.3f);
            boxes.Add((box, box.Size));
        }

        var parent = new SceneObject("parent") { Layer = Ground };
        parent.Transform.Position = new Vector3(6f, 3f, 6f);
        parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        var child = new SceneObject("child") { Layer = Ground };
        // Attached without keeping its world pose, so the local position and rotation set next are
        // relative to the turned parent.
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(1f, 0.5f, 0f);
        child.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f);
        var childBox = child.AddComponent<BoxCollider>();
        childBox.Size = new Vector3(1.2f, 0.4f, 2f);
        boxes.Add((childBox, childBox.Size));
        // Added after the child's collider exists, so that collider has to be taken over by a body
        // that appears later on its parent.
        var body = parent.AddComponent<PhysicsBody>();
        body.UseGravity = false;
        _scene.Steps(2);

        // The fixed seed gives the same rays on every run, so a failure can be repeated.
        var random = new Random(11);
        var checkedRays = 0;
        var hits = 0;
        foreach (var (box, size) in boxes)
        {
            var transform = box.Transform;
            for (var n = 0; n < 400; n++)
            {
                // A point on the box's surface (a face, or snapped onto an edge or a corner), nudged by up to a few
                // tenths of a millimetre or a few centimetres.
                var local = new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * size;
                var snap = random.Next(4);
                // Runs one to three times, so at least one coordinate is moved onto the surface
                // and the point lies on a face. Two different axes give an edge and three a
                // corner; an axis drawn twice only has its side chosen again.
                for (var axis = 0; axis < 3 && axis < snap + 1; axis++)
                {
                    var which = random.Next(3);
                    var edge = (random.Next(2) == 0 ? -0.5f : 0.5f) * size[which];
                    local[which] = edge;
                }

                var nudge = random.Next(3) switch { 0 => 3e-4f, 1 => 3e-3f, _ => 0.05f };
                // Random parts from -0.5 to 0.5 times twice the nudge move each coordinate by at
                // most the nudge, inwards or outwards.
                local += new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * (2f * nudge);
                // Adds the box's centre before transforming, so the target follows the offset as
                // well as the turned object and its parents.
                var target = transform.TransformPoint(box.Center + local);
                // Mostly downward: Y is between -1 and -2 before normalising. About one ray in
                // four is replaced below by one in any direction.
                var direction = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, -1f - random.NextSingle(), random.NextSingle() - 0.5f));
                if (random.Next(4) == 0)
                {
                    direction = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
                }

                var distance = 0.002f + (random.NextSingle() * (random.Next(2) == 0 ? 0.05f : 4f));
                // Backs off along the ray, so the target lies at the chosen distance. With a
                // distance of 1 the lengths tried are 0.9998, 1, 1.0002, 1.5 and 50, which puts
                // the first three right around the surface.
                var origin = target - (direction * distance);
                foreach (var length in (ReadOnlySpan<float>)[distance - 2e-4f, distance, distance + 2e-4f, distance + 0.5f, 50f])
                {
                    var nearest = _scene.World.Raycast(origin, direction, out _, length, 1 << Ground);
                    var any = _scene.World.RaycastAny(origin, direction, length, 1 << Ground);
                    Assert.True(nearest == any, $"{box.Name}: from {origin} along {direction} for {length}: nearest {nearest}, any {any}");
                    checkedRays++;
                    hits += nearest ? 1 : 0;
                }
            }
        }

        // Needs both outcomes: more than a quarter of the 7 * 400 * 5 = 14000 rays must hit, and
        // at least one must miss.
        Assert.True(hits > checkedRays / 4 && hits < checkedRays, $"{hits} of {checkedRays} rays hit");
    }

    [Fact]
    public void A_sphere_cast_reports_the_surface_point_and_the_centre_distance()
    {
        // The distance is how far the centre travels: from y = 10 until it is one radius above the
        // ground, 9.5. The point is on the ground itself.
        Assert.True(_scene.World.SphereCast(new Vector3(5, 10, 0), 0.5f, -Vector3.UnitY, out var hit, 20f, 1 << Ground));
        Assert.Equal("ground", hit.Collider!.Name);
        Assert.Equal(9.5f, hit.Distance, 2);
        Assert.Equal(0f, hit.Point.Y, 2);
        Assert.True(hit.Normal.Y > 0.99f, $"normal {hit.Normal}");
    }

    [Fact]
    public void A_box_cast_uses_half_extents_and_rotation()
    {
        // The second argument is half the size, so the lower face starts 0.3 below the centre and
        // travels 10 - 0.3 = 9.7.
        Assert.True(_scene.World.BoxCast(new Vector3(5, 10, 0), new Vector3(0.5f, 0.3f, 0.5f), -Vector3.UnitY, out var hit, Quaternion.Identity, 20f, 1 << Ground));
        Assert.Equal(9.7f, hit.Distance, 2);
        Assert.True(hit.Normal.Y > 0.99f);
        // A quarter turn about Z swaps the X and Y extents, so 0.5 now points down and the
        // distance drops to 9.5.
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        Assert.True(_scene.World.BoxCast(new Vector3(5, 10, 0), new Vector3(0.5f, 0.3f, 0.5f), -Vector3.UnitY, out hit, turned, 20f, 1 << Ground));
        Assert.Equal(9.5f, hit.Distance, 2);
    }

    [Fact]
    public void Casts_on_layers_without_colliders_miss_until_a_collider_joins_them()
    {
        const int obstacle = 10;
        Layers.Define(obstacle, "Obstacle");
        var box = new Vector3(0.5f, 0.3f, 0.5f);
        var sphereFrom = new Vector3(8, 10, 0);
        var boxFrom = new Vector3(8, 10, 4);
        Assert.False(_scene.World.SphereCast(sphereFrom, 0.5f, -Vector3.UnitY, out _, 20f, 1 << obstacle));
        Assert.False(_scene.World.BoxCast(boxFrom, box, -Vector3.UnitY, out _, Quaternion.Identity, 20f, 1 << obstacle));

        // The post stands under the sphere's path at z = 0. The box is cast at z = 4, so it still
        // misses although the layer is no longer empty.
        _scene.Platform("post", new Vector3(8, 1, 0), new Vector3(1, 2, 1), obstacle);
        _scene.Steps(1);
        Assert.True(_scene.World.SphereCast(sphereFrom, 0.5f, -Vector3.UnitY, out var hit, 20f, 1 << obstacle));
        Assert.Equal("post", hit.Collider!.Name);
        Assert.False(_scene.World.BoxCast(boxFrom, box, -Vector3.UnitY, out _, Quaternion.Identity, 20f, 1 << obstacle));

        // An object moved onto the layer counts from then on, and one moved off it no longer does.
        var ground = _scene.World.Raycast(new Vector3(8, 10, 4), -Vector3.UnitY, out var under, 20f, 1 << Ground) ? under.Collider! : null;
        Assert.NotNull(ground);
        ground!.SceneObject.Layer = obstacle;
        _scene.Steps(1);
        Assert.True(_scene.World.BoxCast(boxFrom, box, -Vector3.UnitY, out hit, Quaternion.Identity, 20f, 1 << obstacle));
        Assert.Equal("ground", hit.Collider!.Name);
        Assert.False(_scene.World.SphereCast(boxFrom, 0.5f, -Vector3.UnitY, out _, 20f, 1 << Ground));
    }

    /// <summary>
    /// Post and box each reach 0.5 sideways, so they meet while their centres are less than 1 apart
    /// on X: 8.9 hits and 9.2 misses. On length, the box needs 7.7 and the sphere over the post
    /// 7.5, so 7.8 is enough for both and 5 for neither.
    /// </summary>
    [Theory]
    [InlineData(8f, 20f, true)]
    [InlineData(8.9f, 20f, true)]
    [InlineData(9.2f, 20f, false)]
    [InlineData(10f, 20f, false)]
    [InlineData(8f, 5f, false)]
    [InlineData(8f, 7.8f, true)]
    public void Casts_against_a_few_obstacles_hit_exactly_those_their_path_meets(float postX, float length, bool hits)
    {
        const int obstacle = 10;
        Layers.Define(obstacle, "Obstacle");
        // A second collider on the layer that no cast comes near; a hit must name the other post.
        _scene.Platform("far post", new Vector3(-8, 1, -8), new Vector3(1, 2, 1), obstacle);
        _scene.Platform("post", new Vector3(postX, 1, 0), new Vector3(1, 2, 1), obstacle);
        _scene.Steps(1);

        var boxHit = _scene.World.BoxCast(new Vector3(8, 10, 0), new Vector3(0.5f, 0.3f, 0.5f), -Vector3.UnitY, out var hit, Quaternion.Identity, length, 1 << obstacle);
        Assert.Equal(hits, boxHit);
        if (hits)
        {
            Assert.Equal("post", hit.Collider!.Name);
            // The box starts 0.3 above its lower face and the post's top is at 2: 10 - 0.3 - 2 =
            // 7.7, wherever along X the two overlap.
            Assert.Equal(7.7f, hit.Distance, 2);
        }

        // Only the outcome is compared, because the sphere's distance depends on where the post
        // is: 7.5 directly above it, but about 7.7 at 8.9, where the sphere's side meets the
        // post's edge.
        var sphereHit = _scene.World.SphereCast(new Vector3(8, 10, 0), 0.5f, -Vector3.UnitY, out hit, length, 1 << obstacle);
        Assert.Equal(hits, sphereHit);
    }

    [Fact]
    public void Casts_skip_colliders_they_start_inside()
    {
        // With a radius of 0.2 the sphere starts wholly inside the ramp, which is one unit thick,
        // so the ground is the first hit.
        Assert.True(_scene.World.SphereCast(new Vector3(0, 1.5f, 0), 0.2f, -Vector3.UnitY, out var hit, 20f));
        Assert.Equal("ground", hit.Collider!.Name);
    }

    [Fact]
    public void Disabled_colliders_and_inactive_objects_are_never_hit()
    {
        var ramp = _scene.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20f) ? hit.Collider! : null;
        Assert.NotNull(ramp);
        ramp!.Enabled = false;
        Assert.True(_scene.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out hit, 20f));
        Assert.Equal("ground", hit.Collider!.Name);
        // Switched on again first, so the second miss comes from the inactive object and not from
        // the disabled collider.
        ramp.Enabled = true;
        ramp.SceneObject.SetActive(false);
        Assert.True(_scene.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out hit, 20f));
        Assert.Equal("ground", hit.Collider!.Name);
    }

    [Fact]
    public void Overlap_sphere_lists_touching_colliders()
    {
        var found = new List<Collider>();
        // The sphere spans y = -0.1 to 1.1, just past the ground's top at 0 and the ramp's
        // underside at 1, while the trigger starts at 3.5. The next line also pins the order of
        // the results.
        Assert.Equal(2, _scene.World.OverlapSphere(new Vector3(0, 0.5f, 0), 0.6f, found));
        Assert.Equal(["ground", "ramp"], found.Select(c => c.Name).ToArray());
    }

    [Fact]
    public void Queries_allocate_nothing()
    {
        var world = _scene.World;
        // Warm-up: first calls may allocate for compilation or for buffers that are kept
        // afterwards, which is not what is measured.
        for (var i = 0; i < 10; i++)
        {
            world.Raycast(new Vector3(i, 10, 0), -Vector3.UnitY, out _, 20f, 1 << Ground);
            world.SphereCast(new Vector3(i, 10, 0), 0.3f, -Vector3.UnitY, out _, 20f);
            world.BoxCast(new Vector3(i, 10, 0), new Vector3(0.3f), -Vector3.UnitY, out _, Quaternion.Identity, 20f);
        }

        // Returns the bytes this thread allocates over 200 rounds of a ray, a sphere cast and a
        // box cast.
        long Window()
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 200; i++)
            {
                world.Raycast(new Vector3(i % 7, 10, 0), -Vector3.UnitY, out _, 20f, 1 << Ground);
                world.SphereCast(new Vector3(i % 7, 10, 0), 0.3f, -Vector3.UnitY, out _, 20f);
                world.BoxCast(new Vector3(i % 7, 10, 0), new Vector3(0.3f), -Vector3.UnitY, out _, Quaternion.Identity, 20f);
            }

            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // A steady allocation shows in every window; a one-off of the runtime's own on this thread (a method swapped for
        // its optimised code late, on a machine busy with parallel tests) in one at most: the fewest bytes of a few
        // windows must be none.
        var fewest = long.MaxValue;
        // Stops at the first window without allocations. Starting from the largest value makes
        // sure that at least one window is run.
        for (var window = 0; window < 4 && fewest != 0; window++)
        {
            fewest = Math.Min(fewest, Window());
        }

        Assert.Equal(0, fewest);
    }
}
