/*
 * Holds a stored object tree in a form ready to build: TreeReader fills the plans, then
 * TreeBuilder creates the game objects and components and sets each field to what its ValuePlan's
 * Build returns. Constants return their value as it is, references, assets and shaders are asked
 * of the IBuildContext, and data, arrays and lists build their parts recursively. All objects and
 * components must exist before any field is built, because a reference may name an id that comes
 * later in the tree.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Zentrova.Engine;

/// <summary>
/// A stored tree after every check: types resolved, values converted to what their fields
/// hold, references known to exist and to fit. Building objects from it cannot fail on the
/// bundle's account.
/// </summary>
internal sealed class TreePlan
{
    public readonly string name;
    /// <summary>
    /// Root first and parents before their children: TreeBuilder reads objects[parentIndex] while
    /// it is still creating objects, and returns objects[0] as the root.
    /// </summary>
    public readonly ObjectPlan[] objects;

    public TreePlan(string name, ObjectPlan[] objects)
    {
        this.name = name;
        this.objects = objects;
    }

    /// <summary>
    /// Counts the listed components only; an object's transform is kept apart from them and is not
    /// included.
    /// </summary>
    public int componentCount => objects.Sum(o => o.components.Length);
}

internal sealed class ObjectPlan
{
    public int id;
    /// <summary>Index of the parent in <see cref="TreePlan.objects"/>; -1 for the root.</summary>
    public int parentIndex = -1;
    public string name = "";
    public bool active = true;
    public int layer;
    public string tag = "Untagged";
    public ComponentPlan transform = null!;
    public ComponentPlan[] components = Array.Empty<ComponentPlan>();
}

internal sealed class ComponentPlan
{
    public int id;
    public Type type = null!;
    public FieldPlan[] fields = Array.Empty<FieldPlan>();
}

internal readonly record struct FieldPlan(FieldInfo field, ValuePlan value);

/// <summary>What building needs from the bundle: its objects by id, its assets by path, shaders by name.</summary>
internal interface IBuildContext
{
    EngineObject Object(int id);
    EngineObject Asset(string path);
    Shader Shader(string name);
}

internal abstract class ValuePlan
{
    public abstract object? Build(IBuildContext context);

    /// <summary>
    /// Value types always take the first branch, since a struct without a declared parameterless
    /// constructor yields null from GetConstructor and can still be activated. A class without one
    /// is allocated with no constructor or field initializer run, so fields the plan does not set
    /// stay zero or null.
    /// </summary>
    internal static object NewInstance(Type type) =>
        type.IsValueType || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null
            ? Activator.CreateInstance(type, nonPublic: true)!
            : RuntimeHelpers.GetUninitializedObject(type);
}

/// <summary>A value that needs no building: a number, text, enum, vector or null.</summary>
internal sealed class ConstantPlan : ValuePlan
{
    public static readonly ConstantPlan Null = new(null);
    public static readonly ConstantPlan True = new(true);
    public static readonly ConstantPlan False = new(false);
    readonly object? _value;
    public ConstantPlan(object? value) => _value = value;
    public override object? Build(IBuildContext context) => _value;
}

internal sealed class ReferencePlan : ValuePlan
{
    readonly int _id;
    public ReferencePlan(int id) => _id = id;
    public override object? Build(IBuildContext context) => context.Object(_id);
}

internal sealed class AssetPlan : ValuePlan
{
    readonly string _path;
    public AssetPlan(string path) => _path = path;
    public override object? Build(IBuildContext context) => context.Asset(_path);
}

internal sealed class ShaderPlan : ValuePlan
{
    readonly string _name;
    public ShaderPlan(string name) => _name = name;
    public override object? Build(IBuildContext context) => context.Shader(_name);
}

internal sealed class DataPlan : ValuePlan
{
    readonly Type _type;
    readonly FieldPlan[] _fields;

    public DataPlan(Type type, FieldPlan[] fields)
    {
        _type = type;
        _fields = fields;
    }

    public override object? Build(IBuildContext context)
    {
        // Held as object on purpose: for a struct this is one box, SetValue writes into that box,
        // and the same box is returned with its fields filled.
        var obj = NewInstance(_type);
        foreach (var f in _fields) f.field.SetValue(obj, f.value.Build(context));
        return obj;
    }
}

internal sealed class ArrayPlan : ValuePlan
{
    readonly Type _element;
    readonly ValuePlan[] _items;

    public ArrayPlan(Type element, ValuePlan[] items)
    {
        _element = element;
        _items = items;
    }

    public override object? Build(IBuildContext context)
    {
        var arr = Array.CreateInstance(_element, _items.Length);
        for (int i = 0; i < _items.Length; i++) arr.SetValue(_items[i].Build(context), i);
        return arr;
    }
}

internal sealed class ListPlan : ValuePlan
{
    readonly Type _listType;
    readonly ValuePlan[] _items;

    public ListPlan(Type listType, ValuePlan[] items)
    {
        _listType = listType;
        _items = items;
    }

    public override object? Build(IBuildContext context)
    {
        // The count is passed as the constructor's capacity, so the list starts empty and the
        // items are added in stored order.
        var list = (IList)Activator.CreateInstance(_listType, _items.Length)!;
        foreach (var item in _items) list.Add(item.Build(context));
        return list;
    }
}
