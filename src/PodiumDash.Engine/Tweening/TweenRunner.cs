using System.Numerics;
using PodiumDash.Engine.Logging;
using PodiumDash.Engine.Mathematics;
using PodiumDash.Engine.Timing;

namespace PodiumDash.Engine.Tweening;

/// <summary>
/// Creates, advances and finds the tweens of one host. The host advances physics-step tweens inside every physics
/// step (before the simulation) and frame tweens (scaled and unscaled) once per frame after the frame routines.
/// Tweens advance in the order they were created; a tween created during a pass first advances in the next pass.
/// A running tween allocates nothing.
/// </summary>
public sealed class TweenRunner
{
    private readonly GameClock _clock;
    private readonly List<Tween> _tweens = [];
    private readonly Tween _deadTween = DeadTween();
    private int _busy;

    /// <summary>Creates a runner reading its step lengths from <paramref name="clock"/>.</summary>
    internal TweenRunner(GameClock clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        _clock = clock;
    }

    /// <summary>Number of top-level tweens and sequences still active.</summary>
    public int ActiveCount
    {
        get
        {
            var count = 0;
            for (var i = 0; i < _tweens.Count; i++)
            {
                var tween = _tweens[i];
                if (tween.Parent is null && tween.IsActive)
                {
                    count++;
                }
            }

            return count;
        }
    }

