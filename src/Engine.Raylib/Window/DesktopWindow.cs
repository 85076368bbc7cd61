using Raylib_cs;

namespace Zentrova.Engine.RaylibBackend;

public sealed class WindowOptions
{
    public string title = "Zentrova";
    /// <summary>Hidden windows draw offscreen only (offline export, tests) and run unthrottled.</summary>
    public bool hidden;
    /// <summary>Window height in points; 0 picks a portrait size that fits the monitor.</summary>
    public int height;
    /// <summary>Frames per second; 0 follows the display (60 when it reports none).</summary>
    public int frameRate;
}

/// <summary>
/// The native window: portrait, resizable, showing the logical screen scaled to fit with
/// letterboxing. raylib allows one window per process, so there is one of these at most, and it
/// stays open until <see cref="Close"/>.
/// </summary>
public sealed class DesktopWindow
{
    static DesktopWindow? s_open;
    static bool s_closed;

    public FrameRenderer renderer { get; }
    public bool hidden { get; }

    int _displayRate;
    int _frameRate;
    int _appliedTarget = int.MinValue;

    DesktopWindow(bool hidden, FrameRenderer renderer)
    {
        this.hidden = hidden;
        this.renderer = renderer;
    }

    /// <summary>The window already open in this process, if any.</summary>
    public static DesktopWindow? current => s_open;

    /// <summary>
    /// Opens the window, or explains in <paramref name="error"/> why it cannot (no display, no GL
    /// 3.3). raylib is only asked once a display is known to answer, so this never aborts the process.
    /// </summary>
    public static bool TryOpen(WindowOptions options, out DesktopWindow? window, out string error)
    {
        window = s_open;
        error = "";
        if (s_open != null) return true;
        if (s_closed)
        {
            // raylib's second window in a process opens but draws nothing: refuse rather than hand out black pictures.
            error = "The window was closed earlier in this process and cannot be opened again: a second window would draw nothing. Keep the first window open and reuse it.";
            return false;
        }
        if (!DisplayProbe.TryFindDisplay(out error)) return false;

        NativeLogs.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.hidden) flags |= ConfigFlags.HiddenWindow;
        else flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        int h = options.height > 0 ? options.height : options.hidden ? 640 : 960;
        int w = Math.Max(1, h * Screen.DefaultWidth / Screen.DefaultHeight);
        Raylib.InitWindow(w, h, options.title);
        if (!Raylib.IsWindowReady())
        {
            error = "The window could not be opened: OpenGL 3.3 is not available on this display.";
            return false;
        }
        if (Rlgl.GetVersion() < GlVersion.OpenGl33)
        {
            Raylib.CloseWindow();
            s_closed = true;
            error = $"The window needs OpenGL 3.3; this display offers {Rlgl.GetVersion()}.";
            return false;
        }
        if (!options.hidden && options.height <= 0) FitToMonitor();
        Raylib.SetExitKey(KeyboardKey.Null);

        int fps = options.frameRate;
        if (fps <= 0 && !options.hidden)
        {
            fps = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            if (fps <= 0) fps = 60;
        }
        Raylib.SetTargetFPS(options.hidden ? Math.Max(0, options.frameRate) : fps);

        GlThread.Claim();
        var renderer = new FrameRenderer { presentToWindow = !options.hidden };
        window = s_open = new DesktopWindow(options.hidden, renderer) { _displayRate = fps, _frameRate = options.frameRate };
        return true;
    }

    /// <summary>A portrait window about 85 % of the monitor's height.</summary>
    static void FitToMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mh = Raylib.GetMonitorHeight(monitor);
        if (mh <= 0) return;
        int h = (int)(mh * 0.85f);
        int w = h * Screen.DefaultWidth / Screen.DefaultHeight;
        Raylib.SetWindowSize(w, h);
        int mw = Raylib.GetMonitorWidth(monitor);
        Raylib.SetWindowPosition(Math.Max(0, (mw - w) / 2), Math.Max(0, (mh - h) / 2));
    }

    /// <summary>Draws the loop's frames in this window.</summary>
    public void Attach(EngineLoop loop) => renderer.Attach(loop);

    /// <summary>True once the user asked to close the window, or the app quit.</summary>
    public bool closeRequested => Application.isQuitting || (!hidden && Raylib.WindowShouldClose());

    /// <summary>
    /// Runs frames until the window is closed or the app quits. The loop should be on the
    /// real-time clock; the window paces it at the display's rate. <paramref name="betweenFrames"/>
    /// runs after every frame, outside the frame's steps (a host's UI thread works there).
    /// </summary>
    public void Run(EngineLoop loop, Action? betweenFrames = null)
    {
        Attach(loop);
        while (!closeRequested)
        {
            FollowTargetFrameRate();
            loop.Step();
            betweenFrames?.Invoke();
        }
        // Closing the window ends the program the way Application.Quit does.
        if (!Application.isQuitting) Application.Quit();
        renderer.WaitForScreenshots();
    }

    /// <summary>A positive <see cref="Application.targetFrameRate"/> caps the window's rate; otherwise it follows the display.</summary>
    void FollowTargetFrameRate()
    {
        if (hidden) return;
        int wanted = Application.targetFrameRate > 0 ? Application.targetFrameRate : _frameRate > 0 ? _frameRate : _displayRate;
        if (wanted == _appliedTarget) return;
        Raylib.SetTargetFPS(wanted);
        _appliedTarget = wanted;
    }

    /// <summary>
    /// A window point (raylib's mouse coordinates, origin top-left) as a logical-screen pixel with
    /// y up from the bottom-left corner; null over the bars.
    /// </summary>
    public Vector2? WindowToScreen(float x, float y)
    {
        var dpi = Raylib.GetWindowScaleDPI();
        var box = Letterbox.ForWindow(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        var point = new Vector2(x * (dpi.X > 0f ? dpi.X : 1f), y * (dpi.Y > 0f ? dpi.Y : 1f));
        return box.Shows(point) ? box.WindowToLogical(point) : null;
    }

    /// <summary>Closes the window for good (raylib cannot open another in this process).</summary>
    public void Close()
    {
        if (!ReferenceEquals(s_open, this)) return;
        renderer.WaitForScreenshots();
        renderer.Detach();
        if (RenderTexture.backend is RaylibRenderTextureBackend) RenderTexture.backend = null;
        if (ReferenceEquals(Zentrova.Engine.Backend.GpuResources.backend, GpuReleases.instance)) Zentrova.Engine.Backend.GpuResources.backend = null;
        if (ReferenceEquals(ScreenCapture.backend, renderer)) ScreenCapture.backend = null;
        Raylib.CloseWindow();
        GlThread.Release();
        s_open = null;
        s_closed = true;
    }
}
