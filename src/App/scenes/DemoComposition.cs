using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// A small composition built in code for <c>zentrova render</c> until the export scene exists:
/// the photos as a slow slideshow that swells on the beat, soft glowing orbs that grow on the
/// beat and a few hundred additive sparks whose tint flashes on the beat, driven by the song
/// through the spectrum source and the beat effects.
/// </summary>
public static class DemoComposition
{
    public const string SceneName = "_DemoRender";

    /// <summary>The beat slider's reset value: kicks of the default song read above it.</summary>
    public const float BeatThreshold = 14f;

    /// <summary>What the exporter needs of the built composition.</summary>
    public sealed class Parts
    {
        public Parts(Camera camera, RenderTexture target, AudioSource song)
        {
            this.camera = camera;
            this.target = target;
            this.song = song;
        }

        public Camera camera { get; }
        public RenderTexture target { get; }
        public AudioSource song { get; }
    }

    /// <summary>
    /// Adds the composition to <paramref name="scene"/> (while it is being built): a camera drawing
    /// into a new render texture of the video size, the song player (not started), the photos
    /// (a generated picture when there are none), the orbs and the sparks.
    /// </summary>
    public static Parts Build(Scene scene, AudioClip song, IReadOnlyList<Texture2D> photos, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(song);
        // The spectrum source comes first, so every effect reads this frame's level.
        var songObject = new GameObject("Song", typeof(AudioSource), typeof(AudioSpectrum));
        var player = songObject.GetComponent<AudioSource>()!;
        player.playOnAwake = false;
        player.loop = false;
        player.clip = song;
        songObject.GetComponent<AudioSpectrum>()!.specturmMultipler = AudioSpectrum.DefaultMultiplier;
        scene.AddRoot(songObject);

        var target = new RenderTexture(width, height, 24) { name = $"demo {width}x{height}" };
        var cameraObject = new GameObject("Camera", typeof(Camera));
        cameraObject.transform.localPosition = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.GetComponent<Camera>()!;
        camera.targetTexture = target;
        camera.orthographicSize = Screen.DefaultHeight / 2f;
        camera.backgroundColor = new Color(0.04f, 0.02f, 0.08f);
        scene.AddRoot(cameraObject);

        scene.AddRoot(Photos(photos.Count > 0 ? photos : new[] { GeneratedPhoto() }));
        scene.AddRoot(Orbs());
        scene.AddRoot(Sparks());
        return new Parts(camera, target, player);
    }

    static GameObject Photos(IReadOnlyList<Texture2D> photos)
    {
        var pulse = new GameObject("PhotoPulse", typeof(AudioSyncWithGivenAxis));
        var swell = pulse.GetComponent<AudioSyncWithGivenAxis>()!;
        swell.bias = BeatThreshold;
        swell.min = Vector3.one;
        swell.max = new Vector3(1.045f, 1.045f, 1f);
        swell.timeToBeat = 0.06f;
        swell.TotalTimeT = 4f;

        var photo = new GameObject("Photo", typeof(SpriteRenderer), typeof(DemoSlideshow));
        photo.transform.localPosition = new Vector3(0f, 0f, 5f);
        photo.GetComponent<SpriteRenderer>()!.sortingOrder = -10;
        photo.GetComponent<DemoSlideshow>()!.photos = photos.ToArray();
        photo.transform.SetParent(pulse.transform, false);
        return pulse;
    }

    static Material Additive() => new("Particles/Additive") { mainTexture = ParticleTextures.softDot };

    static Gradient FadeInOut(float peak)
    {
        var g = new Gradient();
        g.SetKeys(
            new[] { new GradientColorKey(Color.white, 0f), new GradientColorKey(Color.white, 1f) },
            new[] { new GradientAlphaKey(0f, 0f), new GradientAlphaKey(peak, 0.2f), new GradientAlphaKey(peak, 0.7f), new GradientAlphaKey(0f, 1f) });
        return g;
    }

