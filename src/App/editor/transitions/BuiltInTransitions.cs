/*
 * Builds five animated slideshows in code and offers them either as registered trees or as a ready
 * list for the panel. Each slideshow method calls Build with a callback that writes the curves of
 * one switch. Build lays out the slots, makes one clip and one state per photo, and chains the
 * states through bool parameters. The method then adds decoration on the stage and stores the beat
 * effects in the slideshow component's arrays. Clips find their targets by object name, so the
 * names Stage, Pulse, Slot and Window or Left and Right must agree between the layout and the
 * curves.
 */
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// The slideshows the transition panel offers: six photo slots on a 720 × 1280 stage and an
/// animator whose state "Image0" shows the first photo and whose bools "Image0" … "Image4" each
/// play one switch to the next photo, every transition with its own kind of switch.
/// </summary>
public static class BuiltInTransitions
{
    const int Slots = PhotoPaths.SlideshowLength;
    /// <summary>
    /// Path from the animated root to the slots. It starts below the root, so it must match the
    /// stage name set in Kit.Root and the holder name set in Build.
    /// </summary>
    const string Pulse = "Stage/Pulse/";

    static readonly Color Pink = new(1f, 0.31f, 0.6f);
    static readonly Color Orange = new(1f, 0.6f, 0.24f);
    static readonly Color Violet = new(0.486f, 0.361f, 1f);

    /// <summary>
    /// The order matters: the index becomes the number in the registered tree name, and the last
    /// entry is the one List marks as new. Inserting an entry in the middle renumbers those after
    /// it.
    /// </summary>
    public static readonly (string name, Func<GameObject> build)[] All =
    {
        ("Slide", Slide),
        ("Zoom", Zoom),
        ("Fade", Fade),
        ("Turn", Turn),
        ("Split", Split),
    };

    /// <summary>Registers every transition as a built-in tree by its position: "Transition0", "Transition1", …</summary>
    public static void RegisterTrees()
    {
        for (int i = 0; i < All.Length; i++)
        {
            var name = "Transition" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Name and build are declared inside the loop so that each registered callback
            // captures its own pair. Capturing i instead would leave every callback with its final
            // value, 5, which is past the end of All.
            var build = All[i].build;
            // A bundle names its root object after the tree.
            BuiltInTrees.Register(name, () =>
            {
                var tree = build();
                // Renaming the root leaves the animation intact, because the clip paths begin at
                // its child Stage.
                tree.name = name;
                return tree;
            });
        }
    }

    /// <summary>
    /// ToList runs the builders at once, so each call creates a full new set of five object trees.
    /// </summary>
    public static List<Transactions> List() =>
        All.Select((t, i) => new Transactions { TransactionName = t.name, Prefab = t.build(), IsNew = i == All.Length - 1 }).ToList();

    /// <summary>How one switch moves the outgoing photo (k − 1) and the incoming one (k), in a clip.</summary>
    delegate void Switch(AnimationClip clip, string outgoing, string incoming);

