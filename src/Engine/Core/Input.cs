namespace Zentrova.Engine;

public enum KeyCode
{
    None = 0,
    Backspace = 8,
    Tab = 9,
    Return = 13,
    Escape = 27,
    Space = 32,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    UpArrow = 273, DownArrow, RightArrow, LeftArrow,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    RightControl = 305, LeftControl = 306,
}

/// <summary>Keys pressed this frame. The window feeds it at step 1; tests feed it directly.</summary>
public static class Input
{
    static readonly HashSet<KeyCode> s_down = new();
    static readonly HashSet<KeyCode> s_queued = new();
    static readonly HashSet<KeyCode> s_held = new();

    public static bool GetKeyDown(KeyCode key) => s_down.Contains(key);
    public static bool GetKey(KeyCode key) => s_held.Contains(key) || s_down.Contains(key);

    /// <summary>Queues a key press for the next frame (thread-safe enough for one feeder).</summary>
    public static void PressKey(KeyCode key)
    {
        lock (s_queued) s_queued.Add(key);
    }

    /// <summary>
    /// Takes a key press of this frame for the caller: later readers this frame see it up (a
    /// window in front, such as the host's screens, keeps the back key from the app under it).
    /// </summary>
    public static bool Consume(KeyCode key) => s_down.Remove(key);

    public static void SetHeld(KeyCode key, bool held)
    {
        if (held) s_held.Add(key); else s_held.Remove(key);
    }

    internal static void BeginFrame()
    {
        s_down.Clear();
        lock (s_queued)
        {
            s_down.UnionWith(s_queued);
            s_queued.Clear();
        }
    }

    internal static void Reset()
    {
        s_down.Clear();
        s_held.Clear();
        lock (s_queued) s_queued.Clear();
    }
}
