using Zentrova.Engine;
using Zentrova.App;

namespace Zentrova.Host.Screens;

/// <summary>Builders for the screens' pieces, all in reference pixels of the 720 × 1280 screen.</summary>
internal static class HostUi
{
    /// <summary>A rectangle under a parent: anchored at a point (or stretched between two), pivot at the centre unless given.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = GameObject.CreateUI(name);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        rt.SetParent(parent, false);
        return rt;
    }

    /// <summary>A rectangle placed from the parent's top-left corner (x right, y down), the way screens are laid out.</summary>
    public static RectTransform TopLeft(Transform parent, string name, float x, float y, float w, float h) =>
        Rect(parent, name, new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h), new Vector2(0, 1));

    /// <summary>A rectangle across the parent's whole width, from the top (y down), inset by the margins.</summary>
    public static RectTransform Row(Transform parent, string name, float y, float h, float inset = HostLook.Margin) =>
        Rect(parent, name, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -y), new Vector2(-2 * inset, h), new Vector2(0.5f, 1));

    public static RectTransform Fill(Transform parent, string name)
    {
        var rt = Rect(parent, name, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero);
        return rt;
    }

    /// <summary>A rounded surface (sliced image) of the given colour.</summary>
    public static Image Surface(RectTransform rt, Color color, float radius = HostLook.CardRadius)
    {
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = HostArt.Rounded(radius);
        img.type = Image.Type.Sliced;
        img.color = color;
        return img;
    }

    /// <summary>The soft shadow of a raised rectangle: a sibling drawn just before it, offset 6 down, blur 24.</summary>
    public static void Shadow(RectTransform owner, float radius = HostLook.CardRadius)
    {
        var parent = owner.parent ?? throw new ArgumentException("a shadow needs the owner's parent", nameof(owner));
        var s = Rect(parent, owner.name + "Shadow", owner.anchorMin, owner.anchorMax, owner.anchoredPosition + new Vector2(0, -6),
            owner.sizeDelta + new Vector2(2 * HostArt.ShadowSpread, 2 * HostArt.ShadowSpread), owner.pivot);
        // Keep the pivot's place: the shadow is larger on every side by the spread.
        var img = s.gameObject.AddComponent<Image>();
        img.sprite = HostArt.Shadow(radius);
        img.type = Image.Type.Sliced;
        img.color = HostLook.Shadow;
        img.raycastTarget = false;
        s.anchoredPosition += new Vector2((owner.pivot.x - 0.5f) * 2 * HostArt.ShadowSpread, (owner.pivot.y - 0.5f) * 2 * HostArt.ShadowSpread);
        s.SetSiblingIndex(owner.GetSiblingIndex());
    }

    /// <summary>The accent gradient, left to right, on a graphic.</summary>
    public static void Accent(GameObject go)
    {
        var g = go.AddComponent<UIGradient>();
        g.direction = UIGradient.Direction.Horizontal;
        g.color1 = Look.AccentFrom;
        g.color2 = Look.AccentTo;
    }

    /// <summary>A label with a fixed text, or a translated one when <paramref name="key"/> names a word.</summary>
    public static Text Label(RectTransform rt, string text, int size, Color color, TextAnchor align = TextAnchor.MiddleLeft, bool bold = false, bool key = false)
    {
        var t = rt.gameObject.AddComponent<Text>();
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        t.lineSpacing = 1f; // the faces' own line height is the look's 1.3
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        t.supportRichText = false;
        t.raycastTarget = false;
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        t.verticalOverflow = VerticalWrapMode.Truncate;
        if (key)
        {
            var l = rt.gameObject.AddComponent<HostLabel>();
            l.Bind(t, text, align);
        }
        else t.text = text;
        return t;
    }

    /// <summary>A label in a new rectangle.</summary>
    public static Text Label(Transform parent, string name, float x, float y, float w, float h, string text, int size, Color color,
        TextAnchor align = TextAnchor.MiddleLeft, bool bold = false, bool key = false) =>
        Label(TopLeft(parent, name, x, y, w, h), text, size, color, align, bold, key);

    /// <summary>A tinted icon centred in a rectangle.</summary>
    public static Image Icon(Transform parent, string name, string icon, float size, Vector2 anchor, Vector2 position, Color? tint = null)
    {
        var rt = Rect(parent, name, anchor, anchor, position, new Vector2(size, size));
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = HostArt.Icon(icon);
        img.color = tint ?? HostLook.IconTint;
        img.raycastTarget = false;
        return img;
    }

    public enum ButtonKind { Primary, Secondary, Quiet }

    /// <summary>A pill button: accent gradient (primary), raised surface (secondary) or bare text (quiet).</summary>
    public static Pressable Button(RectTransform rt, string wordKey, ButtonKind kind, Action onClick, string? icon = null)
    {
        var bg = Surface(rt, kind == ButtonKind.Quiet ? new Color(0, 0, 0, 0) : kind == ButtonKind.Primary ? Color.white : Look.Raised, HostLook.PillRadius);
        if (kind == ButtonKind.Primary)
        {
            Shadow(rt, HostLook.PillRadius);
            Accent(rt.gameObject);
        }
        var p = rt.gameObject.AddComponent<Pressable>();
        p.Setup(bg, onClick, kind != ButtonKind.Primary);
        float textLeft = 0;
        if (icon != null)
        {
            Icon(rt, "Icon", icon, 40, new Vector2(0, 0.5f), new Vector2(48, 0));
            textLeft = 56;
        }
        var label = Rect(rt, "Label", Vector2.zero, Vector2.one, new Vector2(textLeft / 2, 0), new Vector2(-32 - textLeft, 0));
        Label(label, wordKey, HostLook.ButtonSize, kind == ButtonKind.Quiet ? Look.Body : Look.Title, TextAnchor.MiddleCenter, bold: true, key: Words.Has(wordKey));
        return p;
    }

    /// <summary>A round icon button with an 88 × 88 touch area.</summary>
    public static Pressable IconButton(Transform parent, string name, string icon, Vector2 anchor, Vector2 position, Action onClick, bool filled = false)
    {
        var rt = Rect(parent, name, anchor, anchor, position, new Vector2(HostLook.Touch, HostLook.Touch));
        var bg = Surface(rt, filled ? Look.Raised : new Color(0, 0, 0, 0), HostLook.Touch / 2);
        var p = rt.gameObject.AddComponent<Pressable>();
        p.Setup(bg, onClick, true);
        Icon(rt, "Icon", icon, 48, new Vector2(0.5f, 0.5f), Vector2.zero);
        return p;
    }

    /// <summary>The screen's background: the violet gradient, top to bottom, catching every pointer.</summary>
    public static void Backdrop(RectTransform screen)
    {
        var bg = Fill(screen, "Backdrop");
        var img = bg.gameObject.AddComponent<Image>();
        img.color = Color.white;
        var g = bg.gameObject.AddComponent<UIGradient>();
        g.direction = UIGradient.Direction.Vertical;
        g.color1 = Look.BackgroundTop;
        g.color2 = Look.BackgroundBottom;
    }

    /// <summary>The top bar: back button, title, optional action on the right.</summary>
    public static Text TopBar(RectTransform screen, string titleKey, Action? onBack)
    {
        var bar = Row(screen, "TopBar", 0, HostLook.TopBar, 0);
        if (onBack != null) IconButton(bar, "Back", "back", new Vector2(0, 0.5f), new Vector2(16 + HostLook.Touch / 2, 0), onBack);
        float left = onBack != null ? 120 : HostLook.Margin;
        var title = Rect(bar, "Title", new Vector2(0, 0), new Vector2(1, 1), new Vector2((left - 120) / 2, 0), new Vector2(-left - 120, 0));
        return Label(title, titleKey, HostLook.HeaderSize, Look.Title, TextAnchor.MiddleLeft, bold: true, key: Words.Has(titleKey));
    }

    public static string Duration(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) return "";
        int s = (int)Math.Round(seconds);
        return s >= 3600 ? $"{s / 3600}:{s / 60 % 60:00}:{s % 60:00}" : $"{s / 60}:{s % 60:00}";
    }
}

