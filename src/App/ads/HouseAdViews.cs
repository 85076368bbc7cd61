/*
 * Builds the game objects of house ads from small helpers: Node makes a UI object under a parent,
 * Rounded, RawPicture and Label give it something to draw, and the badge, pill and close button
 * are composed from those. Banner and Interstitial hang a new root on the stage's canvas and
 * return it, and report taps through the actions passed in. NativeRoom instead fills an existing
 * room with blank elements and hands references to them to a NativeAdPanel. Elements are created
 * first and then positioned with Place; backgrounds come before the content that sits on them.
 */
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// How house ads look, drawn live as engine UI in the app's one look: the bottom banner, the
/// full-screen interstitial (its close button always shown, top right) and the native ad's
/// layout inside the rendering dialog's ad room.
/// </summary>
public static class HouseAdViews
{
    /// <summary>The banner's height: the networks' 50-unit banner at the reference screen's density.</summary>
    public const float BannerHeight = 100f;

    public static GameObject Banner(HouseAd ad, AdPosition position, Action clicked)
    {
        var root = Node("HouseBanner", HouseAdStage.Get().canvas);
        var rect = (RectTransform)root.transform;
        // Anchors and pivot share this value: 0 rests the strip's lower edge on the canvas bottom,
        // 1 hangs its upper edge from the top. As the anchors span the whole width, a sizeDelta.x
        // of 0 means full width.
        float y = position == AdPosition.Bottom ? 0f : 1f;
        rect.anchorMin = new Vector2(0f, y);
        rect.anchorMax = new Vector2(1f, y);
        rect.pivot = new Vector2(0.5f, y);
        rect.anchoredPosition = Vector2.zero;
        rect.sizeDelta = new Vector2(0f, BannerHeight);
        var surface = Rounded(root, "Surface", 0, ExportArt.Hex(0x24183F, 0.97f));
        ((RectTransform)surface.transform).Stretch();

        var thumb = Picture(root, "Picture", ad.picture);
        // Place takes the centre, so 24 + 24 leaves a margin of 24 before the 48-wide picture,
        // which ends at 72. The badge after it runs from 88 to 136.
        Place(thumb, new Vector2(0f, 0.5f), new Vector2(24f + 24f, 0f), new Vector2(48f, 84f));
        var badge = AdBadge(root);
        Place(badge, new Vector2(0f, 0.5f), new Vector2(112f, 24f), new Vector2(48f, 28f));
        FitBadge(badge, 1f);
        var headline = Label(root, ad.headline, 24, Look.Title, true, TextAnchor.MiddleLeft);
        // Between the picture and the button, whatever the banner's width: a right-to-left
        // headline ends at the button instead of running under it.
        var hr = (RectTransform)headline.transform;
        hr.anchorMin = new Vector2(0f, 0.5f);
        hr.anchorMax = new Vector2(1f, 0.5f);
        hr.pivot = new Vector2(0.5f, 0.5f);
        // The right inset of 190 is the pill's margin, its width and a gap of 16. On a 720-wide
        // banner the headline runs from 96 to 530 and the pill starts at 546. Vertically it is 36
        // high and centred 14 below the middle, which keeps it under the badge.
        hr.offsetMin = new Vector2(96f, -14f - 18f);
        hr.offsetMax = new Vector2(-(24f + 150f + 16f), -14f + 18f);
        var ht = headline.GetComponent<Text>()!;
        ht.horizontalOverflow = HorizontalWrapMode.Wrap;
        ht.verticalOverflow = VerticalWrapMode.Truncate;
        ht.resizeTextForBestFit = true;
        ht.resizeTextMaxSize = 24;
        ht.resizeTextMinSize = 16;
        // Only this pill takes taps, since Rounded, RawPicture and their users leave the other
        // images out of raycasts. The click is reported before the store is opened.
        var cta = Pill(root, "Open", () => { clicked(); HouseAds.OpenStore(ad.category); }, 150f, 64f, 24);
        Place(cta, new Vector2(1f, 0.5f), new Vector2(-24f - 75f, 0f), new Vector2(150f, 64f));
        return root;
    }

