/*
 * Builds by code the two canvases watched during an export and the logo used as a watermark. Build
 * makes the screen canvas with the recording view and length label, then the dialog canvas, and
 * stores its panels, main bar and read-outs in the fields of the DialogManager it adds there. The
 * manager has to exist before the panels, because the buttons bind its methods as they are made.
 * Small factories do the work: Panel, Rounded, Icon and Label make and parent objects, Place
 * positions them, and Text and Button pass their labels to Translate. Of the five panels only the
 * rendering dialog is left active.
 */
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// What the user sees while the video is made: the recording itself behind a dim veil, the
/// rendering dialog over it, and the rate-us, ad-loading and failure panels in its place.
/// Drawn on the screen only, never into the recording.
/// </summary>
public static class ExportScreen
{
    /// <summary>
    /// Inner widths derive from this: text boxes are 560 (64 less), progress bars 528 (96 less) and
    /// the ad room 576 (48 less), so a change here moves them all, while the button and star
    /// positions in Build are fixed numbers.
    /// </summary>
    public const float PanelWidth = 624f;

    /// <summary>
    /// The wording is also the key that Translate looks up; a text the table does not hold gets no
    /// LanguageManager and stays as written.
    /// </summary>
    const string FailureMessage = "The video could not be made — try again.";

