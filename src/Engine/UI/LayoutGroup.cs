namespace Zentrova.Engine;

/// <summary>Padding inside a layout group, in units.</summary>
[Serializable]
public class RectOffset
{
    public int left;
    public int right;
    public int top;
    public int bottom;

    public RectOffset() { }

    public RectOffset(int left, int right, int top, int bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    public int horizontal => left + right;
    public int vertical => top + bottom;
}

/// <summary>Overrides the sizes a layout group gives a child; negative values mean "not set".</summary>
public class LayoutElement : Behaviour
{
    /// <summary>The group leaves this child where it is.</summary>
    public bool ignoreLayout;
    public float minWidth = -1f;
    public float minHeight = -1f;
    public float preferredWidth = -1f;
    public float preferredHeight = -1f;
    /// <summary>Share of the spare room this child takes when the group spreads its children.</summary>
    public float flexibleWidth = -1f;
    public float flexibleHeight = -1f;
}

/// <summary>Base of the groups that place their children in a row or a column.</summary>
public abstract class LayoutGroup : Behaviour
{
    public RectOffset padding = new();
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    public RectTransform? rectTransform => _gameObject?.transform as RectTransform;

    public override void OnEnable() => UILayout.Register(this);
    public override void OnDisable() => UILayout.Unregister(this);

    /// <summary>The size the children need along an axis (0 = horizontal), padding included.</summary>
    public abstract float GetPreferredSize(int axis);

    /// <summary>Places and sizes the children now.</summary>
    public abstract void SetLayout();

    // Layout runs every frame: the group keeps its scratch list instead of making one per pass.
    [NonSerialized] readonly List<RectTransform> _children = new();

    /// <summary>
    /// The children the group arranges: active, and not marked to be ignored. The list is the
    /// group's own and is refilled by the next call.
    /// </summary>
    protected List<RectTransform> Children()
    {
        _children.Clear();
        if (rectTransform is not { } rt) return _children;
        foreach (var c in rt.children)
            if (IsArranged(c)) _children.Add((RectTransform)c);
        return _children;
    }

    protected static bool IsArranged(Transform c)
    {
        if (c is not RectTransform child || !child.gameObject.activeSelf) return false;
        return !(child.gameObject.GetComponent<LayoutElement>() is { ignoreLayout: true } le && le.enabled);
    }
}

/// <summary>A row (horizontal) or column (vertical) of children with spacing between them.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    /// <summary>Spread spare room among the children along the axis.</summary>
    public bool childForceExpandWidth = true;
    public bool childForceExpandHeight = true;
    /// <summary>The group sets the children's sizes (else it only places them).</summary>
    public bool childControlWidth;
    public bool childControlHeight;
    /// <summary>Lay the children out from the last to the first.</summary>
    public bool reverseArrangement;

    protected abstract int mainAxis { get; }

    public override float GetPreferredSize(int axis)
    {
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        if (rectTransform is not { } rt) return pad;
        // Walks the children directly: a child's own measuring may use its group's list meanwhile.
        float total = 0f;
        int count = 0;
        foreach (var t in rt.children)
        {
            if (!IsArranged(t)) continue;
            float size = ChildSize((RectTransform)t, axis, axis == 0 ? childControlWidth : childControlHeight);
            total = axis == mainAxis ? total + size : Math.Max(total, size);
            count++;
        }
        if (axis == mainAxis && count > 1) total += spacing * (count - 1);
        return total + pad;
    }

    static float ChildSize(RectTransform c, int axis, bool controlled) =>
        controlled ? UILayout.PreferredSize(c, axis) : c.rect.size[axis];

    static float Flexible(RectTransform c, int axis)
    {
        if (c.gameObject.GetComponent<LayoutElement>() is { } le && le.enabled)
        {
            float f = axis == 0 ? le.flexibleWidth : le.flexibleHeight;
            if (f >= 0f) return f;
        }
        return 0f;
    }

    [NonSerialized] float[] _sizes = Array.Empty<float>();
    [NonSerialized] float[] _slots = Array.Empty<float>();

