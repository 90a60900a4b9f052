using System.Globalization;

namespace PodiumDash.Game.Screens.Numbers;

/// <summary>
/// Short texts for coin amounts: up to four digits in full with "." grouping (9.999), then one truncated decimal and
/// a suffix (12.3K, 1.9M, 2.1B, and for 64-bit amounts 4.5T). Numbers are formatted in the invariant culture and every
/// "," then becomes ".", so the text is the same on every machine.
/// </summary>
public static class KiloFormatter
{
    /// <summary>The most characters a text can have ("-9223372T" for the smallest 64-bit amount), with room to spare.</summary>
    public const int MaxLength = 24;

    private static readonly CultureInfo _culture = CultureInfo.InvariantCulture;

    /// <summary>The short text of <paramref name="num"/>.</summary>
    public static string KiloFormat(int num) => Format(num, withTrillions: false);

    /// <summary>The short text of <paramref name="num"/> (above 999 999 999 999 in trillions, "T").</summary>
    public static string KiloFormat(long num) => Format(num, withTrillions: true);

    /// <summary>
    /// Writes the short text of <paramref name="num"/> (as <see cref="KiloFormat(int)"/>) into
    /// <paramref name="destination"/> without allocating; false, with nothing written, when it does not fit
    /// (<see cref="MaxLength"/> characters always do).
    /// </summary>
    public static bool TryFormat(int num, Span<char> destination, out int written) => TryFormat(num, withTrillions: false, destination, out written);

    private static string Format(long num, bool withTrillions)
    {
        Span<char> text = stackalloc char[MaxLength];
        TryFormat(num, withTrillions, text, out var written);
        return new string(text[..written]);
    }

    private static bool TryFormat(long num, bool withTrillions, Span<char> destination, out int written)
    {
        if (num is >= -9999 and <= 9999)
        {
            if (!num.TryFormat(destination, out written, "N0", _culture))
            {
                written = 0;
                return false;
            }

            destination[..written].Replace(',', '.');
            return true;
        }

        var sign = 0;
        ulong magnitude;
        if (num <= -10000)
        {
            if (destination.IsEmpty)
            {
                written = 0;
                return false;
            }

            destination[0] = '-';
            sign = 1;

            // The magnitude of the smallest value does not fit its own type; unsigned it does.
            magnitude = num == long.MinValue ? (ulong)long.MaxValue + 1UL : (ulong)(-num);
        }
        else
        {
            magnitude = (ulong)num;
        }

        if (!TryFormatLarge(magnitude, withTrillions, destination[sign..], out written))
        {
            written = 0;
            return false;
        }

        written += sign;
        return true;
    }

    private static bool TryFormatLarge(ulong num, bool withTrillions, Span<char> destination, out int written)
    {
        ulong divisor;
        char suffix;
        if (num <= 999_999UL)
        {
            divisor = 1_000UL;
            suffix = 'K';
        }
        else if (num <= 999_999_999UL)
        {
            divisor = 1_000_000UL;
            suffix = 'M';
        }
        else if (!withTrillions || num <= 999_999_999_999UL)
        {
            divisor = 1_000_000_000UL;
            suffix = 'B';
        }
        else
        {
            divisor = 1_000_000_000_000UL;
            suffix = 'T';
        }

        // One decimal, cut rather than rounded: 1 999 999 reads 1.9M, never 2M.
        var value = decimal.Floor((decimal)num / divisor * 10m) / 10m;
        if (!value.TryFormat(destination, out written, "0.#", _culture) || written >= destination.Length)
        {
            written = 0;
            return false;
        }

        destination[..written].Replace(',', '.');
        destination[written++] = suffix;
        return true;
    }
}