    /// <summary>
    /// The dialog is a root object of its own, not a child of the returned screen, so a caller that
    /// removes or hides one has to deal with the other too.
    /// </summary>
    public static GameObject Build(out RawImage view, out Text lengthText, out GameObject dialogRoot)
    {
        var screen = GameObject.CreateUI("ExportScreen", typeof(Canvas), typeof(CanvasScaler));
        // Weighs width and height equally when scaling; the dialog canvas uses the same value, so
        // sizes on both stay comparable.
        screen.GetComponent<CanvasScaler>()!.matchWidthOrHeight = 0.5f;
        var viewObject = ExportScene.Stretched("RecordingView", screen, typeof(RawImage));
        view = viewObject.GetComponent<RawImage>()!;
        // The view fills the whole canvas, so it must not take the pointer.
        view.raycastTarget = false;
        var length = Label(screen, "", 24, Look.Hint, false, TextAnchor.UpperRight);
        // An anchor of (1, 1) makes Place put the pivot in the top right corner as well, so the
        // offset is a plain margin of 32 from both edges.
        Place(length, new Vector2(1f, 1f), new Vector2(-32f, -32f), new Vector2(400f, 40f));
        // Setting lengthText alone shows nothing: its object has to be activated too.
        length.SetActive(false);
        lengthText = length.GetComponent<Text>()!;

        dialogRoot = GameObject.CreateUI("DialogManager", typeof(Canvas), typeof(CanvasScaler));
        // Puts the veil and panels above the screen canvas, which is given no order here.
        dialogRoot.GetComponent<Canvas>()!.sortingOrder = 100;
        dialogRoot.GetComponent<CanvasScaler>()!.matchWidthOrHeight = 0.5f;
        var manager = dialogRoot.AddComponent<DialogManager>();
        // Made before the panels, so it is the first sibling and they are drawn over it. Its alpha
        // of 0.62 lets 38% of the recording show through.
        var veil = ExportScene.Stretched("Veil", dialogRoot, typeof(Image));
        veil.GetComponent<Image>()!.color = new Color(0.043f, 0.027f, 0.086f, 0.62f);

        // The rendering dialog.
        var rendering = Panel(dialogRoot, "RenderingDialog", 452f);
        // Positions in a panel count from its centre. This one is 452 high, so its top is at 226;
        // the 88 high mark centred at 146 ends at 190 and leaves 36 free above.
        var mark = Icon(rendering, ExportArt.LogoMark(), 88f, new Vector2(0f, 146f));
        var markGradient = mark.AddComponent<UIGradient>();
        markGradient.color1 = Look.AccentFrom;
        markGradient.color2 = Look.AccentTo;
        Text(rendering, "Making your video", 44, Look.Title, true, new Vector2(0f, 58f), 56f);
        Text(rendering, "Keep Zentrova open until it is done.", 30, Look.Body, false, new Vector2(0f, 4f), 44f);
        var bar = ProgressBar(rendering, "Progress", new Vector2(0f, -72f));
        var percent = Text(rendering, "0%", 34, Look.Title, true, new Vector2(0f, -128f), 44f);
        var fps = Text(rendering, "", 24, Look.Hint, false, new Vector2(0f, -182f), 32f);
        manager.renderingDialogWithoutAd = rendering;
        manager.downloaderSlide = bar;
        manager.prTxt = percent.GetComponent<Text>();
        manager.fps = fps.GetComponent<Text>();

        // The dialog with room for a native ad: shown once such an ad has loaded.
        var withAd = Panel(dialogRoot, "RenderingDialogWithAd", 760f);
        Text(withAd, "Making your video", 44, Look.Title, true, new Vector2(0f, 300f), 56f);
        var adRoom = Rounded(withAd, "AdRoom", 16, Look.Raised);
        // Spans -160 to 240 in height, between the title, whose box starts at 272, and the bar,
        // which ends at -220. A taller room needs a taller panel and both neighbours moved.
        Place(adRoom, new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(PanelWidth - 48f, 400f));
        ProgressBar(withAd, "SliderPercentage", new Vector2(0f, -230f));
        HouseAdViews.NativeRoom(adRoom);
        withAd.SetActive(false);
        manager.renderingDialogWithAd = withAd;

        // Rate us.
        var rate = Panel(dialogRoot, "RateUsPanel", 520f);
        for (int i = 0; i < 5; i++)
        {
            // The centres fall at -152, -76, 0, 76 and 152, so stars 64 wide keep a gap of 12.
            var star = Icon(rate, ExportArt.Star(), 64f, new Vector2((i - 2) * 76f, 164f));
            var g = star.AddComponent<UIGradient>();
            // Each star takes its own fifth of the accent sweep and starts with the colour the one
            // before ended on, so the row reads as one gradient: the middle star runs from 0.4 to
            // 0.6.
            g.color1 = Color.Lerp(Look.AccentFrom, Look.AccentTo, i / 5f);
            g.color2 = Color.Lerp(Look.AccentFrom, Look.AccentTo, (i + 1) / 5f);
        }
        Text(rate, "Your video is ready", 44, Look.Title, true, new Vector2(0f, 76f), 56f);
        Text(rate, "Enjoying Zentrova? A rating helps other people find it.", 30, Look.Body, false, new Vector2(0f, -14f), 84f);
        // At the default width of 264, centres at -148 and 148 leave 32 between the two buttons
        // and 32 to the panel's sides (148 + 132 = 280 of 312).
        Button(rate, "Later", false, new Vector2(-148f, -156f), manager.OnClickLater);
        Button(rate, "Rate", true, new Vector2(148f, -156f), manager.OnRateUsClick);
        rate.SetActive(false);
        manager.rateUsPanel = rate;

        // The moment before a full-screen ad.
        var loading = Panel(dialogRoot, "AdLoadingPanel", 200f);
        Text(loading, "Just a moment…", 34, Look.Title, true, new Vector2(0f, 0f), 48f);
        loading.SetActive(false);
        manager.adLoadingPanel = loading;

        // No video: what happened and the way back.
        var failure = Panel(dialogRoot, "FailurePanel", 540f);
        var notice = Icon(failure, ExportArt.NoticeMark(), 88f, new Vector2(0f, 170f));
        notice.GetComponent<Image>()!.color = Look.Danger;
        Text(failure, "No video this time", 44, Look.Title, true, new Vector2(0f, 80f), 56f);
        // The message's texts are set with the reason when the export fails.
        var message = Text(failure, FailureMessage, 30, Look.Body, false, new Vector2(0f, -30f), 130f);
        Button(failure, "Back to editor", true, new Vector2(0f, -180f), manager.OnClickBackToEditor, 400f);
        failure.SetActive(false);
        manager.failurePanel = failure;
        manager.failureText = message.GetComponent<Text>();
        return screen;
    }

