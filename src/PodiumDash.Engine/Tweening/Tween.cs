using PodiumDash.Engine.Logging;
using PodiumDash.Engine.Scenes;

namespace PodiumDash.Engine.Tweening;

/// <summary>
/// A running animation of some value over time, and the handle to it. A tween waits out its delay, captures its
/// start value, then plays its rounds (one unless <see cref="TweenSettings.SetLoops{T}"/>) and is removed when it
/// completes or is killed. Configure it with the <see cref="TweenSettings"/> extension methods right after creating
/// it, before the first tween update of the frame.
/// <para>
/// Order of call-ins within an update: OnStart (once, when the delay has run out and the start value has just been
/// captured), the new value is applied, OnUpdate, then OnComplete (once, after the end value was applied). All of them
/// run on the main thread inside the tween phase of the loop (or inside a physics step for
/// <see cref="TweenUpdate.PhysicsStep"/>). A callback may kill or complete any tween, this one included. A callback
/// that throws is logged and the tween goes on.
/// </para>
/// <para>
/// A tween whose target (a scene object, a component, a transform, or anything implementing
/// <see cref="ISceneLifetime"/>) has been destroyed stops silently: no further values, no callbacks.
/// </para>
/// <para>
/// Times are in seconds of the tween's clock. A negative or non-finite duration or delay (bad content) is logged
/// and taken as 0, so the tween still completes.
/// </para>
/// </summary>
public abstract class Tween
{
    /// <summary>Positions this close to an end or a delay boundary count as reaching it (float step lengths drift).</summary>
    internal const double TimeTolerance = 1e-6;

    private object? _target;
    private ISceneLifetime? _lifetime;
    private Action? _onStart;
    private Action? _onUpdate;
    private Action? _onComplete;
    private double _position;
    private bool _started;
    private bool _atEnd;
    private bool _killed;
    private bool _completing;
    private bool _updating;
    private bool _quietUpdate;

    private protected Tween(double duration)
    {
        DurationSeconds = duration;
    }

    /// <summary>The object this tween animates, used by <see cref="TweenRunner.Kill"/> and <see cref="TweenRunner.IsTweening"/>; may be null.</summary>
    public object? Target => _target;

    /// <summary>
    /// True until the tween completes or is killed. An element of a sequence is active while its sequence is.
    /// </summary>
    public bool IsActive => !Root._killed;

    /// <summary>True once the delay has run out and the start value was captured.</summary>
    public bool IsStarted => _started;

    /// <summary>True while the tween sits on its end (for a finished tween, once it has completed).</summary>
    public bool IsComplete => _atEnd;

    /// <summary>Length of one round in seconds.</summary>
    public float Duration => (float)DurationSeconds;

    /// <summary>Seconds waited before the first round.</summary>
    public float Delay => (float)DelaySeconds;

    /// <summary>Number of rounds; -1 for ever.</summary>
    public int Loops { get; private set; } = 1;

    /// <summary>How the rounds follow one another.</summary>
    public LoopType LoopType { get; private set; }

    /// <summary>The ease curve of each round.</summary>
    public Ease Ease { get; private set; } = Easing.DefaultEase;

    /// <summary>Back overshoot, or the flash count of flash eases.</summary>
    public float Overshoot { get; private set; } = Easing.DefaultOvershoot;

    /// <summary>The clock that drives this tween. Ignored for an element of a sequence (the sequence's clock drives it).</summary>
    public TweenUpdate UpdateMode { get; private set; }

    /// <summary>True when the end value is an offset from the start value.</summary>
    public bool IsRelative { get; private set; }

    /// <summary>True when values are rounded to whole units.</summary>
    public bool IsSnapping { get; private set; }

    /// <summary>Seconds played so far, the delay included.</summary>
    public float Elapsed => (float)_position;

    /// <summary>The sequence this tween is an element of, or null.</summary>
    public Sequence? Sequence => Parent;

    internal double DurationSeconds { get; set; }

    internal double DelaySeconds { get; private set; }

    internal Sequence? Parent { get; set; }

    internal TweenRunner? Runner { get; set; }

    /// <summary>Where this element starts on its sequence's timeline, in seconds.</summary>
    internal double SequenceStart { get; set; }

    /// <summary>Delay plus all rounds, in seconds; infinite for a tween that loops for ever.</summary>
    internal double TotalLength => Loops < 0 ? double.PositiveInfinity : DelaySeconds + (DurationSeconds * Loops);

    internal double Position => _position;

    internal bool IsKilledSelf => _killed;

