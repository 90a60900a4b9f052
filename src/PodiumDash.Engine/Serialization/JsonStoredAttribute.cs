using System.Diagnostics.CodeAnalysis;

namespace PodiumDash.Engine.Serialization;

/// <summary>
/// Declares on a stored type the other plain-object types it keeps in its fields (directly, or in a list or array),
/// so that <see cref="JsonObjectSerializer"/> knows their fields without searching for them:
/// <c>[JsonStored&lt;PlayerProgress&gt;] sealed class StoredProgress { List&lt;PlayerProgress&gt; m_values; }</c>.
/// Numbers, strings, enums and the type itself need no declaration; an enum kept in a list or array does.
/// A stored type that is missing its declaration is reported the first time it is written or read.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, AllowMultiple = true, Inherited = true)]
public abstract class JsonStoredAttribute : Attribute
{
    private protected JsonStoredAttribute()
    {
    }

    internal abstract void MakeKnown();
}

/// <inheritdoc cref="JsonStoredAttribute"/>
/// <typeparam name="T">A type stored inside the type carrying the attribute.</typeparam>
public sealed class JsonStoredAttribute<[DynamicallyAccessedMembers(TypeShape.StoredMembers)] T> : JsonStoredAttribute
{
    internal override void MakeKnown() => TypeShape.Register<T>();
}
