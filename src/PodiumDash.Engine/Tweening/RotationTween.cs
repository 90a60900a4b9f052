using System.Numerics;
using PodiumDash.Engine.Mathematics;

namespace PodiumDash.Engine.Tweening;

/// <summary>
/// A tween of a rotation read and written through a getter and a setter (a transform's world or local rotation).
/// <list type="bullet">
/// <item>To a quaternion: along the shortest arc. Relative: the end is the given rotation applied on top of the
/// start, in the frame the rotation is expressed in.</item>
/// <item>To Euler angles (degrees, z-x-y order): with <see cref="RotateMode.Shortest"/> along the shortest arc to
/// that orientation; with <see cref="RotateMode.Beyond360"/> the angles themselves are interpolated from the start's
/// angles (read back in [0, 360)), so 360 more degrees is a full turn. Relative: the angles are added to the start's
/// angles.</item>
/// <item>Blendable, by Euler angles: the tween does not write absolute rotations but turns the current rotation by
/// the increment of each update, so several blendable tweens on one target (and any other change made meanwhile)
/// add up. Increments are applied in the frame the rotation is expressed in (world axes for a world rotation).</item>
/// </list>
/// </summary>
public sealed class RotationTween : Tween
{
    private readonly Func<Quaternion> _getter;
    private readonly Action<Quaternion> _setter;
    private readonly RotationKind _kind;
    private readonly RotateMode _mode;
    private Quaternion _endRotationSetting;
    private Vector3 _endEulerSetting;
    private bool _hasFrom;
    private bool _fromIsEuler;
    private Quaternion _fromRotation;
    private Vector3 _fromEuler;
    private Quaternion _start;
    private Quaternion _end;
    private Vector3 _startEuler;
    private Vector3 _endEuler;
    private Quaternion _applied = Quaternion.Identity;

