/*
 * Serialises live object trees, and the assets they reach, into the entries of one archive.
 * BundleFile calls AddTree for each tree and then Finish, which builds the manifest from the lists
 * gathered so far and zips the entries. For each tree a TreeWriter first numbers the objects and
 * components and only then writes them, because a reference may point forward. Where it meets an
 * asset it calls back into AssetPath, which stores the asset once and returns its path, so trees
 * of one bundle share assets. Both classes gather state as they go: one BundleWriter serves one
 * bundle, and one TreeWriter one tree.
 */
using System.Collections;
using System.Text;
using System.Text.Json;

namespace Zentrova.Engine;

/// <summary>
/// Turns object trees and the assets they use into bundle entries. Ids are given in the
/// order of a depth-first walk (object, its transform, its components, then its children),
/// and assets get paths from their names in the order they are first met, so the same
/// trees always give the same bytes.
/// </summary>
internal sealed class BundleWriter
{
    readonly Dictionary<string, byte[]> _entries = new(StringComparer.Ordinal);
    /// <summary>
    /// Ignores case, so objects named "Hero" and "hero" get Hero.json and hero-2.json, which stay
    /// apart even on a file system that ignores case.
    /// </summary>
    readonly HashSet<string> _usedPaths = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Compares by identity: two assets with the same name or equal content remain two entries, and
    /// one asset used in many places is stored once.
    /// </summary>
    readonly Dictionary<EngineObject, string> _assetPaths = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// An asset is added after those it uses, so the manifest lists a texture ahead of the sprite
    /// or material that first brought it in.
    /// </summary>
    readonly List<(string path, string type, EngineObject asset)> _assets = new();
    readonly List<(string name, string entry)> _objects = new();
    /// <summary>
    /// Names need only differ ordinally, as they go into the manifest unchanged; entry paths are
    /// made unique separately.
    /// </summary>
    readonly HashSet<string> _objectNames = new(StringComparer.Ordinal);

    static readonly JsonWriterOptions s_indented = new() { Indented = true };
    static readonly JsonWriterOptions s_compact = new();

    /// <summary>
    /// If writing the tree throws, its name and path stay claimed, so the writer is to be dropped
    /// then, as BundleFile.ToBytes does by letting the exception out.
    /// </summary>
    public void AddTree(GameObject root, string name)
    {
        // BundleFile passes a null root on with an empty name; testing the object first makes the
        // message speak of the object, not the name.
        if (EngineObject.IsGone(root)) throw new BundleWriteException("cannot store a missing or destroyed object");
        if (string.IsNullOrEmpty(name)) throw new BundleWriteException("a stored object needs a name");
        if (!_objectNames.Add(name)) throw new BundleWriteException($"two stored objects are named '{name}'");
        string entry = UniquePath("objects/", name, ".json");
        // Writing the tree also adds entries for the assets it meets.
        _entries[entry] = new TreeWriter(this, root).Write();
        _objects.Add((name, entry));
    }

