using System.Numerics;
using PodiumDash.Engine.Effects;
using PodiumDash.Engine.Physics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Timing;

namespace PodiumDash.Game.Car;

/// <summary>Orders the car takes from its owner, the ramps and the pickups: braking, jumps, boosts and tier changes.</summary>
public sealed partial class CarController
{
    /// <summary>Seconds of real time an upgrade or downgrade effect plays before it is told to stop.</summary>
    public const float TierEffectDuration = 2f;

    /// <summary>Brakes to a halt with the tier's braking acceleration (replaces a running braking).</summary>
    public void Stop()
    {
        if (Body?.Data is { } data)
        {
            Stop(data.BreakForce);
        }
    }

    /// <summary>
    /// Brakes to a halt: now and on each physics step after it, brakes by <paramref name="breakAcceleration"/>
    /// until |speed| ≤ 0.1, then zeroes the velocity and the steering. Replaces a running braking.
    /// </summary>
    public void Stop(float breakAcceleration)
    {
        _braking = true;
        _brakeAcceleration = breakAcceleration;
        _brakeSkipStep = true;
        BrakeStep();
    }

    /// <summary>
    /// The jump a ramp orders: drag and angular drag drop to 0 and one impulse of
    /// <paramref name="direction"/> × <paramref name="force"/> × physics step length is added (the velocity change is
    /// that divided by the mass). On the next touch-down the drag values come back and the landing effect plays.
    /// </summary>
    public void Jump(float force, Vector3 direction)
    {
        if (Rigidbody is null)
        {
            return;
        }

        Rigidbody.Drag = 0f;
        Rigidbody.AngularDrag = 0f;
        Rigidbody.AddForce(direction * force * GameTime.FixedDeltaTime, ForceMode.Impulse);
        if (!_landingHandlerArmed)
        {
            _landingHandlerArmed = true;
            Grounded += _onLandedAfterJump;
        }
    }

    /// <summary>Jumps along the car's forward axis.</summary>
    public void Jump(float force) => Jump(force, Transform.Forward);

    /// <summary>
    /// Adds about <paramref name="velocityToAdd"/> units per second of forward speed spread over
    /// <paramref name="boostDuration"/> seconds: one even push along the car's forward axis now and on each physics
    /// step after it, for as many steps as the duration holds, with the boost effect playing meanwhile. Replaces a
    /// running boost. A duration of 0 or less does nothing.
    /// </summary>
    public void DoSpeedBoost(float velocityToAdd, float boostDuration)
    {
        EndBoost();
        if (!(boostDuration > 0f))
        {
            return;
        }

        // Counted in whole steps: summing the step length in floats would give an extra step now and then.
        _boostStepsLeft = System.Math.Max(1, (int)MathF.Ceiling((boostDuration / GameTime.FixedDeltaTime) - 1e-3f));
        _boostAcceleration = velocityToAdd / boostDuration;
        SpeedBoostParticle?.Play(withChildren: true);

        // The first push goes into the coming physics step, so that step's own push is skipped.
        _boostSkipStep = true;
        PushBoost();
    }

    /// <summary>Moves up one tier (clamped at the top); on a body change the upgrade effect plays.</summary>
    public void Upgrade()
    {
        CurrentUpgradeLevel += 1;
        if (TryChangeBody(CurrentUpgradeLevel))
        {
            PlayTierEffect(UpgradeParticle);
        }
    }

    /// <summary>Moves down one tier (clamped at 0); on a body change the downgrade effect plays.</summary>
    public void Downgrade()
    {
        CurrentUpgradeLevel -= 1;
        if (TryChangeBody(CurrentUpgradeLevel))
        {
            PlayTierEffect(DowngradeParticle);
        }
    }

    /// <summary>Back to tier 0; on a body change the downgrade effect plays. Nothing happens at tier 0 already.</summary>
    public void ResetUpgrades()
    {
        CurrentUpgradeLevel = 0;
        if (TryChangeBody(CurrentUpgradeLevel))
        {
            PlayTierEffect(DowngradeParticle);
        }
    }

    private void PlayTierEffect(ParticleEffect? effect)
    {
        if (effect is null)
        {
            return;
        }

        effect.Play(withChildren: true);

        // Stopped two seconds of real time later (by the car's frame step, so nothing is allocated per upgrade);
        // a new change of the same effect pushes its stop back.
        var stopAt = GameTime.UnscaledTime + TierEffectDuration;
        if (ReferenceEquals(effect, UpgradeParticle))
        {
            _upgradeEffectStopAt = stopAt;
        }
        else
        {
            _downgradeEffectStopAt = stopAt;
        }
    }

    /// <summary>Once per frame: stops a tier effect whose two seconds are up.</summary>
    private void StepTierEffects()
    {
        var now = GameTime.UnscaledTime;
        if (_upgradeEffectStopAt > 0f && now >= _upgradeEffectStopAt)
        {
            _upgradeEffectStopAt = 0f;
            StopIfAlive(UpgradeParticle);
        }

        if (_downgradeEffectStopAt > 0f && now >= _downgradeEffectStopAt)
        {
            _downgradeEffectStopAt = 0f;
            StopIfAlive(DowngradeParticle);
        }
    }

    private static void StopIfAlive(ParticleEffect? effect)
    {
        if (SceneObject.Alive(effect))
        {
            effect!.Stop(withChildren: true, ParticleStopBehavior.StopEmitting);
        }
    }

    private void OnLandedAfterJump(RaycastHit hit)
    {
        Grounded -= _onLandedAfterJump;
        _landingHandlerArmed = false;
        if (Rigidbody is not null)
        {
            Rigidbody.Drag = _initialDrag;
            Rigidbody.AngularDrag = _initialAngularDrag;
        }

        LandingParticle?.Play(withChildren: true);
    }

    private void PushBoost()
    {
        ApplyAcceleration(_boostAcceleration, Transform.Forward);
        _boostStepsLeft--;
    }

    /// <summary>Once per physics step: the boost's next push, or its end once every push has gone.</summary>
    private void StepBoost()
    {
        if (_boostSkipStep)
        {
            _boostSkipStep = false;
            return;
        }

        if (_boostStepsLeft > 0)
        {
            PushBoost();
        }
        else if (_boostAcceleration != 0f)
        {
            EndBoost();
        }
    }

    private void EndBoost()
    {
        if (_boostStepsLeft > 0 || _boostAcceleration != 0f)
        {
            SpeedBoostParticle?.Stop(withChildren: true, ParticleStopBehavior.StopEmitting);
        }

        _boostStepsLeft = 0;
        _boostAcceleration = 0f;
        _boostSkipStep = false;
    }

    /// <summary>Once per physics step while braking to a halt.</summary>
    private void StepBraking()
    {
        if (!_braking)
        {
            return;
        }

        if (_brakeSkipStep)
        {
            _brakeSkipStep = false;
            return;
        }

        BrakeStep();
    }

    private void BrakeStep()
    {
        if (!IsMoving)
        {
            if (Rigidbody is not null)
            {
                Rigidbody.Velocity = Vector3.Zero;
            }

            _controls.Steering = 0f;
            _braking = false;
            return;
        }

        Break(_brakeAcceleration);
    }
}
