namespace Zentrova.Engine;

public enum ShaderPropertyType
{
    Float = 0,
    Color = 1,
    Vector = 2,
    Texture = 3,
}

/// <summary>A parameter a shader declares, with the value a material has until it sets its own.</summary>
public sealed class ShaderProperty
{
    public string name { get; }
    public ShaderPropertyType type { get; }
    public float defaultFloat { get; init; }
    public Color defaultColor { get; init; }
    public Vector4 defaultVector { get; init; }

    public ShaderProperty(string name, ShaderPropertyType type)
    {
        this.name = name;
        this.type = type;
    }

    public static ShaderProperty Float(string name, float value) => new(name, ShaderPropertyType.Float) { defaultFloat = value };
    public static ShaderProperty ColorValue(string name, Color value) => new(name, ShaderPropertyType.Color) { defaultColor = value };
    public static ShaderProperty VectorValue(string name, Vector4 value) => new(name, ShaderPropertyType.Vector) { defaultVector = value };
    public static ShaderProperty Texture(string name) => new(name, ShaderPropertyType.Texture);
}

/// <summary>
/// A shader known by name. The backend compiles <see cref="vertexSource"/> and
/// <see cref="fragmentSource"/> (GLSL 330) when given, or its built-in program of that name.
/// A shader made with the constructor is not registered; <see cref="Find"/> sees only registered ones.
/// </summary>
public sealed class Shader : EngineObject
{
    readonly List<ShaderProperty> _properties = new();

    public string? vertexSource { get; set; }
    public string? fragmentSource { get; set; }

    /// <summary>Backend program, made and owned by the drawing backend.</summary>
    [NonSerialized] public object? nativeHandle;

    public Shader(string name, params ShaderProperty[] properties)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A shader needs a name", nameof(name));
        this.name = name;
        foreach (var p in properties) Declare(p);
    }

    public bool isSupported => true;

    public IReadOnlyList<ShaderProperty> properties => _properties;

    /// <summary>Declares a parameter; a second declaration of the same name replaces the first.</summary>
    public void Declare(ShaderProperty property)
    {
        int i = _properties.FindIndex(p => p.name == property.name);
        if (i >= 0) _properties[i] = property;
        else _properties.Add(property);
    }

    public ShaderProperty? FindProperty(string propertyName)
    {
        foreach (var p in _properties)
            if (p.name == propertyName) return p;
        return null;
    }

    /// <summary>The registered shader of that name, or null.</summary>
    public static Shader? Find(string name) => ShaderRegistry.Find(name);
}
