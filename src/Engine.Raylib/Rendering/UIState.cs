/*
 * Holds two kinds of per-draw shader state: an immutable tone and clip value compared field by
 * field, and a set of scene lights. Clear and Add gather the lights, Select packs those a view's
 * mask shows into vec4 arrays, and Apply uploads the packed arrays to a program. Apply reads only
 * what Select packed, so Select has to run after the lights are added.
 */
namespace Zentrova.Engine.RaylibBackend;

/// <summary>Per-draw uniforms that come from the UI rather than the material: the tone and the mask clip.</summary>
internal readonly struct UIState : IEquatable<UIState>
{
    public readonly ToneMode toneMode;
    public readonly float toneFactor;
    public readonly float alphaClip;

    public UIState(ToneMode toneMode, float toneFactor, float alphaClip)
    {
        this.toneMode = toneMode;
        this.toneFactor = toneFactor;
        this.alphaClip = alphaClip;
    }

    /// <summary>No tone, nothing clipped.</summary>
    public static UIState None => new(ToneMode.None, 0f, -1f);

    /// <summary>
    /// Floats are compared exactly, so the smallest change counts as a new state, and a NaN makes a
    /// state unequal even to itself.
    /// </summary>
    public bool Equals(UIState o) => toneMode == o.toneMode && toneFactor == o.toneFactor && alphaClip == o.alphaClip;
    public override bool Equals(object? obj) => obj is UIState s && Equals(s);
    public override int GetHashCode() => HashCode.Combine(toneMode, toneFactor, alphaClip);
}

/// <summary>The lights the "light" program sees in the current view (at most <see cref="ShaderSources.MaxLights"/>).</summary>
internal sealed unsafe class LightSet
{
    const int Max = ShaderSources.MaxLights;

    Light[] _lights = new Light[16];
    System.Numerics.Vector3[] _positions = new System.Numerics.Vector3[16];
    int _count;

    /// <summary>
    /// Position with range in w; _col holds colour times intensity, with w 1 for directional lights
    /// and 0 for others. Entries from _selected onwards are leftovers.
    /// </summary>
    readonly System.Numerics.Vector4[] _pos = new System.Numerics.Vector4[Max];
    readonly System.Numerics.Vector4[] _col = new System.Numerics.Vector4[Max];
    int _selected;

    /// <summary>Bumped whenever the selection changes, so programs re-send it.</summary>
    public int version { get; private set; }

    /// <summary>
    /// Leaves the packed selection and version as they were until the next Select.
    /// </summary>
    public void Clear() => _count = 0;

    public void Add(Light light, System.Numerics.Vector3 position)
    {
        // Both arrays grow together, because a light and its position share an index.
        if (_count == _lights.Length)
        {
            Array.Resize(ref _lights, _count * 2);
            Array.Resize(ref _positions, _count * 2);
        }
        _lights[_count] = light;
        _positions[_count] = position;
        _count++;
    }

    /// <summary>Chooses the lights on layers the mask shows, in scene order.</summary>
    public void Select(int cullingMask)
    {
        _selected = 0;
        for (int i = 0; i < _count && _selected < Max; i++)
        {
            var l = _lights[i];
            int layer = l.gameObject.layer;
            // The range test comes first because C# keeps just five bits of an int shift count:
            // layer 32 would otherwise test bit 0.
            if (layer is < 0 or >= 32 || (cullingMask & (1 << layer)) == 0) continue;
            float k = l.intensity;
            var p = _positions[i];
            _pos[_selected] = new System.Numerics.Vector4(p.X, p.Y, p.Z, l.range);
            _col[_selected] = new System.Numerics.Vector4(l.color.r * k, l.color.g * k, l.color.b * k, l.type == LightType.Directional ? 1f : 0f);
            _selected++;
        }
        version++;
    }

    /// <summary>
    /// OpenGL writes uniforms to the bound program, so p must be the one in use.
    /// </summary>
    public void Apply(GpuProgram p)
    {
        int n = _selected;
        // Sent even when zero, so lights from an earlier draw stop counting; the old arrays can
        // then stay.
        Raylib_cs.Rlgl.SetUniform(p.locLightCount, &n, (int)Raylib_cs.ShaderUniformDataType.Int, 1);
        if (n == 0) return;
        fixed (System.Numerics.Vector4* pos = _pos)
            if (p.locLightPos >= 0) Raylib_cs.Rlgl.SetUniform(p.locLightPos, pos, (int)Raylib_cs.ShaderUniformDataType.Vec4, n);
        fixed (System.Numerics.Vector4* col = _col)
            if (p.locLightColor >= 0) Raylib_cs.Rlgl.SetUniform(p.locLightColor, col, (int)Raylib_cs.ShaderUniformDataType.Vec4, n);
    }
}
