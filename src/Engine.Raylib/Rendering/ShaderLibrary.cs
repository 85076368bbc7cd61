/*
 * Compiles the built-in GPU programs, decides which program and blending each engine shader draws
 * with, and uploads material values as uniforms. Load must succeed first, on a thread with a
 * current GL context, because the fallbacks all end at the default program. ShaderLibrary.For then
 * gives a shader's ShaderBinding, building it on first use and caching it on the shader;
 * ShaderBinding.For picks the plain or effects program from the UI state, and Apply makes a
 * program current and fills its uniforms. A uniform the program lacks has a negative location and
 * is skipped throughout.
 */
using Raylib_cs;
using Zentrova.Engine.Drawing;
using DrawBlend = Zentrova.Engine.Drawing.BlendMode;

namespace Zentrova.Engine.RaylibBackend;

/// <summary>
/// Apply tests for Custom, the kind that also receives every material parameter by name.
/// </summary>
internal enum ProgramKind
{
    Default = 0,
    Particles = 1,
    Grayscale = 2,
    Light = 3,
    Custom = 4,
}

/// <summary>A linked GPU program and its uniform locations (looked up once per name).</summary>
internal sealed class GpuProgram
{
    /// <summary>
    /// Remembers misses too, so a name the program does not have is looked up in the driver only
    /// once.
    /// </summary>
    readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

    public readonly Raylib_cs.Shader shader;
    public readonly ProgramKind kind;
    /// <summary>
    /// Negative when the program has no such uniform; the plain variants, for example, have no
    /// _ToneMode. Test for &gt;= 0 before sending.
    /// </summary>
    public readonly int locColor, locTint, locEffect, locToneMode, locToneFactor, locAlphaClip, locTexel;
    public readonly int locLightCount, locLightPos, locLightColor;
    public readonly int locMvp;
    /// <summary>The draw pass whose view-projection the program last received.</summary>
    public int mvpPass = -1;

    public GpuProgram(Raylib_cs.Shader shader, ProgramKind kind)
    {
        this.shader = shader;
        this.kind = kind;
        locColor = Location("_Color");
        locTint = Location("_TintColor");
        locEffect = Location("_EffectAmount");
        locToneMode = Location("_ToneMode");
        locToneFactor = Location("_ToneFactor");
        locAlphaClip = Location("_AlphaClip");
        locTexel = Location("_MainTex_TexelSize");
        locLightCount = Location("_LightCount");
        locLightPos = Location("_LightPos");
        locLightColor = Location("_LightColor");
        locMvp = Location("mvp");
        int sampler = Location("texture0");
        // glUniform1i acts on the current program, so this one has to be made current first. It
        // stays current afterwards, so building a program changes GL state.
        Interop.Gl.glUseProgram(shader.Id);
        if (sampler >= 0) Interop.Gl.glUniform1i(sampler, 0);
    }

    /// <summary>True when the program reads vertices where the renderer's buffer puts them.</summary>
    public bool AttributesMatch() =>
        Check("vertexPosition", DrawContext.PositionLocation) && Check("vertexTexCoord", DrawContext.TexCoordLocation) && Check("vertexColor", DrawContext.ColorLocation);

    /// <summary>
    /// A negative location means the program does not read that attribute, which is no conflict;
    /// only an attribute at a different slot fails.
    /// </summary>
    bool Check(string name, int expected)
    {
        int loc = Interop.Gl.glGetAttribLocation(shader.Id, name);
        return loc < 0 || loc == expected;
    }

    public uint id => shader.Id;

    public int Location(string name)
    {
        if (!_locations.TryGetValue(name, out int loc))
        {
            loc = Raylib.GetShaderLocation(shader, name);
            _locations[name] = loc;
        }
        return loc;
    }
}

/// <summary>
/// How a shader is drawn: its program (plain, and with the UI tone and mask clip) and the
/// blending its name implies. Kept in <see cref="Shader.nativeHandle"/>.
/// </summary>
internal sealed class ShaderBinding
{
    public readonly GpuProgram program;
    public readonly GpuProgram withEffects;
    public readonly DrawBlend blend;

