namespace Zentrova.Engine;

/// <summary>What a UI handler is told about a pointer. Positions are logical screen pixels.</summary>
public class PointerEventData
{
    public int pointerId;
    public Vector2 position;
    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 delta;
    public Vector2 pressPosition;
    /// <summary>Wheel notches (y &gt; 0: away from the user).</summary>
    public Vector2 scrollDelta;
    /// <summary>The object that took the press (its down handler), or null.</summary>
    public GameObject? pointerPress;
    /// <summary>The object that takes the drag, or null.</summary>
    public GameObject? pointerDrag;
    /// <summary>The object under the pointer that a hover is reported to.</summary>
    public GameObject? pointerEnter;
    /// <summary>The topmost graphic hit by the press.</summary>
    public Graphic? pressGraphic;
    public bool dragging;
    /// <summary>Still a click: the pointer has not moved beyond the drag threshold.</summary>
    public bool eligibleForClick;
    /// <summary>Start the drag at once rather than after the threshold (sliders set this).</summary>
    public bool useDragThreshold = true;
    public int clickCount;
    public float clickTime;
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }
public interface IScrollHandler { void OnScroll(PointerEventData eventData); }

/// <summary>A control that takes keyboard focus when pressed (a text field).</summary>
public interface IFocusHandler
{
    void OnFocus();
    void OnBlur();
}

/// <summary>
/// Sends pointer events to the UI: a press goes to the nearest handler above the topmost
/// raycast target under the pointer; a release over the same object clicks it unless the
/// pointer moved past the drag threshold, which starts a drag on the nearest drag handler.
/// </summary>
public static class UIEvents
{
    static readonly Dictionary<int, PointerEventData> s_pointers = new();
    static GameObject? s_hover;
    static GameObject? s_focused;

    /// <summary>The control with keyboard focus (a text field being edited), or null.</summary>
    public static GameObject? focused => EngineObject.IsGone(s_focused) ? null : s_focused;

    /// <summary>Gives keyboard focus to a control (null clears it).</summary>
    public static void SetFocus(GameObject? target)
    {
        var old = focused;
        if (ReferenceEquals(old, target)) return;
        s_focused = target;
        if (old != null) Execute<IFocusHandler>(old, h => h.OnBlur());
        if (target != null) Execute<IFocusHandler>(target, h => h.OnFocus());
    }

    /// <summary>The pointer is over some raycast target.</summary>
    public static bool IsPointerOverUI(Vector2 screenPosition) => UIRaycast.Raycast(screenPosition) != null;

    internal static void DispatchPointer(PointerPhase phase, Vector2 position, int pointerId)
    {
        if (!s_pointers.TryGetValue(pointerId, out var data))
        {
            data = new PointerEventData { pointerId = pointerId, position = position };
            s_pointers[pointerId] = data;
        }
        data.delta = position - data.position;
        data.position = position;
        switch (phase)
        {
            case PointerPhase.Down: Press(data); break;
            case PointerPhase.Move: Move(data); break;
            case PointerPhase.Up: Release(data, cancelled: false); break;
            case PointerPhase.Cancel: Release(data, cancelled: true); break;
        }
    }

    internal static void DispatchWheel(Vector2 position, Vector2 notches)
    {
        var hit = UIRaycast.Raycast(position);
        if (hit == null) return;
        var data = new PointerEventData { position = position, scrollDelta = notches, pressGraphic = hit };
        ExecuteUp<IScrollHandler>(hit.gameObject, h => h.OnScroll(data));
    }

    static void Press(PointerEventData data)
    {
        var hit = UIRaycast.Raycast(data.position);
        data.pressPosition = data.position;
        data.pressGraphic = hit;
        data.dragging = false;
        data.eligibleForClick = true;
        data.useDragThreshold = true;
        data.delta = Vector2.zero;
        data.pointerPress = null;
        data.pointerDrag = null;
        UpdateHover(data, hit);
        if (hit == null)
        {
            SetFocus(null);
            return;
        }
        var go = hit.gameObject;
        var pressed = ExecuteUp<IPointerDownHandler>(go, h => h.OnPointerDown(data))
                      ?? FindUp<IPointerClickHandler>(go);
        data.pointerPress = pressed;
        SetFocus(FindUp<IFocusHandler>(go));
        data.clickTime = Time.unscaledTime;
        var drag = FindUp<IDragHandler>(go);
        data.pointerDrag = drag;
        if (drag != null)
        {
            Execute<IInitializePotentialDragHandler>(drag, h => h.OnInitializePotentialDrag(data));
            if (!data.useDragThreshold) BeginDrag(data);
        }
    }

