/*
 * Turns JSON text into field values by walking a forward-only Utf8JsonReader in step with the
 * cached type shapes. Populate encodes the text once and starts one or two passes, each a fresh
 * JsonReading with its own path; Run opens the top-level object, and ReadObject, ReadValue,
 * ReadNested and ReadArray recurse from there. The reader travels by ref, so each of these must
 * leave it on the last token of the value it consumed. The path grows and shrinks with the
 * recursion, and Fail and Malformed combine it with a byte offset to build the JsonParseException.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Zentrova.Engine;

/// <summary>
/// Reads JSON text into the public fields of an object with System.Text.Json's reader.
/// One pass either only checks (nothing is written or made) or applies; an overwrite
/// checks first so that text that fails leaves the target as it was.
/// </summary>
internal sealed class JsonReading
{
    /// <summary>
    /// Comments and trailing commas count as malformed, so [1,] fails. The depth limit equals the
    /// one JsonWriting writes with; deeper text makes the reader throw, which Run reports as
    /// malformed.
    /// </summary>
    static readonly JsonReaderOptions s_options = new()
    {
        MaxDepth = 128,
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
    };

    readonly byte[] _utf8;
    /// <summary>
    /// When false, existing field values are still looked at, but no field is set and no nested
    /// object, array or list is made.
    /// </summary>
    readonly bool _apply;
    /// <summary>
    /// Segments from the top level down to the current value: ".items", "[2]", ".name" for
    /// $.items[2].name. They are removed only on success; a thrown error leaves them in place
    /// because Run still needs them for the message.
    /// </summary>
    readonly List<string> _path = new();

    JsonReading(byte[] utf8, bool apply)
    {
        _utf8 = utf8;
        _apply = apply;
    }

    /// <summary>Fills the target's fields from the text; throws <see cref="JsonParseException"/> on bad text.</summary>
    public static void Populate(string json, object target, bool checkFirst)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(target);
        var utf8 = Encoding.UTF8.GetBytes(json);
        var shape = JsonShapes.ObjectOf(target.GetType());
        // The check gets the real target because ReadNested must know which nested objects already
        // exist. Without the check a failure can leave the target partly filled; FromJson accepts
        // that, since its new object is then not returned.
        if (checkFirst) new JsonReading(utf8, apply: false).Run(shape, target);
        new JsonReading(utf8, apply: true).Run(shape, target);
    }

    void Run(JsonObjectShape shape, object target)
    {
        // The reader would reject blank text too, but could not say what was expected instead.
        if (IsBlank(_utf8))
            throw new JsonParseException("Malformed JSON at line 1, position 1: the text is empty; expected an object such as {}", 1, 1, "$");
        var reader = new Utf8JsonReader(_utf8, s_options);
        try
        {
            // The result needs no test: the reader holds the whole text, so incomplete text makes
            // it throw rather than return false.
            reader.Read();
            if (reader.TokenType != JsonTokenType.StartObject)
                throw Fail(ref reader, "Not a JSON object", $"the text must be an object at the top level, found {Found(reader.TokenType)}");
            ReadObject(ref reader, shape, target, targetKnown: true);
            // Anything after the object other than white space is malformed (the reader throws).
            reader.Read();
        }
        catch (JsonParseException)
        {
            // JsonParseException derives from JsonException, so without this clause the next one
            // would catch it and wrap a finished message as malformed text.
            throw;
        }
        catch (JsonException e)
        {
            throw Malformed(e);
        }
    }

    static bool IsBlank(byte[] utf8)
    {
        foreach (var b in utf8)
            if (b != ' ' && b != '\t' && b != '\r' && b != '\n') return false;
        return true;
    }

    /// <summary>Reader is on StartObject; leaves it on the matching EndObject.</summary>
    void ReadObject(ref Utf8JsonReader r, JsonObjectShape shape, object? target, bool targetKnown)
    {
        // Each turn takes one name and its value. When applying, a repeated name overwrites the
        // earlier value, but a repeated nested object fills the one already there:
        // {"a":{"x":1},"a":{"y":2}} ends with both x and y set.
        while (true)
        {
            r.Read();
            if (r.TokenType == JsonTokenType.EndObject) return;
            string name = r.GetString()!;
            r.Read();
            if (!shape.byName.TryGetValue(name, out var field))
            {
                // Skip passes over a whole object or array and stays put on a scalar, so the next
                // Read reaches the following name either way. Skipped text must still be well
                // formed.
                r.Skip();
                continue;
            }
            _path.Add(PathSegment(name));
            // For a struct field GetValue boxes a copy, so what is read into it reaches the target
            // only through the SetValue below.
            object? existing = target != null ? field.GetValue(target) : null;
            object? value = ReadValue(ref r, field.FieldType, existing, existingKnown: targetKnown && target != null);
            if (_apply) field.SetValue(target, value);
            _path.RemoveAt(_path.Count - 1);
        }
    }

    /// <summary>
    /// Starts on the value's first token and leaves the reader on its last. The result is boxed for
    /// SetValue and goes unused in a checking pass. existingKnown tells a field that really is null
    /// from one that cannot be inspected because its owner was not made.
    /// </summary>
    object? ReadValue(ref Utf8JsonReader r, Type type, object? existing, bool existingKnown)
    {
        var shape = JsonShapes.Of(type);
        var token = r.TokenType;
        if (token == JsonTokenType.Null)
        {
            // Null suits reference types and nullables, so int? takes it while int fails as a
            // wrong type.
            if (!type.IsValueType || shape.kind == JsonKind.Nullable) return null;
            throw WrongType(ref r, shape);
        }
        switch (shape.kind)
        {
            case JsonKind.String:
                if (token == JsonTokenType.String) return r.GetString();
                break;
            case JsonKind.Bool:
                if (token == JsonTokenType.True) return true;
                if (token == JsonTokenType.False) return false;
                break;
            case JsonKind.Char:
                if (token == JsonTokenType.String)
                {
                    var s = r.GetString()!;
                    // Length counts UTF-16 units, so a character stored as a surrogate pair has
                    // length 2 and is refused.
                    if (s.Length == 1) return s[0];
                    throw Fail(ref r, "Wrong value", $"expected a one-character string for {JsonShapes.Describe(type)}, found a string of {s.Length} characters");
                }
                break;
            case JsonKind.Integer:
                if (token == JsonTokenType.Number) return ReadInteger(ref r, type, type);
                break;
            case JsonKind.Float:
                if (token == JsonTokenType.Number) return ReadFloat(ref r, type);
                if (token == JsonTokenType.String && type != typeof(decimal))
                {
                    // NaN and the infinities have no JSON number form; ToJson writes them as these strings.
                    double special = r.GetString() switch
                    {
                        "NaN" => double.NaN,
                        "Infinity" => double.PositiveInfinity,
                        "-Infinity" => double.NegativeInfinity,
                        _ => 0,
                    };
                    // Zero marks an unknown string, which then falls through to WrongType. NaN
                    // passes this test because NaN != 0 is true.
                    if (special != 0) return type == typeof(float) ? (object)(float)special : special;
                }
                break;
            case JsonKind.Enum:
                // The range comes from the underlying type while messages name the enum.
                // Enum.ToObject does not ask for a named member, so an undefined number within
                // range is accepted.
                if (token == JsonTokenType.Number)
                    return Enum.ToObject(type, ReadInteger(ref r, Enum.GetUnderlyingType(type), type));
                break;
            case JsonKind.Nullable:
                // A nullable with a value boxes as the plain value, so reading the underlying type
                // is enough.
                return ReadValue(ref r, shape.element!, existing, existingKnown);
            case JsonKind.Array:
            case JsonKind.List:
                if (token == JsonTokenType.StartArray) return ReadArray(ref r, shape);
                break;
            case JsonKind.Object:
                if (token == JsonTokenType.StartObject) return ReadNested(ref r, type, existing, existingKnown);
                break;
        }
        throw WrongType(ref r, shape);
    }

    object? ReadNested(ref Utf8JsonReader r, Type type, object? existing, bool existingKnown)
    {
        var shape = JsonShapes.ObjectOf(type);
        object? target = existing;
        // A constructor matters only when an object has to be made. If the owner was not made
        // either, its own constructor might have filled this field, so nothing can be reported
        // yet.
        if (target == null && existingKnown && !shape.canConstruct)
            throw Fail(ref r, "Cannot read an object", $"{JsonShapes.Describe(type)} has no parameterless constructor");
        if (target == null && _apply) target = shape.Construct();
        // In a checking pass a new object is not made; its fields are checked against the type alone.
        ReadObject(ref r, shape, target, targetKnown: existingKnown && target != null);
        return target;
    }

    object? ReadArray(ref Utf8JsonReader r, JsonTypeShape shape)
    {
        var elementType = shape.element!;
        // The length is unknown until EndArray, so items are gathered first. The array or list
        // already in the field is not passed in: it is replaced, not extended.
        var items = _apply ? new List<object?>() : null;
        int i = 0;
        while (true)
        {
            r.Read();
            if (r.TokenType == JsonTokenType.EndArray) break;
            _path.Add($"[{i}]");
            // An element never has an earlier value, and that is known even in a checking pass, so
            // an element class without a parameterless constructor is reported there.
            var item = ReadValue(ref r, elementType, null, existingKnown: true);
            items?.Add(item);
            _path.RemoveAt(_path.Count - 1);
            i++;
        }
        if (items == null) return null;
        if (shape.kind == JsonKind.Array)
        {
            var array = Array.CreateInstance(elementType, items.Count);
            for (int k = 0; k < items.Count; k++) array.SetValue(items[k], k);
            return array;
        }
        var list = (IList)Activator.CreateInstance(shape.type)!;
        foreach (var item in items) list.Add(item);
        return list;
    }

    /// <summary>
    /// Works through decimal, which holds the whole long and ulong ranges exactly. The range is
    /// tested before wholeness: for a byte, 1e2 and 100.0 both give 100, 1.5 is refused as not
    /// whole, and 300 and 255.5 as out of range.
    /// </summary>
    object ReadInteger(ref Utf8JsonReader r, Type integerType, Type fieldType)
    {
        string raw = Encoding.UTF8.GetString(r.ValueSpan);
        var (min, max) = RangeOf(integerType);
        if (!r.TryGetDecimal(out decimal d) || d < min || d > max)
            throw Fail(ref r, "Number out of range", $"{raw} does not fit {JsonShapes.Describe(fieldType)} ({min} to {max})");
        if (decimal.Truncate(d) != d)
            throw Fail(ref r, "Wrong value", $"expected a whole number for {JsonShapes.Describe(fieldType)}, found {raw}");
        // The value is whole and in range by now, so the conversion neither rounds nor overflows.
        return Convert.ChangeType(d, integerType, CultureInfo.InvariantCulture);
    }

    object ReadFloat(ref Utf8JsonReader r, Type type)
    {
        string raw = Encoding.UTF8.GetString(r.ValueSpan);
        if (type == typeof(decimal))
        {
            if (r.TryGetDecimal(out decimal m)) return m;
        }
        else if (type == typeof(float))
        {
            // 1e39 is valid JSON but too large for a float; a parse that yields infinity is
            // refused just like one that fails.
            if (r.TryGetSingle(out float f) && float.IsFinite(f)) return f;
        }
        else if (r.TryGetDouble(out double d) && double.IsFinite(d))
        {
            return d;
        }
        throw Fail(ref r, "Number out of range", $"{raw} does not fit {JsonShapes.Describe(type)}");
    }

    static (decimal min, decimal max) RangeOf(Type t) => Type.GetTypeCode(t) switch
    {
        TypeCode.SByte => (sbyte.MinValue, sbyte.MaxValue),
        TypeCode.Byte => (byte.MinValue, byte.MaxValue),
        TypeCode.Int16 => (short.MinValue, short.MaxValue),
        TypeCode.UInt16 => (ushort.MinValue, ushort.MaxValue),
        TypeCode.Int32 => (int.MinValue, int.MaxValue),
        TypeCode.UInt32 => (uint.MinValue, uint.MaxValue),
        TypeCode.Int64 => (long.MinValue, long.MaxValue),
        TypeCode.UInt64 => (ulong.MinValue, ulong.MaxValue),
        _ => throw new ArgumentException($"{t} is not an integer type"),
    };

    // ---- messages ----

    string CurrentPath => _path.Count == 0 ? "$" : "$" + string.Concat(_path);

    /// <summary>
    /// Letters, digits and underscores with no leading digit give .name; other names are quoted, so
    /// a-b becomes ['a-b'].
    /// </summary>
    static string PathSegment(string name)
    {
        bool simple = name.Length > 0 && !char.IsDigit(name[0]);
        foreach (var c in name)
            if (!char.IsLetterOrDigit(c) && c != '_') { simple = false; break; }
        return simple ? "." + name : "['" + name.Replace("'", "\\'", StringComparison.Ordinal) + "']";
    }

    JsonParseException WrongType(ref Utf8JsonReader r, JsonTypeShape shape)
    {
        string expected = shape.kind switch
        {
            JsonKind.String => "a string",
            JsonKind.Bool => "true or false",
            JsonKind.Char => "a one-character string",
            JsonKind.Integer => "a whole number",
            JsonKind.Float => "a number",
            JsonKind.Enum => "a whole number (enums are written as integers)",
            JsonKind.Array or JsonKind.List => "an array",
            JsonKind.Object => "an object",
            JsonKind.Nullable => "a value or null",
            _ => "a supported value",
        };
        return Fail(ref r, "Wrong value type", $"expected {expected} for {JsonShapes.Describe(shape.type)}, found {Found(r.TokenType)}");
    }

    static string Found(JsonTokenType t) => t switch
    {
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number",
        JsonTokenType.True => "true",
        JsonTokenType.False => "false",
        JsonTokenType.Null => "null",
        JsonTokenType.StartArray => "an array",
        JsonTokenType.StartObject => "an object",
        _ => t.ToString(),
    };

    /// <summary>
    /// The position is the start of the current token, so this must be called before the reader
    /// moves on.
    /// </summary>
    JsonParseException Fail(ref Utf8JsonReader r, string what, string detail)
    {
        var (line, pos) = Locate(r.TokenStartIndex);
        string path = CurrentPath;
        return new JsonParseException($"{what} at {path} (line {line}, position {pos}): {detail}", line, pos, path);
    }

    JsonParseException Malformed(JsonException e)
    {
        // The reader counts lines from 0 and columns in bytes. In {"é"x the x is at byte 5, but
        // four characters come before it, so the position is 5 and not 6.
        int line = (int)(e.LineNumber ?? 0) + 1;
        long lineStart = LineStart(line);
        long byteInLine = e.BytePositionInLine ?? 0;
        int pos = CountChars(lineStart, Math.Min(_utf8.Length, lineStart + byteInLine)) + 1;
        string detail = e.Message;
        // System.Text.Json ends its message with its own 0-based numbers, which would contradict
        // the 1-based ones given here.
        int cut = detail.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut >= 0) detail = detail[..cut];
        detail = detail.Trim();
        if (AtEnd(lineStart + byteInLine)) detail += " (the text ends before the JSON is complete)";
        string path = CurrentPath;
        string where = path == "$" ? "" : $" (inside {path})";
        return new JsonParseException($"Malformed JSON at line {line}, position {pos}{where}: {detail}", line, pos, path, e);
    }

    /// <summary>True when only white space follows the offset.</summary>
    bool AtEnd(long offset)
    {
        for (long i = Math.Max(0, offset); i < _utf8.Length; i++)
        {
            byte b = _utf8[i];
            if (b != ' ' && b != '\t' && b != '\r' && b != '\n') return false;
        }
        return true;
    }

    (int line, int pos) Locate(long offset)
    {
        int line = 1;
        long lineStart = 0;
        long end = Math.Min(offset, _utf8.Length);
        for (long i = 0; i < end; i++)
        {
            if (_utf8[i] == (byte)'\n')
            {
                line++;
                lineStart = i + 1;
            }
        }
        return (line, CountChars(lineStart, end) + 1);
    }

    long LineStart(int line)
    {
        int current = 1;
        for (long i = 0; i < _utf8.Length && current < line; i++)
        {
            if (_utf8[i] == (byte)'\n')
            {
                current++;
                if (current == line) return i + 1;
            }
        }
        return current == line ? 0 : _utf8.Length;
    }

    /// <summary>Characters (code points) in a byte range of UTF-8 text.</summary>
    int CountChars(long from, long to)
    {
        // UTF-8 continuation bytes have 10 as their top bits and are left out: é is C3 A9, and
        // only C3 counts.
        int n = 0;
        for (long i = from; i < to; i++)
            if ((_utf8[i] & 0xC0) != 0x80) n++;
        return n;
    }
}
