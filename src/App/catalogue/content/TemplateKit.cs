/*
 * Assembles a template's object tree step by step. The constructor makes the root, its
 * ParticleData and the camera; further calls hang emitters, lights, flares, pictures and labels
 * below the root or a given parent; the beat methods then attach a component with a beat value, a
 * rest value and a threshold to an object already made. Done gathers the labels and sets the
 * layer, so it has to come last. The running seed and the label list are shared state, so the
 * order of Emitter and Words calls affects the result.
 */
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// Builds one template tree: the root with its <see cref="ParticleData"/>, a camera that draws only
/// the template's layer over whatever is already in the target, a screen canvas on that camera for
/// pictures and texts, and emitters. Every beat declaration it adds points back at the root, so
/// the user's beat setting reaches the effects flagged to follow it.
/// </summary>
public sealed class TemplateKit
{
    /// <summary>The layer every template object is on; the template's camera draws only this one.</summary>
    public const int Layer = 9;

    /// <summary>The beat slider's reset value; declarations use it unless a template wants another.</summary>
    public const float Beat = 14f;

    public readonly GameObject root;
    public readonly ParticleData data;
    public readonly Camera camera;
    /// <summary>
    /// Gains one entry per Words call, in call order, until Done copies them into data._Texts.
    /// </summary>
    readonly List<UserTextList> _texts = new();
    Transform? _canvas;
    int _seed;

    public TemplateKit(string name, int seed)
    {
        root = new GameObject(name, typeof(ParticleData));
        data = root.GetComponent<ParticleData>()!;
        data._WaterMarkPosition = WaterMarkPosition.BottomRight;
        // Spaces the templates' seeds 97 apart so that their emitters get different random
        // streams. Template 18 starts at 1746 and its first emitter takes 1747 x 7919 = 13834493;
        // template 19 starts at 1843, which leaves room for 97 emitters before the two meet.
        _seed = seed * 97;
        var cam = Child(root.transform, "Camera", typeof(Camera));
        cam.transform.localPosition = new Vector3(0f, 0f, -10f);
        camera = cam.GetComponent<Camera>()!;
        // Depth only: a colour clear would wipe the picture this camera draws over.
        camera.clearFlags = CameraClearFlags.Depth;
        camera.cullingMask = 1 << Layer;
        camera.depth = 5f;
        // Half the view height, so the view runs from y -640 to 640. Templates place things by
        // these numbers, such as emitters at y 700, just above the top.
        camera.orthographicSize = 640f;
        data._Camera = new[] { camera };
    }

    /// <summary>Finishes the tree: texts into the root, every object onto the template layer.</summary>
    public GameObject Done()
    {
        // A copy taken now: a label added later is missing from the data, and an object added
        // later misses the layer pass below, so the camera would not draw it.
        data._Texts = _texts.ToArray();
        SetLayer(root.transform);
        return root;
    }

    static void SetLayer(Transform t)
    {
        t.gameObject.layer = Layer;
        for (int i = 0; i < t.childCount; i++) SetLayer(t.GetChild(i));
    }

