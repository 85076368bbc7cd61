/*
 * Builds the UI objects, photo windows and audio-driven effects that themes and transitions are
 * assembled from. UI makes the placed rectangle that Photo and Deco extend, while Root supplies
 * the outer object and the stage they sit on. The beat helpers take a finished object or image,
 * add an effect component, pass it through Beat for the common threshold and timing, then set its
 * own range. They return the effect so the caller can hand it on, as the transitions do with the
 * arrays of their slideshow component. The one piece of shared state is the additive material,
 * created on first use.
 */
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Small builders the built-in themes and transitions are made with, on a 720 × 1280 stage.</summary>
internal static class Kit
{
    /// <summary>
    /// Beat copies this into the bias of each effect it prepares, so a change here shifts them all
    /// together.
    /// </summary>
    public const float BeatThreshold = 14f;

    /// <summary>
    /// Stays null until Additive is first read. Later reads return the same instance, so a property
    /// changed on it affects every image Deco made additive.
    /// </summary>
    static Material? s_additive;

    /// <summary>One shared additive material for glows and flares drawn as images.</summary>
    public static Material Additive => s_additive ??= new Material(ShaderRegistry.ParticlesAdditive) { name = "Theme glow" };

    /// <summary>
    /// SetParent gets false so that the object keeps its local values rather than its world pose.
    /// Size and position are written after that, in the parent's units.
    /// </summary>
    public static GameObject UI(Transform parent, string name, float x, float y, float w, float h, params Type[] components)
    {
        var go = GameObject.CreateUI(name, components);
        go.transform.SetParent(parent, false);
        var r = (RectTransform)go.transform;
        r.sizeDelta = new Vector2(w, h);
        r.anchoredPosition = new Vector2(x, y);
        return go;
    }

    /// <summary>
    /// With anchors on the parent's corners and zero offsets, the rectangle follows the parent's
    /// size. Root can therefore call this before its object has a parent.
    /// </summary>
    public static RectTransform Fill(GameObject go)
    {
        var r = (RectTransform)go.transform;
        r.anchorMin = Vector2.zero;
        r.anchorMax = Vector2.one;
        r.offsetMin = r.offsetMax = Vector2.zero;
        return r;
    }

    /// <summary>A root stretched over its parent with <typeparamref name="T"/> on it, and a fitted 720 × 1280 stage inside.</summary>
    public static GameObject Root<T>(string name, out Transform stage) where T : Component
    {
        var root = GameObject.CreateUI(name, typeof(T));
        Fill(root);
        var s = GameObject.CreateUI("Stage", typeof(StageFit));
        s.transform.SetParent(root.transform, false);
        ((RectTransform)s.transform).sizeDelta = new Vector2(StageFit.Width, StageFit.Height);
        stage = s.transform;
        return root;
    }

    /// <summary>
    /// A photo window: a mask of <paramref name="shape"/> with the photo covering it. Returns the photo
    /// image. A window the size of the whole stage needs no mask of its own (<paramref name="clip"/>
    /// false): the picture's edges, the preview's view and a list item's card cut the photo there,
    /// which saves two fills of the screen per photo on a software renderer.
    /// </summary>
    public static Image Photo(Transform parent, string name, float x, float y, float w, float h, Sprite? shape = null, float turn = 0f, bool clip = true)
    {
        // Both branches give the window the same name and hold the photo as its child, so a clip
        // path such as Slot1/Window/Photo works with or without a mask. When clip is false, shape
        // is ignored.
        var window = clip ? UI(parent, name, x, y, w, h, typeof(Image), typeof(Mask)) : UI(parent, name, x, y, w, h);
        if (clip)
        {
            var maskImage = window.GetComponent<Image>()!;
            maskImage.sprite = shape ?? Art.Rounded(4);
            // The default shape is always sliced. A given shape is sliced only if it has a border,
            // which keeps its corners from stretching; a borderless one is scaled whole.
            maskImage.type = shape == null || shape.border != Vector4.zero ? Image.Type.Sliced : Image.Type.Simple;
            maskImage.raycastTarget = false;
            window.GetComponent<Mask>()!.showMaskGraphic = false;
        }
        // Turning the window rather than the photo tilts the mask and its content together.
        if (turn != 0f) window.transform.localEulerAngles = new Vector3(0f, 0f, turn);
        var photo = UI(window.transform, "Photo", 0, 0, w, h, typeof(Image), typeof(PhotoCover)).GetComponent<Image>()!;
        photo.sprite = Art.Placeholder;
        photo.raycastTarget = false;
        return photo;
    }

    /// <summary>A photo over the whole stage, unmasked.</summary>
    public static Image FullPhoto(Transform parent, string name) => Photo(parent, name, 0, 0, StageFit.Width, StageFit.Height, clip: false);

