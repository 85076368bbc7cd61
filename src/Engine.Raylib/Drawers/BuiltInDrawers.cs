/*
 * Turns sprites, UI images, polylines, lights and lens flares into geometry for the draw context.
 * RegisterMissing gives each component type a single drawer instance, whose Draw then receives the
 * component and a context holding its matrix and the view axes. Since one instance serves many
 * components, the mesh, point and material fields are scratch state that the next draw overwrites.
 * The light and flare drawers both draw through Glow.Billboard, using textures that Glow builds on
 * first use and keeps.
 */
using Zentrova.Engine.Drawing;
using N = System.Numerics;

namespace Zentrova.Engine.RaylibBackend;

/// <summary>The drawers the backend brings for the engine's own drawables.</summary>
internal static class BuiltInDrawers
{
    /// <summary>Registers each built-in drawer unless another drawer already serves that exact type.</summary>
    public static void RegisterMissing()
    {
        Add<SpriteRenderer>(new SpriteDrawer());
        Add<Image>(new ImageDrawer());
        Add<RawImage>(new RawImageDrawer());
        Add<LineRenderer>(new LineDrawer());
        // The argument is built even when Add then drops it, and both glow drawers look up their
        // shader on construction, so shaders must be available by now.
        Add<Light>(new LightDrawer());
        Add<LensFlare>(new LensFlareDrawer());
    }

    static void Add<T>(IComponentDrawer drawer) where T : Component
    {
        if (!ComponentDrawers.IsRegistered(typeof(T))) ComponentDrawers.Register<T>(drawer);
    }

    /// <summary>
    /// Multiplies the row vector (x, y, z, 1) by the matrix, with translation in M41 to M43. No w
    /// is computed, so only affine matrices give right results. A move by (5, 0, 0) takes (1, 2, 0)
    /// to (6, 2, 0).
    /// </summary>
    internal static Vector3 Point(in N.Matrix4x4 m, float x, float y, float z = 0f) => new(
        x * m.M11 + y * m.M21 + z * m.M31 + m.M41,
        x * m.M12 + y * m.M22 + z * m.M32 + m.M42,
        x * m.M13 + y * m.M23 + z * m.M33 + m.M43);
}

/// <summary>A sprite at its pixels-per-unit size around its pivot, flipped and tinted as asked.</summary>
internal sealed class SpriteDrawer : ComponentDrawer<SpriteRenderer>
{
    protected override void Draw(SpriteRenderer r, IDrawContext ctx)
    {
        var s = r.sprite;
        if (EngineObject.IsGone(s) || s!.texture is null) return;
        float ppu = s.pixelsPerUnit;
        var rect = s.rect;
        var pivot = s.pivot;
        // Edges relative to the pivot, in units: width 100, pivot 25 and 100 pixels per unit give
        // x from -0.25 to 0.75.
        float x0 = -pivot.x / ppu, x1 = (rect.width - pivot.x) / ppu;
        float y0 = -pivot.y / ppu, y1 = (rect.height - pivot.y) / ppu;
        // Negating both edges mirrors about the pivot, not the middle: -0.25..0.75 becomes
        // 0.25..-0.75, and the unchanged UVs then show the picture reversed.
        if (r.flipX) { x0 = -x0; x1 = -x1; }
        if (r.flipY) { y0 = -y0; y1 = -y1; }
        var m = ctx.localToWorld;
        ctx.DrawQuad(new DrawState(r.materialForRendering, s.texture),
            BuiltInDrawers.Point(m, x0, y0), BuiltInDrawers.Point(m, x0, y1),
            BuiltInDrawers.Point(m, x1, y1), BuiltInDrawers.Point(m, x1, y0), s.uv, r.color);
    }
}

internal sealed class ImageDrawer : ComponentDrawer<Image>
{
    /// <summary>
    /// Reused from image to image to save allocations, so a span taken from it must not be kept
    /// beyond the draw.
    /// </summary>
    readonly VertexList _mesh = new(64);

