namespace PodiumDash.Engine.Serialization;

/// <summary>
/// Implemented by a stored type that keeps other plain-object types in its fields (directly, or in a list or array),
/// so that <see cref="JsonObjectSerializer"/> knows their fields without searching for them. Numbers, strings, enums
/// and the type itself need no declaration; an enum kept in a list or array does. A stored type that is missing its
/// declaration is reported the first time it is written or read.
/// <code>
/// sealed class StoredProgress : IJsonStoredTypes
/// {
///     [SerializeField] private List&lt;PlayerProgress&gt; m_values = [];
///     void IJsonStoredTypes.DeclareStoredTypes() => JsonObjectSerializer.Declare&lt;PlayerProgress&gt;();
/// }
/// </code>
/// (The declaration is plain code rather than an attribute so that a native build sees which types' fields to keep.)
/// </summary>
public interface IJsonStoredTypes
{
    /// <summary>Calls <see cref="JsonObjectSerializer.Declare{T}"/> for each type kept in this type's fields.</summary>
    void DeclareStoredTypes();
}