    /// <summary>Moves a banner to a screen point (logical pixels, lower left) at a width, through the stage's scale.</summary>
    public static void Place(GameObject banner, Vector2 bottomLeft, float width)
    {
        var canvas = HouseAdStage.Get().GetComponent<Canvas>()!;
        // Screen pixels divided by the scale give canvas units: at scale 0.5, a width of 360
        // becomes 720. A scale of zero or less falls back to 1 to avoid dividing by it.
        float scale = canvas.scaleFactor > 0f ? canvas.scaleFactor : 1f;
        var rect = (RectTransform)banner.transform;
        // Replaces the full-width stretch set by Banner. With both anchors in one corner,
        // sizeDelta.x is the width itself and no longer an addition to the parent's width.
        rect.anchorMin = rect.anchorMax = Vector2.zero;
        rect.pivot = Vector2.zero;
        rect.anchoredPosition = bottomLeft / scale;
        rect.sizeDelta = new Vector2(width / scale, BannerHeight);
    }

    public static GameObject Interstitial(HouseAd ad, string name, Action close, Action act)
    {
        var root = Node(name, HouseAdStage.Get().canvas);
        ((RectTransform)root.transform).Stretch();
        // The veil takes every tap, so nothing under the ad reacts while it is up.
        var veil = Rounded(root, "Veil", 0, ExportArt.Hex(0x0B0716));
        ((RectTransform)veil.transform).Stretch();
        // Rounded switches raycasts off, so the veil has to switch them on again to block taps.
        veil.GetComponent<Image>()!.raycastTarget = true;

        var picture = Picture(root, "Picture", ad.picture);
        // Measured from the canvas centre, the picture spans 520 down to -120, the headline -136
        // to -256 and the body -269 to -359. The pill hangs from the bottom edge instead, with its
        // top at 164, so the body stays clear of it only on a canvas at least 1046 units high.
        Place(picture, new Vector2(0.5f, 0.5f), new Vector2(0f, 200f), new Vector2(360f, 640f));
        // Two lines of title room, so a long headline never runs into the body.
        var headline = Label(root, ad.headline, 44, Look.Title, true, TextAnchor.MiddleCenter);
        Place(headline, new Vector2(0.5f, 0.5f), new Vector2(0f, -196f), new Vector2(656f, 120f));
        headline.GetComponent<Text>()!.horizontalOverflow = HorizontalWrapMode.Wrap;
        var body = Label(root, ad.body, 30, Look.Body, false, TextAnchor.UpperCenter);
        Place(body, new Vector2(0.5f, 0.5f), new Vector2(0f, -314f), new Vector2(600f, 90f));
        body.GetComponent<Text>()!.horizontalOverflow = HorizontalWrapMode.Wrap;
        var cta = Pill(root, ad.action, act, 440f, 88f, 30);
        Place(cta, new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(440f, 88f));

        var badge = AdBadge(root);
        // The left edge is at 32; FitBadge with 1 keeps it there and widens the badge to the
        // right.
        Place(badge, new Vector2(0f, 1f), new Vector2(32f + 30f, -64f), new Vector2(60f, 34f));
        FitBadge(badge, 1f);
        var closeButton = CloseButton(root, close);
        Place(closeButton, new Vector2(1f, 1f), new Vector2(-24f - 44f, -24f - 44f), new Vector2(88f, 88f));
        return root;
    }

