/*
 * Ties a component to its owning object and forwards name, tag, transform and component lookups
 * there, so it stores none of them itself.
 */
namespace Zentrova.Engine;

/// <summary>A part of an object. Components without steps derive from this directly.</summary>
public abstract class Component : EngineObject
{
    [NonSerialized] internal GameObject? _gameObject;

    public GameObject gameObject
    {
        // The ?? operator tests the bare reference, not the overloaded ==, so a destroyed owner is
        // still returned and only a missing one throws.
        get => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
        internal set => _gameObject = value;
    }

    public Transform transform => gameObject.transform;

    public override string name
    {
        get => _gameObject?.name ?? "";
        // Renames the owner, and so changes the name its other components report; without a live
        // owner the value is dropped.
        set { if (_gameObject != null) _gameObject.name = value; }
    }

    public string tag => gameObject.tag;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    public override string ToString() => $"{name} ({GetType().Name})";
}
