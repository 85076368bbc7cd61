namespace Zentrova.Engine;

/// <summary>
/// JSON to and from the public fields of plain classes and structs.
/// <list type="bullet">
/// <item>Keys map to public instance fields (not readonly, not [NonSerialized]) by exact, case-sensitive name.</item>
/// <item>Unknown keys are ignored; missing keys leave fields at their initial values.</item>
/// <item>Supported field types: strings, numbers, bools, chars, enums (as integers), nullables,
/// nested plain classes and structs, <c>List&lt;T&gt;</c> and arrays of any of these. Fields of other
/// types (dictionaries, delegates, interfaces, engine objects) are left alone both ways.</item>
/// <item>Malformed text, a top level that is not an object, or a value of the wrong type for a
/// field throws <see cref="JsonParseException"/> naming the line, position and path.</item>
/// <item>Only the target type and the declared types of its fields are constructed (each needs a
/// parameterless constructor); a nested object already present in a field is filled in place.</item>
/// <item>NaN and infinite floats are written as the strings "NaN", "Infinity", "-Infinity" and read back.</item>
/// </list>
/// </summary>
public static class JsonUtility
{
    /// <summary>A new T (its constructor and initialisers run) with the text's keys written over it.</summary>
    public static T FromJson<T>(string json) where T : new()
    {
        RequireObjectType(typeof(T), nameof(FromJson));
        object target = new T()!;
        JsonReading.Populate(json, target, checkFirst: false);
        return (T)target;
    }

    /// <summary>A new object of the type (made with its parameterless constructor) read from the text.</summary>
    public static object FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        RequireObjectType(type, nameof(FromJson));
        var shape = JsonShapes.ObjectOf(type);
        if (!shape.canConstruct) throw new ArgumentException($"FromJson: {type.Name} has no parameterless constructor", nameof(type));
        var target = shape.Construct();
        JsonReading.Populate(json, target, checkFirst: false);
        return target;
    }

    /// <summary>
    /// Writes the text's keys into an existing object. The text is checked whole first, so text
    /// that is rejected leaves the object unchanged. (A struct passed here is boxed: the change
    /// lands in the box, as with any object parameter.)
    /// </summary>
    public static void FromJsonOverwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        RequireObjectType(target.GetType(), nameof(FromJsonOverwrite));
        JsonReading.Populate(json, target, checkFirst: true);
    }

    /// <summary>The object's public fields as JSON; pretty output is indented by four spaces. Null gives "".</summary>
    public static string ToJson(object? obj, bool pretty = false)
    {
        if (obj is null) return "";
        RequireObjectType(obj.GetType(), nameof(ToJson));
        return JsonWriting.Write(obj, pretty);
    }

    static void RequireObjectType(Type type, string operation)
    {
        var kind = JsonShapes.Of(type).kind;
        bool ok = kind == JsonKind.Object || (kind == JsonKind.Unsupported && typeof(EngineObject).IsAssignableFrom(type));
        if (!ok)
            throw new ArgumentException($"{operation} works on objects with fields; {JsonShapes.Describe(type)} is not one (wrap it in a class with a field)");
    }
}
