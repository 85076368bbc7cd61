/*
 * Supplies what the bundle tests share: sample types whose fields cover many kinds of stored
 * value, trees built from them, a field-by-field comparison of two trees, and helpers that drive
 * the engine loop. A test builds a tree with BundleFixtures, writes and loads it through a loop
 * from BundleWorld, and hands original and copy to TreeComparer.Difference, which returns null
 * when they match or a text that says where they first differ. A value added to a sample type is
 * compared only if TypeRegistry.StoredFields lists its field, and it tests little unless RichTree
 * gives it something other than the default.
 */
using System.Collections;
using System.Reflection;

namespace Zentrova.Engine.Tests.Bundles;

/// <summary>
/// The gap makes number and position differ: Calm is 0, Lively 5 and Wild 6, so storing the index
/// of a member in place of its value would not bring Lively back.
/// </summary>
public enum BundleMood { Calm, Lively = 5, Wild }

[Flags]
public enum BundleFlags { None = 0, Glow = 1, Pulse = 2, Spin = 4 }

/// <summary>
/// Plain data, not an engine object, so each copy of a tree needs its own instances. The inner list
/// lets slots nest to any depth, and camera puts a reference to a component inside plain data.
/// </summary>
[Serializable]
public class BundleSlot
{
    public string label = "";
    public int count;
    public Vector2 offset;
    public List<BundleSlot> inner = new();
    public Camera? camera;
}

/// <summary>
/// Placed in fields and lists declared as BundleSlot, so a loader that goes by the declared type
/// would lose both the runtime type and extra.
/// </summary>
[Serializable]
public class BundleSlotPlus : BundleSlot
{
    public float extra;
}

[Serializable]
public struct BundlePair
{
    public int a;
    public float b;
}

/// <summary>A component with a field of every kind a bundle stores.</summary>
public sealed class BundleProbe : Behaviour
{
    public int count;
    public long big;
    public ulong huge;
    public uint small;
    public short shortValue;
    public byte byteValue;
    public sbyte signedByte;
    public ushort unsignedShort;
    public float ratio;
    public double precise;
    public bool flag;
    public char letter;
    public string title = "";
    /// <summary>
    /// RichTree leaves this null, as it does maybeNot, so that null strings and empty nullables are
    /// covered next to filled ones.
    /// </summary>
    public string? nothing;
    public BundleMood mood;
    public BundleFlags flags;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Color tint;
    public Rect area;
    public int? maybe;
    public int? maybeNot;
    public int[] numbers = Array.Empty<int>();
    public List<string> words = new();
    public List<BundleSlot> slots = new();
    public BundleSlot[] slotArray = Array.Empty<BundleSlot>();
    public BundleSlot? polymorphic;
    public BundlePair pair;
    public List<BundlePair> pairs = new();
    public List<List<int>> grid = new();
    public GameObject? target;
    public Transform? targetTransform;
    public Camera? camera;
    public BundleProbe? sibling;
    public Component? anyComponent;
    public List<GameObject?> targets = new();
    public Texture2D? texture;
    public Texture? anyTexture;
    public Sprite? sprite;
    public Material? material;
    public AudioClip? clip;
    public Font? font;
    public RenderTexture? renderTexture;
    public Shader? shader;
    public EngineObject? anything;
    public AnimationCurve curve = new();
    public Gradient gradient = new();
    public MinMaxCurve minMax = new();
    /// <summary>
    /// Private but marked for storing. Loading has to bring back this field, since the property
    /// below only passes values through to it.
    /// </summary>
    [SerializeField] int m_Guarded;
    /// <summary>
    /// Counts Awake calls, which lets a test tell a loaded template (0) from an instantiated copy
    /// (1). It is run-time state and is marked to stay out of what is stored.
    /// </summary>
    [NonSerialized] public int awakes;

    /// <summary>Clamped on write; the stored field carries the value.</summary>
    public int guarded
    {
        get => m_Guarded;
        // Values outside 0 to 10 are pulled to the nearer end, so 12 is kept as 10, while the 8
        // that RichTree sets passes unchanged.
        set => m_Guarded = Math.Clamp(value, 0, 10);
    }

