/*
 * Turns script text into a list of steps, each holding a delegate that later calls a ScriptSession
 * method. Parse counts the lines and gives each non-blank one to ParseLine, which finds the action
 * key and passes its value to the helper for that kind. The helpers check the value at once and
 * copy what they need into plain values, so errors surface before a step runs and the delegates do
 * not depend on the JSON document. Exceptions thrown by the helpers carry no line number; Parse
 * adds it.
 */
using System.Text.Json;

namespace Zentrova.Host.Script;

/// <summary>One parsed line of a script: what it does to a session.</summary>
public sealed record ScriptStep(int line, string kind, Action<ScriptSession> run);

/// <summary>
/// Reads a script: one JSON object per line, each naming one step. Blank lines are skipped. Every
/// line is checked before anything runs, so a malformed line stops the script with its number.
/// </summary>
public static class ScriptFile
{
    public const double DefaultTimeout = 10;
    /// <summary>
    /// Bounds seconds and timeout too: at 1/60 s a frame it allows about 166,667 seconds, which
    /// keeps the session's conversion of seconds to an int frame count in range.
    /// </summary>
    const int MaxFrames = 10_000_000;

    public static List<ScriptStep> Parse(IEnumerable<string> lines)
    {
        var steps = new List<ScriptStep>();
        int n = 0;
        foreach (var raw in lines)
        {
            n++;
            if (string.IsNullOrWhiteSpace(raw)) continue;
            try
            {
                steps.Add(ParseLine(n, raw));
            }
            catch (JsonException e)
            {
                throw new ScriptException($"line {n}: not a JSON object: {e.Message}");
            }
            catch (ScriptException e)
            {
                throw new ScriptException($"line {n}: {e.Message}");
            }
        }
        return steps;
    }

    static ScriptStep ParseLine(int n, string text)
    {
        // The document is disposed when this method returns, so no delegate may capture a
        // JsonElement from it.
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
        var o = doc.RootElement;
        if (o.ValueKind != JsonValueKind.Object) throw new ScriptException("a step is a JSON object");
        var keys = o.EnumerateObject().Select(p => p.Name).ToList();
        // Repeated names are listed separately, so an object with "tap" twice counts as two
        // actions and is refused. An object with only "timeout" has no action and is reported as
        // "none".
        var action = keys.Where(k => k != "timeout").ToList();
        if (action.Count != 1) throw new ScriptException($"a step names exactly one of answer, send, frames, seconds, until, tap, tap_object, key, drop, focus, screenshot (found {(action.Count == 0 ? "none" : string.Join(", ", action))})");
        string kind = action[0];
        // Only Until reads the timeout; on another step it would be ignored without a word.
        if (keys.Contains("timeout") && kind != "until") throw new ScriptException("\"timeout\" belongs to an \"until\" step");
        var v = o.GetProperty(kind);
        // The chosen helper runs now and only the delegate it returns is kept, so validation
        // happens here and the effect comes when the session runs the step.
        return new ScriptStep(n, kind, kind switch
        {
            "answer" => Answer(v),
            "send" => Send(v),
            "frames" => Frames(v),
            "seconds" => Seconds(v),
            "until" => Until(v, o),
            "tap" => Tap(v),
            "tap_object" => With(Text(v, kind), (s, x) => s.TapObject(x)),
            "key" => With(Text(v, kind), (s, x) => s.Key(x)),
            "drop" => Drop(v),
            "focus" => With(Text(v, kind), (s, x) => s.Focus(x)),
            "screenshot" => With(Text(v, kind), (s, x) => s.Screenshot(x)),
            _ => throw new ScriptException($"unknown step \"{kind}\""),
        });
    }

    /// <summary>
    /// Binds an already checked text to a session method, for the kinds that take a single string.
    /// </summary>
    static Action<ScriptSession> With(string text, Action<ScriptSession, string> step) => s => step(s, text);

    /// <summary>
    /// An empty string is refused just like a value of another type.
    /// </summary>
    static string Text(JsonElement v, string kind) =>
        v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s ? s : throw new ScriptException($"\"{kind}\" takes a text");

