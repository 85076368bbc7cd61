using Zentrova.Engine;

namespace Zentrova.Engine.Tests.UI;

/// <summary>A running scene with a screen canvas, and small builders for rectangles on it.</summary>
internal sealed class UIWorld
{
    public readonly EngineLoop loop;
    public readonly GameObject canvasObject;
    public Canvas canvas => canvasObject.GetComponent<Canvas>()!;
    public RectTransform root => (RectTransform)canvasObject.transform;

    UIWorld(EngineLoop loop, GameObject canvasObject)
    {
        this.loop = loop;
        this.canvasObject = canvasObject;
    }

    /// <summary>A fresh loop, a logical screen of the given size and a scaled canvas (reference 720 × 1280).</summary>
    public static UIWorld Create(int screenWidth = 720, int screenHeight = 1280, float match = 0f)
    {
        Log.ClearRecent();
        var loop = EngineLoop.Headless();
        SceneManager.Register("ui", _ => { });
        loop.Boot();
        loop.Step();
        Screen.SetResolution(screenWidth, screenHeight);
        var go = GameObject.CreateUI("Canvas", typeof(Canvas));
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.matchWidthOrHeight = match;
        SceneManager.GetActiveScene().AddRoot(go);
        loop.Step();
        return new UIWorld(loop, go);
    }

    /// <summary>A rectangle under <paramref name="parent"/> (the canvas when null).</summary>
    public RectTransform Rect(string name, Vector2 size, Vector2 anchoredPosition = default, RectTransform? parent = null,
        Vector2? anchor = null, Vector2? pivot = null, params Type[] components)
    {
        var go = GameObject.CreateUI(name, components);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = anchor ?? new Vector2(0.5f, 0.5f);
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = anchoredPosition;
        rt.SetParent(parent ?? root, false);
        return rt;
    }

    public T Add<T>(string name, Vector2 size, Vector2 anchoredPosition = default, RectTransform? parent = null) where T : Component, new()
    {
        var rt = Rect(name, size, anchoredPosition, parent);
        return rt.gameObject.GetComponent<T>() ?? rt.gameObject.AddComponent<T>();
    }

    /// <summary>The logical screen point at the centre of a rectangle.</summary>
    public static Vector2 Centre(RectTransform rt) => UIScreen.ScreenBounds(rt).center;

    public void Step(int frames = 1) => loop.Run(frames);
}