    public override void Awake() => awakes++;

    /// <summary>
    /// Target of the persistent click listener in RichTree, which binds it by name and without
    /// arguments. A change of signature therefore has to be matched there.
    /// </summary>
    public void Touch() => count++;
}

/// <summary>An engine object of a kind no bundle carries.</summary>
public sealed class BundleOddObject : EngineObject { }

/// <summary>A component whose field holds a type bundles cannot store.</summary>
public sealed class BundleUnstorable : Component
{
    /// <summary>
    /// Left empty on purpose of the test: the write must fail because of the field's type, whatever
    /// the table contains.
    /// </summary>
    public Dictionary<string, int> table = new();
}

/// <summary>Trees, textures and folders the bundle tests share.</summary>
internal static class BundleFixtures
{
    public static Texture2D Texture(string name, int w, int h, byte seed)
    {
        var px = new byte[w * h * 4];
        // The cast keeps the low eight bits, so values wrap: with seed 3 the bytes run 3, 10, 17,
        // and byte 37 is 262 - 256 = 6. As 7 and 256 share no factor, a value recurs only after
        // 256 bytes, which makes shifted or swapped pixels show up. Another seed changes every
        // byte.
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(seed + i * 7);
        return new Texture2D(w, h, px) { name = name, filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Repeat };
    }

