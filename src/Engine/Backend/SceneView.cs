using System.Runtime.InteropServices;

namespace Zentrova.Engine.Backend;

/// <summary>
/// The scene graph as a drawing backend walks it once a frame: the live roots, an object's
/// components and a transform's children as they stand, without the copies the public lookups
/// make. Main thread only; a span is valid until the list it views next changes.
/// </summary>
public static class SceneView
{
    /// <summary>The roots of the active scene while it runs; empty between scenes.</summary>
    public static ReadOnlySpan<GameObject> activeRoots =>
        World.activeScene is { isLive: true } s ? CollectionsMarshal.AsSpan(s.roots) : default;

    /// <summary>The roots kept across scene loads.</summary>
    public static ReadOnlySpan<GameObject> persistentRoots => CollectionsMarshal.AsSpan(World.persistentScene.roots);

    /// <summary>Every component of the object in the order added; the transform is first.</summary>
    public static ReadOnlySpan<Component> Components(GameObject go) => CollectionsMarshal.AsSpan(go.components);

    /// <summary>The transform's children in hierarchy order.</summary>
    public static ReadOnlySpan<Transform> Children(Transform t) => CollectionsMarshal.AsSpan(t.children);

    /// <summary>The object a component is on, or null when it is on none (never throws, unlike <see cref="Component.gameObject"/>).</summary>
    public static GameObject? ObjectOf(Component c) => c._gameObject;
}