    /// <summary>The root, stage, pulsing holder and six full-screen slots; returns the slideshow component.</summary>
    static ImageSetupManager Build(string name, Switch sw, float seconds, bool lowerOnTop, out Transform stage, out GameObject pulse, Func<Transform, int, ImageData>? slot = null, bool masked = true)
    {
        var root = Kit.Root<ImageSetupManager>(name, out stage);
        var show = root.GetComponent<ImageSetupManager>()!;
        pulse = Kit.UI(stage, "Pulse", 0, 0, 720, 1280);
        // A slot builder gets its parent as an argument because a lambda cannot capture an out
        // parameter such as pulse. A custom builder must add exactly one child named Slot plus the
        // index, as the clip paths and the reordering below rely on it; the masked flag affects
        // this default builder alone.
        slot ??= (parent, i) =>
        {
            var holder = Kit.UI(parent, "Slot" + i, 0, 0, 720, 1280);
            return new ImageData { _Image = { Kit.Photo(holder.transform, "Window", 0, 0, 720, 1280, clip: masked) } };
        };
        var data = new ImageData[Slots];
        for (int i = 0; i < Slots; i++) data[i] = slot(pulse.transform, i);
        // The photo drawn last lies on top: the incoming one for most switches, the outgoing one for a split.
        if (lowerOnTop)
            for (int i = 0; i < Slots; i++) pulse.transform.GetChild(Slots - 1).SetSiblingIndex(i);
        // The list keeps photo order even when the siblings were reversed, since data was filled
        // by index.
        show.lstOFImage = data.ToList();

        var controller = new AnimatorController { name = name, defaultState = ImageSetupManager.FirstState };
        // There is one parameter fewer than there are photos, because a switch lies between two
        // neighbours.
        for (int k = 0; k < Slots - 1; k++) controller.AddParameter(ImageSetupManager.ParameterName(k), AnimatorControllerParameterType.Bool);
        for (int k = 0; k < Slots; k++)
        {
            var clip = new AnimationClip("Image" + k);
            // Every clip sets the active state of all slots, so none is left over from the state
            // before. With k = 2 and 0.6 seconds, Slot2 is on from the start, Slot1 stays on until
            // 0.6 and then goes off, and Slots 0, 3, 4 and 5 are off.
            for (int j = 0; j < Slots; j++)
            {
                var path = Pulse + "Slot" + j;
                if (j == k) clip.SetCurve(path, AnimatedProperty.Active, AnimationClip.Steps((0f, 1f)));
                else if (k > 0 && j == k - 1) clip.SetCurve(path, AnimatedProperty.Active, AnimationClip.Steps((0f, 1f), (seconds, 0f)));
                else clip.SetCurve(path, AnimatedProperty.Active, AnimationClip.Steps((0f, 0f)));
            }
            // The first photo has no predecessor to move, so its clip only sets a resting pose.
            if (k == 0) Rest(clip, Pulse + "Slot0");
            else sw(clip, Pulse + "Slot" + (k - 1), Pulse + "Slot" + k);
            controller.AddState("Image" + k, clip);
            // Parameter k − 1 leads from state k − 1 to state k, so the first parameter starts the
            // switch from Image0 to Image1. No transition leaves the last state, so the chain does
            // not loop by itself.
            if (k > 0) controller.AddTransition("Image" + (k - 1), "Image" + k, ImageSetupManager.ParameterName(k - 1));
        }
        var animator = root.AddComponent<Animator>();
        animator.controller = controller;
        show.animator = animator;
        return show;
    }

    /// <summary>
    /// Pins position to 0 and scale to 1 with very short constant curves, which overwrite what a
    /// later clip did to the slot, such as the −720 that Slide leaves behind.
    /// </summary>
    static void Rest(AnimationClip clip, string slot)
    {
        clip.SetCurve(slot, AnimatedProperty.AnchoredPositionX, AnimationCurve.Constant(0f, 0.01f, 0f));
        clip.SetCurve(slot, AnimatedProperty.AnchoredPositionY, AnimationCurve.Constant(0f, 0.01f, 0f));
        clip.SetCurve(slot, AnimatedProperty.ScaleX, AnimationCurve.Constant(0f, 0.01f, 1f));
        clip.SetCurve(slot, AnimatedProperty.ScaleY, AnimationCurve.Constant(0f, 0.01f, 1f));
    }

    static AnimationCurve Ease(float t0, float v0, float t1, float v1) => AnimationCurve.EaseInOut(t0, v0, t1, v1);

    /// <summary>
    /// Stays at v0 until t1, then eases to v1 at t2. The ease supplies the keys at t1 and t2, and
    /// the added key at 0 covers the wait, so t1 should be above 0.
    /// </summary>
    static AnimationCurve Hold(float v0, float t1, float v1, float t2)
    {
        var c = AnimationCurve.EaseInOut(t1, v0, t2, v1);
        c.AddKey(0f, v0);
        return c;
    }

    // ---- the five slideshows -------------------------------------------------------------

