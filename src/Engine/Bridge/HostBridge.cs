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
    static IHostPlugin? s_host;
    static readonly ConcurrentQueue<(string obj, string method, string? arg)> s_incoming = new();

    public static bool IsAttached => s_host != null;

    public static IHostPlugin? host => s_host;

    public static void Attach(IHostPlugin host) => s_host = host;

    public static void Detach() => s_host = null;

    internal static void ResetQueues()
    {
        while (s_incoming.TryDequeue(out _)) { }
    }

    /// <summary>
    /// A message from the host to a component method, from any thread; delivered on the
    /// main thread at the start of the next frame.
    /// </summary>
    public static void SendMessage(string objectName, string methodName, string? argument = null) =>
        s_incoming.Enqueue((objectName, methodName, argument));

    public static int pendingMessages => s_incoming.Count;

    internal static void DeliverIncoming()
    {
        while (s_incoming.TryDequeue(out var m)) Deliver(m.obj, m.method, m.arg);
    }

    /// <summary>Invokes a marked entry point now; returns false (and logs) when refused.</summary>
    public static bool Deliver(string objectName, string methodName, string? argument)
    {
        var go = GameObject.Find(objectName);
        if (go == null)
        {
            Log.Warning($"Host message refused: no active object '{objectName}' for {methodName}");
            return false;
        }
        foreach (var c in go.GetComponents<Component>())
        {
            var mi = FindEntryPoint(c.GetType(), methodName);
            if (mi == null) continue;
            var ps = mi.GetParameters();
            object?[] args = ps.Length == 0 ? Array.Empty<object?>() : new object?[] { argument ?? "" };
            try
            {
                mi.Invoke(c, args);
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                Log.Error($"Host message {objectName}.{methodName} failed: {e.InnerException.GetType().Name}: {e.InnerException.Message}");
            }
            return true;
        }
        Log.Warning($"Host message refused: '{objectName}' has no entry point {methodName}");
        return false;
    }

    static readonly Dictionary<(Type, string), MethodInfo?> s_entryCache = new();

    static MethodInfo? FindEntryPoint(Type type, string name)
    {
        lock (s_entryCache)
        {
            if (s_entryCache.TryGetValue((type, name), out var cached)) return cached;
            MethodInfo? found = null;
            foreach (var mi in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (mi.Name != name || mi.GetCustomAttribute<HostEntryPointAttribute>() == null) continue;
                var ps = mi.GetParameters();
                if (ps.Length == 0 || (ps.Length == 1 && ps[0].ParameterType == typeof(string))) { found = mi; break; }
            }
            s_entryCache[(type, name)] = found;
            return found;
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
