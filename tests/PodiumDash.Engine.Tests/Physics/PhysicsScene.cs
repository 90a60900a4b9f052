/*
 * Supplies the small world that the physics tests run in, and a component that writes down the
 * contacts its object is told about. A test creates the scene, adds objects through the builders,
 * attaches a ContactLog where it wants to observe, and then calls Steps to let time pass. The
 * scene owns both the host and the world, so the test has to dispose it.
 */
using System.Numerics;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Physics;
using PodiumDash.Engine.Scenes;

namespace PodiumDash.Engine.Tests.Physics;

/// <summary>A headless host stepping exactly one physics step per frame, with builders for small test scenes.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public PhysicsScene(int seed = 0)
    {
        // With 0.02 seconds per frame, 50 steps make one simulated second.
        Host = new HeadlessHost(seed, 0.02);
        World = PhysicsWorld.For(Host);
    }

    public HeadlessHost Host { get; }

    public PhysicsWorld World { get; }

    public void Dispose()
    {
        // The world was obtained for the host, so it goes first, while the host still exists.
        World.Dispose();
        Host.Dispose();
    }

    /// <summary>A static box, the top face at <paramref name="top"/>.</summary>
    public BoxCollider Platform(string name, Vector3 center, Vector3 size, int layer = 0)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = center;
        var box = obj.AddComponent<BoxCollider>();
        // The size is the full extent around the centre: a centre at y = -0.5 with a height of 1
        // puts the top face at 0.
        box.Size = size;
        return box;
    }

    /// <summary>A dynamic box body.</summary>
    public PhysicsBody Box(string name, Vector3 position, Vector3 size, float mass = 1f, int layer = 0)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        var body = obj.AddComponent<PhysicsBody>();
        body.Mass = mass;
        // No angular drag here and no friction below, so surface friction does not hold back a box
        // that is pushed or sliding.
        body.AngularDrag = 0f;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.Material = new PhysicsMaterial("test", friction: 0f);
        return body;
    }

    /// <summary>A static trigger sphere.</summary>
    public SphereCollider TriggerSphere(string name, Vector3 position, float radius, int layer = 0)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.IsTrigger = true;
        return sphere;
    }

    public void Steps(int steps) => Host.Run(steps);
}

/// <summary>Records every physics call-in its object receives, in order.</summary>
internal sealed class ContactLog : Component
{
    /// <summary>
    /// Each entry is the kind of event, a space and the other collider's name, such as
    /// "collision-enter box". Tests compare these texts exactly or by their ending.
    /// </summary>
    public List<string> Events { get; } = [];

    public List<Collision> Collisions { get; } = [];

    public Action<Collider>? OnEnter { get; set; }

    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));

    protected override void OnTriggerEnter(Collider other)
    {
        Events.Add("trigger-enter " + other.Name);
        // Runs after the entry is logged, so a callback that reads Events already finds this one.
        OnEnter?.Invoke(other);
    }

    protected override void OnTriggerExit(Collider other) => Events.Add("trigger-exit " + other.Name);

    protected override void OnCollisionEnter(Collision collision)
    {
        Events.Add("collision-enter " + collision.Collider.Name);
        // Stores a copy, so the record does not depend on the instance passed to the call-in.
        Collisions.Add(collision.Copy());
    }

    protected override void OnCollisionExit(Collision collision) => Events.Add("collision-exit " + collision.Collider.Name);
}
