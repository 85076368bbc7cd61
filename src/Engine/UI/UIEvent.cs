using System.Reflection;

namespace Zentrova.Engine;

/// <summary>What a stored call passes to its method.</summary>
public enum PersistentCallMode
{
    /// <summary>The event's own argument (none for an event without one).</summary>
    EventDefined = 0,
    Void = 1,
    String = 2,
    Float = 3,
    Int = 4,
    Bool = 5,
}

/// <summary>
/// A call kept with its event as data (target and method name), so it is stored in bundles
/// and, when its object is cloned, follows the copy of its target inside the tree.
/// </summary>
[Serializable]
public class PersistentCall
{
    public EngineObject? target;
    public string methodName = "";
    public PersistentCallMode mode = PersistentCallMode.EventDefined;
    public string stringArgument = "";
    public float floatArgument;
    public int intArgument;
    public bool boolArgument;
}

/// <summary>
/// Base of UI events. Listeners added in code run after the stored calls, in the order added;
/// a listener that throws is logged and the others still run. Code listeners are not copied
/// when the event's object is cloned; stored calls are.
/// </summary>
[Serializable]
public abstract class UIEventBase : ICloneableData
{
    [SerializeField] List<PersistentCall> m_PersistentCalls = new();

    public int persistentCallCount => m_PersistentCalls.Count;

    public PersistentCall GetPersistentCall(int index) => m_PersistentCalls[index];

    /// <summary>Stores a call of a public method of <paramref name="target"/> by name.</summary>
    public PersistentCall AddPersistentListener(EngineObject target, string methodName, PersistentCallMode mode = PersistentCallMode.EventDefined)
    {
        ArgumentNullException.ThrowIfNull(target);
        var call = new PersistentCall { target = target, methodName = methodName, mode = mode };
        m_PersistentCalls.Add(call);
        return call;
    }

    public void RemoveAllPersistentListeners() => m_PersistentCalls.Clear();

    public object CloneData(Func<object?, object?> copyMember)
    {
        var copy = (UIEventBase)Activator.CreateInstance(GetType())!;
        copy.m_PersistentCalls = (List<PersistentCall>?)copyMember(m_PersistentCalls) ?? new List<PersistentCall>();
        return copy;
    }

    protected void InvokePersistent(object? argument, Type? argumentType)
    {
        for (int i = 0; i < m_PersistentCalls.Count; i++)
        {
            var call = m_PersistentCalls[i];
            if (EngineObject.IsGone(call.target) || string.IsNullOrEmpty(call.methodName)) continue;
            (Type? parameter, object? value) pv = call.mode switch
            {
                PersistentCallMode.EventDefined => (argumentType, argument),
                PersistentCallMode.Void => (null, null),
                PersistentCallMode.String => (typeof(string), (object?)call.stringArgument),
                PersistentCallMode.Float => (typeof(float), call.floatArgument),
                PersistentCallMode.Int => (typeof(int), call.intArgument),
                _ => (typeof(bool), (object?)call.boolArgument),
            };
            var (parameter, value) = pv;
            var types = parameter == null ? Type.EmptyTypes : new[] { parameter };
            var method = call.target!.GetType().GetMethod(call.methodName, BindingFlags.Public | BindingFlags.Instance, types);
            if (method == null)
            {
                Log.Error($"Event call {call.target.GetType().Name}.{call.methodName}({parameter?.Name}) does not exist");
                continue;
            }
            try { method.Invoke(call.target, parameter == null ? null : new[] { value }); }
            catch (TargetInvocationException e) { Report(e.InnerException ?? e); }
        }
    }

    protected static void Report(Exception e) => Log.Error($"Event listener failed: {e.GetType().Name}: {e.Message}");
}

/// <summary>An event without an argument (a button's click).</summary>
[Serializable]
public class UIEvent : UIEventBase
{
    [NonSerialized] readonly List<Action> _listeners = new();

    public int listenerCount => _listeners.Count;

    public void AddListener(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _listeners.Add(call);
    }

    /// <summary>Removes the last registration of that delegate, if any.</summary>
    public void RemoveListener(Action call)
    {
        int i = _listeners.LastIndexOf(call);
        if (i >= 0) _listeners.RemoveAt(i);
    }

    /// <summary>Removes the listeners added in code; stored calls stay.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        InvokePersistent(null, null);
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Report(e); }
        }
    }
}

/// <summary>An event with one argument (a slider's value, a toggle's state).</summary>
[Serializable]
public class UIEvent<T> : UIEventBase
{
    [NonSerialized] readonly List<Action<T>> _listeners = new();

    public int listenerCount => _listeners.Count;

    public void AddListener(Action<T> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _listeners.Add(call);
    }

    public void RemoveListener(Action<T> call)
    {
        int i = _listeners.LastIndexOf(call);
        if (i >= 0) _listeners.RemoveAt(i);
    }

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        InvokePersistent(value, typeof(T));
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Report(e); }
        }
    }
}

[Serializable] public class ButtonClickedEvent : UIEvent { }
[Serializable] public class SliderEvent : UIEvent<float> { }
[Serializable] public class ToggleEvent : UIEvent<bool> { }
