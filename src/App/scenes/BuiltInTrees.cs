using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// Object trees the program builds in code, by name. They use the bundle object format, so
/// <c>zentrova bundle NAME --out FILE</c> can write any of them as a bundle file. Each call of
/// <see cref="Build"/> makes a fresh, inert tree.
/// </summary>
public static class BuiltInTrees
{
    static readonly Dictionary<string, Func<GameObject>> s_trees = new(StringComparer.Ordinal);

    static BuiltInTrees()
    {
        Register("DemoSparkles", DemoSparkles);
        Register("DemoCard", DemoCard);
        BuiltInCatalogue.RegisterTrees();
        BuiltInThemes.RegisterTrees();
        BuiltInTransitions.RegisterTrees();
    }

    /// <summary>Adds or replaces the tree of that name.</summary>
    public static void Register(string name, Func<GameObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        lock (s_trees) s_trees[name] = build;
    }

    public static IReadOnlyList<string> names
    {
        get { lock (s_trees) return s_trees.Keys.OrderBy(n => n, StringComparer.Ordinal).ToArray(); }
    }

    /// <summary>A new copy of the named tree, or null for an unknown name.</summary>
    public static GameObject? Build(string name)
    {
        Func<GameObject>? build;
        lock (s_trees) s_trees.TryGetValue(name, out build);
        return build?.Invoke();
    }

    /// <summary>A round, soft-edged white dot with alpha falling off from the centre.</summary>
    static Texture2D SoftDot(string name, int size)
    {
        var px = new byte[size * size * 4];
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - r) / r, dy = (y + 0.5f - r) / r;
                float a = Mathf.Clamp01(1f - MathF.Sqrt(dx * dx + dy * dy));
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)MathF.Round(a * a * 255f);
            }
        return new Texture2D(size, size, px) { name = name };
    }

    /// <summary>Sparks rising from the bottom of the screen, drawn additively, with the preview camera.</summary>
    static GameObject DemoSparkles()
    {
        var root = new GameObject("DemoSparkles");
        var camera = new GameObject("Camera", typeof(Camera));
        camera.transform.SetParent(root.transform, false);
        camera.transform.localPosition = new Vector3(0, 0, -10);
        camera.GetComponent<Camera>()!.backgroundColor = new Color(0.02f, 0.02f, 0.06f);

        var sparks = new GameObject("Sparks", typeof(ParticleSystem), typeof(ParticleSystemRenderer));
        sparks.transform.SetParent(root.transform, false);
        sparks.transform.localPosition = new Vector3(0, -600, 0);
        var ps = sparks.GetComponent<ParticleSystem>()!;
        var main = ps.main;
        main.startLifetime = new MinMaxCurve(2f, 4f);
        main.startSpeed = new MinMaxCurve(150f, 300f);
        main.startSize = new MinMaxCurve(12f, 28f);
        main.startColor = new MinMaxGradient(new Color(1f, 0.8f, 0.3f), new Color(1f, 0.4f, 0.8f));
        main.maxParticles = 400;
        ps.emission.rateOverTime = 60f;
        ps.shape.shapeType = ParticleSystemShapeType.Box;
        ps.shape.scale = new Vector3(720, 10, 1);
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = new MinMaxGradient(Gradient.Between(Color.white, new Color(1, 1, 1, 0)));
        ps.randomSeed = 7;
        ps.useAutoRandomSeed = false;
        var material = new Material(Shader.Find(ShaderRegistry.ParticlesAdditive)) { name = "Sparks" };
        material.mainTexture = SoftDot("spark", 32);
        sparks.GetComponent<ParticleSystemRenderer>()!.sharedMaterial = material;
        return root;
    }

    /// <summary>A screen canvas with a framed picture and a line of text.</summary>
    static GameObject DemoCard()
    {
        var root = GameObject.CreateUI("DemoCard", typeof(Canvas), typeof(CanvasScaler));
        root.GetComponent<CanvasScaler>()!.matchWidthOrHeight = 0.5f;

        var frame = GameObject.CreateUI("Frame", typeof(Image));
        frame.transform.SetParent(root.transform, false);
        var frameRect = (RectTransform)frame.transform;
        frameRect.sizeDelta = new Vector2(560, 560);
        frameRect.anchoredPosition = new Vector2(0, 120);
        var dot = SoftDot("frame", 64);
        var image = frame.GetComponent<Image>()!;
        image.sprite = Sprite.Create(dot, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f));
        image.color = new Color(0.9f, 0.6f, 1f, 0.9f);

        var title = GameObject.CreateUI("Title", typeof(Text));
        title.transform.SetParent(root.transform, false);
        var titleRect = (RectTransform)title.transform;
        titleRect.sizeDelta = new Vector2(640, 120);
        titleRect.anchoredPosition = new Vector2(0, -320);
        var text = title.GetComponent<Text>()!;
        text.text = "Zentrova";
        text.fontSize = 72;
        text.alignment = TextAnchor.MiddleCenter;
        return root;
    }
}
