/*
 * Builds the template browser's parts in code, pictures included. Make first draws the sprites
 * through Pictures, which fills RGBA byte buffers pixel by pixel, and then assembles four objects
 * to be cloned: category button, container, card and more card. Size, Place and Label set up the
 * rectangles and texts on the way. HighlightCategory works later, on live buttons, and takes its
 * sprites from SettingController, so those must be in place before it is called. CategorySlide
 * sits on the container and turns the state of its Animator into a position.
 */
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// The browser's objects and pictures: category buttons with their icon and label, the strip of
/// template cards (9:16 thumbnail, name, selection border, new tag), the more card, and the
/// favourite marks. Made once per editor scene; the lists clone them.
/// </summary>
internal sealed class CatalogueLook
{
    public const float CardWidth = 150f, CardHeight = 266f;

    /// <summary>
    /// Null until Make has assigned them, so a usable CatalogueLook comes from Make and not from
    /// its constructor. The four objects are patterns: a change to one of them shows in clones made
    /// afterwards.
    /// </summary>
    public GameObject categoryButton = null!, container = null!, item = null!, moreButton = null!;
    public Sprite selectedBorder = null!, unselectedBorder = null!, categoryOn = null!, categoryOff = null!;
    public Sprite favouriteOn = null!, favouriteOff = null!, defaultIcon = null!;

    /// <summary>
    /// The alpha of 0.92 ends up in the pictures, since RoundedFill multiplies it into each pixel:
    /// the plain pill lets a little of the background through, while the selected one, drawn from
    /// opaque colours, does not.
    /// </summary>
    static readonly Color Surface = new(0x24 / 255f, 0x18 / 255f, 0x3F / 255f, 0.92f);
    static readonly Color Raised = new(0x33 / 255f, 0x24 / 255f, 0x5A / 255f, 1f);
    static readonly Color Body = new(0xD9 / 255f, 0xD2 / 255f, 0xEE / 255f, 1f);

