using Zentrova.Engine.RaylibBackend.Interop;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zentrova.Engine.Drawing;
using N = System.Numerics;

namespace Zentrova.Engine.RaylibBackend.Particles;

/// <summary>
/// Draws a large batch of particle quads as GL points, one primitive per particle instead of two
/// triangles: on a software GL the cost per primitive, not per pixel, bounds how many particles a
/// frame can hold. Each quad becomes a point with its centre, its rectangle (sides and turn in
/// the view plane) and its texture tile; the fragment program cuts the rectangle out of the point's
/// square, so rotated, stretched and sheet-animated particles look as their quads would. It
/// replicates the built-in particle shaders (2 × colour × "_TintColor" × texture); the context
/// binds the material, blending and target first, so the draw sits in the pass like any other.
/// </summary>
internal sealed unsafe class PointSpritePass
{
    /// <summary>Below this many particles the quad path is as fast, and the one path to check.</summary>
    public const int MinParticles = 256;

    [StructLayout(LayoutKind.Sequential)]
    struct PointVertex
    {
        public float x, y, z;
        /// <summary>Cosine and sine of the rectangle's turn on screen, its width and height in pixels.</summary>
        public float cos, sin, width, height;
        /// <summary>The texture tile: lower-left corner and size, v up.</summary>
        public float u, v, du, dv;
        public uint color;
    }

    /// <summary>An upright square showing the batch's one tile: all most particles need, and half the work per point.</summary>
    [StructLayout(LayoutKind.Sequential)]
    struct PlainVertex
    {
        public float x, y, z, size;
        public uint color;
    }

