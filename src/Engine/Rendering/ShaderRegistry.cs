namespace Zentrova.Engine;

/// <summary>
/// The shaders the program carries, by name. <see cref="Shader.Find"/> looks here, so a
/// material from a bundle can be re-bound to our own shader of the same name.
/// </summary>
public static class ShaderRegistry
{
    public const string SpritesDefault = "Sprites/Default";
    public const string UIDefault = "UI/Default";
    public const string ParticlesAlphaBlended = "Particles/Alpha Blended";
    public const string MobileParticlesAlphaBlended = "Mobile/Particles/Alpha Blended";
    public const string ParticlesAdditive = "Particles/Additive";
    public const string GrayscaleEffect = "GrayscaleEffect";
    public const string Light = "light";

    static readonly object s_lock = new();
    static readonly Dictionary<string, Shader> s_shaders = new(StringComparer.Ordinal);

    static ShaderRegistry() => RegisterBuiltIns();

    /// <summary>
    /// Registers a shader by name and returns it. A name already registered keeps its
    /// instance (materials hold it) and gains the given declarations.
    /// </summary>
    public static Shader Register(string name, params ShaderProperty[] properties)
    {
        lock (s_lock)
        {
            if (s_shaders.TryGetValue(name, out var existing))
            {
                foreach (var p in properties) existing.Declare(p);
                return existing;
            }
            var shader = new Shader(name, properties);
            s_shaders[name] = shader;
            return shader;
        }
    }

    /// <summary>Registers a shader made elsewhere (with its sources), replacing one of the same name.</summary>
    public static Shader Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        lock (s_lock) s_shaders[shader.name] = shader;
        return shader;
    }

    public static Shader? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (s_lock) return s_shaders.TryGetValue(name, out var s) && !s.dead ? s : null;
    }

    public static bool Contains(string name) => Find(name) != null;

    public static string[] names
    {
        get { lock (s_lock) return s_shaders.Keys.ToArray(); }
    }

    static void RegisterBuiltIns()
    {
        var tint = ShaderProperty.ColorValue("_TintColor", new Color(0.5f, 0.5f, 0.5f, 0.5f));
        var main = ShaderProperty.Texture("_MainTex");
        var colour = ShaderProperty.ColorValue("_Color", Color.white);
        Register(SpritesDefault, main, colour);
        Register(UIDefault, main, colour);
        Register(ParticlesAlphaBlended, main, tint, ShaderProperty.Float("_InvFade", 1f));
        Register(MobileParticlesAlphaBlended, main, tint);
        Register(ParticlesAdditive, main, tint, ShaderProperty.Float("_InvFade", 1f));
        Register(GrayscaleEffect, main, colour, ShaderProperty.Float("_EffectAmount", 0f));
        Register(Light, main, colour, tint);
    }
}