    public static CatalogueLook Make()
    {
        var look = new CatalogueLook();
        // Drawn at half the card's size, 75 by 133 for 150 by 266. The sprite carries slice
        // borders of radius plus line, here 8 + 3 = 11 pixels, so a sliced Image leaves the
        // corners unstretched.
        look.selectedBorder = Pictures.RoundedFrame("selected border", 75, 133, 8, 3, new Color(1f, 0.31f, 0.6f), new Color(1f, 0.6f, 0.24f));
        look.unselectedBorder = Pictures.RoundedFrame("unselected border", 75, 133, 8, 1, new Color(1f, 1f, 1f, 0.15f), new Color(1f, 1f, 1f, 0.15f));
        // A radius of 24 is half the height of 48, which rounds the ends fully; it is also the
        // largest that Coverage accepts for this height.
        look.categoryOn = Pictures.RoundedFill("category on", 96, 48, 24, Raised, new Color(1f, 0.31f, 0.6f));
        look.categoryOff = Pictures.RoundedFill("category off", 96, 48, 24, Surface, Surface);
        look.favouriteOn = TemplateShapes.SpriteOf(TemplateShapes.heart);
        look.favouriteOff = Pictures.Outline("heart outline", TemplateShapes.heart);
        look.defaultIcon = TemplateShapes.SpriteOf(TemplateShapes.sparkle);

        // Category button: a pill with the label first (the browser writes the first child's text) and the icon.
        var button = GameObject.CreateUI("CategoryButton", typeof(Image), typeof(Button), typeof(CategoryButtonDetail), typeof(LayoutElement));
        Size(button, 220f, 96f);
        button.GetComponent<LayoutElement>()!.preferredWidth = 220f;
        button.GetComponent<Image>()!.sprite = look.categoryOff;
        button.GetComponent<Image>()!.type = Image.Type.Sliced;
        // The label spans x from -20 to 100 and the icon from -90 to -34, so they stay apart
        // within the button's half width of 110.
        var label = Label(button.transform, "Label", "", 30, Color.white, 40f, 0f, 120f, 60f);
        var icon = GameObject.CreateUI("Icon", typeof(Image));
        icon.transform.SetParent(button.transform, false);
        Place(icon, -62f, 0f, 56f, 56f);
        icon.GetComponent<Image>()!.preserveAspect = true;
        var detail = button.GetComponent<CategoryButtonDetail>()!;
        detail.txt = label;
        detail.catIcon = icon.GetComponent<Image>();
        look.categoryButton = button;

        // Container: a full-width strip with a back button and a row of cards.
        var container = GameObject.CreateUI("CategoryContainer", typeof(CategoryContainer), typeof(Animator), typeof(CategorySlide));
        Size(container, 720f, 300f);
        var back = GameObject.CreateUI("Back", typeof(Image), typeof(Button));
        back.transform.SetParent(container.transform, false);
        // Covers x from -348 to -284; the row of cards starts at -272, which leaves 12 units
        // between them.
        Place(back, -316f, 0f, 64f, 266f);
        back.GetComponent<Image>()!.color = Surface;
        Label(back.transform, "Arrow", "‹", 56, Color.white, 0f, 0f, 64f, 100f);
        var row = GameObject.CreateUI("Content", typeof(HorizontalLayoutGroup));
        row.transform.SetParent(container.transform, false);
        var rowRect = (RectTransform)row.transform;
        // Measured from the container's centre: the browser gives containers a rectangle wider than the strip.
        rowRect.anchorMin = rowRect.anchorMax = new Vector2(0.5f, 0.5f);
        // With the pivot on the left edge, the position says where the first card starts, and the
        // width of 2000 extends to the right only.
        rowRect.pivot = new Vector2(0f, 0.5f);
        rowRect.anchoredPosition = new Vector2(-360f + 88f, 0f);
        rowRect.sizeDelta = new Vector2(2000f, CardHeight);
        Row(row, 16f, 0);
        var parts = container.GetComponent<CategoryContainer>()!;
        parts.backButton = back.GetComponent<Button>();
        parts.content = row.transform;
        parts.animator = container.GetComponent<Animator>();
        look.container = container;

        // Template card.
        var card = GameObject.CreateUI("TemplateItem", typeof(ParticleDataCollector), typeof(LayoutElement));
        Size(card, CardWidth, CardHeight);
        card.GetComponent<LayoutElement>()!.preferredWidth = CardWidth;
        var thumb = GameObject.CreateUI("Thumbnail", typeof(Image));
        thumb.transform.SetParent(card.transform, false);
        // Four units smaller than the card on each side, so the border, added later at full size,
        // shows around it.
        Place(thumb, 0f, 0f, CardWidth - 8f, CardHeight - 8f);
        thumb.GetComponent<Image>()!.color = Color.white;
        thumb.GetComponent<Image>()!.sprite = Pictures.RoundedFill("thumbnail back", 75, 133, 8, Raised, Surface);
        var shade = GameObject.CreateUI("Shade", typeof(Image));
        shade.transform.SetParent(card.transform, false);
        // Centred at -100 and 66 high, the shade runs from -133, the card's bottom edge, up to
        // -67, and so backs the whole name, which is 62 high at the same centre.
        Place(shade, 0f, -100f, CardWidth - 8f, 66f);
        shade.GetComponent<Image>()!.color = new Color(0.04f, 0.02f, 0.09f, 0.7f);
        var name = Label(card.transform, "Name", "", 22, Body, 0f, -100f, CardWidth - 16f, 62f);
        var border = GameObject.CreateUI("Border", typeof(Image));
        border.transform.SetParent(card.transform, false);
        Place(border, 0f, 0f, CardWidth, CardHeight);
        border.GetComponent<Image>()!.sprite = look.unselectedBorder;
        border.GetComponent<Image>()!.type = Image.Type.Sliced;
        var tag = GameObject.CreateUI("NewTag", typeof(Image));
        tag.transform.SetParent(card.transform, false);
        Place(tag, 40f, 110f, 60f, 30f);
        tag.GetComponent<Image>()!.sprite = look.categoryOn;
        CatalogueNames.Translate(Label(tag.transform, "Text", "New", 22, Color.white, 0f, 0f, 60f, 30f), "New");
        // Hidden in the pattern, so a clone shows the tag only once it is activated there.
        tag.SetActive(false);
        // Added after the other children so that it lies over them; its Image is fully clear and
        // only gives the Button a tap area as large as the card.
        var tap = GameObject.CreateUI("Select", typeof(Image), typeof(Button));
        tap.transform.SetParent(card.transform, false);
        Place(tap, 0f, 0f, CardWidth, CardHeight);
        tap.GetComponent<Image>()!.color = new Color(0, 0, 0, 0);
        var c = card.GetComponent<ParticleDataCollector>()!;
        c.Thumbnail = thumb.GetComponent<Image>();
        c.ParticleName = name;
        c.Border = border.GetComponent<Image>();
        c._NewTag = tag.GetComponent<Image>();
        c.SelectParticleButton = tap.GetComponent<Button>();
        look.item = card;

        // More card: opens the store for the category.
        var more = GameObject.CreateUI("MoreButton", typeof(Image), typeof(Button), typeof(LayoutElement));
        // Has the size of a template card, so it lines up with them in a row. Only the look is
        // made here; the Button gets no listener in this method.
        Size(more, CardWidth, CardHeight);
        more.GetComponent<LayoutElement>()!.preferredWidth = CardWidth;
        more.GetComponent<Image>()!.sprite = Pictures.RoundedFill("more back", 75, 133, 8, Surface, Raised);
        Label(more.transform, "Plus", "+", 72, Color.white, 0f, 24f, CardWidth, 90f);
        CatalogueNames.Translate(Label(more.transform, "Text", "More", 26, Body, 0f, -50f, CardWidth, 40f), "More");
        look.moreButton = more;
        return look;
    }

