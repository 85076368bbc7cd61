using System.Reflection;
using System.Runtime.CompilerServices;

namespace Zentrova.Engine;

/// <summary>
/// The types stored objects may name: every class deriving from <see cref="Component"/> and every
/// plain class or struct marked [Serializable] in the program's assemblies (those whose name
/// starts with "Zentrova", found among the loaded ones and their references, plus any given to
/// <see cref="AddAssembly"/>), each by its class name. A name two types share is refused, never guessed.
/// </summary>
public static class TypeRegistry
{
    const string AssemblyPrefix = "Zentrova";

    static readonly object s_lock = new();
    static readonly Dictionary<string, Type> s_types = new(StringComparer.Ordinal);
    static readonly Dictionary<string, List<Type>> s_clashes = new(StringComparer.Ordinal);
    static readonly HashSet<Assembly> s_scanned = new();
    static readonly List<Assembly> s_pending = new();
    static bool s_started;

    /// <summary>Adds the types of an assembly, whatever its name.</summary>
    public static void AddAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (s_lock)
        {
            Start();
            Scan(assembly);
        }
    }

    /// <summary>The type of that class name; false for an unknown name or one two types share.</summary>
    public static bool TryResolve(string name, out Type type)
    {
        lock (s_lock)
        {
            Refresh();
            if (!string.IsNullOrEmpty(name) && s_types.TryGetValue(name, out var t))
            {
                type = t;
                return true;
            }
        }
        type = null!;
        return false;
    }

    /// <summary>The type of that class name; throws <see cref="TypeNotRegisteredException"/> for an unknown or shared name.</summary>
    public static Type Resolve(string name)
    {
        if (TryResolve(name, out var type)) return type;
        lock (s_lock)
        {
            if (name != null && s_clashes.TryGetValue(name, out var clash))
                throw new TypeNotRegisteredException(name, $"Type name '{name}' is ambiguous: {Describe(clash)}");
        }
        throw new TypeNotRegisteredException(name ?? "", $"No registered component or [Serializable] class is named '{name}'");
    }

    public static bool IsRegistered(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return TryResolve(type.Name, out var t) && t == type;
    }

    /// <summary>True for a concrete component type (one that can be added to an object).</summary>
    public static bool IsComponent(Type type) =>
        type != null && typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.IsGenericTypeDefinition;

    /// <summary>The fields stored with an object of the type: public ones and [SerializeField] ones, never [NonSerialized] ones or delegates.</summary>
    public static FieldInfo[] StoredFields(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return Cloner.FieldsOf(type);
    }

    /// <summary>Every registered class name.</summary>
    public static string[] names
    {
        get { lock (s_lock) { Refresh(); return s_types.Keys.OrderBy(n => n, StringComparer.Ordinal).ToArray(); } }
    }

    /// <summary>Names refused because two types claim them, each with the types that do.</summary>
    public static IReadOnlyDictionary<string, Type[]> clashes
    {
        get { lock (s_lock) { Refresh(); return s_clashes.ToDictionary(p => p.Key, p => p.Value.ToArray()); } }
    }

    static void Refresh()
    {
        Start();
        while (s_pending.Count > 0)
        {
            var a = s_pending[^1];
            s_pending.RemoveAt(s_pending.Count - 1);
            Scan(a);
        }
    }

    static void Start()
    {
        if (s_started) return;
        s_started = true;
        AppDomain.CurrentDomain.AssemblyLoad += (_, e) =>
        {
            if (!IsOurs(e.LoadedAssembly)) return;
            lock (s_lock) s_pending.Add(e.LoadedAssembly);
        };
        LoadReferences(Assembly.GetEntryAssembly());
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            if (IsOurs(a)) s_pending.Add(a);
    }

    /// <summary>Loads the program's own assemblies the entry assembly refers to, so their types are known before first use.</summary>
    static void LoadReferences(Assembly? root)
    {
        if (root == null) return;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var todo = new Stack<Assembly>();
        todo.Push(root);
        while (todo.Count > 0)
        {
            foreach (var r in todo.Pop().GetReferencedAssemblies())
            {
                if (r.Name == null || !r.Name.StartsWith(AssemblyPrefix, StringComparison.Ordinal) || !seen.Add(r.Name)) continue;
                try { todo.Push(Assembly.Load(r)); }
                catch (Exception e) { Log.Warning($"Type registry could not load assembly {r.Name}: {e.Message}"); }
            }
        }
    }

    static bool IsOurs(Assembly a) => a.GetName().Name?.StartsWith(AssemblyPrefix, StringComparison.Ordinal) == true && !a.IsDynamic;

    static void Scan(Assembly assembly)
    {
        if (!s_scanned.Add(assembly)) return;
        Type?[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        foreach (var t in types)
            if (t != null && Eligible(t)) Add(t);
    }

    static bool Eligible(Type t)
    {
        if (t.IsGenericTypeDefinition || t.IsInterface || t.IsEnum || t.Name.Contains('<')) return false;
        if (t.IsDefined(typeof(CompilerGeneratedAttribute), false)) return false;
        if (typeof(Component).IsAssignableFrom(t)) return true;
        if (!t.IsDefined(typeof(SerializableAttribute), false)) return false;
        if (typeof(Delegate).IsAssignableFrom(t) || typeof(Exception).IsAssignableFrom(t) || typeof(Attribute).IsAssignableFrom(t)) return false;
        return !typeof(EngineObject).IsAssignableFrom(t);
    }

    static void Add(Type t)
    {
        string name = t.Name;
        if (s_clashes.TryGetValue(name, out var clash))
        {
            if (!clash.Contains(t)) clash.Add(t);
            return;
        }
        if (s_types.TryGetValue(name, out var existing))
        {
            if (existing == t) return;
            s_types.Remove(name);
            var list = new List<Type> { existing, t };
            s_clashes[name] = list;
            Log.Error($"Type name '{name}' is claimed twice ({Describe(list)}); stored objects cannot name it");
            return;
        }
        s_types[name] = t;
    }

    static string Describe(IEnumerable<Type> types) =>
        string.Join(" and ", types.Select(t => $"{t.FullName} in {t.Assembly.GetName().Name}"));
}

/// <summary>A stored object named a type the registry does not know (or cannot tell apart).</summary>
public sealed class TypeNotRegisteredException : Exception
{
    public string typeName { get; }

    public TypeNotRegisteredException(string typeName, string message) : base(message) => this.typeName = typeName;
}