    static void Move(PointerEventData data)
    {
        if (data.pointerPress == null && data.pointerDrag == null)
        {
            UpdateHover(data, UIRaycast.Raycast(data.position));
            return;
        }
        if (data.pointerDrag != null && !data.dragging
            && (data.position - data.pressPosition).magnitude >= PointerInput.dragThreshold)
            BeginDrag(data);
        if (data.dragging && Alive(data.pointerDrag))
            Execute<IDragHandler>(data.pointerDrag!, h => h.OnDrag(data));
        if (!data.useDragThreshold) return;
        if ((data.position - data.pressPosition).magnitude >= PointerInput.dragThreshold) data.eligibleForClick = false;
    }

    static void BeginDrag(PointerEventData data)
    {
        data.dragging = true;
        if (!Alive(data.pointerDrag)) return;
        Execute<IBeginDragHandler>(data.pointerDrag!, h => h.OnBeginDrag(data));
        // A press that turned into the drag of something else no longer clicks.
        if (!ReferenceEquals(data.pointerPress, data.pointerDrag) && Alive(data.pointerPress))
        {
            Execute<IPointerUpHandler>(data.pointerPress!, h => h.OnPointerUp(data));
            data.pointerPress = null;
        }
        data.eligibleForClick = false;
    }

    static void Release(PointerEventData data, bool cancelled)
    {
        var press = data.pointerPress;
        if (Alive(press))
        {
            Execute<IPointerUpHandler>(press!, h => h.OnPointerUp(data));
            if (!cancelled && data.eligibleForClick)
            {
                var hit = UIRaycast.Raycast(data.position);
                var clickTarget = hit != null ? FindUp<IPointerClickHandler>(hit.gameObject) : null;
                if (clickTarget != null && ReferenceEquals(clickTarget, FindUp<IPointerClickHandler>(press!)))
                {
                    data.clickCount++;
                    Execute<IPointerClickHandler>(clickTarget, h => h.OnPointerClick(data));
                }
            }
        }
        if (data.dragging && Alive(data.pointerDrag))
            Execute<IEndDragHandler>(data.pointerDrag!, h => h.OnEndDrag(data));
        data.pointerPress = null;
        data.pointerDrag = null;
        data.dragging = false;
        data.eligibleForClick = false;
        UpdateHover(data, cancelled ? null : UIRaycast.Raycast(data.position));
    }

    static void UpdateHover(PointerEventData data, Graphic? hit)
    {
        var target = hit != null ? FindUp<IPointerEnterHandler>(hit.gameObject) ?? FindUp<IPointerExitHandler>(hit.gameObject) : null;
        if (ReferenceEquals(target, s_hover)) return;
        var old = s_hover;
        s_hover = target;
        if (Alive(old)) Execute<IPointerExitHandler>(old!, h => h.OnPointerExit(data));
        data.pointerEnter = target;
        if (target != null) Execute<IPointerEnterHandler>(target, h => h.OnPointerEnter(data));
    }

    static bool Alive(GameObject? go) => !EngineObject.IsGone(go) && go!.activeInHierarchy;

    /// <summary>The nearest object, from <paramref name="start"/> up, with an enabled handler of the kind.</summary>
    public static GameObject? FindUp<T>(GameObject start) where T : class
    {
        for (var t = start.transform; t != null; t = t.parent)
            if (HasHandler<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    static bool HasHandler<T>(GameObject go) where T : class
    {
        foreach (var c in go.components)
            if (c is T && c is not Behaviour { isActiveAndEnabled: false } && !c.dead) return true;
        return false;
    }

    static GameObject? ExecuteUp<T>(GameObject start, Action<T> call) where T : class
    {
        var target = FindUp<T>(start);
        if (target != null) Execute(target, call);
        return target;
    }

    /// <summary>Calls the handlers of one object; a handler that throws is logged and the others still run.</summary>
    static void Execute<T>(GameObject go, Action<T> call) where T : class
    {
        var comps = go.components.ToArray();
        foreach (var c in comps)
        {
            if (c is not T handler || c.dead || c is Behaviour { isActiveAndEnabled: false }) continue;
            try { call(handler); }
            catch (Exception e) { Log.Error($"UI handler {c.GetType().Name} on '{go.name}' failed: {e.GetType().Name}: {e.Message}"); }
        }
    }

    internal static void ResetState()
    {
        s_pointers.Clear();
        s_hover = null;
        s_focused = null;
    }
}
