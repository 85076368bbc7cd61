/*
 * Copies an object, or the object a component sits on, with its whole tree in two passes. CopyTree
 * first creates the counterparts of objects, transforms and components and records each pair in a
 * map; CopyFields then fills the components by reflection, and CopyValue swaps references found in
 * the map for their copies. The passes cannot be merged, because a field may point to a part of
 * the tree that is created later. The map lives for one Instantiate call, while the field lists
 * and struct checks are cached per type under locks.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Zentrova.Engine;

/// <summary>
/// Copies object trees. Value fields and strings are copied; plain data classes and
/// structs are copied deeply; references into the copied tree point to the copies,
/// references outside it stay; lists and arrays are copied element by element; assets
/// stay shared, except assets that are a renderer's own instance, which are copied anew.
/// </summary>
internal static class Cloner
{
    internal static T Instantiate<T>(T original, Transform? parent, Vector3? position, Vector3? euler, bool worldPositionStays = false) where T : EngineObject
    {
        if (original is null || original.dead) throw new ArgumentException("The object to copy is null or destroyed");
        GameObject sourceRoot = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException($"Cannot copy {original.GetType().Name}; only objects and components"),
        };

        // Keys must compare by reference: EngineObject overloads equality so that destroyed
        // objects count as null, and data classes may define their own.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copyRoot = CopyTree(sourceRoot, map);
        // The snapshot is needed because CopyFields adds data objects and instance assets to the
        // map during the loop.
        foreach (var (src, dst) in map.ToArray())
            if (src is Component sc && dst is Component dc) CopyFields(sc, dc, map);
        copyRoot.name = sourceRoot.name + "(Clone)";

        if (position.HasValue) copyRoot.transform.m_LocalPosition = position.Value;
        if (euler.HasValue) copyRoot.transform.localEulerAngles = euler.Value;

        if (parent != null)
        {
            // The copy takes the parent's scene and wakes with it (if that scene is running).
            copyRoot.transform.SetParent(parent, worldPositionStays);
            // The value set above was local and SetParent has run since, so the position is
            // assigned again through the transform's position property.
            if (position.HasValue && !worldPositionStays) copyRoot.transform.position = position.Value;
        }
        else
        {
            var scene = World.activeScene;
            if (scene != null) scene.AddRoot(copyRoot);
        }

        // For a component the whole object was copied, and the caller gets the counterpart of the
        // component passed in.
        return original is GameObject ? (T)(object)copyRoot : (T)map[original];
    }

    static GameObject CopyTree(GameObject src, Dictionary<object, object> map)
    {
        var dst = new GameObject(src.name) { layer = src.layer, tag = src.tag };
        if (!src.activeSelf) dst.SetActive(false);
        var srcT = src.transform;
        // A Transform subclass must be swapped in before the map entry is made, or references
        // would lead to the replaced transform.
        if (srcT.GetType() != typeof(Transform))
            dst.ReplaceTransform((Transform)Activator.CreateInstance(srcT.GetType())!);
        map[src] = dst;
        map[srcT] = dst.transform;
        foreach (var c in src.components)
        {
            // The transform already has its counterpart. A destroyed component gets none, so
            // fields that point to it keep the dead reference, which still compares equal to null.
            if (c is Transform || c.dead) continue;
            // The constructor runs here and sets readonly fields such as Behaviour.overrides,
            // which CopyFields leaves alone.
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            cc.gameObject = dst;
            dst.components.Add(cc);
            map[c] = cc;
        }
        foreach (var child in srcT.children)
        {
            if (child.dead) continue;
            var cd = CopyTree(child.gameObject, map);
            cd.transform.parentInternal = dst.transform;
            dst.transform.children.Add(cd.transform);
        }
        return dst;
    }

    static void CopyFields(object src, object dst, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(src.GetType()))
            f.SetValue(dst, CopyValue(f.GetValue(src), f.FieldType, map));
        if (dst is Transform t) t.m_LocalPosition = ((Transform)src).m_LocalPosition;
    }

    static readonly Dictionary<Type, FieldInfo[]> s_fields = new();

    /// <summary>Stored fields: public ones and [SerializeField] ones, never [NonSerialized] or delegates.</summary>
    internal static FieldInfo[] FieldsOf(Type type)
    {
        lock (s_fields)
        {
            if (s_fields.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            // Reflection does not return a base class's private fields, so each level is read on
            // its own. Stopping before EngineObject lets the copy keep its own id and start alive.
            for (var t = type; t != null && t != typeof(object) && t != typeof(EngineObject); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsDefined(typeof(NonSerializedAttribute), false) || f.IsInitOnly || f.IsLiteral) continue;
                    // This leaves out Behaviour's awoken, started and similar flags, so a copy
                    // begins its lifecycle afresh, while _enabled is marked and carries over.
                    if (!f.IsPublic && f.GetCustomAttribute<SerializeField>() == null) continue;
                    if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    // Backing fields of auto-properties carry this attribute, so their values are
                    // not copied even when marked [field: SerializeField].
                    if (f.GetCustomAttribute<CompilerGeneratedAttribute>() != null) continue;
                    list.Add(f);
                }
            }
            var arr = list.ToArray();
            s_fields[type] = arr;
            return arr;
        }
    }

    static object? CopyValue(object? value, Type declared, Dictionary<object, object> map)
    {
        if (value is null) return null;
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || value is string || value is decimal) return value;
        if (value is EngineObject eo)
        {
            if (map.TryGetValue(eo, out var mapped)) return mapped;
            if (eo is IInstanceAsset inst && inst.isInstance)
            {
                var copy = inst.CopyInstance();
                // Recorded so that two components sharing one instance asset in the source also
                // share one copy.
                map[eo] = copy;
                return copy;
            }
            return eo;
        }
        if (value is Delegate) return null;
        if (type.IsValueType)
        {
            if (IsPlainValue(type)) return value;
            // The struct stays boxed so that each SetValue changes the same box; a typed local
            // would be boxed anew per call and lose the change.
            object boxed = RuntimeHelpers.GetUninitializedObject(type);
            foreach (var f in AllFields(type))
                f.SetValue(boxed, CopyValue(f.GetValue(value), f.FieldType, map));
            return boxed;
        }
        if (map.TryGetValue(value, out var seen)) return seen;
        if (value is Array arr)
        {
            var et = type.GetElementType()!;
            var copy = Array.CreateInstance(et, arr.Length);
            // Entered before the elements are copied, so data that refers back to this array finds
            // the copy instead of recursing forever. Lists and data classes below do the same.
            map[value] = copy;
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), et, map), i);
            return copy;
        }
        // Only List<T> itself is copied this way; a Dictionary falls through to IsOwnData, whose
        // System check leaves it shared.
        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            map[value] = copy;
            var et = type.GetGenericArguments()[0];
            foreach (var item in list) copy.Add(CopyValue(item, et, map));
            return copy;
        }
        if (value is ICloneableData cd)
        {
            var copy = cd.CloneData(v => CopyValue(v, v?.GetType() ?? typeof(object), map));
            map[value] = copy;
            return copy;
        }
        if (!IsOwnData(type)) return value;
        var obj = RuntimeHelpers.GetUninitializedObject(type);
        map[value] = obj;
        foreach (var f in AllFields(type))
        {
            // No constructor ran for obj, so a skipped field would stay at zero or null; the
            // source's value is handed over as it is, and a reference is then shared.
            if (f.IsDefined(typeof(NonSerializedAttribute), false)) { f.SetValue(obj, f.GetValue(value)); continue; }
            f.SetValue(obj, CopyValue(f.GetValue(value), f.FieldType, map));
        }
        return obj;
    }

    /// <summary>Data classes the product defines are copied; framework objects stay shared.</summary>
    static bool IsOwnData(Type t) =>
        t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true
        && t.Namespace?.StartsWith("Microsoft", StringComparison.Ordinal) != true
        && (t.GetConstructor(Type.EmptyTypes) != null || t.IsDefined(typeof(SerializableAttribute), false));

    static readonly Dictionary<Type, bool> s_plain = new();

    static bool IsPlainValue(Type t)
    {
        lock (s_plain)
        {
            if (s_plain.TryGetValue(t, out var p)) return p;
            // A struct of three floats is plain and returned whole; one with a string field is not
            // and is copied field by field. The recursive call takes the same lock again, which a
            // thread may do.
            p = AllFields(t).All(f => f.FieldType.IsPrimitive || f.FieldType.IsEnum || (f.FieldType.IsValueType && f.FieldType != t && IsPlainValue(f.FieldType)));
            s_plain[t] = p;
            return p;
        }
    }

    static FieldInfo[] AllFields(Type type)
    {
        var list = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            list.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return list.ToArray();
    }
}

/// <summary>An asset that may be an object's own instance (a renderer's material); clones get a fresh copy.</summary>
public interface IInstanceAsset
{
    bool isInstance { get; }
    /// <summary>
    /// The result replaces the source in every copied field that held it, so it must fit those
    /// fields' types.
    /// </summary>
    EngineObject CopyInstance();
}

/// <summary>Data that copies itself when its object is cloned (for types with special internal state).</summary>
public interface ICloneableData
{
    /// <summary>
    /// copyMember runs a member through CopyValue with the current map, so references into the tree
    /// become their copies, null stays null and a delegate comes back as null.
    /// </summary>
    object CloneData(Func<object?, object?> copyMember);
}
