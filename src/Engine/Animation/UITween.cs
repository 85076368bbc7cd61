namespace Zentrova.Engine;

/// <summary>Shapes of a tween's progress over its time.</summary>
public enum Ease
{
    Linear = 0,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InOutSine,
    OutBack,
}

/// <summary>
/// A value moved to a target over a time, on the unscaled clock by default, so UI slides keep
/// moving while the game is halted (time scale 0). Advanced at the animate step; the completion
/// runs once, in the frame the end is reached. A new move of the same rectangle (or scale of the
/// same transform, fade of the same graphic) replaces the running one, whose completion is
/// then never called.
/// </summary>
public sealed class UITween
{
    enum Kind { Anchored, Scale, Alpha, Value }

    static readonly List<UITween> s_active = new();
    static readonly List<UITween> s_batch = new();

    readonly Kind _kind;
    readonly object? _target;
    readonly Vector3 _from;
    readonly Vector3 _to;
    readonly Action<float>? _onValue;
    Action? _onComplete;

    /// <summary>Seconds the tween takes.</summary>
    public float duration { get; }
    /// <summary>Seconds played so far.</summary>
    public float elapsed { get; private set; }
    public Ease ease { get; set; } = Ease.Linear;
    /// <summary>Follow the scaled clock instead (stands still at time scale 0).</summary>
    public bool useScaledTime { get; set; }
    /// <summary>Reached its end (and ran its completion).</summary>
    public bool isDone { get; private set; }
    /// <summary>Stopped before its end by <see cref="Cancel"/>, a replacing tween or its target's destruction.</summary>
    public bool isCancelled { get; private set; }
    public bool isPlaying => !isDone && !isCancelled;

    /// <summary>Tweens running now.</summary>
    public static int activeCount => s_active.Count;

    UITween(Kind kind, object? target, Vector3 from, Vector3 to, float seconds, Action? onComplete, Action<float>? onValue = null)
    {
        _kind = kind;
        _target = target;
        _from = from;
        _to = to;
        _onComplete = onComplete;
        _onValue = onValue;
        if (!float.IsFinite(seconds) || seconds < 0f)
        {
            Log.Warning($"Tween: duration {seconds} is not a time; it ends at once");
            seconds = 0f;
        }
        duration = seconds;
    }

    /// <summary>Moves a rectangle's anchored position to <paramref name="target"/> in <paramref name="seconds"/>.</summary>
    public static UITween MoveAnchored(RectTransform rect, Vector2 target, float seconds, Action? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Start(new UITween(Kind.Anchored, rect, rect.anchoredPosition, target, seconds, onComplete));
    }

    /// <summary>Scales a transform to <paramref name="target"/> in <paramref name="seconds"/>.</summary>
    public static UITween Scale(Transform transform, Vector3 target, float seconds, Action? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Start(new UITween(Kind.Scale, transform, transform.localScale, target, seconds, onComplete));
    }

    /// <summary>Fades a graphic's alpha to <paramref name="alpha"/> in <paramref name="seconds"/>.</summary>
    public static UITween Fade(Graphic graphic, float alpha, float seconds, Action? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Start(new UITween(Kind.Alpha, graphic, new Vector3(graphic.color.a, 0, 0), new Vector3(alpha, 0, 0), seconds, onComplete));
    }

    /// <summary>Runs a number from one value to another, handing each step to <paramref name="onUpdate"/>.</summary>
    public static UITween Value(float from, float to, float seconds, Action<float> onUpdate, Action? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        return Start(new UITween(Kind.Value, null, new Vector3(from, 0, 0), new Vector3(to, 0, 0), seconds, onComplete, onUpdate));
    }

    public UITween SetEase(Ease e)
    {
        ease = e;
        return this;
    }

    /// <summary>Stops where it is; the completion is not called.</summary>
    public void Cancel()
    {
        if (!isPlaying) return;
        isCancelled = true;
        _onComplete = null;
        s_active.Remove(this);
    }

    /// <summary>Jumps to the end now and runs the completion.</summary>
    public void Complete()
    {
        if (!isPlaying) return;
        elapsed = duration;
        Finish();
    }

    /// <summary>Cancels every running tween of a rectangle, transform, graphic; returns how many.</summary>
    public static int CancelAll(object target)
    {
        int n = 0;
        foreach (var t in s_active.ToArray())
            if (ReferenceEquals(t._target, target)) { t.Cancel(); n++; }
        return n;
    }

    static UITween Start(UITween tween)
    {
        UIFrame.Ensure();
        if (tween._target != null)
            foreach (var other in s_active.ToArray())
                if (other._kind == tween._kind && ReferenceEquals(other._target, tween._target)) other.Cancel();
        s_active.Add(tween);
        return tween;
    }

    internal static void StepAll()
    {
        if (s_active.Count == 0) return;
        s_batch.AddRange(s_active);
        foreach (var t in s_batch)
            if (t.isPlaying) t.Step();
        s_batch.Clear();
    }

    internal static void ResetAll()
    {
        foreach (var t in s_active) t.isCancelled = true;
        s_active.Clear();
    }

    void Step()
    {
        if (_target is EngineObject o && EngineObject.IsGone(o))
        {
            Cancel();
            return;
        }
        // The frame that started the tween counts: one started in an update has moved when that frame is drawn.
        float dt = useScaledTime ? Time.deltaTime : Time.unscaledDeltaTime;
        elapsed = Math.Min(duration, elapsed + dt);
        if (elapsed >= duration) Finish();
        else Write(Shape(ease, elapsed / duration));
    }

    void Finish()
    {
        Write(1f);
        isDone = true;
        s_active.Remove(this);
        var done = _onComplete;
        _onComplete = null;
        if (done == null) return;
        try { done(); }
        catch (Exception e) { Log.Error($"Tween completion failed: {e.GetType().Name}: {e.Message}"); }
    }

    void Write(float k)
    {
        var v = new Vector3(
            Mathf.LerpUnclamped(_from.x, _to.x, k),
            Mathf.LerpUnclamped(_from.y, _to.y, k),
            Mathf.LerpUnclamped(_from.z, _to.z, k));
        switch (_kind)
        {
            case Kind.Anchored:
                ((RectTransform)_target!).anchoredPosition = new Vector2(v.x, v.y);
                break;
            case Kind.Scale:
                ((Transform)_target!).localScale = v;
                break;
            case Kind.Alpha:
                var g = (Graphic)_target!;
                var c = g.color;
                c.a = v.x;
                g.color = c;
                break;
            case Kind.Value:
                try { _onValue!(v.x); }
                catch (Exception e)
                {
                    Log.Error($"Tween update failed: {e.GetType().Name}: {e.Message}");
                    Cancel();
                }
                break;
        }
    }

    /// <summary>Progress along the ease for a fraction of the time.</summary>
    public static float Shape(Ease e, float t)
    {
        t = Mathf.Clamp01(t);
        switch (e)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - 4f * (1f - t) * (1f - t) * (1f - t);
            case Ease.InOutSine: return 0.5f - 0.5f * MathF.Cos(MathF.PI * t);
            case Ease.OutBack:
            {
                const float k = 1.70158f;
                float u = t - 1f;
                return 1f + u * u * ((k + 1f) * u + k);
            }
            default: return t;
        }
    }
}
