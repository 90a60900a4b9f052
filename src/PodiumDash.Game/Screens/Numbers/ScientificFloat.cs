using System.Globalization;

namespace FloatingPoint;

/// <summary>
/// A number beyond the float range for idle-style amounts: a mantissa (<see cref="Prefix"/>) and a decimal exponent
/// (<see cref="Power"/>), the value being Prefix × 10^Power. Constructed values are normal: zero is (0, 0), anything
/// else has 1 ≤ |Prefix| &lt; 10. It is a reference type and some operations hand back an operand itself (an
/// addition of a negligible amount, <see cref="Max"/>, <see cref="Min"/>) or change it in place (the rounding
/// helpers), so copy a value before changing one that is shared.
/// <para>
/// Values are ordered by exponent first, then by mantissa, whatever their signs: that order picks the operand of
/// larger magnitude in the addition shortcuts, and it means -9000 &gt; 500 and zero &gt; 0.005.
/// </para>
/// </summary>
public sealed class ScientificFloat
{
    /// <summary>Exponent gap beyond which the smaller operand of a sum is negligible.</summary>
    private const int NegligibleGap = 30;

    private float _prefix;
    private int _power;

    /// <summary>Zero.</summary>
    public ScientificFloat()
    {
    }

    /// <summary>Prefix × 10^power, normalised.</summary>
    /// <exception cref="ArgumentException">The prefix cannot be normalised (not a number).</exception>
    public ScientificFloat(float prefix, int power)
    {
        if (prefix == 0f)
        {
            return;
        }

        var a = MathF.Abs(prefix);
        if (a >= 10f || a < 1f)
        {
            var k = (int)MathF.Floor(MathF.Log10(a));
            power += k;
            a /= MathF.Pow(10f, k);

            // The float logarithm of an exact power of ten can land a hair below it.
            if (a >= 10f)
            {
                a /= 10f;
                power++;
            }
            else if (a > 0f && a < 1f)
            {
                a *= 10f;
                power--;
            }
        }

        if (!(a >= 1f))
        {
            throw new ArgumentException("Prefix of a scientific expression should be higher than 1!", nameof(prefix));
        }

        _prefix = a * MathF.Sign(prefix);
        _power = power;
    }

    /// <summary>Raised when <see cref="Prefix"/> or <see cref="Power"/> changes value.</summary>
    public event Action? PropertyChanged;

    /// <summary>Zero, a new object each time.</summary>
    public static ScientificFloat Zero => new();

    /// <summary>The largest value.</summary>
    public static ScientificFloat MaxValue => new() { _prefix = 9.99999f, _power = int.MaxValue };

    /// <summary>The smallest positive value (not the most negative one).</summary>
    public static ScientificFloat MinValue => new() { _prefix = 9.99999f, _power = int.MinValue };

    /// <summary>The mantissa; set as given, without normalising.</summary>
    public float Prefix
    {
        get => _prefix;
        set
        {
            if (_prefix != value)
            {
                _prefix = value;
                PropertyChanged?.Invoke();
            }
        }
    }

    /// <summary>The decimal exponent; set as given, without normalising.</summary>
    public int Power
    {
        get => _power;
        set
        {
            if (_power != value)
            {
                _power = value;
                PropertyChanged?.Invoke();
            }
        }
    }

    public static implicit operator ScientificFloat(float value) => value.Scientify();

    public static implicit operator ScientificFloat(int value) => ((decimal)value).Scientify();

    public static implicit operator ScientificFloat(ulong value) => ((decimal)value).Scientify();

    public static implicit operator ScientificFloat(decimal value) => value.Scientify();

    public static implicit operator ScientificFloat(double value) => value.Scientify();

    public static explicit operator double(ScientificFloat value) => value.ToDouble();

    public static explicit operator ulong(ScientificFloat value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var d = value.ToDouble();
        if (double.IsNaN(d) || d < 0d || d >= 18446744073709551616d)
        {
            PodiumDash.Engine.Logging.EngineLog.Error(value + " cannot be converted to ulong. Overflow");
            return 0UL;
        }

        return (ulong)d;
    }

    public static ScientificFloat operator +(ScientificFloat a, ScientificFloat b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (Gap(a, b) <= NegligibleGap)
        {
            return AddInternal(a._prefix, b._prefix, a._power, b._power);
        }

        return a > b ? a : b;
    }

    public static ScientificFloat operator -(ScientificFloat a, ScientificFloat b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        var gap = Gap(a, b);
        if (a >= b && gap > NegligibleGap)
        {
            return a;
        }

        if (!(a < b) || gap <= NegligibleGap)
        {
            return AddInternal(a._prefix, -b._prefix, a._power, b._power);
        }

        return new ScientificFloat(-b._prefix, b._power);
    }

