using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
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
/// <para>
/// Fields are only ever looked up on types that came in through a generic parameter carrying
/// <see cref="StoredMembers"/> (the serialiser's own calls and <see cref="JsonObjectSerializer.Declare{T}"/>), so the trimmer
/// keeps exactly what is read and a native build needs no run-time code generation. Lists and arrays are made by
/// factories built in that same generic code.
/// </para>
/// </summary>
internal sealed class TypeShape
{
    /// <summary>What the serialiser reads on a stored type: its fields (inherited private ones too) and constructors.</summary>
    public const DynamicallyAccessedMemberTypes StoredMembers =
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFieldsWithInherited |
        DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.NonPublicConstructors;

    private static readonly ConcurrentDictionary<Type, TypeShape?> _cache = new();

    [DynamicallyAccessedMembers(StoredMembers)]
    private readonly Type? _membersType;
    private readonly object? _default;
    private StoredField[]? _fields;
    private Dictionary<string, StoredField>? _fieldsByName;
    private ConstructorInfo? _constructor;
    private bool _constructorLooked;

    static TypeShape()
    {
        Register<bool>();
        Register<sbyte>();
        Register<byte>();
        Register<short>();
        Register<ushort>();
        Register<int>();
        Register<uint>();
        Register<long>();
        Register<ulong>();
        Register<float>();
        Register<double>();
        Register<decimal>();
        Register<string>();
    }

    private TypeShape(
        Type type,
        ShapeKind kind,
        TypeCode integerCode,
        TypeShape? element,
        [DynamicallyAccessedMembers(StoredMembers)] Type? membersType = null,
        object? defaultValue = null,
        Func<int, IList>? newCollection = null)
    {
        Type = type;
        Kind = kind;
        IntegerCode = integerCode;
        Element = element;
        _membersType = membersType;
        _default = defaultValue;
        NewCollection = newCollection;
    }

    public Type Type { get; }

    public ShapeKind Kind { get; }

    /// <summary>For <see cref="ShapeKind.Integer"/> and <see cref="ShapeKind.Enum"/>: the (underlying) integer type.</summary>
    public TypeCode IntegerCode { get; }

    /// <summary>For arrays and lists: the element's shape.</summary>
    public TypeShape? Element { get; }

    /// <summary>For arrays and lists: makes an empty list with room for, or an array of, the given count.</summary>
    public Func<int, IList>? NewCollection { get; }

    /// <summary>
    /// For plain objects: the stored fields, base class first, each class in declaration order. The first call is
    /// given an instance, whose <see cref="IJsonStoredTypes"/> declarations are made before the fields are looked at.
    /// </summary>
    public StoredField[] FieldsOf(object instance)
    {
        if (_fields is null)
        {
            if (instance is IJsonStoredTypes declaring)
            {
                declaring.DeclareStoredTypes();
            }

            _fields = CollectFields();
        }

        return _fields;
    }

    public bool TryGetField(string name, out StoredField field)
    {
        if (_fieldsByName is null)
        {
            var byName = new Dictionary<string, StoredField>(StringComparer.Ordinal);
            foreach (var f in _fields ?? [])
            {
                byName.TryAdd(f.Name, f);
            }

            _fieldsByName = byName;
        }

        return _fieldsByName.TryGetValue(name, out field!);
    }

    /// <summary>
    /// Makes <typeparamref name="T"/> known, together with <c>List&lt;T&gt;</c> and <c>T[]</c>, and returns its shape
    /// (null when values of that type are not stored). Cheap after the first call.
    /// </summary>
    public static TypeShape? Register<[DynamicallyAccessedMembers(StoredMembers)] T>()
    {
        var type = typeof(T);
        if (_cache.TryGetValue(type, out var known) && known is not null)
        {
            return known;
        }

        var shape = Build(type, type, default(T));
        if (shape is not null)
        {
            _cache[typeof(List<T>)] = new TypeShape(typeof(List<T>), ShapeKind.List, TypeCode.Empty, shape, null, null, static n => new List<T>(n));
            _cache[typeof(T[])] = new TypeShape(typeof(T[]), ShapeKind.Array, TypeCode.Empty, shape, null, null, static n => new T[n]);
        }

        return _cache.GetOrAdd(type, shape);
    }

    /// <summary>
    /// The shape of <paramref name="type"/>, or null when values of that type are not stored.
    /// </summary>
    /// <exception cref="InvalidOperationException">
    /// A plain object type, or a list or array of one, that was never made known: the type holding the field must
    /// declare it (<see cref="IJsonStoredTypes"/>).
    /// </exception>
    public static TypeShape? Of(Type type, Type? holder = null)
    {
        if (_cache.TryGetValue(type, out var known))
        {
            return known;
        }

        if (type.IsEnum)
        {
            // Enums need no members: their values convert through the underlying integer.
            return _cache.GetOrAdd(type, new TypeShape(type, ShapeKind.Enum, Type.GetTypeCode(Enum.GetUnderlyingType(type)), null));
        }

        Type? element = null;
        if (type.IsArray)
        {
            if (type.GetArrayRank() != 1)
            {
                return _cache.GetOrAdd(type, (TypeShape?)null);
            }

            element = type.GetElementType();
        }
        else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            element = type.GetGenericArguments()[0];
        }

        if (element is not null)
        {
            // A collection of something unstored is itself unstored; of something stored, it needs its factory.
            return Of(element, holder) is null ? _cache.GetOrAdd(type, (TypeShape?)null) : throw NotDeclared(element, holder);
        }

        if (IsUnsupported(type))
        {
            return _cache.GetOrAdd(type, (TypeShape?)null);
        }

