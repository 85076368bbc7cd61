using N = System.Numerics;

namespace Zentrova.Engine;

/// <summary>
/// Where canvases sit on the logical screen, as the renderer places them. A root screen canvas
/// is placed by its scale factor about the screen's centre (its own transform is not used); a
/// world canvas is seen through its camera (or the main one). Canvas space is the root's local
/// space for a screen canvas and world space for a world canvas. Hit-testing goes through these.
/// </summary>
public static class UIScreen
{
    /// <summary>The point of a root canvas's space that shows at a screen position (logical pixels, lower-left origin).</summary>
    public static Vector3 ScreenToCanvas(Canvas rootCanvas, Vector2 screen)
    {
        if (rootCanvas.renderMode == RenderMode.WorldSpace && (rootCanvas.worldCamera ?? Camera.main) is { } cam && cam)
        {
            float halfH = cam.orthographicSize;
            float halfW = halfH * cam.aspect;
            var camPos = cam.transform.position;
            return new Vector3(camPos.x + (screen.x / Math.Max(1, Screen.width) * 2f - 1f) * halfW,
                               camPos.y + (screen.y / Math.Max(1, Screen.height) * 2f - 1f) * halfH,
                               rootCanvas.transform.position.z);
        }
        float s = rootCanvas.scaleFactor > 0f ? rootCanvas.scaleFactor : 1f;
        return new Vector3((screen.x - Screen.width * 0.5f) / s, (screen.y - Screen.height * 0.5f) / s, 0f);
    }

    /// <summary>The screen position of a point of a root canvas's space.</summary>
    public static Vector2 CanvasToScreen(Canvas rootCanvas, Vector3 point)
    {
        if (rootCanvas.renderMode == RenderMode.WorldSpace && (rootCanvas.worldCamera ?? Camera.main) is { } cam && cam)
        {
            float halfH = cam.orthographicSize;
            float halfW = halfH * cam.aspect;
            var camPos = cam.transform.position;
            float nx = halfW > 0f ? (point.x - camPos.x) / halfW : 0f;
            float ny = halfH > 0f ? (point.y - camPos.y) / halfH : 0f;
            return new Vector2((nx + 1f) * 0.5f * Screen.width, (ny + 1f) * 0.5f * Screen.height);
        }
        float s = rootCanvas.scaleFactor > 0f ? rootCanvas.scaleFactor : 1f;
        return new Vector2(point.x * s + Screen.width * 0.5f, point.y * s + Screen.height * 0.5f);
    }

    /// <summary>The matrix from an object's local space to its root canvas's space (row vectors).</summary>
    public static N.Matrix4x4 CanvasMatrix(Transform t, Canvas rootCanvas)
    {
        if (rootCanvas.renderMode == RenderMode.WorldSpace) return t.localToWorldMatrix;
        var root = rootCanvas.transform;
        var m = N.Matrix4x4.Identity;
        for (var p = t; p != null && !ReferenceEquals(p, root); p = p.parent) m *= p.localMatrix;
        return m;
    }

    /// <summary>The root canvas above a UI object, or null when it is on no canvas.</summary>
    public static Canvas? RootCanvasOf(Transform t)
    {
        Canvas? root = null;
        for (var p = t; p != null; p = p.parent)
            if (p.gameObject.GetComponent<Canvas>() is { } c && c.enabled) root = c;
        return root;
    }

