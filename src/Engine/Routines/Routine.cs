using System.Collections;

namespace Zentrova.Engine;

/// <summary>
/// A resumable routine of a behaviour. Its first step runs inside the start call; later
/// steps run once per frame after all updates, when the current wait is over.
/// </summary>
public sealed class Routine
{
    internal Behaviour owner;
    internal string? routineName;
    readonly Stack<IEnumerator> _stack = new();
    // Started by a restart, which hands out no handle, so the object can serve a later restart.
    internal bool recyclable;
    object? _wait;
    double _waitUntil;
    internal int lastStepFrame = -1;
    public bool isRunning { get; private set; } = true;

    internal Routine(Behaviour owner, string? name, IEnumerator body)
    {
        this.owner = owner;
        routineName = name;
        _stack.Push(body);
    }

    internal void Reuse(Behaviour owner, string name, IEnumerator body)
    {
        this.owner = owner;
        routineName = name;
        _stack.Clear();
        _stack.Push(body);
        _wait = null;
        lastStepFrame = -1;
        isRunning = true;
    }

    /// <summary>Drops what the finished routine points at, so a spare keeps nothing alive.</summary>
    internal void Release()
    {
        _stack.Clear();
        _wait = null;
    }

    public string? name => routineName;

    public void Stop() => isRunning = false;

    /// <summary>True when the current wait is over.</summary>
    internal bool Ready()
    {
        switch (_wait)
        {
            case null: return true;
            case WaitForSeconds: return Time.time >= _waitUntil;
            case WaitForSecondsRealtime: return Time.unscaledTime >= _waitUntil;
            case AsyncOperation op: return op.isDone;
            case IWaitCondition c: return !c.keepWaiting;
            case Routine r: return !r.isRunning;
            default: return true;
        }
    }

    /// <summary>Runs until the next wait or the end.</summary>
    internal void Step()
    {
        lastStepFrame = Time.frameCount;
        while (isRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"Routine {routineName ?? "(unnamed)"} of {owner.GetType().Name} failed: {e.GetType().Name}: {e.Message}");
                isRunning = false;
                return;
            }
            if (!isRunning) return;
            if (!more)
            {
                _stack.Pop();
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }
            SetWait(y);
            return;
        }
        isRunning = false;
    }

    void SetWait(object? y)
    {
        _wait = y;
        switch (y)
        {
            case WaitForSeconds w: _waitUntil = Time.time + w.seconds; break;
            case WaitForSecondsRealtime w: _waitUntil = Time.unscaledTime + w.seconds; break;
        }
    }
}

/// <summary>Wait for seconds of scaled time (stands still at time scale 0).</summary>
public sealed class WaitForSeconds
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>Wait for seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime
{
    public readonly float seconds;
    public WaitForSecondsRealtime(float seconds) { this.seconds = seconds; }
}

/// <summary>A wait that lasts while <see cref="keepWaiting"/> is true.</summary>
public interface IWaitCondition
{
    bool keepWaiting { get; }
}

public sealed class WaitUntil : IWaitCondition
{
    readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) { _condition = condition; }
    public bool keepWaiting => !_condition();
}

public sealed class WaitWhile : IWaitCondition
{
    readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) { _condition = condition; }
    public bool keepWaiting => _condition();
}

/// <summary>The running routines of the world, in the order they were started.</summary>
internal static class Routines
{
    static readonly List<Routine> s_all = new();
    // Finished restartable routines, so effects that restart a routine on every beat make no garbage.
    static readonly Stack<Routine> s_spare = new();

    internal static void Reset() => s_all.Clear();

    internal static Routine Start(Behaviour owner, string? name, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner, name, body);
        Begin(r);
        return r;
    }

    /// <summary>Stops the owner's routines of that name and runs <paramref name="body"/> under it.</summary>
    internal static void Restart(Behaviour owner, string name, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        StopByName(owner, name);
        Routine r;
        if (s_spare.Count > 0)
        {
            r = s_spare.Pop();
            r.Reuse(owner, name, body);
        }
        else r = new Routine(owner, name, body);
        r.recyclable = true;
        // A listed routine goes back to the spares when the step after its end removes it.
        if (!Begin(r)) Recycle(r);
    }

    /// <summary>Lists the routine and runs its first step; false when its owner cannot run routines.</summary>
    static bool Begin(Routine r)
    {
        var owner = r.owner;
        if (owner.dead || owner._gameObject is not { isLive: true } go || !go.activeInHierarchy)
        {
            Log.Warning($"Routine {r.routineName ?? "(unnamed)"} not started: {owner.GetType().Name} is inactive");
            r.Stop();
            return false;
        }
        s_all.Add(r);
        r.Step();
        return true;
    }

    static void Recycle(Routine r)
    {
        r.Release();
        s_spare.Push(r);
    }

    internal static void StopByName(Behaviour owner, string name)
    {
        foreach (var r in s_all)
            if (ReferenceEquals(r.owner, owner) && r.routineName == name) r.Stop();
    }

    internal static void StopAll(Behaviour owner)
    {
        foreach (var r in s_all)
            if (ReferenceEquals(r.owner, owner)) r.Stop();
    }

    /// <summary>Step 5: resumes every routine whose wait is over.</summary>
    internal static void StepAll()
    {
        int n = s_all.Count;
        for (int i = 0; i < n; i++)
        {
            var r = s_all[i];
            if (!r.isRunning) continue;
            if (r.owner.dead) { r.Stop(); continue; }
            // A routine started earlier in this frame already had its step for the frame.
            if (r.lastStepFrame == Time.frameCount) continue;
            if (r.Ready()) r.Step();
        }
        int kept = 0;
        for (int i = 0; i < s_all.Count; i++)
        {
            var r = s_all[i];
            if (r.isRunning) s_all[kept++] = r;
            else if (r.recyclable) Recycle(r);
        }
        s_all.RemoveRange(kept, s_all.Count - kept);
    }

    internal static void Invoke(Behaviour owner, string method, float seconds)
    {
        var mi = owner.GetType().GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        if (mi == null)
        {
            Log.Warning($"Invoke: {owner.GetType().Name} has no method {method}");
            return;
        }
        Start(owner, null, Delayed(owner, mi, seconds));
    }

    static IEnumerator Delayed(Behaviour owner, System.Reflection.MethodInfo mi, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        mi.Invoke(owner, null);
    }
}
