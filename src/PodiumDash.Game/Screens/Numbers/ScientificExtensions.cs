using System.Globalization;
using System.Text;
using PodiumDash.Engine.Logging;

namespace FloatingPoint;

/// <summary>Display form of a <see cref="ScientificFloat"/>.</summary>
public delegate string ScientificFloatFormatter(ScientificFloat value);

/// <summary>
/// Conversions, rounding and display of <see cref="ScientificFloat"/> values. Texts are written and read in the
/// invariant culture, so a value reads back the same on every machine.
/// </summary>
public static class Extensions
{
    private static readonly CultureInfo _culture = CultureInfo.InvariantCulture;
    private static readonly string[] _patterns = new string[8];

    /// <summary>The value as a scientific number; zero when it is decimal zero.</summary>
    public static ScientificFloat Scientify(this decimal value) =>
        value == 0m ? ScientificFloat.Zero : FromExponentText(value.ToString("E", _culture));

    /// <summary>The value as a scientific number; zero at or below the smallest positive float in magnitude.</summary>
    public static ScientificFloat Scientify(this float value) =>
        MathF.Abs(value) <= float.Epsilon ? ScientificFloat.Zero : FromExponentText(value.ToString("E", _culture));

    /// <summary>The value as a scientific number; zero at or below the smallest positive double in magnitude.</summary>
    public static ScientificFloat Scientify(this double value) =>
        System.Math.Abs(value) <= double.Epsilon ? ScientificFloat.Zero : FromExponentText(value.ToString("E", _culture));

    /// <summary>
    /// Reads a plain digit string: its first six digits give the mantissa and its length the exponent
    /// ("123456789" is 1.23456 × 10^8). Zero when the digits do not parse.
    /// </summary>
    public static ScientificFloat ParseScientificFloat(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        if (!float.TryParse(s.AsSpan(0, System.Math.Min(6, s.Length)), NumberStyles.Float, _culture, out var x) || (x == 0f && s.Length == 1))
        {
            return ScientificFloat.Zero;
        }

        var p = System.Math.Min(5, System.Math.Max(s.Length - 1, 0));
        return new ScientificFloat(x / MathF.Pow(10f, p), s.Length - 1);
    }

    /// <summary>Reads "mantissa e exponent" ("1.5e3", case ignored).</summary>
    /// <exception cref="FormatException">The text has no exponent part or a part does not parse.</exception>
    public static ScientificFloat ParseScientificFloatString(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        var parts = s.ToLowerInvariant().Split('e');
        if (parts.Length < 2)
        {
            throw new FormatException("A scientific number needs an exponent part: " + s);
        }

        var prefix = float.Parse(parts[0], NumberStyles.Float, _culture);
        var power = int.Parse(parts[1], NumberStyles.Integer, _culture);
        return prefix == 0f && power == 0 ? ScientificFloat.Zero : new ScientificFloat(prefix, power);
    }

    /// <summary>The value times a uniformly drawn factor in [1 − min, 1 + max].</summary>
    public static ScientificFloat Random(this ScientificFloat value, float min, float max, Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var low = 1f - min;
        var high = max + 1f;
        return value * (low + (float)(random.NextDouble() * (high - low)));
    }

    /// <summary>Rounds the prefix to min(digits, |Power|) decimals, in place; returns the same object.</summary>
    public static ScientificFloat Round(this ScientificFloat value, int digits)
    {
        ArgumentNullException.ThrowIfNull(value);
        var scale = MathF.Pow(10f, System.Math.Min(digits, System.Math.Abs(value.Power)));
        value.Prefix = MathF.Round(value.Prefix * scale) / scale;
        return value;
    }

    /// <summary>Floors the prefix to min(digits, |Power|) decimals, in place; returns the same object.</summary>
    public static ScientificFloat FloorToInt(this ScientificFloat value, int digits)
    {
        ArgumentNullException.ThrowIfNull(value);
        var scale = MathF.Pow(10f, System.Math.Min(digits, System.Math.Abs(value.Power)));
        value.Prefix = MathF.Floor(value.Prefix * scale) / scale;
        return value;
    }

    /// <summary>Prefix × 10^Power in double precision; beyond the double range the error is logged and 0 returned.</summary>
    public static double ToDouble(this ScientificFloat value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var d = System.Math.Pow(10d, value.Power) * value.Prefix;
        if (double.IsInfinity(d) || double.IsNaN(d))
        {
            EngineLog.Error(value + " cannot be converted to double. Overflow");
            return 0d;
        }

        return d;
    }

    /// <summary>
    /// Short display text: below a thousand the whole number with grouping; above it, the leading group with up to
    /// <paramref name="decimalPlaces"/> decimals and a suffix (k, m, b, t, then aa, ab, …): 1234 reads 1.23k.
    /// </summary>
    public static string Beautify(this ScientificFloat value, int decimalPlaces)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Power < 3)
        {
            return (System.Math.Pow(10d, value.Power) * value.Prefix).ToString("n0", _culture);
        }

        var lead = System.Math.Round(System.Math.Pow(10d, value.Power % 3) * value.Prefix, 3, MidpointRounding.ToEven);
        return string.Format(_culture, Pattern(decimalPlaces), lead) + PresentationPostFix(value.Power);
    }

    /// <summary>The suffix of a power of ten: "" below 10^3, then k, m, b, t, then two letters from aa (10^15).</summary>
    public static string PresentationPostFix(int power)
    {
        var n = power / 3;
        switch (n)
        {
            case <= 0:
                return string.Empty;
            case 1:
                return "k";
            case 2:
                return "m";
            case 3:
                return "b";
            case 4:
                return "t";
            default:
                var index = n - 5;
                return new string([(char)('a' + (index / 26)), (char)('a' + (index % 26))]);
        }
    }

    private static string Pattern(int decimalPlaces)
    {
        decimalPlaces = System.Math.Max(0, decimalPlaces);
        if (decimalPlaces < _patterns.Length && _patterns[decimalPlaces] is { } cached)
        {
            return cached;
        }

        var pattern = new StringBuilder("{0:0.").Append('#', decimalPlaces).Append('}').ToString();
        if (decimalPlaces < _patterns.Length)
        {
            _patterns[decimalPlaces] = pattern;
        }

        return pattern;
    }

    private static ScientificFloat FromExponentText(string text)
    {
        var e = text.IndexOf('E', StringComparison.Ordinal);
        var prefix = float.Parse(text.AsSpan(0, e), NumberStyles.Float, _culture);
        var power = int.Parse(text.AsSpan(e + 1), NumberStyles.Integer, _culture);
        return new ScientificFloat(prefix, power);
    }
}
