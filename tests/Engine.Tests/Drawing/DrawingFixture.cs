using Zentrova.Engine.RaylibBackend;

namespace Zentrova.Engine.Tests.Drawing;

/// <summary>A fact that needs a display; skipped, with the reason, only when there is none at all.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!DrawingWindow.hasDisplay) Skip = DrawingWindow.NoDisplayReason;
    }
}

public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!DrawingWindow.hasDisplay) Skip = DrawingWindow.NoDisplayReason;
    }
}

/// <summary>
/// The one hidden window the drawing tests share: raylib opens one window per process, so it is
/// opened on first use and never closed.
/// </summary>
internal static class DrawingWindow
{
    public const string NoDisplayReason = "No display: DISPLAY is not set (run the tests under xvfb-run, as ./test does)";

    static DesktopWindow? s_window;

    public static bool hasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static FrameRenderer renderer
    {
        get
        {
            if (s_window == null)
            {
                if (!DesktopWindow.TryOpen(new WindowOptions { hidden = true, title = "Zentrova tests" }, out s_window, out var error))
                    throw new InvalidOperationException(error);
            }
            return s_window!.renderer;
        }
    }
}

/// <summary>A fresh world with one running scene, drawn by the shared window.</summary>
internal sealed class DrawScene
{
    public const int Width = 180;
    public const int Height = 320;

    public readonly EngineLoop loop;

    public DrawScene()
    {
        Log.ClearRecent();
        loop = EngineLoop.Headless();
        SceneManager.Register("draw", _ => { });
        loop.Boot();
        loop.Step();
        DrawingWindow.renderer.Attach(loop);
    }

    public GameObject Add(string name, params Type[] components)
    {
        var go = new GameObject(name, components);
        SceneManager.GetActiveScene().AddRoot(go);
        return go;
    }

    public GameObject AddUI(string name, Transform parent, params Type[] components)
    {
        var go = GameObject.CreateUI(name, components);
        go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>An orthographic camera at z −10 into a new render texture, one unit per pixel.</summary>
    public Camera Camera(out RenderTexture rt, int width = Width, int height = Height, Color? background = null, float depth = 0f)
    {
        rt = new RenderTexture(width, height, 24) { name = "test target" };
        return CameraInto(rt, background, depth);
    }

    public Camera CameraInto(RenderTexture? rt, Color? background = null, float depth = 0f, string name = "camera")
    {
        var go = Add(name, typeof(Camera));
        go.transform.localPosition = new Vector3(0f, 0f, -10f);
        var cam = go.GetComponent<Camera>()!;
        cam.targetTexture = rt;
        cam.orthographicSize = (rt?.height ?? Screen.height) * 0.5f;
        cam.backgroundColor = background ?? Pictures.Backdrop;
        cam.depth = depth;
        return cam;
    }

    /// <summary>A screen-space canvas drawn by the camera, the size of its target.</summary>
    public Canvas CanvasOn(Camera cam)
    {
        var go = GameObject.CreateUI("canvas", typeof(Canvas));
        var canvas = go.GetComponent<Canvas>()!;
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        canvas.planeDistance = 5f;
        SceneManager.GetActiveScene().AddRoot(go);
        return canvas;
    }

    /// <summary>A UI object under <paramref name="parent"/> centred at (x, y) units from the parent's centre.</summary>
    public T UI<T>(Transform parent, float x, float y, float w, float h, string name = "ui") where T : Component
    {
        var go = AddUI(name, parent, typeof(T));
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
        return go.GetComponent<T>()!;
    }

    public SpriteRenderer Sprite(Texture2D tex, float x, float y, float z = 0f, string name = "sprite")
    {
        var go = Add(name, typeof(SpriteRenderer));
        go.transform.localPosition = new Vector3(x, y, z);
        var r = go.GetComponent<SpriteRenderer>()!;
        r.sprite = Engine.Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f), 1f);
        return r;
    }

    /// <summary>Steps one frame and reads the texture back.</summary>
    public byte[] Render(RenderTexture rt, [System.Runtime.CompilerServices.CallerMemberName] string caller = "")
    {
        loop.Step();
        var px = new byte[rt.byteCount];
        rt.ReadPixels(px);
        Dump(caller, px, rt.width, rt.height);
        return px;
    }

    // ZENTROVA_DUMP_PICTURES=dir keeps every drawn picture, to look at while a test is being written.
    static void Dump(string name, byte[] px, int w, int h)
    {
        var dir = Environment.GetEnvironmentVariable("ZENTROVA_DUMP_PICTURES");
        if (!string.IsNullOrEmpty(dir)) RaylibBackend.PngFile.Write(Path.Combine(dir, name + ".png"), px, w, h);
    }

    /// <summary>Steps one frame and reads the logical screen back.</summary>
    public byte[] RenderScreen([System.Runtime.CompilerServices.CallerMemberName] string caller = "")
    {
        loop.Step();
        var px = new byte[Screen.width * Screen.height * 4];
        DrawingWindow.renderer.ReadScreen(px);
        Dump(caller, px, Screen.width, Screen.height);
        return px;
    }
}
