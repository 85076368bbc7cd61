using System.Collections;
using System.Reflection;
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// Reads the stored fields of the templates the export rebuilds by their names. Themes and
/// slideshows carry their photo slots and beat effects in components of their own; the export
/// reaches them the way templates and scenes refer to one another, by name.
/// </summary>
internal static class ExportFields
{
    static readonly Dictionary<(Type, string), FieldInfo?> s_fields = new();

    public static FieldInfo? Field(Type type, string name)
    {
        lock (s_fields)
        {
            if (s_fields.TryGetValue((type, name), out var f)) return f;
            f = type.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            s_fields[(type, name)] = f;
            return f;
        }
    }

    public static object? Get(object? target, string name) =>
        target == null ? null : Field(target.GetType(), name)?.GetValue(target);

    /// <summary>The first component of the object (itself or below) that has a field of that name.</summary>
    public static Component? ComponentWith(GameObject root, string field)
    {
        foreach (var c in root.GetComponentsInChildren<Component>(true))
            if (c != null && Field(c.GetType(), field) != null) return c;
        return null;
    }

    /// <summary>The elements of a list or array field; nothing when the field is missing or empty.</summary>
    public static IEnumerable<object> Items(object? target, string name)
    {
        if (Get(target, name) is not IEnumerable items || items is string) yield break;
        foreach (var item in items)
            if (item != null && !(item is EngineObject eo && eo == null)) yield return item;
    }

    /// <summary>Whether the user's beat strength applies to the effect.</summary>
    public static bool FollowsUser(AudioSpecturmBase effect) =>
        Get(effect, "_IsAffectedToUserSetting") is true;

    /// <summary>Sets <c>bias</c> on every flagged effect of each named list, in the order given.</summary>
    public static void ApplyBeat(object? owner, float beat, params string[] lists)
    {
        if (owner == null) return;
        foreach (var list in lists)
            foreach (var item in Items(owner, list))
                if (item is AudioSpecturmBase effect && FollowsUser(effect)) effect.bias = beat;
    }
}
