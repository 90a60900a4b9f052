using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using System.Text.RegularExpressions;
using PodiumDash.Engine.Effects;
using PodiumDash.Game.Data;

namespace PodiumDash.Game.Content;

/// <summary>
/// The JSON form of content files: camel-case names, comments and trailing commas allowed, unknown fields refused
/// (so a misspelt field is reported, not silently dropped), vectors as <c>[x, y, z]</c> and colours as
/// <c>[r, g, b]</c> or <c>[r, g, b, a]</c>.
/// </summary>
public static partial class ContentJson
{
    /// <summary>The options every content file is read and written with (those of <see cref="GameJsonContext"/>).</summary>
    public static JsonSerializerOptions Options => GameJsonContext.Default.Options;

    /// <summary>
    /// Reads a <typeparamref name="T"/> from the text of <paramref name="file"/>. Returns null and adds an error naming
    /// the file, the field and the line when the text is not valid JSON or does not fit the type.
    /// </summary>
    public static T? Deserialize<T>(string file, string json, List<ContentIssue> issues)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(issues);
        try
        {
            var value = JsonSerializer.Deserialize(json, TypeInfo<T>());
            if (value is null)
            {
                issues.Add(ContentIssue.Error(file, string.Empty, "The file holds null instead of an object."));
            }

            return value;
        }
        catch (JsonException ex)
        {
            issues.Add(ContentIssue.Error(file, FieldOf(ex.Path), Describe(ex)));
            return null;
        }
    }

    /// <summary>Reads and parses a file; a missing or unreadable file is reported the same way as bad JSON.</summary>
    public static T? ReadFile<T>(string path, string displayName, List<ContentIssue> issues)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(issues);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            issues.Add(ContentIssue.Error(displayName, string.Empty, $"Cannot read the file: {ex.Message}"));
            return null;
        }

        return Deserialize<T>(displayName, text, issues);
    }

    /// <summary>Writes <paramref name="value"/> in the content form, indented, with a final line break.</summary>
    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, TypeInfo<T>()) + "\n";

    /// <summary>The generated description of <typeparamref name="T"/>; every content type is listed in <see cref="GameJsonContext"/>.</summary>
    private static JsonTypeInfo<T> TypeInfo<T>() =>
        GameJsonContext.Default.GetTypeInfo(typeof(T)) as JsonTypeInfo<T>
        ?? throw new InvalidOperationException(
            $"{typeof(T).Name} is not a content type yet: add [JsonSerializable(typeof({typeof(T).Name}))] to GameJsonContext.");

    private static string FieldOf(string? path)
    {
        if (string.IsNullOrEmpty(path) || path == "$")
        {
            return string.Empty;
        }

        return path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] : path.TrimStart('$');
    }

    private static string Describe(JsonException ex)
    {
        var message = ex.Message;

        // The serializer appends its own "Path: ... | LineNumber: ..." tail; the field is reported separately.
        var tail = message.IndexOf(" Path: ", StringComparison.Ordinal);
        if (tail >= 0)
        {
            message = message[..tail];
        }

        var missing = MissingRequired().Match(message);
        if (missing.Success)
        {
            message = $"Missing required field(s) {missing.Groups[1].Value}.";
        }

        var conversion = CannotConvert().Match(message);
        if (conversion.Success)
        {
            message = conversion.Groups[1].Value switch
            {
                "System.Single" or "System.Double" => "Expected a number.",
                "System.Int32" or "System.Int64" => "Expected a whole number.",
                "System.Boolean" => "Expected true or false.",
                "System.String" => "Expected text in quotes.",
                var type => $"Expected a value of type {type[(type.LastIndexOf('.') + 1)..]}.",
            };
        }

        var unknown = UnknownField().Match(message);
        if (unknown.Success)
        {
            message = $"Unknown field '{unknown.Groups[1].Value}'.";
        }

        if (ex.LineNumber is { } line)
        {
            message += $" (line {line + 1})";
        }

        return message;
    }

    [GeneratedRegex(@"missing required properties including: (.+?)\.?$")]
    private static partial Regex MissingRequired();

    [GeneratedRegex(@"The JSON value could not be converted to ([\w.`\[\],]+)\.")]
    private static partial Regex CannotConvert();

    [GeneratedRegex(@"The JSON property '([^']+)' could not be mapped")]
    private static partial Regex UnknownField();

    internal sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            Span<float> values = stackalloc float[3];
            var count = ReadNumbers(ref reader, values, "a vector [x, y, z]");
            if (count != 3)
            {
                throw new JsonException($"Expected a vector [x, y, z] of 3 numbers, found {count}.");
            }

            return new Vector3(values[0], values[1], values[2]);
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
        {
            // One line per vector keeps level files readable.
            writer.WriteRawValue($"[{Format(value.X)}, {Format(value.Y)}, {Format(value.Z)}]", skipInputValidation: true);
        }
    }

    internal sealed class RgbaColorConverter : JsonConverter<RgbaColor>
    {
        public override RgbaColor Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            Span<float> values = stackalloc float[4];
            var count = ReadNumbers(ref reader, values, "a colour [r, g, b] or [r, g, b, a]");
            return count switch
            {
                3 => new RgbaColor(values[0], values[1], values[2], 1f),
                4 => new RgbaColor(values[0], values[1], values[2], values[3]),
                _ => throw new JsonException($"Expected a colour [r, g, b] or [r, g, b, a], found {count} numbers."),
            };
        }

        public override void Write(Utf8JsonWriter writer, RgbaColor value, JsonSerializerOptions options)
        {
            writer.WriteRawValue(
                $"[{Format(value.R)}, {Format(value.G)}, {Format(value.B)}, {Format(value.A)}]", skipInputValidation: true);
        }
    }

    /// <summary>A range of numbers as <c>[min, max]</c>, or one number for both ends.</summary>
    internal sealed class FloatRangeConverter : JsonConverter<FloatRange>
    {
        public override FloatRange Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out var single) && float.IsFinite(single))
            {
                return new FloatRange(single, single);
            }

            Span<float> values = stackalloc float[2];
            var count = ReadNumbers(ref reader, values, "a range [min, max]");
            if (count != 2)
            {
                throw new JsonException($"Expected a range [min, max] of 2 numbers, found {count}.");
            }

            return new FloatRange(values[0], values[1]);
        }

        public override void Write(Utf8JsonWriter writer, FloatRange value, JsonSerializerOptions options) =>
            writer.WriteRawValue($"[{Format(value.Min)}, {Format(value.Max)}]", skipInputValidation: true);
    }

    // Content is written with at most four decimals so files stay readable and diffs small.
    private static string Format(float value)
    {
        var rounded = Math.Round((double)value, 4, MidpointRounding.ToEven);
        return (rounded == 0d ? 0d : rounded).ToString("0.####", System.Globalization.CultureInfo.InvariantCulture);
    }

    private static int ReadNumbers(ref Utf8JsonReader reader, scoped Span<float> values, string expected)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException($"Expected {expected}, found {reader.TokenType}.");
        }

        var count = 0;
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.EndArray)
            {
                return count;
            }

            if (reader.TokenType != JsonTokenType.Number || !reader.TryGetSingle(out var value) || !float.IsFinite(value))
            {
                throw new JsonException($"Expected {expected} of plain numbers.");
            }

            if (count < values.Length)
            {
                values[count] = value;
            }

            count++;
        }

        throw new JsonException($"Unfinished {expected}.");
    }
}