    /// <summary>Each photo slides in from the right, pushing the last one out to the left; dots along the foot flash on the beat.</summary>
    static GameObject Slide()
    {
        const float t = 0.6f;
        var show = Build("TransitionSlide", (clip, o, i) =>
        {
            // Both photos use the same easing over the same time, so they stay one stage width
            // apart and their edges meet: halfway, the incoming one is at 360 and the outgoing one
            // at −360.
            clip.SetCurve(i, AnimatedProperty.AnchoredPositionX, Ease(0f, 720f, t, 0f));
            clip.SetCurve(o, AnimatedProperty.AnchoredPositionX, Ease(0f, 0f, t, -720f));
            clip.SetCurve(i, AnimatedProperty.ScaleX, AnimationCurve.Constant(0f, t, 1f));
            clip.SetCurve(i, AnimatedProperty.ScaleY, AnimationCurve.Constant(0f, t, 1f));
        }, t, false, out var stage, out var pulse);
        var foot = Kit.Deco(stage, "Foot", Art.Rounded(4), 0, -560, 720, 160, Color.white);
        Kit.Gradient(foot.gameObject, new Color(0.04f, 0.03f, 0.09f, 0f), new Color(0.04f, 0.03f, 0.09f, 0.7f));
        var dots = new List<AudioSyncWithColor>();
        // Six dots 50 apart, starting at −125, end at 125, which centres the row. Another slot
        // count would need another start value.
        for (int i = 0; i < Slots; i++)
            dots.Add(Kit.Flash(Kit.Deco(stage, "Dot" + i, Art.Circle, -125 + i * 50, -580, 20, 20, Color.white), new Color(1f, 1f, 1f, 0.45f), Pink, Orange, Violet));
        show.audioSyncWithColor = dots.ToArray();
        show.audioSyncWithGivenAxis = new[] { Kit.Swell(pulse, 0.03f) };
        return show.gameObject;
    }

    /// <summary>The next photo rushes in from large as the last one falls back and fades; a glow rims the screen on the beat.</summary>
    static GameObject Zoom()
    {
        const float t = 0.7f;
        var show = Build("TransitionZoom", (clip, o, i) =>
        {
            clip.SetCurve(i, AnimatedProperty.AnchoredPositionX, AnimationCurve.Constant(0f, t, 0f));
            clip.SetCurve(i, AnimatedProperty.ScaleX, Ease(0f, 1.7f, t, 1f));
            clip.SetCurve(i, AnimatedProperty.ScaleY, Ease(0f, 1.7f, t, 1f));
            // The fade-in ends at 0.49 of the 0.7 seconds, so the photo is fully opaque while it
            // is still shrinking to its final size.
            clip.SetCurve(i + "/Window/Photo", AnimatedProperty.Alpha, Ease(0f, 0f, t * 0.7f, 1f));
            clip.SetCurve(o, AnimatedProperty.ScaleX, Ease(0f, 1f, t, 0.8f));
            clip.SetCurve(o, AnimatedProperty.ScaleY, Ease(0f, 1f, t, 0.8f));
            // The alpha only falls to 0.2; the active curve from Build removes the photo at the
            // end of the switch.
            clip.SetCurve(o + "/Window/Photo", AnimatedProperty.Alpha, Ease(0f, 1f, t, 0.2f));
        }, t, false, out var stage, out var pulse, masked: false);
        // The ring is 40 larger than the stage in each direction, so it reaches 20 past every
        // edge.
        var rim = Kit.Deco(stage, "Rim", Art.Ring(60, 60), 0, 0, 760, 1320, new Color(0.6f, 0.3f, 1f, 0.45f), additive: true);
        show.audioSyncWithColor = new[] { Kit.Flash(rim, new Color(0.5f, 0.3f, 0.9f, 0.35f), new Color(1f, 0.4f, 0.8f, 0.9f), new Color(1f, 0.65f, 0.35f, 0.9f)) };
        show.audioSyncWithGivenAxis = new[] { Kit.Swell(pulse, 0.04f) };
        return show.gameObject;
    }

