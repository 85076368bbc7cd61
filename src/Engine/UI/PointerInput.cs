namespace Zentrova.Engine;

public enum PointerPhase
{
    /// <summary>A button or finger went down.</summary>
    Down = 0,
    /// <summary>The pointer moved (pressed or not).</summary>
    Move = 1,
    /// <summary>The button or finger was lifted.</summary>
    Up = 2,
    /// <summary>The press was taken away (window lost focus): no click follows.</summary>
    Cancel = 3,
}

/// <summary>
/// Mouse and touch, in logical screen pixels (origin at the lower-left, y up, like the canvas).
/// The window feeds it between frames, as it feeds <see cref="Input.PressKey"/>; at step 1 of the
/// next frame the events are dispatched, in order, to the UI under the pointer.
/// </summary>
public static class PointerInput
{
    struct Pending
    {
        public PointerPhase phase;
        public Vector2 position;
        public Vector2 wheel;
        public int pointerId;
        public bool isWheel;
    }

    static readonly List<Pending> s_queue = new();
    static readonly List<Pending> s_batch = new();
    static readonly HashSet<int> s_held = new();

    static Vector2 s_position;
    static Vector2 s_wheel;
    static bool s_downThisFrame, s_upThisFrame;

    /// <summary>Movement (logical pixels) after which a press becomes a drag and no longer clicks.</summary>
    public static float dragThreshold = 10f;

    /// <summary>Where the pointer was last seen.</summary>
    public static Vector2 position => s_position;

    /// <summary>Some button or finger is down.</summary>
    public static bool isPressed => s_held.Count > 0;

    /// <summary>A press started during this frame.</summary>
    public static bool GetPointerDown() => s_downThisFrame;

    /// <summary>A press ended during this frame.</summary>
    public static bool GetPointerUp() => s_upThisFrame;

    /// <summary>Wheel notches this frame (y &gt; 0: away from the user; x &gt; 0: to the right).</summary>
    public static Vector2 wheelDelta => s_wheel;

    /// <summary>Queues a pointer event for the next frame. Thread-safe for one feeder.</summary>
    public static void Feed(PointerPhase phase, Vector2 logicalPosition, int pointerId = 0)
    {
        if (!float.IsFinite(logicalPosition.x) || !float.IsFinite(logicalPosition.y))
        {
            Log.Warning($"Pointer: ignored a {phase} at a position that is not a number");
            return;
        }
        UIFrame.Ensure();
        lock (s_queue) s_queue.Add(new Pending { phase = phase, position = logicalPosition, pointerId = pointerId });
    }

    /// <summary>Queues wheel notches at a position for the next frame.</summary>
    public static void FeedWheel(Vector2 logicalPosition, Vector2 notches)
    {
        if (!float.IsFinite(notches.x) || !float.IsFinite(notches.y) || !float.IsFinite(logicalPosition.x) || !float.IsFinite(logicalPosition.y))
        {
            Log.Warning("Pointer: ignored a wheel turn that is not a number");
            return;
        }
        UIFrame.Ensure();
        lock (s_queue) s_queue.Add(new Pending { isWheel = true, position = logicalPosition, wheel = notches });
    }

    /// <summary>A tap: down and up at the same place, dispatched in the next frame.</summary>
    public static void Tap(Vector2 logicalPosition, int pointerId = 0)
    {
        Feed(PointerPhase.Down, logicalPosition, pointerId);
        Feed(PointerPhase.Up, logicalPosition, pointerId);
    }

    internal static void BeginFrame()
    {
        s_downThisFrame = s_upThisFrame = false;
        s_wheel = Vector2.zero;
        lock (s_queue)
        {
            s_batch.AddRange(s_queue);
            s_queue.Clear();
        }
        for (int i = 0; i < s_batch.Count; i++)
        {
            var e = s_batch[i];
            // Several moves of one pointer between frames count as the last one.
            if (!e.isWheel && e.phase == PointerPhase.Move && i + 1 < s_batch.Count
                && s_batch[i + 1] is { isWheel: false, phase: PointerPhase.Move } next && next.pointerId == e.pointerId)
                continue;
            s_position = e.position;
            if (e.isWheel)
            {
                s_wheel += e.wheel;
                UIEvents.DispatchWheel(e.position, e.wheel);
                continue;
            }
            switch (e.phase)
            {
                case PointerPhase.Down:
                    s_held.Add(e.pointerId);
                    s_downThisFrame = true;
                    break;
                case PointerPhase.Up:
                case PointerPhase.Cancel:
                    if (!s_held.Remove(e.pointerId)) continue;
                    s_upThisFrame = true;
                    break;
            }
            UIEvents.DispatchPointer(e.phase, e.position, e.pointerId);
        }
        s_batch.Clear();
    }

