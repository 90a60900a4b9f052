namespace TarvelUtils;

/// <summary>
/// The storable dictionary whose stored values are the values themselves. Every dictionary of the game is one of
/// these; declare a named subclass per use (<c>sealed class CarDataDictionary : SerializableDictionary&lt;int, CarData&gt;</c>).
/// See <see cref="SerializableDictionaryBase{TKey, TValue, TValueStorage}"/> for storing and loading.
/// </summary>
public class SerializableDictionary<TKey, TValue> : SerializableDictionaryBase<TKey, TValue, TValue>
    where TKey : notnull
{
    /// <inheritdoc />
    protected override void SetValue(TValue[] storage, int index, TValue value) => storage[index] = value;

    /// <inheritdoc />
    protected override TValue GetValue(TValue[] storage, int index) => storage[index];
}
