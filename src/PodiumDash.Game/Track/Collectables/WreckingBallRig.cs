using System.Numerics;
using PodiumDash.Engine.Physics;
using PodiumDash.Engine.Rendering;
using PodiumDash.Engine.Scenes;
using PodiumDash.Game.Car;
using PodiumDash.Game.Track.Visuals;

namespace PodiumDash.Game.Track.Collectables;

/// <summary>
/// Builds a wrecking ball hanging below a pivot: a kinematic body with a solid sphere that knocks cars about (on the
/// near-miss obstacle layer, so the player's near-miss detector sees it), and a slightly larger trigger on the
/// wrecking-ball layer through which a car meets the ball's <see cref="WreckingBallBehaviour"/>.
/// </summary>
public static class WreckingBallRig
{
    /// <summary>How much further than the solid ball the trigger reaches, units.</summary>
    public const float TriggerMargin = 0.2f;

    /// <summary>Mass of the ball's body (it is kinematic: the swing moves it, cars do not).</summary>
    public const float Mass = 800f;

    /// <summary>
    /// Adds the ball <paramref name="chainLength"/> below <paramref name="pivot"/> and returns its behaviour. With
    /// <paramref name="visuals"/> the ball's mesh is drawn (the behaviour swaps its charged and discharged looks).
    /// </summary>
    public static WreckingBallBehaviour Add(SceneObject pivot, float chainLength, float radius, float speedBoostAmount, float rechargeDuration, bool visuals = true)
    {
        ArgumentNullException.ThrowIfNull(pivot);
        var ballObject = pivot.CreateChild("Ball", new Vector3(0f, -chainLength, 0f), Quaternion.Identity);
        ballObject.Layer = RaceLayers.NearMissObstacleLayer;
        var body = ballObject.AddComponent<PhysicsBody>();
        body.IsKinematic = true;
        body.Mass = Mass;
        ballObject.AddComponent<SphereCollider>().Radius = radius;
        var renderer = ballObject.AddComponent<MeshRenderer>();
        renderer.Set(TrackMeshes.WreckingBall(radius), TrackMaterials.BallCharged);
        renderer.Enabled = visuals;

        var hitObject = ballObject.CreateChild("Hit", Vector3.Zero, Quaternion.Identity);
        hitObject.Layer = RaceLayers.WreckingBallLayer;
        var trigger = hitObject.AddComponent<SphereCollider>();
        trigger.Radius = radius + TriggerMargin;
        trigger.IsTrigger = true;
        var ball = hitObject.AddComponent<WreckingBallBehaviour>();
        ball.SpeedBoostAmount = speedBoostAmount;
        ball.RechargeDuration = rechargeDuration;
        ball.ActiveMaterial = TrackMaterials.BallCharged;
        ball.InactiveMaterial = TrackMaterials.BallDischarged;
        ball.BallRenderer = renderer;
        return ball;
    }
}
