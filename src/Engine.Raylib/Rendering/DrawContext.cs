using Raylib_cs;
using Zentrova.Engine.Drawing;
using Zentrova.Engine.RaylibBackend.Interop;
using System.Runtime.InteropServices;
using DrawBlend = Zentrova.Engine.Drawing.BlendMode;
using N = System.Numerics;
using Zentrova.Engine.Backend;

namespace Zentrova.Engine.RaylibBackend;

internal enum StencilPhase
{
    /// <summary>No mask above: stencil off.</summary>
    Off = 0,
    /// <summary>Inside masks: draw where the stencil equals the mask depth.</summary>
    Test = 1,
    /// <summary>A mask draws its shape: raise the stencil inside it.</summary>
    Write = 2,
    /// <summary>A mask takes its shape back after its children.</summary>
    Erase = 3,
}

/// <summary>
/// The <see cref="IDrawContext"/> of the window's renderer. Vertices go into one interleaved
/// buffer of quads drawn through a fixed quad index buffer (a triangle is a quad with its last
/// corner doubled); rlgl's own per-vertex path is bypassed, since it costs more than the rest
/// of a sprite's drawing. A change of program, material, tone, blend or stencil flushes; a
/// change of texture only starts a new draw call within the batch.
/// </summary>
internal sealed unsafe class DrawContext : IDrawContext
{
    public const int PositionLocation = 0, TexCoordLocation = 1, ColorLocation = 3;
    const int MaxQuads = 16384;     // 65 536 vertices: the most 16-bit indices reach
    const int MaxVertices = MaxQuads * 4;

    [StructLayout(LayoutKind.Sequential)]
    struct GpuVertex
    {
        public float x, y, z, u, v;
        public uint rgba;
    }

    struct Run
    {
        public uint texture;
        public int firstVertex;
    }

    readonly GpuVertex[] _vertices = new GpuVertex[MaxVertices];
    int _vertexCount;
    Run[] _runs = new Run[64];
    int _runCount;
    uint _vao, _vbo, _ibo;
    int _pass;

    // The view.
    Camera? _camera;
    RenderTexture? _target;
    int _targetWidth, _targetHeight;
    Rect _viewport;
    N.Matrix4x4 _view, _projection, _viewProjection;
    Vector3 _viewPosition, _viewRight, _viewUp, _viewForward;
    float _viewHeight, _pixelsPerUnit;

    internal Canvas? currentCanvas;
    /// <summary>The target the current pass draws into.</summary>
    internal GpuTarget? drawnTarget;
    internal N.Matrix4x4 currentLocalToWorld = N.Matrix4x4.Identity;
    internal readonly LightSet lights = new();

    // Masks.
    StencilPhase _phase;

    // What the batch is drawing with.
    GpuProgram? _program;
    Material? _material;
    int _materialVersion;
    UIState _ui = UIState.None;
    int _lightsVersion = -1;
    int _texelW, _texelH;
    DrawBlend _blend = (DrawBlend)(-1);
    uint _texture;

    // Work lists for UI meshes.
    readonly VertexList _uiIn = new(256), _uiScratch = new(256), _uiOut = new(256);
    readonly HashSet<long> _feedbackReported = new();

    public Camera? camera => _camera;
    public Canvas? canvas => currentCanvas;
    public RenderTexture? target => _target;
    public int targetWidth => _targetWidth;
    public int targetHeight => _targetHeight;
    public Rect viewport => _viewport;
    public N.Matrix4x4 view => _view;
    public N.Matrix4x4 projection => _projection;
    public N.Matrix4x4 viewProjection => _viewProjection;
    public Vector3 viewPosition => _viewPosition;
    public Vector3 viewRight => _viewRight;
    public Vector3 viewUp => _viewUp;
    public Vector3 viewForward => _viewForward;
    public float viewHeight => _viewHeight;
    public float pixelsPerUnit => _pixelsPerUnit;
    public N.Matrix4x4 localToWorld => currentLocalToWorld;

