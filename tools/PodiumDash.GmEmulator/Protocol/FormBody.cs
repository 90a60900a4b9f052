using System.Text;

namespace PodiumDash.GmEmulator.Protocol;

/// <summary>
/// A URL-encoded form body as the client sent it: the fields in order (repeats kept) and the raw text.
/// We decode it ourselves rather than through the framework's form reader so that order, repeats and
/// the exact bytes stay visible to tests.
/// </summary>
public sealed class FormBody
{
    /// <summary>Value recorded in place of the secret key.</summary>
    public const string Redacted = "[redacted]";

    private FormBody(string raw, IReadOnlyList<FormField> fields)
    {
        Raw = raw;
        Fields = fields;
    }

    /// <summary>The body as received (UTF-8 text).</summary>
    public string Raw { get; }

    /// <summary>Decoded fields in body order.</summary>
    public IReadOnlyList<FormField> Fields { get; }

    /// <summary>
    /// Decodes an <c>application/x-www-form-urlencoded</c> body: "+" and "%20" both give a blank, other
    /// escapes are UTF-8 bytes; a bad escape is kept as it stands. An empty body has no fields.
    /// </summary>
    public static FormBody Parse(string raw)
    {
        var fields = new List<FormField>();
        foreach (var pair in raw.Split('&'))
        {
            if (pair.Length == 0)
            {
                continue;
            }

            int eq = pair.IndexOf('=', StringComparison.Ordinal);
            string name = eq < 0 ? pair : pair[..eq];
            string value = eq < 0 ? "" : pair[(eq + 1)..];
            fields.Add(new FormField(Decode(name), Decode(value)));
        }

        return new FormBody(raw, fields);
    }

    /// <summary>First value of a field, or null when it was not sent.</summary>
    public string? Get(string name)
    {
        foreach (var field in Fields)
        {
            if (field.Name == name)
            {
                return field.Value;
            }
        }

        return null;
    }

    /// <summary>The fields with the value of every <paramref name="secretName"/> field replaced by <see cref="Redacted"/>.</summary>
    public IReadOnlyList<FormField> RedactedFields(string secretName)
    {
        var result = new List<FormField>(Fields.Count);
        foreach (var field in Fields)
        {
            result.Add(field.Name == secretName ? field with { Value = Redacted } : field);
        }

        return result;
    }

    /// <summary>The raw body with the value of every <paramref name="secretName"/> field replaced by <see cref="Redacted"/>.</summary>
    public string RedactedRaw(string secretName)
    {
        var parts = Raw.Split('&');
        for (int i = 0; i < parts.Length; i++)
        {
            int eq = parts[i].IndexOf('=', StringComparison.Ordinal);
            string name = eq < 0 ? parts[i] : parts[i][..eq];
            if (Decode(name) == secretName)
            {
                parts[i] = name + "=" + Redacted;
            }
        }

        return string.Join('&', parts);
    }

    private static string Decode(string text)
    {
        if (text.IndexOfAny(['+', '%']) < 0)
        {
            return text;
        }

        var bytes = new List<byte>(text.Length);
        var result = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '%' && i + 2 < text.Length && IsHex(text[i + 1]) && IsHex(text[i + 2]))
            {
                bytes.Add((byte)((HexValue(text[i + 1]) << 4) | HexValue(text[i + 2])));
                i += 2;
                continue;
            }

            Flush(bytes, result);
            result.Append(c == '+' ? ' ' : c);
        }

        Flush(bytes, result);
        return result.ToString();
    }

    private static void Flush(List<byte> bytes, StringBuilder result)
    {
        if (bytes.Count == 0)
        {
            return;
        }

        result.Append(Encoding.UTF8.GetString(bytes.ToArray()));
        bytes.Clear();
    }

    private static bool IsHex(char c) => char.IsAsciiHexDigit(c);

    private static int HexValue(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;
}
