using Zentrova.Engine.Drawing;
using N = System.Numerics;

namespace Zentrova.Engine;

/// <summary>
/// Turns a system's live particles into world-space quads facing a view, ready to draw in one
/// batch (<see cref="Topology.Quads"/>): four <see cref="DrawVertex"/> per particle, corners
/// lower-left, lower-right, upper-right, upper-left, texture coordinates v up. Colours are the
/// particle's colour, times twice the material's "_TintColor" when the tint is baked in (the
/// particle shaders apply it on the GPU instead); sizes are held between the renderer's minimum
/// and maximum particle size as fractions of the view height. Reuse one batch: it grows to the
/// largest system and then builds without allocating.
/// </summary>
public sealed class ParticleBatch
{
    public const string TintColorProperty = "_TintColor";

    DrawVertex[] _vertices = new DrawVertex[64];
    float[] _keys = new float[16];
    readonly GradientTable _colorTable = new();
    int[] _order = new int[16];

    /// <summary>Quads of the last build.</summary>
    public int quadCount { get; private set; }

    public int vertexCount => quadCount * 4;

    /// <summary>The vertices of the last build.</summary>
    public ReadOnlySpan<DrawVertex> vertices => new(_vertices, 0, quadCount * 4);

    /// <summary>The material's main texture in the last build (null: draw untextured).</summary>
    public Texture? texture { get; private set; }

    /// <summary>The blending of the last build's material.</summary>
    public BlendMode blendMode { get; private set; }

    /// <summary>Additive for the "Particles/Additive" shader, alpha blending for the others.</summary>
    public static BlendMode BlendOf(Material? material) =>
        material?.shader?.name == ShaderRegistry.ParticlesAdditive ? BlendMode.Additive : BlendMode.Alpha;

