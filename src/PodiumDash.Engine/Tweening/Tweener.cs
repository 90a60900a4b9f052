namespace PodiumDash.Engine.Tweening;

/// <summary>
/// A tween of one value read and written through a getter and a setter: float, int, Vector2, Vector3 or ColorF.
/// The start value is read when the delay runs out (unless <see cref="From"/> gave one); the end value is the one
/// given, or start plus it for a relative tween. With snapping, every value written is rounded to whole units.
/// </summary>
public sealed class Tweener<T> : Tween
    where T : struct
{
    private readonly ITweenValueOps<T> _ops;
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private T _endSetting;
    private T _from;
    private bool _hasFrom;
    private T _start;
    private T _end;

    internal Tweener(Func<T> getter, Action<T> setter, T endValue, double duration)
        : base(duration)
    {
        _ops = TweenValueOps<T>.Instance ?? throw new NotSupportedException($"Values of type {typeof(T).Name} cannot be tweened.");
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _endSetting = endValue;
        _end = endValue;
    }

    /// <summary>The value the tween starts from (meaningful once started, or after <see cref="From"/>).</summary>
    public T StartValue => _start;

    /// <summary>The value the tween ends on (for a relative tween, resolved when it starts).</summary>
    public T EndValue => _end;

    /// <summary>
    /// Starts from <paramref name="value"/> instead of the value read when the delay runs out. With
    /// <paramref name="applyNow"/> the target takes that value at once, so nothing shows the old value during a delay.
    /// For a relative tween the end becomes <paramref name="value"/> plus the offset.
    /// </summary>
    /// <exception cref="InvalidOperationException">The tween has already started.</exception>
    public Tweener<T> From(T value, bool applyNow = true)
    {
        EnsureNotStarted();
        _from = value;
        _start = value;
        _hasFrom = true;
        if (applyNow)
        {
            _setter(value);
        }

        return this;
    }

    /// <summary>
    /// Sets the end value (or, relative, the offset) the next start resolves: for a kept tween about to be
    /// <see cref="TweenRunner.Replay"/>ed towards a new value.
    /// </summary>
    /// <exception cref="InvalidOperationException">The tween is playing (started and not finished or killed).</exception>
    public Tweener<T> ChangeEndValue(T value)
    {
        if (IsActive && IsStarted && !IsComplete)
        {
            throw new InvalidOperationException("A playing tween keeps its end value; replay it to change it.");
        }

        _endSetting = value;
        _end = value;
        return this;
    }

    private protected override void Begin()
    {
        _start = _hasFrom ? _from : _getter();
        _end = IsRelative ? _ops.Add(_start, _endSetting) : _endSetting;
    }

    private protected override void Apply(double eased, long round)
    {
        var value = _ops.Lerp(_start, _end, eased);
        _setter(IsSnapping ? _ops.Snap(value) : value);
    }
}