    public override void SetLayout()
    {
        if (rectTransform is not { } rt) return;
        var kids = Children();
        if (kids.Count == 0) return;
        if (reverseArrangement) kids.Reverse();
        var box = rt.rect;
        int main = mainAxis, cross = 1 - main;
        bool controlMain = main == 0 ? childControlWidth : childControlHeight;
        bool controlCross = cross == 0 ? childControlWidth : childControlHeight;
        bool expandMain = main == 0 ? childForceExpandWidth : childForceExpandHeight;
        bool expandCross = cross == 0 ? childForceExpandWidth : childForceExpandHeight;

        float padStartMain = main == 0 ? padding.left : padding.top;
        float innerMain = box.size[main] - (main == 0 ? padding.horizontal : padding.vertical);
        float innerCross = box.size[cross] - (cross == 0 ? padding.horizontal : padding.vertical);
        float padStartCross = cross == 0 ? padding.left : padding.top;

        if (_sizes.Length < kids.Count)
        {
            _sizes = new float[kids.Count];
            _slots = new float[kids.Count];
        }
        var sizes = _sizes;
        float sum = 0f, flexSum = 0f;
        for (int i = 0; i < kids.Count; i++)
        {
            sizes[i] = ChildSize(kids[i], main, controlMain);
            sum += sizes[i];
            flexSum += expandMain ? Math.Max(1f, Flexible(kids[i], main)) : Flexible(kids[i], main);
        }
        float spare = innerMain - sum - spacing * (kids.Count - 1);
        // Slots grow by the spare room; a child the group does not size stays its size within its slot.
        var slots = _slots;
        Array.Copy(sizes, slots, kids.Count);
        if (spare > 0f && flexSum > 0f)
            for (int i = 0; i < kids.Count; i++)
            {
                float w = expandMain ? Math.Max(1f, Flexible(kids[i], main)) : Flexible(kids[i], main);
                slots[i] += spare * w / flexSum;
                if (controlMain) sizes[i] = slots[i];
            }
        // Summed in double as before, so the positions stay the same to the last bit.
        double slotSum = 0d;
        for (int i = 0; i < kids.Count; i++) slotSum += slots[i];
        float used = (float)slotSum + spacing * (kids.Count - 1);
        int ha = (int)childAlignment % 3, va = (int)childAlignment / 3;
        float alignMain = main == 0 ? ha * 0.5f : va * 0.5f;
        float alignCross = cross == 0 ? ha * 0.5f : va * 0.5f;
        float pos = padStartMain + Math.Max(0f, innerMain - used) * alignMain;

        for (int i = 0; i < kids.Count; i++)
        {
            var c = kids[i];
            float crossSize = controlCross
                ? (expandCross ? innerCross : Math.Min(innerCross, UILayout.PreferredSize(c, cross)))
                : c.rect.size[cross];
            float crossPos = padStartCross + (innerCross - crossSize) * alignCross;
            float mainPos = pos + (slots[i] - sizes[i]) * alignMain;
            Place(c, main, mainPos, sizes[i]);
            Place(c, cross, crossPos, crossSize);
            pos += slots[i] + spacing;
        }
    }

    /// <summary>Puts a child at an inset from the parent's left (axis 0) or top (axis 1) edge.</summary>
    static void Place(RectTransform c, int axis, float inset, float size)
    {
        var aMin = c.anchorMin;
        var aMax = c.anchorMax;
        float edge = axis == 0 ? 0f : 1f;
        aMin[axis] = aMax[axis] = edge;
        c.anchorMin = aMin;
        c.anchorMax = aMax;
        // With both anchors on one edge the size is the size delta; a child the group does not
        // size keeps the size it had (which may have come from stretched anchors).
        var sd = c.sizeDelta;
        sd[axis] = size;
        c.sizeDelta = sd;
        float s = size;
        var ap = c.anchoredPosition;
        ap[axis] = axis == 0 ? inset + s * c.pivot.x : -inset - s * (1f - c.pivot.y);
        c.anchoredPosition = ap;
    }
}

/// <summary>Places its children left to right.</summary>
public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int mainAxis => 0;
}

/// <summary>Places its children top to bottom.</summary>
public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int mainAxis => 1;
}

/// <summary>Sizes its own rectangle to what its layout group or label needs.</summary>
public class ContentSizeFitter : Behaviour
{
    public enum FitMode
    {
        Unconstrained = 0,
        MinSize = 1,
        PreferredSize = 2,
    }

    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;

    public override void OnEnable() => UILayout.Register(this);
    public override void OnDisable() => UILayout.Unregister(this);

    public void SetLayout()
    {
        if (_gameObject?.transform is not RectTransform rt) return;
        if (horizontalFit != FitMode.Unconstrained) rt.SetSizeWithCurrentAnchors(0, UILayout.PreferredSize(rt, 0, ownOnly: true));
        if (verticalFit != FitMode.Unconstrained) rt.SetSizeWithCurrentAnchors(1, UILayout.PreferredSize(rt, 1, ownOnly: true));
    }
}

/// <summary>
/// Runs layout once per frame at the animate step (after animators and tweens): fitters
/// from the deepest up, so sizes are known, then groups from the top down.
/// </summary>
public static class UILayout
{
    static readonly List<LayoutGroup> s_groups = new();
    static readonly List<ContentSizeFitter> s_fitters = new();

