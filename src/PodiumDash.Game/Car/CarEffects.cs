/*
 * Creates and tunes the trail and particle effects of a car, then leaves their control to
 * CarController. Build adds four wheel anchors and the effect objects under the car's object, each
 * private method configures one component and returns it, and the results go into the controller's
 * properties. The drift effects hang from the rear anchors, which the controller moves under the
 * active body's wheel pivots, while the other effects stay on the car's root across tier changes.
 * Build belongs before CarController.Initialize, because the first body change there already moves
 * the anchors.
 */
using System.Numerics;
using PodiumDash.Engine.Effects;
using PodiumDash.Engine.Mathematics;
using PodiumDash.Engine.Scenes;

namespace PodiumDash.Game.Car;

/// <summary>
/// Builds a car's effects and hands them to its <see cref="CarController"/>: four wheel anchors (tire marks on the
/// rear ones, drift smoke and fire on the rear ones), and the upgrade, downgrade, landing and boost effects on the
/// car. None plays on its own; the car starts and stops them.
/// </summary>
public static class CarEffects
{
    /// <summary>Height of the tire marks below a wheel's pivot, units (a little above the road for every model).</summary>
    public const float TireMarkDrop = 0.155f;

    /// <summary>Creates the effect objects under <paramref name="car"/>'s object and assigns them to it.</summary>
    public static void Build(CarController car)
    {
        ArgumentNullException.ThrowIfNull(car);
        var root = car.SceneObject;
        // The anchors start on the car's root and reach the wheels only when TryChangeBody calls
        // MoveAnchor. That method skips a null anchor, so anchors built after a body change would
        // stay at the root until the next one.
        var frontLeft = root.CreateChild("FrontLeftWheelEffects");
        var frontRight = root.CreateChild("FrontRightWheelEffects");
        var rearLeft = root.CreateChild("RearLeftWheelEffects");
        var rearRight = root.CreateChild("RearRightWheelEffects");
        // The front anchors get no effects here, but the controller moves them with the wheels
        // like the rear ones.
        car.FrontLeftWheelEffectParent = frontLeft.Transform;
        car.FrontRightWheelEffectParent = frontRight.Transform;
        car.RearLeftWheelEffectParent = rearLeft.Transform;
        car.RearRightWheelEffectParent = rearRight.Transform;

        // The list properties copy what they are given, so replacing one effect later means
        // assigning a whole new list.
        car.TireMarks = [TireMark(rearLeft), TireMark(rearRight)];
        car.SmokeTrails = [Smoke(rearLeft, 11u), Smoke(rearRight, 12u)];
        // The controller does not play smoke and fire together: with a top speed of 20, drifting
        // smokes between 6 and 12 and burns above 12, and at exactly 12 neither plays.
        car.FireTrails = [Fire(rearLeft, 21u), Fire(rearRight, 22u)];
        car.UpgradeParticle = Upgrade(root);
        car.DowngradeParticle = Downgrade(root);
        car.LandingParticle = Landing(root);
        car.SpeedBoostParticle = Boost(root);

        // Take each effect's particle buffer now, at spawn, rather than at its first play in the middle of a race.
        foreach (var effect in car.SmokeTrails)
        {
            // Emitting zero particles shows nothing. It comes after the builders, so MaxParticles
            // is already set when the buffer is taken.
            effect.Emit(0);
        }

        foreach (var effect in car.FireTrails)
        {
            effect.Emit(0);
        }

        car.UpgradeParticle.Emit(0);
        car.DowngradeParticle.Emit(0);
        car.LandingParticle.Emit(0);
        car.SpeedBoostParticle.Emit(0);
    }

    private static TrailRenderer TireMark(SceneObject anchor)
    {
        // The offset is local to the anchor, which MoveAnchor resets to zero position and no
        // rotation under the wheel pivot, so the drop is measured along the pivot's own axes.
        var trail = anchor.CreateChild("TireMark", new Vector3(0f, -TireMarkDrop, 0f)).AddComponent<TrailRenderer>();
        // Must match the controller's initial state. It writes Emitting only when drifting
        // changes, so a trail that began switched on would draw until the first drift had ended.
        trail.Emitting = false;
        trail.Width = 0.2f;
        trail.EndWidthScale = 0.9f;
        trail.Lifetime = 2.5f;
        trail.MinVertexDistance = 0.2f;
        trail.Color = new Vector4(0.06f, 0.06f, 0.07f, 0.55f);
        // Same colour as the start with zero alpha, so the mark fades out without changing tint.
        trail.EndColor = new Vector4(0.06f, 0.06f, 0.07f, 0f);
        trail.Alignment = TrailAlignment.Flat;
        return trail;
    }