    /// <summary>
    /// Root (UI) with a canvas, a button calling the probe, and a probe full of values; a camera child;
    /// a particle child with a renderer; an inactive grandchild on layer 5.
    /// </summary>
    public static GameObject RichTree()
    {
        var star = Texture("star", 8, 4, 3);
        var glowTex = Texture("glow", 2, 2, 90);
        // The rectangle starts at x = 2 and covers 4 of the 8 columns, and pivot and border are
        // uneven, so swapped or dropped components cannot pass for correct ones.
        var sprite = Sprite.Create(star, new Rect(2, 0, 4, 4), new Vector2(0.25f, 0.75f), 50f, new Vector4(1, 0, 1, 0));
        sprite.name = "star-sprite";
        var glow = new Material(Shader.Find(ShaderRegistry.ParticlesAdditive)) { name = "Glow" };
        glow.SetColor("_TintColor", new Color(1f, 0.5f, 0.25f, 0.75f));
        glow.SetFloat("_InvFade", 2.5f);
        glow.SetVector("_Scroll", new Vector4(1, 2, 3, 4));
        glow.mainTexture = glowTex;
        // Built directly instead of through Shader.Find, to give a material whose shader has to be
        // carried by its name alone.
        var odd = new Material(new Shader("Custom/NotInTheApp")) { name = "Odd" };
        // Six samples in two channels make three sample frames. The values reach both 1 and -1, so
        // the ends of the range are exercised too.
        var clip = new AudioClip("beat", new[] { 0f, 0.5f, -0.5f, 1f, 0.25f, -1f }, 2, 44100);
        var font = new Font("Display") { fallbackNames = { "Noto Sans", "Noto Color Emoji" } };
        // One render texture goes to the camera and to two probe fields. The tests rely on this to
        // check that all three still share one object after loading.
        var rt = new RenderTexture(64, 32, 16) { name = "preview", antiAliasing = 2 };

        var root = GameObject.CreateUI("Template", typeof(Canvas));
        root.tag = "Player";
        var rect = (RectTransform)root.transform;
        rect.anchorMin = new Vector2(0.1f, 0.2f);
        rect.anchorMax = new Vector2(0.9f, 0.8f);
        rect.pivot = new Vector2(0f, 1f);
        rect.anchoredPosition = new Vector2(12.5f, -3f);
        rect.sizeDelta = new Vector2(300f, 400f);
        root.transform.localEulerAngles = new Vector3(0, 0, 30);
        root.transform.localScale = new Vector3(2, 2, 1);

        var cameraObject = new GameObject("Camera", typeof(Camera));
        cameraObject.transform.SetParent(root.transform, false);
        cameraObject.transform.localPosition = new Vector3(1, 2, -10);
        var camera = cameraObject.GetComponent<Camera>()!;
        camera.targetTexture = rt;
        camera.orthographicSize = 320f;
        camera.backgroundColor = Color.clear;

        var sparkles = new GameObject("Sparkles", typeof(ParticleSystem), typeof(ParticleSystemRenderer));
        sparkles.transform.SetParent(root.transform, false);
        var ps = sparkles.GetComponent<ParticleSystem>()!;
        var main = ps.main;
        main.startLifetime = new MinMaxCurve(1.5f, 3f);
        main.startSize = new MinMaxCurve(2f, AnimationCurve.EaseInOut(0, 0.5f, 1, 2));
        main.startColor = new MinMaxGradient(Gradient.Between(Color.red, new Color(0, 0, 1, 0)));
        main.simulationSpeed = 1.75f;
        var emission = ps.emission;
        emission.SetBursts(new[] { new Burst(0.5f, 20f, 3, 0.2f), new Burst(1f, 5f) });
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.size = new MinMaxCurve(1f, AnimationCurve.Linear(0, 0, 1, 1));
        ps.randomSeed = 42;
        ps.useAutoRandomSeed = false;
        var psr = sparkles.GetComponent<ParticleSystemRenderer>()!;
        psr.sharedMaterial = glow;
        psr.minParticleSize = 0.02f;

        // The object is inactive and two levels down, so searches for its Image must include
        // inactive objects, and the probe's references to it cross the tree.
        var hidden = GameObject.CreateUI("Hidden", typeof(Image));
        hidden.transform.SetParent(sparkles.transform, false);
        hidden.layer = 5;
        hidden.SetActive(false);
        var image = hidden.GetComponent<Image>()!;
        image.sprite = sprite;
        image.color = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        image.fillAmount = 0.3f;
        image.type = Image.Type.Filled;

        // The probe has to exist before the button, because the listener stores it as its target.
        var probe = root.AddComponent<BundleProbe>();
        var button = root.AddComponent<Button>();
        button.onClick.AddPersistentListener(probe, nameof(BundleProbe.Touch), PersistentCallMode.Void);

        // The numbers sit where a narrower or wrong type would damage them: big and huge cannot be
        // held exactly by a double, small exceeds int, byteValue 200 exceeds sbyte and 65000
        // exceeds short.
        probe.count = -7;
        probe.big = long.MinValue + 1;
        probe.huge = ulong.MaxValue;
        probe.small = uint.MaxValue;
        probe.shortValue = -300;
        probe.byteValue = 200;
        probe.signedByte = -100;
        probe.unsignedShort = 65000;
        probe.ratio = 0.1f;
        probe.precise = Math.PI;
        probe.flag = true;
        probe.letter = 'ß';
        // Quotes, a line break and letters beyond ASCII check both the escaping and the text
        // encoding.
        probe.title = "Zentrova \"demo\" \u00e9\u6f22\n";
        probe.mood = BundleMood.Lively;
        // Combines to 1 | 4 = 5, a value without a member of its own, so it cannot be stored as a
        // single member name.
        probe.flags = BundleFlags.Glow | BundleFlags.Spin;
        probe.v2 = new Vector2(1.25f, -2f);
        // Extremes of float: the largest finite value, the smallest positive one and a negative
        // zero.
        probe.v3 = new Vector3(float.MaxValue, float.Epsilon, -0f);
        probe.v4 = new Vector4(1, 2, 3, 4);
        probe.tint = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        probe.area = new Rect(1, 2, 30, 40);
        probe.maybe = 17;
        probe.numbers = new[] { 3, 1, 4, 1, 5 };
        probe.words = new List<string> { "a", "", "ünï" };
        // The first slot holds a nested slot and a camera from elsewhere in the tree; the second
        // is of the derived type in a list of the base type.
        probe.slots = new List<BundleSlot>
        {
            new() { label = "first", count = 1, offset = new Vector2(3, 4), camera = camera, inner = { new BundleSlot { label = "nested" } } },
            new BundleSlotPlus { label = "second", extra = 9.5f },
        };
        probe.slotArray = new[] { new BundleSlot { label = "array" } };
        probe.polymorphic = new BundleSlotPlus { label = "poly", extra = -1f };
        probe.pair = new BundlePair { a = 5, b = 6.5f };
        probe.pairs = new List<BundlePair> { new() { a = 1 }, new() { a = 2, b = 2.5f } };
        // The empty middle row must survive as a row, giving row lengths 2, 0 and 1.
        probe.grid = new List<List<int>> { new() { 1, 2 }, new(), new() { 3 } };
        // The references cover a child, a grandchild's transform, the probe itself, a component
        // held through its base type, and a list with a null between two objects. The last entry
        // is the root, so the references form rings that a writer must not follow endlessly.
        probe.target = cameraObject;
        probe.targetTransform = hidden.transform;
        probe.camera = camera;
        probe.sibling = probe;
        probe.anyComponent = image;
        probe.targets = new List<GameObject?> { sparkles, null, root };
        probe.texture = star;
        probe.anyTexture = rt;
        probe.sprite = sprite;
        probe.material = odd;
        probe.clip = clip;
        probe.font = font;
        probe.renderTexture = rt;
        probe.shader = Shader.Find(ShaderRegistry.UIDefault);
        // Holds an infinity and a NaN, for which JSON has no number literals, so they need a form
        // of their own when stored as text.
        probe.curve = new AnimationCurve(new Keyframe(0, 0, 0, float.PositiveInfinity), new Keyframe(0.5f, 1, 2, -2), new Keyframe(1, float.NaN)) { postWrapMode = CurveWrapMode.PingPong };
        probe.gradient = new Gradient();
        probe.gradient.SetKeys(new[] { new GradientColorKey(Color.green, 0.25f), new GradientColorKey(Color.blue, 0.75f) }, new[] { new GradientAlphaKey(0.5f, 0f) });
        probe.gradient.mode = GradientMode.Fixed;
        probe.minMax = new MinMaxCurve(3f, new AnimationCurve(new Keyframe(0, 1)), AnimationCurve.Linear(0, 2, 1, 4));
        probe.guarded = 8;
        return root;
    }

