/*
 * Builds a row of equal choices and keeps track of which one is lit. A press first calls Select,
 * which repaints the items, and then the caller's onChoose; calling Select from code repaints
 * without calling onChoose.
 */
using Zentrova.Engine;
using Zentrova.App;

namespace Zentrova.Host.Screens;

/// <summary>A row of two or three choices in one pill; the chosen one carries the accent.</summary>
internal sealed class Segmented
{
    readonly List<(Image bg, UIGradient accent, Pressable press)> _items = new();
    public int selected { get; private set; } = -1;

    public Segmented(RectTransform rt, string[] wordKeys, Action<int> onChoose)
    {
        HostUi.Surface(rt, Look.Surface, HostLook.PillRadius);
        // The row needs its final size before construction, as the widths are computed once. The
        // 16 leaves 8 free at each end.
        float w = (rt.rect.width - 16) / wordKeys.Length;
        for (int i = 0; i < wordKeys.Length; i++)
        {
            // A copy per pass: the lambda would otherwise capture the shared loop variable and
            // report its final value.
            int index = i;
            var item = HostUi.Rect(rt, "Choice" + i, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(8 + w * (i + 0.5f), 0), new Vector2(w, rt.sizeDelta.y - 16));
            var bg = HostUi.Surface(item, Color.white, (rt.sizeDelta.y - 16) / 2);
            var g = item.gameObject.AddComponent<UIGradient>();
            g.direction = UIGradient.Direction.Horizontal;
            g.color1 = Look.AccentFrom;
            g.color2 = Look.AccentTo;
            var p = item.gameObject.AddComponent<Pressable>();
            p.Setup(bg, () => { Select(index); onChoose(index); }, false);
            var label = HostUi.Rect(item, "Label", Vector2.zero, Vector2.one, Vector2.zero, new Vector2(-16, 0));
            HostUi.Label(label, wordKeys[i], HostLook.CaptionSize + 2, Look.Title, TextAnchor.MiddleCenter, bold: true, key: true);
            _items.Add((bg, g, p));
        }
        // Lights the first choice without telling the caller.
        Select(0);
    }

    public void Select(int index)
    {
        selected = index;
        for (int i = 0; i < _items.Count; i++)
        {
            var (bg, g, p) = _items[i];
            bool on = i == index;
            g.enabled = on;
            p.SetNormalColor(on ? Color.white : new Color(1, 1, 1, 0));
        }
    }
}
