namespace PodiumDash.Engine.Tweening;

/// <summary>
/// Fluent settings for any tween; each returns the tween itself (with its own type) so calls chain:
/// <c>transform.TweenPosition(to, 0.4f).SetEase(Ease.Linear).SetUpdate(TweenUpdate.PhysicsStep).OnComplete(cb)</c>.
/// Make them right after creating the tween. Timing settings (delay, loops) cannot change once the tween is an
/// element of a sequence; relative mode cannot change once it has started.
/// </summary>
public static class TweenSettings
{
    /// <summary>Sets the ease curve (default <see cref="Easing.DefaultEase"/>; linear for sequences).</summary>
    public static T SetEase<T>(this T tween, Ease ease)
        where T : Tween
    {
        tween.SetEaseCore(ease, Easing.DefaultOvershoot);
        return tween;
    }

    /// <summary>Sets the ease curve with a back overshoot or, for flash eases, a flash count.</summary>
    public static T SetEase<T>(this T tween, Ease ease, float overshoot)
        where T : Tween
    {
        tween.SetEaseCore(ease, overshoot);
        return tween;
    }

    /// <summary>Waits <paramref name="seconds"/> (of the tween's clock) before starting; the start value is read when the wait ends.</summary>
    public static T SetDelay<T>(this T tween, float seconds)
        where T : Tween
    {
        tween.SetDelayCore(seconds);
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> rounds (-1 for ever; 0 counts as 1).</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart)
        where T : Tween
    {
        tween.SetLoopsCore(loops, loopType);
        return tween;
    }

    /// <summary>Chooses the clock that drives the tween (default <see cref="TweenUpdate.Frame"/>).</summary>
    public static T SetUpdate<T>(this T tween, TweenUpdate mode)
        where T : Tween
    {
        tween.SetUpdateCore(mode);
        return tween;
    }

    /// <summary>Makes the end value an offset from the start value (value, rotation and path tweens).</summary>
    public static T SetRelative<T>(this T tween, bool relative = true)
        where T : Tween
    {
        tween.SetRelativeCore(relative);
        return tween;
    }

    /// <summary>Rounds every value written to whole units (value and path tweens).</summary>
    public static T SetSnapping<T>(this T tween, bool snapping = true)
        where T : Tween
    {
        tween.SetSnappingCore(snapping);
        return tween;
    }

    /// <summary>
    /// Sets what the tween counts as animating, for kill and query by target; when it is a scene object, a component
    /// or a transform (or any <see cref="Scenes.ISceneLifetime"/>), its destruction stops the tween silently.
    /// </summary>
    public static T SetTarget<T>(this T tween, object? target)
        where T : Tween
    {
        tween.SetTargetCore(target);
        return tween;
    }

    /// <summary>Runs <paramref name="callback"/> once, when the delay has run out and the start value was captured. Replaces any earlier one.</summary>
    public static T OnStart<T>(this T tween, Action? callback)
        where T : Tween
    {
        tween.SetOnStart(callback);
        return tween;
    }

    /// <summary>Runs <paramref name="callback"/> after every update of the tween, once the new value is applied. Replaces any earlier one.</summary>
    public static T OnUpdate<T>(this T tween, Action? callback)
        where T : Tween
    {
        tween.SetOnUpdate(callback);
        return tween;
    }

    /// <summary>Runs <paramref name="callback"/> once the end value is applied, when the tween finishes or is completed. Replaces any earlier one.</summary>
    public static T OnComplete<T>(this T tween, Action? callback)
        where T : Tween
    {
        tween.SetOnComplete(callback);
        return tween;
    }
}
