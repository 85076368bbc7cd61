using Raylib_cs;
using N = System.Numerics;

namespace Zentrova.Engine.RaylibBackend;

/// <summary>
/// Hands the window's input to the engine: the mouse as pointer 0 (in logical pixels through
/// the letterbox), the wheel, key presses (Escape is the back key), typed characters and
/// dropped files. raylib reads the window's events when a frame is shown, so this runs right
/// after drawing (step 9) and everything it feeds is seen at step 1 of the next frame.
/// </summary>
public static class WindowInput
{
    static EngineLoop? s_loop;
    static readonly Action s_poll = Poll;
    static bool s_mouseDown;
    static Vector2 s_lastPosition = new(float.NaN, float.NaN);

    /// <summary>The keys the engine knows, as raylib names them.</summary>
    static readonly (KeyboardKey key, KeyCode code)[] s_keys = BuildKeyTable();

    /// <summary>Feeds this loop from the window (and makes sure labels have their drawer).</summary>
    public static void Attach(EngineLoop loop)
    {
        TextDrawer.Register();
        if (ReferenceEquals(s_loop, loop)) return;
        s_loop?.RemoveHook(FramePhase.Record, s_poll);
        s_loop = loop;
        s_mouseDown = false;
        s_lastPosition = new Vector2(float.NaN, float.NaN);
        loop.AddHook(FramePhase.Record, s_poll);
    }

    public static void Detach()
    {
        s_loop?.RemoveHook(FramePhase.Record, s_poll);
        s_loop = null;
    }

    /// <summary>The engine's key for a raylib key, or <see cref="KeyCode.None"/>.</summary>
    public static KeyCode Map(KeyboardKey key)
    {
        foreach (var (k, c) in s_keys)
            if (k == key) return c;
        return KeyCode.None;
    }

    /// <summary>
    /// A mouse position (raylib's window coordinates, in points from the top-left) as a logical
    /// pixel, through the letterbox of the framebuffer (points × the display's scale).
    /// </summary>
    public static Vector2 ToLogical(N.Vector2 mouse, N.Vector2 dpiScale, int renderWidth, int renderHeight)
    {
        var box = Letterbox.ForWindow(renderWidth, renderHeight);
        float sx = dpiScale.X > 0f ? dpiScale.X : 1f, sy = dpiScale.Y > 0f ? dpiScale.Y : 1f;
        return box.WindowToLogical(new Vector2(mouse.X * sx, mouse.Y * sy));
    }

    static void Poll()
    {
        if (!Raylib.IsWindowReady()) return;
        try
        {
            PollPointer();
            PollKeys();
            PollDrops();
        }
        catch (Exception e)
        {
            Log.Error($"Window input failed: {e.GetType().Name}: {e.Message}");
        }
    }

    static void PollPointer()
    {
        var pos = ToLogical(Raylib.GetMousePosition(), Raylib.GetWindowScaleDPI(), Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        bool moved = pos.x != s_lastPosition.x || pos.y != s_lastPosition.y;
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        if (moved && !float.IsNaN(s_lastPosition.x)) PointerInput.Feed(PointerPhase.Move, pos);
        s_lastPosition = pos;
        if (pressed && !s_mouseDown)
        {
            PointerInput.Feed(PointerPhase.Down, pos);
            s_mouseDown = true;
        }
        if (s_mouseDown && (released || !Raylib.IsMouseButtonDown(MouseButton.Left)))
        {
            PointerInput.Feed(PointerPhase.Up, pos);
            s_mouseDown = false;
        }
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0f || wheel.Y != 0f) PointerInput.FeedWheel(pos, new Vector2(wheel.X, wheel.Y));
    }

    static void PollKeys()
    {
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var code = Map((KeyboardKey)k);
            if (code != KeyCode.None) Input.PressKey(code);
        }
        // Held editing keys repeat.
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) Input.PressKey(KeyCode.Backspace);
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Delete)) Input.PressKey(KeyCode.Delete);
        foreach (var (key, code) in s_keys) Input.SetHeld(code, Raylib.IsKeyDown(key));
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) TextInput.FeedCodepoint(c);
    }

    static void PollDrops()
    {
        if (!Raylib.IsFileDropped()) return;
        var list = Raylib.LoadDroppedFiles();
        try
        {
            var paths = new string[list.Count];
            for (uint i = 0; i < list.Count; i++) paths[i] = list[i];
            FileDrop.Feed(paths);
        }
        finally
        {
            Raylib.UnloadDroppedFiles(list);
        }
    }

    static (KeyboardKey, KeyCode)[] BuildKeyTable()
    {
        var t = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Escape, KeyCode.Escape),
            (KeyboardKey.Backspace, KeyCode.Backspace),
            (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.KpEnter, KeyCode.Return),
            (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Up, KeyCode.UpArrow),
            (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.LeftControl, KeyCode.LeftControl),
            (KeyboardKey.RightControl, KeyCode.RightControl),
        };
        for (int i = 0; i < 26; i++) t.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) t.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 12; i++) t.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return t.ToArray();
    }
}
