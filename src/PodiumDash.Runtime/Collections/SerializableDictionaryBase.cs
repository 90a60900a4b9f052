using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using PodiumDash.Engine.Logging;

namespace TarvelUtils;

/// <summary>
/// Common root of the storable dictionaries (lets a serialiser recognise them without knowing their element types).
/// Only this assembly derives from it directly; derive from <see cref="SerializableDictionary{TKey, TValue}"/>.
/// </summary>
public abstract class SerializableDictionaryBase
{
    private protected SerializableDictionaryBase()
    {
    }

    /// <summary>Writes the stored form as a JSON object with "m_keys" and "m_values".</summary>
    internal abstract void WriteStoredForm(Utf8JsonWriter writer, JsonSerializerOptions options);

    /// <summary>Reads the stored form (reader on the object's start or a null token) and loads it.</summary>
    internal abstract void ReadStoredForm(ref Utf8JsonReader reader, JsonSerializerOptions options);
}

/// <summary>
/// A key-value map that can be stored even where a serialiser only understands arrays: just before storing,
/// <see cref="OnBeforeSerialize"/> copies the entries into the two parallel arrays <c>m_keys</c> and
/// <c>m_values</c>; just after loading, <see cref="OnAfterDeserialize"/> rebuilds the map from them. Between the
/// two the map (<c>m_dict</c>) is the only truth; every dictionary operation works on it and fails as a
/// <see cref="Dictionary{TKey, TValue}"/> does (missing key on read, existing key on <see cref="Add(TKey, TValue)"/>).
/// <para>
/// As JSON it is an object with exactly "m_keys" and "m_values", in that order
/// (<see cref="SerializableDictionaryJsonConverter"/>, <see cref="ToJson"/>, <see cref="LoadFromJson"/>).
/// </para>
/// Main thread only.
/// </summary>
/// <typeparam name="TKey">Key type.</typeparam>
/// <typeparam name="TValue">Value type of the live map.</typeparam>
/// <typeparam name="TValueStorage">Element type of the stored value array.</typeparam>
[SuppressMessage("Naming", "CA1710:Identifiers should have correct suffix", Justification = "The name is the family's established name.")]
public abstract class SerializableDictionaryBase<TKey, TValue, TValueStorage>
    : SerializableDictionaryBase, IDictionary<TKey, TValue>, IReadOnlyDictionary<TKey, TValue>, IDictionary
    where TKey : notnull
{
    // The field names are the stored form's member names.
#pragma warning disable SA1307, IDE1006
    /// <summary>The live contents.</summary>
    protected readonly Dictionary<TKey, TValue> m_dict = [];

    /// <summary>Keys as stored: filled before storing, null after a load.</summary>
    protected TKey[]? m_keys;

    /// <summary>Values as stored, at the positions of their keys.</summary>
    protected TValueStorage[]? m_values;
#pragma warning restore SA1307, IDE1006

    /// <summary>Number of entries.</summary>
    public int Count => m_dict.Count;

    /// <summary>The keys of the live map.</summary>
    public ICollection<TKey> Keys => m_dict.Keys;

    /// <summary>The values of the live map.</summary>
    public ICollection<TValue> Values => m_dict.Values;

    /// <summary>The stored key array (after <see cref="OnBeforeSerialize"/>, or as loaded before <see cref="OnAfterDeserialize"/>).</summary>
    public IReadOnlyList<TKey>? StoredKeys => m_keys;

    /// <summary>The stored value array, matching <see cref="StoredKeys"/>.</summary>
    public IReadOnlyList<TValueStorage>? StoredValues => m_values;

    bool ICollection<KeyValuePair<TKey, TValue>>.IsReadOnly => false;

    IEnumerable<TKey> IReadOnlyDictionary<TKey, TValue>.Keys => m_dict.Keys;

    IEnumerable<TValue> IReadOnlyDictionary<TKey, TValue>.Values => m_dict.Values;

    bool IDictionary.IsFixedSize => false;

    bool IDictionary.IsReadOnly => false;

    ICollection IDictionary.Keys => m_dict.Keys;

    ICollection IDictionary.Values => m_dict.Values;

    bool ICollection.IsSynchronized => false;

    object ICollection.SyncRoot => ((ICollection)m_dict).SyncRoot;

    /// <summary>Reads (throws <see cref="KeyNotFoundException"/> on a missing key) or adds/replaces a value.</summary>
    public TValue this[TKey key]
    {
        get => m_dict[key];
        set => m_dict[key] = value;
    }

    object? IDictionary.this[object key]
    {
        get => ((IDictionary)m_dict)[key];
        set => ((IDictionary)m_dict)[key] = value;
    }

    /// <summary>Adds an entry; throws <see cref="ArgumentException"/> when the key exists.</summary>
    public void Add(TKey key, TValue value) => m_dict.Add(key, value);

    /// <summary>True when the key is present.</summary>
    public bool ContainsKey(TKey key) => m_dict.ContainsKey(key);

    /// <summary>Removes the key; false when it was absent.</summary>
    public bool Remove(TKey key) => m_dict.Remove(key);

    /// <summary>Reads a value without throwing.</summary>
    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) => m_dict.TryGetValue(key, out value);

    /// <summary>Removes every entry (the stored arrays are left as they are).</summary>
    public void Clear() => m_dict.Clear();

    /// <summary>Enumerates the live entries without allocating.</summary>
    public Dictionary<TKey, TValue>.Enumerator GetEnumerator() => m_dict.GetEnumerator();

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => m_dict.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => m_dict.GetEnumerator();

    IDictionaryEnumerator IDictionary.GetEnumerator() => ((IDictionary)m_dict).GetEnumerator();

    void ICollection<KeyValuePair<TKey, TValue>>.Add(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)m_dict).Add(item);

    bool ICollection<KeyValuePair<TKey, TValue>>.Contains(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)m_dict).Contains(item);

    bool ICollection<KeyValuePair<TKey, TValue>>.Remove(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)m_dict).Remove(item);

    void ICollection<KeyValuePair<TKey, TValue>>.CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) => ((ICollection<KeyValuePair<TKey, TValue>>)m_dict).CopyTo(array, arrayIndex);

    void IDictionary.Add(object key, object? value) => ((IDictionary)m_dict).Add(key, value);

    bool IDictionary.Contains(object key) => ((IDictionary)m_dict).Contains(key);

    void IDictionary.Remove(object key) => ((IDictionary)m_dict).Remove(key);

    void ICollection.CopyTo(Array array, int index) => ((ICollection)m_dict).CopyTo(array, index);

    /// <summary>
    /// Before storing: fills <c>m_keys</c> and <c>m_values</c> with the entries, in enumeration order. The arrays
    /// stay allocated until the next load.
    /// </summary>
    public void OnBeforeSerialize()
    {
        var count = m_dict.Count;
        m_keys = new TKey[count];
        m_values = new TValueStorage[count];
        var i = 0;
        foreach (var pair in m_dict)
        {
            m_keys[i] = pair.Key;
            SetValue(m_values, i, pair.Value);
            i++;
        }
    }

    /// <summary>
    /// After loading: rebuilds the map from the arrays and clears them. Missing keys, missing values or arrays of
    /// different lengths leave the map and the arrays as they were. A key that occurs twice keeps its last value;
    /// a null key is skipped with a warning.
    /// </summary>
    public void OnAfterDeserialize()
    {
        if (m_keys is null || m_values is null || m_values.Length != m_keys.Length)
        {
            return;
        }

        m_dict.Clear();
        for (var i = 0; i < m_keys.Length; i++)
        {
            var key = m_keys[i];
            if (key is null)
            {
                EngineLog.Warning($"{GetType().Name}: stored entry {i} has no key; it is skipped.");
                continue;
            }

            m_dict[key] = GetValue(m_values, i);
        }

        m_keys = null;
        m_values = null;
    }

    /// <summary>The stored form as JSON text: {"m_keys":[...],"m_values":[...]}.</summary>
    /// <param name="options">Options for the elements; the dictionary converter is added when missing.</param>
    public string ToJson(JsonSerializerOptions? options = null)
    {
        options ??= SerializableDictionaryJsonConverter.DefaultOptions;
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = options.WriteIndented }))
        {
            WriteStoredForm(writer, options);
        }

        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// Loads stored JSON text into this dictionary, as a load by the engine does: the arrays are read, then
    /// <see cref="OnAfterDeserialize"/> runs, so a form with missing or mismatched arrays keeps the current contents.
    /// Members other than "m_keys" and "m_values" are ignored; "null" text loads nothing.
    /// </summary>
    /// <exception cref="JsonException">The text is not JSON or not an object of this form.</exception>
    public void LoadFromJson(string json, JsonSerializerOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        options ??= SerializableDictionaryJsonConverter.DefaultOptions;
        var reader = new Utf8JsonReader(System.Text.Encoding.UTF8.GetBytes(json), new JsonReaderOptions
        {
            CommentHandling = options.ReadCommentHandling,
            AllowTrailingCommas = options.AllowTrailingCommas,
        });
        if (!reader.Read())
        {
            throw new JsonException("Empty JSON text.");
        }

        ReadStoredForm(ref reader, options);
    }

    /// <summary>Places <paramref name="value"/> into the storage array at <paramref name="index"/>.</summary>
    protected abstract void SetValue(TValueStorage[] storage, int index, TValue value);

    /// <summary>Reads the value at <paramref name="index"/> from the storage array.</summary>
    protected abstract TValue GetValue(TValueStorage[] storage, int index);

    internal sealed override void WriteStoredForm(Utf8JsonWriter writer, JsonSerializerOptions options)
    {
        OnBeforeSerialize();
        writer.WriteStartObject();
        writer.WritePropertyName("m_keys");
        JsonSerializer.Serialize(writer, m_keys, TypeInfo<TKey[]?>(options));
        writer.WritePropertyName("m_values");
        JsonSerializer.Serialize(writer, m_values, TypeInfo<TValueStorage[]?>(options));
        writer.WriteEndObject();
    }

    internal sealed override void ReadStoredForm(ref Utf8JsonReader reader, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return;
        }

        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException($"{GetType().Name}: expected an object with \"m_keys\" and \"m_values\", found {reader.TokenType}.");
        }

        TKey[]? keys = null;
        TValueStorage[]? values = null;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            if (reader.TokenType != JsonTokenType.PropertyName)
            {
                throw new JsonException($"{GetType().Name}: malformed object.");
            }

            if (reader.ValueTextEquals("m_keys"u8))
            {
                reader.Read();
                keys = JsonSerializer.Deserialize(ref reader, TypeInfo<TKey[]>(options));
            }
            else if (reader.ValueTextEquals("m_values"u8))
            {
                reader.Read();
                values = JsonSerializer.Deserialize(ref reader, TypeInfo<TValueStorage[]>(options));
            }
            else
            {
                reader.Read();
                reader.Skip();
            }
        }

        m_keys = keys;
        m_values = values;
        OnAfterDeserialize();
    }

    /// <summary>The element arrays' JSON description from the options' resolver (a source-generated context in a native build).</summary>
    private static JsonTypeInfo<T> TypeInfo<T>(JsonSerializerOptions options) =>
        options.TryGetTypeInfo(typeof(T), out var info)
            ? (JsonTypeInfo<T>)info
            : throw new NotSupportedException($"The JSON options know no {typeof(T).Name}: add [JsonSerializable(typeof({typeof(T).Name}))] to the JSON context they use.");
}
