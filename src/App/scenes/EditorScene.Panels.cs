/*
 * Builds the editor's overlay panels: the quality sheet, the received text, the tip and notice
 * about template text, the host's message card and the loading display. Each builder creates its
 * objects, wires buttons to the SettingController or a local action, and stores the objects in the
 * controller's fields, through which they are reached later. Most panels start hidden, by inactive
 * objects or by zero scale; the edit tip starts visible. The controller must already hold its two
 * mark sprites and the template strip's mask, because the builders read them while running.
 */
using Zentrova.Engine;

namespace Zentrova.App;

public static partial class EditorScene
{
    /// <summary>
    /// Shared by the layout and by QualityClip: the sheet is this plus 24 units high, and its
    /// negative is where the sheet waits when closed. Changing it moves both together, but the rows
    /// inside have their own fixed offsets.
    /// </summary>
    const float QualitySheetHeight = 752f;
    /// <summary>
    /// One duration for the slide, the fade and the switch-off, so the leaving sheet is not
    /// deactivated in the middle of its movement.
    /// </summary>
    const float QualitySeconds = 0.3f;

    /// <summary>The quality panel's line about the shortcut that skips it.</summary>
    public const string DirectExportHint = "Ctrl+Enter exports 720p straight away";

    /// <summary>
    /// Fills videoQuality and the three res fields of the controller. Its sp1 and sp2 must be set
    /// before this call, since each row picks its mark from them.
    /// </summary>
    static void BuildQualityPanel(SettingController c, Transform root)
    {
        var panel = Stretch(UI("QualityPanel", root));
        c.videoQuality = panel.gameObject;

        var backdrop = Stretch(UI("Backdrop", panel));
        // Starts with the veil's colour at zero alpha; the IN clip raises the alpha to
        // Palette.Veil.a and the OUT clip takes it back.
        Fill(backdrop, null, new Color(Palette.Veil.r, Palette.Veil.g, Palette.Veil.b, 0f));
        // A tap beside the sheet closes the panel through the same handler as Cancel. The
        // transition is off so that a press does not tint the full-screen veil.
        Wire(backdrop.gameObject, c.OnQualityPanelOut, feedback: false).transition = Selectable.Transition.None;

        // The height is 752 + 24 = 776, and the extra 24 units match the resting position of -24
        // in QualityClip. Change the two together.
        var sheet = Band("Sheet", panel, 0f, -QualitySheetHeight, QualitySheetHeight + 24f);
        Fill(sheet, "round-24", Palette.Hex(0x24183F));
        var grip = Node("Grip", sheet, new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(72f, 8f));
        Fill(grip, "pill-16", new Color(1f, 1f, 1f, 0.25f));
        var title = Band("Title", sheet, 1f, -44f, 56f);
        var titleText = Label("Text", title, "Export video", TypeSize.Title, Palette.Title, TextAnchor.MiddleLeft, bold: true);
        ((RectTransform)titleText.transform).offsetMin = new Vector2(32f, 0f);
        var sub = Band("Subtitle", sheet, 1f, -104f, 40f);
        var subText = Label("Text", sub, "Choose the video quality", TypeSize.Body, Palette.Hint, TextAnchor.MiddleLeft);
        ((RectTransform)subText.transform).offsetMin = new Vector2(32f, 0f);

        // Rows are 112 high and hang from their top edge, 128 apart, which leaves gaps of 16: this
        // one spans -168 to -280 and the next starts at -296.
        c.res360 = QualityOption("Res360", sheet, -168f, "360p", "Small file, quick to share", "360 × 640", () => c.OnSelectQuality(360), chosen: false, c);
        // The 480p row is kept in the field res540, while its object is named Res480 and its
        // handler passes 480. Code that looks for this row has to use that field.
        c.res540 = QualityOption("Res480", sheet, -296f, "480p", "Good for messages", "480 × 854", () => c.OnSelectQuality(480), chosen: false, c);
        // The one row that starts with the chosen mark. This sets the picture alone;
        // OnSelectQuality does not run until a row is clicked.
        c.res720 = QualityOption("Res720", sheet, -424f, "720p HD", "Sharpest, best for sharing", "720 × 1280", () => c.OnSelectQuality(720), chosen: true, c);

        Pill("Cancel", sheet, "Cancel", new Vector2(0.5f, 1f), new Vector2(0f, -600f), new Vector2(656f, 88f), c.OnQualityPanelOut, accent: false);
        // The keyboard's way past this panel, for the next video.
        var shortcut = Band("Shortcut", sheet, 1f, -680f, 40f);
        Label("Text", shortcut, DirectExportHint, TypeSize.Caption, Palette.Hint);

        // The two children are switched off, not the panel, because the clips animate Active on
        // "Sheet" and "Backdrop" by name. The panel that carries the animation has to stay active
        // to play them.
        backdrop.gameObject.SetActive(false);
        sheet.gameObject.SetActive(false);
        Animate(panel.gameObject, "Hidden", QualityClip, "IN", "OUT");
    }