    /// <summary>
    /// Fills the rendering dialog's ad room with the native ad's elements. The panel itself sits
    /// on the room's root object, which stays active while the dialog's ad version waits hidden.
    /// </summary>
    public static NativeAdPanel NativeRoom(GameObject room)
    {
        // The elements go under the room, but the component goes on the topmost object of its
        // hierarchy.
        var panel = room.transform.root.gameObject.AddComponent<NativeAdPanel>();
        var image = RawPicture(room, "BigImage");
        Place(image, new Vector2(0f, 0.5f), new Vector2(24f + 99f, 0f), new Vector2(198f, 352f));
        panel.bigImage = image.GetComponent<RawImage>();

        // Left edge of the text column: the big picture ends at 24 + 198 = 222, and a gap of 24
        // follows. Place wants centres, so each element adds half its width, such as 28 for the
        // 56-wide icon or 153 for the 306-wide texts.
        const float left = 246f;
        var icon = RawPicture(room, "AppIcon");
        Place(icon, new Vector2(0f, 1f), new Vector2(left + 28f, -24f - 28f), new Vector2(56f, 56f));
        panel.appIcon = icon.GetComponent<RawImage>();
        var advertiser = Label(room, "", 22, Look.Hint, false, TextAnchor.MiddleLeft);
        // Narrow enough to end before the badge, which grows leftwards in longer languages.
        Place(advertiser, new Vector2(0f, 1f), new Vector2(left + 72f + 70f, -24f - 14f), new Vector2(140f, 28f));
        Shrinking(advertiser, 14, false);
        panel.advertiserText = advertiser.GetComponent<Text>();
        var stars = Node("StarRating", room.transform);
        Place(stars, new Vector2(0f, 1f), new Vector2(left + 72f + 60f, -24f - 44f), new Vector2(120f, 24f));
        // Star centres fall at 12, 36, 60, 84 and 108, filling the 120-wide row with gaps of 2.
        // The panel receives only the row object.
        for (int i = 0; i < 5; i++)
        {
            var star = Node("Star" + i, stars.transform, typeof(Image));
            var img = star.GetComponent<Image>()!;
            img.sprite = ExportArt.Star();
            img.color = Look.AccentTo;
            img.raycastTarget = false;
            Place(star, new Vector2(0f, 0.5f), new Vector2(12f + i * 24f, 0f), new Vector2(22f, 22f));
        }
        panel.starRating = stars;
        var badge = AdBadge(room);
        Place(badge, new Vector2(1f, 1f), new Vector2(-24f - 24f, -24f - 14f), new Vector2(48f, 28f));
        // This badge sits at the right edge, so -1 makes it grow to the left and keeps its margin
        // of 24.
        FitBadge(badge, -1f);
        var choices = RawPicture(room, "AdChoices");
        Place(choices, new Vector2(1f, 1f), new Vector2(-4f - 12f, -4f - 12f), new Vector2(24f, 24f));
        choices.SetActive(false);
        panel.adChoiceTexture = choices.GetComponent<RawImage>();

        var headline = Label(room, "", 28, Look.Title, true, TextAnchor.UpperLeft);
        // From the top of the room the headline takes 104 to 184 and the body 192 to 280. The
        // pill's top is 96 above the bottom, so a room lower than 376 would make body and pill
        // overlap.
        Place(headline, new Vector2(0f, 1f), new Vector2(left + 153f, -104f - 40f), new Vector2(306f, 80f));
        Shrinking(headline, 18, true);
        panel.headlines = headline.GetComponent<Text>();
        var body = Label(room, "", 22, Look.Body, false, TextAnchor.UpperLeft);
        Place(body, new Vector2(0f, 1f), new Vector2(left + 153f, -192f - 44f), new Vector2(306f, 88f));
        Shrinking(body, 16, true);
        panel.bodyText = body.GetComponent<Text>();
        var cta = Pill(room, "", () => { }, 306f, 72f, 24);
        Place(cta, new Vector2(0f, 0f), new Vector2(left + 153f, 24f + 36f), new Vector2(306f, 72f));
        // Pill is used here for its look; the empty click handler it needed is removed again.
        cta.GetComponent<Button>()!.onClick.RemoveAllListeners();
        panel.buttonText = cta.transform.Find("Label")!.GetComponent<Text>();
        return panel;
    }

