namespace Zentrova.Engine.Bridge;

/// <summary>
/// An app object that implements one of the host's interfaces (a listener the host calls back,
/// such as an audio-focus listener). Passed as an argument of a host call; the host calls
/// <see cref="Invoke"/> on a thread of its own, so an implementation hands its reaction to the
/// main thread.
/// </summary>
public abstract class HostProxy
{
    /// <summary>The host interface's name, for example "android.media.AudioManager$OnAudioFocusChangeListener".</summary>
    public readonly string interfaceName;

    protected HostProxy(string interfaceName) { this.interfaceName = interfaceName; }

    /// <summary>A call of the interface's method by name; the result goes back to the host.</summary>
    public abstract object? Invoke(string method, object?[] args);

    public override string ToString() => $"HostProxy({interfaceName})";
}