    /// <summary>
    /// Sets both anchors to one point, so size is the real size and position runs from that point
    /// to the pivot. The pivot is the centre, except that an anchor at the right or top edge moves
    /// it to that edge. Left and bottom anchors keep the centred pivot, so a position there has to
    /// include half the size.
    /// </summary>
    static void Place(GameObject go, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rect = (RectTransform)go.transform;
        rect.anchorMin = rect.anchorMax = anchor;
        rect.pivot = new Vector2(0.5f, 0.5f);
        if (anchor.x == 1f) rect.pivot = new Vector2(1f, rect.pivot.y);
        if (anchor.y == 1f) rect.pivot = new Vector2(rect.pivot.x, 1f);
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
    }

    /// <summary>A centred card of the panel width with its soft shadow.</summary>
    static GameObject Panel(GameObject parent, string name, float height)
    {
        // The root carries no image. The shadow is added first and the surface second, so whatever
        // a caller adds later is drawn above both.
        var root = GameObject.CreateUI(name);
        root.transform.SetParent(parent.transform, false);
        Place(root, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(PanelWidth, height));
        var shadow = GameObject.CreateUI("Shadow", typeof(Image));
        shadow.transform.SetParent(root.transform, false);
        var image = shadow.GetComponent<Image>()!;
        image.sprite = ExportArt.Shadow(24, 24);
        image.type = Image.Type.Sliced;
        image.color = new Color(0f, 0f, 0f, 0.45f);
        image.raycastTarget = false;
        var sr = (RectTransform)shadow.transform;
        sr.Stretch();
        // The shadow reaches 24 out at the sides, 30 below and 18 above: an even rim of 24 moved
        // down by 6, which makes the card look lifted.
        sr.offsetMin = new Vector2(-24f, -30f);
        sr.offsetMax = new Vector2(24f, 18f);
        var surface = Rounded(root, "Surface", 24, Look.Surface);
        ((RectTransform)surface.transform).Stretch();
        return root;
    }

    /// <summary>
    /// Sets no size, so the caller must Place or Stretch the result. The sliced sprite keeps its
    /// corners at any size, as long as neither side is shorter than twice the radius.
    /// </summary>
    static GameObject Rounded(GameObject parent, string name, int radius, Color color)
    {
        var go = GameObject.CreateUI(name, typeof(Image));
        go.transform.SetParent(parent.transform, false);
        var image = go.GetComponent<Image>()!;
        image.sprite = ExportArt.Rounded(radius);
        image.type = Image.Type.Sliced;
        image.color = color;
        return go;
    }

    static GameObject Icon(GameObject parent, Sprite sprite, float size, Vector2 position)
    {
        var go = GameObject.CreateUI("Icon", typeof(Image));
        go.transform.SetParent(parent.transform, false);
        var image = go.GetComponent<Image>()!;
        image.sprite = sprite;
        image.raycastTarget = false;
        Place(go, new Vector2(0.5f, 0.5f), position, new Vector2(size, size));
        return go;
    }

    /// <summary>
    /// Leaves position, size and translation to the caller. WatermarkArt uses it directly for that
    /// reason, since the app's name must not change with the language.
    /// </summary>
    internal static GameObject Label(GameObject parent, string text, int size, Color color, bool bold, TextAnchor alignment)
    {
        var go = GameObject.CreateUI("Label", typeof(Text));
        go.transform.SetParent(parent.transform, false);
        var label = go.GetComponent<Text>()!;
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        label.alignment = alignment;
        // The face's own line height is about 1.3 times the size already.
        label.lineSpacing = 1f;
        label.verticalOverflow = VerticalWrapMode.Overflow;
        label.raycastTarget = false;
        return go;
    }

