/*
 * Sets up a headless engine host with its physics world and race layers, offers helpers that add
 * ground slabs and boxes, and steps the simulation. Layers are static, so they are reset before
 * the host is created and again after everything is disposed; callers must dispose the scene to
 * leave a clean state for the next test.
 */
using System.Numerics;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Physics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Game.Car;
using PodiumDash.Game.Track;

namespace PodiumDash.Game.Tests.Track;

/// <summary>A headless host stepping one physics step per frame, with the race layers set up.</summary>
internal sealed class TrackScene : IDisposable
{
    public TrackScene(int seed = 0, double frameTime = 0.02)
    {
        Layers.Reset();
        Host = new HeadlessHost(seed, frameTime);
        World = PhysicsWorld.For(Host);
        TrackLayers.Configure(World);
    }

    public HeadlessHost Host { get; }

    public PhysicsWorld World { get; }

    public void Dispose()
    {
        World.Dispose();
        Host.Dispose();
        Layers.Reset();
    }

    /// <summary>A static ground slab whose top face is centred at <paramref name="top"/>.</summary>
    public BoxCollider Ground(string name, Vector3 top, Vector3 size, Transform? parent = null)
    {
        var obj = new SceneObject(name, parent) { Layer = RaceLayers.GroundLayer };
        // The collider is centred on its object, so the object sits half the slab's height below
        // the top face: a slab 1 unit high with its top at 0 is centred at -0.5.
        obj.Transform.Position = top - new Vector3(0f, size.Y * 0.5f, 0f);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>A dynamic box body.</summary>
    public PhysicsBody Box(string name, Vector3 position, Vector3 size, float mass = 1f, int layer = RaceLayers.CarLayer)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        var body = obj.AddComponent<PhysicsBody>();
        body.Mass = mass;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        // Without friction in its material the box gives little resistance to a push.
        box.Material = new PhysicsMaterial("test", friction: 0f);
        return body;
    }

    public void Steps(int steps) => Host.Run(steps);
}
