using System.Buffers;
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace PodiumDash.Engine.Serialization;

/// <summary>
/// The plain-object JSON serialiser: turns an object's fields into compact JSON text and back.
/// <list type="bullet">
/// <item>Stored: public instance fields, and non-public ones marked <see cref="SerializeFieldAttribute"/>; base class
/// fields first, then each class's fields in declaration order. Never properties, readonly or const fields, or fields
/// marked <see cref="NonSerializedAttribute"/>.</item>
/// <item>Stored types: bool; every integer type and enums (as numbers); float, double, decimal (as numbers in the
/// invariant form; NaN and the infinities, which JSON cannot hold, as the strings "NaN", "Infinity", "-Infinity");
/// strings (a null string as ""); one-dimensional arrays and <see cref="List{T}"/> of stored types (a null list as
/// []); nested classes and structs with their own stored fields (a null nested object as null). Fields of any other
/// type (maps, interfaces, delegates, nullable values, chars) are skipped both ways. A field is written by its
/// declared type.</item>
/// <item>Reading starts from a new instance with its defaults (parameterless constructor and field initialisers);
/// missing members keep the default, members the type does not declare are ignored, "{}" is an empty document.
/// Nested objects are always read into new instances. JSON null leaves a number, bool or struct at its default and
/// reads as "" for a string, an empty collection for a list or array, null for a nested object.</item>
/// <item><see cref="ISerializationCallbackReceiver"/> hooks run on every object at any depth: before its fields are
/// written, and after all its fields are read.</item>
/// </list>
/// Malformed text, a top level that is not an object, or a member of the wrong form throws
/// <see cref="JsonFormatException"/> (a <see cref="FormatException"/>) naming the member; callers log and fall back.
/// Which types: the type argument of each call, and the types it declares it keeps (<see cref="IJsonStoredTypes"/>);
/// their fields are read by reflection that the trimmer can see, so a native build behaves as a debug one.
/// Not for per-frame use: reflection boxes values.
/// </summary>
public static class JsonObjectSerializer
{
    /// <summary>Deepest nesting written or read; deeper (a reference cycle, say) is an error.</summary>
    public const int MaxDepth = 64;

    private static readonly JsonWriterOptions _writerOptions = new()
    {
        // Text goes into preferences and form fields, never into HTML, so non-ASCII stays readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
        SkipValidation = true,
    };

    private static readonly JsonDocumentOptions _documentOptions = new()
    {
        MaxDepth = MaxDepth,
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
    };

    [ThreadStatic]
    private static ArrayBufferWriter<byte>? _buffer;

    [ThreadStatic]
    private static Utf8JsonWriter? _writer;

    [ThreadStatic]
    private static bool _writing;

    /// <summary>
    /// Makes <typeparamref name="T"/> (and lists and arrays of it) known as a type stored inside another; called from
    /// <see cref="IJsonStoredTypes.DeclareStoredTypes"/>. Cheap after the first call.
    /// </summary>
    public static void Declare<[DynamicallyAccessedMembers(TypeShape.StoredMembers)] T>() => TypeShape.Register<T>();

    /// <summary>Writes <paramref name="value"/>'s stored fields as a compact JSON object.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="value"/> is null.</exception>
    /// <exception cref="ArgumentException"><typeparamref name="T"/> is not a plain object (a string, number, list, map...).</exception>
    /// <exception cref="InvalidOperationException">
    /// Objects nest deeper than <see cref="MaxDepth"/> (a reference cycle), or a nested type is not declared with
    /// <see cref="IJsonStoredTypes"/>.
    /// </exception>
    public static string ToJson<[DynamicallyAccessedMembers(TypeShape.StoredMembers)] T>(T value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var shape = RequireObjectShape<T>(nameof(value));

        // A hook may serialise something else while we write: it gets its own buffer.
        var reuse = !_writing;
        var buffer = reuse ? _buffer ??= new ArrayBufferWriter<byte>(1024) : new ArrayBufferWriter<byte>(256);
        buffer.ResetWrittenCount();
        Utf8JsonWriter writer;
        if (reuse)
        {
            writer = _writer ??= new Utf8JsonWriter(buffer, _writerOptions);
            writer.Reset(buffer);
        }
        else
        {
            writer = new Utf8JsonWriter(buffer, _writerOptions);
        }

        _writing = true;
        try
        {
            WriteObject(writer, value, shape, 1);
            writer.Flush();
            return Encoding.UTF8.GetString(buffer.WrittenSpan);
        }
        finally
        {
            _writing = !reuse;
            if (reuse && buffer.Capacity > 1 << 20)
            {
                // Do not keep a one-off huge document's buffer for the life of the thread.
                _buffer = null;
                _writer = null;
            }
            else if (!reuse)
            {
                writer.Dispose();
            }
        }
    }

