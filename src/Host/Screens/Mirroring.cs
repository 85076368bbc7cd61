using Zentrova.Engine;

namespace Zentrova.Host.Screens;

/// <summary>
/// Right-to-left layout. A screen is laid out once, left to right; in a right-to-left language
/// every rectangle under it is reflected about its parent's vertical centre line (anchors, pivot
/// and position together, so what sat beside what still does, only the other way round), texts
/// are aligned to the other side and the arrows that point back or forward swap. Reflecting again
/// restores the left-to-right layout, so a change of language only walks the tree.
/// </summary>
internal static class Mirroring
{
    /// <summary>Leaves a rectangle's contents as they are in both directions (a seek bar and its play button: time runs left to right everywhere).</summary>
    public static void KeepLeftToRight(RectTransform rt)
    {
        if (rt.GetComponent<KeepsDirection>() == null) rt.gameObject.AddComponent<KeepsDirection>();
    }

    /// <summary>Reflects everything under <paramref name="root"/> (not the root itself).</summary>
    public static void ReflectChildren(Transform root)
    {
        for (int i = 0; i < root.childCount; i++) Reflect(root.GetChild(i));
    }

    static void Reflect(Transform t)
    {
        if (t is RectTransform rt) ReflectRect(rt);
        // A rectangle that keeps its direction moves with the layout but keeps its insides.
        if (t.GetComponent<KeepsDirection>() != null) return;
        if (t.GetComponent<Text>() is { } text)
        {
            if (text.GetComponent<HostLabel>() is { } label) label.Reflect();
            else text.alignment = Flip(text.alignment);
        }
        if (t.GetComponent<Image>() is { sprite: { } sprite } image)
        {
            if (ReferenceEquals(sprite, HostArt.Icon("back"))) image.sprite = HostArt.Icon("next");
            else if (ReferenceEquals(sprite, HostArt.Icon("next"))) image.sprite = HostArt.Icon("back");
        }
        ReflectChildren(t);
    }

    /// <summary>The rectangle's mirror image in its parent.</summary>
    public static void ReflectRect(RectTransform rt)
    {
        var min = rt.anchorMin;
        var max = rt.anchorMax;
        rt.anchorMin = new Vector2(1 - max.x, min.y);
        rt.anchorMax = new Vector2(1 - min.x, max.y);
        rt.pivot = new Vector2(1 - rt.pivot.x, rt.pivot.y);
        rt.anchoredPosition = new Vector2(-rt.anchoredPosition.x, rt.anchoredPosition.y);
    }

    /// <summary>The same vertical placement on the other side.</summary>
    public static TextAnchor Flip(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => TextAnchor.UpperRight,
        TextAnchor.UpperRight => TextAnchor.UpperLeft,
        TextAnchor.MiddleLeft => TextAnchor.MiddleRight,
        TextAnchor.MiddleRight => TextAnchor.MiddleLeft,
        TextAnchor.LowerLeft => TextAnchor.LowerRight,
        TextAnchor.LowerRight => TextAnchor.LowerLeft,
        _ => a,
    };
}

/// <summary>Marks a rectangle whose contents <see cref="Mirroring"/> leaves left to right.</summary>
internal sealed class KeepsDirection : Behaviour { }
