using System.Reflection;

namespace Zentrova.Engine;

internal enum ValueKind
{
    Bool,
    Integer,
    Single,
    Double,
    Char,
    String,
    Enum,
    Vector2,
    Vector3,
    Vector4,
    Color,
    Rect,
    Nullable,
    Array,
    List,
    Reference,
    Data,
    Unsupported,
}

/// <summary>
/// How a declared field type is stored. Decided from the type alone, so the reader checks
/// what a bundle gives against what the field can hold before any object exists.
/// </summary>
internal sealed class ValueShape
{
    public readonly Type type;
    public readonly ValueKind kind;
    /// <summary>Element type of arrays and lists, the value type of nullables.</summary>
    public readonly Type? element;
    /// <summary>Bounds of integer kinds.</summary>
    public readonly decimal min, max;
    /// <summary>Why the type cannot be stored (kind Unsupported).</summary>
    public readonly string? reason;

    ValueShape(Type type, ValueKind kind, Type? element = null, decimal min = 0, decimal max = 0, string? reason = null)
    {
        this.type = type;
        this.kind = kind;
        this.element = element;
        this.min = min;
        this.max = max;
        this.reason = reason;
    }

    static readonly Dictionary<Type, ValueShape> s_cache = new();

    public static ValueShape Of(Type t)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue(t, out var s)) return s;
            s = Classify(t);
            s_cache[t] = s;
            return s;
        }
    }

    static ValueShape Classify(Type t)
    {
        if (t == typeof(bool)) return new(t, ValueKind.Bool);
        if (t == typeof(sbyte)) return Int(t, sbyte.MinValue, sbyte.MaxValue);
        if (t == typeof(byte)) return Int(t, byte.MinValue, byte.MaxValue);
        if (t == typeof(short)) return Int(t, short.MinValue, short.MaxValue);
        if (t == typeof(ushort)) return Int(t, ushort.MinValue, ushort.MaxValue);
        if (t == typeof(int)) return Int(t, int.MinValue, int.MaxValue);
        if (t == typeof(uint)) return Int(t, uint.MinValue, uint.MaxValue);
        if (t == typeof(long)) return Int(t, long.MinValue, long.MaxValue);
        if (t == typeof(ulong)) return Int(t, ulong.MinValue, ulong.MaxValue);
        if (t == typeof(float)) return new(t, ValueKind.Single);
        if (t == typeof(double)) return new(t, ValueKind.Double);
        if (t == typeof(char)) return new(t, ValueKind.Char);
        if (t == typeof(string)) return new(t, ValueKind.String);
        if (t.IsEnum) return new(t, ValueKind.Enum);
        if (t == typeof(Vector2)) return new(t, ValueKind.Vector2);
        if (t == typeof(Vector3)) return new(t, ValueKind.Vector3);
        if (t == typeof(Vector4)) return new(t, ValueKind.Vector4);
        if (t == typeof(Color)) return new(t, ValueKind.Color);
        if (t == typeof(Rect)) return new(t, ValueKind.Rect);
        if (Nullable.GetUnderlyingType(t) is { } inner) return new(t, ValueKind.Nullable, inner);
        if (t.IsArray)
        {
            if (t.GetArrayRank() != 1) return No(t, "multi-dimensional arrays are not stored");
            return new(t, ValueKind.Array, t.GetElementType());
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return new(t, ValueKind.List, t.GetGenericArguments()[0]);
        if (typeof(EngineObject).IsAssignableFrom(t)) return new(t, ValueKind.Reference);
        if (typeof(Delegate).IsAssignableFrom(t)) return No(t, "delegates are not stored");
        if (t.IsPointer || t.IsByRef || t.IsInterface || t == typeof(object) || t.ContainsGenericParameters)
            return No(t, "only concrete types are stored");
        if (IsDataType(t)) return new(t, ValueKind.Data);
        return No(t, "it is neither a component, an asset nor a registered [Serializable] type");
    }

    /// <summary>A registered plain class or struct (its own or a base of registered ones).</summary>
    public static bool IsDataType(Type t) =>
        !typeof(EngineObject).IsAssignableFrom(t) && !t.IsEnum && !t.IsPrimitive && TypeRegistry.IsRegistered(t);

    static ValueShape Int(Type t, decimal min, decimal max) => new(t, ValueKind.Integer, null, min, max);
    static ValueShape No(Type t, string reason) => new(t, ValueKind.Unsupported, reason: reason);

    /// <summary>The stored fields of a data type or component, in a fixed order.</summary>
    public static FieldInfo[] FieldsOf(Type t) => TypeRegistry.StoredFields(t);

    /// <summary>How the type is named in stored text and in messages.</summary>
    public static string Describe(Type t)
    {
        if (Nullable.GetUnderlyingType(t) is { } inner) return Describe(inner) + "?";
        if (t.IsArray) return Describe(t.GetElementType()!) + "[]";
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return $"List<{Describe(t.GetGenericArguments()[0])}>";
        return t.Name;
    }
}