    protected override void Draw(Image img, IDrawContext ctx)
    {
        if (img.rectTransform is not { } rt) return;
        // The canvas being drawn wins over the image's own; with neither, 100 is used.
        float refPpu = (ctx.canvas ?? img.canvas)?.referencePixelsPerUnit ?? 100f;
        ImageMesh.Build(img, rt.rect, refPpu, _mesh);
        if (_mesh.count == 0) return;
        ctx.DrawGraphic(img, _mesh.span, img.mainTexture);
        // Reached only once a draw was issued; the early returns above leave the dirty state as it
        // was.
        img.ClearDirty();
    }
}

internal sealed class RawImageDrawer : ComponentDrawer<RawImage>
{
    protected override void Draw(RawImage img, IDrawContext ctx)
    {
        if (img.rectTransform is not { } rt) return;
        ctx.DrawGraphicQuad(img, rt.rect, img.uvRect, img.color, img.mainTexture);
        img.ClearDirty();
    }
}

/// <summary>
/// A polyline facing the view: width from <c>startWidth</c> to <c>endWidth</c> and colour from
/// <c>startColor</c> to <c>endColor</c> along its length, mitred joins (limited), u along the length.
/// </summary>
internal sealed class LineDrawer : ComponentDrawer<LineRenderer>
{
    /// <summary>
    /// Grown on demand and never shrunk, so entries past the current line's points are leftovers
    /// and must not be read.
    /// </summary>
    Vector3[] _points = new Vector3[16];
    float[] _along = new float[16];
    readonly VertexList _quads = new(64);

    protected override void Draw(LineRenderer line, IDrawContext ctx)
    {
        int count = line.positionCount;
        if (count < 2) return;
        // A loop gets its first point again at the end: 3 points become 4 entries and 3 segments.
        int n = line.loop ? count + 1 : count;
        if (_points.Length < n + 1) { _points = new Vector3[(n + 1) * 2]; _along = new float[(n + 1) * 2]; }
        line.GetPositions(_points);
        if (!line.useWorldSpace)
        {
            var m = ctx.localToWorld;
            for (int i = 0; i < count; i++) _points[i] = BuiltInDrawers.Point(m, _points[i].x, _points[i].y, _points[i].z);
        }
        // Copied after the transform, so that the closing point is in the same space as the
        // others.
        if (line.loop) _points[count] = _points[0];

        float total = 0f;
        _along[0] = 0f;
        for (int i = 1; i < n; i++)
        {
            total += (_points[i] - _points[i - 1]).magnitude;
            _along[i] = total;
        }
        // All points coincide; going on would divide by zero when t is computed.
        if (total <= 0f) return;

        var fwd = ctx.viewForward;
        _quads.Clear();
        Vector3 prevL = default, prevR = default;
        Color prevC = default;
        float prevU = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = _along[i] / total;
            // From width 1 to 3 with multiplier 2, halfway along gives 4, so each side lies 2 from
            // the centre line.
            float width = Mathf.LerpUnclamped(line.startWidth, line.endWidth, t) * line.widthMultiplier;
            var color = Color.Lerp(line.startColor, line.endColor, t);
            var offset = Offset(i, n, line.loop, fwd) * (width * 0.5f);
            var l = _points[i] + offset;
            var r = _points[i] - offset;
            // Each point after the first closes a quad with the previous pair of edges, so n
            // points give n - 1 quads. Neighbours share their edge positions, which leaves no gap
            // at joins.
            if (i > 0)
            {
                _quads.Add(prevL, new Vector2(prevU, 1f), prevC);
                _quads.Add(l, new Vector2(t, 1f), color);
                _quads.Add(r, new Vector2(t, 0f), color);
                _quads.Add(prevR, new Vector2(prevU, 0f), prevC);
            }
            prevL = l;
            prevR = r;
            prevC = color;
            prevU = t;
        }
        ctx.Draw(_quads.span, Topology.Quads, new DrawState(line.materialForRendering));
    }

    /// <summary>The side direction at point i, lengthened at joins so both segments keep their width.</summary>
    Vector3 Offset(int i, int n, bool loop, Vector3 fwd)
    {
        // In a loop the last entry repeats the first, so index 0 borrows the final segment and
        // index n - 1 the first one. Both ends get the same offset and the seam closes.
        Vector3 prev = i > 0 ? _points[i] - _points[i - 1] : loop ? _points[n - 1] - _points[n - 2] : default;
        Vector3 next = i < n - 1 ? _points[i + 1] - _points[i] : loop ? _points[1] - _points[0] : default;
        var a = Side(prev, fwd);
        var b = Side(next, fwd);
        // A missing or zero-length neighbour has no side, as at the ends of an open line, so the
        // other segment's side is used unmitred.
        if (a == Vector3.zero) return b;
        if (b == Vector3.zero) return a;
        var mid = (a + b).normalized;
        // The sides cancel when the line turns straight back on itself, leaving no middle
        // direction.
        if (mid == Vector3.zero) return a;
        // This is the cosine of half the turn: a 90 degree corner gives about 0.707 and a length
        // of 1.414. The floor of 0.35 caps the length near 2.86, so sharp turns don't grow long
        // spikes.
        float cos = Vector3.Dot(mid, a);
        return mid * (1f / MathF.Max(cos, 0.35f));
    }

    static Vector3 Side(Vector3 dir, Vector3 fwd)
    {
        // Segments shorter than about 1e-6 count as having no direction.
        if (dir.sqrMagnitude < 1e-12f) return Vector3.zero;
        return Vector3.Cross(dir, fwd).normalized;
    }
}