    /// <summary>
    /// The colour given here lasts only until an effect writes its own: Flash, for one, replaces it
    /// with its rest colour.
    /// </summary>
    public static Image Deco(Transform parent, string name, Sprite sprite, float x, float y, float w, float h, Color colour, bool additive = false, float turn = 0f)
    {
        var image = UI(parent, name, x, y, w, h, typeof(Image)).GetComponent<Image>()!;
        image.sprite = sprite;
        image.type = sprite.border != Vector4.zero ? Image.Type.Sliced : Image.Type.Simple;
        image.color = colour;
        image.raycastTarget = false;
        if (additive) image.material = Additive;
        if (turn != 0f) image.transform.localEulerAngles = new Vector3(0f, 0f, turn);
        return image;
    }

    /// <summary>
    /// Reuses a gradient already on the object, so a second call recolours it instead of stacking
    /// another component.
    /// </summary>
    public static UIGradient Gradient(GameObject go, Color a, Color b, UIGradient.Direction direction = UIGradient.Direction.Vertical)
    {
        var g = go.GetComponent<UIGradient>() ?? go.AddComponent<UIGradient>();
        g.direction = direction;
        g.color1 = a;
        g.color2 = b;
        return g;
    }

    /// <summary>
    /// Returns the component it was given, so a helper can add and prepare an effect in one
    /// expression. The value range is left to the helper, since its type differs from effect to
    /// effect.
    /// </summary>
    static T Beat<T>(T e, float timeToBeat = 0.05f, float rest = 4f) where T : AudioSpecturmBase
    {
        e.bias = BeatThreshold;
        e.timeToBeat = timeToBeat;
        e.TotalTimeT = rest;
        return e;
    }

    /// <summary>
    /// The amount is a fraction added to scale 1: 0.03 gives a peak of 1.03 in x and y, while z
    /// stays at 1.
    /// </summary>
    public static AudioSyncWithGivenAxis Swell(GameObject go, float amount)
    {
        var e = Beat(go.AddComponent<AudioSyncWithGivenAxis>());
        e.min = Vector3.one;
        e.max = new Vector3(1f + amount, 1f + amount, 1f);
        e._IsAffectedToUserSetting = true;
        return e;
    }

    /// <summary>
    /// The rest colour goes to both the image and the effect, so the picture already shows it
    /// before the first beat.
    /// </summary>
    public static AudioSyncWithColor Flash(Image image, Color rest, params Color[] palette)
    {
        var e = Beat(image.gameObject.AddComponent<AudioSyncWithColor>(), 0.04f);
        image.color = rest;
        e.defaultColor = rest;
        e.colors = palette;
        e._IsAffectedToUserSetting = true;
        return e;
    }

    public static AudioSyncWithRandomLocalPos Tremble(GameObject go, float amplitude)
    {
        var e = Beat(go.AddComponent<AudioSyncWithRandomLocalPos>(), 0.05f, 5f);
        e.min = 0f;
        e.max = amplitude;
        e._IsAffectedToUserSetting = true;
        return e;
    }

    /// <summary>
    /// Replaces the sliced or simple type that Deco chose, because fillAmount only acts on a filled
    /// image. The fill direction is left to the caller.
    /// </summary>
    public static AudioSyncWithImageFillAmount FillOnBeat(Image image, float min, float max)
    {
        image.type = Image.Type.Filled;
        var e = Beat(image.gameObject.AddComponent<AudioSyncWithImageFillAmount>(), 0.06f, 3f);
        e.min = min;
        e.max = max;
        image.fillAmount = min;
        e._IsAffectedToUserSetting = true;
        return e;
    }

    public static AudioSyncWithLensFlareBright Flare(GameObject go, Color colour, float min, float max)
    {
        var flare = go.AddComponent<LensFlare>();
        flare.color = colour;
        // Starting at min puts the flare at the low end of the effect's range from the outset.
        flare.brightness = min;
        var e = Beat(go.AddComponent<AudioSyncWithLensFlareBright>(), 0.05f, 3f);
        e.min = min;
        e.max = max;
        e._IsAffectedToUserSetting = true;
        return e;
    }

    public static AudioSyncWithLight Light(GameObject go, Color colour, float range, float min, float max)
    {
        var light = go.AddComponent<Light>();
        light.color = colour;
        light.range = range;
        light.intensity = min;
        var e = Beat(go.AddComponent<AudioSyncWithLight>(), 0.05f, 3f);
        e.min = min;
        e.max = max;
        e._IsAffectedToUserSetting = true;
        return e;
    }

    public static AudioSyncWithMtone Tone(GameObject go, ToneMode mode, float min, float max)
    {
        var tone = go.AddComponent<UITone>();
        tone.toneMode = mode;
        // The tone starts at its lower bound too, so a min of 0 begins with a factor of 0.
        tone.factor = min;
        var e = Beat(go.AddComponent<AudioSyncWithMtone>(), 0.05f, 3f);
        e.min = min;
        e.max = max;
        e._IsAffectedToUserSetting = true;
        return e;
    }

    public static AudioSyncWithGivenTone Grey(Image image, float min, float max)
    {
        image.gameObject.AddComponent<GrayscaleEffectApplier>().effect = min;
        var e = Beat(image.gameObject.AddComponent<AudioSyncWithGivenTone>(), 0.05f, 3f);
        e.min = min;
        e.max = max;
        e._IsAffectedToUserSetting = true;
        return e;
    }
}
