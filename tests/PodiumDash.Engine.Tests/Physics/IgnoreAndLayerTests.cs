/*
 * Exercises the two ways of keeping colliders apart in the physics world: ignoring a single pair,
 * and ignoring a pair of layers. Each test builds a small scene, steps it, and reads positions,
 * event logs or the world's counters to see whether contacts were made. Several tests change the
 * rule or the layer only after contact exists, so a contact already being solved has to be dropped
 * too.
 */
using System.Numerics;
using PodiumDash.Engine.Physics;
using PodiumDash.Engine.Scenes;
using Xunit;

namespace PodiumDash.Engine.Tests.Physics;

public sealed class IgnoreAndLayerTests : IDisposable
{
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private static float Gap(PhysicsBody a, PhysicsBody b) => MathF.Abs(a.Transform.Position.X - b.Transform.Position.X);

    [Fact]
    public void An_ignored_pair_interpenetrates_and_separates_once_restored()
    {
        // Unit cubes with centres 0.5 apart overlap by half, so an unignored pair would be pushed
        // towards a gap of 1. Gravity is off, which leaves that push as the only thing that could
        // move them.
        var a = _scene.Box("a", new Vector3(0, 5, 0), Vector3.One);
        var b = _scene.Box("b", new Vector3(0.5f, 5, 0), Vector3.One);
        a.UseGravity = false;
        b.UseGravity = false;
        var colliderA = a.Colliders[0];
        var colliderB = b.Colliders[0];
        _scene.World.IgnoreCollision(colliderA, colliderB);
        // Asked with the two colliders swapped, because a pair has no order.
        Assert.True(_scene.World.GetIgnoreCollision(colliderB, colliderA));
        _scene.Steps(50);
        Assert.Equal(0.5f, Gap(a, b), 4);

        // Survives switching a collider off and on.
        colliderA.Enabled = false;
        colliderA.Enabled = true;
        _scene.Steps(10);
        Assert.Equal(0.5f, Gap(a, b), 4);

        _scene.World.IgnoreCollision(colliderA, colliderB, false);
        _scene.Steps(50);
        Assert.True(Gap(a, b) > 0.98f, $"gap {Gap(a, b)}");
    }

    [Fact]
    public void A_destroyed_collider_takes_its_ignored_pairs_and_its_shape_with_it()
    {
        var floor = _scene.Platform("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var boxes = Enumerable.Range(0, 3).Select(i => _scene.Box("box" + i, new Vector3(i * 2, 0.5f, 0), Vector3.One)).ToList();
        foreach (var box in boxes)
        {
            _scene.World.IgnoreCollision(floor, box.Colliders[0]);
        }

        // Makes the fourth pair: three of the floor with a box, and this one between two boxes.
        _scene.World.IgnoreCollision(boxes[0].Colliders[0], boxes[1].Colliders[0]);
        _scene.Steps(2);
        Assert.Equal(4, _scene.World.IgnoredPairCount);

        SceneObject.Destroy(boxes[0].SceneObject);
        _scene.Steps(1);

        // The first box was in two of the four pairs, one with the floor and one with the second
        // box, so two remain. The floor and two boxes make up the three colliders and shapes.
        Assert.Equal(2, _scene.World.IgnoredPairCount);
        Assert.True(_scene.World.GetIgnoreCollision(floor, boxes[1].Colliders[0]));
        Assert.Equal(3, _scene.World.ColliderCount);
        Assert.Equal(3, _scene.World.ShapeOwnerCount);

        SceneObject.Destroy(floor.SceneObject);
        _scene.Steps(1);
        Assert.Equal(0, _scene.World.IgnoredPairCount);
        Assert.Equal(2, _scene.World.ShapeOwnerCount);
    }

    [Fact]
    public void Ignoring_a_touching_pair_lets_it_pass_at_once()
    {
        var floor = _scene.Platform("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var box = _scene.Box("box", new Vector3(0, 0.5f, 0), Vector3.One);
        // Lets the box rest on the floor first, so that the ignore call meets an existing contact
        // rather than a future one.
        _scene.Steps(30);
        Assert.Equal(0.5f, box.Transform.Position.Y, 1);
        _scene.World.IgnoreCollision(floor, box.Colliders[0]);
        _scene.Steps(30);
        Assert.True(box.Transform.Position.Y < -0.5f);
    }

    [Fact]
    public void The_layer_matrix_lets_a_layer_fall_through_another()
    {
        Layers.Define(8, "Ground");
        Layers.Define(9, "WreckingBall");
        _scene.World.IgnoreLayerCollision(8, 9);
        Assert.True(_scene.World.GetIgnoreLayerCollision(9, 8));
        _scene.Platform("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), layer: 8);
        var ball = _scene.Box("ball", new Vector3(0, 2, 0), Vector3.One, layer: 9);
        var crate = _scene.Box("crate", new Vector3(3, 2, 0), Vector3.One, layer: 0);
        // The zone hangs in the ball's path on the floor's layer, so its empty log shows that the
        // layer rule silences trigger events as well. The crate on layer 0 is the control: it must
        // still land.
        var zone = _scene.TriggerSphere("zone", new Vector3(0, -3, 0), 1f, layer: 8);
        var zoneLog = zone.SceneObject.AddComponent<ContactLog>();
        _scene.Steps(100);
        Assert.True(ball.Transform.Position.Y < -5f);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);
        Assert.Empty(zoneLog.Events);

        _scene.World.IgnoreLayerCollision(8, 9, false);
        Assert.False(_scene.World.GetIgnoreLayerCollision(8, 9));
    }

    [Fact]
    public void A_collider_moved_to_an_ignored_layer_stops_colliding()
    {
        _scene.World.IgnoreLayerCollision(3, 0);
        _scene.Platform("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var box = _scene.Box("box", new Vector3(0, 0.5f, 0), Vector3.One);
        _scene.Steps(20);
        box.SceneObject.Layer = 3;
        _scene.Steps(40);
        Assert.True(box.Transform.Position.Y < 0f);
    }
}