    /// <summary>
    /// The shown text doubles as the translation key, so it has to match the table letter for
    /// letter. Inside this class a call to Text or Button means these methods, while
    /// GetComponent&lt;Text&gt; and AddComponent&lt;Button&gt; mean the components.
    /// </summary>
    static GameObject Text(GameObject panel, string text, int size, Color color, bool bold, Vector2 position, float height)
    {
        var go = Label(panel, text, size, color, bold, TextAnchor.MiddleCenter);
        Place(go, new Vector2(0.5f, 0.5f), position, new Vector2(PanelWidth - 64f, height));
        Translate(go.GetComponent<Text>()!, text);
        return go;
    }

    /// <summary>
    /// Lets the label follow the language switch; a translation longer than the English
    /// wraps and then shrinks to fit its box, never below a readable size.
    /// </summary>
    internal static void Translate(Text label, string english)
    {
        // Set before the lookup, so read-outs without a translation wrap and shrink in their box
        // as well.
        label.horizontalOverflow = HorizontalWrapMode.Wrap;
        label.verticalOverflow = VerticalWrapMode.Truncate;
        label.resizeTextForBestFit = true;
        // The size set on the label becomes the ceiling, so it must be final before this method is
        // called.
        label.resizeTextMaxSize = label.fontSize;
        // A label smaller than 20 uses its own size as the floor, which keeps the minimum from
        // passing the maximum; a title of 44 may shrink to 20.
        label.resizeTextMinSize = Math.Min(label.fontSize, 20);
        // Read-outs (percent, frame rate) are not in the table and keep what they are set to.
        if (!Translations.TryGet(english, out var texts)) return;
        var manager = label.gameObject.AddComponent<LanguageManager>();
        manager.txt = label;
        manager.lang = texts;
    }

    /// <summary>A pill of the accent gradient (primary) or the raised surface (secondary), 88 high.</summary>
    static GameObject Button(GameObject panel, string text, bool primary, Vector2 position, Action click, float width = 264f)
    {
        // The radius of 44 is half the height of 88, which makes the ends half circles; the two
        // numbers have to change together.
        var go = Rounded(panel, text + "Button", 44, primary ? Color.white : Look.Raised);
        // Replaces the name given above with one free of spaces: "Back to editor" becomes
        // "BacktoeditorButton".
        go.name = text.Replace(" ", "") + "Button";
        Place(go, new Vector2(0.5f, 0.5f), position, new Vector2(width, 88f));
        if (primary)
        {
            var g = go.AddComponent<UIGradient>();
            g.direction = UIGradient.Direction.Horizontal;
            g.color1 = Look.AccentFrom;
            g.color2 = Look.AccentTo;
        }
        var button = go.AddComponent<Button>();
        button.onClick.AddListener(click);
        var label = Label(go, text, 30, Look.Title, true, TextAnchor.MiddleCenter);
        var lr = (RectTransform)label.transform;
        lr.Stretch();
        // Keeps the text off the round ends: 224 of the default 264 are left, and a longer
        // translation shrinks into that.
        lr.offsetMin = new Vector2(20f, 0f);
        lr.offsetMax = new Vector2(-20f, 0f);
        Translate(label.GetComponent<Text>()!, text);
        return go;
    }