    /// <summary>
    /// Fills the batch for <paramref name="renderer"/>'s system as seen through <paramref name="view"/>;
    /// returns the quad count. With <paramref name="bakeTint"/> off the colours leave out the material's tint.
    /// </summary>
    public int Build(ParticleSystemRenderer renderer, in ParticleView view, bool bakeTint = true)
    {
        quadCount = 0;
        texture = null;
        blendMode = BlendMode.Alpha;
        if (renderer == null) return 0;
        var system = renderer.GetComponent<ParticleSystem>();
        if (system == null || system.simulationState is not ParticleEmitter emitter || emitter.count == 0) return 0;
        var mode = renderer.renderMode;
        if (mode == ParticleSystemRenderMode.None) return 0;
        if (mode == ParticleSystemRenderMode.Mesh)
        {
            if (!emitter.Warned(ParticleEmitter.Warning.RenderMode))
                emitter.Warn(ParticleEmitter.Warning.RenderMode, "mesh particles are not supported; drawing billboards");
            mode = ParticleSystemRenderMode.Billboard;
        }

        var material = renderer.materialForRendering;
        blendMode = BlendOf(material);
        texture = material?.mainTexture;
        var tint = bakeTint && material != null && material.HasProperty(TintColorProperty) ? material.GetColor(TintColorProperty) * 2f : Color.white;

        int n = emitter.count;
        var particles = emitter.particles;
        if (_vertices.Length < n * 4) Array.Resize(ref _vertices, Math.Max(n * 4, _vertices.Length * 2));

        var frame = EmitterFrame.Of(system, N.Vector3.Zero);
        bool local = system.main.simulationSpace == ParticleSystemSimulationSpace.Local;
        var toWorld = frame.toWorld;
        var scale = N.Vector3.Abs(frame.particleScale);

        int[]? order = SortOrder(renderer.sortMode, particles, n, local, in toWorld, in view);

        var col = system.colorOverLifetime;
        bool colOn = col.enabled;
        bool colTable = colOn && _colorTable.Fill(col.color);
        var sol = system.sizeOverLifetime;
        bool solOn = sol.enabled, solSeparate = sol.separateAxes;
        var sheet = new SheetFrames(system.textureSheetAnimation, emitter);

        float minSize = ParticleEmitter.Finite(renderer.minParticleSize);
        float maxSize = ParticleEmitter.Finite(renderer.maxParticleSize);
        var pivot = renderer.pivot.ToNumerics();
        float lengthScale = ParticleEmitter.Finite(renderer.lengthScale), velocityScale = ParticleEmitter.Finite(renderer.velocityScale);

        var right = view.right.ToNumerics();
        var up = view.up.ToNumerics();
        var forward = view.forward.ToNumerics();
        if (mode == ParticleSystemRenderMode.HorizontalBillboard)
        {
            right = N.Vector3.UnitX;
            up = N.Vector3.UnitZ;
        }
        else if (mode == ParticleSystemRenderMode.VerticalBillboard)
        {
            var flat = new N.Vector3(right.X, 0f, right.Z);
            right = flat.LengthSquared() > 1e-12f ? N.Vector3.Normalize(flat) : N.Vector3.UnitX;
            up = N.Vector3.UnitY;
        }

        float orthoHeight = view.HeightAt(Vector3.zero);
        var vertices = _vertices;
        int quads = 0;
        for (int k = 0; k < n; k++)
        {
            ref readonly var p = ref particles[order != null ? order[k] : k];
            float t = p.normalizedAge;
            uint seed = p.randomSeed;

            var world = local ? N.Vector3.Transform(p.position.ToNumerics(), toWorld) : p.position.ToNumerics();

            float w = p.startSize.x, h = p.startSize.y;
            if (solOn)
            {
                if (solSeparate)
                {
                    w *= sol.x.Evaluate(t, ParticleEmitter.Hash01(seed, ParticleEmitter.SaltSizeX));
                    h *= sol.y.Evaluate(t, ParticleEmitter.Hash01(seed, ParticleEmitter.SaltSizeY));
                }
                else
                {
                    float s = sol.size.Evaluate(t, ParticleEmitter.Hash01(seed, ParticleEmitter.SaltSizeX));
                    w *= s;
                    h *= s;
                }
            }
            w = MathF.Abs(w * p.noiseSize * scale.X);
            h = MathF.Abs(h * p.noiseSize * scale.Y);
            ClampToView(ref w, ref h, view.orthographic ? orthoHeight : view.HeightAt(Vector3.From(world)), minSize, maxSize);
            if (!(w > 0f) && !(h > 0f)) continue;

            var c = p.startColor;
            if (colTable) c *= _colorTable.At(t);
            else if (colOn) c *= col.color.Evaluate(t, ParticleEmitter.Hash01(seed, ParticleEmitter.SaltColor));
            var colour = Clamp01(c * tint);

            sheet.Rect(t, seed, out float u0, out float vBottom, out float u1, out float vTop);

            N.Vector3 ax, ay;
            if (mode == ParticleSystemRenderMode.Stretch)
            {
                var velocity = local ? N.Vector3.TransformNormal(p.totalVelocity.ToNumerics(), toWorld) : p.totalVelocity.ToNumerics();
                float vx = N.Vector3.Dot(velocity, right), vy = N.Vector3.Dot(velocity, up);
                float planar = MathF.Sqrt(vx * vx + vy * vy);
                if (planar > 1e-6f)
                {
                    float dx = vx / planar, dy = vy / planar;
                    ay = right * dx + up * dy;
                    ax = right * dy - up * dx;
                    h = h * lengthScale + velocity.Length() * velocityScale;
                }
                else
                {
                    ax = right;
                    ay = up;
                }
            }
            else if (p.rotation == 0f)
            {
                ax = right;
                ay = up;
            }
            else
            {
                var (sin, cos) = MathF.SinCos(p.rotation * Mathf.Deg2Rad);
                ax = right * cos + up * sin;
                ay = up * cos - right * sin;
            }

            var centre = world + ax * (pivot.X * w) + ay * (pivot.Y * h) + forward * (pivot.Z * MathF.Max(w, h));
            var hx = ax * (w * 0.5f);
            var hy = ay * (h * 0.5f);
            int vi = quads * 4;
            Set(ref vertices[vi], centre - hx - hy, u0, vBottom, colour);
            Set(ref vertices[vi + 1], centre + hx - hy, u1, vBottom, colour);
            Set(ref vertices[vi + 2], centre + hx + hy, u1, vTop, colour);
            Set(ref vertices[vi + 3], centre - hx + hy, u0, vTop, colour);
            quads++;
        }
        quadCount = quads;
        return quads;
    }

    /// <summary>
    /// Scales a quad evenly so its larger side lies within [min, max] × the view height. The
    /// minimum wins over the maximum, so a deliberately enlarged particle is never cut back;
    /// a maximum of 0 or less sets no upper bound.
    /// </summary>
    internal static void ClampToView(ref float w, ref float h, float viewHeight, float minFraction, float maxFraction)
    {
        if (!(viewHeight > 0f)) return;
        float big = MathF.Max(w, h);
        if (maxFraction > 0f)
        {
            float limit = maxFraction * viewHeight;
            if (big > limit)
            {
                float k = limit / big;
                w *= k;
                h *= k;
                big = limit;
            }
        }
        if (minFraction > 0f)
        {
            float floor = minFraction * viewHeight;
            if (big <= 0f)
            {
                w = h = floor;
            }
            else if (big < floor)
            {
                float k = floor / big;
                w *= k;
                h *= k;
            }
        }
    }

