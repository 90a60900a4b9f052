using System.Numerics;
using PodiumDash.Engine.Scenes;

namespace PodiumDash.Engine.Tweening;

/// <summary>
/// Tweens of a transform's pose on the running host's runner. The transform is the tween's target: kill and query
/// them with <c>Tweens.Kill(transform)</c>, and they stop silently when its object is destroyed.
/// </summary>
public static class TransformTweens
{
    /// <summary>Tweens the world position.</summary>
    public static Tweener<Vector3> TweenPosition(this Transform transform, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.Runner.To(() => transform.Position, v => transform.Position = v, to, duration, transform);
    }

    /// <summary>Tweens the world x coordinate only.</summary>
    public static Tweener<float> TweenPositionX(this Transform transform, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.Runner.To(() => transform.Position.X, v => transform.Position = transform.Position with { X = v }, to, duration, transform);
    }

    /// <summary>Tweens the world y coordinate only.</summary>
    public static Tweener<float> TweenPositionY(this Transform transform, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.Runner.To(() => transform.Position.Y, v => transform.Position = transform.Position with { Y = v }, to, duration, transform);
    }

    /// <summary>Tweens the world z coordinate only.</summary>
    public static Tweener<float> TweenPositionZ(this Transform transform, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.Runner.To(() => transform.Position.Z, v => transform.Position = transform.Position with { Z = v }, to, duration, transform);
    }

    /// <summary>Tweens the position relative to the parent.</summary>
    public static Tweener<Vector3> TweenLocalPosition(this Transform transform, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.Runner.To(() => transform.LocalPosition, v => transform.LocalPosition = v, to, duration, transform);
    }

    /// <summary>Tweens the local x coordinate only.</summary>
    public static Tweener<float> TweenLocalPositionX(this Transform transform, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.Runner.To(() => transform.LocalPosition.X, v => transform.LocalPosition = transform.LocalPosition with { X = v }, to, duration, transform);
    }

    /// <summary>Tweens the local y coordinate only.</summary>
    public static Tweener<float> TweenLocalPositionY(this Transform transform, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.Runner.To(() => transform.LocalPosition.Y, v => transform.LocalPosition = transform.LocalPosition with { Y = v }, to, duration, transform);
    }

    /// <summary>Tweens the local z coordinate only.</summary>
    public static Tweener<float> TweenLocalPositionZ(this Transform transform, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.Runner.To(() => transform.LocalPosition.Z, v => transform.LocalPosition = transform.LocalPosition with { Z = v }, to, duration, transform);
    }

    /// <summary>Tweens the world rotation to <paramref name="to"/> along the shortest arc.</summary>
    public static RotationTween TweenRotation(this Transform transform, Quaternion to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.Runner.ToRotation(() => transform.Rotation, q => transform.Rotation = q, to, duration, transform);
    }

    /// <summary>Tweens the world rotation to Euler angles in degrees (see <see cref="RotationTween"/> for the modes).</summary>
    public static RotationTween TweenRotation(this Transform transform, Vector3 toEulerDegrees, float duration, RotateMode mode = RotateMode.Shortest)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.Runner.ToRotation(() => transform.Rotation, q => transform.Rotation = q, toEulerDegrees, duration, mode, transform);
    }

    /// <summary>Tweens the local rotation to <paramref name="to"/> along the shortest arc.</summary>
    public static RotationTween TweenLocalRotation(this Transform transform, Quaternion to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.Runner.ToRotation(() => transform.LocalRotation, q => transform.LocalRotation = q, to, duration, transform);
    }

    /// <summary>Tweens the local rotation to Euler angles in degrees (see <see cref="RotationTween"/> for the modes).</summary>
    public static RotationTween TweenLocalRotation(this Transform transform, Vector3 toEulerDegrees, float duration, RotateMode mode = RotateMode.Shortest)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.Runner.ToRotation(() => transform.LocalRotation, q => transform.LocalRotation = q, toEulerDegrees, duration, mode, transform);
    }

    /// <summary>
    /// Turns the world rotation by Euler angles in degrees about the world axes, blending with other blendable
    /// rotation tweens on the same transform (their turns add up).
    /// </summary>
    public static RotationTween TweenBlendableRotateBy(this Transform transform, Vector3 byEulerDegrees, float duration, RotateMode mode = RotateMode.Shortest)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.Runner.ToBlendableRotation(() => transform.Rotation, q => transform.Rotation = q, byEulerDegrees, duration, mode, transform);
    }

    /// <summary>Turns the local rotation by Euler angles in degrees about the parent's axes, blending with other blendable tweens.</summary>
    public static RotationTween TweenBlendableLocalRotateBy(this Transform transform, Vector3 byEulerDegrees, float duration, RotateMode mode = RotateMode.Shortest)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.Runner.ToBlendableRotation(() => transform.LocalRotation, q => transform.LocalRotation = q, byEulerDegrees, duration, mode, transform);
    }

    /// <summary>Tweens the local scale.</summary>
    public static Tweener<Vector3> TweenLocalScale(this Transform transform, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.Runner.To(() => transform.LocalScale, v => transform.LocalScale = v, to, duration, transform);
    }

    /// <summary>Tweens the local scale to the same value on every axis.</summary>
    public static Tweener<Vector3> TweenLocalScale(this Transform transform, float to, float duration) =>
        TweenLocalScale(transform, new Vector3(to), duration);

    /// <summary>Moves the world position along straight segments through <paramref name="waypoints"/> (see <see cref="PathTween"/>).</summary>
    public static PathTween TweenPath(this Transform transform, IReadOnlyList<Vector3> waypoints, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.Runner.ToPath(() => transform.Position, v => transform.Position = v, waypoints, duration, transform);
    }

    /// <summary>Moves the local position along straight segments through <paramref name="waypoints"/> (in the parent's space).</summary>
    public static PathTween TweenLocalPath(this Transform transform, IReadOnlyList<Vector3> waypoints, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.Runner.ToPath(() => transform.LocalPosition, v => transform.LocalPosition = v, waypoints, duration, transform);
    }
}
