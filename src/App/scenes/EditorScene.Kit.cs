/*
 * Builds the editor's interface objects in code, from bare rectangles up to finished buttons,
 * lists and animators. UI creates an object under its parent, Node and Band place it, and Fill,
 * Icon and Label give it something to draw. IconButton and Pill combine these and pass the result
 * to Wire, which makes it clickable. Helpers add components to the object they are given, so the
 * parent has to exist first and children are drawn in the order they are created.
 */
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>The pieces the editor's screens are made of, in the product's one look.</summary>
public static partial class EditorScene
{
    /// <summary>
    /// These names mostly forward to Look, so a colour is changed there; only Veil has its own
    /// value, with an alpha of 0.62 that lets what lies behind show through.
    /// </summary>
    internal static class Palette
    {
        public static readonly Color BackgroundTop = Look.BackgroundTop;
        public static readonly Color BackgroundBottom = Look.BackgroundBottom;
        public static readonly Color Surface = Look.Surface;
        public static readonly Color Raised = Look.Raised;
        public static readonly Color AccentA = Look.AccentFrom;
        public static readonly Color AccentB = Look.AccentTo;
        public static readonly Color Secondary = Look.Secondary;
        public static readonly Color Title = Look.Title;
        public static readonly Color Body = Look.Body;
        public static readonly Color Hint = Look.Hint;
        public static readonly Color Veil = new(0.02f, 0.01f, 0.05f, 0.62f);