    /// <summary>Reads a new <typeparamref name="T"/> from <paramref name="json"/> (see the class summary for the rules).</summary>
    /// <exception cref="JsonFormatException">The text is null, empty, malformed, not an object, or a member has the wrong form.</exception>
    /// <exception cref="ArgumentException"><typeparamref name="T"/> is not a plain object type.</exception>
    /// <exception cref="InvalidOperationException">A class to create has no parameterless constructor.</exception>
    public static T FromJson<[DynamicallyAccessedMembers(TypeShape.StoredMembers)] T>(string? json)
    {
        var shape = RequireObjectShape<T>(nameof(T));
        using var document = Parse(json);
        var target = shape.CreateInstance();
        ReadObjectInto(document.RootElement, target, shape);
        return (T)target;
    }

    /// <summary>
    /// Reads <paramref name="json"/> into an existing object: members present in the text replace the fields' values,
    /// the others keep theirs. A struct must be passed boxed (as <see cref="object"/> with its type as
    /// <typeparamref name="T"/>), and the box is what changes. On failure the object may hold some members already read.
    /// </summary>
    /// <exception cref="JsonFormatException">As for <see cref="FromJson{T}"/>.</exception>
    /// <exception cref="ArgumentException"><typeparamref name="T"/> is not a plain object.</exception>
    public static void FromJsonOverwrite<[DynamicallyAccessedMembers(TypeShape.StoredMembers)] T>(string? json, T target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var shape = RequireObjectShape<T>(nameof(target));
        using var document = Parse(json);
        ReadObjectInto(document.RootElement, target, shape);
    }

    private static TypeShape RequireObjectShape<[DynamicallyAccessedMembers(TypeShape.StoredMembers)] T>(string parameter)
    {
        var shape = TypeShape.Register<T>();
        if (shape is null || shape.Kind != ShapeKind.Object)
        {
            throw new ArgumentException($"{typeof(T).FullName} is not a plain object; the JSON serialiser stores objects with fields at the top level.", parameter);
        }

        return shape;
    }

    private static JsonDocument Parse(string? json)
    {
        if (string.IsNullOrEmpty(json))
        {
            throw new JsonFormatException("There is no JSON text (null or empty).");
        }

        try
        {
            return JsonDocument.Parse(json, _documentOptions);
        }
        catch (JsonException ex)
        {
            throw new JsonFormatException($"Malformed JSON (line {ex.LineNumber + 1}, byte {ex.BytePositionInLine + 1}): {ex.Message}", ex);
        }
    }

    private static void WriteObject(Utf8JsonWriter writer, object value, TypeShape shape, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new InvalidOperationException($"{shape.Type.FullName} nests deeper than {MaxDepth} objects; is there a reference cycle?");
        }

        if (value is ISerializationCallbackReceiver receiver)
        {
            receiver.OnBeforeSerialize();
        }

        writer.WriteStartObject();
        foreach (var field in shape.FieldsOf(value))
        {
            writer.WritePropertyName(field.EncodedName);
            WriteValue(writer, field.Field.GetValue(value), field.Shape, depth);
        }