    public static GameObject Child(Transform parent, string name, params Type[] components)
    {
        var go = new GameObject(name, components);
        go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>A plain holder at a place, for grouping and for effects that move a whole group.</summary>
    public GameObject Group(string name, float x = 0f, float y = 0f, Transform? parent = null)
    {
        var go = Child(parent ?? root.transform, name);
        go.transform.localPosition = new Vector3(x, y, 0f);
        return go;
    }

    // ---- particles ----

    public sealed class Emit
    {
        public Texture2D texture = TemplateShapes.dot;
        public bool additive = true;
        public float rate = 20f;
        /// <summary>
        /// Cap on living particles. Rate times longest life gives the number needed, so 50 a second
        /// for 14 s needs 700; with a lower cap, emission stalls while it is full.
        /// </summary>
        public int max = 300;
        /// <summary>
        /// Pairs here are a minimum and a maximum, and each particle draws its own value between
        /// them.
        /// </summary>
        public (float, float) life = (3f, 5f);
        public (float, float) speed = (20f, 60f);
        public (float, float) size = (10f, 30f);
        public Color colorA = Color.white, colorB = Color.white;
        public ParticleSystemShapeType shape = ParticleSystemShapeType.Circle;
        public float radius = 300f;
        /// <summary>
        /// Used by the Box and Rectangle shapes only; other shapes get a scale of one.
        /// </summary>
        public Vector3 box = new(720f, 10f, 1f);
        public Vector3 shapeRotation;
        public float arc = 360f;
        public float radiusThickness = 1f;
        public Vector2 drift;
        public float gravity;
        public (float, float) spin = (0f, 0f);
        public float startRotation;
        public float noise;
        public float noiseFrequency = 0.005f;
        public bool fade = true;
        /// <summary>
        /// Has an effect only while fade is true.
        /// </summary>
        public float peakAlpha = 1f;
        public AnimationCurve? sizeCurve;
        public bool stretch;
        public float maxScreenSize = 0.5f;
        public bool prewarm = true;
        public int sortingOrder;
        public bool worldSpace;
        public List<Burst>? bursts;
    }

    public ParticleSystem Emitter(string name, float x, float y, Emit e, Transform? parent = null)
    {
        var go = Child(parent ?? root.transform, name, typeof(ParticleSystem), typeof(ParticleSystemRenderer));
        go.transform.localPosition = new Vector3(x, y, 0f);
        var ps = go.GetComponent<ParticleSystem>()!;
        // Automatic seeding is switched off because it would replace the fixed seed. That seed
        // makes an emitter play the same way each time, and the counter keeps emitters of one
        // template apart. Inserting an emitter shifts the seeds, and so the look, of those made
        // after it.
        ps.useAutoRandomSeed = false;
        ps.randomSeed = (uint)(++_seed * 7919);
        var main = ps.main;
        // One cycle as long as the longest life, so the prewarm fills the whole screen.
        main.duration = MathF.Max(5f, e.life.Item2);
        main.loop = true;
        main.prewarm = e.prewarm;
        main.startLifetime = new MinMaxCurve(e.life.Item1, e.life.Item2);
        main.startSpeed = new MinMaxCurve(e.speed.Item1, e.speed.Item2);
        main.startSize = new MinMaxCurve(e.size.Item1, e.size.Item2);
        main.startColor = new MinMaxGradient(e.colorA, e.colorB);
        // Spreads the start angle to both sides, so 20 gives a range of -20 to 20.
        main.startRotation = e.startRotation == 0f ? 0f : new MinMaxCurve(-e.startRotation, e.startRotation);
        main.maxParticles = e.max;
        main.gravityModifier = e.gravity;
        // Local space lets living particles move with a group that spins or shakes; in world space
        // only new ones would follow it.
        main.simulationSpace = e.worldSpace ? ParticleSystemSimulationSpace.World : ParticleSystemSimulationSpace.Local;
        ps.emission.rateOverTime = e.rate;
        if (e.bursts != null) ps.emission.SetBursts(e.bursts.ToArray());
        var shape = ps.shape;
        shape.shapeType = e.shape;
        shape.radius = e.radius;
        shape.scale = e.shape is ParticleSystemShapeType.Box or ParticleSystemShapeType.Rectangle ? e.box : Vector3.one;
        shape.rotation = e.shapeRotation;
        shape.arc = e.arc;
        shape.radiusThickness = e.radiusThickness;
        if (e.drift != Vector2.zero)
        {
            ps.velocityOverLifetime.enabled = true;
            ps.velocityOverLifetime.x = e.drift.x;
            ps.velocityOverLifetime.y = e.drift.y;
        }
        if (e.fade)
        {
            ps.colorOverLifetime.enabled = true;
            ps.colorOverLifetime.color = new MinMaxGradient(FadeInOut(e.peakAlpha));
        }
        // Size over lifetime is always on, so the size declaration has multipliers to drive.
        ps.sizeOverLifetime.enabled = true;
        // Without a curve of its own an emitter gets a flat one at 1, which leaves each particle
        // at its start size.
        ps.sizeOverLifetime.size = new MinMaxCurve(1f, e.sizeCurve ?? AnimationCurve.Linear(0f, 1f, 1f, 1f));
        if (e.spin != (0f, 0f))
        {
            ps.rotationOverLifetime.enabled = true;
            ps.rotationOverLifetime.z = new MinMaxCurve(e.spin.Item1, e.spin.Item2);
        }
        // Switched on even at strength 0, so that NoisePulse has an active module to drive.
        ps.noise.enabled = true;
        ps.noise.damping = false;
        ps.noise.frequency = e.noiseFrequency;
        ps.noise.strength = e.noise;
        ps.noise.scrollSpeed = 0.25f;
        var renderer = go.GetComponent<ParticleSystemRenderer>()!;
        // Each emitter gets a material of its own, so a change made to one does not spread to the
        // others.
        renderer.sharedMaterial = new Material(e.additive ? ShaderRegistry.ParticlesAdditive : "Particles/Alpha Blended")
        {
            name = name,
            mainTexture = e.texture,
        };
        // The cap is a share of the view: 0.5 of 1280 units is 640, so NeonPulse, whose rings grow
        // to 960, asks for 1.
        renderer.maxParticleSize = e.maxScreenSize;
        renderer.sortingOrder = e.sortingOrder;
        if (e.stretch)
        {
            renderer.renderMode = ParticleSystemRenderMode.Stretch;
            // The stretched length is size times lengthScale plus speed times velocityScale: a
            // streak of size 6 at speed 700 is 6 + 84 = 90 units long.
            renderer.lengthScale = 1f;
            renderer.velocityScale = 0.12f;
        }
        return ps;
    }

    /// <summary>
    /// Alpha climbs from 0 to the peak over the first 15% of a life, holds until 70% and falls back
    /// to 0, so particles do not pop in or out. The white colour keys leave the start colour
    /// unchanged.
    /// </summary>
    public static Gradient FadeInOut(float peak)
    {
        var g = new Gradient();
        g.SetKeys(
            new[] { new GradientColorKey(Color.white, 0f), new GradientColorKey(Color.white, 1f) },
            new[] { new GradientAlphaKey(0f, 0f), new GradientAlphaKey(peak, 0.15f), new GradientAlphaKey(peak, 0.7f), new GradientAlphaKey(0f, 1f) });
        return g;
    }

    /// <summary>A picture in the scene (not on the canvas), drawn additively when asked.</summary>
    public SpriteRenderer Picture(string name, Texture2D texture, float x, float y, float size, Color color, Transform? parent = null, int order = 0)
    {
        var go = Child(parent ?? root.transform, name, typeof(SpriteRenderer));
        go.transform.localPosition = new Vector3(x, y, 0f);
        // The sprite is made at one pixel per unit, so dividing by the width makes it size units
        // wide: a 64 pixel texture at size 340 is scaled by 5.3125. The same factor on y keeps the
        // proportions. Callers that want another shape or additive drawing overwrite the scale and
        // sharedMaterial afterwards.
        go.transform.localScale = new Vector3(size / texture.width, size / texture.width, 1f);
        var r = go.GetComponent<SpriteRenderer>()!;
        r.sprite = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), 1f);
        r.color = color;
        r.sortingOrder = order;
        return r;
    }

    public Light Glow(string name, float x, float y, float range, Color color, float intensity, Transform? parent = null)
    {
        var go = Child(parent ?? root.transform, name, typeof(Light));
        go.transform.localPosition = new Vector3(x, y, 0f);
        var l = go.GetComponent<Light>()!;
        l.type = LightType.Point;
        l.range = range;
        l.color = color;
        l.intensity = intensity;
        return l;
    }

    public LensFlare Flare(string name, float x, float y, Color color, float brightness, Transform? parent = null)
    {
        var go = Child(parent ?? root.transform, name, typeof(LensFlare));
        go.transform.localPosition = new Vector3(x, y, 0f);
        var f = go.GetComponent<LensFlare>()!;
        f.color = color;
        f.brightness = brightness;
        return f;
    }

    // ---- canvas ----

    public Transform canvas
    {
        get
        {
            // Made on first use and then reused, so a template without pictures or labels on it
            // carries no canvas.
            if (_canvas != null) return _canvas;
            var go = GameObject.CreateUI("Canvas", typeof(Canvas), typeof(CanvasScaler));
            go.transform.SetParent(root.transform, false);
            var c = go.GetComponent<Canvas>()!;
            c.renderMode = RenderMode.ScreenSpaceCamera;
            c.worldCamera = camera;
            // The camera stands at z -10, so a distance of 5 puts the canvas at z -5, in front of
            // scene objects at z 0.
            c.planeDistance = 5f;
            c.sortingOrder = 10;
            go.GetComponent<CanvasScaler>()!.matchWidthOrHeight = 0.5f;
            return _canvas = go.transform;
        }
    }

    public Image UIPicture(string name, Texture2D texture, float x, float y, float w, float h, Color color, Transform? parent = null)
    {
        var go = GameObject.CreateUI(name, typeof(Image));
        go.transform.SetParent(parent ?? canvas, false);
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
        var img = go.GetComponent<Image>()!;
        img.sprite = TemplateShapes.SpriteOf(texture);
        img.color = color;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A text slot: its label shows the placeholder until the user's words replace it.</summary>
    public Text Words(string placeholder, float x, float y, float w, float h, int fontSize, Color color, Transform? parent = null, FontStyle style = FontStyle.Bold)
    {
        var go = GameObject.CreateUI("Text " + (_texts.Count + 1), typeof(Text));
        go.transform.SetParent(parent ?? canvas, false);
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
        var t = go.GetComponent<Text>()!;
        t.text = placeholder;
        t.fontSize = fontSize;
        t.fontStyle = style;
        t.color = color;
        t.alignment = TextAnchor.MiddleCenter;
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        t.verticalOverflow = VerticalWrapMode.Overflow;
        t.raycastTarget = false;
        // The order of the slots is the order of the Words calls, so swapping two calls swaps
        // their places in data._Texts.
        _texts.Add(new UserTextList { _PlaceHolder = placeholder, _Text = new[] { t } });
        return t;
    }

    // ---- beat declarations ----

    public AddInSynchronizeScale Scale(GameObject go, float beat, float rest = 1f, float threshold = Beat, bool user = true)
    {
        var d = go.AddComponent<AddInSynchronizeScale>();
        d.Beats = threshold; d.beatScale = new Vector3(beat, beat, 1f); d.restScale = new Vector3(rest, rest, 1f);
        d._ScaleOnAxis = Axiss.All; d._IsAffectedToUserSetting = user; d._ParticleData = data;
        return d;
    }

    /// <summary>
    /// Pass the object's own y as rest, as LoveLetters does with -360; the default of 0 suits only
    /// an object that sits at 0.
    /// </summary>
    public AddInSynchronizePosition Lift(GameObject go, float beat, float rest = 0f, float threshold = Beat, bool user = true)
    {
        var d = go.AddComponent<AddInSynchronizePosition>();
        d.Beats = threshold; d.beatPos = beat; d.restPos = rest; d._IsAffectedToUserSetting = user; d._ParticleData = data;
        return d;
    }

    public AddInSynchronizeVibration Shake(GameObject go, float beat, float rest = 0f, float threshold = Beat, bool user = true)
    {
        var d = go.AddComponent<AddInSynchronizeVibration>();
        d.Beat = threshold; d.beatVibration = beat; d.restVibration = rest; d._IsAffectedToUserSetting = user; d._ParticleData = data;
        return d;
    }

    public AddInSynchronizeRotation Spin(GameObject go, float beatSpeed, float restSpeed, bool clockwise = false, float threshold = Beat, bool user = true)
    {
        var d = go.AddComponent<AddInSynchronizeRotation>();
        d.Beats = threshold; d.beatSpeed = beatSpeed; d.restSpeed = restSpeed; d.speed = restSpeed; d.ClockWise = clockwise;
        d._IsAffectedToUserSetting = user; d._ParticleData = data;
        return d;
    }

    /// <summary>
    /// Takes rest before beat, the reverse of the other beat methods, and the beat side is a list
    /// of colours.
    /// </summary>
    public AddInSynchronizeColor Tint(GameObject go, Color rest, Color[] beat, float threshold = Beat, bool user = true)
    {
        var d = go.AddComponent<AddInSynchronizeColor>();
        d.Beats = threshold; d.restColor = rest; d.beatColors = beat; d._IsAffectedToUserSetting = user; d._ParticleData = data;
        return d;
    }

    /// <summary>
    /// Choose a rest value close or equal to the intensity given to Glow, so that the light does
    /// not jump when the pulse takes over.
    /// </summary>
    public AddInSynchronizeLight LightPulse(GameObject go, float beat, float rest, float threshold = Beat, bool user = true)
    {
        var d = go.AddComponent<AddInSynchronizeLight>();
        d.Beats = threshold; d.beatIntensity = beat; d.restIntensity = rest; d._IsAffectedToUserSetting = user; d._ParticleData = data;
        return d;
    }

    public AddInSynchronizeFlare FlarePulse(GameObject go, float beat, float rest, float threshold = Beat, bool user = true)
    {
        var d = go.AddComponent<AddInSynchronizeFlare>();
        d.Beats = threshold; d.beatBrightness = beat; d.restBrightness = rest; d._IsAffectedToUserSetting = user; d._ParticleData = data;
        return d;
    }

    /// <summary>
    /// Needs an Image whose type the caller has set to Filled, since other types ignore the fill
    /// amount.
    /// </summary>
    public AddInSynchronizeImageFill Fill(GameObject go, float beat, float rest, float threshold = Beat, bool user = true)
    {
        var d = go.AddComponent<AddInSynchronizeImageFill>();
        d.Beats = threshold; d.BeatAmount = beat; d.RestAmount = rest; d._IsAffectedToUserSetting = user; d._ParticleData = data;
        return d;
    }

    public AddInSynchronizeUiEffectToneMode Tone(GameObject go, ToneMode mode, float beat, float rest, float threshold = Beat, bool user = true)
    {
        // An effect already on the object is reused rather than added twice, and its factor starts
        // at rest so that the picture begins in its calm state.
        var tone = go.GetComponent<UITone>() ?? go.AddComponent<UITone>();
        tone.toneMode = mode;
        tone.factor = rest;
        var d = go.AddComponent<AddInSynchronizeUiEffectToneMode>();
        d.Beats = threshold; d.BeatAmount = beat; d.RestAmount = rest; d._IsAffectedToUserSetting = user; d._ParticleData = data;
        return d;
    }

    public AddInSynchronizeGivenGrayscale Grey(GameObject go, float beat, float rest, float threshold = Beat, bool user = true)
    {
        var applier = go.GetComponent<GrayscaleEffectApplier>() ?? go.AddComponent<GrayscaleEffectApplier>();
        applier.effect = rest;
        var d = go.AddComponent<AddInSynchronizeGivenGrayscale>();
        d.Beats = threshold; d.BeatAmount = beat; d.RestAmount = rest; d._IsAffectedToUserSetting = user; d._ParticleData = data;
        return d;
    }

    public AddInSynchronizeUIGradient Gradient(GameObject go, Color a, Color b, float beatOffset, float restOffset, float beatRotation = 0f, float restRotation = 0f, float threshold = Beat, bool user = true)
    {
        var g = go.GetComponent<UIGradient>() ?? go.AddComponent<UIGradient>();
        g.direction = UIGradient.Direction.Horizontal;
        g.color1 = a;
        g.color2 = b;
        var d = go.AddComponent<AddInSynchronizeUIGradient>();
        d.Beats = threshold;
        d.IsSynchronizeOffset = true;
        d.beatOffset = beatOffset;
        d.restOffset = restOffset;
        // Rotation is driven only when one of the two angles is non-zero. ValentineBokeh passes
        // neither, so just the offset moves. With an angle the direction has to become Angle,
        // because a horizontal gradient has a fixed one.
        if (beatRotation != 0f || restRotation != 0f)
        {
            g.direction = UIGradient.Direction.Angle;
            d.IsSynchronizeRotation = true;
            d.Type = RotationType.BySpeed;
            d.beatRotation = beatRotation;
            d.restRotation = restRotation;
        }
        d._IsAffectedToUserSetting = user; d._ParticleData = data;
        return d;
    }

    public AddInSynchronizeParticle SpeedPulse(ParticleSystem ps, float beat, float rest = 1f, float threshold = Beat, bool user = true)
    {
        var d = ps.gameObject.AddComponent<AddInSynchronizeParticle>();
        d.Beats = threshold; d.beatSimulation = beat; d.restSimulation = rest; d._IsAffectedToUserSetting = user; d._ParticleData = data;
        return d;
    }

    public AddInSynchronizeParticleSize SizePulse(ParticleSystem ps, float beat, float rest = 1f, float threshold = Beat, bool user = true)
    {
        var d = ps.gameObject.AddComponent<AddInSynchronizeParticleSize>();
        d.Beats = threshold; d._SelectAxis = Axis.XYZ; d.beatSize = beat; d.minValue = rest; d._IsAffectedToUserSetting = user; d._ParticleData = data;
        return d;
    }

    /// <summary>
    /// Rest has no default: callers repeat the emitter's own noise value, such as 40 in RosePetals,
    /// so that the drift returns to normal. The strength is stored both as one number and as a
    /// vector with that number on each axis, and the two forms must be kept equal.
    /// </summary>
    public AddInSynchronizeParticleNoice NoisePulse(ParticleSystem ps, float beat, float rest, float threshold = Beat, bool user = true)
    {
        var d = ps.gameObject.AddComponent<AddInSynchronizeParticleNoice>();
        d.Beats = threshold; d.beatNoice = beat; d.restNoice = rest; d._beatNoice = new Vector3(beat, beat, beat); d._restNoice = new Vector3(rest, rest, rest);
        d._IsAffectedToUserSetting = user; d._ParticleData = data;
        return d;
    }

    /// <summary>A colour from 0–255 components, for palettes written as designers write them.</summary>
    public static Color Rgb(int r, int g, int b, float a = 1f) => new(r / 255f, g / 255f, b / 255f, a);
}