    /// <summary>Lays the children out left to right at their own sizes.</summary>
    public static void Row(GameObject go, float spacing, int padding)
    {
        // Reuses a layout group that is already there, so a repeated call changes the settings and
        // adds no second component.
        var row = go.GetComponent<HorizontalLayoutGroup>() ?? go.AddComponent<HorizontalLayoutGroup>();
        row.spacing = spacing;
        row.padding = new RectOffset(padding, padding, 0, 0);
        row.childAlignment = TextAnchor.MiddleLeft;
        // Without forced expansion, spare width is not shared out among the children; in the
        // container's row of 2000 units a few cards would otherwise drift far apart.
        row.childForceExpandWidth = false;
        row.childForceExpandHeight = false;
    }

    /// <summary>The selected category shows the selected pill; the previous one goes back to the plain one.</summary>
    public static void HighlightCategory(GameObject button)
    {
        var editor = SettingController.instance;
        if (editor == null) return;
        // The old button is reset before the new one is set, so choosing the same button twice
        // still ends on the selected picture. Slot 1 holds the plain pill, slot 0 the selected
        // one.
        if (editor.currentlySelectedCategory != null && editor.currentlySelectedCategory.GetComponent<Image>() is { } old)
            old.sprite = editor.selectUnSelectCategory[1];
        editor.currentlySelectedCategory = button;
        if (button.GetComponent<Image>() is { } now) now.sprite = editor.selectUnSelectCategory[0];
    }

    /// <summary>
    /// The cast needs an object with a RectTransform, as the ones made by GameObject.CreateUI are;
    /// a plain Transform would throw.
    /// </summary>
    static void Size(GameObject go, float w, float h) => ((RectTransform)go.transform).sizeDelta = new Vector2(w, h);

    static void Place(GameObject go, float x, float y, float w, float h)
    {
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
    }

    static Text Label(Transform parent, string name, string text, int size, Color color, float x, float y, float w, float h)
    {
        var go = GameObject.CreateUI(name, typeof(Text));
        go.transform.SetParent(parent, false);
        Place(go, x, y, w, h);
        var t = go.GetComponent<Text>()!;
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = TextAnchor.MiddleCenter;
        // Keeps the text from catching taps meant for the Button it lies on.
        t.raycastTarget = false;
        return t;
    }

    /// <summary>Small generated pictures of the browser.</summary>
    static class Pictures
    {
        /// <summary>
        /// Each pixel takes the colour of its row and an alpha of coverage times that colour's
        /// alpha. Row 0 has exactly the top colour; the last row stops just short of the bottom
        /// one, at 47/48 of the way for a height of 48.
        /// </summary>
        public static Sprite RoundedFill(string name, int w, int h, int radius, Color top, Color bottom)
        {
            var px = new byte[w * h * 4];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    float a = Coverage(x, y, w, h, radius);
                    var c = Color.Lerp(top, bottom, (float)y / h);
                    Put(px, (y * w + x) * 4, c, a * c.a);
                }
            var tex = new Texture2D(w, h, px) { name = name };
            return Sprite.Create(tex, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100f, new Vector4(radius, radius, radius, radius));
        }

