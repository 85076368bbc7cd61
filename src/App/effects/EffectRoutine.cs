using System.Collections;
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// A routine body that an effect keeps for its whole life and rewinds on every beat, so
/// that a beat does not allocate a new enumerator. Safe to reuse because every restart of a
/// named tween stops the previous routine first, and a stopped routine is never stepped again.
/// </summary>
internal abstract class EffectRoutine : IEnumerator
{
    /// <summary>A body that ends at once: a tween whose target is missing stops there.</summary>
    public static readonly IEnumerator None = new Nothing();

    bool _finished = true;

    public object? Current => null;

    /// <summary>True from the rewind until the last step.</summary>
    public bool isActive => !_finished;

    /// <summary>Makes the body run again from its first step.</summary>
    protected void Rewind()
    {
        _finished = false;
    }

    public bool MoveNext()
    {
        if (_finished) return false;
        if (Step()) return true;
        _finished = true;
        return false;
    }

    /// <summary>One step of the body; true to go on in the next frame.</summary>
    protected abstract bool Step();

    public void Reset() => Rewind();

    sealed class Nothing : IEnumerator
    {
        public object? Current => null;
        public bool MoveNext() => false;
        public void Reset() { }
    }
}
