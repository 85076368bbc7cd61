/*
 * Builds the backdrop, card, icon, texts and pill buttons of a dialog as game objects, straight
 * from code. Card comes first, because the object it returns is the parent that Icon, Label and
 * Buttons expect. Icon and Label hang from the parent's top edge through PlaceTop, while Buttons
 * stand on its bottom edge. Texts made by Label and Buttons finish in Translate, which lets them
 * shrink and ties known ones to a LanguageManager. Nothing is remembered between calls.
 */
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>The few UI pieces of the launch scene, in the app's one look.</summary>
internal static class LaunchUi
{
    public static readonly Color TextTitle = Look.Title;
    public static readonly Color TextBody = Look.Body;
    public static readonly Color Surface = Look.Surface;
    public static readonly Color Raised = Look.Raised;
    public static readonly Color AccentFrom = Look.AccentFrom;
    public static readonly Color AccentTo = Look.AccentTo;
    static readonly Color Backdrop = Hex(0x0B0716, 0.84f);

    public const float CardWidth = 608f;
    const float ButtonHeight = 88f;

    /// <summary>
    /// Each channel is shifted down, masked to 8 bits and divided by 255: 0x0B0716 gives 11/255,
    /// 7/255 and 22/255. Bits above the lowest 24 are dropped, so opacity comes only from alpha.
    /// </summary>
    public static Color Hex(int rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    /// <summary>
    /// CreateUI is given the Image type, so the GetComponent below finds one. Size and position are
    /// left to the caller.
    /// </summary>
    public static GameObject Image(string name, Transform parent, Sprite? sprite)
    {
        var go = GameObject.CreateUI(name, typeof(Image));
        go.transform.SetParent(parent, false);
        go.GetComponent<Image>()!.sprite = sprite;
        return go;
    }

    public static void Stretch(GameObject go) => ((RectTransform)go.transform).Stretch();

    /// <summary>Centred on the parent's centre, at (x, y) with the given size.</summary>
    public static void Place(GameObject go, float x, float y, float w, float h)
    {
        var rt = (RectTransform)go.transform;
        // Both anchors meet in one point, so sizeDelta is the element's full size and does not
        // follow the parent's.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
    }

    /// <summary>Top-centred on the parent: y is the distance of the element's centre below the top (negative).</summary>
    static void PlaceTop(GameObject go, float x, float y, float w, float h)
    {
        var rt = (RectTransform)go.transform;
        // With y = -60 the centre lies 60 units below the top edge, whatever the card's height.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
    }

    /// <summary>A full-screen backdrop that also takes every tap meant for what lies below.</summary>
    public static GameObject Dim(string name, Transform parent)
    {
        var go = GameObject.CreateUI(name, typeof(Image));
        go.transform.SetParent(parent, false);
        Stretch(go);
        go.GetComponent<Image>()!.color = Backdrop;
        return go;
    }

    /// <summary>A raised card in the middle of the screen, with its soft shadow.</summary>
    public static GameObject Card(Transform parent, float height)
    {
        // The shadow is made before the card so that it lies beneath it: 48 units larger on each
        // side, then moved 6 down. It is the card's sibling, not its child, so hiding the returned
        // card alone leaves the shadow showing.
        var shadow = Image("Shadow", parent, LaunchArt.Sprite("shadow.png", 144f, 200f));
        Place(shadow, 0f, -6f, CardWidth + 96f, height + 96f);
        // Engine is spelled out because a bare Image in this expression would mean the method of
        // that name.
        shadow.GetComponent<Image>()!.type = Engine.Image.Type.Sliced;
        shadow.GetComponent<Image>()!.raycastTarget = false;
        var card = Image("Card", parent, LaunchArt.Sprite("card.png", 48f, 200f));
        Place(card, 0f, 0f, CardWidth, height);
        var img = card.GetComponent<Image>()!;
        img.type = Engine.Image.Type.Sliced;
        img.color = Surface;
        return card;
    }

    public static void Icon(Transform card, string file, float y)
    {
        var icon = Image("Icon", card, LaunchArt.Sprite(file));
        PlaceTop(icon, 0f, y, 96f, 96f);
        icon.GetComponent<Image>()!.raycastTarget = false;
    }

    public static Text Label(Transform parent, string name, string text, int size, bool bold, float y, float height, Color color)
    {
        var go = GameObject.CreateUI(name, typeof(Text));
        go.transform.SetParent(parent, false);
        PlaceTop(go, 0f, y, CardWidth - 96f, height);
        var t = go.GetComponent<Text>()!;
        t.text = text;
        t.fontSize = size;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        t.alignment = TextAnchor.MiddleCenter;
        t.color = color;
        t.raycastTarget = false;
        // Must follow the lines above, since it reads the text and the font size.
        Translate(t);
        return t;
    }

    /// <summary>
    /// Longer translations shrink to fit, never below the smallest readable size; the label
    /// follows the language the host names.
    /// </summary>
    static void Translate(Text t)
    {
        t.resizeTextForBestFit = true;
        t.resizeTextMaxSize = t.fontSize;
        // Size 30 may shrink to 22; size 18 gets 18 for both limits, so the minimum never exceeds
        // the maximum.
        t.resizeTextMinSize = Math.Min(t.fontSize, 22);
        // A text with no entry stays as written and gets no LanguageManager, but can still shrink.
        if (!Translations.TryGet(t.text, out var lang)) return;
        var manager = t.gameObject.AddComponent<LanguageManager>();
        manager.txt = t;
        manager.lang = lang;
    }

    /// <summary>Pill buttons side by side along the card's bottom, the primary one last (right).</summary>
    public static void Buttons(Transform card, params (string name, string label, bool primary, Action click)[] buttons)
    {
        float gap = 24f, inner = CardWidth - 2 * 40f;
        // The gaps come off first and the rest is shared equally. Two buttons in 528 units are
        // (528 - 24) / 2 = 252 wide, centred at -138 and 138; a single one fills all 528.
        float w = (inner - gap * (buttons.Length - 1)) / buttons.Length;
        for (int i = 0; i < buttons.Length; i++)
        {
            var (name, label, primary, click) = buttons[i];
            var go = Image(name, card, LaunchArt.Sprite("pill.png", 88f, 200f));
            var rt = (RectTransform)go.transform;
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0f);
            rt.pivot = new Vector2(0.5f, 0.5f);
            rt.anchoredPosition = new Vector2(-inner / 2f + w / 2f + i * (w + gap), 40f + ButtonHeight / 2f);
            rt.sizeDelta = new Vector2(w, ButtonHeight);
            var img = go.GetComponent<Image>()!;
            img.type = Engine.Image.Type.Sliced;
            if (primary)
            {
                var g = go.AddComponent<UIGradient>();
                g.direction = UIGradient.Direction.Horizontal;
                g.color1 = AccentFrom;
                g.color2 = AccentTo;
            }
            else
            {
                img.color = Raised;
            }
            var button = go.AddComponent<Button>();
            button.targetGraphic = img;
            button.onClick.AddListener(click);
            var text = GameObject.CreateUI("Label", typeof(Text));
            text.transform.SetParent(go.transform, false);
            Stretch(text);
            var t = text.GetComponent<Text>()!;
            t.text = label;
            t.fontSize = 30;
            t.fontStyle = FontStyle.Bold;
            t.alignment = TextAnchor.MiddleCenter;
            t.color = TextTitle;
            // The label covers the whole pill, so it lets taps through to the pill's image.
            t.raycastTarget = false;
            Translate(t);
        }
    }
}