    int[]? SortOrder(ParticleSystemSortMode mode, Particle[] particles, int n, bool local, in N.Matrix4x4 toWorld, in ParticleView view)
    {
        if (mode == ParticleSystemSortMode.None) return null;
        if (_keys.Length < n)
        {
            Array.Resize(ref _keys, Math.Max(n, _keys.Length * 2));
            Array.Resize(ref _order, _keys.Length);
        }
        var camera = view.position.ToNumerics();
        var forward = view.forward.ToNumerics();
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref particles[i];
            _order[i] = i;
            _keys[i] = mode switch
            {
                // Far ones first, so nearer ones are drawn over them.
                ParticleSystemSortMode.Distance => -N.Vector3.Dot((local ? N.Vector3.Transform(p.position.ToNumerics(), toWorld) : p.position.ToNumerics()) - camera, forward),
                ParticleSystemSortMode.OldestInFront => p.age,
                _ => -p.age,
            };
        }
        Array.Sort(_keys, _order, 0, n);
        return _order;
    }

    static void Set(ref DrawVertex v, N.Vector3 p, float u, float tv, Color color)
    {
        v.position = Vector3.From(p);
        v.uv = new Vector2(u, tv);
        v.color = color;
    }

    static Color Clamp01(Color c) => new(Mathf.Clamp01(c.r), Mathf.Clamp01(c.g), Mathf.Clamp01(c.b), Mathf.Clamp01(c.a));

    /// <summary>
    /// A blended gradient sampled once per build, so each particle reads two neighbours instead
    /// of searching the keys: a blended gradient is straight between keys, so the error is at most
    /// a key's turn spread over one step of the table.
    /// </summary>
    sealed class GradientTable
    {
        const int Steps = 256;
        readonly Color[] _colors = new Color[Steps + 1];

        /// <summary>Samples a single blended gradient; false for anything else (evaluate those per particle).</summary>
        public bool Fill(MinMaxGradient value)
        {
            if (value.mode != ParticleSystemGradientMode.Gradient || value.gradientMax is not { mode: GradientMode.Blend } g) return false;
            for (int i = 0; i <= Steps; i++) _colors[i] = g.Evaluate((float)i / Steps);
            return true;
        }

        public Color At(float t)
        {
            float x = Mathf.Clamp01(t) * Steps;
            int i = Math.Min((int)x, Steps - 1);
            return Color.Lerp(_colors[i], _colors[i + 1], x - i);
        }
    }

    /// <summary>The texture-sheet tile a particle shows at a point of its life; tile rows count from the top of the picture.</summary>
    readonly struct SheetFrames
    {
        readonly TextureSheetAnimationModule? _module;
        readonly int _tilesX, _tilesY, _frames, _row;
        readonly float _cycles;

        public SheetFrames(TextureSheetAnimationModule module, ParticleEmitter emitter)
        {
            _module = null;
            _tilesX = _tilesY = _frames = 1;
            _row = 0;
            _cycles = 1f;
            if (!module.enabled) return;
            if (module.numTilesX < 1 || module.numTilesY < 1)
            {
                if (!emitter.Warned(ParticleEmitter.Warning.Tiles))
                    emitter.Warn(ParticleEmitter.Warning.Tiles, $"texture sheet of {module.numTilesX} × {module.numTilesY} tiles is empty; showing the whole texture");
                return;
            }
            _module = module;
            _tilesX = module.numTilesX;
            _tilesY = module.numTilesY;
            bool row = module.animation == ParticleSystemAnimationType.SingleRow;
            _frames = row ? _tilesX : _tilesX * _tilesY;
            _row = row ? Math.Clamp(module.rowIndex, 0, _tilesY - 1) : 0;
            _cycles = float.IsFinite(module.cycleCount) && module.cycleCount > 0f ? module.cycleCount : 1f;
        }

        /// <summary>The tile's corners in texture coordinates, v up.</summary>
        public void Rect(float t, uint seed, out float u0, out float v0, out float u1, out float v1)
        {
            if (_module == null)
            {
                u0 = v0 = 0f;
                u1 = v1 = 1f;
                return;
            }
            float cycleT = t * _cycles;
            cycleT -= MathF.Floor(cycleT);
            float through = _module.frameOverTime.Evaluate(cycleT, ParticleEmitter.Hash01(seed, ParticleEmitter.SaltFrame));
            float start = _module.startFrame.Evaluate(0f, ParticleEmitter.Hash01(seed, ParticleEmitter.SaltStartFrame));
            int frame = Math.Clamp((int)MathF.Floor(ParticleEmitter.Finite(through) * _frames), 0, _frames - 1);
            frame = (frame + (int)MathF.Floor(ParticleEmitter.Finite(start))) % _frames;
            if (frame < 0) frame += _frames;
            int col = frame % _tilesX;
            int rowIndex = _module.animation == ParticleSystemAnimationType.SingleRow ? _row : frame / _tilesX;
            u0 = (float)col / _tilesX;
            u1 = (float)(col + 1) / _tilesX;
            v0 = 1f - (float)(rowIndex + 1) / _tilesY;
            v1 = 1f - (float)rowIndex / _tilesY;
        }
    }
}
