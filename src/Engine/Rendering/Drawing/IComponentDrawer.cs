namespace Zentrova.Engine.Drawing;

/// <summary>
/// Draws components of one type. The backend calls it for every enabled component of that type
/// on an active object of a running scene: world drawables once per camera that sees the object's
/// layer, in sort order; UI graphics (<see cref="Graphic"/>) once per frame within their canvas,
/// in hierarchy order.
/// </summary>
public interface IComponentDrawer
{
    void Draw(Component component, IDrawContext context);

    /// <summary>Lower queues draw first within a camera; 0 for scene content, <see cref="DrawQueues.Overlay"/> for flares and the like.</summary>
    int SortQueue(Component component) => DrawQueues.Scene;
}

public static class DrawQueues
{
    public const int Scene = 0;
    public const int Overlay = 1000;
}

/// <summary>A drawer for components of type <typeparamref name="T"/>.</summary>
public abstract class ComponentDrawer<T> : IComponentDrawer where T : Component
{
    public void Draw(Component component, IDrawContext context) => Draw((T)component, context);

    public virtual int SortQueue(Component component) => DrawQueues.Scene;

    protected abstract void Draw(T component, IDrawContext context);
}

/// <summary>
/// The drawers by component type. A component uses the drawer registered for its own type,
/// else the one of its nearest registered base type; without one it is not drawn.
/// Register on the main thread, before or between frames.
/// </summary>
public static class ComponentDrawers
{
    static readonly Dictionary<Type, IComponentDrawer> s_registered = new();
    static readonly Dictionary<Type, IComponentDrawer?> s_resolved = new();

    public static void Register<T>(IComponentDrawer drawer) where T : Component => Register(typeof(T), drawer);

    /// <summary>Registers (or replaces) the drawer of a component type.</summary>
    public static void Register(Type componentType, IComponentDrawer drawer)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        ArgumentNullException.ThrowIfNull(drawer);
        if (!typeof(Component).IsAssignableFrom(componentType))
            throw new ArgumentException($"{componentType.Name} is not a component", nameof(componentType));
        s_registered[componentType] = drawer;
        s_resolved.Clear();
    }

    public static bool Unregister(Type componentType)
    {
        bool removed = s_registered.Remove(componentType);
        if (removed) s_resolved.Clear();
        return removed;
    }

    /// <summary>The drawer for a component type (its own or its nearest base's), or null.</summary>
    public static IComponentDrawer? Find(Type componentType)
    {
        if (s_resolved.TryGetValue(componentType, out var cached)) return cached;
        IComponentDrawer? found = null;
        for (var t = componentType; t != null && t != typeof(object); t = t.BaseType)
            if (s_registered.TryGetValue(t, out found)) break;
        s_resolved[componentType] = found;
        return found;
    }

    public static bool IsRegistered(Type componentType) => s_registered.ContainsKey(componentType);
}
