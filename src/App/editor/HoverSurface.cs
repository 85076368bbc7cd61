using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>A faint raised surface appears behind a control while the pointer is over it.</summary>
public class HoverSurface : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    public Graphic? surface;
    public float hoverAlpha = 0.08f;

    public void OnPointerEnter(PointerEventData eventData) => SetAlpha(hoverAlpha);

    public void OnPointerExit(PointerEventData eventData) => SetAlpha(0f);

    public override void OnDisable() => SetAlpha(0f);

    void SetAlpha(float a)
    {
        if (surface == null) return;
        var c = surface.color;
        if (c.a != a) surface.color = new Color(c.r, c.g, c.b, a);
    }
}