    /// <summary>Starts drawing one view into a bound target: matrices, culling and blending state.</summary>
    internal void BeginPass(Camera? cam, RenderTexture? rt, int tw, int th, Rect vp, in N.Matrix4x4 view, in N.Matrix4x4 proj, float viewHeight)
    {
        Flush();
        _camera = cam;
        _target = rt;
        _targetWidth = tw;
        _targetHeight = th;
        _viewport = vp;
        _view = view;
        _projection = proj;
        _viewProjection = view * proj;
        _viewHeight = viewHeight;
        _pixelsPerUnit = viewHeight > 0f ? vp.height / viewHeight : 1f;
        N.Matrix4x4.Invert(view, out var camWorld);
        _viewPosition = new Vector3(camWorld.M41, camWorld.M42, camWorld.M43);
        _viewRight = Axis(camWorld.M11, camWorld.M12, camWorld.M13);
        _viewUp = Axis(camWorld.M21, camWorld.M22, camWorld.M23);
        _viewForward = Axis(camWorld.M31, camWorld.M32, camWorld.M33);
        currentCanvas = null;
        currentLocalToWorld = N.Matrix4x4.Identity;

        EnsureBuffers();
        _pass++;
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        // Objects are culled whole by their position; a turned picture is never cut by the near or far plane.
        Gl.glEnable(Gl.DEPTH_CLAMP);
        _program = null;
        _material = null;
        _blend = (DrawBlend)(-1);
        _lightsVersion = -1;
        SetStencil(StencilPhase.Off, 0, true);
    }

    static Vector3 Axis(float x, float y, float z)
    {
        float len = MathF.Sqrt(x * x + y * y + z * z);
        return len > 1e-8f ? new Vector3(x / len, y / len, z / len) : new Vector3(x, y, z);
    }

    /// <summary>Ends the pass and leaves rlgl as raylib expects it.</summary>
    internal void EndPass()
    {
        Flush();
        SetStencil(StencilPhase.Off, 0, true);
        Gl.glBindVertexArray(0);
        Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
        Gl.glEnable(Gl.BLEND);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Gl.glDisable(Gl.DEPTH_CLAMP);
        _program = null;
        _blend = (DrawBlend)(-1);
    }

    void EnsureBuffers()
    {
        if (_vao != 0) return;
        uint vao, vbo, ibo;
        Gl.glGenVertexArrays(1, &vao);
        Gl.glBindVertexArray(vao);
        Gl.glGenBuffers(1, &vbo);
        Gl.glBindBuffer(Gl.ARRAY_BUFFER, vbo);
        Gl.glBufferData(Gl.ARRAY_BUFFER, MaxVertices * sizeof(GpuVertex), null, Gl.STREAM_DRAW);
        int stride = sizeof(GpuVertex);
        Gl.glVertexAttribPointer(PositionLocation, 3, Gl.FLOAT, 0, stride, 0);
        Gl.glEnableVertexAttribArray(PositionLocation);
        Gl.glVertexAttribPointer(TexCoordLocation, 2, Gl.FLOAT, 0, stride, 12);
        Gl.glEnableVertexAttribArray(TexCoordLocation);
        Gl.glVertexAttribPointer(ColorLocation, 4, Gl.UNSIGNED_BYTE, 1, stride, 20);
        Gl.glEnableVertexAttribArray(ColorLocation);

        var indices = new ushort[MaxQuads * 6];
        for (int q = 0; q < MaxQuads; q++)
        {
            int v = q * 4, i = q * 6;
            indices[i] = (ushort)v;
            indices[i + 1] = (ushort)(v + 1);
            indices[i + 2] = (ushort)(v + 2);
            indices[i + 3] = (ushort)v;
            indices[i + 4] = (ushort)(v + 2);
            indices[i + 5] = (ushort)(v + 3);
        }
        Gl.glGenBuffers(1, &ibo);
        Gl.glBindBuffer(Gl.ELEMENT_ARRAY_BUFFER, ibo);
        fixed (ushort* p = indices) Gl.glBufferData(Gl.ELEMENT_ARRAY_BUFFER, indices.Length * sizeof(ushort), p, Gl.STATIC_DRAW);
        Gl.glBindVertexArray(0);
        _vao = vao;
        _vbo = vbo;
        _ibo = ibo;
    }