    public ShaderBinding(GpuProgram program, GpuProgram withEffects, DrawBlend blend)
    {
        this.program = program;
        this.withEffects = withEffects;
        this.blend = blend;
    }

    /// <summary>
    /// A negative alphaClip means no clipping. Zero already selects the effects variant, because
    /// the shader discards pixels with alpha at or below the clip value, so fully transparent ones
    /// go.
    /// </summary>
    public GpuProgram For(in UIState ui) => ui.toneMode != ToneMode.None || ui.alphaClip >= 0f ? withEffects : program;
}

/// <summary>A built-in program in its two variants.</summary>
internal sealed class ProgramPair
{
    public readonly GpuProgram plain;
    public readonly GpuProgram effects;

    public ProgramPair(GpuProgram plain, GpuProgram effects)
    {
        this.plain = plain;
        this.effects = effects;
    }
}

/// <summary>The programs by shader name, and material parameters sent as uniforms.</summary>
internal static unsafe class ShaderLibrary
{
    static ProgramPair? s_default, s_particles, s_grayscale, s_light;
    static ShaderBinding? s_defaultBinding;
    static readonly HashSet<string> s_reported = new(StringComparer.Ordinal);

    /// <summary>
    /// Does nothing once the default program exists. That program is built first because the other
    /// three fall back to it; if it fails, the method throws with s_default still null, so a later
    /// call tries again.
    /// </summary>
    public static void Load()
    {
        if (s_default != null) return;
        s_default = Pair(ShaderSources.Default, ProgramKind.Default, "default sprite");
        s_particles = Pair(ShaderSources.Particles, ProgramKind.Particles, "particles") ?? s_default;
        s_grayscale = Pair(ShaderSources.Grayscale, ProgramKind.Grayscale, "grey-scale") ?? s_default;
        s_light = Pair(ShaderSources.Light, ProgramKind.Light, "light") ?? s_default;
        if (s_default == null) throw new InvalidOperationException("The default sprite shader did not compile");
        s_defaultBinding = new ShaderBinding(s_default.plain, s_default.effects, DrawBlend.Alpha);
    }

    /// <summary>
    /// Gives a pair only when both variants compile, so a binding never lacks one of its programs;
    /// otherwise the caller chooses the fallback.
    /// </summary>
    static ProgramPair? Pair(string body, ProgramKind kind, string what)
    {
        var plain = Compile(ShaderSources.Vertex, ShaderSources.Fragment(body, false), kind, what);
        var effects = Compile(ShaderSources.Vertex, ShaderSources.Fragment(body, true), kind, what + " (UI effects)");
        return plain != null && effects != null ? new ProgramPair(plain, effects) : null;
    }

    public static ShaderBinding defaultBinding => s_defaultBinding!;

    /// <summary>
    /// Returns null on failure after logging it, and leaves the choice of a replacement to the
    /// caller.
    /// </summary>
    static GpuProgram? Compile(string vs, string fs, ProgramKind kind, string what)
    {
        var shader = Raylib.LoadShaderFromMemory(vs, fs);
        // On a compile error raylib can hand back its own default program, so that id counts as a
        // failure too. It belongs to raylib and is not unloaded here.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault() || !Raylib.IsShaderValid(shader))
        {
            Log.Error($"The {what} shader did not compile; its draws use the default program");
            return null;
        }
        var program = new GpuProgram(shader, kind);
        // The vertex buffer has fixed attribute slots, so a program that compiled but reads from
        // other slots would draw garbage; it is unloaded and treated as failed.
        if (!program.AttributesMatch())
        {
            Log.Error($"The {what} shader reads its vertex attributes at other locations than raylib's; its draws use the default program");
            Raylib.UnloadShader(shader);
            return null;
        }
        return program;
    }

    /// <summary>The program and blending for a shader (null: the sprite shader).</summary>
    public static ShaderBinding For(Shader? shader)
    {
        if (shader is null) return s_defaultBinding!;
        // The binding is kept from the first use on, so changing the shader's name or sources
        // later has no effect while it is stored.
        if (shader.nativeHandle is ShaderBinding b) return b;
        b = Bind(shader);
        shader.nativeHandle = b;
        return b;
    }

