/*
 * Checks a stored JSON tree and turns it into a TreePlan in two passes. Read's first pass checks
 * structure, resolves types and claims ids, while Component queues each component's raw fields;
 * the second runs Fields on that queue, when every id is known. Fields, Value and Data call each
 * other for nested values, and Reference checks ids and asset paths against _ids and _assets. A
 * misfit inside a value travels up as a ValueFault that gathers its location, and Read turns it
 * into a BundleFormatException. A reader serves one tree, since _ids is not cleared.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Zentrova.Engine;

/// <summary>
/// A value that does not fit its field. Thrown from deep inside a value; each level it passes
/// adds its field name or index, so locations are only put together when something is wrong.
/// </summary>
internal sealed class ValueFault : Exception
{
    public string path { get; private set; } = "";
    public string what { get; }

    public ValueFault(string what) : base(what) => this.what = what;

    /// <summary>
    /// Segments arrive innermost first, so each goes in front. A fault in item 2 of field 'points'
    /// first gets "[2]", then " field 'points'", giving " field 'points'[2]", which Read appends to
    /// the component's location.
    /// </summary>
    public ValueFault Within(string segment)
    {
        path = segment + path;
        return this;
    }
}

/// <summary>
/// Checks one stored tree and turns it into a <see cref="TreePlan"/>. Only registered types
/// are named; every value must fit the field it is given to; every reference must name an
/// object, component or asset of the bundle that the field can hold. Safe on any thread.
/// </summary>
internal sealed class TreeReader
{
    readonly string _entry;
    /// <summary>
    /// Entry path to the type of the asset there; Reference uses the type to decide whether the
    /// asset fits a field.
    /// </summary>
    readonly IReadOnlyDictionary<string, Type> _assets;
    readonly BundleLimits _limits;
    /// <summary>
    /// Type behind each claimed id. Game objects, transforms and other components share this one id
    /// space, so a "$ref" needs no hint of which kind it means.
    /// </summary>
    readonly Dictionary<int, Type> _ids = new();
    /// <summary>
    /// "Type.field" names already noted, so an unknown field repeated on many objects adds one note
    /// instead of one for each object.
    /// </summary>
    readonly HashSet<string> _ignored = new(StringComparer.Ordinal);
    /// <summary>
    /// The caller's list; the reader only appends to it, and a note does not stop the reading.
    /// </summary>
    readonly List<string> _notes;
    // Field names of the objects being read, innermost last: one list instead of a set per object.
    readonly List<string> _seen = new();

    public TreeReader(string entry, IReadOnlyDictionary<string, Type> assets, BundleLimits limits, List<string> notes)
    {
        _entry = entry;
        _assets = assets;
        _limits = limits;
        _notes = notes;
    }

    BundleFormatException Fail(string where, string what) => new($"object tree '{_entry}': {where}: {what}");

    public TreePlan Read(JsonElement doc, string name)
    {
        if (doc.ValueKind != JsonValueKind.Object || !doc.TryGetProperty("objects", out var list) || list.ValueKind != JsonValueKind.Array)
            throw Fail("top level", "expected an object with an \"objects\" list");
        // The count is tested against the limit before the plan array is allocated or any object
        // is read.
        int count = list.GetArrayLength();
        if (count == 0) throw Fail("top level", "the tree has no objects");
        if (count > _limits.maxObjectsPerTree) throw Fail("top level", $"{count} objects; at most {_limits.maxObjectsPerTree} are allowed");

        // First pass: structure and ids, so that fields may refer to any object of the tree.
        var objects = new ObjectPlan[count];
        // Holds objects only, and only those fully read. A "parent" that names a component, a
        // later object or the object itself is therefore not found, which rules out cycles and
        // keeps parents ahead of their children.
        var indexOfId = new Dictionary<int, int>();
        // These JsonElements still point into the caller's document, so it must stay undisposed
        // until Read returns. The finished plan holds converted values and no longer needs it.
        var elements = new List<(ComponentPlan plan, JsonElement fields, string where)>();
        int i = 0;
        foreach (var o in list.EnumerateArray())
        {
            string where = $"object {i}";
            if (o.ValueKind != JsonValueKind.Object) throw Fail(where, "expected an object");
            var p = new ObjectPlan { id = Id(o, where) };
            where = $"object {p.id}";
            Claim(p.id, typeof(GameObject), where);
            if (o.TryGetProperty("name", out var n))
            {
                if (n.ValueKind != JsonValueKind.String) throw Fail(where, "\"name\" must be text");
                p.name = n.GetString()!;
                where = $"object {p.id} '{Short(p.name)}'";
            }
            else throw Fail(where, "has no \"name\"");
            // A null "parent" counts the same as a missing one: right for the first object,
            // refused for the others.
            if (o.TryGetProperty("parent", out var parent) && parent.ValueKind != JsonValueKind.Null)
            {
                if (i == 0) throw Fail(where, "the first object is the root and has no parent");
                if (!Int32(parent, out int pid) || !indexOfId.TryGetValue(pid, out int pi))
                    throw Fail(where, "its \"parent\" is not an object listed before it");
                p.parentIndex = pi;
            }
            else if (i > 0) throw Fail(where, "only the first object may be without a parent (one root per tree)");
            if (o.TryGetProperty("active", out var a))
            {
                if (a.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Fail(where, "\"active\" must be true or false");
                p.active = a.GetBoolean();
            }
            if (o.TryGetProperty("layer", out var layer))
            {
                // Int32 writes straight into the plan's field. When "layer" is absent the field
                // keeps its default of 0.
                if (!Int32(layer, out p.layer) || p.layer < 0 || p.layer > 31) throw Fail(where, "\"layer\" must be a whole number from 0 to 31");
            }
            if (o.TryGetProperty("tag", out var tag))
            {
                if (tag.ValueKind != JsonValueKind.String) throw Fail(where, "\"tag\" must be text");
                p.tag = tag.GetString()!;
            }
            if (!o.TryGetProperty("transform", out var tr)) throw Fail(where, "has no \"transform\"");
            p.transform = Component(tr, where, isTransform: true, elements);
            if (o.TryGetProperty("components", out var comps))
            {
                if (comps.ValueKind != JsonValueKind.Array) throw Fail(where, "\"components\" must be a list");
                var cs = new List<ComponentPlan>();
                foreach (var c in comps.EnumerateArray()) cs.Add(Component(c, where, isTransform: false, elements));
                p.components = cs.ToArray();
            }
            // Registered only after the whole object has passed, and under the index it is stored
            // at on the next line, before i moves on.
            indexOfId[p.id] = i;
            objects[i++] = p;
        }

        // Second pass: field values, now that every id is known.
        foreach (var (plan, fields, where) in elements)
        {
            // Fields knows nothing of the owning object, so the location saved in the first pass
            // is joined here with the path the fault has gathered.
            try
            {
                plan.fields = Fields(plan.type, fields);
            }
            catch (ValueFault f)
            {
                throw Fail(where + f.path, f.what);
            }
        }
        return new TreePlan(name, objects);
    }

    /// <summary>A whole number that fits an int; false (never an exception) for anything else.</summary>
    internal static bool Int32(JsonElement v, out int value)
    {
        // The kind is tested first because TryGetInt32 throws on anything but a number. It takes
        // plain digits only: 5 passes, while 5.0 and 5e0 give false.
        value = 0;
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value);
    }

    /// <summary>
    /// Keeps messages short when the bundle's text is long: a name of 200 characters shows its
    /// first 60 and an ellipsis.
    /// </summary>
    static string Short(string s) => s.Length > 60 ? s[..60] + "…" : s;

    /// <summary>
    /// Zero and negative ids are refused along with missing, fractional and oversized ones.
    /// </summary>
    int Id(JsonElement o, string where)
    {
        if (!o.TryGetProperty("id", out var id) || !Int32(id, out int v) || v <= 0)
            throw Fail(where, "needs a positive whole-number \"id\"");
        return v;
    }

    /// <summary>
    /// An object and a component cannot share an id either: with object 3 claimed, a component 3
    /// fails here.
    /// </summary>
    void Claim(int id, Type type, string where)
    {
        if (!_ids.TryAdd(id, type)) throw Fail(where, $"id {id} is used twice");
    }

    /// <summary>
    /// Checks everything about a component except its field values. Those are queued in pending,
    /// since they may refer to objects not yet read. The location text grows as the id and type
    /// become known, so each failure names as much as it can.
    /// </summary>
    ComponentPlan Component(JsonElement c, string owner, bool isTransform, List<(ComponentPlan, JsonElement, string)> pending)
    {
        string where = $"{owner}, a component";
        if (c.ValueKind != JsonValueKind.Object) throw Fail(where, "expected an object");
        int id = Id(c, where);
        where = $"{owner}, component {id}";
        if (!c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String) throw Fail(where, "has no \"type\"");
        string typeName = t.GetString()!;
        if (!TypeRegistry.TryResolve(typeName, out var type)) throw Fail(where, $"unknown type '{Short(typeName)}'");
        where = $"{owner}, component {id} ({type.Name})";
        if (!TypeRegistry.IsComponent(type)) throw Fail(where, $"'{type.Name}' is not a component that can be added to an object");
        // Subclasses of Transform count as transforms too, both as an object's "transform" and
        // when refused in the "components" list.
        bool transform = typeof(Transform).IsAssignableFrom(type);
        if (isTransform && !transform) throw Fail(where, $"'{type.Name}' is not a transform");
        if (!isTransform && transform) throw Fail(where, "an object has one transform; it cannot be listed among the components");
        Claim(id, type, where);
        // A default element has the kind Undefined, for which Fields returns an empty array, so a
        // component without "fields" keeps its defaults.
        JsonElement fields = default;
        if (c.TryGetProperty("fields", out var f))
        {
            if (f.ValueKind != JsonValueKind.Object) throw Fail(where, "\"fields\" must be an object");
            fields = f;
        }
        var plan = new ComponentPlan { id = id, type = type };
        // The plan is a class instance, so the second pass fills in the very object that the
        // ObjectPlan already holds.
        pending.Add((plan, fields, where));
        return plan;
    }

    /// <summary>
    /// Serves components and nested data alike, matching JSON keys by exact name with the type's
    /// stored fields. Fields the JSON leaves out get no plan and keep what the new instance gives
    /// them.
    /// </summary>
    FieldPlan[] Fields(Type type, JsonElement fields)
    {
        if (fields.ValueKind != JsonValueKind.Object) return Array.Empty<FieldPlan>();
        var map = StoredFieldMap.Of(type);
        var list = new List<FieldPlan>();
        // Marks where this object's names begin in the shared list. If the outer object has listed
        // "a" and "b", start is 2, and a nested "a" is compared only with names from index 2 on,
        // so it is no duplicate.
        int start = _seen.Count;
        try
        {
            foreach (var prop in fields.EnumerateObject())
            {
                string key = prop.Name;
                if (key.StartsWith('$'))
                {
                    // Data has already used "$type" to choose the type, so it is passed over here
                    // and not taken for a field.
                    if (key == "$type") continue;
                    throw new ValueFault($"unknown key '{Short(key)}'");
                }
                for (int i = start; i < _seen.Count; i++)
                    if (_seen[i] == key) throw new ValueFault($"field '{Short(key)}' is given twice");
                // Listed before the lookup, so an unknown field that is given twice is refused as
                // well, not just ignored twice.
                _seen.Add(key);
                if (!map.byName.TryGetValue(key, out var field))
                {
                    // Stored by a newer or older version of the type: the field is left at its default.
                    if (_ignored.Add($"{type.Name}.{key}")) _notes.Add($"{_entry}: {type.Name} has no stored field '{Short(key)}'; it is ignored");
                    continue;
                }
                try
                {
                    list.Add(new FieldPlan(field, Value(field.FieldType, prop.Value)));
                }
                catch (ValueFault f)
                {
                    throw f.Within($" field '{field.Name}'");
                }
            }
        }
        finally
        {
            // Drops this object's names, and those alone, even when a fault passes through, so the
            // enclosing object goes on with its own list intact.
            _seen.RemoveRange(start, _seen.Count - start);
        }
        return list.ToArray();
    }

    /// <summary>
    /// Picks the conversion by the shape of the declared type, not by the JSON. The helpers return
    /// null when the JSON is of the wrong kind, which becomes the general Wrong message, and throw
    /// their own ValueFault when they can say more. A null from them never means a stored null.
    /// </summary>
    ValuePlan Value(Type declared, JsonElement v)
    {
        var shape = ValueShape.Of(declared);
        // Creates the exception without throwing it, so the text is put together only when a value
        // has failed.
        ValueFault Wrong() => new($"expected {Article(ValueShape.Describe(declared))}, found {Found(v)}");
        switch (shape.kind)
        {
            case ValueKind.Unsupported:
                throw new ValueFault($"the field's type {ValueShape.Describe(declared)} cannot be stored ({shape.reason})");
            case ValueKind.Bool:
                return v.ValueKind switch
                {
                    JsonValueKind.True => ConstantPlan.True,
                    JsonValueKind.False => ConstantPlan.False,
                    _ => throw Wrong(),
                };
            case ValueKind.Integer:
                return new ConstantPlan(Integer(declared, shape, v) ?? throw Wrong());
            case ValueKind.Single:
                return new ConstantPlan(Single(v) ?? throw Wrong());
            case ValueKind.Double:
                return new ConstantPlan(Real(v) ?? throw Wrong());
            case ValueKind.Char:
            {
                if (v.ValueKind != JsonValueKind.String) throw Wrong();
                var s = v.GetString()!;
                // Length counts UTF-16 units, so empty text fails, and so does a symbol such as an
                // emoji that takes a surrogate pair.
                if (s.Length != 1) throw new ValueFault("expected a single character");
                return new ConstantPlan(s[0]);
            }
            case ValueKind.String:
                return v.ValueKind switch
                {
                    JsonValueKind.String => new ConstantPlan(v.GetString()),
                    JsonValueKind.Null => ConstantPlan.Null,
                    _ => throw Wrong(),
                };
            case ValueKind.Enum:
                return new ConstantPlan(EnumValue(declared, v) ?? throw Wrong());
            case ValueKind.Vector2: { var f = Floats(v, 2) ?? throw Wrong(); return new ConstantPlan(new Vector2(f[0], f[1])); }
            case ValueKind.Vector3: { var f = Floats(v, 3) ?? throw Wrong(); return new ConstantPlan(new Vector3(f[0], f[1], f[2])); }
            case ValueKind.Vector4: { var f = Floats(v, 4) ?? throw Wrong(); return new ConstantPlan(new Vector4(f[0], f[1], f[2], f[3])); }
            case ValueKind.Color: { var f = Floats(v, 4) ?? throw Wrong(); return new ConstantPlan(new Color(f[0], f[1], f[2], f[3])); }
            case ValueKind.Rect: { var f = Floats(v, 4) ?? throw Wrong(); return new ConstantPlan(new Rect(f[0], f[1], f[2], f[3])); }
            case ValueKind.Nullable:
                // The inner value is planned as its plain type; reflection accepts a boxed T for a
                // field of type T?, so no wrapping is needed.
                return v.ValueKind == JsonValueKind.Null ? ConstantPlan.Null : Value(shape.element!, v);
            case ValueKind.Array:
            case ValueKind.List:
            {
                if (v.ValueKind == JsonValueKind.Null) return ConstantPlan.Null;
                if (v.ValueKind != JsonValueKind.Array) throw Wrong();
                var items = new ValuePlan[v.GetArrayLength()];
                int i = 0;
                foreach (var item in v.EnumerateArray())
                {
                    try
                    {
                        items[i] = Value(shape.element!, item);
                    }
                    catch (ValueFault f)
                    {
                        // Adds the zero-based index; for lists within lists the outer index ends
                        // up in front, as in "[1][0]".
                        throw f.Within($"[{i}]");
                    }
                    i++;
                }
                // An array is created from its element type, a list from the declared list type
                // itself, hence the different first arguments.
                return shape.kind == ValueKind.Array ? new ArrayPlan(shape.element!, items) : new ListPlan(declared, items);
            }
            case ValueKind.Reference:
                return Reference(declared, v);
            case ValueKind.Data:
                return Data(declared, v);
        }
        throw Wrong();
    }

    /// <summary>
    /// Goes by the first letter alone: "an Int32", "a Single". The name must not be empty.
    /// </summary>
    static string Article(string type) => "aeiouAEIOU".Contains(type[0]) ? $"an {type}" : $"a {type}";

    static string Found(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => "text",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => "true/false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => "nothing",
    };

    static object? Integer(Type type, ValueShape shape, JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Number) return null;
        // The quick path for plain digits within range. The result is converted to the exact field
        // type, because reflection will not narrow a boxed long to an int.
        if (v.TryGetInt64(out long l) && l >= shape.min && l <= shape.max) return Convert.ChangeType(l, type, CultureInfo.InvariantCulture);
        // Reached by forms such as 1e3 or 2.0, by a ulong above the long range, and by values
        // outside the limits. For a byte field, 1e2 becomes 100 and is accepted, 2.5 fails here as
        // not whole, and 300 passes here but fails the range test below.
        if (!decimal.TryParse(v.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || d != decimal.Truncate(d))
            throw new ValueFault($"expected a whole number, found {Short(v.GetRawText())}");
        if (d < shape.min || d > shape.max) throw new ValueFault($"{d} is out of range for {Article(type.Name)}");
        return Convert.ChangeType(d, type, CultureInfo.InvariantCulture);
    }

    static double? Real(JsonElement v)
    {
        // A number too large for a double can parse as infinity, so the finite test turns it into
        // a misfit. Infinities and NaN have no JSON number form and are accepted only as the exact
        // texts below.
        if (v.ValueKind == JsonValueKind.Number) return v.TryGetDouble(out var d) && double.IsFinite(d) ? d : null;
        if (v.ValueKind != JsonValueKind.String) return null;
        return v.GetString() switch
        {
            "NaN" => double.NaN,
            "Infinity" => double.PositiveInfinity,
            "-Infinity" => double.NegativeInfinity,
            _ => null,
        };
    }

    static float[]? Floats(JsonElement v, int n)
    {
        if (v.ValueKind != JsonValueKind.Array) return null;
        // Too few or too many items is an error; nothing is padded or cut off.
        if (v.GetArrayLength() != n) throw new ValueFault($"expected a list of {n} numbers, found {v.GetArrayLength()}");
        var f = new float[n];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            f[i] = Single(item) ?? throw new ValueFault($"item {i} is {Found(item)}, not a number");
            i++;
        }
        return f;
    }

    /// <summary>A float read straight from its digits (no detour through double, so written values come back exactly).</summary>
    internal static float? ReadSingle(JsonElement v, out bool outOfRange)
    {
        outOfRange = false;
        if (v.ValueKind == JsonValueKind.Number)
        {
            // outOfRange separates the two null results: 1e39 is a number beyond float and sets
            // it, while a list or other text leaves it false.
            if (v.TryGetSingle(out var f) && float.IsFinite(f)) return f;
            outOfRange = true;
            return null;
        }
        if (v.ValueKind != JsonValueKind.String) return null;
        return v.GetString() switch
        {
            "NaN" => float.NaN,
            "Infinity" => float.PositiveInfinity,
            "-Infinity" => float.NegativeInfinity,
            _ => null,
        };
    }

    /// <summary>
    /// Gives an out-of-range number its own message; any other misfit stays null for the caller to
    /// describe.
    /// </summary>
    static float? Single(JsonElement v)
    {
        var f = ReadSingle(v, out bool outOfRange);
        if (outOfRange) throw new ValueFault($"{Short(v.GetRawText())} is out of range for a Single");
        return f;
    }

    static object? EnumValue(Type type, JsonElement v)
    {
        bool flags = type.IsDefined(typeof(FlagsAttribute), false);
        if (v.ValueKind == JsonValueKind.String)
        {
            var text = v.GetString()!;
            var names = Enum.GetNames(type);
            // Only a flags enum may combine names, with exactly a comma and a space between them.
            // For other enums "A, B" is looked up as one name and fails.
            var parts = flags ? text.Split(", ") : new[] { text };
            // Checked by hand because Enum.Parse would also take numeric text such as "7"; here
            // only exact, case-sensitive names pass.
            foreach (var part in parts)
                if (Array.IndexOf(names, part) < 0) throw new ValueFault($"'{Short(text)}' is not a value of {type.Name}");
            return Enum.Parse(type, text);
        }
        if (v.ValueKind != JsonValueKind.Number) return null;
        var underlying = Enum.GetUnderlyingType(type);
        // Reuses the range check of the underlying type. The kind is already known to be a number,
        // so Integer either returns a value or throws.
        var raw = Integer(underlying, ValueShape.Of(underlying), v)!;
        var value = Enum.ToObject(type, raw);
        // A flags value may be a combination that has no name, such as 1 | 2 = 3, so only plain
        // enums must match a defined member.
        if (!flags && !Enum.IsDefined(type, value)) throw new ValueFault($"{raw} is not a value of {type.Name}");
        return value;
    }

    ValuePlan Reference(Type declared, JsonElement v)
    {
        string Want() => ValueShape.Describe(declared);
        if (v.ValueKind == JsonValueKind.Null) return ConstantPlan.Null;
        if (v.ValueKind != JsonValueKind.Object) throw new ValueFault($"expected a reference to {Article(Want())}, found {Found(v)}");
        int keys = 0;
        // Counts repeated keys too, so two "$ref" entries are refused, where TryGetProperty alone
        // would quietly take the last.
        foreach (var _ in v.EnumerateObject()) keys++;
        if (keys != 1) throw new ValueFault("a reference has exactly one of \"$ref\", \"$asset\" or \"$shader\"");
        if (v.TryGetProperty("$ref", out var r))
        {
            if (!Int32(r, out int id)) throw new ValueFault("\"$ref\" must be a whole number");
            // Works for ids listed later in the tree, or the component's own, because this runs in
            // the second pass.
            if (!_ids.TryGetValue(id, out var target)) throw new ValueFault($"refers to id {id}, which is not in the tree (a dangling reference)");
            // The target may be a subclass of the field's type. Checking it now keeps SetValue
            // from failing on a mismatch during the build.
            if (!declared.IsAssignableFrom(target))
                throw new ValueFault($"refers to id {id}, {Article(target.Name)}, which does not fit a {Want()} field");
            return new ReferencePlan(id);
        }
        if (v.TryGetProperty("$asset", out var a))
        {
            if (a.ValueKind != JsonValueKind.String) throw new ValueFault("\"$asset\" must be an entry path");
            var path = a.GetString()!;
            if (!_assets.TryGetValue(path, out var kind)) throw new ValueFault($"refers to asset '{Short(path)}', which the manifest does not list");
            if (!declared.IsAssignableFrom(kind)) throw new ValueFault($"asset '{Short(path)}' is {Article(kind.Name)}, which does not fit a {Want()} field");
            return new AssetPlan(path);
        }
        if (v.TryGetProperty("$shader", out var s))
        {
            if (s.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(s.GetString())) throw new ValueFault("\"$shader\" must be a shader name");
            // Only the form of the name and the field's type are checked here; the shader itself
            // is looked up when the plan is built.
            if (!declared.IsAssignableFrom(typeof(Shader))) throw new ValueFault($"a shader does not fit a {Want()} field");
            return new ShaderPlan(s.GetString()!);
        }
        throw new ValueFault("a reference has exactly one of \"$ref\", \"$asset\" or \"$shader\"");
    }

    ValuePlan Data(Type declared, JsonElement v)
    {
        string Want() => ValueShape.Describe(declared);
        if (v.ValueKind == JsonValueKind.Null)
        {
            // A struct field cannot hold null, so null is accepted for classes only.
            if (declared.IsValueType) throw new ValueFault($"expected {Article(Want())}, found null");
            return ConstantPlan.Null;
        }
        if (v.ValueKind != JsonValueKind.Object) throw new ValueFault($"expected {Article(Want())}, found {Found(v)}");
        var actual = declared;
        if (v.TryGetProperty("$type", out var t))
        {
            if (t.ValueKind != JsonValueKind.String) throw new ValueFault("\"$type\" must be a type name");
            var name = t.GetString()!;
            if (!TypeRegistry.TryResolve(name, out actual)) throw new ValueFault($"unknown type '{Short(name)}'");
            // The named type must fit the declared one, or the built object could not be assigned
            // to the field.
            if (!ValueShape.IsDataType(actual) || !declared.IsAssignableFrom(actual))
                throw new ValueFault($"'{actual.Name}' does not fit a {Want()} field");
        }
        // Tested after "$type" is applied, so a field declared with an abstract type is fine as
        // long as the value names a concrete subclass.
        if (actual.IsAbstract || actual.ContainsGenericParameters)
            throw new ValueFault($"'{actual.Name}' is abstract; the stored value must name a concrete \"$type\"");
        // Uses the fields of the actual type, so those a subclass adds are accepted even when the
        // field is declared as its base.
        return new DataPlan(actual, Fields(actual, v));
    }
}