    private static ParticleEffect Smoke(SceneObject anchor, uint seed)
    {
        // Emission axis is local +Z: point it backwards and a little up.
        var effect = anchor.CreateChild("DriftSmoke", new Vector3(0f, -0.1f, -0.05f), GameMath.FromEuler(-20f, 180f, 0f)).AddComponent<ParticleEffect>();
        // The controller calls Play and Stop only when its smoke flag flips, so an effect that
        // started itself would run unnoticed until a drift ended. Tier changes also move the
        // anchor from a deactivated body to an active one, which must not start it.
        effect.PlayOnEnable = false;
        effect.Looping = true;
        effect.Duration = 1f;
        effect.EmissionRate = 28f;
        // Leaves headroom: 28 per second living at most 1.1 s gives about 31 particles alive.
        effect.MaxParticles = 60;
        effect.Lifetime = new FloatRange(0.6f, 1.1f);
        effect.StartSpeed = new FloatRange(0.4f, 1.1f);
        effect.StartSize = new FloatRange(0.35f, 0.55f);
        effect.StartRotation = new FloatRange(0f, 360f);
        effect.AngularVelocity = new FloatRange(-40f, 40f);
        effect.StartColor = new Vector4(0.92f, 0.92f, 0.94f, 0.7f);
        effect.SizeOverLife = FloatCurve.Linear(1f, 2.6f);
        effect.ColorOverLife = ColorGradient.FadeOut(0.3f);
        effect.GravityScale = -0.04f;
        effect.Drag = 1.2f;
        effect.Shape = EmitterShape.Cone;
        effect.ConeAngle = 30f;
        effect.ShapeRadius = 0.08f;
        effect.Blend = ParticleBlend.Alpha;
        effect.RenderShape = ParticleShape.Soft;
        // World space leaves the smoke behind on the road instead of dragging it along with the
        // car.
        effect.SimulationSpace = ParticleSpace.World;
        // The caller passes a different seed per side, so the left and right wheels do not puff in
        // step.
        effect.Seed = seed;
        return effect;
    }

    private static ParticleEffect Fire(SceneObject anchor, uint seed)
    {
        // Pitched up only 10 degrees against the smoke's 20, so the flames leave flatter behind
        // the wheel.
        var effect = anchor.CreateChild("DriftFire", new Vector3(0f, -0.08f, -0.1f), GameMath.FromEuler(-10f, 180f, 0f)).AddComponent<ParticleEffect>();
        effect.PlayOnEnable = false;
        effect.Looping = true;
        effect.Duration = 1f;
        effect.EmissionRate = 45f;
        effect.MaxParticles = 60;
        effect.Lifetime = new FloatRange(0.2f, 0.38f);
        effect.StartSpeed = new FloatRange(1.2f, 2.6f);
        effect.StartSize = new FloatRange(0.14f, 0.26f);
        effect.StartRotation = new FloatRange(0f, 360f);
        effect.StartColor = new Vector4(1f, 0.62f, 0.18f, 0.95f);
        effect.SizeOverLife = FloatCurve.Linear(1f, 0.3f);
        effect.ColorOverLife = ColorGradient.Linear(new Vector4(1f, 1f, 0.8f, 1f), new Vector4(1f, 0.2f, 0.05f, 0f));
        effect.GravityScale = -0.25f;
        effect.Shape = EmitterShape.Cone;
        effect.ConeAngle = 18f;
        effect.ShapeRadius = 0.05f;
        effect.Blend = ParticleBlend.Additive;
        effect.RenderShape = ParticleShape.Soft;
        effect.SimulationSpace = ParticleSpace.World;
        effect.Seed = seed;
        return effect;
    }

    private static ParticleEffect Upgrade(SceneObject root)
    {
        // Turning local +Z by -90 degrees about X points the emission straight up from near the
        // ground.
        var effect = root.CreateChild("UpgradeEffect", new Vector3(0f, Models.CarModelFactory.GroundOffset + 0.05f, 0f), GameMath.FromEuler(-90f, 0f, 0f)).AddComponent<ParticleEffect>();
        effect.PlayOnEnable = false;
        // Looping means it does not end by itself; the controller has to stop it.
        effect.Looping = true;
        effect.Duration = 0.6f;
        effect.EmissionRate = 30f;
        effect.Bursts.Add(new ParticleBurst(0f, 28));
        // Room for overlapping bursts: should the burst repeat every 0.6 s loop, two of 28 plus 30
        // per second over 0.9 s make about 83 particles.
        effect.MaxParticles = 120;
        effect.Lifetime = new FloatRange(0.5f, 0.9f);
        effect.StartSpeed = new FloatRange(1.5f, 3.5f);
        effect.StartSize = new FloatRange(0.1f, 0.22f);
        effect.StartColors = [new Vector4(1f, 0.86f, 0.3f, 1f), new Vector4(1f, 1f, 0.85f, 1f), new Vector4(0.5f, 0.9f, 1f, 1f)];
        effect.SizeOverLife = FloatCurve.Linear(1f, 0.2f);
        effect.ColorOverLife = ColorGradient.FadeOut(0.5f);
        effect.GravityScale = 0.15f;
        effect.Shape = EmitterShape.Cone;
        effect.ConeAngle = 55f;
        effect.ShapeRadius = 0.7f;
        effect.Blend = ParticleBlend.Additive;
        effect.RenderShape = ParticleShape.Spark;
        // Local space keeps the sparks around the car while it drives on.
        effect.SimulationSpace = ParticleSpace.Local;
        effect.Seed = 31u;
        return effect;
    }