    static ShaderBinding Bind(Shader shader)
    {
        string name = shader.name;
        if (shader.vertexSource != null || shader.fragmentSource != null)
        {
            // A missing stage is filled in with the built-in one, so a shader may supply only a
            // fragment or only a vertex source.
            var custom = Compile(shader.vertexSource ?? ShaderSources.Vertex, shader.fragmentSource ?? ShaderSources.Fragment(ShaderSources.Default, false), ProgramKind.Custom, $"'{name}'");
            // The same program serves both roles, so tone and mask clip reach a custom shader only
            // if it declares those uniforms itself. If compiling failed, the name decides below,
            // as for a shader without sources.
            if (custom != null) return new ShaderBinding(custom, custom, ImpliedBlend(name));
        }
        // Exact names are tried before the "Particles/" test. Alpha-blended and additive particles
        // share one program and differ only in the blend state taken from the name.
        ProgramPair? pair = name switch
        {
            ShaderRegistry.ParticlesAlphaBlended or ShaderRegistry.MobileParticlesAlphaBlended or ShaderRegistry.ParticlesAdditive => s_particles,
            ShaderRegistry.GrayscaleEffect => s_grayscale,
            ShaderRegistry.Light => s_light,
            ShaderRegistry.SpritesDefault or ShaderRegistry.UIDefault => s_default,
            _ when name.Contains("Particles/", StringComparison.Ordinal) => s_particles,
            _ => null,
        };
        if (pair == null)
        {
            // Add returns true only the first time, so each unknown name is logged once.
            if (s_reported.Add(name)) Log.Info($"Shader '{name}' has no program of its own; it draws as the sprite shader");
            pair = s_default;
        }
        return new ShaderBinding(pair!.plain, pair.effects, ImpliedBlend(name));
    }

    /// <summary>
    /// Case matters, and so does the space: "Particles/Additive" and "Particles/Additive (Soft)"
    /// are additive, while "AdditiveGlow" is alpha blended.
    /// </summary>
    static DrawBlend ImpliedBlend(string name) =>
        name.EndsWith("Additive", StringComparison.Ordinal) || name.Contains("Additive ", StringComparison.Ordinal) ? DrawBlend.Additive : DrawBlend.Alpha;

    /// <summary>
    /// Neutral, because the particle and light programs multiply by twice the tint: 2 * 0.5 = 1.
    /// </summary>
    static readonly Color s_defaultTint = new(0.5f, 0.5f, 0.5f, 0.5f);

    // Unit 0 is the main texture; a shader of our own may sample a few more.
    const int MaxTextureUnits = 8;

    /// <summary>The tint the built-in programs multiply by: the material's "_Color", white without one.</summary>
    public static Color ColorOf(Material? m) => m != null && m.HasProperty(Material.ColorProperty) ? m.GetColor(Material.ColorProperty) : Color.white;

    /// <summary>Sends a material's parameters, the tone and the mask clip to the program (which becomes current).</summary>
    public static void Apply(GpuProgram p, Material? m, in UIState ui, LightSet lights, int texW, int texH)
    {
        // Has to come first, since the uniform calls below write to whichever program is current.
        Rlgl.EnableShader(p.id);
        if (p.locColor >= 0) SetColor(p.locColor, ColorOf(m));
        if (p.locTint >= 0) SetColor(p.locTint, m != null && m.HasProperty("_TintColor") ? m.GetColor("_TintColor") : s_defaultTint);
        // Without a material the amount is 0, which leaves the colours unchanged in the grey-scale
        // program.
        if (p.locEffect >= 0) SetFloat(p.locEffect, m?.GetFloat("_EffectAmount") ?? 0f);
        if (p.locToneMode >= 0) SetInt(p.locToneMode, (int)ui.toneMode);
        if (p.locToneFactor >= 0) SetFloat(p.locToneFactor, ui.toneFactor);
        if (p.locAlphaClip >= 0) SetFloat(p.locAlphaClip, ui.alphaClip);
        if (p.locTexel >= 0)
        {
            // Holds the texel size in xy and the texture size in zw: 64 x 32 gives (1/64, 1/32,
            // 64, 32). Max prevents a division by zero when the size is 0.
            var texel = new System.Numerics.Vector4(1f / Math.Max(1, texW), 1f / Math.Max(1, texH), texW, texH);
            Rlgl.SetUniform(p.locTexel, &texel, (int)ShaderUniformDataType.Vec4, 1);
        }
        if (p.locLightCount >= 0) lights.Apply(p);
        // Runs last, so for a custom program the material's own values replace the built-in
        // defaults sent above, such as the tint.
        if (p.kind == ProgramKind.Custom && m != null) ApplyAll(p, m);
    }

