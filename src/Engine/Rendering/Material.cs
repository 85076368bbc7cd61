namespace Zentrova.Engine;

/// <summary>
/// A shader with named parameters. A parameter the material has not set reads as the
/// shader's declared default (0, clear or null when the shader does not declare it).
/// Shared materials are assets; a renderer's own copy has <see cref="isInstance"/> set and
/// is copied anew when its object is cloned.
/// </summary>
public sealed class Material : EngineObject, IInstanceAsset
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);

    Shader? _shader;

    /// <summary>Bumped on every change, so the backend re-sends parameters only when needed.</summary>
    [NonSerialized] public int version;

    public Material(Shader? shader)
    {
        _shader = shader;
        name = shader?.name ?? "";
    }

    /// <summary>A material on the registered shader of that name (unbound when none is registered).</summary>
    public Material(string shaderName) : this(Shader.Find(shaderName) ?? new Shader(shaderName)) { }

    /// <summary>A copy: same name, shader and parameters; not an instance unless marked so.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        name = source.name;
        _shader = source._shader;
        CopyPropertiesFromMaterial(source);
    }

    public Shader? shader
    {
        get => _shader;
        set { _shader = value; version++; }
    }

    /// <summary>True for a renderer's own copy, made on first use of its <c>material</c>.</summary>
    public bool isInstance { get; internal set; }

    public EngineObject CopyInstance() => new Material(this) { isInstance = true };

    /// <summary>The colour parameter "_Color".</summary>
    public Color color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    /// <summary>The texture parameter "_MainTex".</summary>
    public Texture? mainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public IReadOnlyDictionary<string, float> floats => _floats;
    public IReadOnlyDictionary<string, Color> colors => _colors;
    public IReadOnlyDictionary<string, Vector4> vectors => _vectors;
    public IReadOnlyDictionary<string, Texture?> textures => _textures;

    /// <summary>True when the material sets the parameter or its shader declares it.</summary>
    public bool HasProperty(string propertyName) =>
        _floats.ContainsKey(propertyName) || _colors.ContainsKey(propertyName) || _vectors.ContainsKey(propertyName)
        || _textures.ContainsKey(propertyName) || _shader?.FindProperty(propertyName) != null;

    public void SetFloat(string propertyName, float value)
    {
        _floats[propertyName] = value;
        version++;
    }

    public float GetFloat(string propertyName) =>
        _floats.TryGetValue(propertyName, out var v) ? v : _shader?.FindProperty(propertyName)?.defaultFloat ?? 0f;

    public void SetInt(string propertyName, int value) => SetFloat(propertyName, value);
    public int GetInt(string propertyName) => (int)GetFloat(propertyName);

    public void SetColor(string propertyName, Color value)
    {
        _colors[propertyName] = value;
        version++;
    }

    public Color GetColor(string propertyName) =>
        _colors.TryGetValue(propertyName, out var v) ? v : _shader?.FindProperty(propertyName)?.defaultColor ?? default;

    public void SetVector(string propertyName, Vector4 value)
    {
        _vectors[propertyName] = value;
        version++;
    }

    public Vector4 GetVector(string propertyName) =>
        _vectors.TryGetValue(propertyName, out var v) ? v : _shader?.FindProperty(propertyName)?.defaultVector ?? default;

    public void SetTexture(string propertyName, Texture? value)
    {
        _textures[propertyName] = value;
        version++;
    }

    public Texture? GetTexture(string propertyName) => _textures.TryGetValue(propertyName, out var t) ? t : null;

    /// <summary>Takes every parameter the other material sets (its shader stays this one's).</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var (k, v) in source._vectors) _vectors[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
        version++;
    }
}
