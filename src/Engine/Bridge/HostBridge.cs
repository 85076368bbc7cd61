using System.Collections.Concurrent;
using System.Reflection;

namespace Zentrova.Engine.Bridge;

/// <summary>
/// What a native host offers the app: its plug-in classes, reached by class and method
/// name, and its UI thread.
/// </summary>
public interface IHostPlugin
{
    /// <summary>A static call of a plug-in class; the result is a string, bool, number, a <see cref="HostObject"/> or null.</summary>
    object? CallStatic(string className, string method, object?[] args);

    /// <summary>A call on an object the host handed out earlier.</summary>
    object? CallInstance(HostObject target, string method, object?[] args);

    /// <summary>Runs work on the host's UI thread; the caller does not wait.</summary>
    void PostToUiThread(Action work);

    /// <summary>The host's current activity (its window), passed back in calls.</summary>
    HostObject currentActivity { get; }
}

/// <summary>Marks a component method that the host may call by name (one string argument or none).</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class HostEntryPointAttribute : Attribute { }

/// <summary>The two-way bridge between the app and a native host.</summary>
public static class HostBridge
{
    /// <summary>
    /// The longest text a host message may carry. The largest honest texts (a catalogue, a
    /// project, photo paths joined by "?") stay far below it.
    /// </summary>
    public const int MaxTextLength = 256 * 1024;

    /// <summary>The longest component or method name a message may carry.</summary>
    public const int MaxNameLength = 128;

    /// <summary>The prefix of every refusal in the log.</summary>
    public const string RefusedPrefix = "Host message refused: ";

    static IHostPlugin? s_host;
    static readonly ConcurrentQueue<(string component, string method, string? arg)> s_incoming = new();

    public static bool IsAttached => s_host != null;

    public static IHostPlugin? host => s_host;

    public static void Attach(IHostPlugin host) => s_host = host;

    public static void Detach() => s_host = null;

    internal static void ResetQueues()
    {
        while (s_incoming.TryDequeue(out _)) { }
    }

    /// <summary>
    /// A message from the host to an entry point of the live component of class
    /// <paramref name="componentClassName"/>, from any thread; delivered on the main thread at
    /// the start of the next frame. <paramref name="argument"/> null means "no argument".
    /// A message whose names or text are malformed is refused here, before it is queued.
    /// </summary>
    public static void SendMessage(string componentClassName, string methodName, string? argument = null)
    {
        if (CheckShape(componentClassName, methodName, argument) is { } problem)
        {
            Refuse(problem);
            return;
        }
        s_incoming.Enqueue((componentClassName, methodName, argument));
    }

    public static int pendingMessages => s_incoming.Count;

    internal static void DeliverIncoming()
    {
        while (s_incoming.TryDequeue(out var m)) Deliver(m.component, m.method, m.arg);
    }

    /// <summary>Invokes a marked entry point now; returns false (and logs) when refused. Nothing changes on refusal.</summary>
    public static bool Deliver(string componentClassName, string methodName, string? argument)
    {
        if (CheckShape(componentClassName, methodName, argument) is { } problem)
        {
            Refuse(problem);
            return false;
        }
        var target = FindLiveComponent(componentClassName);
        if (target == null)
        {
            Refuse($"no live component '{componentClassName}' for {methodName}");
            return false;
        }
        var mi = FindEntryPoint(target.GetType(), methodName, out bool unmarked);
        if (mi == null)
        {
            Refuse(unmarked
                ? $"'{componentClassName}.{methodName}' is not a host entry point"
                : $"'{componentClassName}' has no entry point {methodName}");
            return false;
        }
        bool takesText = mi.GetParameters().Length == 1;
        if (takesText && argument == null)
        {
            Refuse($"'{componentClassName}.{methodName}' takes one text and got none");
            return false;
        }
        if (!takesText && argument != null)
        {
            Refuse($"'{componentClassName}.{methodName}' takes no argument and got a text");
            return false;
        }
        try
        {
            mi.Invoke(target, takesText ? new object?[] { argument } : Array.Empty<object?>());
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            Log.Error($"Host message {componentClassName}.{methodName} failed: {e.InnerException.GetType().Name}: {e.InnerException.Message}");
        }
        return true;
    }

    static void Refuse(string why) => Log.Warning(RefusedPrefix + why);