        /// <summary>
        /// Takes 0xRRGGBB and ignores higher bits, as alpha comes separately: 0xFF8000 gives 255,
        /// 128 and 0, so about (1, 0.502, 0).
        /// </summary>
        public static Color Hex(int rgb, float a = 1f) =>
            new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);
    }

    /// <summary>
    /// Sizes handed to Label, which shrinks text no further than 22: a Caption can lose only two
    /// points before it is cut off, a Title twenty-two.
    /// </summary>
    internal static class TypeSize
    {
        public const int Title = 44, Section = 34, Body = 30, Button = 30, Caption = 24;
    }

    static RectTransform UI(string name, Transform parent)
    {
        var go = GameObject.CreateUI(name);
        // Passing false keeps the local values, so the new rectangle takes its place relative to
        // the parent and is not adjusted to hold a world position.
        go.transform.SetParent(parent, false);
        return (RectTransform)go.transform;
    }

    static RectTransform Stretch(RectTransform r)
    {
        r.Stretch();
        return r;
    }

    /// <summary>
    /// Gives null both when the path leads nowhere and when the object there lacks the component,
    /// so callers have to check.
    /// </summary>
    static T? Find<T>(GameObject root, string path) where T : Component =>
        root.transform.Find(path)?.GetComponent<T>();

    /// <summary>A UI object under <paramref name="parent"/>, anchored at one point (or stretched between two).</summary>
    static RectTransform Node(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var r = UI(name, parent);
        // Both anchors are the same point, so sizeDelta is the real size and does not follow the
        // parent's.
        r.anchorMin = anchor;
        r.anchorMax = anchor;
        r.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        r.anchoredPosition = position;
        r.sizeDelta = size;
        return r;
    }

    /// <summary>A band stretched across the parent's width, its height fixed, pinned at <paramref name="anchorY"/>.</summary>
    static RectTransform Band(string name, Transform parent, float anchorY, float y, float height)
    {
        var r = UI(name, parent);
        r.anchorMin = new Vector2(0f, anchorY);
        r.anchorMax = new Vector2(1f, anchorY);
        // The pivot uses anchorY too, so the band lines up with the edge it is pinned to: at 1 its
        // top edge sits y from the parent's top, and a negative y moves it down into the parent.
        r.pivot = new Vector2(0.5f, anchorY);
        r.anchoredPosition = new Vector2(0f, y);
        // With the anchors spread from 0 to 1, a width of zero means exactly the parent's width.
        r.sizeDelta = new Vector2(0f, height);
        return r;
    }

    static Image Fill(RectTransform r, string? picture, Color color, bool sliced = true)
    {
        var image = r.gameObject.AddComponent<Image>();
        if (picture != null) image.sprite = EditorPictures.Get(picture);
        // Slicing needs a picture with borders to keep, so without one the image is a plain
        // rectangle of the colour whatever sliced says.
        image.type = sliced && picture != null ? Image.Type.Sliced : Image.Type.Simple;
        image.color = color;
        return image;
    }

    static void AccentGradient(GameObject go)
    {
        var g = go.AddComponent<UIGradient>();
        g.direction = UIGradient.Direction.Horizontal;
        g.color1 = Palette.AccentA;
        g.color2 = Palette.AccentB;
    }

    static Image Icon(string name, Transform parent, string icon, float size, Vector2 position, Color? color = null)
    {
        var r = Node(name, parent, new Vector2(0.5f, 0.5f), position, new Vector2(size, size));
        var image = Fill(r, "icon-" + icon, color ?? Color.white, sliced: false);
        // Icons ignore the pointer, so a press on one reaches the button underneath.
        image.raycastTarget = false;
        return image;
    }

    /// <summary>A label; its English text is also the key of its ten translations.</summary>
    static Text Label(string name, Transform parent, string text, int size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false, bool translate = true)
    {
        var r = UI(name, parent);
        // The label fills its parent, so the parent's size is what limits the text.
        r.Stretch();
        var label = r.gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = alignment;
        label.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        label.raycastTarget = false;
        label.supportRichText = false;
        label.verticalOverflow = VerticalWrapMode.Truncate;
        // Longer translations shrink to fit, never below the smallest readable size.
        label.resizeTextForBestFit = true;
        label.resizeTextMaxSize = size;
        // Keeps the minimum from exceeding the maximum: size 30 may shrink to 22, while size 18
        // stays at 18.
        label.resizeTextMinSize = Math.Min(size, 22);
        // Text without a translation entry simply stays as given. Pass translate as false for text
        // that must not change even if it matches a key.
        if (translate && Translations.TryGet(text, out var lang))
        {
            var manager = r.gameObject.AddComponent<LanguageManager>();
            manager.txt = label;
            manager.lang = lang;
            manager.shouldAdd = true;
        }
        return label;
    }

    static Button Wire(GameObject go, Action onClick, bool feedback = true)
    {
        // Reuses an existing button, so wiring the same object twice leaves both actions on it and
        // both run on a click.
        var button = go.GetComponent<Button>() ?? go.AddComponent<Button>();
        var c = ColorBlock.defaultColorBlock;
        // These colours multiply the target graphic's own: values above 1 brighten it under the
        // pointer, those below 1 darken it while pressed.
        c.highlightedColor = new Color(1.18f, 1.14f, 1.26f, 1f);
        c.pressedColor = new Color(0.86f, 0.84f, 0.92f, 1f);
        c.fadeDuration = 0.08f;
        button.colors = c;
        button.onClick.AddListener(onClick);
        if (feedback && go.GetComponent<PressFeedback>() == null) go.AddComponent<PressFeedback>();
        return button;
    }

    /// <summary>A round icon button with an 88 × 88 touch area and an optional caption under the icon.</summary>
    static Button IconButton(string name, Transform parent, string icon, Vector2 position, Action onClick, float disc = 88f, Color? background = null, string? caption = null, Vector2? anchor = null)
    {
        // The touch area never drops below 88: a disc of 64 is drawn at 64 with an icon of 35.2,
        // yet still answers across 88 × 88.
        var r = Node(name, parent, anchor ?? new Vector2(0.5f, 0.5f), position, new Vector2(Math.Max(88f, disc), Math.Max(88f, disc)));
        var hit = r.gameObject.AddComponent<Image>();
        // The invisible image is what receives presses, since the disc and the icon both have
        // raycasts turned off.
        hit.color = Color.clear;
        var bg = Node("Disc", r, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(disc, disc));
        var discImage = Fill(bg, "circle", background ?? Palette.Raised, sliced: false);
        discImage.raycastTarget = false;
        Icon("Icon", r, icon, disc * 0.55f, Vector2.zero);
        var button = Wire(r.gameObject, onClick);
        // The tint goes to the visible disc, because tinting the clear image would show nothing.
        button.targetGraphic = discImage;
        if (caption != null)
        {
            // Hangs from its top edge 8 units below the touch area, so leave about 40 units free
            // under a captioned button. Its label takes no presses.
            var cap = Node("Caption", r, new Vector2(0.5f, 0f), new Vector2(0f, -8f), new Vector2(140f, 32f), new Vector2(0.5f, 1f));
            Label("Text", cap, caption, TypeSize.Caption, Palette.Body);
        }
        return button;
    }

    /// <summary>A pill button: accent (primary) or raised surface (secondary), with an optional leading icon.</summary>
    static Button Pill(string name, Transform parent, string text, Vector2 anchor, Vector2 position, Vector2 size, Action onClick, bool accent, string? icon = null, Vector2? pivot = null)
    {
        var r = Node(name, parent, anchor, position, size, pivot);
        // An accent pill starts white and gets its colours from the gradient added next.
        var image = Fill(r, "pill", accent ? Color.white : Palette.Raised);
        if (accent) AccentGradient(r.gameObject);
        float textLeft = 0f, textRight = 0f;
        if (icon != null)
        {
            // For a 300 × 80 pill the icon is 40 wide with its centre 44 from the left edge, so it
            // ends at 64; the label then starts at 68 and stops 20 short of the right edge.
            Icon("Icon", r, icon, size.y * 0.5f, new Vector2(-size.x / 2f + size.y * 0.55f, 0f));
            // The label starts past the icon, so a long translation shrinks instead of running over it.
            textLeft = size.y * 0.8f + 4f;
            textRight = size.y * 0.25f;
        }
        var label = Label("Label", r, text, TypeSize.Button, Palette.Title, bold: true);
        ((RectTransform)label.transform).offsetMin = new Vector2(textLeft, 0f);
        ((RectTransform)label.transform).offsetMax = new Vector2(-textRight, 0f);
        var button = Wire(r.gameObject, onClick);
        button.targetGraphic = image;
        return button;
    }

    /// <summary>A horizontal list clipped to its viewport; returns the content items go into.</summary>
    static RectTransform HorizontalList(string name, Transform parent, string contentName, float spacing, int padding)
    {
        var view = UI(name, parent);
        view.Stretch();
        // Local x 0 of the content is then the list's start, which the panels scroll back to.
        view.pivot = new Vector2(0f, 0.5f);
        // The clip shape is the viewport's graphic: it must be opaque to let anything through.
        view.gameObject.AddComponent<Image>();
        view.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        var content = UI(contentName, view);
        // The content is tied to the left edge at full height and starts with no width; the size
        // fitter below widens it as items are added.
        content.anchorMin = new Vector2(0f, 0f);
        content.anchorMax = new Vector2(0f, 1f);
        content.pivot = new Vector2(0f, 0.5f);
        content.anchoredPosition = Vector2.zero;
        content.sizeDelta = Vector2.zero;
        var layout = content.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = spacing;
        layout.padding = new RectOffset { left = padding, right = padding, top = 0, bottom = 0 };
        layout.childAlignment = TextAnchor.MiddleLeft;
        // Without this, spare room would be shared out among the items and spread a short list
        // across its width.
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = false;
        var fit = content.gameObject.AddComponent<ContentSizeFitter>();
        fit.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = view;
        scroll.horizontal = true;
        scroll.vertical = false;
        scroll.movementType = ScrollRect.MovementType.Elastic;
        return content;
    }

    /// <summary>
    /// The opening slope of three times the average makes this a cubic ease-out: from 0 to 100 it
    /// has reached 87.5 at half time and arrives with no speed. The slope divides by seconds, so
    /// that must be above zero.
    /// </summary>
    static AnimationCurve EaseOut(float from, float to, float seconds) =>
        new(new Keyframe(0f, from, 0f, 3f * (to - from) / seconds), new Keyframe(seconds, to, 0f, 0f));

    /// <summary>
    /// The second key repeats the value only to give the curve its length.
    /// </summary>
    static AnimationCurve Hold(float value, float seconds) => AnimationClip.Steps((0f, value), (seconds, value));

    /// <summary>
    /// An animator on the unscaled clock (panels move while the preview is halted) with a still
    /// first state and the named states built by <paramref name="states"/>.
    /// </summary>
    static Animator Animate(GameObject go, string idle, Func<string, AnimationClip?> clipFor, params string[] states)
    {
        var controller = new AnimatorController { name = go.name };
        controller.AddState(idle, new AnimationClip(idle));
        foreach (var s in states)
        {
            var clip = clipFor(s);
            // A state whose clip is null is still added by name, so code can switch to it though
            // it animates nothing.
            if (clip != null) controller.AddState(s, clip);
            else controller.AddState(s);
        }
        // Starting in the idle state keeps the panel still until another state is played.
        controller.defaultState = idle;
        var animator = go.AddComponent<Animator>();
        animator.controller = controller;
        animator.updateMode = AnimatorUpdateMode.UnscaledTime;
        return animator;
    }
}
