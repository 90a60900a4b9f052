using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace PodiumDash.Engine.Serialization;

/// <summary>
/// Reads JSON text into plain .NET values, for server answers and remote settings:
/// <list type="bullet">
/// <item>object → <see cref="Dictionary{TKey,TValue}"/> of string to value (ordinal keys; a repeated member keeps
/// its last value; member order is not kept);</item>
/// <item>array → <see cref="List{T}"/> of values;</item>
/// <item>number without a '.' → <see cref="long"/>; text that does not fit (too large, or an exponent form such as
/// "1e3") → 0L;</item>
/// <item>number with a '.' → <see cref="double"/> (invariant culture);</item>
/// <item>string → <see cref="string"/>; true/false → <see cref="bool"/>; null → null.</item>
/// </list>
/// Null or empty text gives null. Malformed text (including trailing content, comments, trailing commas, nesting
/// deeper than 64 and escaped lone surrogates) also gives null and never throws; <see cref="TryParse"/> tells the
/// two apart from a document that is just <c>null</c>.
/// </summary>
public static class JsonReader
{
    private static readonly JsonReaderOptions _options = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 64,
    };

    private static readonly JsonWriterOptions _writerOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    /// <summary>The value of <paramref name="text"/>, or null when it is null, empty or malformed (see the class summary).</summary>
    public static object? Parse(string? text) => TryParse(text, out var value) ? value : null;

    /// <summary>
    /// Parses <paramref name="text"/>; false (and a null value) when it is null, empty or malformed.
    /// True with a null value for the document <c>null</c>.
    /// </summary>
    public static bool TryParse(string? text, out object? value)
    {
        value = null;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        var rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(text.Length));
        try
        {
            var length = Encoding.UTF8.GetBytes(text, rented);
            var reader = new Utf8JsonReader(rented.AsSpan(0, length), _options);
            if (!reader.Read())
            {
                return false;
            }

            value = ReadValue(ref reader);

            // Anything after the first value (other than white space) makes the reader throw.
            while (reader.Read())
            {
            }

            return true;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            value = null;
            return false;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>
    /// The general conversion to a 32-bit int: an integer unchanged when it fits; a real (double, float, decimal)
    /// rounded to the nearest integer, halves to even; a string parsed as a decimal integer in the invariant culture.
    /// False for anything else: null, booleans, maps, lists, numbers out of range, NaN, text that does not parse.
    /// </summary>
    public static bool TryToInt32General(object? value, out int result)
    {
        result = 0;
        switch (value)
        {
            case int i:
                result = i;
                return true;
            case long l when l is >= int.MinValue and <= int.MaxValue:
                result = (int)l;
                return true;
            case short or sbyte or byte or ushort:
                result = Convert.ToInt32(value, CultureInfo.InvariantCulture);
                return true;
            case uint u when u <= int.MaxValue:
                result = (int)u;
                return true;
            case ulong ul when ul <= int.MaxValue:
                result = (int)ul;
                return true;
            case double d:
                return TryRound(d, out result);
            case float f:
                return TryRound(f, out result);
            case decimal m:
                var rounded = Math.Round(m, MidpointRounding.ToEven);
                if (rounded is >= int.MinValue and <= int.MaxValue)
                {
                    result = (int)rounded;
                    return true;
                }

                return false;
            case string s:
                return int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out result);
            default:
                return false;
        }
    }

    /// <summary>The general conversion to int (<see cref="TryToInt32General"/>); 0 when it fails.</summary>
    public static int ToInt32General(object? value) => TryToInt32General(value, out var result) ? result : 0;

    /// <summary>
    /// The general conversion to a double: any number as is (converted), a string parsed as a number in the
    /// invariant culture. False for null, booleans, maps, lists and text that does not parse.
    /// </summary>
    public static bool TryToDoubleGeneral(object? value, out double result)
    {
        result = 0;
        switch (value)
        {
            case double d:
                result = d;
                return true;
            case long or int or short or sbyte or byte or ushort or uint or ulong or float or decimal:
                result = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                return true;
            case string s:
                return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out result);
            default:
                return false;
        }
    }

    /// <summary>
    /// The text form of a parsed value: a string as it is; a boolean "True" or "False"; a number its shortest
    /// round-trip decimal text in the invariant culture ("2.5", "7", "NaN"); a map or list its compact JSON text;
    /// null "".
    /// </summary>
    public static string ToText(object? value)
    {
        switch (value)
        {
            case null:
                return string.Empty;
            case string s:
                return s;
            case bool b:
                return b ? "True" : "False";
            case double d:
                return d.ToString("R", CultureInfo.InvariantCulture);
            case float f:
                return f.ToString("R", CultureInfo.InvariantCulture);
            case IDictionary or IList:
                return ToJsonText(value);
            default:
                return Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;
        }
    }

    private static object? ReadValue(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                var map = new Dictionary<string, object?>(StringComparer.Ordinal);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var name = reader.GetString()!;
                    reader.Read();
                    map[name] = ReadValue(ref reader);
                }

                return map;
            case JsonTokenType.StartArray:
                var list = new List<object?>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    list.Add(ReadValue(ref reader));
                }

                return list;
            case JsonTokenType.String:
                return reader.GetString();
            case JsonTokenType.Number:
                return ReadNumber(reader.ValueSpan);
            case JsonTokenType.True:
                return true;
            case JsonTokenType.False:
                return false;
            case JsonTokenType.Null:
                return null;
            default:
                throw new JsonException($"unexpected {reader.TokenType}");
        }
    }

    private static object ReadNumber(ReadOnlySpan<byte> text)
    {
        if (text.IndexOf((byte)'.') >= 0)
        {
            return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var real) ? real : 0d;
        }

        return long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var whole) ? whole : 0L;
    }

    private static bool TryRound(double value, out int result)
    {
        result = 0;
        if (!double.IsFinite(value))
        {
            return false;
        }

        var rounded = Math.Round(value, MidpointRounding.ToEven);
        if (rounded is < int.MinValue or > int.MaxValue)
        {
            return false;
        }

        result = (int)rounded;
        return true;
    }

    private static string ToJsonText(object value)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, _writerOptions))
        {
            WriteJson(writer, value, 0);
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteJson(Utf8JsonWriter writer, object? value, int depth)
    {
        if (depth > 64)
        {
            throw new InvalidOperationException("A value nests deeper than 64 levels; is there a reference cycle?");
        }

        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case string s:
                writer.WriteStringValue(s);
                break;
            case bool b:
                writer.WriteBooleanValue(b);
                break;
            case double d when double.IsFinite(d):
                writer.WriteNumberValue(d);
                break;
            case float f when float.IsFinite(f):
                writer.WriteNumberValue(f);
                break;
            case long or int or short or sbyte or byte or ushort or uint:
                writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case ulong ul:
                writer.WriteNumberValue(ul);
                break;
            case decimal m:
                writer.WriteNumberValue(m);
                break;
            case IDictionary map:
                writer.WriteStartObject();
                foreach (DictionaryEntry entry in map)
                {
                    writer.WritePropertyName(Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? string.Empty);
                    WriteJson(writer, entry.Value, depth + 1);
                }

                writer.WriteEndObject();
                break;
            case IList list:
                writer.WriteStartArray();
                foreach (var item in list)
                {
                    WriteJson(writer, item, depth + 1);
                }

                writer.WriteEndArray();
                break;
            default:
                writer.WriteStringValue(ToText(value));
                break;
        }
    }
}