    // A shader of our own gets every parameter the material sets, and the declared defaults of the rest.
    static void ApplyAll(GpuProgram p, Material m)
    {
        // Declared properties go first and the material's own dictionaries after them, so a value
        // set under the same name wins. Textures are not handled in this switch but from the
        // texture dictionary at the end.
        if (m.shader is { } s)
        {
            var props = s.properties;
            for (int i = 0; i < props.Count; i++)
            {
                var prop = props[i];
                int loc = p.Location(prop.name);
                if (loc < 0) continue;
                switch (prop.type)
                {
                    case ShaderPropertyType.Float: SetFloat(loc, m.GetFloat(prop.name)); break;
                    case ShaderPropertyType.Color: SetColor(loc, m.GetColor(prop.name)); break;
                    case ShaderPropertyType.Vector: SetVector(loc, m.GetVector(prop.name)); break;
                }
            }
        }
        // Matching the concrete Dictionary type skips null and lets foreach use its struct
        // enumerator, which allocates nothing.
        if (m.floats is Dictionary<string, float> floats)
            foreach (var kv in floats) { int loc = p.Location(kv.Key); if (loc >= 0) SetFloat(loc, kv.Value); }
        if (m.colors is Dictionary<string, Color> colors)
            foreach (var kv in colors) { int loc = p.Location(kv.Key); if (loc >= 0) SetColor(loc, kv.Value); }
        if (m.vectors is Dictionary<string, Vector4> vectors)
            foreach (var kv in vectors) { int loc = p.Location(kv.Key); if (loc >= 0) SetVector(loc, kv.Value); }
        if (m.textures is Dictionary<string, Texture?> textures)
        {
            // Unit 0 is left to the main texture, so units 1 to 7 allow seven more. Only textures
            // the program declares use one up; those beyond the limit are skipped.
            int unit = 1;
            foreach (var kv in textures)
            {
                if (kv.Key == Material.MainTextureProperty) continue;
                int loc = p.Location(kv.Key);
                if (loc < 0 || unit >= MaxTextureUnits) continue;
                // Resolving may upload, which binds on the active unit: do it on unit 0.
                Interop.Gl.glActiveTexture(Interop.Gl.TEXTURE0);
                uint id = GpuTextures.Resolve(kv.Value);
                Interop.Gl.glActiveTexture(Interop.Gl.TEXTURE0 + unit);
                Interop.Gl.glBindTexture(Interop.Gl.TEXTURE_2D, id);
                // The sampler receives the unit number, not the texture id.
                Interop.Gl.glUniform1i(loc, unit);
                unit++;
            }
            // Later code that binds a texture without choosing a unit expects unit 0 to be active.
            Interop.Gl.glActiveTexture(Interop.Gl.TEXTURE0);
        }
    }

    /// <summary>
    /// Passes the address of the parameter itself, which is enough because GL copies the value
    /// during the call.
    /// </summary>
    static void SetFloat(int loc, float v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
    static void SetInt(int loc, int v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1);

    /// <summary>
    /// Sends the components unchanged as r, g, b, a, so the GLSL uniform must be a vec4.
    /// </summary>
    static void SetColor(int loc, Color c)
    {
        var v = new System.Numerics.Vector4(c.r, c.g, c.b, c.a);
        Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    static void SetVector(int loc, Vector4 c)
    {
        var v = new System.Numerics.Vector4(c.x, c.y, c.z, c.w);
        Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    }
}