/// <summary>A label that shows a word in the chosen language and follows a change of language.</summary>
internal sealed class HostLabel : Behaviour
{
    Text? _text;
    string _key = "";
    object? _arg;
    TextAnchor _align;
    bool _mirrored;
    int _version = -1;

    public void Bind(Text text, string key, TextAnchor align, object? arg = null)
    {
        _text = text;
        _key = key;
        _arg = arg;
        _align = align;
        _version = -1;
        Refresh();
    }

    /// <summary>Aligns to the other side from now on (the screen was reflected); binding again keeps it.</summary>
    public void Reflect()
    {
        _mirrored = !_mirrored;
        Refresh();
    }

    public void SetArg(object? arg)
    {
        if (Equals(arg, _arg)) return;
        _arg = arg;
        _version = -1;
        Refresh();
    }

    public override void LateUpdate()
    {
        if (_version != Words.version) Refresh();
    }

    void Refresh()
    {
        if (_text == null) return;
        _version = Words.version;
        _text.text = _arg == null ? Words.Get(_key) : Words.Format(_key, _arg);
        _text.alignment = _mirrored ? Mirroring.Flip(_align) : _align;
    }
}

/// <summary>
/// What makes a rectangle a button: hover lightens it, a press shrinks it to 0.96 and shows the
/// raised surface colour over 0.08 s, a release over it clicks. Runs on the unscaled clock, so it
/// answers while the app's preview is halted.
/// </summary>
internal sealed class Pressable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    Graphic? _surface;
    Color _normal;
    bool _tintSurface;
    Action? _onClick;
    bool _down, _over;
    float _t; // 0 rest, 1 fully pressed
    float _hover;
    public bool interactable = true;

    public void Setup(Graphic surface, Action onClick, bool tintSurface)
    {
        _surface = surface;
        _normal = surface.color;
        _tintSurface = tintSurface;
        _onClick = onClick;
    }

    public void SetNormalColor(Color c)
    {
        _normal = c;
        Apply();
    }

    public bool isPressed => _down;

    public void OnPointerDown(PointerEventData e) { if (interactable) _down = true; }
    public void OnPointerUp(PointerEventData e) => _down = false;
    public void OnPointerEnter(PointerEventData e) => _over = true;
    public void OnPointerExit(PointerEventData e) { _over = false; _down = false; }

    public void OnPointerClick(PointerEventData e)
    {
        if (!interactable) return;
        _onClick?.Invoke();
    }

    /// <summary>Clicks from code, as a tap does.</summary>
    public void Click() => OnPointerClick(null!);

    public override void OnDisable()
    {
        _down = _over = false;
        _t = _hover = 0;
        Apply();
    }

    public override void Update()
    {
        float step = Time.unscaledDeltaTime / HostLook.PressSeconds;
        float target = _down ? 1f : 0f;
        float hoverTarget = _over && interactable ? 1f : 0f;
        if (_t == target && _hover == hoverTarget) return;
        _t = target > _t ? Math.Min(target, _t + step) : Math.Max(target, _t - step);
        _hover = hoverTarget > _hover ? Math.Min(hoverTarget, _hover + step) : Math.Max(hoverTarget, _hover - step);
        Apply();
    }

    void Apply()
    {
        float s = 1f - (1f - HostLook.PressScale) * Ease(_t);
        transform.localScale = new Vector3(s, s, 1f);
        if (_surface == null) return;
        if (_tintSurface)
        {
            var raised = _normal.a < 0.01f ? new Color(Look.Raised.r, Look.Raised.g, Look.Raised.b, 0.6f) : Look.Raised;
            var hover = Color.Lerp(_normal, raised, 0.5f);
            _surface.color = Color.Lerp(Color.Lerp(_normal, hover, _hover), raised, _t);
        }
        else
        {
            float k = 1f - 0.12f * _t + 0.06f * _hover;
            _surface.color = new Color(_normal.r * k, _normal.g * k, _normal.b * k, _normal.a);
        }
    }

    static float Ease(float t) => 1f - (1f - t) * (1f - t) * (1f - t);
}