        writer.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter writer, object? value, TypeShape shape, int depth)
    {
        switch (shape.Kind)
        {
            case ShapeKind.Bool:
                writer.WriteBooleanValue((bool)value!);
                break;
            case ShapeKind.Integer:
            case ShapeKind.Enum:
                if (shape.IntegerCode == TypeCode.UInt64)
                {
                    writer.WriteNumberValue(Convert.ToUInt64(value, CultureInfo.InvariantCulture));
                }
                else
                {
                    writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                }

                break;
            case ShapeKind.Single:
                var single = (float)value!;
                if (float.IsFinite(single))
                {
                    writer.WriteNumberValue(single);
                }
                else
                {
                    writer.WriteStringValue(NonFiniteText(single));
                }

                break;
            case ShapeKind.Double:
                var number = (double)value!;
                if (double.IsFinite(number))
                {
                    writer.WriteNumberValue(number);
                }
                else
                {
                    writer.WriteStringValue(NonFiniteText(number));
                }

                break;
            case ShapeKind.Decimal:
                writer.WriteNumberValue((decimal)value!);
                break;
            case ShapeKind.String:
                writer.WriteStringValue((string?)value ?? string.Empty);
                break;
            case ShapeKind.Array:
            case ShapeKind.List:
                writer.WriteStartArray();
                if (value is IList list)
                {
                    for (var i = 0; i < list.Count; i++)
                    {
                        WriteValue(writer, list[i], shape.Element!, depth + 1);
                    }
                }

                writer.WriteEndArray();
                break;
            default:
                if (value is null)
                {
                    writer.WriteNullValue();
                }
                else
                {
                    WriteObject(writer, value, shape, depth + 1);
                }

                break;
        }
    }

    private static string NonFiniteText(double value) =>
        double.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity";

    private static void ReadObjectInto(JsonElement element, object target, TypeShape shape)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw Mismatch("an object", element);
        }

        shape.FieldsOf(target);
        foreach (var member in element.EnumerateObject())
        {
            if (!shape.TryGetField(member.Name, out var field))
            {
                continue;
            }

            try
            {
                if (TryReadValue(member.Value, field.Shape, out var value))
                {
                    field.Field.SetValue(target, value);
                }
            }
            catch (JsonFormatException ex)
            {
                throw Within(ex, field.Name);
            }
        }

        if (target is ISerializationCallbackReceiver receiver)
        {
            receiver.OnAfterDeserialize();
        }
    }

    /// <summary>Reads one value; false when JSON null leaves a value-type field as it is.</summary>
    private static bool TryReadValue(JsonElement element, TypeShape shape, out object? value)
    {
        if (element.ValueKind == JsonValueKind.Null)
        {
            value = shape.Kind switch
            {
                ShapeKind.String => string.Empty,
                ShapeKind.Array or ShapeKind.List => shape.NewCollection!(0),
                _ => null,
            };
            return value is not null || (shape.Kind == ShapeKind.Object && !shape.Type.IsValueType);
        }

        switch (shape.Kind)
        {
            case ShapeKind.Bool:
                value = element.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw Mismatch("true or false", element),
                };
                return true;
            case ShapeKind.Integer:
                value = ReadInteger(element, shape.IntegerCode, shape.Type);
                return true;
            case ShapeKind.Enum:
                value = element.ValueKind == JsonValueKind.String && Enum.TryParse(shape.Type, element.GetString(), ignoreCase: false, out var named)
                    ? named
                    : Enum.ToObject(shape.Type, ReadInteger(element, shape.IntegerCode, shape.Type));
                return true;
            case ShapeKind.Single:
                value = element.ValueKind == JsonValueKind.Number && element.TryGetSingle(out var single)
                    ? single
                    : (float)ReadNonFinite(element, "a number");
                return true;
            case ShapeKind.Double:
                value = element.ValueKind == JsonValueKind.Number && element.TryGetDouble(out var number)
                    ? number
                    : ReadNonFinite(element, "a number");
                return true;
            case ShapeKind.Decimal:
                value = element.ValueKind == JsonValueKind.Number && element.TryGetDecimal(out var exact)
                    ? exact
                    : throw Mismatch("a decimal number", element);
                return true;
            case ShapeKind.String:
                value = element.ValueKind == JsonValueKind.String ? ReadString(element) : throw Mismatch("a string", element);
                return true;
            case ShapeKind.Array:
            case ShapeKind.List:
                value = ReadCollection(element, shape);
                return true;
            default:
                var instance = shape.CreateInstance();
                ReadObjectInto(element, instance, shape);
                value = instance;
                return true;
        }
    }

    private static object ReadCollection(JsonElement element, TypeShape shape)
    {
        if (element.ValueKind != JsonValueKind.Array)
        {
            throw Mismatch("an array", element);
        }

        var elementShape = shape.Element!;
        var count = element.GetArrayLength();
        var collection = shape.NewCollection!(count);
        var index = 0;
        foreach (var item in element.EnumerateArray())
        {
            object? value;
            try
            {
                if (!TryReadValue(item, elementShape, out value))
                {
                    value = elementShape.DefaultValue;
                }
            }
            catch (JsonFormatException ex)
            {
                throw Within(ex, "[" + index.ToString(CultureInfo.InvariantCulture) + "]");
            }

            if (shape.Kind == ShapeKind.Array)
            {
                collection[index] = value;
            }
            else
            {
                collection.Add(value);
            }

            index++;
        }

        return collection;
    }

    private static object ReadInteger(JsonElement element, TypeCode code, Type type)
    {
        if (element.ValueKind != JsonValueKind.Number)
        {
            throw Mismatch("an integer", element);
        }

        if (code == TypeCode.UInt64)
        {
            if (element.TryGetUInt64(out var big))
            {
                return big;
            }
        }
        else if (element.TryGetInt64(out var whole))
        {
            return ToIntegerType(whole, code, element);
        }

        // Integral values written with a fraction or exponent ("3.0", "1e2") are fine; "2.5" is not.
        if (element.TryGetDecimal(out var exact) && decimal.Truncate(exact) == exact)
        {
            try
            {
                return code == TypeCode.UInt64
                    ? decimal.ToUInt64(exact)
                    : ToIntegerType(decimal.ToInt64(exact), code, element);
            }
            catch (OverflowException)
            {
            }
        }

        throw Mismatch($"an integer that fits {type.Name}", element);
    }

    private static object ToIntegerType(long value, TypeCode code, JsonElement element)
    {
        try
        {
            return code switch
            {
                TypeCode.SByte => checked((sbyte)value),
                TypeCode.Byte => checked((byte)value),
                TypeCode.Int16 => checked((short)value),
                TypeCode.UInt16 => checked((ushort)value),
                TypeCode.Int32 => checked((int)value),
                TypeCode.UInt32 => checked((uint)value),
                TypeCode.UInt64 => checked((ulong)value),
                _ => value,
            };
        }
        catch (OverflowException)
        {
            throw Mismatch($"an integer that fits {code}", element);
        }
    }

    private static double ReadNonFinite(JsonElement element, string expected)
    {
        if (element.ValueKind == JsonValueKind.String)
        {
            switch (element.GetString())
            {
                case "NaN": return double.NaN;
                case "Infinity": return double.PositiveInfinity;
                case "-Infinity": return double.NegativeInfinity;
            }
        }

        throw Mismatch(expected, element);
    }

    private static string ReadString(JsonElement element)
    {
        try
        {
            return element.GetString()!;
        }
        catch (InvalidOperationException ex)
        {
            // An escaped lone surrogate cannot become a .NET string.
            const string reason = "should be a string but holds invalid UTF-16 escapes";
            throw new JsonFormatException($"The JSON document {reason}.", ex) { Reason = reason };
        }
    }

    private static JsonFormatException Mismatch(string expected, JsonElement element)
    {
        var found = element.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "an array",
            JsonValueKind.String => "a string",
            JsonValueKind.Number => "the number " + element.GetRawText(),
            JsonValueKind.True or JsonValueKind.False => "a boolean",
            _ => "null",
        };
        var reason = $"should be {expected} but is {found}";
        return new JsonFormatException($"The JSON document {reason}.") { Reason = reason };
    }

    /// <summary>Puts the member name in front of an error raised inside that member.</summary>
    private static JsonFormatException Within(JsonFormatException inner, string member)
    {
        var reason = inner.Reason ?? inner.Message;
        var path = inner.MemberPath.Length == 0 ? member
            : inner.MemberPath[0] == '[' ? member + inner.MemberPath
            : member + "." + inner.MemberPath;
        return new JsonFormatException($"JSON member '{path}' {reason}.", inner.InnerException ?? inner) { MemberPath = path, Reason = reason };
    }
}
