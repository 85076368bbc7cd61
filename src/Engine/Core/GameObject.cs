/*
 * Holds one node's component list and active flag, while its parent and children are kept on the
 * transform. Changes that matter to a running scene are passed to World: SetActive calls
 * EnterActive or ExitActive when the effective state flips, and Attach wakes a behaviour added to
 * a live, active object. Outside a live scene the same calls only change data. Lookups scan the
 * component list in order and skip dead entries; those that cover a subtree go through the
 * transform.
 */
namespace Zentrova.Engine;

/// <summary>
/// A named object in a tree, carrying components. An object that belongs to no running
/// scene is an inert template: its components never run a step.
/// </summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// The transform sits at index 0, put there by the constructor and kept there by
    /// ReplaceTransform; other components follow in the order they were attached.
    /// </summary>
    internal readonly List<Component> components = new();
    internal Scene? scene;
    bool _activeSelf = true;

    public int layer;
    public string tag = "Untagged";

    public Transform transform { get; private set; }

    public GameObject() : this("GameObject") { }

    public GameObject(string name, params Type[] components) : this(name, rect: false, components) { }

    GameObject(string name, bool rect, Type[] components)
    {
        this.name = name;
        transform = rect ? new RectTransform() : new Transform();
        transform.gameObject = this;
        this.components.Add(transform);
        // The scene is still null here, so none of these components can wake before the object
        // enters a running scene.
        foreach (var t in components) AddComponent(t);
    }

    /// <summary>An object whose transform is a UI rectangle.</summary>
    public static GameObject CreateUI(string name, params Type[] components) => new(name, rect: true, components);

    internal void ReplaceTransform(Transform t)
    {
        // Only the slot and the references change; parent, children and values of the old
        // transform are not carried over to t.
        components[0] = t;
        transform = t;
        t.gameObject = this;
    }

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            if (dead) return false;
            // One switched-off ancestor makes the whole branch inactive. The scene plays no part,
            // so a template can be active here without being live.
            for (var t = transform; t != null; t = t.parentInternal)
                if (!t.gameObject._activeSelf) return false;
            return true;
        }
    }

    /// <summary>True when the object is in a running scene (not an inert template).</summary>
    public bool isLive => scene is { isLive: true } && !dead;

    public Scene? sceneOf => scene;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || dead) return;
        bool wasActive = activeInHierarchy;
        _activeSelf = value;
        bool nowActive = activeInHierarchy;
        // Under an inactive parent both values are false, so only the flag changes; the
        // EnterActive call for that parent later reaches this object.
        if (!isLive || wasActive == nowActive) return;
        if (nowActive) World.EnterActive(this);
        else World.ExitActive(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (dead) throw new InvalidOperationException($"AddComponent on destroyed object '{name}'");
        // Transforms are refused because slot 0 and the transform property rely on there being
        // exactly one.
        if (!typeof(Component).IsAssignableFrom(type) || typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException($"{type.Name} cannot be added as a component");
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    internal void Attach(Component c)
    {
        c.gameObject = this;
        components.Add(c);
        // On a live, active object Awake runs before AddComponent returns, while Start waits for
        // World.RunStartPass.
        if (isLive && activeInHierarchy && c is Behaviour b) World.WakeBehaviour(b);
    }

    public T? GetComponent<T>() where T : class
    {
        // T may be an interface or a base class; the earliest attached match wins.
        foreach (var c in components)
            if (!c.dead && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (!c.dead && type.IsInstanceOfType(c)) return c;
        return null;
    }

    /// <summary>A component by its class name, as the host and bundles address it.</summary>
    public Component? GetComponent(string typeName)
    {
        // Compares the exact runtime class name without its namespace, so the name of a base class
        // does not find a derived component.
        foreach (var c in components)
            if (!c.dead && c.GetType().Name == typeName) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (!c.dead && c is T t) list.Add(t);
        return list.ToArray();
    }

    internal IReadOnlyList<Component> AllComponents => components;

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        transform.FindInTree<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        transform.CollectInTree(list, includeInactive);
        return list.ToArray();
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at the object itself and climbs, so the nearest match wins; inactive objects are
        // searched too.
        for (var t = transform; t != null; t = t.parentInternal)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>An active object of the running scenes by name, or by a path "a/b/c".</summary>
    public static GameObject? Find(string name) => World.FindActiveByName(name);

    public override string ToString() => $"{name} (GameObject)";
}