/// <summary>Shared pieces of glow drawing: a soft round texture and an additive material tinted per draw.</summary>
internal static class Glow
{
    static Texture2D? s_texture, s_streak;

    public static Texture2D texture => s_texture ??= Make(128);

    /// <summary>A long soft bar: bright along its middle line, fading slowly to its ends and quickly to its sides.</summary>
    public static Texture2D streak => s_streak ??= MakeStreak(128, 16);

    static Texture2D MakeStreak(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Distances from the middle, 0 to 1, taken at pixel centres: column 0 of 128 gives
                // u = 0.992.
                float u = MathF.Abs((x + 0.5f) / w * 2f - 1f), v = MathF.Abs((y + 0.5f) / h * 2f - 1f);
                // The last factor reaches zero at v = 1, so the long sides end without a visible
                // edge.
                float a = MathF.Pow(1f - u, 1.5f) * MathF.Exp(-5f * v * v) * (1f - v * v);
                int i = (y * w + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(Mathf.Clamp01(a) * 255f + 0.5f);
            }
        return new Texture2D(w, h, px) { name = "Streak" };
    }

    static Texture2D Make(int size)
    {
        var px = new byte[size * size * 4];
        float half = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - half) / half, dy = (y + 0.5f - half) / half;
                float r2 = dx * dx + dy * dy;
                // Zero from the inscribed circle outwards, so the quad's corners never show. At
                // half the radius r2 is 0.25, giving 0.276 and an alpha byte of 70.
                float a = r2 >= 1f ? 0f : MathF.Exp(-4f * r2) * (1f - r2);
                int i = (y * size + x) * 4;
                // The pixels are plain white and only alpha carries the shape, so colour comes
                // entirely from the vertex colour and tint.
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(Mathf.Clamp01(a) * 255f + 0.5f);
            }
        return new Texture2D(size, size, px) { name = "Glow" };
    }

    public static Material NewMaterial() => new(Shader.Find(ShaderRegistry.ParticlesAdditive)) { name = "Glow" };

    /// <summary>A camera-facing quad around <paramref name="centre"/> with the given half sizes along the view's axes, turned by <paramref name="angleDeg"/>.</summary>
    public static void Billboard(IDrawContext ctx, Material mat, Texture tex, Vector3 centre, float halfW, float halfH, float angleDeg, Color color, float strength)
    {
        if (strength <= 0f || halfW <= 0f || halfH <= 0f) return;
        // Particles/Additive draws 2 x colour x tint: a tint of strength / 2 gives colour x strength, unclamped.
        float k = strength * 0.5f;
        // Changes the caller's material in place, which is why each drawer holds its own and sets
        // no lasting tint on it.
        mat.SetColor("_TintColor", new Color(k, k, k, 0.5f));
        float a = angleDeg * (MathF.PI / 180f);
        float c = MathF.Cos(a), s = MathF.Sin(a);
        // Turns the view axes within the screen plane: at 90 degrees right becomes the view's up,
        // so a wide bar stands upright.
        var right = ctx.viewRight * c + ctx.viewUp * s;
        var up = ctx.viewUp * c - ctx.viewRight * s;
        var rx = right * halfW;
        var uy = up * halfH;
        ctx.DrawQuad(new DrawState(mat, tex, BlendMode.Additive),
            centre - rx - uy, centre - rx + uy, centre + rx + uy, centre + rx - uy,
            new Rect(0f, 0f, 1f, 1f), new Color(color.r, color.g, color.b, 1f));
    }
}

