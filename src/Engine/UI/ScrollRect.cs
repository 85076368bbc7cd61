namespace Zentrova.Engine;

[Serializable] public class ScrollRectEvent : UIEvent<Vector2> { }

/// <summary>
/// Scrolls a content rectangle inside a viewport by dragging and by the wheel. Let go, it
/// coasts and slows down (inertia); pulled past an end, it resists and springs back
/// (elastic). Code may move the content itself (its anchored or local position) at any time.
/// Clipping is the viewport's <see cref="Mask"/>. Runs on the unscaled clock, so it scrolls
/// while the preview is halted.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType
    {
        /// <summary>No limits.</summary>
        Unrestricted = 0,
        /// <summary>Past an end it resists and springs back.</summary>
        Elastic = 1,
        /// <summary>Stops at the ends.</summary>
        Clamped = 2,
    }

    public RectTransform? content;
    /// <summary>The visible window; null uses this object's own rectangle.</summary>
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>Seconds the spring takes, roughly, to bring over-pulled content back.</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Fraction of the speed left after one second of coasting.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Units moved per wheel notch.</summary>
    public float scrollSensitivity = 40f;

    [SerializeField] ScrollRectEvent m_OnValueChanged = new();

    [NonSerialized] Vector2 _velocity;
    [NonSerialized] bool _dragging;
    [NonSerialized] Vector2 _pointerStartLocal;
    [NonSerialized] Vector2 _contentStart;
    [NonSerialized] Vector2 _prevPosition;
    [NonSerialized] bool _hasPrev;
    [NonSerialized] Vector2 _lastReported = new(float.NaN, float.NaN);

    /// <summary>Raised with <see cref="normalizedPosition"/> whenever the content moves.</summary>
    public ScrollRectEvent onValueChanged
    {
        get => m_OnValueChanged;
        set => m_OnValueChanged = value ?? new ScrollRectEvent();
    }

    /// <summary>Units per second the content is coasting at.</summary>
    public Vector2 velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool isDragging => _dragging;

    public RectTransform? viewRect => !EngineObject.IsGone(viewport) ? viewport : _gameObject?.transform as RectTransform;

    public void StopMovement() => _velocity = Vector2.zero;

    /// <summary>0 at the left or bottom end of the content, 1 at the right or top end.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalized(0, value.x);
            SetNormalized(1, value.y);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    float GetNormalized(int axis)
    {
        if (!Bounds(out var view, out var min, out var max)) return 0f;
        float contentSize = max[axis] - min[axis];
        float viewSize = view.size[axis];
        if (contentSize <= viewSize) return view.min[axis] > min[axis] ? 1f : 0f;
        return (view.min[axis] - min[axis]) / (contentSize - viewSize);
    }

    void SetNormalized(int axis, float value)
    {
        if (float.IsNaN(value) || content == null || !Bounds(out var view, out var min, out var max)) return;
        float hidden = (max[axis] - min[axis]) - view.size[axis];
        float wantedMin = view.min[axis] - value * hidden;
        var pos = content.anchoredPosition;
        pos[axis] += wantedMin - min[axis];
        content.anchoredPosition = pos;
        _velocity[axis] = 0f;
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || content == null || viewRect is not { } view) return;
        if (!UIScreen.ScreenPointToLocalPointInRectangle(view, eventData.position, out _pointerStartLocal)) return;
        _contentStart = content.anchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || content == null || viewRect is not { } view) return;
        if (!UIScreen.ScreenPointToLocalPointInRectangle(view, eventData.position, out var local)) return;
        var target = _contentStart + (local - _pointerStartLocal);
        var current = content.anchoredPosition;
        if (!horizontal) target.x = current.x;
        if (!vertical) target.y = current.y;
        var offset = Offset(target - current);
        if (movementType == MovementType.Clamped) target += offset;
        else if (movementType == MovementType.Elastic && Bounds(out var v, out _, out _))
        {
            // Past an end the content follows the finger less and less.
            var inside = target + offset;
            if (offset.x != 0f) target.x = inside.x + Rubber(-offset.x, v.width);
            if (offset.y != 0f) target.y = inside.y + Rubber(-offset.y, v.height);
        }
        content.anchoredPosition = target;
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || content == null) return;
        var d = eventData.scrollDelta;
        // A plain wheel scrolls a horizontal-only strip sideways.
        if (horizontal && !vertical && Math.Abs(d.y) > Math.Abs(d.x)) d = new Vector2(d.y, 0f);
        if (vertical && !horizontal && Math.Abs(d.x) > Math.Abs(d.y)) d = new Vector2(0f, d.x);
        var move = new Vector2(horizontal ? d.x : 0f, vertical ? -d.y : 0f) * scrollSensitivity;
        var pos = content.anchoredPosition + move;
        if (movementType != MovementType.Unrestricted) pos += Offset(pos - content.anchoredPosition);
        content.anchoredPosition = pos;
        _velocity = Vector2.zero;
    }

    public override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.zero;
        _hasPrev = false;
    }

    public override void LateUpdate()
    {
        if (content == null || EngineObject.IsGone(content)) return;
        UILayout.RebuildIfNeeded(content);
        float dt = Time.unscaledDeltaTime;
        var pos = content.anchoredPosition;
        if (!_dragging && dt > 0f)
        {
            var offset = Offset(Vector2.zero);
            for (int axis = 0; axis < 2; axis++)
            {
                if (axis == 0 ? !horizontal : !vertical) { _velocity[axis] = 0f; continue; }
                if (movementType == MovementType.Elastic && offset[axis] != 0f)
                {
                    float speed = _velocity[axis];
                    pos[axis] = SmoothDamp(pos[axis], pos[axis] + offset[axis], ref speed, Math.Max(0.01f, elasticity), dt);
                    if (Math.Abs(speed) < 1f && Math.Abs(offset[axis]) < 0.5f) { speed = 0f; pos[axis] += offset[axis]; }
                    _velocity[axis] = speed;
                }
                else if (inertia)
                {
                    _velocity[axis] *= MathF.Pow(Mathf.Clamp01(decelerationRate), dt);
                    if (Math.Abs(_velocity[axis]) < 1f) _velocity[axis] = 0f;
                    pos[axis] += _velocity[axis] * dt;
                }
                else _velocity[axis] = 0f;
            }
            if (_velocity != Vector2.zero || offset != Vector2.zero)
            {
                if (movementType == MovementType.Clamped) pos += Offset(pos - content.anchoredPosition);
                content.anchoredPosition = pos;
            }
        }
        else if (_dragging && inertia && dt > 0f && _hasPrev)
        {
            var measured = (pos - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, measured, dt * 10f);
        }
        _prevPosition = content.anchoredPosition;
        _hasPrev = true;
        var np = normalizedPosition;
        if (!np.Equals(_lastReported))
        {
            bool first = float.IsNaN(_lastReported.x);
            _lastReported = np;
            if (!first) m_OnValueChanged.Invoke(np);
        }
    }

    [NonSerialized] readonly Vector3[] _corners = new Vector3[4];

    /// <summary>Viewport rectangle and the content's bounds, both in the viewport's local space.</summary>
    bool Bounds(out Rect view, out Vector2 min, out Vector2 max)
    {
        view = default;
        min = max = Vector2.zero;
        var vr = viewRect;
        if (vr == null || content == null || EngineObject.IsGone(content)) return false;
        view = vr.rect;
        var corners = _corners;
        content.GetWorldCorners(corners);
        min = new Vector2(float.MaxValue, float.MaxValue);
        max = new Vector2(float.MinValue, float.MinValue);
        foreach (var c in corners)
        {
            var p = vr.InverseTransformPoint(c);
            if (!float.IsFinite(p.x) || !float.IsFinite(p.y)) return false;
            min = new Vector2(Math.Min(min.x, p.x), Math.Min(min.y, p.y));
            max = new Vector2(Math.Max(max.x, p.x), Math.Max(max.y, p.y));
        }
        // Content smaller than the view behaves as if it filled it, about its pivot.
        var size = max - min;
        for (int axis = 0; axis < 2; axis++)
        {
            float excess = view.size[axis] - size[axis];
            if (excess <= 0f) continue;
            float pivot = content.pivot[axis];
            min[axis] -= excess * pivot;
            max[axis] += excess * (1f - pivot);
        }
        return true;
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to sit within the view.</summary>
    Vector2 Offset(Vector2 delta)
    {
        if (movementType == MovementType.Unrestricted || !Bounds(out var view, out var min, out var max)) return Vector2.zero;
        var offset = Vector2.zero;
        for (int axis = 0; axis < 2; axis++)
        {
            if (axis == 0 ? !horizontal : !vertical) continue;
            float lo = min[axis] + delta[axis], hi = max[axis] + delta[axis];
            if (lo > view.min[axis]) offset[axis] = view.min[axis] - lo;
            else if (hi < view.max[axis]) offset[axis] = view.max[axis] - hi;
        }
        return offset;
    }

    /// <summary>Distance shown for an over-pull: grows ever more slowly, never past the view's size.</summary>
    static float Rubber(float overPull, float viewSize)
    {
        if (viewSize <= 0f) return 0f;
        float a = Math.Abs(overPull);
        return (1f - 1f / (a * 0.55f / viewSize + 1f)) * viewSize * Math.Sign(overPull);
    }

    /// <summary>A critically damped spring toward <paramref name="target"/>.</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        float result = target + (change + temp) * decay;
        // Never overshoot the target.
        if ((target - current > 0f) == (result > target))
        {
            result = target;
            velocity = 0f;
        }
        return result;
    }
}
