/*
 * Shows one notice at a time in a box that is built once and reused. The age of the notice drives
 * everything: infinity means idle, Show sets it to zero, and Tick advances it and hides the box
 * once the entry, stay and exit times have passed. Apply works out height and opacity from that
 * age alone, so a new notice simply restarts the motion.
 */
using Zentrova.Engine;
using Zentrova.App;

namespace Zentrova.Host.Screens;

/// <summary>
/// Short notices at the bottom of the window, above the bar: fade and rise 16 px over 0.2 s,
/// stay 2 s, fade 0.3 s. A new notice replaces the one showing.
/// </summary>
internal sealed class Toasts
{
    readonly RectTransform _box;
    readonly Image _bg;
    readonly Text _text;
    readonly Graphic[] _graphics;
    float _age = float.PositiveInfinity;
    const float BaseY = HostLook.BottomBar + HostLook.WideGap;

    public string current => _text.text;

    public bool showing => _box.gameObject.activeSelf;

    public Toasts(Transform parent)
    {
        _box = HostUi.Rect(parent, "Toast", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, BaseY), new Vector2(656, 96), new Vector2(0.5f, 0));
        var body = HostUi.Fill(_box, "Body");
        HostUi.Shadow(body);
        _bg = HostUi.Surface(body, Look.Raised);
        _bg.raycastTarget = false;
        var label = HostUi.Rect(body, "Text", Vector2.zero, Vector2.one, Vector2.zero, new Vector2(-48, -16));
        _text = HostUi.Label(label, "", HostLook.BodySize - 4, Look.Title, TextAnchor.MiddleCenter);
        // Collected after the children are built, because Apply fades only the graphics in this
        // array.
        _graphics = _box.GetComponentsInChildren<Graphic>(true);
        _box.gameObject.SetActive(false);
    }

    public void Show(string message, bool error = false)
    {
        _text.text = message;
        _text.color = error ? HostLook.Hex(0xFFD6D7) : Look.Title;
        _bg.color = error ? Color.Lerp(Look.Raised, Look.Danger, 0.35f) : Look.Raised;
        _box.SetAsLastSibling();
        _box.gameObject.SetActive(true);
        _age = 0;
        // Applied at once, so the box does not appear with the height and opacity the previous
        // notice left.
        Apply();
    }

    public void Tick(float dt)
    {
        if (float.IsPositiveInfinity(_age)) return;
        _age += dt;
        if (_age >= HostLook.ToastIn + HostLook.ToastStay + HostLook.ToastOut)
        {
            _age = float.PositiveInfinity;
            _box.gameObject.SetActive(false);
            return;
        }
        Apply();
    }

    void Apply()
    {
        float a, rise;
        if (_age < HostLook.ToastIn)
        {
            float t = _age / HostLook.ToastIn;
            // Cubic ease-out: halfway through the entry t is 0.5 and e is 1 - 0.125 = 0.875, so
            // most of the rise happens early.
            float e = 1 - (1 - t) * (1 - t) * (1 - t);
            a = e;
            rise = HostLook.ToastRise * e;
        }
        else
        {
            rise = HostLook.ToastRise;
            // Zero or negative during the stay, which keeps the notice opaque; above zero it is
            // the time spent fading out.
            float o = _age - HostLook.ToastIn - HostLook.ToastStay;
            a = o <= 0 ? 1 : 1 - o / HostLook.ToastOut;
        }
        _box.anchoredPosition = new Vector2(0, BaseY - HostLook.ToastRise + rise);
        foreach (var g in _graphics)
        {
            var c = g.color;
            // Opacity is computed from a fixed base, not from the current colour, or the fade
            // would compound from frame to frame. The shadow's base is its own partial alpha.
            float baseAlpha = ReferenceEquals(g, _bg) ? 1f : g is Text ? 1f : HostLook.Shadow.a;
            g.color = new Color(c.r, c.g, c.b, baseAlpha * Math.Clamp(a, 0, 1));
        }
    }
}
