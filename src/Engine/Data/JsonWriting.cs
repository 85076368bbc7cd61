/*
 * Walks an object's fields through the cached type shapes and emits them with a Utf8JsonWriter
 * into a memory buffer, which Write finally decodes to a string. WriteObject and WriteValue call
 * each other for nested data, following declared types below the top level. They share a set of
 * the objects now being written, which exposes cycles, and pass down a path used only in the error
 * message.
 */
using System.Buffers;
using System.Collections;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Zentrova.Engine;

/// <summary>Writes the public fields of an object as JSON text.</summary>
internal static class JsonWriting
{
    public static string Write(object obj, bool pretty)
    {
        // The fixed newline gives the same pretty output on each platform. The relaxed encoder
        // leaves characters such as é, < and & readable; quotes and control characters are still
        // escaped.
        var options = new JsonWriterOptions
        {
            Indented = pretty,
            IndentSize = 4,
            NewLine = "\n",
            MaxDepth = 128,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, options))
        {
            var visiting = new HashSet<object>(ReferenceEqualityComparer.Instance);
            WriteObject(w, obj, obj.GetType(), visiting, "$");
        }
        // Disposing the writer flushes it, so the buffer is complete only after the using block.
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Nested calls pass the declared type, so a derived object held in a base-class field is
    /// written with the base fields only.
    /// </summary>
    static void WriteObject(Utf8JsonWriter w, object obj, Type type, HashSet<object> visiting, string path)
    {
        // Structs are boxed afresh on each read, so comparing references would tell nothing about
        // them.
        bool tracked = !type.IsValueType;
        if (tracked && !visiting.Add(obj))
            throw new InvalidOperationException($"ToJson: the {JsonShapes.Describe(type)} at {path} refers back to an object that contains it; JSON cannot hold cycles");
        var shape = JsonShapes.ObjectOf(type);
        w.WriteStartObject();
        foreach (var f in shape.fields)
        {
            w.WritePropertyName(f.Name);
            WriteValue(w, f.FieldType, f.GetValue(obj), visiting, path + "." + f.Name);
        }
        w.WriteEndObject();
        // Removal on the way out means an object reached twice without a cycle is simply written
        // twice.
        if (tracked) visiting.Remove(obj);
    }

    static void WriteValue(Utf8JsonWriter w, Type type, object? value, HashSet<object> visiting, string path)
    {
        if (value is null)
        {
            w.WriteNullValue();
            return;
        }
        var shape = JsonShapes.Of(type);
        switch (shape.kind)
        {
            case JsonKind.String:
                w.WriteStringValue((string)value);
                break;
            case JsonKind.Bool:
                w.WriteBooleanValue((bool)value);
                break;
            case JsonKind.Char:
                w.WriteStringValue(((char)value).ToString());
                break;
            case JsonKind.Integer:
                // A ulong above long.MaxValue would make Convert.ToInt64 throw; the enum case
                // splits for the same reason.
                if (type == typeof(ulong)) w.WriteNumberValue((ulong)value);
                else w.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case JsonKind.Float:
                WriteFloat(w, value);
                break;
            case JsonKind.Enum:
                if (Enum.GetUnderlyingType(type) == typeof(ulong)) w.WriteNumberValue(Convert.ToUInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                else w.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case JsonKind.Nullable:
                // The value is already boxed as the underlying type, and an empty nullable was
                // handled as null above.
                WriteValue(w, shape.element!, value, visiting, path);
                break;
            case JsonKind.Array:
            case JsonKind.List:
                w.WriteStartArray();
                int i = 0;
                foreach (var item in (IEnumerable)value)
                    WriteValue(w, shape.element!, item, visiting, $"{path}[{i++}]");
                w.WriteEndArray();
                break;
            case JsonKind.Object:
                WriteObject(w, value, type, visiting, path);
                break;
            default:
                w.WriteNullValue();
                break;
        }
    }

    /// <summary>
    /// WriteNumberValue throws on NaN and infinities, so the finite cases must come first. Floats
    /// keep their own overload: 0.1f is written as 0.1, without the extra digits of widening to
    /// double.
    /// </summary>
    static void WriteFloat(Utf8JsonWriter w, object value)
    {
        switch (value)
        {
            case float f when float.IsFinite(f):
                w.WriteNumberValue(f);
                break;
            case float f:
                w.WriteStringValue(SpecialName(f));
                break;
            case double d when double.IsFinite(d):
                w.WriteNumberValue(d);
                break;
            case double d:
                w.WriteStringValue(SpecialName(d));
                break;
            case decimal m:
                w.WriteNumberValue(m);
                break;
        }
    }

    /// <summary>
    /// NaN is tested first because NaN &gt; 0 is false and would otherwise come out as "-Infinity".
    /// </summary>
    static string SpecialName(double d) => double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity";
}
