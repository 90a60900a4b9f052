using System.Globalization;

namespace PodiumDash.Game.Screens.Numbers;

/// <summary>
/// Short texts for coin amounts: up to four digits in full with "." grouping (9.999), then one truncated decimal and
/// a suffix (12.3K, 1.9M, 2.1B, and for 64-bit amounts 4.5T). Numbers are formatted in the invariant culture and every
/// "," then becomes ".", so the text is the same on every machine.
/// </summary>
public static class KiloFormatter
{
    private static readonly CultureInfo _culture = CultureInfo.InvariantCulture;

    /// <summary>The short text of <paramref name="num"/>.</summary>
    public static string KiloFormat(int num) => Format(num, withTrillions: false);

    /// <summary>The short text of <paramref name="num"/> (above 999 999 999 999 in trillions, "T").</summary>
    public static string KiloFormat(long num) => Format(num, withTrillions: true);

    private static string Format(long num, bool withTrillions)
    {
        if (num is >= -9999 and <= 9999)
        {
            return num.ToString("N0", _culture).Replace(',', '.');
        }

        if (num <= -10000)
        {
            // The magnitude of the smallest value does not fit its own type; unsigned it does.
            var magnitude = num == long.MinValue ? (ulong)long.MaxValue + 1UL : (ulong)(-num);
            return "-" + FormatLarge(magnitude, withTrillions);
        }

        return FormatLarge((ulong)num, withTrillions);
    }

    private static string FormatLarge(ulong num, bool withTrillions)
    {
        ulong divisor;
        string suffix;
        if (num <= 999_999UL)
        {
            divisor = 1_000UL;
            suffix = "K";
        }
        else if (num <= 999_999_999UL)
        {
            divisor = 1_000_000UL;
            suffix = "M";
        }
        else if (!withTrillions || num <= 999_999_999_999UL)
        {
            divisor = 1_000_000_000UL;
            suffix = "B";
        }
        else
        {
            divisor = 1_000_000_000_000UL;
            suffix = "T";
        }

        // One decimal, cut rather than rounded: 1 999 999 reads 1.9M, never 2M.
        var value = decimal.Floor((decimal)num / divisor * 10m) / 10m;
        return string.Format(_culture, "{0:0.#}", value).Replace(',', '.') + suffix;
    }
}
