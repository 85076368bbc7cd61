namespace Zentrova.Engine;

/// <summary>A point of an <see cref="AnimationCurve"/>: value at a time, with the slopes arriving and leaving.</summary>
[Serializable]
public struct Keyframe
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }

    public override readonly string ToString() => FormattableString.Invariant($"({time}, {value}, in {inTangent}, out {outTangent})");
}

/// <summary>How a curve reads before its first key or after its last.</summary>
public enum CurveWrapMode
{
    Clamp = 0,
    Loop = 1,
    PingPong = 2,
}

/// <summary>
/// A curve through keyframes, cubic Hermite between neighbours (an infinite tangent holds the
/// left key's value: a step). Keys are kept sorted by time.
/// </summary>
[Serializable]
public class AnimationCurve
{
    [SerializeField] Keyframe[] m_Keys = Array.Empty<Keyframe>();

    public CurveWrapMode preWrapMode = CurveWrapMode.Clamp;
    public CurveWrapMode postWrapMode = CurveWrapMode.Clamp;

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys) => this.keys = keys;

    /// <summary>A copy of the keys; a write sorts its copy by time.</summary>
    public Keyframe[] keys
    {
        get => (Keyframe[])m_Keys.Clone();
        set
        {
            var copy = (Keyframe[])(value ?? Array.Empty<Keyframe>()).Clone();
            Array.Sort(copy, (a, b) => a.time.CompareTo(b.time));
            m_Keys = copy;
        }
    }

    public int length => m_Keys.Length;

    public Keyframe this[int index] => m_Keys[index];

    /// <summary>Inserts a key in time order; returns its index, or -1 when a key already sits at that time.</summary>
    public int AddKey(Keyframe key)
    {
        int i = 0;
        while (i < m_Keys.Length && m_Keys[i].time < key.time) i++;
        if (i < m_Keys.Length && m_Keys[i].time == key.time) return -1;
        var list = new List<Keyframe>(m_Keys);
        list.Insert(i, key);
        m_Keys = list.ToArray();
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public void RemoveKey(int index)
    {
        var list = new List<Keyframe>(m_Keys);
        list.RemoveAt(index);
        m_Keys = list.ToArray();
    }

    /// <summary>Replaces key <paramref name="index"/> and returns the index it lands at after sorting.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        RemoveKey(index);
        int at = AddKey(key);
        return at >= 0 ? at : Array.FindIndex(m_Keys, k => k.time == key.time);
    }

    public float Evaluate(float time)
    {
        var k = m_Keys;
        if (k.Length == 0) return 0f;
        if (k.Length == 1) return k[0].value;
        float first = k[0].time, last = k[^1].time, span = last - first;
        if (time < first) time = Wrap(preWrapMode, time, first, span);
        else if (time > last) time = Wrap(postWrapMode, time, first, span);
        if (time <= first) return k[0].value;
        if (time >= last) return k[^1].value;

        int lo = 0, hi = k.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].time <= time) lo = mid; else hi = mid;
        }
        var a = k[lo];
        var b = k[hi];
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        float s = (time - a.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    static float Wrap(CurveWrapMode mode, float time, float first, float span)
    {
        if (span <= 0f) return first;
        return mode switch
        {
            CurveWrapMode.Loop => first + Mathf.Repeat(time - first, span),
            CurveWrapMode.PingPong => first + Mathf.PingPong(time - first, span),
            _ => time,
        };
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float slope = timeEnd != timeStart ? (valueEnd - valueStart) / (timeEnd - timeStart) : 0f;
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>An S-curve from (t0, v0) to (t1, v1), flat at both ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    public AnimationCurve Clone() => new() { m_Keys = (Keyframe[])m_Keys.Clone(), preWrapMode = preWrapMode, postWrapMode = postWrapMode };
}