    static GameObject Node(string name, Transform parent, params Type[] components)
    {
        var go = GameObject.CreateUI(name, components);
        go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>
    /// Positions by centre, relative to one anchor point of the parent. For example, anchor (1,
    /// 0.5) with centre -99 and width 150 puts the right edge 24 inside the parent's right side.
    /// </summary>
    static void Place(GameObject go, Vector2 anchor, Vector2 centre, Vector2 size)
    {
        var rect = (RectTransform)go.transform;
        rect.anchorMin = rect.anchorMax = anchor;
        rect.pivot = new Vector2(0.5f, 0.5f);
        rect.anchoredPosition = centre;
        rect.sizeDelta = size;
    }

    static GameObject Rounded(GameObject parent, string name, int radius, Color color)
    {
        var go = Node(name, parent.transform, typeof(Image));
        var image = go.GetComponent<Image>()!;
        // A radius of 0 leaves the image without a sprite, as a plain rectangle; otherwise slicing
        // keeps the corners round when the box is stretched.
        if (radius > 0)
        {
            image.sprite = ExportArt.Rounded(radius);
            image.type = Image.Type.Sliced;
        }
        image.color = color;
        // Off by default so that decoration does not swallow taps; the veil and Pill turn it on
        // for themselves.
        image.raycastTarget = false;
        return go;
    }

    static GameObject Picture(GameObject parent, string name, Texture2D texture)
    {
        var go = RawPicture(parent, name);
        go.GetComponent<RawImage>()!.texture = texture;
        return go;
    }

    static GameObject RawPicture(GameObject parent, string name)
    {
        var go = Node(name, parent.transform, typeof(RawImage));
        go.GetComponent<RawImage>()!.raycastTarget = false;
        return go;
    }

    static GameObject Label(GameObject parent, string text, int size, Color color, bool bold, TextAnchor alignment)
    {
        var go = ExportScreen.Label(parent, text, size, color, bold, alignment);
        // NativeRoom and FitBadge look the text up by this name. With another name, NativeRoom
        // would fail and FitBadge would quietly do nothing.
        go.name = "Label";
        // The house's own words come in the user's language; a network's texts are shown as sent.
        if (Translations.TryGet(text, out var texts))
        {
            // Text and translations are assigned before SetLanguages, so the label starts in the
            // current language.
            var manager = go.AddComponent<LanguageManager>();
            manager.txt = go.GetComponent<Text>();
            manager.lang = texts;
            manager.SetLanguages(SetLanguage.current);
        }
        return go;
    }

    /// <summary>The "Ad" mark every ad carries.</summary>
    static GameObject AdBadge(GameObject parent)
    {
        var badge = Rounded(parent, "AdBadge", 8, Look.Secondary);
        var label = Label(badge, "Ad", 22, Look.Title, true, TextAnchor.MiddleCenter);
        ((RectTransform)label.transform).Stretch();
        return badge;
    }

    /// <summary>A label that shrinks to fit its box, wrapped or on one line, never below <paramref name="min"/>.</summary>
    static void Shrinking(GameObject go, int min, bool wrap)
    {
        var t = go.GetComponent<Text>()!;
        t.horizontalOverflow = wrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
        t.verticalOverflow = VerticalWrapMode.Truncate;
        t.resizeTextForBestFit = true;
        t.resizeTextMaxSize = t.fontSize;
        // Capped at the font size so that the minimum cannot exceed the maximum set above.
        t.resizeTextMinSize = Math.Min(t.fontSize, min);
    }

    /// <summary>Widens a badge whose mark is longer in the user's language, growing away from the edge it sits at.</summary>
    static void FitBadge(GameObject badge, float towards)
    {
        // Has to run after Place, because it compares against the size and moves the position set
        // there.
        var label = badge.transform.Find("Label")?.GetComponent<Text>();
        if (label == null) return;
        var rect = (RectTransform)badge.transform;
        // The text plus 8 of padding on each side.
        float need = label.preferredWidth + 16f;
        // Badges are only ever widened; a width that is not finite leaves the layout as it was.
        if (!float.IsFinite(need) || need <= rect.sizeDelta.x) return;
        float grow = need - rect.sizeDelta.x;
        rect.sizeDelta = new Vector2(need, rect.sizeDelta.y);
        // Moving the centre by half the growth holds one edge still. A 48-wide badge at 112 with a
        // 60-wide mark needs 76: it grows by 28, the centre moves to 126, and the left edge stays
        // at 88.
        rect.anchoredPosition += new Vector2(towards * grow / 2f, 0f);
    }

    static GameObject Pill(GameObject parent, string text, Action click, float width, float height, int size)
    {
        // Half the height as radius gives semicircular ends, 36 for a height of 72. The size
        // itself is not set here: the caller's Place must follow, with the same height.
        var go = Rounded(parent, "CallToAction", (int)(height / 2f), Color.white);
        go.GetComponent<Image>()!.raycastTarget = true;
        var g = go.AddComponent<UIGradient>();
        g.direction = UIGradient.Direction.Horizontal;
        g.color1 = Look.AccentFrom;
        g.color2 = Look.AccentTo;
        go.AddComponent<Button>().onClick.AddListener(click);
        var label = Label(go, text, size, Look.Title, true, TextAnchor.MiddleCenter);
        ((RectTransform)label.transform).Stretch();
        return go;
    }

    static GameObject CloseButton(GameObject parent, Action close)
    {
        // The touch target is the full 88; the drawn disc is smaller.
        var target = Node("CloseButton", parent.transform, typeof(Image));
        var hit = target.GetComponent<Image>()!;
        // Fully transparent, as this image exists to catch taps and not to be seen. The disc and
        // the mark above it ignore raycasts, so a tap on them counts for the button too.
        hit.color = new Color(0f, 0f, 0f, 0f);
        target.AddComponent<Button>().onClick.AddListener(close);
        // Radius 32 on the 64-wide box makes a full circle, leaving 12 of invisible touch area on
        // each side.
        var disc = Rounded(target, "Disc", 32, ExportArt.Hex(0x33245A, 0.95f));
        Place(disc, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(64f, 64f));
        var mark = Node("Mark", disc.transform, typeof(Image));
        var markImage = mark.GetComponent<Image>()!;
        markImage.sprite = EditorPictures.Get("icon-close");
        markImage.color = new Color(1f, 1f, 1f, 0.9f);
        markImage.raycastTarget = false;
        Place(mark, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(40f, 40f));
        return target;
    }
}