    /// <summary>A slow cross-fade with a gentle push-in, under light leaks and a flare that brighten on the beat.</summary>
    static GameObject Fade()
    {
        const float t = 1.2f;
        var show = Build("TransitionFade", (clip, o, i) =>
        {
            clip.SetCurve(i, AnimatedProperty.AnchoredPositionX, AnimationCurve.Constant(0f, t, 0f));
            clip.SetCurve(i + "/Window/Photo", AnimatedProperty.Alpha, Ease(0f, 0f, t, 1f));
            // The scale settles from 1.12 to 1 over 3.6 seconds, three times the cross-fade, so
            // the photo keeps moving after the outgoing one is switched off at 1.2.
            clip.SetCurve(i, AnimatedProperty.ScaleX, Ease(0f, 1.12f, t * 3f, 1f));
            clip.SetCurve(i, AnimatedProperty.ScaleY, Ease(0f, 1.12f, t * 3f, 1f));
            // The outgoing photo stays opaque beneath the incoming one. Fading both would let
            // whatever lies behind them show through midway.
            clip.SetCurve(o + "/Window/Photo", AnimatedProperty.Alpha, AnimationCurve.Constant(0f, t, 1f));
        }, t, false, out var stage, out var pulse, masked: false);
        var leaks = new List<AudioSyncWithColor>();
        foreach (var (x, y, s, c) in new (float, float, float, Color)[] { (-330, 560, 620, new Color(1f, 0.55f, 0.3f, 0.4f)), (340, -520, 560, new Color(1f, 0.3f, 0.6f, 0.35f)) })
        {
            var leak = Kit.Deco(stage, "Leak", Art.Glow, x, y, s, s, c, additive: true);
            // The peak keeps the leak's own hue and raises only its alpha, from 0.4 or 0.35 to
            // 0.9.
            leaks.Add(Kit.Flash(leak, c, new Color(c.r, c.g, c.b, 0.9f)));
        }
        // The flare and the light share this small object, so they shine from the same spot.
        var source = Kit.UI(stage, "Source", -250, 520, 10, 10);
        show.audioSyncWithColor = leaks.ToArray();
        show.audioSyncWithLensFlareBright = new[] { Kit.Flare(source, new Color(1f, 0.75f, 0.5f), 0.5f, 2f) };
        show.audioSyncWithLight = new[] { Kit.Light(source, new Color(1f, 0.6f, 0.4f), 500f, 0.3f, 1f) };
        show.audioSyncWithGivenAxis = new[] { Kit.Swell(pulse, 0.02f) };
        return show.gameObject;
    }

    /// <summary>Each photo turns over like a card to show the next; a rounded frame glows around it, a beat bar fills below.</summary>
    static GameObject Turn()
    {
        const float t = 0.6f;
        var show = Build("TransitionTurn", (clip, o, i) =>
        {
            // The two widths take turns: the outgoing photo narrows to 0 by 0.3 seconds, and the
            // incoming one stays at 0 until then and widens to 1 by 0.6. Overlapping them would
            // show both at once and spoil the look of a turning card.
            clip.SetCurve(o, AnimatedProperty.ScaleX, Ease(0f, 1f, t / 2f, 0f));
            clip.SetCurve(i, AnimatedProperty.ScaleX, Hold(0f, t / 2f, 1f, t));
            clip.SetCurve(i, AnimatedProperty.ScaleY, AnimationCurve.Constant(0f, t, 1f));
            clip.SetCurve(i, AnimatedProperty.AnchoredPositionX, AnimationCurve.Constant(0f, t, 0f));
        }, t, false, out var stage, out var pulse, (parent, i) =>
        {
            var holder = Kit.UI(parent, "Slot" + i, 0, 40, 640, 1100);
            return new ImageData { _Image = { Kit.Photo(holder.transform, "Window", 0, 0, 640, 1100, Art.Rounded(36)) } };
        });
        var backdrop = Kit.Deco(stage, "Backdrop", Art.Rounded(4), 0, 0, 720, 1280, Color.white);
        Kit.Gradient(backdrop.gameObject, new Color(0.16f, 0.09f, 0.3f), new Color(0.05f, 0.03f, 0.1f));
        // The backdrop is created after the photos and would cover them, so it is moved behind
        // everything else on the stage.
        backdrop.transform.SetAsFirstSibling();
        var frame = Kit.Deco(stage, "Frame", Art.Ring(40, 5), 0, 40, 660, 1120, Color.white);
        Kit.Gradient(frame.gameObject, Pink, Orange, UIGradient.Direction.Horizontal);
        var track = Kit.Deco(stage, "Track", Art.Rounded(6), 0, -570, 360, 12, new Color(1f, 1f, 1f, 0.15f));
        var bar = Kit.Deco(stage, "Bar", Art.Rounded(6), 0, -570, 360, 12, Color.white);
        // FillOnBeat makes the image filled but does not choose a direction, so the horizontal
        // fill is set here.
        bar.fillMethod = Image.FillMethod.Horizontal;
        Kit.Gradient(bar.gameObject, Pink, Orange, UIGradient.Direction.Horizontal);
        var sparks = new List<AudioSyncWithRandomLocalPos>();
        foreach (var (x, y) in new (float, float)[] { (-300, 590), (300, -500), (310, 560) })
            sparks.Add(Kit.Tremble(Kit.Deco(stage, "Spark", Art.Sparkle, x, y, 90, 90, new Color(1f, 0.9f, 0.8f, 0.9f), additive: true).gameObject, 14f));
        show.audioSyncWithImageFillAmount = new[] { Kit.FillOnBeat(bar, 0.1f, 1f) };
        show.audioSyncWithRandomLocalPos = sparks.ToArray();
        // The frame sits beside the pulse holder, not inside it, so it needs a swell of its own;
        // the equal amount keeps the two in step.
        show.audioSyncWithGivenAxis = new[] { Kit.Swell(frame.gameObject, 0.02f), Kit.Swell(pulse, 0.02f) };
        _ = track;
        return show.gameObject;
    }

