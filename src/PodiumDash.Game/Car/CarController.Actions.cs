using System.Collections;
using System.Numerics;
using PodiumDash.Engine.Effects;
using PodiumDash.Engine.Physics;
using PodiumDash.Engine.Routines;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Timing;
using TarvelCoroutine;

namespace PodiumDash.Game.Car;

/// <summary>Orders the car takes from its owner, the ramps and the pickups: braking, jumps, boosts and tier changes.</summary>
public sealed partial class CarController
{
    /// <summary>Seconds of real time an upgrade or downgrade effect plays before it is told to stop.</summary>
    public const float TierEffectDuration = 2f;

    /// <summary>Brakes to a halt with the tier's braking acceleration (replaces a running braking routine).</summary>
    public void Stop()
    {
        if (Body?.Data is { } data)
        {
            Stop(data.BreakForce);
        }
    }

    /// <summary>
    /// Brakes to a halt: each physics step brakes by <paramref name="breakAcceleration"/> until |speed| ≤ 0.1, then
    /// zeroes the velocity and the steering. Replaces a running braking routine.
    /// </summary>
    public void Stop(float breakAcceleration)
    {
        StopRoutine(_breakRoutine);
        _breakRoutine = StartRoutine(BreakRoutine(breakAcceleration));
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
    /// <paramref name="boostDuration"/> seconds (an even acceleration each physics step), with the boost effect
    /// playing meanwhile. Replaces a running boost. A duration of 0 or less does nothing.
    /// </summary>
    public void DoSpeedBoost(float velocityToAdd, float boostDuration)
    {
        StopRoutine(_speedBoostRoutine);
        _speedBoostRoutine = null;
        if (!(boostDuration > 0f))
        {
            return;
        }

        _speedBoostRoutine = StartRoutine(SpeedBoostRoutine(velocityToAdd, boostDuration));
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

    private static void PlayTierEffect(ParticleEffect? effect)
    {
        if (effect is null)
        {
            return;
        }

        effect.Play(withChildren: true);
        CoroutineController.DoAfterGivenTime(TierEffectDuration, () =>
        {
            if (SceneObject.Alive(effect))
            {
                effect.Stop(withChildren: true, ParticleStopBehavior.StopEmitting);
            }
        });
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

    private IEnumerator SpeedBoostRoutine(float velocityToAdd, float boostDuration)
    {
        SpeedBoostParticle?.Play(withChildren: true);
        var acceleration = velocityToAdd / boostDuration;

        // One push per physics step for the boost's duration, counted in whole steps: summing the step length
        // in floats would give an extra step now and then.
        var steps = System.Math.Max(1, (int)MathF.Ceiling((boostDuration / GameTime.FixedDeltaTime) - 1e-3f));
        for (var i = 0; i < steps; i++)
        {
            ApplyAcceleration(acceleration, Transform.Forward);
            yield return WaitForFixedStep.Instance;
        }

        SpeedBoostParticle?.Stop(withChildren: true, ParticleStopBehavior.StopEmitting);
        _speedBoostRoutine = null;
    }

    private IEnumerator BreakRoutine(float breakAcceleration)
    {
        while (true)
        {
            if (!IsMoving)
            {
                if (Rigidbody is not null)
                {
                    Rigidbody.Velocity = Vector3.Zero;
                }

                _steeringDirection = 0f;
                _breakRoutine = null;
                yield break;
            }

            Break(breakAcceleration);
            yield return WaitForFixedStep.Instance;
        }
    }
}
