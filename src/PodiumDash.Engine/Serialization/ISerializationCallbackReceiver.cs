namespace PodiumDash.Engine.Serialization;

/// <summary>
/// Hooks <see cref="JsonObjectSerializer"/> calls on an object it stores or loads, at any depth (nested records and
/// list elements included). Typical use: a map that keeps itself as two parallel arrays.
/// </summary>
public interface ISerializationCallbackReceiver
{
    /// <summary>Called just before the object's fields are read for writing. Fill the stored fields here.</summary>
    void OnBeforeSerialize();

    /// <summary>Called just after every stored field of the object (and of its nested objects) has been set.</summary>
    void OnAfterDeserialize();
}
