using System.Text.Json;
using System.Text.Json.Serialization;

namespace TarvelUtils;

/// <summary>
/// System.Text.Json support for every storable dictionary: writes and reads the stored form
/// {"m_keys":[...],"m_values":[...]} instead of a JSON map, and runs the store/load hooks around it. Add it to
/// the options' converters when a dictionary sits inside another stored object; <see cref="SerializableDictionaryBase{TKey, TValue, TValueStorage}.ToJson"/>
/// adds it by itself. Reading makes a new dictionary through its public parameterless constructor.
/// </summary>
public sealed class SerializableDictionaryJsonConverter : JsonConverterFactory
{
    private static readonly JsonSerializerOptions _defaultOptions = new() { Converters = { new SerializableDictionaryJsonConverter() } };

    /// <inheritdoc />
    public override bool CanConvert(Type typeToConvert) => typeof(SerializableDictionaryBase).IsAssignableFrom(typeToConvert);

    /// <inheritdoc />
    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
    {
        ArgumentNullException.ThrowIfNull(typeToConvert);
        return (JsonConverter)Activator.CreateInstance(typeof(DictionaryConverter<>).MakeGenericType(typeToConvert))!;
    }

    /// <summary>The given options if they already carry this converter, else a copy with it (or defaults with it).</summary>
    internal static JsonSerializerOptions WithConverter(JsonSerializerOptions? options)
    {
        if (options is null)
        {
            return _defaultOptions;
        }

        foreach (var converter in options.Converters)
        {
            if (converter is SerializableDictionaryJsonConverter)
            {
                return options;
            }
        }

        var copy = new JsonSerializerOptions(options);
        copy.Converters.Add(new SerializableDictionaryJsonConverter());
        return copy;
    }

    private sealed class DictionaryConverter<T> : JsonConverter<T>
        where T : SerializableDictionaryBase
    {
        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (typeToConvert.IsAbstract || typeToConvert.GetConstructor(Type.EmptyTypes) is null)
            {
                throw new JsonException($"{typeToConvert.Name} needs a public parameterless constructor to be read.");
            }

            var dictionary = (T)Activator.CreateInstance(typeToConvert)!;
            dictionary.ReadStoredForm(ref reader, options);
            return dictionary;
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) => value.WriteStoredForm(writer, options);
    }
}
