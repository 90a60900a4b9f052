using System.Text.Json;
using System.Text.Json.Serialization;

namespace TarvelUtils;

/// <summary>
/// System.Text.Json support for one storable dictionary type: writes and reads the stored form
/// {"m_keys":[...],"m_values":[...]} instead of a JSON map, and runs the store/load hooks around it. Put it on the
/// dictionary type (<c>[JsonConverter(typeof(SerializableDictionaryJsonConverter&lt;WheelDictionary&gt;))]</c>) or
/// in the options' converters when a dictionary sits inside another stored object;
/// <see cref="SerializableDictionaryBase{TKey, TValue, TValueStorage}.ToJson"/> needs neither. The key and value
/// arrays are read and written through the options' type descriptions, so a source-generated context that lists
/// them (<c>[JsonSerializable(typeof(string[]))]</c>) is all a native build needs.
/// </summary>
/// <typeparam name="TDictionary">The dictionary type; reading makes a new one through its parameterless constructor.</typeparam>
public sealed class SerializableDictionaryJsonConverter<TDictionary> : JsonConverter<TDictionary>
    where TDictionary : SerializableDictionaryBase, new()
{
    /// <inheritdoc />
    public override TDictionary? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var dictionary = new TDictionary();
        dictionary.ReadStoredForm(ref reader, options);
        return dictionary;
    }

    /// <inheritdoc />
    public override void Write(Utf8JsonWriter writer, TDictionary value, JsonSerializerOptions options)
    {
        ArgumentNullException.ThrowIfNull(value);
        value.WriteStoredForm(writer, options);
    }
}

/// <summary>The options storable dictionaries use when given none.</summary>
public static class SerializableDictionaryJsonConverter
{
    /// <summary>
    /// Options whose resolver knows arrays of the common key and value types (text, numbers, booleans). A dictionary
    /// of other types (enumeration keys, records) is written and read with options over a context that lists its arrays.
    /// </summary>
    public static JsonSerializerOptions DefaultOptions { get; } = CreateDefaultOptions();

    private static JsonSerializerOptions CreateDefaultOptions()
    {
        var options = new JsonSerializerOptions
        {
            TypeInfoResolver = StoredArrayJsonContext.Default,
        };
        options.MakeReadOnly();
        return options;
    }
}

/// <summary>Arrays of the common stored key and value types.</summary>
[JsonSerializable(typeof(string[]))]
[JsonSerializable(typeof(int[]))]
[JsonSerializable(typeof(long[]))]
[JsonSerializable(typeof(float[]))]
[JsonSerializable(typeof(double[]))]
[JsonSerializable(typeof(bool[]))]
internal sealed partial class StoredArrayJsonContext : JsonSerializerContext
{
}