    internal static void ResetState()
    {
        lock (s_queue) s_queue.Clear();
        s_batch.Clear();
        s_held.Clear();
        s_position = Vector2.zero;
        s_wheel = Vector2.zero;
        s_downThisFrame = s_upThisFrame = false;
        dragThreshold = 10f;
    }
}

/// <summary>Characters typed on the keyboard, for the focused text field (the window feeds it).</summary>
public static class TextInput
{
    static readonly System.Text.StringBuilder s_queue = new();
    static string s_frame = "";

    /// <summary>The characters typed since the last frame (control characters removed).</summary>
    public static string inputString => s_frame;

    /// <summary>Queues typed text for the next frame. Thread-safe for one feeder.</summary>
    public static void Feed(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        UIFrame.Ensure();
        lock (s_queue)
            foreach (char c in text)
                if (!char.IsControl(c)) s_queue.Append(c);
    }

    /// <summary>Queues one typed code point (what a window's character callback reports).</summary>
    public static void FeedCodepoint(int codepoint)
    {
        if (codepoint is < 0x20 or > 0x10FFFF or (>= 0xD800 and <= 0xDFFF) or 0x7F)
            return;
        Feed(char.ConvertFromUtf32(codepoint));
    }

    internal static void BeginFrame()
    {
        lock (s_queue)
        {
            s_frame = s_queue.Length == 0 ? "" : s_queue.ToString();
            s_queue.Clear();
        }
    }

    internal static void ResetState()
    {
        lock (s_queue) s_queue.Clear();
        s_frame = "";
    }
}

/// <summary>Files dropped onto the window: the window feeds the paths, the engine reports them at step 1 of the next frame.</summary>
public static class FileDrop
{
    static readonly List<string[]> s_queue = new();
    static IReadOnlyList<string> s_frame = Array.Empty<string>();

    /// <summary>Raised once per drop, on the main thread, with the paths in the order the window gave them.</summary>
    public static event Action<IReadOnlyList<string>>? filesDropped;

    /// <summary>The paths dropped since the last frame (empty when none).</summary>
    public static IReadOnlyList<string> dropped => s_frame;

    /// <summary>Queues a drop. Empty and blank paths are left out; a drop with none is ignored.</summary>
    public static void Feed(IEnumerable<string?>? paths)
    {
        var list = paths?.Where(p => !string.IsNullOrWhiteSpace(p)).Select(p => p!).ToArray() ?? Array.Empty<string>();
        if (list.Length == 0)
        {
            Log.Warning("File drop: nothing usable was dropped");
            return;
        }
        UIFrame.Ensure();
        lock (s_queue) s_queue.Add(list);
    }

    internal static void BeginFrame()
    {
        string[][] drops;
        lock (s_queue)
        {
            if (s_queue.Count == 0)
            {
                s_frame = Array.Empty<string>();
                return;
            }
            drops = s_queue.ToArray();
            s_queue.Clear();
        }
        s_frame = drops.Length == 1 ? drops[0] : drops.SelectMany(d => d).ToArray();
        foreach (var d in drops)
        {
            var handlers = filesDropped?.GetInvocationList();
            if (handlers == null) continue;
            foreach (var h in handlers)
            {
                try { ((Action<IReadOnlyList<string>>)h)(d); }
                catch (Exception e) { Log.Error($"File drop handler failed: {e.GetType().Name}: {e.Message}"); }
            }
        }
    }

    internal static void ResetState()
    {
        lock (s_queue) s_queue.Clear();
        s_frame = Array.Empty<string>();
    }
}
