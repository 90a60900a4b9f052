using PodiumDash.Engine.Mathematics;

namespace PodiumDash.Game.Car;

/// <summary>
/// The visual suspension of one active car body: rolls the body mesh into turns and pitches its nose up under
/// forward acceleration. Both angles are smoothed towards their targets by (frame time × 5) per frame. Purely
/// visual; the physics body never tilts because of it.
/// </summary>
public sealed class SuspensionBehaviour
{
    private const float _bodyMaxSteeringSlopeAngle = 10f;
    private const float _bodyMaxAccelerationSlopeAngle = 4f;

    private readonly CarBodyBehaviour _carBody;
    private float _steeringSlopeAngle;
    private float _accelerationSlopeAngle;

    /// <summary>Creates the suspension of <paramref name="carBody"/>, level at rest.</summary>
    public SuspensionBehaviour(CarBodyBehaviour carBody)
    {
        ArgumentNullException.ThrowIfNull(carBody);
        _carBody = carBody;
    }

    /// <summary>Current roll of the body mesh, degrees (positive rolls towards the car's left).</summary>
    public float SteeringSlopeAngle => _steeringSlopeAngle;

    /// <summary>Current pitch of the body mesh, degrees (negative lifts the nose).</summary>
    public float AccelerationSlopeAngle => _accelerationSlopeAngle;

    /// <summary>
    /// Rolls the body mesh: the target is 10° × (speed / top speed × <paramref name="steering"/>); the mesh's local
    /// Euler z takes the smoothed angle, x and y are kept. Per frame.
    /// </summary>
    public void DoSteeringSlope(float steering, float frameTime)
    {
        var data = _carBody.Data;
        var stat = _carBody.Stat;
        if (data is null || stat is null)
        {
            return;
        }

        var ratio = data.MaxSpeed != 0f ? stat.Speed / data.MaxSpeed : 0f;
        var target = _bodyMaxSteeringSlopeAngle * (ratio * steering);
        _steeringSlopeAngle = GameMath.Lerp(_steeringSlopeAngle, target, frameTime * 5f);
        var mesh = _carBody.BodyMeshTransform;
        if (mesh is not null)
        {
            var euler = mesh.LocalEulerAngles;
            mesh.LocalEulerAngles = euler with { Z = _steeringSlopeAngle };
        }
    }

    /// <summary>
    /// Pitches the body mesh: only forward acceleration counts, target = clamp(−max(0, a) / forward acceleration × 4,
    /// −4, 4); the mesh's local Euler x takes the smoothed angle, y and z are kept. Per frame.
    /// </summary>
    public void DoAccelerationSlope(float acceleration, float frameTime)
    {
        var data = _carBody.Data;
        if (data is null)
        {
            return;
        }

        var ratio = data.ForwardAcceleration != 0f ? -MathF.Max(0f, acceleration) / data.ForwardAcceleration : 0f;
        var target = System.Math.Clamp(ratio * _bodyMaxAccelerationSlopeAngle, -_bodyMaxAccelerationSlopeAngle, _bodyMaxAccelerationSlopeAngle);
        _accelerationSlopeAngle = GameMath.Lerp(_accelerationSlopeAngle, target, frameTime * 5f);
        var mesh = _carBody.BodyMeshTransform;
        if (mesh is not null)
        {
            var euler = mesh.LocalEulerAngles;
            mesh.LocalEulerAngles = euler with { X = _accelerationSlopeAngle };
        }
    }

    /// <summary>Back to level at rest, as a new suspension starts (the body reuses its suspension each time it becomes active).</summary>
    public void Level()
    {
        _steeringSlopeAngle = 0f;
        _accelerationSlopeAngle = 0f;
    }

    /// <summary>Nothing to release; the body calls it each time it stops being the active one.</summary>
    public void Dispose()
    {
    }
}