    /// <summary>A chain of objects with several children each, n objects in all.</summary>
    public static GameObject Wide(int n)
    {
        // The root is always made, so n of 0 or 1 both give a single object.
        var root = new GameObject("Wide", typeof(BundleProbe));
        var all = new List<GameObject> { root };
        for (int i = 1; i < n; i++)
        {
            var go = new GameObject($"node {i}", typeof(BundleProbe));
            // Makes a tree with up to four children per object: nodes 1 to 4 hang under the root,
            // nodes 5 to 8 under node 1, since (5 - 1) / 4 = 1.
            go.transform.SetParent(all[(i - 1) / 4].transform, false);
            go.transform.localPosition = new Vector3(i, -i, 0);
            var p = go.GetComponent<BundleProbe>()!;
            p.count = i;
            // For i of 1 or more, i / 2 is less than i, so the target is already in the list. Node
            // 1 points to the root and node 5 to node 2, mostly across branches.
            p.target = all[i / 2];
            all.Add(go);
        }
        return root;
    }
}

/// <summary>
/// Compares two trees field by field, as stored: references inside the trees must point to
/// corresponding objects, assets must carry the same content. Returns the first difference.
/// </summary>
internal sealed class TreeComparer
{
    /// <summary>
    /// Maps each object of the first tree to its counterpart in the second. Compare enters game
    /// objects and components; Same adds assets as they are met. Identity is used for the keys, so
    /// an Equals override cannot merge two objects.
    /// </summary>
    readonly Dictionary<object, object> _pairs = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// With _right, holds the game objects and components that belong to each tree, so a reference
    /// that leaves its tree is told apart from one that points to the wrong member.
    /// </summary>
    readonly HashSet<object> _left = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<object> _right = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Uses a new comparer each time, as the recorded pairs hold for one comparison only.
    /// </summary>
    public static string? Difference(GameObject a, GameObject b) => new TreeComparer().Compare(a, b);

