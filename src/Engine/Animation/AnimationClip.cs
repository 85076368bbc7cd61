namespace Zentrova.Engine;

/// <summary>What a curve of a clip drives on its target object.</summary>
public enum AnimatedProperty
{
    AnchoredPositionX = 0,
    AnchoredPositionY = 1,
    ScaleX = 2,
    ScaleY = 3,
    ScaleZ = 4,
    ColorR = 5,
    ColorG = 6,
    ColorB = 7,
    /// <summary>The alpha of the target's graphic.</summary>
    Alpha = 8,
    /// <summary>The target object is active while the curve is above 0.5.</summary>
    Active = 9,
}

/// <summary>One curve of a clip: the object it drives (a path below the animator's object, "" for itself) and the property.</summary>
[Serializable]
public class AnimationBinding
{
    public string path = "";
    public AnimatedProperty property;
    public AnimationCurve curve = new();
}

/// <summary>
/// Keyed values over time for the objects under an animator: anchored position, scale,
/// colour or alpha and active state. Plain data, copied with its controller.
/// </summary>
[Serializable]
public class AnimationClip
{
    public string name = "";
    public bool loop;
    public List<AnimationBinding> bindings = new();

    public AnimationClip() { }

    public AnimationClip(string name, bool loop = false)
    {
        this.name = name;
        this.loop = loop;
    }

    /// <summary>Seconds to the last key of any curve.</summary>
    public float length
    {
        get
        {
            float l = 0f;
            foreach (var b in bindings)
                if (b.curve is { length: > 0 } c) l = Math.Max(l, c[c.length - 1].time);
            return l;
        }
    }

    /// <summary>Sets (or replaces) the curve for a property of a target.</summary>
    public AnimationClip SetCurve(string path, AnimatedProperty property, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        path ??= "";
        foreach (var b in bindings)
            if (b.path == path && b.property == property)
            {
                b.curve = curve;
                return this;
            }
        bindings.Add(new AnimationBinding { path = path, property = property, curve = curve });
        return this;
    }

    /// <summary>A curve that holds each key's value until the next (for active states and jumps).</summary>
    public static AnimationCurve Steps(params (float time, float value)[] keys)
    {
        var c = new AnimationCurve();
        foreach (var (t, v) in keys) c.AddKey(new Keyframe(t, v, float.PositiveInfinity, float.PositiveInfinity));
        return c;
    }

    /// <summary>Writes the clip's values at a time onto the objects under <paramref name="root"/>.</summary>
    public void SampleAnimation(GameObject root, float time)
    {
        foreach (var b in bindings)
        {
            var target = AnimationTargets.Find(root.transform, b.path);
            if (target != null) AnimationTargets.Write(target, b.property, b.curve.Evaluate(time));
        }
    }
}

internal static class AnimationTargets
{
    public static Transform? Find(Transform root, string path) =>
        string.IsNullOrEmpty(path) ? root : root.Find(path);

    public static bool TryRead(Transform t, AnimatedProperty p, out float value)
    {
        value = 0f;
        switch (p)
        {
            case AnimatedProperty.AnchoredPositionX:
                value = t is RectTransform rx ? rx.anchoredPosition.x : t.localPosition.x;
                return true;
            case AnimatedProperty.AnchoredPositionY:
                value = t is RectTransform ry ? ry.anchoredPosition.y : t.localPosition.y;
                return true;
            case AnimatedProperty.ScaleX: value = t.localScale.x; return true;
            case AnimatedProperty.ScaleY: value = t.localScale.y; return true;
            case AnimatedProperty.ScaleZ: value = t.localScale.z; return true;
            case AnimatedProperty.Active: value = t.gameObject.activeSelf ? 1f : 0f; return true;
        }
        if (t.gameObject.GetComponent<Graphic>() is not { } g) return false;
        var c = g.color;
        value = p switch
        {
            AnimatedProperty.ColorR => c.r,
            AnimatedProperty.ColorG => c.g,
            AnimatedProperty.ColorB => c.b,
            _ => c.a,
        };
        return true;
    }

    public static void Write(Transform t, AnimatedProperty p, float v)
    {
        if (!float.IsFinite(v)) return;
        switch (p)
        {
            case AnimatedProperty.AnchoredPositionX:
            case AnimatedProperty.AnchoredPositionY:
            {
                int axis = p == AnimatedProperty.AnchoredPositionX ? 0 : 1;
                if (t is RectTransform rt)
                {
                    var ap = rt.anchoredPosition;
                    ap[axis] = v;
                    rt.anchoredPosition = ap;
                }
                else
                {
                    var lp = t.localPosition;
                    if (axis == 0) lp.x = v; else lp.y = v;
                    t.localPosition = lp;
                }
                return;
            }
            case AnimatedProperty.ScaleX:
            case AnimatedProperty.ScaleY:
            case AnimatedProperty.ScaleZ:
            {
                var s = t.localScale;
                if (p == AnimatedProperty.ScaleX) s.x = v;
                else if (p == AnimatedProperty.ScaleY) s.y = v;
                else s.z = v;
                t.localScale = s;
                return;
            }
            case AnimatedProperty.Active:
            {
                bool on = v > 0.5f;
                if (t.gameObject.activeSelf != on) t.gameObject.SetActive(on);
                return;
            }
        }
        if (t.gameObject.GetComponent<Graphic>() is not { } g) return;
        var c = g.color;
        switch (p)
        {
            case AnimatedProperty.ColorR: c.r = v; break;
            case AnimatedProperty.ColorG: c.g = v; break;
            case AnimatedProperty.ColorB: c.b = v; break;
            default: c.a = v; break;
        }
        g.color = c;
    }
}
