using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>A pressed control shrinks a little and springs back when released.</summary>
public class PressFeedback : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public const float PressedScale = 0.96f;
    public const float Seconds = 0.08f;

    public void OnPointerDown(PointerEventData eventData) =>
        UITween.Scale(transform, new Vector3(PressedScale, PressedScale, 1f), Seconds).SetEase(Ease.OutCubic);

    public void OnPointerUp(PointerEventData eventData) =>
        UITween.Scale(transform, Vector3.one, Seconds).SetEase(Ease.OutCubic);

    public override void OnDisable()
    {
        // A control hidden mid-press must come back at its own size.
        UITween.CancelAll(transform);
        transform.localScale = Vector3.one;
    }
}
