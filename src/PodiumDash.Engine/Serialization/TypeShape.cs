using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace PodiumDash.Engine.Serialization;

/// <summary>How <see cref="JsonObjectSerializer"/> treats a value of one type.</summary>
internal enum ShapeKind
{
    Bool,
    Integer,
    Single,
    Double,
    Decimal,
    String,
    Enum,
    Array,
    List,
    Object,
}

/// <summary>
/// The cached description of one storable type: its kind, and for collections the element's shape, for plain
/// objects the stored fields in order. Types the serialiser does not store (maps, interfaces, delegates, nullable
/// values, chars, pointers) have no shape, and fields of those types are skipped both ways.
/// </summary>
internal sealed class TypeShape
{
    private static readonly ConcurrentDictionary<Type, TypeShape?> _cache = new();

    private StoredField[]? _fields;
    private Dictionary<string, StoredField>? _fieldsByName;
    private ConstructorInfo? _constructor;
    private bool _constructorLooked;

    private TypeShape(Type type, ShapeKind kind, TypeCode integerCode, TypeShape? element)
    {
        Type = type;
        Kind = kind;
        IntegerCode = integerCode;
        Element = element;
    }

    public Type Type { get; }

    public ShapeKind Kind { get; }

    /// <summary>For <see cref="ShapeKind.Integer"/> and <see cref="ShapeKind.Enum"/>: the (underlying) integer type.</summary>
    public TypeCode IntegerCode { get; }

    /// <summary>For arrays and lists: the element's shape.</summary>
    public TypeShape? Element { get; }

    /// <summary>For plain objects: the stored fields, base class first, each class in declaration order.</summary>
    public StoredField[] Fields => _fields ??= CollectFields(Type);

    public bool TryGetField(string name, out StoredField field)
    {
        if (_fieldsByName is null)
        {
            var byName = new Dictionary<string, StoredField>(StringComparer.Ordinal);
            foreach (var f in Fields)
            {
                byName.TryAdd(f.Name, f);
            }

            _fieldsByName = byName;
        }

        return _fieldsByName.TryGetValue(name, out field!);
    }

    /// <summary>The shape of <paramref name="type"/>, or null when values of that type are not stored.</summary>
    public static TypeShape? Of(Type type)
    {
        if (_cache.TryGetValue(type, out var known))
        {
            return known;
        }

        var shape = Build(type);
        return _cache.GetOrAdd(type, shape);
    }

    /// <summary>A new instance with its defaults: the parameterless constructor (with field initialisers) runs.</summary>
    public object CreateInstance()
    {
        if (Type.IsValueType)
        {
            return Activator.CreateInstance(Type)!;
        }

        if (!_constructorLooked)
        {
            _constructor = Type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            _constructorLooked = true;
        }

        if (_constructor is null)
        {
            throw new InvalidOperationException($"{Type.FullName} cannot be read from JSON: it has no parameterless constructor.");
        }

        return _constructor.Invoke(BindingFlags.DoNotWrapExceptions, null, null, null);
    }

    private static TypeShape? Build(Type type)
    {
        if (type == typeof(string))
        {
            return new TypeShape(type, ShapeKind.String, TypeCode.Empty, null);
        }

        if (type.IsEnum)
        {
            return new TypeShape(type, ShapeKind.Enum, Type.GetTypeCode(Enum.GetUnderlyingType(type)), null);
        }

        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Boolean:
                return new TypeShape(type, ShapeKind.Bool, TypeCode.Empty, null);
            case TypeCode.SByte:
            case TypeCode.Byte:
            case TypeCode.Int16:
            case TypeCode.UInt16:
            case TypeCode.Int32:
            case TypeCode.UInt32:
            case TypeCode.Int64:
            case TypeCode.UInt64:
                return new TypeShape(type, ShapeKind.Integer, Type.GetTypeCode(type), null);
            case TypeCode.Single:
                return new TypeShape(type, ShapeKind.Single, TypeCode.Empty, null);
            case TypeCode.Double:
                return new TypeShape(type, ShapeKind.Double, TypeCode.Empty, null);
            case TypeCode.Decimal:
                return new TypeShape(type, ShapeKind.Decimal, TypeCode.Empty, null);
            case TypeCode.Char:
            case TypeCode.DateTime:
            case TypeCode.DBNull:
                return null;
        }

        if (type.IsArray)
        {
            var element = type.GetArrayRank() == 1 ? Of(type.GetElementType()!) : null;
            return element is null ? null : new TypeShape(type, ShapeKind.Array, TypeCode.Empty, element);
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = Of(type.GetGenericArguments()[0]);
            return element is null ? null : new TypeShape(type, ShapeKind.List, TypeCode.Empty, element);
        }

        var unsupported =
            type.IsPrimitive || type.IsPointer || type.IsByRef || type.IsByRefLike || type.IsInterface || type.IsAbstract ||
            type.ContainsGenericParameters || type == typeof(object) || typeof(Delegate).IsAssignableFrom(type) ||
            typeof(MemberInfo).IsAssignableFrom(type) || typeof(IEnumerable).IsAssignableFrom(type) ||
            Nullable.GetUnderlyingType(type) is not null;
        return unsupported ? null : new TypeShape(type, ShapeKind.Object, TypeCode.Empty, null);
    }

    private static StoredField[] CollectFields(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            chain.Add(t);
        }

        var fields = new List<StoredField>();
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            var declared = chain[i].GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);

            // Metadata order is declaration order; sort on the token so it never depends on reflection's whims.
            Array.Sort(declared, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var field in declared)
            {
                if (!IsStored(field))
                {
                    continue;
                }

                var shape = Of(field.FieldType);
                if (shape is not null)
                {
                    fields.Add(new StoredField(JsonName(field), field, shape));
                }
            }
        }

        return [.. fields];
    }

    private static bool IsStored(FieldInfo field)
    {
        if (field.IsInitOnly || field.IsLiteral || field.IsDefined(typeof(NonSerializedAttribute), inherit: false))
        {
            return false;
        }

        return field.IsPublic
            ? !field.IsDefined(typeof(CompilerGeneratedAttribute))
            : field.IsDefined(typeof(SerializeFieldAttribute));
    }

    /// <summary>The field's name; an auto-property's backing field "&lt;Name&gt;k__BackingField" is stored as "Name".</summary>
    private static string JsonName(FieldInfo field)
    {
        var name = field.Name;
        if (name.Length > 2 && name[0] == '<')
        {
            var end = name.IndexOf(">k__BackingField", StringComparison.Ordinal);
            if (end > 1)
            {
                return name[1..end];
            }
        }

        return name;
    }
}

/// <summary>One stored field of a plain object.</summary>
internal sealed class StoredField(string name, FieldInfo field, TypeShape shape)
{
    public string Name { get; } = name;

    public System.Text.Json.JsonEncodedText EncodedName { get; } =
        System.Text.Json.JsonEncodedText.Encode(name, System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping);

    public FieldInfo Field { get; } = field;

    public TypeShape Shape { get; } = shape;
}