    /// <summary>Big soft lights drifting slowly; the emitter (and with it the orbs) grows on the beat.</summary>
    static GameObject Orbs()
    {
        var go = new GameObject("Orbs", typeof(ParticleSystem), typeof(ParticleSystemRenderer), typeof(AudioSyncWithGivenAxis));
        var ps = go.GetComponent<ParticleSystem>()!;
        ps.useAutoRandomSeed = false;
        ps.randomSeed = 11;
        var main = ps.main;
        main.duration = 6f;
        main.prewarm = true;
        main.startLifetime = new MinMaxCurve(6f, 9f);
        main.startSpeed = new MinMaxCurve(8f, 26f);
        main.startSize = new MinMaxCurve(80f, 210f);
        main.startColor = new MinMaxGradient(new Color(1f, 0.55f, 0.3f, 0.35f), new Color(0.55f, 0.4f, 1f, 0.35f));
        // Few and large: under a software renderer the orbs' soft pixels cost more than all the sparks.
        main.maxParticles = 40;
        main.simulationSpace = ParticleSystemSimulationSpace.Local;
        ps.emission.rateOverTime = 5f;
        ps.shape.shapeType = ParticleSystemShapeType.Circle;
        ps.shape.radius = 430f;
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = new MinMaxGradient(FadeInOut(1f));
        ps.noise.enabled = true;
        ps.noise.damping = false;
        ps.noise.frequency = 0.004f;
        ps.noise.strength = 18f;
        ps.noise.scrollSpeed = 0.2f;
        var renderer = go.GetComponent<ParticleSystemRenderer>()!;
        renderer.sharedMaterial = Additive();
        renderer.maxParticleSize = 0.4f;

        var grow = go.GetComponent<AudioSyncWithGivenAxis>()!;
        grow.bias = BeatThreshold;
        grow.min = Vector3.one;
        grow.max = new Vector3(1.3f, 1.3f, 1f);
        grow.timeToBeat = 0.05f;
        grow.TotalTimeT = 5f;
        return go;
    }

    /// <summary>A few hundred bright sparks rising through the picture; their tint flashes a palette colour on the beat.</summary>
    static GameObject Sparks()
    {
        var go = new GameObject("Sparks", typeof(ParticleSystem), typeof(ParticleSystemRenderer), typeof(AudioSyncWithColor));
        go.transform.localPosition = new Vector3(0f, -120f, 0f);
        var ps = go.GetComponent<ParticleSystem>()!;
        ps.useAutoRandomSeed = false;
        ps.randomSeed = 7;
        var main = ps.main;
        main.duration = 5f;
        main.prewarm = true;
        main.startLifetime = new MinMaxCurve(3f, 5f);
        main.startSpeed = new MinMaxCurve(20f, 80f);
        main.startSize = new MinMaxCurve(7f, 22f);
        main.startColor = new MinMaxGradient(new Color(1f, 0.8f, 0.45f, 0.9f), new Color(1f, 0.45f, 0.75f, 0.9f));
        main.maxParticles = 420;
        main.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.emission.rateOverTime = 85f;
        ps.shape.shapeType = ParticleSystemShapeType.Circle;
        ps.shape.radius = 380f;
        ps.velocityOverLifetime.enabled = true;
        ps.velocityOverLifetime.y = 45f;
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = new MinMaxGradient(FadeInOut(1f));
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.size = new MinMaxCurve(1f, AnimationCurve.Linear(0f, 0.6f, 1f, 1.2f));
        ps.noise.enabled = true;
        ps.noise.damping = false;
        ps.noise.frequency = 0.006f;
        ps.noise.strength = 55f;
        ps.noise.scrollSpeed = 0.3f;
        var renderer = go.GetComponent<ParticleSystemRenderer>()!;
        renderer.sharedMaterial = Additive();
        renderer.sortingOrder = 1;

        var tint = go.GetComponent<AudioSyncWithColor>()!;
        tint.bias = BeatThreshold;
        tint.defaultColor = new Color(0.5f, 0.5f, 0.5f, 0.5f);
        tint.colors = new[]
        {
            new Color(1f, 0.85f, 0.5f, 0.9f),
            new Color(1f, 0.5f, 0.8f, 0.9f),
            new Color(0.55f, 0.8f, 1f, 0.9f),
        };
        tint.timeToBeat = 0.04f;
        tint.TotalTimeT = 4f;
        return go;
    }