    /// <summary>
    /// The screen point in the rectangle's local space (relative to its pivot). False when the
    /// rectangle is on no canvas or is squashed flat (a scale of 0), so no point maps into it.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screen, out Vector2 local)
    {
        local = Vector2.zero;
        var root = RootCanvasOf(rect);
        var point = root != null ? ScreenToCanvas(root, screen) : new Vector3(screen.x, screen.y, 0f);
        var m = root != null ? CanvasMatrix(rect, root) : rect.localToWorldMatrix;
        if (!N.Matrix4x4.Invert(m, out var inv)) return false;
        var p = N.Vector3.Transform(point.ToNumerics(), inv);
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return false;
        local = new Vector2(p.X, p.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screen) =>
        ScreenPointToLocalPointInRectangle(rect, screen, out var local) && Contains(rect.rect, local);

    /// <summary>The rectangle's corners on the screen: lower-left, upper-left, upper-right, lower-right.</summary>
    public static void GetScreenCorners(RectTransform rect, Vector2[] corners)
    {
        var root = RootCanvasOf(rect);
        var m = root != null ? CanvasMatrix(rect, root) : rect.localToWorldMatrix;
        var r = rect.rect;
        Span<N.Vector3> local = stackalloc N.Vector3[]
        {
            new(r.xMin, r.yMin, 0f), new(r.xMin, r.yMax, 0f), new(r.xMax, r.yMax, 0f), new(r.xMax, r.yMin, 0f),
        };
        for (int i = 0; i < 4; i++)
        {
            var p = N.Vector3.Transform(local[i], m);
            var v = new Vector3(p.X, p.Y, p.Z);
            corners[i] = root != null ? CanvasToScreen(root, v) : (Vector2)v;
        }
    }

    /// <summary>The screen-aligned bounds of a rectangle (logical pixels, lower-left origin).</summary>
    public static Rect ScreenBounds(RectTransform rect)
    {
        var c = new Vector2[4];
        GetScreenCorners(rect, c);
        float x0 = c.Min(p => p.x), x1 = c.Max(p => p.x), y0 = c.Min(p => p.y), y1 = c.Max(p => p.y);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// The screen rectangle a graphic is clipped to by the masks above it (their intersection),
    /// or null when no mask clips it. An empty rectangle means it is clipped away entirely.
    /// </summary>
    public static Rect? ClipRect(Component graphic)
    {
        Rect? clip = null;
        for (var t = graphic.transform.parent; t != null; t = t.parent)
        {
            if (t.gameObject.GetComponent<Mask>() is not { } m || !m.MaskEnabled() || t is not RectTransform rt) continue;
            var r = ScreenBounds(rt);
            clip = clip is { } c ? Intersect(c, r) : r;
        }
        return clip;
    }

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.xMin, b.xMin), y0 = Math.Max(a.yMin, b.yMin);
        float x1 = Math.Min(a.xMax, b.xMax), y1 = Math.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, Math.Max(0f, x1 - x0), Math.Max(0f, y1 - y0));
    }

    /// <summary>Edges count as inside, so a tap on the border of a rectangle lands.</summary>
    internal static bool Contains(Rect r, Vector2 p) => p.x >= r.xMin && p.x <= r.xMax && p.y >= r.yMin && p.y <= r.yMax;
}

/// <summary>Finds the graphics under a screen point, topmost first, through every live root canvas.</summary>
public static class UIRaycast
{
    static readonly List<Graphic> s_canvasHits = new();
    static readonly List<Graphic> s_results = new();

    /// <summary>The topmost raycast target at the point, or null.</summary>
    public static Graphic? Raycast(Vector2 screen)
    {
        RaycastAll(screen, s_results);
        var top = s_results.Count > 0 ? s_results[0] : null;
        s_results.Clear();
        return top;
    }

    /// <summary>
    /// Every raycast target at the point, topmost first: canvases by sorting order (highest
    /// first), then within a canvas the last drawn first. Masks hide what lies outside them; a
    /// squashed (scale 0) or inactive branch hides everything in it.
    /// </summary>
    public static void RaycastAll(Vector2 screen, List<Graphic> results)
    {
        results.Clear();
        var roots = Canvas.allRootCanvases;
        for (int i = roots.Length - 1; i >= 0; i--)
        {
            var canvas = roots[i];
            var point = UIScreen.ScreenToCanvas(canvas, screen);
            var rootMatrix = canvas.renderMode == RenderMode.WorldSpace ? canvas.transform.localToWorldMatrix : N.Matrix4x4.Identity;
            s_canvasHits.Clear();
            Walk(canvas.transform, rootMatrix, point, s_canvasHits);
            for (int k = s_canvasHits.Count - 1; k >= 0; k--) results.Add(s_canvasHits[k]);
        }
    }

    /// <summary>Depth first in drawing order; <paramref name="m"/> maps the object into canvas space.</summary>
    static void Walk(Transform t, in N.Matrix4x4 m, Vector3 point, List<Graphic> hits)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.dead) return;
        var s = t.localScale;
        if (s.x == 0f || s.y == 0f) return;
        bool hasLocal = false;
        Vector2 local = default;
        if (go.GetComponent<Mask>() is { } mask && mask.MaskEnabled() && t is RectTransform mrt)
        {
            if (!TryLocal(m, point, out local) || !UIScreen.Contains(mrt.rect, local)) return;
            hasLocal = true;
        }
        foreach (var c in go.components)
        {
            if (c is not Graphic g || !g.raycastTarget || !g.isActiveAndEnabled || t is not RectTransform rt) continue;
            if (!hasLocal && !TryLocal(m, point, out local)) break;
            hasLocal = true;
            var r = rt.rect;
            if (r.width > 0f && r.height > 0f && UIScreen.Contains(r, local)) hits.Add(g);
        }
        foreach (var child in t.children) Walk(child, child.localMatrix * m, point, hits);
    }

    static bool TryLocal(in N.Matrix4x4 m, Vector3 point, out Vector2 local)
    {
        local = default;
        if (!N.Matrix4x4.Invert(m, out var inv)) return false;
        var p = N.Vector3.Transform(point.ToNumerics(), inv);
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return false;
        local = new Vector2(p.X, p.Y);
        return true;
    }
}