    /// <summary>
    /// Makes both directions from one description by swapping the start and end values: "IN" takes
    /// the sheet from -752 to -24, and any other state name gives the way back.
    /// </summary>
    static AnimationClip QualityClip(string state)
    {
        bool entering = state == "IN";
        var clip = new AnimationClip(state);
        float rest = -24f, away = -QualitySheetHeight;
        clip.SetCurve("Sheet", AnimatedProperty.AnchoredPositionY, EaseOut(entering ? away : rest, entering ? rest : away, QualitySeconds));
        clip.SetCurve("Backdrop", AnimatedProperty.Alpha, EaseOut(entering ? 0f : Palette.Veil.a, entering ? Palette.Veil.a : 0f, QualitySeconds));
        // Entering keeps both objects active from the first moment. Leaving keeps them active
        // until 0.3 seconds and then turns them off, so the slide is seen to its end and the
        // hidden veil stops taking taps.
        var shown = entering ? Hold(1f, QualitySeconds) : AnimationClip.Steps((0f, 1f), (QualitySeconds, 0f));
        clip.SetCurve("Sheet", AnimatedProperty.Active, shown);
        clip.SetCurve("Backdrop", AnimatedProperty.Active, shown.Clone());
        return clip;
    }

    /// <summary>One row of the quality panel; its first child is the mark that shows the choice.</summary>
    static GameObject QualityOption(string name, Transform sheet, float y, string title, string caption, string size, Action choose, bool chosen, SettingController c)
    {
        var row = Node(name, sheet, new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(656f, 112f), new Vector2(0.5f, 1f));
        // Has to be created before the texts: the choice is shown through the row's first child,
        // so a node added ahead of it would be taken for the mark.
        var mark = Node("Mark", row, new Vector2(0f, 0.5f), new Vector2(60f, 0f), new Vector2(52f, 52f));
        Fill(mark, null, Color.white, sliced: false).sprite = chosen ? c.sp1 : c.sp2;
        // Lets a tap on the mark reach the row's own image, so the whole row acts as one button.
        mark.GetComponent<Image>()!.raycastTarget = false;
        var surface = row.gameObject.AddComponent<Image>();
        surface.sprite = EditorPictures.Get("round-24");
        surface.type = Image.Type.Sliced;
        surface.color = Palette.Raised;
        var head = Node("Title", row, new Vector2(0f, 0.5f), new Vector2(112f, 18f), new Vector2(340f, 44f), new Vector2(0f, 0.5f));
        // The resolution and the pixel size are not translated; the caption between them is.
        Label("Text", head, title, TypeSize.Body, Palette.Title, TextAnchor.MiddleLeft, bold: true, translate: false);
        var cap = Node("Caption", row, new Vector2(0f, 0.5f), new Vector2(112f, -22f), new Vector2(376f, 36f), new Vector2(0f, 0.5f));
        Label("Text", cap, caption, TypeSize.Caption, Palette.Hint, TextAnchor.MiddleLeft);
        var dims = Node("Size", row, new Vector2(1f, 0.5f), new Vector2(-28f, 0f), new Vector2(130f, 36f), new Vector2(1f, 0.5f));
        Label("Text", dims, size, TypeSize.Caption, Palette.Body, TextAnchor.MiddleRight, translate: false);
        Wire(row.gameObject, choose);
        return row.gameObject;
    }

