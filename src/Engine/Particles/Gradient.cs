namespace Zentrova.Engine;

[Serializable]
public struct GradientColorKey
{
    public Color color;
    /// <summary>Position along the gradient, 0 to 1.</summary>
    public float time;

    public GradientColorKey(Color color, float time) { this.color = color; this.time = time; }
}

[Serializable]
public struct GradientAlphaKey
{
    public float alpha;
    public float time;

    public GradientAlphaKey(float alpha, float time) { this.alpha = alpha; this.time = time; }
}

public enum GradientMode
{
    /// <summary>Blend linearly between neighbouring keys.</summary>
    Blend = 0,
    /// <summary>Hold each key's value up to its time (the next key's value applies between two keys).</summary>
    Fixed = 1,
}

/// <summary>
/// A colour along 0 to 1 from colour keys and, separately, alpha keys (each sorted by time).
/// Starts white and opaque from end to end.
/// </summary>
[Serializable]
public class Gradient
{
    [SerializeField] GradientColorKey[] m_ColorKeys = { new(Color.white, 0f), new(Color.white, 1f) };
    [SerializeField] GradientAlphaKey[] m_AlphaKeys = { new(1f, 0f), new(1f, 1f) };

    public GradientMode mode = GradientMode.Blend;

    public GradientColorKey[] colorKeys
    {
        get => (GradientColorKey[])m_ColorKeys.Clone();
        set
        {
            var c = (GradientColorKey[])(value ?? Array.Empty<GradientColorKey>()).Clone();
            Array.Sort(c, (a, b) => a.time.CompareTo(b.time));
            m_ColorKeys = c;
        }
    }

    public GradientAlphaKey[] alphaKeys
    {
        get => (GradientAlphaKey[])m_AlphaKeys.Clone();
        set
        {
            var a = (GradientAlphaKey[])(value ?? Array.Empty<GradientAlphaKey>()).Clone();
            Array.Sort(a, (x, y) => x.time.CompareTo(y.time));
            m_AlphaKeys = a;
        }
    }

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        this.colorKeys = colorKeys;
        this.alphaKeys = alphaKeys;
    }

    /// <summary>A two-key gradient from one colour (with its alpha) to another.</summary>
    public static Gradient Between(Color from, Color to)
    {
        var g = new Gradient();
        g.SetKeys(new[] { new GradientColorKey(from, 0f), new GradientColorKey(to, 1f) },
                  new[] { new GradientAlphaKey(from.a, 0f), new GradientAlphaKey(to.a, 1f) });
        return g;
    }

    public Color Evaluate(float time)
    {
        time = Mathf.Clamp01(float.IsNaN(time) ? 0f : time);
        var c = m_ColorKeys;
        var a = m_AlphaKeys;
        Color rgb = Color.white;
        if (c.Length > 0)
        {
            int i = Segment(new ColorTimes(c), time, out float s);
            rgb = i < 0 ? c[0].color : Color.Lerp(c[i].color, c[i + 1].color, s);
        }
        float alpha = 1f;
        if (a.Length > 0)
        {
            int i = Segment(new AlphaTimes(a), time, out float s);
            alpha = i < 0 ? a[0].alpha : Mathf.Lerp(a[i].alpha, a[i + 1].alpha, s);
        }
        return new Color(rgb.r, rgb.g, rgb.b, alpha);
    }

    // Generic over a struct so the per-particle evaluation allocates nothing.
    /// <summary>Index of the left key and the blend towards the next; -1 before the first key. Ends clamp.</summary>
    int Segment<TKeys>(TKeys keys, float t, out float s) where TKeys : struct, IKeyTimes
    {
        int count = keys.count;
        s = 0f;
        if (t <= keys.Time(0)) return -1;
        if (t >= keys.Time(count - 1)) { s = 1f; return count >= 2 ? count - 2 : -1; }
        if (mode == GradientMode.Fixed)
        {
            int j = 1;
            while (keys.Time(j) < t) j++;
            s = 1f;
            return j - 1;
        }
        int i = 0;
        while (i < count - 2 && keys.Time(i + 1) <= t) i++;
        float t0 = keys.Time(i), t1 = keys.Time(i + 1);
        s = t1 > t0 ? (t - t0) / (t1 - t0) : 1f;
        return i;
    }

    interface IKeyTimes
    {
        int count { get; }
        float Time(int index);
    }

    readonly struct ColorTimes(GradientColorKey[] keys) : IKeyTimes
    {
        public int count => keys.Length;
        public float Time(int index) => keys[index].time;
    }

    readonly struct AlphaTimes(GradientAlphaKey[] keys) : IKeyTimes
    {
        public int count => keys.Length;
        public float Time(int index) => keys[index].time;
    }

    public Gradient Clone() => new()
    {
        m_ColorKeys = (GradientColorKey[])m_ColorKeys.Clone(),
        m_AlphaKeys = (GradientAlphaKey[])m_AlphaKeys.Clone(),
        mode = mode,
    };
}