    /// <summary>Why a message cannot be a host message at all, or null.</summary>
    static string? CheckShape(string? component, string? method, string? argument)
    {
        if (NameProblem(component, "component") is { } c) return c;
        if (NameProblem(method, "method") is { } m) return m;
        if (argument == null) return null;
        if (argument.Length > MaxTextLength)
            return $"the text for {component}.{method} is {argument.Length} characters long (at most {MaxTextLength})";
        foreach (char ch in argument)
        {
            // Line breaks and tabs belong in texts (JSON, a user's lines); other control characters never do.
            if (char.IsControl(ch) && ch is not ('\n' or '\r' or '\t'))
                return $"the text for {component}.{method} holds the control character U+{(int)ch:X4}";
        }
        return null;
    }

    static string? NameProblem(string? name, string what)
    {
        if (string.IsNullOrEmpty(name)) return $"no {what} name";
        if (name.Length > MaxNameLength) return $"a {what} name of {name.Length} characters";
        foreach (char ch in name)
        {
            if (char.IsControl(ch)) return $"the {what} name holds the control character U+{(int)ch:X4}";
        }
        return null;
    }

    /// <summary>
    /// The live component of that class (or of a class deriving from it) in the running scenes:
    /// one on an active object first, else one on an inactive object; the earliest made wins.
    /// </summary>
    public static Component? FindLiveComponent(string componentClassName)
    {
        Component? inactive = null;
        foreach (var scene in World.LiveScenes())
        {
            foreach (var root in scene.roots)
            {
                var found = Search(root, componentClassName, ref inactive);
                if (found != null) return found;
            }
        }
        return inactive;
    }

    static Component? Search(GameObject go, string className, ref Component? inactive)
    {
        if (go.dead) return null;
        foreach (var c in go.AllComponents)
        {
            if (c.dead || !IsOfClass(c.GetType(), className)) continue;
            if (go.activeInHierarchy) return c;
            if (inactive == null || c.id < inactive.id) inactive = c;
        }
        foreach (var child in go.transform.children)
        {
            var f = Search(child.gameObject, className, ref inactive);
            if (f != null) return f;
        }
        return null;
    }

    static bool IsOfClass(Type? t, string className)
    {
        for (; t != null && t != typeof(Component); t = t.BaseType)
            if (t.Name == className) return true;
        return false;
    }

    static readonly Dictionary<(Type, string), (MethodInfo? entry, bool unmarked)> s_entryCache = new();

    static MethodInfo? FindEntryPoint(Type type, string name, out bool unmarked)
    {
        lock (s_entryCache)
        {
            if (!s_entryCache.TryGetValue((type, name), out var hit))
            {
                MethodInfo? found = null;
                bool exists = false;
                foreach (var mi in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                {
                    if (mi.Name != name) continue;
                    exists = true;
                    if (mi.GetCustomAttribute<HostEntryPointAttribute>() == null) continue;
                    var ps = mi.GetParameters();
                    if (ps.Length == 0 || (ps.Length == 1 && ps[0].ParameterType == typeof(string))) { found = mi; break; }
                }
                hit = (found, found == null && exists);
                s_entryCache[(type, name)] = hit;
            }
            unmarked = hit.unmarked;
            return hit.entry;
        }
    }
}

/// <summary>An object that lives on the host's side (an activity, a plug-in instance).</summary>
public sealed class HostObject
{
    public readonly string className;
    public readonly object? handle;

    public HostObject(string className, object? handle = null)
    {
        this.className = className;
        this.handle = handle;
    }

    public T? Call<T>(string method, params object?[] args) => HostClass.Convert<T>(Require().CallInstance(this, method, args));

    public void Call(string method, params object?[] args) => Require().CallInstance(this, method, args);

    static IHostPlugin Require() => HostBridge.host ?? throw new InvalidOperationException("No host is attached");

    public override string ToString() => $"HostObject({className})";
}

/// <summary>A handle to a host plug-in class by its name.</summary>
public sealed class HostClass
{
    public readonly string className;

    public HostClass(string className) { this.className = className; }

    public T? CallStatic<T>(string method, params object?[] args) => Convert<T>(Require().CallStatic(className, method, args));

    public void CallStatic(string method, params object?[] args) => Require().CallStatic(className, method, args);

    /// <summary>The host's current activity.</summary>
    public static HostObject currentActivity => Require().currentActivity;

    public static void RunOnUiThread(Action work) => Require().PostToUiThread(work);

    static IHostPlugin Require() => HostBridge.host ?? throw new InvalidOperationException("No host is attached");

    internal static T? Convert<T>(object? value)
    {
        if (value is null) return default;
        if (value is T t) return t;
        if (typeof(T) == typeof(string)) return (T)(object)value.ToString()!;
        return (T)System.Convert.ChangeType(value, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }
}