    /// <summary>A dusk over layered hills, painted in code for when no photo is given.</summary>
    public static Texture2D GeneratedPhoto(int width = Screen.DefaultWidth, int height = Screen.DefaultHeight)
    {
        var px = new byte[width * height * 4];
        var sky = new[] { (0.00f, new Color(0.07f, 0.04f, 0.2f)), (0.42f, new Color(0.45f, 0.16f, 0.44f)), (0.63f, new Color(1f, 0.55f, 0.36f)) };
        float sunX = 0.5f * width, sunY = 0.6f * height, sunR = 0.12f * width;
        var hills = new[]
        {
            (0.64f, 0.030f, 2.1f, 0.3f, new Color(0.33f, 0.12f, 0.33f)),
            (0.72f, 0.040f, 3.3f, 1.7f, new Color(0.21f, 0.08f, 0.25f)),
            (0.83f, 0.050f, 1.6f, 4.1f, new Color(0.11f, 0.04f, 0.15f)),
        };
        var grain = new RandomStream(3);
        for (int y = 0; y < height; y++)
        {
            float v = (float)y / height;
            for (int x = 0; x < width; x++)
            {
                float u = (float)x / width;
                Color c = SkyAt(sky, v);
                float d = MathF.Sqrt((x - sunX) * (x - sunX) + (y - sunY) * (y - sunY));
                c = d < sunR ? Color.Lerp(c, new Color(1f, 0.9f, 0.68f), 0.95f) : c + new Color(1f, 0.6f, 0.35f) * (0.45f * MathF.Exp(-(d - sunR) / (0.35f * width)));
                foreach (var (level, amplitude, waves, phase, colour) in hills)
                {
                    float ridge = level + amplitude * MathF.Sin(u * waves * MathF.PI + phase) + 0.012f * MathF.Sin(u * 23f + phase * 3f);
                    if (v >= ridge) c = Color.Lerp(colour, colour * 0.55f, Mathf.Clamp01((v - ridge) * 4f));
                }
                if (v < 0.4f && grain.Range(0, 1400) == 0) c = Color.Lerp(c, Color.white, 0.7f);
                float n = (grain.NextFloat() - 0.5f) * 0.025f;
                int i = (y * width + x) * 4;
                px[i] = ToByte(c.r + n);
                px[i + 1] = ToByte(c.g + n);
                px[i + 2] = ToByte(c.b + n);
                px[i + 3] = 255;
            }
        }
        return new Texture2D(width, height, px) { name = "generated dusk" };
    }

    static Color SkyAt((float at, Color color)[] stops, float v)
    {
        if (v <= stops[0].at) return stops[0].color;
        for (int k = 1; k < stops.Length; k++)
            if (v <= stops[k].at) return Color.Lerp(stops[k - 1].color, stops[k].color, (v - stops[k - 1].at) / (stops[k].at - stops[k - 1].at));
        return stops[^1].color;
    }

    static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}

/// <summary>
/// Shows the photos one after another, each slowly zooming in and filling the whole
/// 720 × 1280 picture, with a short dip through black between them.
/// </summary>
public sealed class DemoSlideshow : Behaviour
{
    public Texture2D[] photos = Array.Empty<Texture2D>();
    public float secondsPerPhoto = 6f;
    public float zoomPerPhoto = 0.08f;
    public float fadeSeconds = 0.4f;

    const float Overscan = 0.05f;

    [NonSerialized] Sprite[] _sprites = Array.Empty<Sprite>();
    [NonSerialized] SpriteRenderer? _renderer;
    [NonSerialized] float _elapsed;
    [NonSerialized] int _shown = -1;

    public override void Start()
    {
        _renderer = GetComponent<SpriteRenderer>();
        _sprites = photos.Where(p => p != null && p.width > 0 && p.height > 0)
            .Select(p => Sprite.Create(p, new Rect(0, 0, p.width, p.height), new Vector2(0.5f, 0.5f), 1f)).ToArray();
        Show();
    }

    public override void Update()
    {
        _elapsed += Time.deltaTime;
        Show();
    }

    void Show()
    {
        if (_renderer == null || _sprites.Length == 0) return;
        float per = Math.Max(0.5f, secondsPerPhoto);
        int index = (int)(_elapsed / per) % _sprites.Length;
        float t = _elapsed % per;
        if (index != _shown)
        {
            _shown = index;
            _renderer.sprite = _sprites[index];
        }
        if (_sprites[index].texture is not { } tex) return;
        float cover = MathF.Max((float)Screen.DefaultWidth / tex.width, (float)Screen.DefaultHeight / tex.height);
        // Starts a little enlarged, so the sideways drift never uncovers an edge.
        float zoom = cover * (1f + Overscan + zoomPerPhoto * t / per);
        transform.localScale = new Vector3(zoom, zoom, 1f);
        float drift = 0.45f * Overscan * Screen.DefaultWidth;
        transform.localPosition = new Vector3(drift * MathF.Sin(t / per * MathF.PI - MathF.PI / 2f), 0f, transform.localPosition.z);
        // A dip through black only between photos, never at the very start.
        float edge = MathF.Min(t, per - t);
        float light = _sprites.Length > 1 && _elapsed > per * 0.5f ? Mathf.Clamp01(edge / Math.Max(0.01f, fadeSeconds)) : 1f;
        _renderer.color = new Color(light, light, light, 1f);
    }
}
