using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// The list item of the theme and transition panels, found by child position: the thumbnail
/// frame (receiver first, select control third), the caption (its first child's first child
/// is the name label), the border, the "new" badge.
/// </summary>
public static class ListItem
{
    public const float Width = 141f;
    public const float Height = 250f;

    static readonly Color s_accentFrom = new(1f, 0.31f, 0.6f);
    static readonly Color s_accentTo = new(1f, 0.6f, 0.24f);

    /// <summary>The selected border: a 4 px rounded ring, tinted with the accent gradient by the item.</summary>
    public static Sprite SelectedBorder => Art.Ring(16, 4);

    /// <summary>No outline for items that are not selected.</summary>
    public static Sprite UnselectedBorder => Art.Clear;

    public static Transform Receiver(GameObject item) => item.transform.GetChild(0).GetChild(0);

    public static void SetName(GameObject item, string name)
    {
        if (item.transform.GetChild(1).GetChild(0).GetChild(0).GetComponent<TextGraphic>() is { } label) label.text = name;
    }

    public static void ShowSelectControl(GameObject item) => item.transform.GetChild(0).GetChild(2).gameObject.SetActive(true);

    public static void ShowNewBadge(GameObject item, bool isNew) => item.transform.GetChild(3).gameObject.SetActive(isNew);

    public static void SetBorder(GameObject item, Sprite? sprite)
    {
        if (item == null || item.transform.childCount < 3) return;
        if (item.transform.GetChild(2).GetComponent<Image>() is { } border) border.sprite = sprite;
    }

    /// <summary>
    /// Switches off the lights and lens flares of a thumbnail copy: they are drawn by the cameras
    /// in the world, not inside a list item, and would glow wherever the closed panel sits. The
    /// thumbnail's images and beat effects keep running.
    /// </summary>
    public static void KeepLightsInPreview(GameObject thumbnail)
    {
        foreach (var light in thumbnail.GetComponentsInChildren<Light>(true)) light.enabled = false;
        foreach (var flare in thumbnail.GetComponentsInChildren<LensFlare>(true)) flare.enabled = false;
    }

    /// <summary>Places a copy over its parent: corner offsets 0, no offset in depth, scale 1.</summary>
    public static void Stretch(GameObject copy)
    {
        if (copy.transform is RectTransform rect)
        {
            rect.anchorMin = Vector2.zero;
            rect.anchorMax = Vector2.one;
            rect.offsetMin = Vector2.zero;
            rect.offsetMax = Vector2.zero;
        }
        var p = copy.transform.localPosition;
        copy.transform.localPosition = new Vector3(p.x, p.y, 0f);
        copy.transform.localScale = Vector3.one;
    }

    /// <summary>The item template: a 9:16 card with rounded corners, the name over a dark foot, the border and the badge.</summary>
    public static GameObject Build(string name = "ListItem")
    {
        var item = GameObject.CreateUI(name, typeof(ThemeButtons));
        var root = (RectTransform)item.transform;
        root.sizeDelta = new Vector2(Width, Height);

        var frame = Child(item, "Frame", typeof(Image), typeof(Mask));
        Fill(frame, 0f);
        var card = frame.GetComponent<Image>()!;
        card.sprite = Art.Rounded(16);
        card.type = Image.Type.Sliced;
        card.color = new Color(0.14f, 0.094f, 0.247f, 1f);
        var receiver = Child(frame, "Thumbnail");
        Fill(receiver, 0f);
        var foot = Child(frame, "Foot", typeof(Image), typeof(UIGradient));
        var footRect = (RectTransform)foot.transform;
        footRect.anchorMin = Vector2.zero;
        footRect.anchorMax = new Vector2(1f, 0f);
        footRect.pivot = new Vector2(0.5f, 0f);
        footRect.sizeDelta = new Vector2(0f, 70f);
        var footGradient = foot.GetComponent<UIGradient>()!;
        footGradient.direction = UIGradient.Direction.Vertical;
        footGradient.color1 = new Color(0.04f, 0.03f, 0.09f, 0f);
        footGradient.color2 = new Color(0.04f, 0.03f, 0.09f, 0.85f);
        foot.GetComponent<Image>()!.raycastTarget = false;
        // The select control is the frame's third child, over the thumbnail and its foot.
        var select = Child(frame, "Select", typeof(Image), typeof(Button));
        Fill(select, 0f);
        var selectImage = select.GetComponent<Image>()!;
        selectImage.color = new Color(1f, 1f, 1f, 0f);
        var button = select.GetComponent<Button>()!;
        button.targetGraphic = selectImage;
        item.GetComponent<ThemeButtons>()!.TransactionButton = button;
        select.SetActive(false);

        var caption = Child(item, "Caption");
        var captionRect = (RectTransform)caption.transform;
        captionRect.anchorMin = Vector2.zero;
        captionRect.anchorMax = new Vector2(1f, 0f);
        captionRect.pivot = new Vector2(0.5f, 0f);
        captionRect.sizeDelta = new Vector2(-16f, 44f);
        captionRect.anchoredPosition = new Vector2(0f, 6f);
        var holder = Child(caption, "Holder");
        Fill(holder, 0f);
        var label = Child(holder, "Name", typeof(Text)).GetComponent<Text>()!;
        Fill(label.gameObject, 0f);
        label.fontSize = 24;
        label.alignment = TextAnchor.MiddleCenter;
        label.color = Color.white;
        label.raycastTarget = false;
        label.horizontalOverflow = HorizontalWrapMode.Overflow;

        var border = Child(item, "Border", typeof(Image), typeof(UIGradient));
        Fill(border, -2f);
        var borderImage = border.GetComponent<Image>()!;
        borderImage.sprite = UnselectedBorder;
        borderImage.type = Image.Type.Sliced;
        borderImage.raycastTarget = false;
        var accent = border.GetComponent<UIGradient>()!;
        accent.direction = UIGradient.Direction.Horizontal;
        accent.color1 = s_accentFrom;
        accent.color2 = s_accentTo;

        var badge = Child(item, "New", typeof(Image));
        var badgeRect = (RectTransform)badge.transform;
        badgeRect.anchorMin = badgeRect.anchorMax = new Vector2(1f, 1f);
        badgeRect.pivot = new Vector2(1f, 1f);
        badgeRect.sizeDelta = new Vector2(64f, 30f);
        badgeRect.anchoredPosition = new Vector2(-8f, -8f);
        var pill = badge.GetComponent<Image>()!;
        pill.sprite = Art.Rounded(15);
        pill.type = Image.Type.Sliced;
        pill.color = new Color(0.486f, 0.361f, 1f);
        pill.raycastTarget = false;
        var badgeText = Child(badge, "Label", typeof(Text)).GetComponent<Text>()!;
        Fill(badgeText.gameObject, 0f);
        badgeText.text = "New";
        badgeText.fontSize = 22;
        badgeText.alignment = TextAnchor.MiddleCenter;
        badgeText.color = Color.white;
        badgeText.raycastTarget = false;
        badge.SetActive(false);
        return item;
    }

    static GameObject Child(GameObject parent, string name, params Type[] components)
    {
        var go = GameObject.CreateUI(name, components);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    static void Fill(GameObject go, float inset)
    {
        var r = (RectTransform)go.transform;
        r.anchorMin = Vector2.zero;
        r.anchorMax = Vector2.one;
        r.offsetMin = new Vector2(inset, inset);
        r.offsetMax = new Vector2(-inset, -inset);
    }
}