    private static ParticleEffect Downgrade(SceneObject root)
    {
        var effect = root.CreateChild("DowngradeEffect", new Vector3(0f, Models.CarModelFactory.GroundOffset + 0.1f, 0f), GameMath.FromEuler(-90f, 0f, 0f)).AddComponent<ParticleEffect>();
        effect.PlayOnEnable = false;
        effect.Looping = true;
        effect.Duration = 0.8f;
        effect.EmissionRate = 14f;
        effect.Bursts.Add(new ParticleBurst(0f, 18));
        // With a burst on every 0.8 s loop and lives up to 1 s, two bursts of 18 plus 14 streamed
        // particles make about 50.
        effect.MaxParticles = 80;
        effect.Lifetime = new FloatRange(0.6f, 1.0f);
        effect.StartSpeed = new FloatRange(0.6f, 1.6f);
        effect.StartSize = new FloatRange(0.25f, 0.45f);
        effect.StartColors = [new Vector4(0.55f, 0.5f, 0.75f, 0.7f), new Vector4(0.7f, 0.7f, 0.75f, 0.6f)];
        effect.SizeOverLife = FloatCurve.Linear(0.8f, 1.8f);
        effect.ColorOverLife = ColorGradient.FadeOut(0.4f);
        effect.GravityScale = -0.05f;
        effect.Shape = EmitterShape.Cone;
        effect.ConeAngle = 70f;
        effect.ShapeRadius = 0.6f;
        effect.Blend = ParticleBlend.Alpha;
        effect.RenderShape = ParticleShape.Soft;
        effect.SimulationSpace = ParticleSpace.Local;
        effect.Seed = 41u;
        return effect;
    }

    private static ParticleEffect Landing(SceneObject root)
    {
        var effect = root.CreateChild("LandingEffect", new Vector3(0f, Models.CarModelFactory.GroundOffset + 0.05f, 0f), GameMath.FromEuler(-90f, 0f, 0f)).AddComponent<ParticleEffect>();
        effect.PlayOnEnable = false;
        // A single pass that ends by itself, unlike the looping effects. With an emission rate of
        // 0, its particles come from the burst alone.
        effect.Looping = false;
        effect.Duration = 0.4f;
        effect.EmissionRate = 0f;
        effect.Bursts.Add(new ParticleBurst(0f, 26));
        effect.MaxParticles = 40;
        effect.Lifetime = new FloatRange(0.5f, 0.9f);
        effect.StartSpeed = new FloatRange(1.2f, 2.8f);
        effect.StartSize = new FloatRange(0.3f, 0.5f);
        effect.StartColor = new Vector4(0.86f, 0.82f, 0.74f, 0.65f);
        effect.SizeOverLife = FloatCurve.Linear(0.7f, 2f);
        effect.ColorOverLife = ColorGradient.FadeOut(0.2f);
        effect.Drag = 2.5f;
        effect.Shape = EmitterShape.Cone;
        effect.ConeAngle = 85f;
        effect.ShapeRadius = 0.8f;
        effect.Blend = ParticleBlend.Alpha;
        effect.RenderShape = ParticleShape.Soft;
        // The dust stays where the car touched down, while the car drives out of it.
        effect.SimulationSpace = ParticleSpace.World;
        effect.Seed = 51u;
        return effect;
    }

    private static ParticleEffect Boost(SceneObject root)
    {
        // Sits behind the car's origin, since forward is +Z, and the half turn about Y sends the
        // sparks backwards.
        var effect = root.CreateChild("SpeedBoostEffect", new Vector3(0f, Models.CarModelFactory.GroundOffset + 0.22f, -0.95f), GameMath.FromEuler(0f, 180f, 0f)).AddComponent<ParticleEffect>();
        effect.PlayOnEnable = false;
        effect.Looping = true;
        effect.Duration = 1f;
        effect.EmissionRate = 70f;
        // Well above the need: 70 per second living at most 0.32 s keeps about 22 alive.
        effect.MaxParticles = 80;
        effect.Lifetime = new FloatRange(0.18f, 0.32f);
        effect.StartSpeed = new FloatRange(3f, 6f);
        effect.StartSize = new FloatRange(0.1f, 0.2f);
        effect.StartColors = [new Vector4(0.45f, 0.85f, 1f, 1f), new Vector4(1f, 1f, 1f, 1f)];
        effect.SizeOverLife = FloatCurve.Linear(1f, 0.2f);
        effect.ColorOverLife = ColorGradient.FadeOut(0.3f);
        effect.Shape = EmitterShape.Cone;
        effect.ConeAngle = 12f;
        effect.ShapeRadius = 0.25f;
        effect.Blend = ParticleBlend.Additive;
        effect.RenderShape = ParticleShape.Spark;
        effect.SimulationSpace = ParticleSpace.World;
        effect.Seed = 61u;
        return effect;
    }
}