    const string PlainVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        in float pointSize;
        uniform mat4 mvp;
        flat out vec4 fragColor;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            gl_PointSize = pointSize;
            fragColor = vertexColor;
        }
        """;

    const string PlainFragmentSource = """
        #version 330
        flat in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _TintColor;
        uniform vec4 tile;
        uniform vec2 axisSign;
        out vec4 finalColor;
        void main()
        {
            vec2 local = vec2(gl_PointCoord.x - 0.5, 0.5 - gl_PointCoord.y) * axisSign + 0.5;
            vec4 c = 2.0 * fragColor * _TintColor * texture(texture0, tile.xy + local * tile.zw);
            c.a = clamp(c.a, 0.0, 1.0);
            if (c.a <= 0.0) discard;
            finalColor = c;
        }
        """;

    const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        in vec4 pointShape;
        in vec4 pointTile;
        uniform mat4 mvp;
        flat out vec4 fragColor;
        flat out vec4 fragShape;
        flat out vec4 fragTile;
        flat out float fragSize;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            float c = abs(pointShape.x), s = abs(pointShape.y);
            fragSize = max(c * pointShape.z + s * pointShape.w, s * pointShape.z + c * pointShape.w);
            gl_PointSize = fragSize;
            fragColor = vertexColor;
            fragShape = pointShape;
            fragTile = pointTile;
        }
        """;

    const string FragmentSource = """
        #version 330
        flat in vec4 fragColor;
        flat in vec4 fragShape;
        flat in vec4 fragTile;
        flat in float fragSize;
        uniform sampler2D texture0;
        uniform vec4 _TintColor;
        uniform vec2 axisSign;
        out vec4 finalColor;
        void main()
        {
            // Point coordinates run down the window; turn them into the rectangle's own 0..1 square, v up.
            vec2 p = vec2(gl_PointCoord.x - 0.5, 0.5 - gl_PointCoord.y) * fragSize * axisSign;
            vec2 local = vec2(dot(p, fragShape.xy) / fragShape.z, dot(p, vec2(-fragShape.y, fragShape.x)) / fragShape.w) + 0.5;
            if (local.x < 0.0 || local.x > 1.0 || local.y < 0.0 || local.y > 1.0) discard;
            vec4 c = 2.0 * fragColor * _TintColor * texture(texture0, fragTile.xy + local * fragTile.zw);
            c.a = clamp(c.a, 0.0, 1.0);
            if (c.a <= 0.0) discard;
            finalColor = c;
        }
        """;

    static readonly Color s_defaultTint = new(0.5f, 0.5f, 0.5f, 0.5f);

    PointVertex[] _points = new PointVertex[MinParticles];
    PlainVertex[] _plain = new PlainVertex[MinParticles];
    readonly DrawVertex[] _bind = new DrawVertex[4];
    bool _triedSetup, _ready;
    Program _shaped, _lean;
    float _maxPointSize;

    /// <summary>One compiled point program with its vertex array.</summary>
    struct Program
    {
        public uint id, vao, vbo;
        public int mvp, tint, axis, texture, tile;
    }

    /// <summary>Off, every batch goes through the context as quads (for comparing the two).</summary>
    public static bool enabled = true;

    /// <summary>Batches drawn as points since start-up.</summary>
    public static int batchesDrawn;

    /// <summary>Draws the batch as points when it can; false leaves it to the quad path.</summary>
    public bool TryDraw(ParticleSystemRenderer renderer, IDrawContext context, ParticleBatch batch, in DrawState state)
    {
        if (!enabled || batch.quadCount < MinParticles || context is not DrawContext pass) return false;
        if (renderer.renderMode is not (ParticleSystemRenderMode.Billboard or ParticleSystemRenderMode.Stretch or ParticleSystemRenderMode.Mesh)) return false;
        var shader = state.material?.shader;
        if (shader == null || shader.vertexSource != null || shader.fragmentSource != null) return false;
        if (shader.name is not (ShaderRegistry.ParticlesAlphaBlended or ShaderRegistry.MobileParticlesAlphaBlended or ShaderRegistry.ParticlesAdditive)) return false;
        if (!EnsureSetup()) return false;
        int n = batch.quadCount;
        var quads = batch.vertices;
        if (!FillPlain(quads, n, context, out bool plain)) return false;
        if (!plain) FillShaped(quads, n, context);

        // The context binds the material's program, blending and the pass's target with an invisible quad, then hands over.
        var anchor = quads[0].position;
        for (int i = 0; i < 4; i++) _bind[i] = new DrawVertex(anchor, default, Color.clear);
        context.Draw(_bind, Topology.Quads, state);
        pass.Flush();

        ref readonly var program = ref plain ? ref _lean : ref _shaped;
        var material = state.material!;
        var tint = material.HasProperty(ParticleBatch.TintColorProperty) ? material.GetColor(ParticleBatch.TintColorProperty) : s_defaultTint;
        var mvp = context.viewProjection;
        Gl.glUseProgram(program.id);
        Gl.glUniformMatrix4fv(program.mvp, 1, 0, (float*)&mvp);
        Gl.glUniform4f(program.tint, tint.r, tint.g, tint.b, tint.a);
        AxisSigns(context, out float sx, out float sy);
        Gl.glUniform2f(program.axis, sx, sy);
        Gl.glUniform1i(program.texture, 0);
        if (plain)
        {
            ref readonly var first = ref quads[0];
            Gl.glUniform4f(program.tile, first.uv.x, first.uv.y, quads[1].uv.x - first.uv.x, quads[3].uv.y - first.uv.y);
        }
        Gl.glActiveTexture(Gl.TEXTURE0);
        Gl.glBindTexture(Gl.TEXTURE_2D, GpuTextures.Resolve(state.texture ?? material.mainTexture));
        Gl.glEnable(Gl.PROGRAM_POINT_SIZE);
        Gl.glBindVertexArray(program.vao);
        Gl.glBindBuffer(Gl.ARRAY_BUFFER, program.vbo);
        if (plain)
            fixed (PlainVertex* p = _plain) Gl.glBufferData(Gl.ARRAY_BUFFER, n * sizeof(PlainVertex), p, Gl.STREAM_DRAW);
        else
            fixed (PointVertex* p = _points) Gl.glBufferData(Gl.ARRAY_BUFFER, n * sizeof(PointVertex), p, Gl.STREAM_DRAW);
        Gl.glDrawArrays(Gl.POINTS, 0, n);
        batchesDrawn++;

        // Leave GL as rlgl expects it: it rebinds its own program, arrays and texture when it next draws.
        Gl.glBindVertexArray(0);
        Gl.glBindBuffer(Gl.ARRAY_BUFFER, 0);
        Gl.glDisable(Gl.PROGRAM_POINT_SIZE);
        Gl.glBindTexture(Gl.TEXTURE_2D, 0);
        Gl.glUseProgram(0);
        return true;
    }

    /// <summary>A quad's turn in the view plane and its sides in pixels.</summary>
    static void Shape(ReadOnlySpan<DrawVertex> quads, int q, N.Vector3 right, N.Vector3 up, float ppu, out float cos, out float sin, out float wp, out float hp)
    {
        var a = quads[q * 4].position.ToNumerics();
        var across = quads[q * 4 + 1].position.ToNumerics() - a;
        var along = quads[q * 4 + 3].position.ToNumerics() - a;
        float w = across.Length(), h = along.Length();
        cos = 1f;
        sin = 0f;
        if (w > 0f)
        {
            cos = N.Vector3.Dot(across, right) / w;
            sin = N.Vector3.Dot(across, up) / w;
        }
        wp = w * ppu;
        hp = h * ppu;
    }

    void FillShaped(ReadOnlySpan<DrawVertex> quads, int n, IDrawContext context)
    {
        if (_points.Length < n) Array.Resize(ref _points, Math.Max(n, _points.Length * 2));
        var right = context.viewRight.ToNumerics();
        var up = context.viewUp.ToNumerics();
        float ppu = context.pixelsPerUnit;
        var points = _points;
        for (int q = 0; q < n; q++)
        {
            ref readonly var a = ref quads[q * 4];
            Shape(quads, q, right, up, ppu, out float cos, out float sin, out float wp, out float hp);
            var centre = (a.position.ToNumerics() + quads[q * 4 + 2].position.ToNumerics()) * 0.5f;
            ref var p = ref points[q];
            p.x = centre.X;
            p.y = centre.Y;
            p.z = centre.Z;
            p.cos = cos;
            p.sin = sin;
            // A side of nothing still divides in the fragment program; such a point covers no pixel anyway.
            p.width = MathF.Max(wp, 1e-4f);
            p.height = MathF.Max(hp, 1e-4f);
            p.u = a.uv.x;
            p.v = a.uv.y;
            p.du = quads[q * 4 + 1].uv.x - a.uv.x;
            p.dv = quads[q * 4 + 3].uv.y - a.uv.y;
            p.color = Pack(a.color);
        }
    }

    /// <summary>
    /// Fills the lean points while checking that every quad fits in a point (false: the quad path
    /// draws them all) and whether all are upright squares on the first one's tile; when one is
    /// not, <paramref name="plain"/> is false and the general points are still to be filled.
    /// </summary>
    bool FillPlain(ReadOnlySpan<DrawVertex> quads, int n, IDrawContext context, out bool plain)
    {
        if (_plain.Length < n) Array.Resize(ref _plain, Math.Max(n, _plain.Length * 2));
        var right = context.viewRight.ToNumerics();
        var up = context.viewUp.ToNumerics();
        float ppu = context.pixelsPerUnit;
        var tile0 = quads[0].uv;
        var tile1 = quads[2].uv;
        var points = _plain;
        plain = true;
        for (int q = 0; q < n; q++)
        {
            Shape(quads, q, right, up, ppu, out float cos, out float sin, out float wp, out float hp);
            float size = MathF.Max(MathF.Abs(cos) * wp + MathF.Abs(sin) * hp, MathF.Abs(sin) * wp + MathF.Abs(cos) * hp);
            if (size > _maxPointSize) return false;
            if (!plain) continue;
            ref readonly var a = ref quads[q * 4];
            if (MathF.Abs(sin) > 1e-4f || cos < 0f || MathF.Abs(wp - hp) > 0.01f || a.uv != tile0 || quads[q * 4 + 2].uv != tile1)
            {
                plain = false;
                continue;
            }
            var centre = (a.position.ToNumerics() + quads[q * 4 + 2].position.ToNumerics()) * 0.5f;
            ref var p = ref points[q];
            p.x = centre.X;
            p.y = centre.Y;
            p.z = centre.Z;
            p.size = wp;
            p.color = Pack(a.color);
        }
        return true;
    }

    /// <summary>Which way the view's right and up run in window space (a target may be drawn flipped).</summary>
    static void AxisSigns(IDrawContext context, out float sx, out float sy)
    {
        var vp = context.viewProjection;
        var r = N.Vector4.Transform(new N.Vector4(context.viewRight.ToNumerics(), 0f), vp);
        var u = N.Vector4.Transform(new N.Vector4(context.viewUp.ToNumerics(), 0f), vp);
        sx = r.X < 0f ? -1f : 1f;
        sy = u.Y < 0f ? -1f : 1f;
    }

    // The same rounding as the context's vertex colours, so both paths give the same bytes.
    static uint Pack(Color c) => Byte(c.r) | (uint)Byte(c.g) << 8 | (uint)Byte(c.b) << 16 | (uint)Byte(c.a) << 24;

    static uint Byte(float v) => v <= 0f ? 0u : v >= 1f ? 255u : (uint)(v * 255f + 0.5f);

    bool EnsureSetup()
    {
        if (_triedSetup) return _ready;
        _triedSetup = true;
        float* range = stackalloc float[2];
        Gl.glGetFloatv(Gl.POINT_SIZE_RANGE, range);
        _maxPointSize = range[1];
        _ready = Compile(VertexSource, FragmentSource, out _shaped, sizeof(PointVertex),
                ("vertexPosition", 3, Gl.FLOAT, 0), ("pointShape", 4, Gl.FLOAT, 12), ("pointTile", 4, Gl.FLOAT, 28), ("vertexColor", 4, Gl.UNSIGNED_BYTE, 44))
            && Compile(PlainVertexSource, PlainFragmentSource, out _lean, sizeof(PlainVertex),
                ("vertexPosition", 3, Gl.FLOAT, 0), ("pointSize", 1, Gl.FLOAT, 12), ("vertexColor", 4, Gl.UNSIGNED_BYTE, 16));
        if (!_ready) Log.Warning("Particle point sprites are not available (their programs did not build); particles draw as quads");
        return _ready;
    }

    static bool Compile(string vertex, string fragment, out Program program, int stride, params (string name, int size, int type, int offset)[] attributes)
    {
        program = default;
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault()) return false;
        program.id = shader.Id;
        program.mvp = Gl.glGetUniformLocation(program.id, "mvp");
        program.tint = Gl.glGetUniformLocation(program.id, "_TintColor");
        program.axis = Gl.glGetUniformLocation(program.id, "axisSign");
        program.texture = Gl.glGetUniformLocation(program.id, "texture0");
        program.tile = Gl.glGetUniformLocation(program.id, "tile");
        uint id;
        Gl.glGenVertexArrays(1, &id);
        program.vao = id;
        Gl.glGenBuffers(1, &id);
        program.vbo = id;
        Gl.glBindVertexArray(program.vao);
        Gl.glBindBuffer(Gl.ARRAY_BUFFER, program.vbo);
        bool complete = true;
        foreach (var (name, size, type, offset) in attributes)
        {
            int location = Gl.glGetAttribLocation(program.id, name);
            if (location < 0) { complete = false; continue; }
            Attribute(location, size, type, type == Gl.UNSIGNED_BYTE, stride, offset);
        }
        Gl.glBindVertexArray(0);
        Gl.glBindBuffer(Gl.ARRAY_BUFFER, 0);
        return complete;
    }

    static void Attribute(int location, int size, int type, bool normalized, int stride, int offset)
    {
        Gl.glVertexAttribPointer((uint)location, size, type, (byte)(normalized ? 1 : 0), stride, offset);
        Gl.glEnableVertexAttribArray((uint)location);
    }
}