    string? Compare(GameObject a, GameObject b)
    {
        var la = Walk(a);
        var lb = Walk(b);
        if (la.Count != lb.Count) return $"object counts {la.Count} and {lb.Count}";
        // The first pass pairs everything before any field is read, because fields can point
        // forward: the root's probe refers to the hidden grandchild, which the walk reaches later.
        for (int i = 0; i < la.Count; i++)
        {
            _pairs[la[i]] = lb[i];
            _left.Add(la[i]);
            _right.Add(lb[i]);
            var ca = la[i].GetComponents<Component>();
            var cb = lb[i].GetComponents<Component>();
            if (ca.Length != cb.Length) return $"'{la[i].name}': {ca.Length} and {cb.Length} components";
            for (int k = 0; k < ca.Length; k++)
            {
                _pairs[ca[k]] = cb[k];
                _left.Add(ca[k]);
                _right.Add(cb[k]);
            }
        }
        for (int i = 0; i < la.Count; i++)
        {
            var x = la[i];
            var y = lb[i];
            string where = x.name;
            // The names of the two roots are not compared, so an instantiated copy may carry
            // another name; below the root they must match.
            if (i > 0 && x.name != y.name) return $"names '{x.name}' and '{y.name}'";
            if (x.activeSelf != y.activeSelf) return $"{where}: active {x.activeSelf} and {y.activeSelf}";
            if (x.layer != y.layer) return $"{where}: layer";
            if (x.tag != y.tag) return $"{where}: tag";
            // Compares positions in the walk instead of the objects themselves. A parent outside
            // the walked tree gives -1, the same as no parent, so a tree may hang under something
            // else.
            int pa = x.transform.parent == null ? -1 : la.IndexOf(x.transform.parent.gameObject);
            int pb = y.transform.parent == null ? -1 : lb.IndexOf(y.transform.parent.gameObject);
            if (pa != pb) return $"{where}: parent";
            var ca = x.GetComponents<Component>();
            var cb = y.GetComponents<Component>();
            for (int k = 0; k < ca.Length; k++)
            {
                // Components are matched by position, so their order counts. The types must agree
                // before Fields runs, since it reads both sides through the fields of the first
                // one's type.
                if (ca[k].GetType() != cb[k].GetType()) return $"{where}: component {k} is {ca[k].GetType().Name} and {cb[k].GetType().Name}";
                var d = Fields(ca[k], cb[k], ca[k].GetType(), $"{where}.{ca[k].GetType().Name}");
                if (d != null) return d;
            }
        }
        return null;
    }

    /// <summary>
    /// Lists the tree depth first with each parent before its children, so index 0 is the root and
    /// equal indices mean equal places in trees of the same shape.
    /// </summary>
    static List<GameObject> Walk(GameObject root)
    {
        var list = new List<GameObject>();
        void Go(GameObject g)
        {
            list.Add(g);
            for (int i = 0; i < g.transform.childCount; i++) Go(g.transform.GetChild(i).gameObject);
        }
        Go(root);
        return list;
    }

    /// <summary>
    /// Looks only at the fields TypeRegistry names as stored, and extends the path with each name,
    /// so a difference reads like Template.BundleProbe.slots[0].inner[0].label.
    /// </summary>
    string? Fields(object a, object b, Type t, string where)
    {
        foreach (var f in TypeRegistry.StoredFields(t))
        {
            var d = Value(f.GetValue(a), f.GetValue(b), $"{where}.{f.Name}");
            if (d != null) return d;
        }
        return null;
    }