        throw NotDeclared(type, holder);
    }

    /// <summary>A new instance with its defaults: the parameterless constructor (with field initialisers) runs.</summary>
    public object CreateInstance()
    {
        if (_membersType is null)
        {
            throw new InvalidOperationException($"{Type.FullName} is not a plain object.");
        }

        if (_membersType.IsValueType)
        {
            return Activator.CreateInstance(_membersType)!;
        }

        if (!_constructorLooked)
        {
            _constructor = _membersType.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            _constructorLooked = true;
        }

        if (_constructor is null)
        {
            throw new InvalidOperationException($"{Type.FullName} cannot be read from JSON: it has no parameterless constructor.");
        }

        return _constructor.Invoke(BindingFlags.DoNotWrapExceptions, null, null, null);
    }

    /// <summary>The value a JSON null leaves in a list of this type: the type's default (null for classes).</summary>
    public object? DefaultValue => _default;

    private static InvalidOperationException NotDeclared(Type type, Type? holder) =>
        new(holder is null
            ? $"{type.FullName} is not known to the JSON serialiser; pass it as the type argument or declare it with JsonObjectSerializer.Declare<{type.Name}>()."
            : $"{holder.FullName} stores a {type.FullName} that is not declared: call JsonObjectSerializer.Declare<{type.Name}>() in {holder.Name}'s IJsonStoredTypes.DeclareStoredTypes.");

    private static TypeShape? Build(Type type, [DynamicallyAccessedMembers(StoredMembers)] Type membersType, object? defaultValue)
    {
        if (type == typeof(string))
        {
            return new TypeShape(type, ShapeKind.String, TypeCode.Empty, null);
        }

        if (type.IsEnum)
        {
            return new TypeShape(type, ShapeKind.Enum, Type.GetTypeCode(Enum.GetUnderlyingType(type)), null, null, defaultValue);
        }

        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Boolean:
                return new TypeShape(type, ShapeKind.Bool, TypeCode.Empty, null, null, defaultValue);
            case TypeCode.SByte:
            case TypeCode.Byte:
            case TypeCode.Int16:
            case TypeCode.UInt16:
            case TypeCode.Int32:
            case TypeCode.UInt32:
            case TypeCode.Int64:
            case TypeCode.UInt64:
                return new TypeShape(type, ShapeKind.Integer, Type.GetTypeCode(type), null, null, defaultValue);
            case TypeCode.Single:
                return new TypeShape(type, ShapeKind.Single, TypeCode.Empty, null, null, defaultValue);
            case TypeCode.Double:
                return new TypeShape(type, ShapeKind.Double, TypeCode.Empty, null, null, defaultValue);
            case TypeCode.Decimal:
                return new TypeShape(type, ShapeKind.Decimal, TypeCode.Empty, null, null, defaultValue);
            case TypeCode.Char:
            case TypeCode.DateTime:
            case TypeCode.DBNull:
                return null;
        }

        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            // A collection passed as the type argument: its element decides, through the usual lookup.
            return Of(type);
        }

        return IsUnsupported(type) ? null : new TypeShape(type, ShapeKind.Object, TypeCode.Empty, null, membersType, defaultValue);
    }

    private static bool IsUnsupported(Type type) =>
        type.IsPrimitive || type.IsPointer || type.IsByRef || type.IsByRefLike || type.IsInterface || type.IsAbstract ||
        type.ContainsGenericParameters || type == typeof(object) || typeof(Delegate).IsAssignableFrom(type) ||
        typeof(MemberInfo).IsAssignableFrom(type) || typeof(IEnumerable).IsAssignableFrom(type) ||
        Nullable.GetUnderlyingType(type) is not null || type == typeof(char) || type == typeof(DateTime) || type == typeof(DBNull);

    private StoredField[] CollectFields()
    {
        if (_membersType is null)
        {
            return [];
        }

        var fields = new List<StoredField>();
        foreach (var field in FieldsInOrder(_membersType))
        {
            if (!IsStored(field))
            {
                continue;
            }

            var shape = Of(field.FieldType, _membersType);
            if (shape is not null)
            {
                fields.Add(new StoredField(JsonName(field), field, shape));
            }
        }

        return [.. fields];
    }

    /// <summary>Every instance field of the type and its base classes: base class first, each in declaration order.</summary>
    private static List<FieldInfo> FieldsInOrder([DynamicallyAccessedMembers(StoredMembers)] Type type)
    {
        var chain = new List<FieldInfo[]>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            chain.Add(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        }

        var ordered = new List<FieldInfo>();
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            var start = ordered.Count;
            ordered.AddRange(chain[i]);
            SortByDeclaration(ordered, start);
        }

        return ordered;
    }

    /// <summary>Metadata order is declaration order; sorted on the token where the runtime has one (a native build may not).</summary>
    private static void SortByDeclaration(List<FieldInfo> fields, int start)
    {
        try
        {
            fields.Sort(start, fields.Count - start, FieldOrder.Instance);
        }
        catch (InvalidOperationException)
        {
            // No metadata tokens: reflection already lists fields in declaration order.
        }
    }

    // [NonSerialized] is kept as a flag on the field (FieldAttributes.NotSerialized, whose name is marked obsolete
    // with the old formatters), not as an attribute object.
    private const int NotSerializedFlag = 0x0080;

    private static bool IsStored(FieldInfo field)
    {
        if (field.IsInitOnly || field.IsLiteral || ((int)field.Attributes & NotSerializedFlag) != 0)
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

    private sealed class FieldOrder : IComparer<FieldInfo>
    {
        public static readonly FieldOrder Instance = new();

        public int Compare(FieldInfo? a, FieldInfo? b) => a!.MetadataToken.CompareTo(b!.MetadataToken);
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
