using System.Numerics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Timing;

namespace PodiumDash.Game.Track.Collectables;

/// <summary>
/// Swings its object (a wrecking ball's pivot, with the chain and the ball hanging below it along local −y) like a
/// pendulum: angle(t) = <see cref="Amplitude"/> × sin(2π (t / <see cref="Period"/> + <see cref="Phase"/>)) from the
/// vertical, in the vertical plane through <see cref="SwingDirection"/>. It turns in physics steps on fixed game
/// time, so a kinematic ball below it moves in step with the physics and pushes the cars it meets; the same seed
/// and start time give the same swing.
/// </summary>
public sealed class PendulumSwing : Component
{
    private Vector3 _direction = Vector3.UnitX;
    private Vector3 _axis = new(0f, 0f, 1f);
    private Quaternion _restRotation = Quaternion.Identity;
    private float _amplitude = 45f;
    private float _period = 3f;
    private float _phase;
    private bool _awake;

    /// <summary>Largest angle from the vertical, degrees. Changing it moves the pendulum at once.</summary>
    public float Amplitude
    {
        get => _amplitude;
        set
        {
            _amplitude = value;
            Reapply();
        }
    }

    /// <summary>Seconds of one swing there and back; 0 or less holds the pendulum still.</summary>
    public float Period
    {
        get => _period;
        set
        {
            _period = value;
            Reapply();
        }
    }

    /// <summary>Where in its swing it starts, as a fraction of the period.</summary>
    public float Phase
    {
        get => _phase;
        set
        {
            _phase = value;
            Reapply();
        }
    }

    /// <summary>Horizontal direction the ball swings out to at a positive angle (in the parent's space). Normalised on set.</summary>
    public Vector3 SwingDirection
    {
        get => _direction;
        set
        {
            var flat = new Vector3(value.X, 0f, value.Z);
            _direction = flat.LengthSquared() > 1e-12f ? Vector3.Normalize(flat) : Vector3.UnitX;

            // Turning "down" about this axis by a positive angle moves it towards the swing direction.
            _axis = new Vector3(-_direction.Z, 0f, _direction.X);
            Reapply();
        }
    }

    /// <summary>The swing angle at <paramref name="time"/> seconds, degrees.</summary>
    public float AngleAt(float time) =>
        _period > 0f ? _amplitude * MathF.Sin(2f * MathF.PI * ((time / _period) + _phase)) : _amplitude * MathF.Sin(2f * MathF.PI * _phase);

    /// <summary>Puts the pendulum where it is at <paramref name="time"/> seconds.</summary>
    public void Apply(float time)
    {
        var radians = AngleAt(time) * (MathF.PI / 180f);
        Transform.LocalRotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(_axis, radians) * _restRotation);
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        _restRotation = Transform.LocalRotation;
        _awake = true;
        Apply(GameTime.FixedTime);
    }

    // Settings changed after the pendulum came to life take effect at once, so the ball never jumps on the next step.
    private void Reapply()
    {
        if (_awake && !IsDestroyed)
        {
            Apply(GameTime.FixedTime);
        }
    }

    /// <inheritdoc/>
    protected override void FixedUpdate() => Apply(GameTime.FixedTime);
}