        public static Sprite RoundedFrame(string name, int w, int h, int radius, int line, Color left, Color right)
        {
            var px = new byte[w * h * 4];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    float outer = Coverage(x, y, w, h, radius);
                    // Math.Max keeps the inner radius at 1 or more: with 0, Coverage would return
                    // 0.5 for the pixels inside, and the middle of the frame would be half filled
                    // instead of clear.
                    float inner = x < line || y < line || x >= w - line || y >= h - line ? 0f : Coverage(x - line, y - line, w - 2 * line, h - 2 * line, Math.Max(1, radius - line));
                    Put(px, (y * w + x) * 4, Color.Lerp(left, right, (float)x / w), Mathf.Clamp01(outer - inner) * left.a);
                }
            var tex = new Texture2D(w, h, px) { name = name };
            int b = radius + line;
            return Sprite.Create(tex, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100f, new Vector4(b, b, b, b));
        }

        /// <summary>The rim of a white shape: opaque where the shape's edge is, clear inside and out.</summary>
        public static Sprite Outline(string name, Texture2D shape)
        {
            int w = shape.width, h = shape.height;
            var src = shape.pixels;
            var px = new byte[w * h * 4];
            const int r = 5;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int a = src[(y * w + x) * 4 + 3];
                    int min = a;
                    // Stepping by r gives the offsets -5, 0 and 5, so nine samples stand for the
                    // whole neighbourhood.
                    for (int dy = -r; dy <= r; dy += r)
                        for (int dx = -r; dx <= r; dx += r)
                        {
                            // Past the picture's side the nearest edge pixel is read again, so a
                            // shape that touches the side gets no rim there.
                            int xx = Math.Clamp(x + dx, 0, w - 1), yy = Math.Clamp(y + dy, 0, h - 1);
                            min = Math.Min(min, src[(yy * w + xx) * 4 + 3]);
                        }
                    // An opaque pixel with a clear one among its samples gives (255 - 0) / 255 =
                    // 1. Deep inside, 255 - 255 gives 0, and outside both values are 0, so the rim
                    // lies within the shape's own edge.
                    Put(px, (y * w + x) * 4, Color.white, (a - min) / 255f);
                }
            var tex = new Texture2D(w, h, px) { name = name };
            return Sprite.Create(tex, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100f);
        }

        /// <summary>
        /// Approximates how much of a pixel the rounded rectangle covers, from the distance between
        /// its centre and the nearest point of the rectangle inset by radius. With radius 8, pixel
        /// (0, 0) is 10.6 away and gets 0, while pixel (2, 2) is 7.78 away and gets 8 - 7.78 + 0.5
        /// = 0.72. The radius may be at most half the shorter side, because Math.Clamp throws when
        /// its lower bound exceeds the upper.
        /// </summary>
        static float Coverage(int x, int y, int w, int h, int radius)
        {
            float cx = Math.Clamp(x + 0.5f, radius, w - radius), cy = Math.Clamp(y + 0.5f, radius, h - radius);
            float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
            return Mathf.Clamp01(radius - d + 0.5f);
        }

        /// <summary>
        /// Writes red, green, blue and alpha from byte index i on. Opacity comes from a alone, so
        /// callers multiply c.a in themselves; the colour is not premultiplied. Fractions are cut
        /// off: 0.5 becomes 127.
        /// </summary>
        static void Put(byte[] px, int i, Color c, float a)
        {
            px[i] = (byte)(Mathf.Clamp01(c.r) * 255);
            px[i + 1] = (byte)(Mathf.Clamp01(c.g) * 255);
            px[i + 2] = (byte)(Mathf.Clamp01(c.b) * 255);
            px[i + 3] = (byte)(Mathf.Clamp01(a) * 255);
        }
    }
}

/// <summary>
/// Moves a category container in and out of the strip for the states "GeneralIN" and
/// "GeneralOUT" its animator is told to play: in at the strip's place, out below it, hidden.
/// </summary>
public class CategorySlide : Behaviour
{
    public override void LateUpdate()
    {
        if (GetComponent<Animator>() is not { } a) return;
        // Any state other than "GeneralIN" counts as out, so a container is down until that state
        // plays.
        bool open = a.currentStateName == "GeneralIN";
        // Writes only when the height differs; the comparison can be exact because the same
        // constants are assigned below. The container jumps to its place in one frame.
        if (transform is RectTransform rt && rt.anchoredPosition.y != (open ? 0f : -400f))
            rt.anchoredPosition = new Vector2(0f, open ? 0f : -400f);
    }
}
