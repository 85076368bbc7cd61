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

    bool Bind(in DrawState state, in UIState ui)
    {
        var material = state.material;
        if (EngineObject.IsGone(material)) material = null;
        var binding = ShaderLibrary.For(material?.shader);
        var program = binding.For(ui);
        var tex = state.texture ?? material?.mainTexture;
        if (EngineObject.IsGone(tex)) tex = null;
        if (tex != null && _target != null && ReferenceEquals(tex, _target))
        {
            if (_feedbackReported.Add(tex.GetInstanceID()))
                Log.Warning($"Render texture '{tex.name}' is not drawn into itself; that draw is skipped");
            return false;
        }
        uint texId = GpuTextures.Resolve(tex);
        var blend = state.blend == DrawBlend.FromMaterial ? binding.blend : state.blend;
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
        switch (blend)
        {
            case DrawBlend.Additive: Rlgl.SetBlendFactorsSeparate(SRC_ALPHA, ONE, ONE, ONE, FUNC_ADD, FUNC_ADD); break;
            case DrawBlend.Multiply: Rlgl.SetBlendFactorsSeparate(DST_COLOR, ZERO, ZERO, ONE, FUNC_ADD, FUNC_ADD); break;
            case DrawBlend.Premultiplied: Rlgl.SetBlendFactorsSeparate(ONE, ONE_MINUS_SRC_ALPHA, ONE, ONE_MINUS_SRC_ALPHA, FUNC_ADD, FUNC_ADD); break;
            case DrawBlend.Opaque: Rlgl.SetBlendFactorsSeparate(ONE, ZERO, ONE, ZERO, FUNC_ADD, FUNC_ADD); break;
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

    void Emit(in DrawVertex v, in N.Matrix4x4 m)
    {
        var p = v.position;
        float x = p.x * m.M11 + p.y * m.M21 + p.z * m.M31 + m.M41;
        float y = p.x * m.M12 + p.y * m.M22 + p.z * m.M32 + m.M42;
        float z = p.x * m.M13 + p.y * m.M23 + p.z * m.M33 + m.M43;
        Emit(x, y, z, v.uv.x, v.uv.y, Pack(v.color));
    }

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
        if (!Bind(state, UIState.None)) return;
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
        if (!Bind(state, ui)) return;
        ref readonly var m = ref currentLocalToWorld;
        for (int i = 0; i + 2 < verts.count; i += 3)
        {
            BeginQuad();
            Emit(verts[i], m);
            Emit(verts[i + 1], m);
            Emit(verts[i + 2], m);
            Emit(verts[i + 2], m);
        }
    }
}
