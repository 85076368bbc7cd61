using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Zentrova.Engine;

/// <summary>How <see cref="JsonUtility"/> treats a type.</summary>
internal enum JsonKind
{
    Unsupported,
    String,
    Bool,
    Integer,
    Float,
    Char,
    Enum,
    Nullable,
    Array,
    List,
    Object,
}

/// <summary>The kind of a type and, for collections and nullables, of its element.</summary>
internal sealed class JsonTypeShape
{
    public required Type type;
    public required JsonKind kind;
    /// <summary>Element of an array or list, or the underlying type of a nullable.</summary>
    public Type? element;
}

/// <summary>The stored fields of a plain class or struct, cached per type.</summary>
internal sealed class JsonObjectShape
{
    public required Type type;
    /// <summary>In declaration order, base class first.</summary>
    public required FieldInfo[] fields;
    /// <summary>By exact (case-sensitive) name.</summary>
    public required Dictionary<string, FieldInfo> byName;
    /// <summary>A value type, or a class with a parameterless constructor.</summary>
    public required bool canConstruct;

    public object Construct() => Activator.CreateInstance(type, nonPublic: true)!;
}

/// <summary>Per-type caches of what <see cref="JsonUtility"/> reads and writes.</summary>
internal static class JsonShapes
{
    static readonly ConcurrentDictionary<Type, JsonTypeShape> s_types = new();
    static readonly ConcurrentDictionary<Type, JsonObjectShape> s_objects = new();

    public static JsonTypeShape Of(Type type) => s_types.GetOrAdd(type, Classify);

    public static JsonObjectShape ObjectOf(Type type) => s_objects.GetOrAdd(type, BuildObject);

    static JsonTypeShape Classify(Type t)
    {
        JsonTypeShape Make(JsonKind k, Type? e = null) => new() { type = t, kind = k, element = e };

        if (t == typeof(string)) return Make(JsonKind.String);
        if (t == typeof(bool)) return Make(JsonKind.Bool);
        if (t == typeof(char)) return Make(JsonKind.Char);
        if (t.IsEnum) return Make(JsonKind.Enum);
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(sbyte)
            || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(byte))
            return Make(JsonKind.Integer);
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return Make(JsonKind.Float);

        var underlying = Nullable.GetUnderlyingType(t);
        if (underlying != null)
            return Of(underlying).kind == JsonKind.Unsupported ? Make(JsonKind.Unsupported) : Make(JsonKind.Nullable, underlying);

        if (t.IsArray)
        {
            var e = t.GetElementType()!;
            if (t.GetArrayRank() != 1 || !IsElementSupported(e)) return Make(JsonKind.Unsupported);
            return Make(JsonKind.Array, e);
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var e = t.GetGenericArguments()[0];
            return IsElementSupported(e) ? Make(JsonKind.List, e) : Make(JsonKind.Unsupported);
        }

        if (!IsPlainObject(t)) return Make(JsonKind.Unsupported);
        return Make(JsonKind.Object);
    }

    static bool IsElementSupported(Type e) => Of(e).kind != JsonKind.Unsupported;

    /// <summary>A class or struct of our own whose public fields make up its data.</summary>
    static bool IsPlainObject(Type t)
    {
        if (t == typeof(object) || t.IsInterface || t.IsAbstract || t.IsPointer || t.IsByRef || t.IsPrimitive) return false;
        if (t.ContainsGenericParameters) return false;
        if (typeof(Delegate).IsAssignableFrom(t)) return false;
        if (typeof(EngineObject).IsAssignableFrom(t)) return false; // scene objects and assets are references, not data
        if (typeof(Type).IsAssignableFrom(t) || typeof(MemberInfo).IsAssignableFrom(t)) return false;
        if (t == typeof(IntPtr) || t == typeof(UIntPtr)) return false;
        if (typeof(IEnumerable).IsAssignableFrom(t)) return false; // collections other than List<T> and arrays
        return true;
    }

    static JsonObjectShape BuildObject(Type t)
    {
        // Most-derived first so a field hidden with 'new' is the one used, then base first for output order.
        var chain = new List<Type>();
        for (var c = t; c != null && c != typeof(object) && c != typeof(ValueType); c = c.BaseType) chain.Add(c);
        var byName = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        var perLevel = new List<List<FieldInfo>>();
        foreach (var level in chain)
        {
            var list = new List<FieldInfo>();
            foreach (var f in level.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                if (Of(f.FieldType).kind == JsonKind.Unsupported) continue;
                if (!byName.TryAdd(f.Name, f)) continue;
                list.Add(f);
            }
            perLevel.Add(list);
        }
        perLevel.Reverse();
        var ordered = perLevel.SelectMany(l => l).ToArray();

        bool canConstruct = t.IsValueType
            || (!t.IsAbstract && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null);
        return new JsonObjectShape { type = t, fields = ordered, byName = byName, canConstruct = canConstruct };
    }

    /// <summary>A short readable name of a type for messages: Int32, List&lt;String&gt;, Item[].</summary>
    public static string Describe(Type t)
    {
        if (t.IsArray) return Describe(t.GetElementType()!) + "[]";
        var u = Nullable.GetUnderlyingType(t);
        if (u != null) return Describe(u) + "?";
        if (t.IsGenericType)
        {
            var n = t.Name;
            int tick = n.IndexOf('`');
            if (tick >= 0) n = n[..tick];
            return n + "<" + string.Join(", ", t.GetGenericArguments().Select(Describe)) + ">";
        }
        return t.Name;
    }
}