    public byte[] Finish()
    {
        // Built last, since the lists are complete only after the last tree. The path cannot
        // clash, because all other entries lie in a folder.
        _entries[BundleFile.ManifestEntry] = Json(w =>
        {
            w.WriteStartObject();
            w.WriteString("format", BundleFile.FormatName);
            w.WriteNumber("formatVersion", BundleFile.FormatVersion);
            w.WriteStartArray("objects");
            foreach (var (name, entry) in _objects)
            {
                w.WriteStartObject();
                w.WriteString("name", name);
                w.WriteString("entry", entry);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("assets");
            foreach (var (path, type, asset) in _assets)
            {
                w.WriteStartObject();
                w.WriteString("path", path);
                w.WriteString("type", type);
                w.WriteString("name", asset.name);
                // A texture's entry is only a PNG, so its modes go here, where the reader looks
                // for them.
                if (asset is Texture2D t)
                {
                    w.WriteString("filterMode", t.filterMode.ToString());
                    w.WriteString("wrapMode", t.wrapMode.ToString());
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        });
        return ZipWriter.Write(_entries);
    }

    /// <summary>JSON text; indented for the small entries people read, compact for trees, which are large.</summary>
    internal static byte[] Json(Action<Utf8JsonWriter> write, bool compact = false)
    {
        using var ms = new MemoryStream();
        // The writer must be disposed before the stream is read: it buffers, and disposing it
        // flushes the rest into the stream.
        using (var w = new Utf8JsonWriter(ms, compact ? s_compact : s_indented)) write(w);
        return ms.ToArray();
    }

    /// <summary>
    /// Makes a free entry path from a name and claims it. "Boss #1" in "objects/" gives
    /// objects/Boss__1.json; "Boss?#1" gives the same stem and so becomes objects/Boss__1-2.json.
    /// </summary>
    string UniquePath(string folder, string name, string extension)
    {
        var sb = new StringBuilder();
        // A slash or backslash becomes an underscore, so a name cannot add folder levels to the
        // path.
        foreach (char c in name)
            sb.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' ? c : '_');
        // A name of dots only, such as "..", is left empty here and becomes "unnamed".
        string stem = sb.ToString().Trim('.');
        if (stem.Length == 0) stem = "unnamed";
        // Keeps paths well under the reader's default limit of 240 characters: the longest folder,
        // a full stem and .json make 15 + 80 + 5 = 100, before any number.
        if (stem.Length > 80) stem = stem[..80];
        string path = folder + stem + extension;
        // Add both tests and claims, so the loop ends with the returned path already reserved.
        // Numbering starts at 2, as the first holder has no number.
        for (int n = 2; !_usedPaths.Add(path); n++) path = $"{folder}{stem}-{n}{extension}";
        return path;
    }

    /// <summary>The bundle path of an asset, adding it (and the assets it uses) when first met; null for a kind bundles do not carry.</summary>
    internal string? AssetPath(EngineObject asset, string where)
    {
        // Only stored assets are remembered, so a kind that cannot be carried is looked at again
        // on each reference.
        if (_assetPaths.TryGetValue(asset, out var known)) return known;
        string path;
        switch (asset)
        {
            case Texture2D t:
                // Four values are needed for each pixel: a 64 x 64 texture must hold exactly
                // 16384.
                if (t.width <= 0 || t.height <= 0 || t.pixels.Length != t.width * t.height * 4)
                    throw new BundleWriteException($"{where}: texture '{t.name}' has no pixels");
                path = UniquePath("textures/", Named(t, "texture"), ".png");
                _entries[path] = PngCodec.Encode(t.width, t.height, t.pixels);
                Add(asset, path, nameof(Texture2D));
                break;
            case RenderTexture rt:
                path = UniquePath("rendertextures/", Named(rt, "rendertexture"), ".json");
                _entries[path] = Json(w =>
                {
                    w.WriteStartObject();
                    w.WriteNumber("width", rt.width);
                    w.WriteNumber("height", rt.height);
                    w.WriteNumber("depth", rt.depth);
                    w.WriteString("format", rt.format.ToString());
                    w.WriteNumber("antiAliasing", rt.antiAliasing);
                    w.WriteString("filterMode", rt.filterMode.ToString());
                    w.WriteString("wrapMode", rt.wrapMode.ToString());
                    w.WriteEndObject();
                });
                Add(asset, path, nameof(RenderTexture));
                break;
            case Sprite s:
                // A sprite is useless to the reader without its texture, so this stops the whole
                // write, whereas a material's missing texture becomes null.
                if (EngineObject.IsGone(s.texture)) throw new BundleWriteException($"{where}: sprite '{s.name}' has no texture");
                // The texture is stored first because the sprite's JSON needs its path.
                string texture = AssetPath(s.texture!, where) ?? throw new BundleWriteException($"{where}: sprite '{s.name}' uses a {s.texture!.GetType().Name}, which a bundle cannot carry");
                path = UniquePath("sprites/", Named(s, "sprite"), ".json");
                _entries[path] = Json(w =>
                {
                    w.WriteStartObject();
                    w.WriteString("texture", texture);
                    WriteFloats(w, "rect", s.rect.x, s.rect.y, s.rect.width, s.rect.height);
                    WriteFloats(w, "pivot", s.normalizedPivot.x, s.normalizedPivot.y);
                    w.WritePropertyName("pixelsPerUnit");
                    WriteFloat(w, s.pixelsPerUnit);
                    WriteFloats(w, "border", s.border.x, s.border.y, s.border.z, s.border.w);
                    w.WriteEndObject();
                });
                Add(asset, path, nameof(Sprite));
                break;
            case Material m:
                // Sorted by key, so the JSON does not depend on the order in which the material
                // holds its slots.
                var textures = new SortedDictionary<string, string?>(StringComparer.Ordinal);
                foreach (var (key, tex) in m.textures)
                {
                    string texWhere = $"{where} (material '{m.name}' {key})";
                    // A missing or destroyed texture is stored as null silently; one of a kind
                    // that bundles do not carry is stored as null with a warning.
                    textures[key] = EngineObject.IsGone(tex) ? null : AssetPath(tex!, texWhere) ?? Unsupported(tex!, texWhere);
                }
                path = UniquePath("materials/", Named(m, "material"), ".json");
                _entries[path] = Json(w => WriteMaterial(w, m, textures));
                Add(asset, path, nameof(Material));
                break;
            case AudioClip clip:
                path = UniquePath("audio/", Named(clip, "clip"), ".wav");
                _entries[path] = WavCodec.Encode(clip.data, clip.channels, clip.frequency);
                Add(asset, path, nameof(AudioClip));
                break;
            case Font font:
                path = UniquePath("fonts/", Named(font, "font"), ".json");
                _entries[path] = Json(w =>
                {
                    w.WriteStartObject();
                    w.WriteStartArray("fallbackNames");
                    foreach (var n in font.fallbackNames) w.WriteStringValue(n);
                    w.WriteEndArray();
                    w.WriteEndObject();
                });
                Add(asset, path, nameof(Font));
                break;
            default:
                // Not an error here: the sprite case throws on null, while materials and component
                // fields warn and store null.
                return null;
        }
        return path;
    }

    /// <summary>
    /// Returns null in every case, so that it can end a ?? chain while logging the loss.
    /// </summary>
    internal static string? Unsupported(EngineObject asset, string where)
    {
        Log.Warning($"Bundle writer: {where} holds a {asset.GetType().Name}, which a bundle cannot carry; it is stored as empty");
        return null;
    }

    /// <summary>
    /// The fallback shapes only the entry path; the manifest still records the asset's own name.
    /// </summary>
    static string Named(EngineObject o, string fallback) => string.IsNullOrEmpty(o.name) ? fallback : o.name;

    /// <summary>
    /// Both collections must be updated together: the first prevents a second copy, the second puts
    /// the asset in the manifest.
    /// </summary>
    void Add(EngineObject asset, string path, string type)
    {
        _assetPaths[asset] = path;
        _assets.Add((path, type, asset));
    }

    static void WriteMaterial(Utf8JsonWriter w, Material m, SortedDictionary<string, string?> textures)
    {
        w.WriteStartObject();
        // The reader insists on text here, so a missing shader is written as an empty string
        // instead of being left out.
        w.WriteString("shader", m.shader?.name ?? "");
        w.WriteBoolean("instance", m.isInstance);
        w.WriteStartObject("floats");
        // Ordinal sorting gives the same bytes whatever order the material's tables are in; the
        // texture table arrives sorted.
        foreach (var (k, v) in m.floats.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            w.WritePropertyName(k);
            WriteFloat(w, v);
        }
        w.WriteEndObject();
        w.WriteStartObject("colors");
        foreach (var (k, c) in m.colors.OrderBy(p => p.Key, StringComparer.Ordinal)) WriteFloats(w, k, c.r, c.g, c.b, c.a);
        w.WriteEndObject();
        w.WriteStartObject("vectors");
        foreach (var (k, v) in m.vectors.OrderBy(p => p.Key, StringComparer.Ordinal)) WriteFloats(w, k, v.x, v.y, v.z, v.w);
        w.WriteEndObject();
        w.WriteStartObject("textures");
        foreach (var (k, p) in textures)
        {
            // Null keeps the slot's name in the bundle although it holds nothing.
            if (p == null) w.WriteNull(k);
            else w.WriteString(k, p);
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    internal static void WriteFloats(Utf8JsonWriter w, string name, params float[] values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) WriteFloat(w, v);
        w.WriteEndArray();
    }

    /// <summary>Finite numbers as JSON numbers (shortest form that reads back exactly); the others by name.</summary>
    internal static void WriteFloat(Utf8JsonWriter w, float v)
    {
        // JSON has no number for NaN or the infinities, and the JSON writer throws on them, so
        // they are written as text.
        if (float.IsFinite(v)) w.WriteNumberValue(v);
        else w.WriteStringValue(float.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity");
    }

    /// <summary>
    /// Kept apart from WriteFloat so that neither type is converted: 0.1f widened to a double would
    /// be written as 0.10000000149011612.
    /// </summary>
    internal static void WriteDouble(Utf8JsonWriter w, double v)
    {
        if (double.IsFinite(v)) w.WriteNumberValue(v);
        else w.WriteStringValue(double.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity");
    }
}

/// <summary>Writes one object tree: its objects in a flat list, parents before children.</summary>
internal sealed class TreeWriter
{
    readonly BundleWriter _bundle;
    readonly GameObject _root;
    /// <summary>
    /// One numbering for objects, transforms and components together. Having an id also marks a
    /// target as part of this tree, which WriteReference relies on.
    /// </summary>
    readonly Dictionary<EngineObject, int> _ids = new(ReferenceEqualityComparer.Instance);
    readonly List<GameObject> _order = new();
    /// <summary>
    /// Holds the lists and data objects now being written, by identity. Each is removed once
    /// finished, so the same list in two fields is written twice, while one that contains itself is
    /// refused instead of recursing without end.
    /// </summary>
    readonly HashSet<object> _onPath = new(ReferenceEqualityComparer.Instance);

    public TreeWriter(BundleWriter bundle, GameObject root)
    {
        _bundle = bundle;
        _root = root;
    }

    /// <summary>
    /// To be called once per instance, as numbering adds to the order list and ids already there.
    /// </summary>
    public byte[] Write()
    {
        int next = 1;
        Number(_root, ref next);
        return BundleWriter.Json(w =>
        {
            w.WriteStartObject();
            w.WriteStartArray("objects");
            foreach (var go in _order) WriteObject(w, go);
            w.WriteEndArray();
            w.WriteEndObject();
        }, compact: true);
    }

    /// <summary>
    /// Numbers depth first. A root with one component and one bare child gives root 1, its
    /// transform 2, the component 3, the child 4 and the child's transform 5.
    /// </summary>
    void Number(GameObject go, ref int next)
    {
        _order.Add(go);
        _ids[go] = next++;
        _ids[go.transform] = next++;
        // This filter must match the one in WriteObject: a component written without an id would
        // fail the lookup there.
        foreach (var c in go.components)
            if (c is not Transform && !c.dead) _ids[c] = next++;
        foreach (var child in go.transform.children)
            if (!child.dead) Number(child.gameObject, ref next);
    }

    /// <summary>
    /// Serves error messages and warnings. It climbs to the topmost parent, so the path can begin
    /// above the stored root.
    /// </summary>
    static string PathOf(GameObject go)
    {
        var parts = new List<string>();
        for (var t = go.transform; t != null; t = t.parentInternal) parts.Add(t.gameObject.name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    void WriteObject(Utf8JsonWriter w, GameObject go)
    {
        w.WriteStartObject();
        w.WriteNumber("id", _ids[go]);
        // The root gets no parent even when it has one in the scene, as that parent is outside the
        // tree and has no id.
        if (!ReferenceEquals(go, _root)) w.WriteNumber("parent", _ids[go.transform.parentInternal!.gameObject]);
        w.WriteString("name", go.name);
        w.WriteBoolean("active", go.activeSelf);
        w.WriteNumber("layer", go.layer);
        w.WriteString("tag", go.tag);
        w.WritePropertyName("transform");
        WriteComponent(w, go.transform, go);
        w.WriteStartArray("components");
        foreach (var c in go.components)
            if (c is not Transform && !c.dead) WriteComponent(w, c, go);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    void WriteComponent(Utf8JsonWriter w, Component c, GameObject go)
    {
        var type = c.GetType();
        string where = $"'{PathOf(go)}' {type.Name}";
        // Components are stored by their short type name, so a type the registry does not hold
        // stops the write instead of giving a bundle that names it.
        if (!TypeRegistry.IsRegistered(type))
            throw new BundleWriteException($"{where}: the component type is not registered (its name may be claimed twice)");
        w.WriteStartObject();
        w.WriteNumber("id", _ids[c]);
        w.WriteString("type", type.Name);
        w.WritePropertyName("fields");
        WriteFields(w, c, type, where);
        w.WriteEndObject();
    }

    void WriteFields(Utf8JsonWriter w, object owner, Type type, string where)
    {
        w.WriteStartObject();
        // The field map supplies both the choice and the order of fields, so that order decides
        // the bytes.
        foreach (var f in StoredFieldMap.Of(type).ordered)
        {
            w.WritePropertyName(f.Name);
            WriteValue(w, f.FieldType, f.GetValue(owner), $"{where}.{f.Name}");
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Chooses the form by the declared type, not the value's own, and calls itself for list items,
    /// nullable values and data fields. The where text grows along the way, as in "items[2].icon",
    /// to name the exact place in messages.
    /// </summary>
    void WriteValue(Utf8JsonWriter w, Type declared, object? value, string where)
    {
        var shape = ValueShape.Of(declared);
        // Tested before null, so a field of an unsupported type fails each time and not only once
        // it happens to hold something.
        if (shape.kind == ValueKind.Unsupported)
            throw new BundleWriteException($"{where}: a {ValueShape.Describe(declared)} cannot be stored: {shape.reason}");
        if (value is null)
        {
            w.WriteNullValue();
            return;
        }
        switch (shape.kind)
        {
            case ValueKind.Bool: w.WriteBooleanValue((bool)value); break;
            case ValueKind.Integer:
                // A ulong above 9223372036854775807 would overflow the conversion to long, so it
                // is written directly.
                if (value is ulong ul) w.WriteNumberValue(ul);
                else w.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case ValueKind.Single: BundleWriter.WriteFloat(w, (float)value); break;
            case ValueKind.Double: BundleWriter.WriteDouble(w, (double)value); break;
            case ValueKind.Char: w.WriteStringValue(((char)value).ToString()); break;
            case ValueKind.String: w.WriteStringValue((string)value); break;
            case ValueKind.Enum: WriteEnum(w, declared, value); break;
            case ValueKind.Vector2: { var v = (Vector2)value; FloatArray(w, v.x, v.y); break; }
            case ValueKind.Vector3: { var v = (Vector3)value; FloatArray(w, v.x, v.y, v.z); break; }
            case ValueKind.Vector4: { var v = (Vector4)value; FloatArray(w, v.x, v.y, v.z, v.w); break; }
            case ValueKind.Color: { var v = (Color)value; FloatArray(w, v.r, v.g, v.b, v.a); break; }
            case ValueKind.Rect: { var v = (Rect)value; FloatArray(w, v.x, v.y, v.width, v.height); break; }
            // A nullable with a value is boxed as the plain value, so it can go straight back in
            // with the element type; the empty case was written as null above.
            case ValueKind.Nullable: WriteValue(w, shape.element!, value, where); break;
            case ValueKind.Array:
            case ValueKind.List:
            {
                // Arrays and lists are tracked by identity, so two different lists with equal
                // content may be nested.
                if (!_onPath.Add(value)) throw new BundleWriteException($"{where}: the list contains itself");
                w.WriteStartArray();
                int i = 0;
                foreach (var item in (IEnumerable)value) WriteValue(w, shape.element!, item, $"{where}[{i++}]");
                w.WriteEndArray();
                _onPath.Remove(value);
                break;
            }
            case ValueKind.Reference: WriteReference(w, (EngineObject)value, where); break;
            case ValueKind.Data: WriteData(w, declared, value, where); break;
        }
    }

    /// <summary>
    /// Uses the name where one exists. A value without one, such as 3 in an enum that defines only
    /// 1 and 2, is written as its number.
    /// </summary>
    static void WriteEnum(Utf8JsonWriter w, Type type, object value)
    {
        if (Enum.IsDefined(type, value))
        {
            w.WriteStringValue(Enum.GetName(type, value));
            return;
        }
        var underlying = Enum.GetUnderlyingType(type);
        if (underlying == typeof(ulong)) w.WriteNumberValue(Convert.ToUInt64(value, System.Globalization.CultureInfo.InvariantCulture));
        else w.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
    }

    static void FloatArray(Utf8JsonWriter w, params float[] values)
    {
        w.WriteStartArray();
        foreach (var v in values) BundleWriter.WriteFloat(w, v);
        w.WriteEndArray();
    }

    /// <summary>
    /// Objects and components become the id of a tree member, shaders their name, and assets an
    /// entry path. Each form has its own key, which tells them apart.
    /// </summary>
    void WriteReference(Utf8JsonWriter w, EngineObject target, string where)
    {
        // The reference itself is not null here, but the object may have been destroyed; it is
        // then stored as null without a warning.
        if (EngineObject.IsGone(target))
        {
            w.WriteNullValue();
            return;
        }
        switch (target)
        {
            case GameObject or Component:
                // Ids cover this tree alone, so a reference into another tree of the same bundle
                // also counts as outside.
                if (_ids.TryGetValue(target, out int id))
                {
                    w.WriteStartObject();
                    w.WriteNumber("$ref", id);
                    w.WriteEndObject();
                }
                else
                {
                    Log.Warning($"Bundle writer: {where} refers to '{target.name}' outside the stored tree; it is stored as empty");
                    w.WriteNullValue();
                }
                break;
            // Only the name is stored; no entry is made for a shader.
            case Shader shader:
                w.WriteStartObject();
                w.WriteString("$shader", shader.name);
                w.WriteEndObject();
                break;
            default:
                if (_bundle.AssetPath(target, where) is { } path)
                {
                    w.WriteStartObject();
                    w.WriteString("$asset", path);
                    w.WriteEndObject();
                }
                else
                {
                    BundleWriter.Unsupported(target, where);
                    w.WriteNullValue();
                }
                break;
        }
    }

    /// <summary>
    /// Writes a plain data object inline, field by field, by its actual type, so fields added by a
    /// subclass are kept.
    /// </summary>
    void WriteData(Utf8JsonWriter w, Type declared, object value, string where)
    {
        var actual = value.GetType();
        if (!ValueShape.IsDataType(actual))
            throw new BundleWriteException($"{where}: a {actual.Name} cannot be stored: it is not a registered [Serializable] type");
        // A boxed struct has no identity of its own, so only class instances are tracked; the
        // removal at the end has to use the same condition.
        if (!actual.IsValueType && !_onPath.Add(value)) throw new BundleWriteException($"{where}: the data refers back to itself");
        w.WriteStartObject();
        // Written only when the value's type differs from the declared one, as for a subclass in a
        // base-typed field; otherwise the declared type says enough.
        if (actual != declared) w.WriteString("$type", actual.Name);
        foreach (var f in StoredFieldMap.Of(actual).ordered)
        {
            w.WritePropertyName(f.Name);
            WriteValue(w, f.FieldType, f.GetValue(value), $"{where}.{f.Name}");
        }
        w.WriteEndObject();
        if (!actual.IsValueType) _onPath.Remove(value);
    }
}