    /// <summary>Draws what is batched with the current program, material and blending.</summary>
    internal void Flush()
    {
        int count = _vertexCount;
        if (count == 0 || _program == null)
        {
            _vertexCount = 0;
            _runCount = 0;
            return;
        }
        var p = _program;
        Gl.glBindVertexArray(_vao);
        Gl.glBindBuffer(Gl.ARRAY_BUFFER, _vbo);
        fixed (GpuVertex* v = _vertices) Gl.glBufferData(Gl.ARRAY_BUFFER, count * sizeof(GpuVertex), v, Gl.STREAM_DRAW);
        Gl.glUseProgram(p.id);
        if (p.mvpPass != _pass)
        {
            var vp = _viewProjection;
            // GLSL reads column-major mvp * v; our row-vector matrix in memory is exactly that.
            if (p.locMvp >= 0) Gl.glUniformMatrix4fv(p.locMvp, 1, 0, (float*)&vp);
            p.mvpPass = _pass;
        }
        Gl.glActiveTexture(Gl.TEXTURE0);
        for (int r = 0; r < _runCount; r++)
        {
            int first = _runs[r].firstVertex;
            int end = r + 1 < _runCount ? _runs[r + 1].firstVertex : count;
            int quads = (end - first) >> 2;
            if (quads == 0) continue;
            Gl.glBindTexture(Gl.TEXTURE_2D, _runs[r].texture);
            Gl.glDrawElements(Gl.TRIANGLES, quads * 6, Gl.UNSIGNED_SHORT, (nint)(first / 4 * 6 * sizeof(ushort)));
        }
        _vertexCount = 0;
        _runCount = 0;
        _texture = 0;
    }

    /// <summary>Room for one more quad, with the right texture; flushes a full buffer.</summary>
    void BeginQuad()
    {
        if (_vertexCount + 4 > MaxVertices)
        {
            uint tex = _texture;
            Flush();
            _texture = tex;
            StartRun(tex);
        }
    }

    void StartRun(uint texture)
    {
        if (_runCount > 0 && _runs[_runCount - 1].firstVertex == _vertexCount)
        {
            _runs[_runCount - 1].texture = texture;
            return;
        }
        if (_runCount == _runs.Length) Array.Resize(ref _runs, _runCount * 2);
        _runs[_runCount++] = new Run { texture = texture, firstVertex = _vertexCount };
    }

    // ---- masks ----

    /// <summary>Sets how the stencil is used; <paramref name="reference"/> is the mask depth compared with.</summary>
    internal void SetStencil(StencilPhase phase, int reference, bool showMaskGraphic)
    {
        Flush();
        _phase = phase;
        // A mask's stencil is taken back after its children, but the target no longer counts as freshly cleared.
        if (phase == StencilPhase.Write && drawnTarget != null) drawnTarget.depthStencilClear = false;
        if (phase == StencilPhase.Off)
        {
            Gl.glDisable(Gl.STENCIL_TEST);
            Gl.glColorMask(1, 1, 1, 1);
            return;
        }
        Gl.glEnable(Gl.STENCIL_TEST);
        Gl.glStencilMask(0xFF);
        Gl.glStencilFunc(Gl.EQUAL, reference, 0xFF);
        switch (phase)
        {
            case StencilPhase.Test:
                Gl.glStencilOp(Gl.KEEP, Gl.KEEP, Gl.KEEP);
                Gl.glColorMask(1, 1, 1, 1);
                break;
            case StencilPhase.Write:
                Gl.glStencilOp(Gl.KEEP, Gl.KEEP, Gl.INCR);
                byte show = (byte)(showMaskGraphic ? 1 : 0);
                Gl.glColorMask(show, show, show, show);
                break;
            case StencilPhase.Erase:
                Gl.glStencilOp(Gl.KEEP, Gl.KEEP, Gl.DECR);
                Gl.glColorMask(0, 0, 0, 0);
                break;
        }
    }

    // ---- state ----

    /// <summary>What a draw samples: its own texture, else its material's main one; null for none (white).</summary>
    static Texture? TextureOf(in DrawState state)
    {
        var material = EngineObject.IsGone(state.material) ? null : state.material;
        var tex = state.texture ?? material?.mainTexture;
        return EngineObject.IsGone(tex) ? null : tex;
    }

