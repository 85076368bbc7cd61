namespace Zentrova.Engine;

/// <summary>
/// Base of everything the engine owns: objects, components and assets. A destroyed
/// object compares equal to null at once, so every null check treats it as gone.
/// </summary>
public abstract class EngineObject
{
    static long s_nextId;

    internal readonly long id = Interlocked.Increment(ref s_nextId);
    internal bool dead;

    public virtual string name { get; set; } = "";

    /// <summary>Creation order; components run their steps in this order.</summary>
    public long GetInstanceID() => id;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aGone = a is null || a.dead;
        bool bGone = b is null || b.dead;
        if (aGone || bGone) return aGone && bGone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.dead;

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && dead;
    public override int GetHashCode() => id.GetHashCode();
    public override string ToString() => name;

    /// <summary>True when the reference is null or destroyed.</summary>
    public static bool IsGone(EngineObject? o) => o is null || o.dead;

    /// <summary>Marks the object dead now; it is freed at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj) => World.Destroy(obj);

    /// <summary>Destroys after the given seconds of scaled time.</summary>
    public static void Destroy(EngineObject? obj, float seconds)
    {
        if (seconds <= 0f) World.Destroy(obj);
        else if (obj is not null) World.DestroyLater(obj, seconds);
    }

    /// <summary>Keeps a root object (and its tree) across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj) => World.DontDestroyOnLoad(obj);

    public static T Instantiate<T>(T original) where T : EngineObject => Cloner.Instantiate(original, null, null, null);

    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject => Cloner.Instantiate(original, parent, null, null);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject =>
        Cloner.Instantiate(original, parent, null, null, worldPositionStays);

    public static T Instantiate<T>(T original, Vector3 position, Vector3 eulerAngles, Transform? parent = null) where T : EngineObject =>
        Cloner.Instantiate(original, parent, position, eulerAngles);

    /// <summary>The first live component of the type in the running scenes.</summary>
    public static T? FindObjectOfType<T>() where T : Component => World.FindObjectOfType<T>();

    public static T[] FindObjectsOfType<T>() where T : Component => World.FindObjectsOfType<T>();
}
