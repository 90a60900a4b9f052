using System.Globalization;

namespace TarvelGM;

/// <summary>
/// Conversions over the JSON reader's forms (maps, lists, strings, booleans, 64-bit integers, doubles, null), as the
/// GM client reads remote settings. Everything is culture-invariant. (The text form and the conversion to a 32-bit
/// integer are the reader's own: <c>JsonReader.ToText</c> and <c>JsonReader.TryToInt32General</c>.)
/// </summary>
public static class QelGmJson
{
    /// <summary>
    /// The general conversion of a reader value to <typeparamref name="T"/> (numbers between numeric types, texts
    /// parsed in the invariant culture, and so on). False, with the default, when the value does not convert:
    /// null, a map or list where a scalar is wanted, a text that does not parse, a number out of range.
    /// </summary>
    public static bool TryConvert<T>(object? value, out T result)
    {
        result = default!;
        if (value is null)
        {
            return false;
        }

        if (value is T same)
        {
            result = same;
            return true;
        }

        try
        {
            var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
            if (value is string text && IsIntegral(target))
            {
                // A text becomes an integer only when it is one ("2", not "2.5" or "1e3").
                if (!long.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed))
                {
                    return false;
                }

                value = parsed;
            }

            if (value is double real && IsIntegral(target) && (double.IsNaN(real) || double.IsInfinity(real)))
            {
                return false;
            }

            if (value is not IConvertible)
            {
                return false;
            }

            result = (T)Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
            return true;
        }
        catch (InvalidCastException)
        {
            return false;
        }
        catch (FormatException)
        {
            return false;
        }
        catch (OverflowException)
        {
            return false;
        }
    }

    private static bool IsIntegral(Type type) =>
        type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte)
        || type == typeof(uint) || type == typeof(ulong) || type == typeof(ushort) || type == typeof(sbyte);
}