    private RotationTween(Func<Quaternion> getter, Action<Quaternion> setter, RotationKind kind, RotateMode mode, Quaternion endRotation, Vector3 endEuler, double duration)
        : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _kind = kind;
        _mode = mode;
        _endRotationSetting = Quaternion.Normalize(endRotation);
        _endEulerSetting = endEuler;
    }

    private enum RotationKind
    {
        ToRotation,
        ToEuler,
        BlendableBy,
    }

    /// <summary>True for a blendable (additive) rotation tween.</summary>
    public bool IsBlendable => _kind == RotationKind.BlendableBy;

    /// <summary>How the rotation travels.</summary>
    public RotateMode Mode => _mode;

    /// <summary>
    /// Starts from <paramref name="rotation"/> instead of the rotation read when the delay runs out; with
    /// <paramref name="applyNow"/> the target takes it at once.
    /// </summary>
    /// <exception cref="InvalidOperationException">The tween has started, or it is blendable (blendable tweens only add).</exception>
    public RotationTween From(Quaternion rotation, bool applyNow = true)
    {
        EnsureFromAllowed();
        _hasFrom = true;
        _fromIsEuler = false;
        _fromRotation = Quaternion.Normalize(rotation);
        if (applyNow)
        {
            _setter(_fromRotation);
        }

        return this;
    }

    /// <summary>
    /// Starts from the Euler angles <paramref name="eulerDegrees"/> (kept as given, so a Beyond360 tween from
    /// (0, 0, 5) to (0, 0, -5) turns through 0); with <paramref name="applyNow"/> the target takes it at once.
    /// </summary>
    /// <exception cref="InvalidOperationException">The tween has started, or it is blendable.</exception>
    public RotationTween From(Vector3 eulerDegrees, bool applyNow = true)
    {
        EnsureFromAllowed();
        _hasFrom = true;
        _fromIsEuler = true;
        _fromEuler = eulerDegrees;
        _fromRotation = GameMath.FromEuler(eulerDegrees);
        if (applyNow)
        {
            _setter(_fromRotation);
        }

        return this;
    }

    /// <summary>
    /// Sets the turn (Euler degrees) a blendable tween adds from its next start: for a kept tween about to be
    /// <see cref="TweenRunner.Replay"/>ed with a new turn.
    /// </summary>
    /// <exception cref="InvalidOperationException">The tween is not blendable, or it is playing.</exception>
    public RotationTween ChangeBy(Vector3 byEulerDegrees)
    {
        if (_kind != RotationKind.BlendableBy)
        {
            throw new InvalidOperationException("Only a blendable rotation has a turn to change.");
        }

        if (IsActive && IsStarted && !IsComplete)
        {
            throw new InvalidOperationException("A playing tween keeps its turn; replay it to change it.");
        }

        _endRotationSetting = Quaternion.Normalize(GameMath.FromEuler(byEulerDegrees));
        _endEulerSetting = byEulerDegrees;
        return this;
    }

    /// <summary>
    /// Sets the Euler angles (degrees) a tween to Euler angles ends on from its next start: for a kept tween about to
    /// be <see cref="TweenRunner.Replay"/>ed towards a new orientation.
    /// </summary>
    /// <exception cref="InvalidOperationException">The tween does not go to Euler angles, or it is playing.</exception>
    public RotationTween ChangeEndEuler(Vector3 eulerDegrees)
    {
        if (_kind != RotationKind.ToEuler)
        {
            throw new InvalidOperationException("Only a rotation to Euler angles has an end in Euler angles to change.");
        }

        if (IsActive && IsStarted && !IsComplete)
        {
            throw new InvalidOperationException("A playing tween keeps its end; replay it to change it.");
        }

        _endEulerSetting = eulerDegrees;
        return this;
    }

    internal static RotationTween ToRotation(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, double duration) =>
        new(getter, setter, RotationKind.ToRotation, RotateMode.Shortest, end, default, duration);

    internal static RotationTween ToEuler(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 endEuler, RotateMode mode, double duration) =>
        new(getter, setter, RotationKind.ToEuler, mode, Quaternion.Identity, endEuler, duration);

    internal static RotationTween BlendableBy(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 byEuler, RotateMode mode, double duration) =>
        new(getter, setter, RotationKind.BlendableBy, mode, GameMath.FromEuler(byEuler), byEuler, duration);

    private protected override void Begin()
    {
        if (_kind == RotationKind.BlendableBy)
        {
            _applied = Quaternion.Identity;
            return;
        }

        _start = _hasFrom ? _fromRotation : Quaternion.Normalize(_getter());
        _startEuler = _hasFrom && _fromIsEuler ? _fromEuler : GameMath.ToEuler(_start);
        if (_kind == RotationKind.ToRotation)
        {
            _end = IsRelative ? Quaternion.Normalize(_endRotationSetting * _start) : _endRotationSetting;
            _endEuler = GameMath.ToEuler(_end);
            return;
        }

        _endEuler = IsRelative ? _startEuler + _endEulerSetting : _endEulerSetting;
        _end = GameMath.FromEuler(_endEuler);
    }

    private protected override void Apply(double eased, long round)
    {
        var t = (float)eased;
        if (_kind == RotationKind.BlendableBy)
        {
            var reached = _mode == RotateMode.Beyond360
                ? GameMath.FromEuler(_endEulerSetting * t)
                : Quaternion.Normalize(Quaternion.Slerp(Quaternion.Identity, _endRotationSetting, t));
            var increment = reached * Quaternion.Inverse(_applied);
            _applied = reached;
            _setter(Quaternion.Normalize(increment * _getter()));
            return;
        }

        if (_kind == RotationKind.ToEuler && _mode == RotateMode.Beyond360)
        {
            _setter(GameMath.FromEuler(_startEuler + ((_endEuler - _startEuler) * t)));
            return;
        }

        _setter(Quaternion.Normalize(Quaternion.Slerp(_start, _end, t)));
    }

    private void EnsureFromAllowed()
    {
        EnsureNotStarted();
        if (_kind == RotationKind.BlendableBy)
        {
            throw new InvalidOperationException("A blendable rotation only adds to the current rotation; it has no start value to set.");
        }
    }
}
