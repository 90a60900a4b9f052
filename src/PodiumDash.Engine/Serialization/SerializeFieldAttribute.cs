namespace PodiumDash.Engine.Serialization;

/// <summary>
/// Marks a non-public field for storing by <see cref="JsonObjectSerializer"/> (public fields are stored without it).
/// On an auto-property, apply it as <c>[field: SerializeField]</c>; the property's name is then used in the JSON.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = false)]
public sealed class SerializeFieldAttribute : Attribute
{
}