    internal static void Register(LayoutGroup g)
    {
        UIFrame.Ensure();
        if (!s_groups.Contains(g)) s_groups.Add(g);
    }

    internal static void Unregister(LayoutGroup g) => s_groups.Remove(g);

    internal static void Register(ContentSizeFitter f)
    {
        UIFrame.Ensure();
        if (!s_fitters.Contains(f)) s_fitters.Add(f);
    }

    internal static void Unregister(ContentSizeFitter f) => s_fitters.Remove(f);

    internal static void Reset()
    {
        s_groups.Clear();
        s_fitters.Clear();
    }

    /// <summary>
    /// What a rectangle would like to be along an axis: a layout element's preferred size, else its
    /// layout group's, else its label's, else its current size. <paramref name="ownOnly"/> skips the
    /// layout element (a fitter sizes the object to its content).
    /// </summary>
    public static float PreferredSize(RectTransform rt, int axis, bool ownOnly = false)
    {
        var go = rt.gameObject;
        if (!ownOnly && go.GetComponent<LayoutElement>() is { } le && le.enabled)
        {
            float p = axis == 0 ? le.preferredWidth : le.preferredHeight;
            float m = axis == 0 ? le.minWidth : le.minHeight;
            if (p >= 0f) return Math.Max(p, m);
            if (m >= 0f) return Math.Max(m, OwnPreferred(rt, axis));
        }
        return OwnPreferred(rt, axis);
    }

    static float OwnPreferred(RectTransform rt, int axis)
    {
        var go = rt.gameObject;
        if (go.GetComponent<LayoutGroup>() is { } g && g.enabled) return g.GetPreferredSize(axis);
        if (go.GetComponent<TextGraphic>() is { } t && t.enabled) return axis == 0 ? t.preferredWidth : t.preferredHeight;
        return rt.rect.size[axis];
    }

    /// <summary>Lays out one subtree now (a scroll view does this before it measures its content).</summary>
    public static void RebuildIfNeeded(RectTransform root)
    {
        if (root.gameObject.GetComponent<ContentSizeFitter>() is { } f && f.isActiveAndEnabled) f.SetLayout();
        if (root.gameObject.GetComponent<LayoutGroup>() is { } g && g.isActiveAndEnabled) g.SetLayout();
    }

    /// <summary>One pass's order: the depth in the tree, then the place in the registry (a stable sort).</summary>
    struct Pass
    {
        public Component item;
        public int depth;
        public int index;
    }

    // The pass order is a snapshot, so a layout that registers or removes others does not disturb it.
    static readonly List<Pass> s_pass = new();
    static bool s_inPass;
    static readonly Comparison<Pass> s_deepestFirst = (a, b) => a.depth != b.depth ? b.depth.CompareTo(a.depth) : a.index.CompareTo(b.index);
    static readonly Comparison<Pass> s_topFirst = (a, b) => a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.index.CompareTo(b.index);

    /// <summary>Lays out every live group and fitter.</summary>
    public static void RebuildAll()
    {
        if (s_groups.Count == 0 && s_fitters.Count == 0) return;
        s_fitters.RemoveAll(static x => EngineObject.IsGone(x));
        s_groups.RemoveAll(static x => EngineObject.IsGone(x));
        // A layout that starts another full pass gets a list of its own.
        var pass = s_inPass ? new List<Pass>() : s_pass;
        bool outer = !s_inPass;
        s_inPass = true;
        try
        {
            Snapshot(pass, s_fitters, s_deepestFirst);
            foreach (var p in pass) Run(p.item);
            Snapshot(pass, s_groups, s_topFirst);
            foreach (var p in pass) Run(p.item);
        }
        finally
        {
            pass.Clear();
            if (outer) s_inPass = false;
        }
    }

    static void Snapshot<T>(List<Pass> pass, List<T> items, Comparison<Pass> order) where T : Behaviour
    {
        pass.Clear();
        for (int i = 0; i < items.Count; i++)
            if (items[i].isActiveAndEnabled) pass.Add(new Pass { item = items[i], depth = Depth(items[i].transform), index = i });
        pass.Sort(order);
    }

    static void Run(Component c)
    {
        try
        {
            if (c is ContentSizeFitter f) f.SetLayout();
            else ((LayoutGroup)c).SetLayout();
        }
        catch (Exception e) { Log.Error($"Layout of '{c.name}' failed: {e.GetType().Name}: {e.Message}"); }
    }

    static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.parent; p != null; p = p.parent) d++;
        return d;
    }
}