    /// <summary>Each photo splits down the middle, its halves sliding away up and down to reveal the next; warm tone on the beat.</summary>
    static GameObject Split()
    {
        const float t = 0.7f;
        // Must exist before Build runs, because the slot callback fills it during that call. Six
        // slots with two halves each give twelve effects.
        var tones = new List<AudioSyncWithMtone>();
        var show = Build("TransitionSplit", (clip, o, i) =>
        {
            // A travel of 1320 exceeds the stage height of 1280, so each half has fully left the
            // stage when the switch ends. This needs the outgoing slot on top, hence the true
            // passed to Build.
            clip.SetCurve(o + "/Left", AnimatedProperty.AnchoredPositionY, Ease(0f, 0f, t, 1320f));
            clip.SetCurve(o + "/Right", AnimatedProperty.AnchoredPositionY, Ease(0f, 0f, t, -1320f));
            clip.SetCurve(i + "/Left", AnimatedProperty.AnchoredPositionY, AnimationCurve.Constant(0f, t, 0f));
            clip.SetCurve(i + "/Right", AnimatedProperty.AnchoredPositionY, AnimationCurve.Constant(0f, t, 0f));
            clip.SetCurve(i, AnimatedProperty.ScaleX, Ease(0f, 0.92f, t, 1f));
            clip.SetCurve(i, AnimatedProperty.ScaleY, Ease(0f, 0.92f, t, 1f));
        }, t, true, out var stage, out var pulse, (parent, i) =>
        {
            var holder = Kit.UI(parent, "Slot" + i, 0, 0, 720, 1280);
            var data = new ImageData();
            foreach (var (side, x) in new[] { ("Left", -180f), ("Right", 180f) })
            {
                var half = Kit.Photo(holder.transform, side, x, 0, 360, 1280);
                half.transform.parent!.name = side;
                var cover = half.GetComponent<PhotoCover>()!;
                cover.coverSize = new Vector2(720, 1280);
                // The offset cancels the window's own shift: the left window sits at −180 and its
                // photo at +180 from there, which is 0 on the stage. With both halves covering the
                // full 720 × 1280, the two pieces join into one picture.
                cover.offset = new Vector2(-x, 0);
                tones.Add(Kit.Tone(half.gameObject, ToneMode.Sepia, 0f, 0.55f));
                data._Image.Add(half);
            }
            return data;
        });
        // The streak is 1280 long and 40 high before the quarter turn, which stands it upright
        // along the line where the halves meet.
        var seam = Kit.Deco(stage, "Seam", Art.Streak, 0, 0, 1280, 40, new Color(1f, 0.8f, 0.6f, 0.5f), additive: true, turn: 90f);
        show.audioSyncWithColor = new[] { Kit.Flash(seam, new Color(1f, 0.8f, 0.6f, 0.3f), new Color(1f, 0.9f, 0.7f, 0.9f), new Color(1f, 0.5f, 0.8f, 0.9f)) };
        show.audioSyncWithMtone = tones.ToArray();
        show.audioSyncWithGivenAxis = new[] { Kit.Swell(pulse, 0.025f) };
        return show.gameObject;
    }
}