    internal Tween Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null)
            {
                t = t.Parent;
            }

            return t;
        }
    }

    /// <summary>True when this tween's target (or, for a sequence, any element's target) has been destroyed.</summary>
    internal virtual bool IsTargetDestroyed => _lifetime is { IsDestroyed: true };

    private bool Stopped => _killed || (Parent is not null && Root._killed);

    /// <summary>
    /// Stops the tween where it is: no more values, no callbacks. Killing an element of a sequence kills the
    /// sequence. Killing a finished tween does nothing.
    /// </summary>
    public void Kill() => Root._killed = true;

    /// <summary>
    /// Jumps to the end: the end value is applied, then OnComplete runs, then the tween is removed. A tween that loops
    /// for ever has no end and is only killed; so is a tween whose target was destroyed. On an element of a sequence
    /// this completes the sequence.
    /// </summary>
    public void Complete()
    {
        var root = Root;
        if (root != this)
        {
            root.Complete();
            return;
        }

        // A callback of the jump below may ask for completion again (say, by killing its own target with completion).
        if (_killed || _completing)
        {
            return;
        }

        if (Loops < 0 || IsTargetDestroyed)
        {
            _killed = true;
            return;
        }

        // Completed from one of its own callbacks: that update call-in is still running, so the jump skips it.
        _completing = true;
        _quietUpdate = _updating;
        try
        {
            Goto(TotalLength);
        }
        finally
        {
            _completing = false;
            _quietUpdate = false;
            _killed = true;
        }
    }

    /// <summary>Puts a finished or killed top-level tween back at its beginning, as if just made (the runner re-lists it).</summary>
    internal void ResetForReplay()
    {
        _position = 0d;
        _started = false;
        _atEnd = false;
        _killed = false;
        _completing = false;
        _updating = false;
        _quietUpdate = false;
    }

    /// <summary>True when this tween (or one of its elements) animates <paramref name="target"/>.</summary>
    internal virtual bool Involves(object target) => ReferenceEquals(_target, target);

    internal void SetTargetCore(object? target)
    {
        _target = target;
        _lifetime = target switch
        {
            ISceneLifetime lifetime => lifetime,
            Transform transform => transform.SceneObject,
            _ => null,
        };
    }

    internal void SetEaseCore(Ease ease, float overshoot)
    {
        Ease = ease;
        Overshoot = overshoot;
    }

    internal void SetDelayCore(float seconds)
    {
        EnsureNotInSequence();
        DelaySeconds = TweenTime.Sanitize(seconds, "delay");
    }

    internal void SetLoopsCore(int loops, LoopType loopType)
    {
        EnsureNotInSequence();
        Loops = loops < 0 ? -1 : System.Math.Max(1, loops);
        LoopType = loopType;
    }

    internal void SetUpdateCore(TweenUpdate mode) => UpdateMode = mode;

    internal void SetRelativeCore(bool relative)
    {
        EnsureNotStarted();
        IsRelative = relative;
    }

    internal void SetSnappingCore(bool snapping) => IsSnapping = snapping;

    internal void SetOnStart(Action? callback) => _onStart = callback;

    internal void SetOnUpdate(Action? callback) => _onUpdate = callback;

    internal void SetOnComplete(Action? callback) => _onComplete = callback;

    /// <summary>Stops without callbacks, whoever owns the tween (runner pass or sequence).</summary>
    internal void KillSilently() => _killed = true;

    /// <summary>Plays on by <paramref name="delta"/> seconds (a top-level tween driven by the runner).</summary>
    internal void Advance(double delta) => Goto(_position + delta);

    /// <summary>
    /// Puts the tween at <paramref name="position"/> seconds from its beginning (delay included), applying the value
    /// there and raising the call-ins that this crossing owes. Positions may go backwards (sequences rewinding); a
    /// position before the end of the delay puts a started tween back on its start value.
    /// </summary>
    internal void Goto(double position)
    {
        var wasUpdating = _updating;
        _updating = true;
        try
        {
            GotoCore(position);
        }
        finally
        {
            _updating = wasUpdating;
        }
    }

    private void GotoCore(double position)
    {
        _position = position;
        if (position + TimeTolerance < DelaySeconds)
        {
            if (_started)
            {
                _atEnd = false;
                Apply(0d, 0);
            }

            return;
        }

        if (!_started)
        {
            _started = true;
            Begin();
            Invoke(_onStart);
            if (Stopped)
            {
                return;
            }
        }

        var local = System.Math.Max(0d, position - DelaySeconds);
        long round;
        double fraction;
        bool done;
        if (Loops >= 0 && local + TimeTolerance >= DurationSeconds * Loops)
        {
            done = true;
            round = Loops - 1;
            fraction = 1d;
        }
        else if (DurationSeconds <= 0d)
        {
            // A zero-length tween looping for ever just holds its end value.
            done = false;
            round = 0;
            fraction = 1d;
        }
        else
        {
            done = false;
            var rounds = System.Math.Floor(local / DurationSeconds);
            round = rounds >= long.MaxValue ? long.MaxValue - 1 : (long)rounds;
            if (Loops > 0 && round > Loops - 1)
            {
                round = Loops - 1;
            }

            fraction = System.Math.Clamp((local - (round * DurationSeconds)) / DurationSeconds, 0d, 1d);
        }

        var progress = LoopType == LoopType.Yoyo && (round & 1) == 1 ? 1d - fraction : fraction;
        // Linear progress stays in double precision: a long sequence's timeline is placed from it.
        Apply(Ease == Ease.Linear ? progress : Easing.Evaluate(Ease, (float)progress, Overshoot), round);
        if (Stopped)
        {
            return;
        }

        if (!_quietUpdate)
        {
            Invoke(_onUpdate);
        }

        if (Stopped)
        {
            return;
        }

        if (!done)
        {
            _atEnd = false;
            return;
        }

        if (_atEnd)
        {
            return;
        }

        _atEnd = true;
        if (Parent is null)
        {
            // A finished top-level tween is gone before its completion callback runs, so the callback sees the
            // target as no longer tweened by it and may start new tweens on it.
            _killed = true;
        }

        Invoke(_onComplete);
    }

    /// <summary>Captures the start value(s); called once, when the delay has run out.</summary>
    private protected abstract void Begin();

    /// <summary>Applies the value at eased progress <paramref name="eased"/> of round <paramref name="round"/>.</summary>
    private protected abstract void Apply(double eased, long round);

    private protected void EnsureNotStarted()
    {
        if (_started)
        {
            throw new InvalidOperationException("This setting has to be made before the tween starts.");
        }
    }

    private void EnsureNotInSequence()
    {
        if (Parent is not null)
        {
            throw new InvalidOperationException("Set the timing of a tween before adding it to a sequence.");
        }
    }

    private static void Invoke(Action? callback)
    {
        if (callback is null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }
}