    bool Bind(in DrawState state, in UIState ui, bool opaqueSource = false)
    {
        var material = state.material;
        if (EngineObject.IsGone(material)) material = null;
        var binding = ShaderLibrary.For(material?.shader);
        var program = binding.For(ui);
        var tex = TextureOf(state);
        if (tex != null && _target != null && ReferenceEquals(tex, _target))
        {
            if (_feedbackReported.Add(tex.GetInstanceID()))
                Log.Warning($"Render texture '{tex.name}' is not drawn into itself; that draw is skipped");
            return false;
        }
        uint texId = GpuTextures.Resolve(tex);
        var blend = state.blend == DrawBlend.FromMaterial ? binding.blend : state.blend;
        // Alpha blending of a fully opaque source replaces what is under it: without blending the
        // software GPU need not read the target back.
        if (opaqueSource && leaveOutUnseen && blend == DrawBlend.Alpha && program.kind is ProgramKind.Default or ProgramKind.Grayscale
            && _phase is StencilPhase.Off or StencilPhase.Test && ui.alphaClip < 0f && ShaderLibrary.ColorOf(material).a >= 1f)
        {
            blend = DrawBlend.Opaque;
            opaqueDraws++;
        }
        int materialVersion = material?.version ?? 0;
        bool pixelTone = ui.toneMode == ToneMode.Pixel;
        int tw = pixelTone && tex != null ? tex.width : 1, th = pixelTone && tex != null ? tex.height : 1;

        if (!ReferenceEquals(program, _program) || !ReferenceEquals(material, _material) || materialVersion != _materialVersion
            || !ui.Equals(_ui) || (program.locLightCount >= 0 && lights.version != _lightsVersion)
            || (pixelTone && (tw != _texelW || th != _texelH)))
        {
            Flush();
            ShaderLibrary.Apply(program, material, ui, lights, tw, th);
            _program = program;
            _material = material;
            _materialVersion = materialVersion;
            _ui = ui;
            _lightsVersion = lights.version;
            _texelW = tw;
            _texelH = th;
        }
        if (blend != _blend)
        {
            Flush();
            SetBlend(blend);
            _blend = blend;
        }
        if (texId != _texture || _runCount == 0)
        {
            StartRun(texId);
            _texture = texId;
        }
        return true;
    }

    const int ZERO = 0, ONE = 1, SRC_ALPHA = 0x0302, ONE_MINUS_SRC_ALPHA = 0x0303, DST_COLOR = 0x0306, FUNC_ADD = 0x8006;

