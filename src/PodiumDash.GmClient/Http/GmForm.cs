using System.Globalization;
using System.Text;

namespace PodiumDash.GmClient.Http;

/// <summary>
/// A URL-encoded form of text fields in the order they were added, as every GM request sends it. Values are written
/// in the invariant culture: integers as decimal text, booleans as 1 or 0, floats and doubles in their shortest
/// round-trip form with a point. The body is UTF-8, spaces as '+', everything but letters, digits and "-._~"
/// percent-encoded, so '&amp;', '=', '+' and non-ASCII text survive.
/// </summary>
public sealed class GmForm
{
    /// <summary>The content type the body is sent with.</summary>
    public const string ContentType = "application/x-www-form-urlencoded";

    private readonly List<KeyValuePair<string, string>> _fields = [];

    /// <summary>The fields in order (name, value as sent before encoding).</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    /// <summary>Adds a text field. A null value is sent as an empty text.</summary>
    /// <exception cref="ArgumentException"><paramref name="name"/> is null or empty.</exception>
    public GmForm AddField(string name, string? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _fields.Add(new KeyValuePair<string, string>(name, value ?? string.Empty));
        return this;
    }

    /// <summary>Adds a 32-bit integer field as decimal text.</summary>
    public GmForm AddField(string name, int value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Adds a 64-bit integer field as decimal text.</summary>
    public GmForm AddField(string name, long value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Adds a boolean field as 1 or 0.</summary>
    public GmForm AddField(string name, bool value) => AddField(name, value ? "1" : "0");

    /// <summary>Adds a float field in the invariant culture (1.25, never 1,25).</summary>
    public GmForm AddField(string name, float value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Adds a double field in the invariant culture.</summary>
    public GmForm AddField(string name, double value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Adds a decimal field in the invariant culture.</summary>
    public GmForm AddField(string name, decimal value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>The value of the first field named <paramref name="name"/>, or null.</summary>
    public string? Get(string name)
    {
        foreach (var field in _fields)
        {
            if (string.Equals(field.Key, name, StringComparison.Ordinal))
            {
                return field.Value;
            }
        }

        return null;
    }

    /// <summary>The encoded body text ("a=1&amp;b=x+y").</summary>
    public string Encode()
    {
        var text = new StringBuilder(64 * (_fields.Count + 1));
        for (var i = 0; i < _fields.Count; i++)
        {
            if (i > 0)
            {
                text.Append('&');
            }

            AppendEscaped(text, _fields[i].Key);
            text.Append('=');
            AppendEscaped(text, _fields[i].Value);
        }

        return text.ToString();
    }

    /// <summary>The encoded body as bytes (ASCII, since every other byte is percent-encoded).</summary>
    public byte[] EncodeToBytes() => Encoding.ASCII.GetBytes(Encode());

    /// <summary>A value as it stands in an encoded body.</summary>
    internal static string Escape(string value)
    {
        var text = new StringBuilder(value.Length * 3);
        AppendEscaped(text, value);
        return text.ToString();
    }

    private static void AppendEscaped(StringBuilder text, string value)
    {
        Span<byte> utf8 = stackalloc byte[4];
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            if (IsUnreserved(c))
            {
                text.Append(c);
                continue;
            }

            if (c == ' ')
            {
                text.Append('+');
                continue;
            }

            int written;
            if (char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
            {
                written = new Rune(c, value[i + 1]).EncodeToUtf8(utf8);
                i++;
            }
            else if (char.IsSurrogate(c))
            {
                // A lone surrogate cannot be UTF-8: send the replacement character, as any encoder would.
                written = Rune.ReplacementChar.EncodeToUtf8(utf8);
            }
            else
            {
                written = new Rune(c).EncodeToUtf8(utf8);
            }

            for (var b = 0; b < written; b++)
            {
                text.Append('%').Append(HexDigit(utf8[b] >> 4)).Append(HexDigit(utf8[b] & 0xF));
            }
        }
    }

    private static bool IsUnreserved(char c) =>
        c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '-' or '.' or '_' or '~';

    private static char HexDigit(int value) => (char)(value < 10 ? '0' + value : 'A' + value - 10);
}