    /// <summary>A read-only progress bar: a raised track with the accent fill growing left to right.</summary>
    static Slider ProgressBar(GameObject panel, string name, Vector2 position)
    {
        var root = GameObject.CreateUI(name, typeof(Slider));
        root.transform.SetParent(panel.transform, false);
        Place(root, new Vector2(0.5f, 0.5f), position, new Vector2(PanelWidth - 96f, 20f));
        var track = Rounded(root, "Track", 10, Look.Raised);
        ((RectTransform)track.transform).Stretch();
        // The slider sizes its fill against the fill's parent, so the fill gets a full-size area
        // of its own beside the track.
        var area = GameObject.CreateUI("FillArea");
        area.transform.SetParent(root.transform, false);
        ((RectTransform)area.transform).Stretch();
        var fill = Rounded(area, "Fill", 10, Color.white);
        ((RectTransform)fill.transform).Stretch();
        var g = fill.AddComponent<UIGradient>();
        g.direction = UIGradient.Direction.Horizontal;
        g.color1 = Look.AccentFrom;
        g.color2 = Look.AccentTo;
        var slider = root.GetComponent<Slider>()!;
        // Progress is only shown, so the user must not be able to drag it.
        slider.interactable = false;
        slider.fillRect = (RectTransform)fill.transform;
        // The range is set before the value, which has to lie within it. Progress is therefore a
        // fraction: half done is 0.5, not 50.
        slider.minValue = 0f;
        slider.maxValue = 1f;
        slider.value = 0f;
        return slider;
    }
}

/// <summary>The app's logo for the watermark: the mark in the accent gradient beside the name, with a soft shade for light photos.</summary>
public static class WatermarkArt
{
    /// <summary>
    /// Returns the logo without a parent or position; the caller sets both. Its 236 by 56 box holds
    /// the mark (52), a gap of 12 and 172 for the name.
    /// </summary>
    public static GameObject Logo(string name)
    {
        var root = GameObject.CreateUI(name);
        var rect = (RectTransform)root.transform;
        rect.sizeDelta = new Vector2(236f, 56f);
        var shade = GameObject.CreateUI("Shade", typeof(Image));
        shade.transform.SetParent(root.transform, false);
        var shadeImage = shade.GetComponent<Image>()!;
        shadeImage.sprite = ExportArt.Shadow(20, 16);
        shadeImage.type = Image.Type.Sliced;
        shadeImage.color = new Color(0f, 0f, 0f, 0.35f);
        shadeImage.raycastTarget = false;
        var sr = (RectTransform)shade.transform;
        // Reaches 14 past the logo on all sides and, as the first child, lies behind the mark and
        // the name.
        sr.Stretch();
        sr.offsetMin = new Vector2(-14f, -14f);
        sr.offsetMax = new Vector2(14f, 14f);

        var mark = GameObject.CreateUI("Mark", typeof(Image));
        mark.transform.SetParent(root.transform, false);
        var markImage = mark.GetComponent<Image>()!;
        markImage.sprite = ExportArt.LogoMark();
        markImage.raycastTarget = false;
        var g = mark.AddComponent<UIGradient>();
        g.direction = UIGradient.Direction.Horizontal;
        g.color1 = Look.AccentFrom;
        g.color2 = Look.AccentTo;
        var mr = (RectTransform)mark.transform;
        // Anchor and pivot share the left middle point, so a zero position sets the mark flush
        // left and centred in height.
        mr.anchorMin = mr.anchorMax = mr.pivot = new Vector2(0f, 0.5f);
        mr.anchoredPosition = Vector2.zero;
        mr.sizeDelta = new Vector2(52f, 52f);

        var word = ExportScreen.Label(root, "Zentrova", 32, new Color(1f, 1f, 1f, 0.92f), true, TextAnchor.MiddleLeft);
        // A name wider than its 172 is drawn on in one line instead of being wrapped.
        word.GetComponent<Text>()!.horizontalOverflow = HorizontalWrapMode.Overflow;
        var wr = (RectTransform)word.transform;
        wr.anchorMin = new Vector2(0f, 0f);
        wr.anchorMax = new Vector2(1f, 1f);
        // 52 for the mark and 12 for the gap; adjust it when the mark's size changes.
        wr.offsetMin = new Vector2(64f, 0f);
        wr.offsetMax = Vector2.zero;
        return root;
    }
}
