using System.Reflection;

namespace Zentrova.Engine;

/// <summary>
/// The stored fields of a type by name. A field hidden by a derived one of the same name is
/// left out, so every stored name means one field on both the writing and the reading side.
/// </summary>
internal sealed class StoredFieldMap
{
    public readonly FieldInfo[] ordered;
    public readonly Dictionary<string, FieldInfo> byName;

    StoredFieldMap(Type t)
    {
        byName = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        var list = new List<FieldInfo>();
        foreach (var f in TypeRegistry.StoredFields(t))
        {
            if (!byName.TryAdd(f.Name, f)) continue;
            list.Add(f);
        }
        ordered = list.ToArray();
    }

    static readonly Dictionary<Type, StoredFieldMap> s_cache = new();

    public static StoredFieldMap Of(Type t)
    {
        lock (s_cache)
        {
            if (!s_cache.TryGetValue(t, out var m)) s_cache[t] = m = new StoredFieldMap(t);
            return m;
        }
    }
}