    static void SetBlend(DrawBlend blend)
    {
        if (blend == DrawBlend.Opaque)
        {
            Gl.glDisable(Gl.BLEND);
            return;
        }
        Gl.glEnable(Gl.BLEND);
        switch (blend)
        {
            case DrawBlend.Additive: Rlgl.SetBlendFactorsSeparate(SRC_ALPHA, ONE, ONE, ONE, FUNC_ADD, FUNC_ADD); break;
            case DrawBlend.Multiply: Rlgl.SetBlendFactorsSeparate(DST_COLOR, ZERO, ZERO, ONE, FUNC_ADD, FUNC_ADD); break;
            case DrawBlend.Premultiplied: Rlgl.SetBlendFactorsSeparate(ONE, ONE_MINUS_SRC_ALPHA, ONE, ONE_MINUS_SRC_ALPHA, FUNC_ADD, FUNC_ADD); break;
            default: Rlgl.SetBlendFactorsSeparate(SRC_ALPHA, ONE_MINUS_SRC_ALPHA, ONE, ONE_MINUS_SRC_ALPHA, FUNC_ADD, FUNC_ADD); break;
        }
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.CustomSeparate);
    }

    // ---- vertices ----

    static byte ToByte(float v) => v <= 0f ? (byte)0 : v >= 1f ? (byte)255 : (byte)(v * 255f + 0.5f);

    static uint Pack(in Color c) =>
        (uint)ToByte(c.r) | ((uint)ToByte(c.g) << 8) | ((uint)ToByte(c.b) << 16) | ((uint)ToByte(c.a) << 24);

    void Emit(float x, float y, float z, float u, float v, uint rgba)
    {
        ref var g = ref _vertices[_vertexCount++];
        g.x = x;
        g.y = y;
        g.z = z;
        g.u = u;
        g.v = v;
        g.rgba = rgba;
    }

    void Emit(in DrawVertex v) => Emit(v.position.x, v.position.y, v.position.z, v.uv.x, v.uv.y, Pack(v.color));

    void Emit(in DrawVertex v, in N.Matrix4x4 m) => EmitAt(v.position.x, v.position.y, v.position.z, v.uv.x, v.uv.y, Pack(v.color), m);

    public void Draw(ReadOnlySpan<DrawVertex> vertices, Topology topology, in DrawState state)
    {
        if (vertices.Length == 0 || !Bind(state, UIState.None)) return;
        if (topology == Topology.Quads)
        {
            int n = vertices.Length & ~3;
            for (int i = 0; i < n; i += 4)
            {
                BeginQuad();
                Emit(vertices[i]);
                Emit(vertices[i + 1]);
                Emit(vertices[i + 2]);
                Emit(vertices[i + 3]);
            }
        }
        else
        {
            for (int i = 0; i + 2 < vertices.Length; i += 3)
            {
                BeginQuad();
                Emit(vertices[i]);
                Emit(vertices[i + 1]);
                Emit(vertices[i + 2]);
                Emit(vertices[i + 2]);
            }
        }
    }

    public void Draw(ReadOnlySpan<DrawVertex> vertices, Topology topology, in DrawState state, in N.Matrix4x4 model)
    {
        if (vertices.Length == 0 || !Bind(state, UIState.None)) return;
        if (topology == Topology.Quads)
        {
            int n = vertices.Length & ~3;
            for (int i = 0; i < n; i += 4)
            {
                BeginQuad();
                Emit(vertices[i], model);
                Emit(vertices[i + 1], model);
                Emit(vertices[i + 2], model);
                Emit(vertices[i + 3], model);
            }
        }
        else
        {
            for (int i = 0; i + 2 < vertices.Length; i += 3)
            {
                BeginQuad();
                Emit(vertices[i], model);
                Emit(vertices[i + 1], model);
                Emit(vertices[i + 2], model);
                Emit(vertices[i + 2], model);
            }
        }
    }

    public void DrawQuad(in DrawState state, Vector3 lowerLeft, Vector3 upperLeft, Vector3 upperRight, Vector3 lowerRight, Rect uv, Color color)
    {
        var tex = TextureOf(state);
        var coverage = AlphaCoverage.Of(tex);
        if (!Bind(state, UIState.None, coverage is { opaque: true } && color.a >= 1f)) return;
        if (Trimmable(tex, coverage) is { } trim)
        {
            var a = new DrawVertex(lowerLeft, new Vector2(uv.x, uv.y), color);
            var b = new DrawVertex(upperLeft, new Vector2(uv.x, uv.y + uv.height), color);
            var d = new DrawVertex(upperRight, new Vector2(uv.x + uv.width, uv.y + uv.height), color);
            var e = new DrawVertex(lowerRight, new Vector2(uv.x + uv.width, uv.y), color);
            if (TryTrim(trim, a, b, d, e, _pixelsPerUnit * _pixelsPerUnit, false)) return;
        }
        BeginQuad();
        uint c = Pack(color);
        float u0 = uv.x, v0 = uv.y, u1 = uv.x + uv.width, v1 = uv.y + uv.height;
        Emit(lowerLeft.x, lowerLeft.y, lowerLeft.z, u0, v0, c);
        Emit(upperLeft.x, upperLeft.y, upperLeft.z, u0, v1, c);
        Emit(upperRight.x, upperRight.y, upperRight.z, u1, v1, c);
        Emit(lowerRight.x, lowerRight.y, lowerRight.z, u1, v0, c);
    }

    // ---- UI ----

    public void DrawGraphicQuad(Graphic graphic, Rect localRect, Rect uv, Color color, Texture? texture)
    {
        _uiIn.Clear();
        _uiIn.AddQuad(localRect.xMin, localRect.yMin, localRect.xMax, localRect.yMax, uv.xMin, uv.yMin, uv.xMax, uv.yMax, color);
        DrawGraphicMesh(graphic, _uiIn, texture);
    }

    public void DrawGraphic(Graphic graphic, ReadOnlySpan<DrawVertex> localTriangles, Texture? texture)
    {
        if (localTriangles.Length < 3) return;
        _uiIn.Clear();
        _uiIn.AddRange(localTriangles);
        DrawGraphicMesh(graphic, _uiIn, texture);
    }

    void DrawGraphicMesh(Graphic graphic, VertexList mesh, Texture? texture)
    {
        if (EngineObject.IsGone(graphic) || mesh.count < 3) return;
        var go = SceneView.ObjectOf(graphic!);
        if (go == null) return;

        // The material through its modifiers, the gradient and the tone, found without allocating.
        var material = graphic!.material;
        UIGradient? gradient = null;
        UITone? tone = null;
        var comps = SceneView.Components(go);
        for (int i = 0; i < comps.Length; i++)
        {
            var c = comps[i];
            if (EngineObject.IsGone(c)) continue;
            if (c is Behaviour b && !b.enabled) continue;
            if (c is IMaterialModifier mod) material = mod.GetModifiedMaterial(material) ?? material;
            if (gradient == null && c is UIGradient g) gradient = g;
            else if (tone == null && c is UITone t) tone = t;
        }

        float clip = _phase is StencilPhase.Write or StencilPhase.Erase ? 0.001f : -1f;
        var ui = tone != null && tone.toneMode != ToneMode.None
            ? new UIState(tone.toneMode, tone.factor, clip)
            : new UIState(ToneMode.None, 0f, clip);

        var verts = mesh;
        if (gradient != null && graphic.rectTransform is { } rt)
        {
            GradientMesh.Apply(gradient, rt.rect, mesh, _uiScratch, _uiOut);
            verts = _uiOut;
        }

        var state = new DrawState(material, texture, DrawBlend.FromMaterial);
        var coverage = AlphaCoverage.Of(texture);
        var tris = verts.span;
        if (!Bind(state, ui, coverage is { opaque: true } && AllOpaque(tris))) return;
        ref readonly var m = ref currentLocalToWorld;
        // Trimming cuts along the target's rows and columns only, so neighbouring pieces share exact edges.
        var trim = m.M12 == 0f && m.M21 == 0f ? Trimmable(texture, coverage) : null;
        float areaScale = MathF.Abs(m.M11 * m.M22) * _pixelsPerUnit * _pixelsPerUnit;
        int k = 0;
        for (; k + 5 < tris.Length; k += 6)
        {
            // Two triangles a-b-d, a-d-e sharing their diagonal are one quad: four corners, not two padded triangles.
            if (!Same(tris[k], tris[k + 3]) || !Same(tris[k + 2], tris[k + 4])) break;
            if (trim != null && TryTrim(trim, tris[k], tris[k + 1], tris[k + 2], tris[k + 5], areaScale, true)) continue;
            BeginQuad();
            Emit(tris[k], m);
            Emit(tris[k + 1], m);
            Emit(tris[k + 2], m);
            Emit(tris[k + 5], m);
        }
        for (; k + 2 < tris.Length; k += 3)
        {
            BeginQuad();
            Emit(tris[k], m);
            Emit(tris[k + 1], m);
            Emit(tris[k + 2], m);
            Emit(tris[k + 2], m);
        }
    }

    // ---- see-through parts left undrawn ----

    /// <summary>Leave out what cannot change the picture: see-through parts of large quads, and blending under opaque ones. Off only to draw references.</summary>
    internal static bool leaveOutUnseen = true;

    /// <summary>Since start-up: quads drawn as their showing pieces, and draws made without blending under an opaque source.</summary>
    internal static long quadsTrimmed, opaqueDraws;

    /// <summary>Quads smaller than this many target pixels are drawn whole: their pieces would cost more to set up than they save.</summary>
    const float MinTrimPixels = 128f * 128f;

    static bool Same(in DrawVertex a, in DrawVertex b) =>
        a.position.x == b.position.x && a.position.y == b.position.y && a.position.z == b.position.z
        && a.uv.x == b.uv.x && a.uv.y == b.uv.y && SameColor(a.color, b.color);

    static bool SameColor(in Color a, in Color b) => a.r == b.r && a.g == b.g && a.b == b.b && a.a == b.a;

    static bool AllOpaque(ReadOnlySpan<DrawVertex> vertices)
    {
        foreach (ref readonly var v in vertices)
            if (v.color.a < 1f) return false;
        return vertices.Length > 0;
    }

    /// <summary>
    /// The picture's coverage when the bound drawing lets its see-through texels change nothing
    /// (alpha or additive blending of a built-in program sampling at the picture's own texels),
    /// and the view keeps the target's rows and columns; else null.
    /// </summary>
    AlphaCoverage? Trimmable(Texture? texture, AlphaCoverage? coverage)
    {
        if (!leaveOutUnseen || coverage is not { mapped: true } || texture is not Texture2D { wrapMode: TextureWrapMode.Clamp }) return null;
        if (_blend is not (DrawBlend.Alpha or DrawBlend.Additive) || _program == null) return null;
        if (_program.kind is not (ProgramKind.Default or ProgramKind.Particles or ProgramKind.Grayscale or ProgramKind.Light)) return null;
        if (_ui.toneMode == ToneMode.Pixel) return null;
        if (_viewProjection.M12 != 0f || _viewProjection.M21 != 0f) return null;
        return coverage;
    }

    struct Piece
    {
        public DrawContext ctx;
        public float x0, y0, dx, dy, z, u0, v0, du, dv;
        public uint rgba;
        public bool local;
    }

    static readonly RunAction<Piece> s_emitPiece = static (ref Piece p, float s0, float s1, float t0, float t1) => p.ctx.EmitPiece(p, s0, s1, t0, t1);

    /// <summary>
    /// Draws the quad with corners a (lower left), b (upper left), d (upper right), e (lower right)
    /// as the pieces of its picture that can show. False when it is not an upright rectangle with
    /// an upright, in-picture texture rectangle and one colour, is too small, or shows everywhere.
    /// </summary>
    bool TryTrim(AlphaCoverage coverage, in DrawVertex a, in DrawVertex b, in DrawVertex d, in DrawVertex e, float areaScale, bool local)
    {
        var pa = a.position;
        if (pa.x != b.position.x || d.position.x != e.position.x || pa.y != e.position.y || b.position.y != d.position.y) return false;
        if (pa.z != b.position.z || pa.z != d.position.z || pa.z != e.position.z) return false;
        if (a.uv.x != b.uv.x || d.uv.x != e.uv.x || a.uv.y != e.uv.y || b.uv.y != d.uv.y) return false;
        if (!SameColor(a.color, b.color) || !SameColor(a.color, d.color) || !SameColor(a.color, e.color)) return false;
        float x0 = pa.x, x1 = d.position.x, y0 = pa.y, y1 = d.position.y;
        float u0 = a.uv.x, u1 = d.uv.x, v0 = a.uv.y, v1 = d.uv.y;
        float pixels = MathF.Abs((x1 - x0) * (y1 - y0)) * areaScale;
        if (pixels < MinTrimPixels) return false;
        // Pieces run from the lower texture corner up; a mirrored side is walked from its other end.
        if (u0 > u1) { (u0, u1) = (u1, u0); (x0, x1) = (x1, x0); }
        if (v0 > v1) { (v0, v1) = (v1, v0); (y0, y1) = (y1, y0); }
        if (!(u0 >= 0f && u1 <= 1f && v0 >= 0f && v1 <= 1f && u1 > u0 && v1 > v0)) return false;
        var piece = new Piece
        {
            ctx = this, x0 = x0, y0 = y0, dx = x1 - x0, dy = y1 - y0, z = pa.z,
            u0 = u0, v0 = v0, du = u1 - u0, dv = v1 - v0, rgba = Pack(a.color), local = local,
        };
        // Pieces of about 32 pixels a side: finer ones would cost more to set up than they leave out.
        if (!coverage.Trim(u0, u1, v0, v1, (int)(MathF.Sqrt(pixels) / 32f), ref piece, s_emitPiece)) return false;
        quadsTrimmed++;
        return true;
    }

    void EmitPiece(in Piece p, float s0, float s1, float t0, float t1)
    {
        float xa = p.x0 + s0 * p.dx, xb = p.x0 + s1 * p.dx, ya = p.y0 + t0 * p.dy, yb = p.y0 + t1 * p.dy;
        float ua = p.u0 + s0 * p.du, ub = p.u0 + s1 * p.du, va = p.v0 + t0 * p.dv, vb = p.v0 + t1 * p.dv;
        BeginQuad();
        if (p.local)
        {
            ref readonly var m = ref currentLocalToWorld;
            EmitAt(xa, ya, p.z, ua, va, p.rgba, m);
            EmitAt(xa, yb, p.z, ua, vb, p.rgba, m);
            EmitAt(xb, yb, p.z, ub, vb, p.rgba, m);
            EmitAt(xb, ya, p.z, ub, va, p.rgba, m);
        }
        else
        {
            Emit(xa, ya, p.z, ua, va, p.rgba);
            Emit(xa, yb, p.z, ua, vb, p.rgba);
            Emit(xb, yb, p.z, ub, vb, p.rgba);
            Emit(xb, ya, p.z, ub, va, p.rgba);
        }
    }

    void EmitAt(float x, float y, float z, float u, float v, uint rgba, in N.Matrix4x4 m) =>
        Emit(x * m.M11 + y * m.M21 + z * m.M31 + m.M41, x * m.M12 + y * m.M22 + z * m.M32 + m.M42, x * m.M13 + y * m.M23 + z * m.M33 + m.M43, u, v, rgba);
}
