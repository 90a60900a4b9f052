using System.Numerics;
using PodiumDash.Engine.Effects;
using PodiumDash.Engine.Scenes;
using PodiumDash.Game.Effects;

namespace PodiumDash.Game.Car;

/// <summary>
/// Builds a car's effects from their presets and hands them to its <see cref="CarController"/>: four wheel anchors
/// (tire marks, drift smoke and fire on the rear ones), and the upgrade, downgrade, landing and boost effects on the
/// car. None plays on its own; the car starts and stops them.
/// </summary>
public static class CarEffects
{
    /// <summary>Creates the effect objects under <paramref name="car"/>'s object from <paramref name="effects"/> and assigns them to it.</summary>
    public static void Build(CarController car, EffectLibrary effects)
    {
        ArgumentNullException.ThrowIfNull(car);
        ArgumentNullException.ThrowIfNull(effects);
        var root = car.SceneObject;
        var frontLeft = root.CreateChild("FrontLeftWheelEffects");
        var frontRight = root.CreateChild("FrontRightWheelEffects");
        var rearLeft = root.CreateChild("RearLeftWheelEffects");
        var rearRight = root.CreateChild("RearRightWheelEffects");
        car.FrontLeftWheelEffectParent = frontLeft.Transform;
        car.FrontRightWheelEffectParent = frontRight.Transform;
        car.RearLeftWheelEffectParent = rearLeft.Transform;
        car.RearRightWheelEffectParent = rearRight.Transform;

        var tireMark = effects.Trail(EffectNames.TireMark);
        car.TireMarks = [tireMark.Create(rearLeft, "TireMark"), tireMark.Create(rearRight, "TireMark")];
        car.SmokeTrails = Pair(effects.Particle(EffectNames.DriftSmoke), rearLeft, rearRight, "DriftSmoke");
        car.FireTrails = Pair(effects.Particle(EffectNames.DriftFire), rearLeft, rearRight, "DriftFire");

        // The car's own effects are placed from its ground contact, which sits above the car's pivot.
        var contact = new Vector3(0f, Models.CarModelFactory.GroundOffset, 0f);
        car.UpgradeParticle = OnCar(effects.Particle(EffectNames.Upgrade), root, "UpgradeEffect", contact, looping: true);
        car.DowngradeParticle = OnCar(effects.Particle(EffectNames.Downgrade), root, "DowngradeEffect", contact, looping: true);
        car.LandingParticle = OnCar(effects.Particle(EffectNames.Landing), root, "LandingEffect", contact, looping: false);
        car.SpeedBoostParticle = OnCar(effects.Particle(EffectNames.SpeedBoost), root, "SpeedBoostEffect", contact, looping: true);

        // Take each effect's particle buffer now, at spawn, rather than at its first play in the middle of a race.
        foreach (var effect in car.SmokeTrails)
        {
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

    /// <summary>The left and right wheel's copy of a looping drift effect; the right one's random sequence is the next seed.</summary>
    private static ParticleEffect[] Pair(ParticlePreset preset, SceneObject left, SceneObject right, string name)
    {
        var pair = new[] { preset.Create(left, name), preset.Create(right, name, seedOffset: 1) };
        foreach (var effect in pair)
        {
            effect.Looping = true;
        }

        return pair;
    }

    private static ParticleEffect OnCar(ParticlePreset preset, SceneObject root, string name, Vector3 contact, bool looping)
    {
        var effect = preset.Create(root, name, contact);
        effect.Looping = looping;
        return effect;
    }
}
