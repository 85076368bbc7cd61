using Zentrova.Engine;
using Zentrova.Engine.Bridge;

namespace Zentrova.App;

/// <summary>The in-scene toast: a short text shown by its animation's state "Toast".</summary>
public class ToastTemp : Behaviour
{
    public static ToastTemp? instance;

    public Text? txt;
    public Animator? animator;

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    [HostEntryPoint]
    public void Show(string text)
    {
        if (txt != null) txt.text = text;
        if (animator != null) animator.Play("Toast");
    }
}