    string? Value(object? a, object? b, string where)
    {
        if (a is null || b is null)
        {
            // A destroyed engine object counts as null here, so it matches a null on the other
            // side, while a live object against null is a difference.
            bool aNull = a is null || (a is EngineObject ea && EngineObject.IsGone(ea));
            bool bNull = b is null || (b is EngineObject eb && EngineObject.IsGone(eb));
            return aNull && bNull ? null : $"{where}: {a ?? "null"} and {b ?? "null"}";
        }
        // Demands the same runtime type, which catches a derived slot that came back as its base
        // and makes the casts of b below succeed.
        if (a.GetType() != b.GetType()) return $"{where}: types {a.GetType().Name} and {b.GetType().Name}";
        switch (a)
        {
            // Compares bits, so 0 and -0 differ and no rounding is tolerated; any NaN matches any
            // other NaN, whatever its bits.
            case float fa: return BitConverter.SingleToInt32Bits(fa) == BitConverter.SingleToInt32Bits((float)b) || (float.IsNaN(fa) && float.IsNaN((float)b)) ? null : $"{where}: {fa} and {b}";
            case double da: return da.Equals((double)b) ? null : $"{where}: {da} and {b}";
            case string or bool or char or Enum or int or long or uint or ulong or short or ushort or byte or sbyte:
                return a.Equals(b) ? null : $"{where}: {a} and {b}";
            case Vector2 or Vector3 or Vector4 or Color or Rect:
                return a.Equals(b) ? null : $"{where}: {a} and {b}";
            // Not followed into its fields, which is what ends reference rings; Compare visits
            // each member of the tree on its own. Both sides must lie inside their trees and be
            // the pair recorded there.
            case GameObject or Component:
                if (!_left.Contains(a)) return $"{where}: the original refers outside its tree";
                if (!_right.Contains(b)) return $"{where}: the copy refers outside its tree";
                return ReferenceEquals(_pairs[a], b) ? null : $"{where}: refers to another object";
            case Texture2D ta:
            {
                var tb = (Texture2D)b;
                return ta.name == tb.name && ta.width == tb.width && ta.height == tb.height && ta.pixels.SequenceEqual(tb.pixels)
                    && ta.filterMode == tb.filterMode && ta.wrapMode == tb.wrapMode ? Same(a, b, where) : $"{where}: textures differ";
            }
            case RenderTexture ra:
            {
                var rb = (RenderTexture)b;
                return ra.name == rb.name && ra.width == rb.width && ra.height == rb.height && ra.depth == rb.depth && ra.antiAliasing == rb.antiAliasing ? Same(a, b, where) : $"{where}: render textures differ";
            }
            case Sprite sa:
            {
                var sb = (Sprite)b;
                if (sa.name != sb.name || sa.rect != sb.rect || sa.normalizedPivot != sb.normalizedPivot || sa.pixelsPerUnit != sb.pixelsPerUnit || sa.border != sb.border)
                    return $"{where}: sprites differ";
                // The texture goes through Value as well, so it is paired just like one held
                // directly by a field, and a sprite with a second copy of a shared texture is
                // reported.
                return Value(sa.texture, sb.texture, where + ".texture") ?? Same(a, b, where);
            }
            case Material ma:
            {
                var mb = (Material)b;
                if (ma.name != mb.name || ma.shader?.name != mb.shader?.name || ma.isInstance != mb.isInstance) return $"{where}: materials differ";
                // Sorted by key first, because the order in which a dictionary lists its entries
                // is not part of the material's content.
                if (!ma.floats.OrderBy(p => p.Key).SequenceEqual(mb.floats.OrderBy(p => p.Key))) return $"{where}: material floats differ";
                if (!ma.colors.OrderBy(p => p.Key).SequenceEqual(mb.colors.OrderBy(p => p.Key))) return $"{where}: material colours differ";
                if (!ma.vectors.OrderBy(p => p.Key).SequenceEqual(mb.vectors.OrderBy(p => p.Key))) return $"{where}: material vectors differ";
                if (ma.textures.Count != mb.textures.Count) return $"{where}: material textures differ";
                foreach (var (k, v) in ma.textures)
                {
                    var d = Value(v, mb.textures.GetValueOrDefault(k), $"{where}.{k}");
                    if (d != null) return d;
                }
                return Same(a, b, where);
            }
            case AudioClip ca:
            {
                var cb = (AudioClip)b;
                return ca.name == cb.name && ca.channels == cb.channels && ca.frequency == cb.frequency && ca.data.SequenceEqual(cb.data) ? Same(a, b, where) : $"{where}: clips differ";
            }
            case Font fa:
            {
                var fb = (Font)b;
                return fa.name == fb.name && fa.fallbackNames.SequenceEqual(fb.fallbackNames) ? Same(a, b, where) : $"{where}: fonts differ";
            }
            // Matched by name and not paired, so both trees may use the same shader object or two
            // of the same name.
            case Shader sha:
                return sha.name == ((Shader)b).name ? null : $"{where}: shaders differ";
            case IList la:
            {
                var lb = (IList)b;
                if (la.Count != lb.Count) return $"{where}: {la.Count} and {lb.Count} items";
                for (int i = 0; i < la.Count; i++)
                {
                    var d = Value(la[i], lb[i], $"{where}[{i}]");
                    if (d != null) return d;
                }
                return null;
            }
            // Plain classes and structs are compared field by field by runtime type. A class
            // instance found in both trees is a difference, since a change to one tree would reach
            // the other; structs are exempt, as they have no identity beyond their box. Plain data
            // must not refer back to itself, because nothing here would stop the recursion.
            default:
                if (ReferenceEquals(a, b) && !a.GetType().IsValueType) return $"{where}: the copy shares the original's {a.GetType().Name}";
                return Fields(a, b, a.GetType(), where);
        }
    }