/// <summary>A point or spot light as a soft additive glow of its colour × intensity, as wide as its range.</summary>
internal sealed class LightDrawer : ComponentDrawer<Light>
{
    readonly Material _material = Glow.NewMaterial();

    protected override void Draw(Light light, IDrawContext ctx)
    {
        if (light.type == LightType.Directional || light.intensity <= 0f || light.range <= 0f) return;
        var m = ctx.localToWorld;
        // Only the translation is used, so the object's rotation and scale don't affect the glow.
        var centre = new Vector3(m.M41, m.M42, m.M43);
        Glow.Billboard(ctx, _material, Glow.texture, centre, light.range, light.range, 0f, light.color, light.intensity);
    }
}

/// <summary>
/// A lens flare over the scene: a core glow and a halo that grow with the square root of the
/// brightness, and streaks whose length grows with the brightness itself.
/// </summary>
internal sealed class LensFlareDrawer : ComponentDrawer<LensFlare>
{
    readonly Material _material = Glow.NewMaterial();

    public override int SortQueue(Component component) => DrawQueues.Overlay;

    protected override void Draw(LensFlare flare, IDrawContext ctx)
    {
        float b = MathF.Min(flare.brightness, 20f);
        // Written as a negated test so that NaN is rejected along with zero and negative
        // brightness.
        if (!(b > 0f)) return;
        var m = ctx.localToWorld;
        var centre = new Vector3(m.M41, m.M42, m.M43);
        var colour = flare.color;
        var core = !EngineObject.IsGone(flare.flare) ? flare.flare! : Glow.texture;
        float root = MathF.Sqrt(b);
        var glow = Glow.texture;
        // Sizes here are half sizes. Brightness 4 has root 2, so the halo reaches 220 at strength
        // 0.7, the core 72 at 1.5, and the main streak 720 by 10.
        Glow.Billboard(ctx, _material, glow, centre, 110f * root, 110f * root, 0f, colour, 0.35f * MathF.Min(b, 2f));
        Glow.Billboard(ctx, _material, core, centre, 36f * root, 36f * root, 0f, colour, MathF.Min(b, 1.5f));
        var bar = Glow.streak;
        Glow.Billboard(ctx, _material, bar, centre, 180f * b, 5f * root, 0f, colour, 0.8f);
        Glow.Billboard(ctx, _material, bar, centre, 70f * b, 3f * root, 90f, colour, 0.45f);
        Glow.Billboard(ctx, _material, bar, centre, 60f * b, 2.5f * root, 45f, colour, 0.25f);
        Glow.Billboard(ctx, _material, bar, centre, 60f * b, 2.5f * root, -45f, colour, 0.25f);
    }
}
