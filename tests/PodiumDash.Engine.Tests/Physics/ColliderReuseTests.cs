/*
 * Checks what stays valid when the physics world reuses its objects. Collision callbacks receive
 * one shared instance that is refilled for each call, so a listener has to copy what it wants to
 * keep. Colliders that are switched off and on again must report contacts and stop bodies as
 * before, at their new place. The tests step a scene and compare what the listeners recorded with
 * the expected order of events.
 */
using System.Numerics;
using PodiumDash.Engine.Physics;
using PodiumDash.Engine.Scenes;
using Xunit;

namespace PodiumDash.Engine.Tests.Physics;

/// <summary>What the world reuses between events: the collision it hands out, the bodies of switched-off colliders.</summary>
public sealed class ColliderReuseTests : IDisposable
{
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>Keeps what it was handed as it was handed, and a copy.</summary>
    private sealed class Keeper : Component
    {
        public List<Collision> Handed { get; } = [];

        public List<(Collider Other, Vector3 Normal)> Seen { get; } = [];

        public List<Collision> Copies { get; } = [];

        protected override void OnCollisionEnter(Collision collision) => Keep(collision);

        protected override void OnCollisionExit(Collision collision) => Keep(collision);

        private void Keep(Collision collision)
        {
            Handed.Add(collision);
            // These values are read during the call, because the shared instance in Handed will
            // say something else after the next event.
            Seen.Add((collision.Collider, collision.Normal));
            Copies.Add(collision.Copy());
        }
    }

    [Fact]
    public void Every_call_in_gets_the_same_collision_filled_for_it_and_a_copy_keeps_its_values()
    {
        var floor = _scene.Platform("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var car = _scene.Box("car", new Vector3(0, 1, 0), new Vector3(1, 0.6f, 2), 70f);
        var keeper = car.SceneObject.AddComponent<Keeper>();
        _scene.Steps(60);
        // The car has landed by now, so this lifts it off again. At 6 u/s it rises about one unit
        // in ten steps, which gives one enter and one exit in total.
        car.Velocity = new Vector3(0, 6, 0);
        _scene.Steps(10);

        Assert.Equal(2, keeper.Handed.Count);
        Assert.Same(keeper.Handed[0], keeper.Handed[1]);
        Assert.Equal(floor, keeper.Seen[0].Other);
        Assert.True(keeper.Seen[0].Normal.Y > 0.9f, $"enter normal {keeper.Seen[0].Normal}");
        // An exit carries no contact, so its normal is zero, while the enter normal pointed up
        // from the floor to the car.
        Assert.Equal(Vector3.Zero, keeper.Seen[1].Normal);

        // The copy of the enter still says what the enter said after the exit refilled the shared instance.
        Assert.NotSame(keeper.Copies[0], keeper.Handed[0]);
        Assert.Equal(floor, keeper.Copies[0].Collider);
        Assert.Equal(keeper.Seen[0].Normal, keeper.Copies[0].Normal);
        Assert.Equal(car.SceneObject.GetComponent<BoxCollider>(), keeper.Copies[0].OwnCollider);
    }

    [Fact]
    public void A_static_trigger_switched_off_and_on_again_reports_again_once_each_way_where_it_now_stands()
    {
        var coin = _scene.TriggerSphere("coin", new Vector3(0, 0, 5), 0.5f);
        var body = _scene.Box("car", new Vector3(0, 0, 0), new Vector3(1, 0.6f, 2), 70f);
        body.UseGravity = false;
        body.Velocity = new Vector3(0, 0, 5);
        var log = body.SceneObject.AddComponent<ContactLog>();
        // The car covers 0.1 units a step and stands at z = 6 after 60 steps. Its rear, at 5, has
        // not yet passed the coin, which reaches to 5.5, so only the enter has been logged.
        _scene.Steps(60);
        Assert.Equal(["trigger-enter coin"], log.Events);

        // Switched off while touched (a pickup taken): an exit; then shown again further on.
        coin.SceneObject.SetActive(false);
        _scene.Steps(1);
        Assert.Equal(["trigger-enter coin", "trigger-exit coin"], log.Events);
        coin.Transform.Position = new Vector3(0, 0, 20);
        coin.SceneObject.SetActive(true);
        // The car gets to about z = 12, well short of the coin's new place at 20, so an event here
        // would mean the old position was still in use. The next 150 steps take it right through.
        _scene.Steps(60);
        Assert.Equal(["trigger-enter coin", "trigger-exit coin"], log.Events);
        _scene.Steps(150);
        Assert.Equal(["trigger-enter coin", "trigger-exit coin", "trigger-enter coin", "trigger-exit coin"], log.Events);
    }

    [Fact]
    public void A_solid_static_collider_switched_off_and_on_again_stops_bodies_again()
    {
        var floor = _scene.Platform("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        floor.SceneObject.SetActive(false);
        _scene.Steps(1);
        floor.SceneObject.SetActive(true);
        var box = _scene.Box("box", new Vector3(0, 2, 0), Vector3.One);
        _scene.Steps(100);
        // A unit box on a floor whose top is at 0 rests with its centre at 0.5.
        Assert.InRange(box.Transform.Position.Y, 0.4f, 0.6f);

        // Destroyed for good, the floor no longer holds anything up.
        SceneObject.Destroy(floor.SceneObject);
        // Free fall over 60 steps covers about 7 units, so passing -1 leaves plenty of slack.
        _scene.Steps(60);
        Assert.True(box.Transform.Position.Y < -1f, $"y {box.Transform.Position.Y}");
    }
}