    /// <summary>One asset of the original must always pair with one asset of the copy.</summary>
    string? Same(object a, object b, string where)
    {
        // The first meeting records the pair, and later ones must find the same b. If
        // probe.texture pairs the star texture with one copy, the sprite must use that copy too.
        // An asset may also pair with itself, as when two trees share it.
        if (_pairs.TryGetValue(a, out var known)) return ReferenceEquals(known, b) ? null : $"{where}: one asset became two";
        _pairs[a] = b;
        return null;
    }
}

/// <summary>A world with a running scene, for bundle tests.</summary>
internal static class BundleWorld
{
    public static EngineLoop Fresh()
    {
        // Empties the recent log so that a test looking for a warning cannot find one left by an
        // earlier test.
        Log.ClearRecent();
        var loop = EngineLoop.Headless();
        // The scene's builder adds nothing, so tests can expect an active scene without root
        // objects.
        SceneManager.Register("bundles", _ => { });
        loop.Boot();
        loop.Step();
        return loop;
    }

    /// <summary>
    /// Steps the loop until the request is done, with a limit that turns a stuck request into a
    /// failed test instead of a hang. Returns the request so that calls can be chained.
    /// </summary>
    public static T Finish<T>(this EngineLoop loop, T request) where T : AsyncOperation
    {
        Assert.True(loop.RunUntil(() => request.isDone, 20), "the request did not finish within 20 frames");
        return request;
    }

    public static AssetBundle Open(this EngineLoop loop, string path)
    {
        var request = loop.Finish(AssetBundle.LoadFromFileAsync(path));
        // Passes the request's error as the message, so a failed open says why instead of ending
        // in a null reference.
        Assert.True(request.assetBundle is not null, request.error);
        return request.assetBundle!;
    }

    /// <summary>
    /// Returns the bundle's own object, which is a template outside the scene; a test that needs a
    /// live object must instantiate it.
    /// </summary>
    public static GameObject Load(this EngineLoop loop, AssetBundle bundle, string name)
    {
        var request = loop.Finish(bundle.LoadAssetAsync<GameObject>(name));
        Assert.True(request.asset is GameObject, request.error);
        return (GameObject)request.asset!;
    }
}