    /// <summary>A float tween between values read and written through the delegates.</summary>
    /// <param name="target">What the tween animates, for kill and query by target and for stopping when it is destroyed; may be null.</param>
    public Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration, object? target = null) =>
        Add(new Tweener<float>(getter, setter, endValue, CheckDuration(duration)), target);

    /// <summary>An int tween (values rounded to the nearest whole number, halves to even).</summary>
    public Tweener<int> To(Func<int> getter, Action<int> setter, int endValue, float duration, object? target = null) =>
        Add(new Tweener<int>(getter, setter, endValue, CheckDuration(duration)), target);

    /// <summary>A Vector2 tween.</summary>
    public Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration, object? target = null) =>
        Add(new Tweener<Vector2>(getter, setter, endValue, CheckDuration(duration)), target);

    /// <summary>A Vector3 tween.</summary>
    public Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration, object? target = null) =>
        Add(new Tweener<Vector3>(getter, setter, endValue, CheckDuration(duration)), target);

    /// <summary>A colour tween (every channel, alpha included).</summary>
    public Tweener<ColorF> To(Func<ColorF> getter, Action<ColorF> setter, ColorF endValue, float duration, object? target = null) =>
        Add(new Tweener<ColorF>(getter, setter, endValue, CheckDuration(duration)), target);

    /// <summary>A rotation tween to <paramref name="endRotation"/> along the shortest arc.</summary>
    public RotationTween ToRotation(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endRotation, float duration, object? target = null) =>
        Add(RotationTween.ToRotation(getter, setter, endRotation, CheckDuration(duration)), target);

    /// <summary>A rotation tween to Euler angles in degrees (see <see cref="RotationTween"/> for the modes).</summary>
    public RotationTween ToRotation(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 endEulerDegrees, float duration, RotateMode mode = RotateMode.Shortest, object? target = null) =>
        Add(RotationTween.ToEuler(getter, setter, endEulerDegrees, mode, CheckDuration(duration)), target);

    /// <summary>A blendable rotation tween turning by Euler angles in degrees; blendable tweens on one target add up.</summary>
    public RotationTween ToBlendableRotation(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 byEulerDegrees, float duration, RotateMode mode = RotateMode.Shortest, object? target = null) =>
        Add(RotationTween.BlendableBy(getter, setter, byEulerDegrees, mode, CheckDuration(duration)), target);

    /// <summary>A tween along straight segments through <paramref name="waypoints"/> at constant speed (see <see cref="PathTween"/>).</summary>
    public PathTween ToPath(Func<Vector3> getter, Action<Vector3> setter, IReadOnlyList<Vector3> waypoints, float duration, object? target = null) =>
        Add(new PathTween(getter, setter, waypoints, CheckDuration(duration)), target);

    /// <summary>An empty sequence to fill with <see cref="Sequence.Append"/> and the like.</summary>
    public Sequence Sequence() => Add(new Sequence(), null);

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="delay"/> seconds of the tween's clock.</summary>
    public Tween DelayedCall(float delay, Action callback, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var call = Add(new CallbackTween(), target);
        call.SetDelayCore(delay);
        call.SetOnComplete(callback);
        return call;
    }

    /// <summary>
    /// True when an active tween (or a sequence with an element) animates <paramref name="target"/>. Tweens of a
    /// destroyed target do not count, even before the next pass removes them.
    /// </summary>
    public bool IsTweening(object? target)
    {
        if (target is null)
        {
            return false;
        }

        for (var i = 0; i < _tweens.Count; i++)
        {
            var tween = _tweens[i];
            if (tween.Parent is null && tween.IsActive && tween.Involves(target) && !tween.IsTargetDestroyed)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Kills every active tween of <paramref name="target"/> (and every sequence with an element on it), in the order
    /// they were created. With <paramref name="complete"/>, each one first jumps to its end value and runs its
    /// OnComplete, then is removed; tweens that loop for ever and tweens of a destroyed target are only killed.
    /// Tweens created by those callbacks are left alone. Safe to call from a tween callback.
    /// </summary>
    /// <returns>How many tweens were killed.</returns>
    public int Kill(object? target, bool complete = false) => target is null ? 0 : KillWhere(target, complete);

    /// <summary>Completes and kills every tween of <paramref name="target"/>; the same as <c>Kill(target, complete: true)</c>.</summary>
    /// <returns>How many tweens were killed.</returns>
    public int CompleteAndKill(object? target) => Kill(target, complete: true);

    /// <summary>True when <paramref name="tween"/> was made by this runner (so <see cref="Replay"/> takes it).</summary>
    public bool Owns(Tween? tween) => tween is not null && tween.Runner == this;

    /// <summary>
    /// Plays a finished or killed tween of this runner again from its beginning, with its settings and call-ins, as a
    /// new one would (it first advances in the pass after this call, after the tweens made before it): kept tweens
    /// replayed this way make repeated animations allocate nothing. A tween still playing is restarted the same way.
    /// </summary>
    /// <exception cref="ArgumentException">The tween belongs to another runner or to a sequence.</exception>
    public void Replay(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.Runner != this || tween.Parent is not null)
        {
            throw new ArgumentException("Only a top-level tween of this runner can be replayed.", nameof(tween));
        }

        // Its old place in the list (if a pass has not dropped it yet) goes to a dead stand-in, and it joins the end.
        var index = _tweens.IndexOf(tween);
        if (index >= 0)
        {
            _tweens[index] = _deadTween;
        }

        tween.ResetForReplay();
        _tweens.Add(tween);
    }

    /// <summary>Kills every tween, optionally completing the finite ones first.</summary>
    /// <returns>How many tweens were killed.</returns>
    public int KillAll(bool complete = false) => KillWhere(null, complete);

    /// <summary>Advances physics-step tweens by one step; the host calls this inside each physics step.</summary>
    internal void RunPhysicsStep() => RunPass(physics: true);

    /// <summary>Advances scaled and unscaled frame tweens; the host calls this once per frame.</summary>
    internal void RunFrame() => RunPass(physics: false);

    private static CallbackTween DeadTween()
    {
        var tween = new CallbackTween();
        tween.KillSilently();
        return tween;
    }

    private T Add<T>(T tween, object? target)
        where T : Tween
    {
        tween.Runner = this;
        tween.SetTargetCore(target);
        _tweens.Add(tween);
        return tween;
    }

    private void RunPass(bool physics)
    {
        _busy++;
        var profiled = Diagnostics.LoopProfile.Enabled;
        try
        {
            var count = _tweens.Count;
            for (var i = 0; i < count; i++)
            {
                var tween = _tweens[i];
                if (tween.Parent is not null || !tween.IsActive)
                {
                    continue;
                }

                double delta;
                var mode = tween.UpdateMode;
                if (physics)
                {
                    if (mode != TweenUpdate.PhysicsStep)
                    {
                        continue;
                    }

                    delta = _clock.FixedDeltaTime;
                }
                else if (mode == TweenUpdate.PhysicsStep)
                {
                    continue;
                }
                else
                {
                    delta = mode == TweenUpdate.Unscaled ? _clock.UnscaledDeltaTime : _clock.FrameDeltaTime;
                }

                if (tween.IsTargetDestroyed)
                {
                    tween.KillSilently();
                    continue;
                }

                var start = profiled ? Diagnostics.LoopProfile.Begin() : default;
                try
                {
                    tween.Advance(delta);
                }
                catch (Exception ex)
                {
                    // A setter that throws (for instance on a torn-down object) ends its tween, not the frame.
                    EngineLog.Exception(ex);
                    tween.KillSilently();
                }

                if (profiled)
                {
                    Diagnostics.LoopProfile.End("tween", tween.GetType(), start);
                }
            }
        }
        finally
        {
            _busy--;
        }

        Compact();
    }

    private int KillWhere(object? target, bool complete)
    {
        var killed = 0;
        _busy++;
        try
        {
            var count = _tweens.Count;
            for (var i = 0; i < count; i++)
            {
                var tween = _tweens[i];
                if (tween.Parent is not null || !tween.IsActive || (target is not null && !tween.Involves(target)))
                {
                    continue;
                }

                killed++;
                if (!complete)
                {
                    tween.Kill();
                    continue;
                }

                try
                {
                    tween.Complete();
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex);
                    tween.Kill();
                }
            }
        }
        finally
        {
            _busy--;
        }

        Compact();
        return killed;
    }

    private void Compact()
    {
        if (_busy > 0)
        {
            return;
        }

        var write = 0;
        for (var read = 0; read < _tweens.Count; read++)
        {
            var tween = _tweens[read];
            if (tween.Parent is null && tween.IsActive)
            {
                _tweens[write++] = tween;
            }
        }

        if (write < _tweens.Count)
        {
            _tweens.RemoveRange(write, _tweens.Count - write);
        }
    }

    private static double CheckDuration(float duration) => TweenTime.Sanitize(duration, "duration");
}