    /// <summary>
    /// Needs o.text to exist, as its txt label is created here, and needs particleScrollerMask, so
    /// the template strip must be built first.
    /// </summary>
    static void BuildTextPanels(SettingController c, Objects o, Transform root)
    {
        // The panel that shows the last text received; closed by its scale.
        var textPanel = Node("TextPanel", root, new Vector2(0.5f, 0.5f), new Vector2(0f, 120f), new Vector2(620f, 300f));
        Fill(textPanel, "round-24", Palette.Hex(0x24183F));
        var head = Band("Title", textPanel, 1f, -24f, 48f);
        Label("Text", head, "Your text", TypeSize.Section, Palette.Title, bold: true);
        var body = Node("Body", textPanel, new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(560f, 120f));
        // Starts empty and is excluded from translation, because it shows the user's own words.
        // Text too tall for the 120-unit body is cut off by the truncate mode below.
        o.text.txt = Label("Text", body, "", TypeSize.Body, Palette.Body, translate: false);
        o.text.txt.verticalOverflow = VerticalWrapMode.Truncate;
        Pill("Close", textPanel, "Close", new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(240f, 72f), c.HidTextPanel, accent: false, pivot: new Vector2(0.5f, 0f));
        // Zero scale hides the panel while its object stays active, so showing it means restoring
        // the scale; SetActive alone would leave it invisible.
        textPanel.localScale = Vector3.zero;
        c.ignore2 = textPanel.gameObject;

        // A tip over the edit screen's preview, dismissed for this visit of the editor.
        // It sits in the template strip, so the theme and transition panels hide it with the strip.
        var tip = Node("EditTextPanel", c.particleScrollerMask!.transform, new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(460f, 56f), new Vector2(0.5f, 0f));
        Fill(tip, "pill", Palette.Hex(0x33245A, 0.95f));
        Icon("Icon", tip, "text", 28f, new Vector2(-198f, 0f), Palette.Body);
        var tipText = Label("Text", tip, "Tap Text to add your words", TypeSize.Caption, Palette.Body);
        ((RectTransform)tipText.transform).offsetMin = new Vector2(44f, 0f);
        ((RectTransform)tipText.transform).offsetMax = new Vector2(-48f, 0f);
        IconButton("Close", tip, "close", new Vector2(-30f, 0f), c.OnHideEditTextPanel, 40f, Color.clear, anchor: new Vector2(1f, 0.5f));
        c.editTextPanel = tip.gameObject;
        // The empty path targets the tip itself. Closing shrinks it from full size to 0.8 in 0.2
        // seconds, then the Active step switches it off. "EditTextIn" is the resting state and
        // gets no clip from this function, since the tip is visible from the start.
        Animate(tip.gameObject, "EditTextIn", s =>
        {
            var clip = new AnimationClip(s);
            clip.SetCurve("", AnimatedProperty.ScaleX, EaseOut(1f, 0.8f, 0.2f));
            clip.SetCurve("", AnimatedProperty.ScaleY, EaseOut(1f, 0.8f, 0.2f));
            clip.SetCurve("", AnimatedProperty.Active, AnimationClip.Steps((0f, 1f), (0.2f, 0f)));
            return clip;
        }, "EditTextOut");

        // The notice for a template without text.
        var notice = Stretch(UI("NoTextPanel", root));
        c.noTxtPanel = notice.gameObject;
        var veil = Stretch(UI("Backdrop", notice));
        Fill(veil, null, new Color(Palette.Veil.r, Palette.Veil.g, Palette.Veil.b, 0f));
        // A tap on the veil and the OK button share one handler, so both ways out behave alike.
        Wire(veil.gameObject, c.OnEditableTextWarningPanelBackClick, feedback: false).transition = Selectable.Transition.None;
        var card = Node("Card", notice, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(600f, 420f));
        Fill(card, "round-24", Palette.Hex(0x24183F));
        var disc = Node("Disc", card, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(96f, 96f), new Vector2(0.5f, 1f));
        Fill(disc, "circle", Palette.Raised, sliced: false);
        Icon("Icon", disc, "text", 52f, Vector2.zero);
        var t = Band("Title", card, 1f, -156f, 52f);
        Label("Text", t, "No text to edit", TypeSize.Section, Palette.Title, bold: true);
        var b = Node("Body", card, new Vector2(0.5f, 1f), new Vector2(0f, -216f), new Vector2(520f, 84f), new Vector2(0.5f, 1f));
        Label("Text", b, "This template has no words of its own. Pick one with text to add yours.", TypeSize.Caption, Palette.Body);
        Pill("Back", card, "OK", new Vector2(0.5f, 0f), new Vector2(0f, 32f), new Vector2(240f, 80f), c.OnEditableTextWarningPanelBackClick, accent: true, pivot: new Vector2(0.5f, 0f));
        veil.gameObject.SetActive(false);
        card.gameObject.SetActive(false);
        // Works like QualityClip, but the card grows from 0.9 to full size instead of sliding. On
        // "OUT" it shrinks back while the veil fades, and both go inactive at 0.25 seconds. The
        // curve paths must match the child names "Card" and "Backdrop".
        Animate(notice.gameObject, "Hidden", s =>
        {
            bool entering = s == "IN";
            var clip = new AnimationClip(s);
            const float d = 0.25f;
            clip.SetCurve("Card", AnimatedProperty.ScaleX, EaseOut(entering ? 0.9f : 1f, entering ? 1f : 0.9f, d));
            clip.SetCurve("Card", AnimatedProperty.ScaleY, EaseOut(entering ? 0.9f : 1f, entering ? 1f : 0.9f, d));
            clip.SetCurve("Backdrop", AnimatedProperty.Alpha, EaseOut(entering ? 0f : Palette.Veil.a, entering ? Palette.Veil.a : 0f, d));
            var shown = entering ? Hold(1f, d) : AnimationClip.Steps((0f, 1f), (d, 0f));
            clip.SetCurve("Card", AnimatedProperty.Active, shown);
            clip.SetCurve("Backdrop", AnimatedProperty.Active, shown.Clone());
            return clip;
        }, "IN", "OUT");
    }

