using System.Numerics;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Mathematics;

namespace PodiumDash.Engine.Tweening;

/// <summary>The tween runner of the running host (<see cref="EngineHost.Current"/>), for game code.</summary>
public static class Tweens
{
    /// <summary>The running host's runner.</summary>
    /// <exception cref="InvalidOperationException">No host is running.</exception>
    public static TweenRunner Runner =>
        EngineHost.Current?.Tweens ?? throw new InvalidOperationException("Tweens need a running engine host.");

    /// <inheritdoc cref="TweenRunner.To(Func{float}, Action{float}, float, float, object?)"/>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration, object? target = null) =>
        Runner.To(getter, setter, endValue, duration, target);

    /// <inheritdoc cref="TweenRunner.To(Func{int}, Action{int}, int, float, object?)"/>
    public static Tweener<int> To(Func<int> getter, Action<int> setter, int endValue, float duration, object? target = null) =>
        Runner.To(getter, setter, endValue, duration, target);

    /// <inheritdoc cref="TweenRunner.To(Func{Vector2}, Action{Vector2}, Vector2, float, object?)"/>
    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration, object? target = null) =>
        Runner.To(getter, setter, endValue, duration, target);

    /// <inheritdoc cref="TweenRunner.To(Func{Vector3}, Action{Vector3}, Vector3, float, object?)"/>
    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration, object? target = null) =>
        Runner.To(getter, setter, endValue, duration, target);

    /// <inheritdoc cref="TweenRunner.To(Func{ColorF}, Action{ColorF}, ColorF, float, object?)"/>
    public static Tweener<ColorF> To(Func<ColorF> getter, Action<ColorF> setter, ColorF endValue, float duration, object? target = null) =>
        Runner.To(getter, setter, endValue, duration, target);

    /// <inheritdoc cref="TweenRunner.ToRotation(Func{Quaternion}, Action{Quaternion}, Quaternion, float, object?)"/>
    public static RotationTween ToRotation(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endRotation, float duration, object? target = null) =>
        Runner.ToRotation(getter, setter, endRotation, duration, target);

    /// <inheritdoc cref="TweenRunner.ToRotation(Func{Quaternion}, Action{Quaternion}, Vector3, float, RotateMode, object?)"/>
    public static RotationTween ToRotation(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 endEulerDegrees, float duration, RotateMode mode = RotateMode.Shortest, object? target = null) =>
        Runner.ToRotation(getter, setter, endEulerDegrees, duration, mode, target);

    /// <inheritdoc cref="TweenRunner.ToBlendableRotation"/>
    public static RotationTween ToBlendableRotation(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 byEulerDegrees, float duration, RotateMode mode = RotateMode.Shortest, object? target = null) =>
        Runner.ToBlendableRotation(getter, setter, byEulerDegrees, duration, mode, target);

    /// <inheritdoc cref="TweenRunner.ToPath"/>
    public static PathTween ToPath(Func<Vector3> getter, Action<Vector3> setter, IReadOnlyList<Vector3> waypoints, float duration, object? target = null) =>
        Runner.ToPath(getter, setter, waypoints, duration, target);

    /// <inheritdoc cref="TweenRunner.Sequence"/>
    public static Sequence Sequence() => Runner.Sequence();

    /// <inheritdoc cref="TweenRunner.DelayedCall"/>
    public static Tween DelayedCall(float delay, Action callback, object? target = null) => Runner.DelayedCall(delay, callback, target);

    /// <inheritdoc cref="TweenRunner.Kill"/>
    public static int Kill(object? target, bool complete = false) => Runner.Kill(target, complete);

    /// <inheritdoc cref="TweenRunner.CompleteAndKill"/>
    public static int CompleteAndKill(object? target) => Runner.CompleteAndKill(target);

    /// <inheritdoc cref="TweenRunner.KillAll"/>
    public static int KillAll(bool complete = false) => Runner.KillAll(complete);

    /// <inheritdoc cref="TweenRunner.IsTweening"/>
    public static bool IsTweening(object? target) => Runner.IsTweening(target);
}
