using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Ready-made views of the notices, in the app's look, for the scenes that carry them.</summary>
public static class NoticeViews
{
    public const float FadeIn = 0.2f, Stay = 2f, FadeOut = 0.3f, Rise = 16f;

    /// <summary>
    /// The in-scene toast at the bottom of <paramref name="canvas"/>, above a bottom bar of the
    /// given height: it fades in rising 16 units, stays two seconds and fades out. It never takes a tap.
    /// </summary>
    public static ToastTemp Toast(Transform canvas, float bottomBar = 140f)
    {
        var root = GameObject.CreateUI("ToastTemp", typeof(Animator), typeof(ToastTemp));
        root.transform.SetParent(canvas, false);
        var rt = (RectTransform)root.transform;
        rt.anchorMin = new Vector2(0f, 0f);
        rt.anchorMax = new Vector2(1f, 0f);
        rt.pivot = new Vector2(0.5f, 0f);
        rt.sizeDelta = new Vector2(0f, 88f);
        rt.anchoredPosition = new Vector2(0f, bottomBar + 24f);

        var bubble = LaunchUi.Image("Bubble", root.transform, LaunchArt.Sprite("pill.png", 88f, 200f));
        LaunchUi.Place(bubble, 0f, 0f, 560f, 88f);
        var bg = bubble.GetComponent<Image>()!;
        bg.type = Image.Type.Sliced;
        bg.color = new Color(0.2f, 0.141f, 0.353f, 0f);
        bg.raycastTarget = false;
        var label = GameObject.CreateUI("Label", typeof(Text));
        label.transform.SetParent(bubble.transform, false);
        ((RectTransform)label.transform).Stretch();
        var t = label.GetComponent<Text>()!;
        t.fontSize = 26;
        t.alignment = TextAnchor.MiddleCenter;
        t.color = new Color(1f, 1f, 1f, 0f);
        t.raycastTarget = false;

        var clip = new AnimationClip("Toast");
        float end = FadeIn + Stay + FadeOut;
        var alpha = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(FadeIn, 1f), new Keyframe(FadeIn + Stay, 1f), new Keyframe(end, 0f));
        clip.SetCurve("Bubble", AnimatedProperty.Alpha, alpha);
        clip.SetCurve("Bubble/Label", AnimatedProperty.Alpha, alpha);
        clip.SetCurve("Bubble", AnimatedProperty.AnchoredPositionY,
            new AnimationCurve(new Keyframe(0f, -Rise, 0f, 3f * Rise / FadeIn), new Keyframe(FadeIn, 0f), new Keyframe(end, 0f)));
        var controller = new AnimatorController { name = "Toast" };
        controller.AddState("Hidden", new AnimationClip("Hidden"));
        controller.AddState("Toast", clip);
        controller.defaultState = "Hidden";
        var animator = root.GetComponent<Animator>()!;
        animator.controller = controller;
        // Toasts keep time while the preview is halted.
        animator.updateMode = AnimatorUpdateMode.UnscaledTime;

        var toast = root.GetComponent<ToastTemp>()!;
        toast.txt = t;
        toast.animator = animator;
        return toast;
    }
}
