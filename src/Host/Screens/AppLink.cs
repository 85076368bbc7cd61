using Zentrova.Engine;
using Zentrova.Engine.Bridge;

namespace Zentrova.Host.Screens;

/// <summary>
/// The screens' one way into the app: messages to a component class's entry point, sent in
/// order through the bridge. A message whose class has no live component yet (the editor is
/// still loading) waits, holding back the ones after it, until a component of that class has
/// been live for two frames (so it has started), or until <see cref="MaxWait"/> has passed,
/// when it is dropped with a log line.
/// </summary>
internal sealed class AppLink
{
    public const float MaxWait = 15f;
    const int LiveFrames = 2;

    readonly record struct Message(string cls, string method, string? text, Action? run = null);

    readonly Queue<Message> _queue = new();
    float _waited;
    int _liveFor;

    /// <summary>Sends a message now; the bridge by default, a recorder in tests.</summary>
    public Action<string, string, string?> send = (c, m, t) => HostBridge.SendMessage(c, m, t);

    /// <summary>Whether a component of the class is live; the running scenes by default.</summary>
    public Func<string, bool> isLive = IsClassLive;

    public int pending => _queue.Count + _kept.Count;

    // Messages that stand for a setting (the language): the latest of each kind is delivered
    // when its class is live, apart from the ordered queue, so a setting never holds a start back.
    readonly List<(Message m, float waited)> _kept = new();

    /// <summary>Delivers the latest text of this class and method once a component of the class is live.</summary>
    public void Keep(string componentClass, string method, string? text)
    {
        _kept.RemoveAll(k => k.m.cls == componentClass && k.m.method == method);
        _kept.Add((new Message(componentClass, method, text), 0f));
    }

    /// <summary>
    /// Runs <paramref name="work"/> after the messages sent before it have reached the app (a
    /// frame after the last of them went out), for what no entry point does.
    /// </summary>
    public void Then(Action work) => _queue.Enqueue(new Message("", "", null, work));

    int _lastSentFrame = int.MinValue;

    public void Send(string componentClass, string method, string? text = null)
    {
        _queue.Enqueue(new Message(componentClass, method, text));
        Log.Info($"Host screens → {componentClass}.{method}" + (text == null ? "" : $" ({Shorten(text)})"));
    }

    /// <summary>Drops every waiting message (a new start replaces an old one that never arrived).</summary>
    public void Clear()
    {
        _queue.Clear();
        _kept.Clear();
        _waited = 0;
        _liveFor = 0;
    }

    /// <summary>Once per frame: sends what can be sent.</summary>
    public void Pump(float unscaledDelta)
    {
        for (int i = _kept.Count - 1; i >= 0; i--)
        {
            var (m, waited) = _kept[i];
            if (isLive(m.cls))
            {
                _kept.RemoveAt(i);
                send(m.cls, m.method, m.text);
            }
            else if (waited + unscaledDelta > MaxWait)
            {
                _kept.RemoveAt(i);
                Log.Info($"Host screens: {m.cls}.{m.method} not sent; no {m.cls} is live");
            }
            else _kept[i] = (m, waited + unscaledDelta);
        }
        while (_queue.Count > 0)
        {
            var m = _queue.Peek();
            if (m.run != null)
            {
                // The bridge hands a message over at the start of the next frame.
                if (Time.frameCount <= _lastSentFrame + 1) return;
                _queue.Dequeue();
                try { m.run(); }
                catch (Exception e) { Log.Error($"Host screens: follow-up work failed: {e.GetType().Name}: {e.Message}"); }
                continue;
            }
            if (isLive(m.cls)) _liveFor++;
            else _liveFor = 0;
            if (_liveFor >= LiveFrames)
            {
                _queue.Dequeue();
                _waited = 0;
                _liveFor = LiveFrames; // the next message to a live class goes at once
                _lastSentFrame = Time.frameCount;
                send(m.cls, m.method, m.text);
                continue;
            }
            _waited += unscaledDelta;
            if (_waited > MaxWait)
            {
                _queue.Dequeue();
                _waited = 0;
                _liveFor = 0;
                Log.Warning($"Host screens: {m.cls}.{m.method} dropped; no {m.cls} became live within {MaxWait} s");
                continue;
            }
            return;
        }
    }

    static bool IsClassLive(string cls)
    {
        foreach (var b in EngineObject.FindObjectsOfType<Behaviour>())
            if (b.GetType().Name == cls && b.isActiveAndEnabled) return true;
        return false;
    }

    static string Shorten(string s) => s.Length <= 160 ? s : s[..157] + "…";
}
