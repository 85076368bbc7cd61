namespace Zentrova.Engine;

public enum RenderMode
{
    /// <summary>Drawn over everything, after the cameras, in the screen's pixels.</summary>
    ScreenSpaceOverlay = 0,
    /// <summary>Drawn by <see cref="Canvas.worldCamera"/> at <see cref="Canvas.planeDistance"/> in front of it.</summary>
    ScreenSpaceCamera = 1,
    /// <summary>A rectangle placed in the world like any object.</summary>
    WorldSpace = 2,
}

/// <summary>
/// The root of a UI tree. Screen canvases are drawn last, in <see cref="sortingOrder"/>
/// (lower first); the graphics under a canvas are drawn in hierarchy order.
/// </summary>
public class Canvas : Behaviour
{
    [SerializeField] float m_ScaleFactor = 1f;

    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public int sortingOrder;
    public Camera? worldCamera;
    public float planeDistance = 100f;
    /// <summary>A nested canvas with this set sorts by its own order instead of its place in the tree.</summary>
    public bool overrideSorting;
    public bool pixelPerfect;
    public float referencePixelsPerUnit = 100f;

    /// <summary>Screen pixels per canvas unit; set by the <see cref="CanvasScaler"/> on the same object.</summary>
    public float scaleFactor
    {
        get => m_ScaleFactor;
        set => m_ScaleFactor = value > 0f && !float.IsNaN(value) ? value : m_ScaleFactor;
    }

    /// <summary>True when no canvas sits above this one.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = _gameObject?.transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c && c.enabled) return false;
            return true;
        }
    }

    /// <summary>The topmost enabled canvas of this tree (this one when it is the root).</summary>
    public Canvas rootCanvas
    {
        get
        {
            var root = this;
            for (var t = _gameObject?.transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c && c.enabled) root = c;
            return root;
        }
    }

    /// <summary>Live root canvases, lowest sorting order first (scene order among equals).</summary>
    public static Canvas[] allRootCanvases
    {
        get
        {
            var list = LiveComponents.Collect<Canvas>();
            list.RemoveAll(c => !c.isRootCanvas);
            return list.Select((c, i) => (c, i)).OrderBy(p => p.c.sortingOrder).ThenBy(p => p.i).Select(p => p.c).ToArray();
        }
    }
}

/// <summary>
/// Maps the reference resolution onto the logical screen. In <see cref="ScaleMode.ScaleWithScreenSize"/>
/// with <see cref="ScreenMatchMode.MatchWidthOrHeight"/> the scale is
/// 2^lerp(log2(w / refW), log2(h / refH), <see cref="matchWidthOrHeight"/>): 0 follows the width, 1 the height.
/// While live it keeps its canvas's scale factor and, for a screen canvas, the root rect at screen / scale.
/// </summary>
public class CanvasScaler : Behaviour
{
    public enum ScaleMode
    {
        ConstantPixelSize = 0,
        ScaleWithScreenSize = 1,
        ConstantPhysicalSize = 2,
    }

    public enum ScreenMatchMode
    {
        MatchWidthOrHeight = 0,
        /// <summary>Scale so the whole reference fits (the smaller ratio).</summary>
        Expand = 1,
        /// <summary>Scale so the reference fills the screen (the larger ratio).</summary>
        Shrink = 2,
    }

    [SerializeField] float m_MatchWidthOrHeight;

    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(Screen.DefaultWidth, Screen.DefaultHeight);
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>The scale in <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor = 1f;
    public float referencePixelsPerUnit = 100f;

    /// <summary>0 scales by width, 1 by height, between blends logarithmically; writes are clamped to 0–1.</summary>
    public float matchWidthOrHeight
    {
        get => Mathf.Clamp01(m_MatchWidthOrHeight);
        set => m_MatchWidthOrHeight = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    /// <summary>Screen pixels per canvas unit for a screen of the given size.</summary>
    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        if (uiScaleMode != ScaleMode.ScaleWithScreenSize) return scaleFactor > 0f ? scaleFactor : 1f;
        if (screenWidth <= 0f || screenHeight <= 0f || referenceResolution.x <= 0f || referenceResolution.y <= 0f) return 1f;
        float rw = screenWidth / referenceResolution.x;
        float rh = screenHeight / referenceResolution.y;
        return screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(rw, rh),
            ScreenMatchMode.Shrink => MathF.Max(rw, rh),
            _ => MathF.Pow(2f, Mathf.Lerp(MathF.Log2(rw), MathF.Log2(rh), matchWidthOrHeight)),
        };
    }

    /// <summary>Sets the canvas's scale for the screen size and, for a root screen canvas, its rect to screen / scale.</summary>
    public void Apply(int screenWidth, int screenHeight)
    {
        var canvas = _gameObject?.GetComponent<Canvas>();
        if (canvas == null) return;
        float s = ComputeScaleFactor(screenWidth, screenHeight);
        canvas.scaleFactor = s;
        if (canvas.renderMode == RenderMode.WorldSpace || !canvas.isRootCanvas) return;
        if (_gameObject!.transform is RectTransform rt)
        {
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
            rt.pivot = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = new Vector2(screenWidth / s, screenHeight / s);
        }
    }

    public override void OnEnable() => Apply(Screen.width, Screen.height);

    public override void Update() => Apply(Screen.width, Screen.height);
}