    /// <summary>
    /// One step may hold several answers; they are collected here and applied in the order written.
    /// An unknown name rejects the whole step, and an empty object gives a step that does nothing.
    /// </summary>
    static Action<ScriptSession> Answer(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Object) throw new ScriptException("\"answer\" takes an object of host calls and their answers");
        var actions = new List<Action<ScriptSession>>();
        foreach (var p in v.EnumerateObject())
        {
            switch (p.Name)
            {
                case "permissions":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new ScriptException("\"permissions\" takes a list of 0, 1 or 2");
                    // ToArray runs the lazy Select immediately, so a bad entry such as 3 or 1.5
                    // fails during parsing and not when the step runs.
                    var results = p.Value.EnumerateArray().Select(e =>
                        e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int r) && r is >= 0 and <= 2 ? r
                            : throw new ScriptException("a permission result is 0 (denied), 1 (granted) or 2 (should ask)")).ToArray();
                    actions.Add(s => s.AnswerPermissions(results));
                    break;
                case "getDirectoryDCIM" or "getRfailed":
                    string method = p.Name;
                    // Read into a local now because the delegate runs after the document is gone.
                    string value = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw new ScriptException($"the answer to \"{method}\" is a text");
                    actions.Add(s => s.Answer(method, value));
                    break;
                default:
                    throw new ScriptException($"no host call \"{p.Name}\" takes a scripted answer (getDirectoryDCIM, getRfailed, permissions)");
            }
        }
        return s => actions.ForEach(a => a(s));
    }

    static Action<ScriptSession> Send(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is < 2 or > 3 || v.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.String))
            throw new ScriptException("\"send\" takes [\"Component\", \"Method\"] or [\"Component\", \"Method\", \"text\"]");
        var parts = v.EnumerateArray().Select(e => e.GetString()!).ToArray();
        // With two elements the text is null, which sends no argument; an explicit empty string is
        // passed on as given.
        return s => s.Send(parts[0], parts[1], parts.Length == 3 ? parts[2] : null);
    }

    static Action<ScriptSession> Frames(JsonElement v)
    {
        // The kind is tested first because TryGetInt32 throws on a value that is not a number.
        // Zero is accepted and runs no frame.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n) || n < 0 || n > MaxFrames)
            throw new ScriptException($"\"frames\" takes a whole number from 0 to {MaxFrames}");
        return s => s.Frames(n);
    }

    static Action<ScriptSession> Seconds(JsonElement v)
    {
        double sec = Number(v, "seconds");
        // Multiplying the frame limit by the step length gives the limit in seconds.
        if (sec > MaxFrames * ScriptSession.Step) throw new ScriptException("\"seconds\" is too long");
        return s => s.Seconds(sec);
    }

    static Action<ScriptSession> Until(JsonElement v, JsonElement o)
    {
        string method = Text(v, "until");
        // An absent timeout falls back to the default of 10 seconds; one that is present must pass
        // the same check as "seconds".
        double timeout = o.TryGetProperty("timeout", out var t) ? Number(t, "timeout") : DefaultTimeout;
        if (timeout > MaxFrames * ScriptSession.Step) throw new ScriptException("\"timeout\" is too long");
        return s => s.Until(method, timeout);
    }

    static Action<ScriptSession> Tap(JsonElement v)
    {
        // Only the shape is checked here. Whether the point lies on the screen is decided by
        // ScriptSession.Tap, when the screen size is known.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2 || v.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.Number))
            throw new ScriptException("\"tap\" takes [x, y] in logical pixels from the top left");
        float x = v[0].GetSingle(), y = v[1].GetSingle();
        return s => s.Tap(x, y);
    }

    static Action<ScriptSession> Drop(JsonElement v)
    {
        // An empty list is refused, so a drop step carries at least one path. The paths themselves
        // are not looked up here.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() == 0 || v.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.String))
            throw new ScriptException("\"drop\" takes a list of file paths");
        var paths = v.EnumerateArray().Select(e => e.GetString()!).ToArray();
        return s => s.Drop(paths);
    }

    /// <summary>
    /// Shared by "seconds" and "timeout", with kind naming the property in the message. It accepts
    /// 0 and refuses -0.5, and the finite test keeps infinity out of the later frame arithmetic.
    /// </summary>
    static double Number(JsonElement v, string kind) =>
        v.ValueKind == JsonValueKind.Number && v.GetDouble() is var d && d >= 0 && double.IsFinite(d) ? d
            : throw new ScriptException($"\"{kind}\" takes a number of seconds, 0 or more");
}