    static void BuildHostPanel(SettingController c, Transform root)
    {
        // Anchored and pivoted at the top, so the card's upper edge lies 16 units below the height
        // of the top bar.
        var card = Node("HostPanel", root, new Vector2(0.5f, 1f), new Vector2(0f, -TopBarHeight - 16f), new Vector2(560f, 88f), new Vector2(0.5f, 1f));
        Fill(card, "pill", Palette.Hex(0x33245A, 0.97f));
        var text = Label("Text", card, "Welcome back to your video", TypeSize.Caption, Palette.Body);
        ((RectTransform)text.transform).offsetMax = new Vector2(-72f, 0f);
        // Closes by deactivating the card directly, without a controller method or an animation,
        // so the controller is not told of it.
        IconButton("Close", card, "close", new Vector2(-44f, 0f), () => card.gameObject.SetActive(false), 52f, Color.clear, anchor: new Vector2(1f, 0.5f));
        card.gameObject.SetActive(false);
        c.panel = card.gameObject;
    }

    /// <summary>
    /// The veil and the card are siblings in separate fields, both inactive at first. Showing or
    /// hiding the whole display therefore means switching both.
    /// </summary>
    static void BuildLoading(SettingController c, Transform root)
    {
        var veil = Stretch(UI("PreviewLoadingPanel", root));
        Fill(veil, null, Palette.Veil);
        veil.gameObject.SetActive(false);
        c._PreviewLoadingPanel = veil.gameObject;

        // Created after the veil so that it is drawn on top of it.
        var card = Node("PreviewLoadingPanel1", root, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(280f, 240f));
        Fill(card, "round-24", Palette.Hex(0x24183F));
        var spinner = Icon("Spinner", card, "spinner", 88f, new Vector2(0f, 28f));
        spinner.gameObject.AddComponent<Spin>();
        var label = Node("Caption", card, new Vector2(0.5f, 0f), new Vector2(0f, 28f), new Vector2(260f, 44f), new Vector2(0.5f, 0f));
        Label("Text", label, "Loading…", TypeSize.Body, Palette.Body);
        card.gameObject.SetActive(false);
        c._PreviewLoadingPanel1 = card.gameObject;
    }
}
