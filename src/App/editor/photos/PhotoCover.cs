using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// Keeps a photo image covering its window: sized to the picture's own aspect so that it fills
/// the window (or <see cref="coverSize"/>) entirely, centred, cut at the edges by the window's
/// mask, never stretched.
/// </summary>
public class PhotoCover : Behaviour
{
    /// <summary>The area to cover; zero means the parent's rectangle.</summary>
    public Vector2 coverSize;
    /// <summary>Where the covered area's centre lies from the image's parent centre.</summary>
    public Vector2 offset;

    [NonSerialized] Image? _image;

    public override void LateUpdate() => Fit();

    public void Fit()
    {
        if (EngineObject.IsGone(_image)) _image = GetComponent<Image>();
        if (_image == null || transform is not RectTransform rect || rect.parent is not RectTransform parent) return;
        var area = coverSize.x > 0f && coverSize.y > 0f ? coverSize : parent.rect.size;
        var size = CoverSize(_image.sprite, area);
        rect.anchorMin = rect.anchorMax = new Vector2(0.5f, 0.5f);
        rect.pivot = new Vector2(0.5f, 0.5f);
        if (rect.sizeDelta != size) rect.sizeDelta = size;
        if (rect.anchoredPosition != offset) rect.anchoredPosition = offset;
    }

    /// <summary>The smallest size of the picture's aspect that covers <paramref name="area"/>.</summary>
    public static Vector2 CoverSize(Sprite? sprite, Vector2 area)
    {
        if (sprite == null || !(sprite.rect.width > 0f) || !(sprite.rect.height > 0f) || !(area.x > 0f) || !(area.y > 0f)) return area;
        float scale = MathF.Max(area.x / sprite.rect.width, area.y / sprite.rect.height);
        return new Vector2(sprite.rect.width * scale, sprite.rect.height * scale);
    }
}

/// <summary>
/// Holds a 720 × 1280 design stage fitted into whatever rectangle its parent has, so a theme or
/// transition looks the same in the preview and in a 141 × 250 thumbnail.
/// </summary>
public class StageFit : Behaviour
{
    public const float Width = 720f;
    public const float Height = 1280f;

    public override void Awake() => Fit();

    public override void LateUpdate() => Fit();

    public void Fit()
    {
        if (transform is not RectTransform rect || rect.parent is not RectTransform parent) return;
        var size = parent.rect.size;
        if (!(size.x > 0f) || !(size.y > 0f)) return;
        float s = MathF.Min(size.x / Width, size.y / Height);
        var scale = new Vector3(s, s, 1f);
        if (rect.localScale != scale) rect.localScale = scale;
    }
}
