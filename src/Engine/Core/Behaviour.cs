using System.Collections;

namespace Zentrova.Engine;

/// <summary>
/// A component with the lifecycle: Awake, OnEnable, Start, Update, LateUpdate, OnDisable,
/// OnDestroy. None of them runs while its object is an inert template.
/// </summary>
public abstract class Behaviour : Component
{
    [SerializeField] bool _enabled = true;
    internal bool awoken;
    internal bool enabledCalled;
    internal bool started;
    internal bool startQueued;
    internal readonly LifecycleMask overrides;

    protected Behaviour()
    {
        overrides = LifecycleMask.Of(GetType());
    }

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (dead || _gameObject == null || !_gameObject.isLive || !_gameObject.activeInHierarchy) return;
            if (value) World.WakeBehaviour(this);
            else World.DisableBehaviour(this);
        }
    }

    /// <summary>Enabled, on an object active in a running scene.</summary>
    public bool isActiveAndEnabled => _enabled && !dead && _gameObject != null && _gameObject.isLive && _gameObject.activeInHierarchy;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }

    /// <summary>Starts an unnamed routine; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator routine) => Routines.Start(this, null, routine);

    /// <summary>Starts a routine under a name, so that <see cref="StopRoutine(string)"/> can end it.</summary>
    public Routine StartRoutine(string name, IEnumerator routine) => Routines.Start(this, name, routine);

    /// <summary>Ends the routines of this component started under the name; unnamed ones go on.</summary>
    public void StopRoutine(string name) => Routines.StopByName(this, name);

    /// <summary>
    /// Stops the routines of that name and starts <paramref name="routine"/> under it. Gives no
    /// handle back, so the engine can reuse finished routines: for work restarted many times.
    /// </summary>
    public void RestartRoutine(string name, IEnumerator routine) => Routines.Restart(this, name, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Routines.StopAll(this);

    /// <summary>Calls a method of this component after the given seconds of scaled time.</summary>
    public void Invoke(string methodName, float seconds) => Routines.Invoke(this, methodName, seconds);
}

/// <summary>Which per-frame steps a behaviour type overrides, so the loop skips empty ones.</summary>
internal readonly struct LifecycleMask
{
    static readonly Dictionary<Type, LifecycleMask> s_cache = new();
    public readonly bool update;
    public readonly bool lateUpdate;

    LifecycleMask(bool update, bool lateUpdate) { this.update = update; this.lateUpdate = lateUpdate; }

    public static LifecycleMask Of(Type t)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue(t, out var m)) return m;
            m = new LifecycleMask(Overrides(t, nameof(Behaviour.Update)), Overrides(t, nameof(Behaviour.LateUpdate)));
            s_cache[t] = m;
            return m;
        }
    }

    static bool Overrides(Type t, string method)
    {
        var mi = t.GetMethod(method, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance, Type.EmptyTypes);
        return mi != null && mi.DeclaringType != typeof(Behaviour);
    }
}