    public static ScientificFloat operator *(ScientificFloat a, ScientificFloat b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return a._prefix == 0f || b._prefix == 0f ? Zero : MultiplyInternal(a._prefix, b._prefix, a._power, b._power);
    }

    public static ScientificFloat operator /(ScientificFloat a, ScientificFloat b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a._prefix == 0f)
        {
            return Zero;
        }

        if (b._prefix == 0f)
        {
            throw new DivideByZeroException();
        }

        // 1/b = (10 / prefix) × 10^(-power - 1); the exponent sum must not overflow for the largest values.
        var e = a._power == int.MaxValue && b._power < 0 ? -1 : -b._power - 1;
        return MultiplyInternal(a._prefix, 10f / b._prefix, a._power, e);
    }

    public static ScientificFloat operator %(ScientificFloat a, ScientificFloat b)
    {
        var q = a / b;
        if (q._power >= 0)
        {
            var scale = MathF.Pow(10f, q._power);
            q.Prefix = MathF.Truncate(q._prefix * scale) / scale;
        }
        else
        {
            q.Prefix = 0f;
        }

        return a - (b * q);
    }

    public static bool operator >(ScientificFloat a, ScientificFloat b) =>
        a._power > b._power || (a._power == b._power && a._prefix > b._prefix);

    public static bool operator <(ScientificFloat a, ScientificFloat b) =>
        a._power < b._power || (a._power == b._power && a._prefix < b._prefix);

    public static bool operator ==(ScientificFloat? a, ScientificFloat? b)
    {
        if (a is null || b is null)
        {
            return ReferenceEquals(a, b);
        }

        return (a._prefix == 0f && b._prefix == 0f) || (a._power == b._power && a._prefix == b._prefix);
    }

    public static bool operator !=(ScientificFloat? a, ScientificFloat? b) => !(a == b);

    public static bool operator >=(ScientificFloat a, ScientificFloat b) => a == b || a > b;

    public static bool operator <=(ScientificFloat a, ScientificFloat b) => a == b || a < b;

    /// <summary><paramref name="a"/> if it is greater, else <paramref name="b"/> (the operand itself).</summary>
    public static ScientificFloat Max(ScientificFloat a, ScientificFloat b) => a > b ? a : b;

    /// <summary><paramref name="b"/> if <paramref name="a"/> is greater, else <paramref name="a"/> (the operand itself).</summary>
    public static ScientificFloat Min(ScientificFloat a, ScientificFloat b) => a > b ? b : a;

    /// <summary>Infinities and values beyond the float range become ±9.99; others pass unchanged.</summary>
    public static float ClampPrefix(float value)
    {
        if (float.IsPositiveInfinity(value) || value >= float.MaxValue)
        {
            return 9.99f;
        }

        if (float.IsNegativeInfinity(value) || value <= -float.MaxValue)
        {
            return -9.99f;
        }

        return value;
    }

    /// <summary>Raises <see cref="PropertyChanged"/> by hand.</summary>
    public void RaisePropertyChanged() => PropertyChanged?.Invoke();

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is ScientificFloat other && this == other;

    /// <inheritdoc />
    public override int GetHashCode() => _prefix == 0f ? 0 : HashCode.Combine(_prefix, _power);

    /// <summary>The prefix, "E" (negative power) or "E+", and the power: 1.5E+3, 2E-5.</summary>
    public override string ToString() =>
        _prefix.ToString(CultureInfo.InvariantCulture) + (_power < 0 ? "E" : "E+") + _power.ToString(CultureInfo.InvariantCulture);

    private static long Gap(ScientificFloat a, ScientificFloat b) => System.Math.Abs((long)a._power - b._power);

    private static ScientificFloat AddInternal(float pa, float pb, int ea, int eb)
    {
        var m = System.Math.Min(ea, eb);
        var s = ClampPrefix(MathF.Pow(10f, ea - m) * pa) + ClampPrefix(MathF.Pow(10f, eb - m) * pb);
        if (s == 0f)
        {
            return Zero;
        }

        var log = System.Math.Log10(System.Math.Abs(s));
        var c = (int)(log < 0d ? System.Math.Floor(log) : System.Math.Truncate(log));
        return new ScientificFloat(ClampPrefix(s / MathF.Pow(10f, c)), m + c);
    }

    private static ScientificFloat MultiplyInternal(float pa, float pb, int ea, int eb)
    {
        var p = pa * pb;
        var k = (int)MathF.Truncate(MathF.Log10(MathF.Abs(p)));
        return new ScientificFloat(ClampPrefix(p / MathF.Pow(10f, k)), ea + eb + k);
    }
}
