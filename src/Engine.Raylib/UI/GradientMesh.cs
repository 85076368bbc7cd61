using Zentrova.Engine.Drawing;

namespace Zentrova.Engine.RaylibBackend;

/// <summary>
/// Colours a UI graphic's triangles by its <see cref="UIGradient"/>. Positions are measured in
/// the graphic's rect, normalised to −0.5…0.5 on each axis. Two colours blend along the
/// direction given by <see cref="UIGradient.rotation"/> (0: <c>color1</c> at the top, −90:
/// <c>color1</c> at the left), shifted by <see cref="UIGradient.offset"/>; four colours (diagonal)
/// blend bilinearly between the corners, turned by the stored angle and shifted by
/// <see cref="UIGradient.offset2"/>. Triangles are cut where the blend starts and ends (and
/// on a grid for four colours), so the result does not depend on how the mesh was cut.
/// </summary>
internal static class GradientMesh
{
    const int DiagonalCells = 6;

    public static void Apply(UIGradient g, Rect rect, VertexList input, VertexList scratch, VertexList output)
    {
        float w = rect.width == 0f ? 1f : rect.width;
        float h = rect.height == 0f ? 1f : rect.height;
        float rad = g.rotation * (MathF.PI / 180f);
        float sin = MathF.Sin(rad), cos = MathF.Cos(rad);
        var tr = new Transform2(rect.x, rect.y, w, h, sin, cos);

        if (g.direction != UIGradient.Direction.Diagonal)
        {
            // blend t = s + 0.5 + offset along u = (sin, cos); cut where t crosses 0 and 1.
            float offset = g.offset;
            Split(input, scratch, tr, axis: 2, at: -0.5f - offset);
            Split(scratch, output, tr, axis: 2, at: 0.5f - offset);
            var c1 = g.color1;
            var c2 = g.color2;
            for (int i = 0; i < output.count; i++)
            {
                ref var v = ref output[i];
                float t = tr.Along(v.position) + 0.5f + offset;
                v.color *= Color.Lerp(c2, c1, t);
            }
            return;
        }

        var o2 = g.offset2;
        // Cut along the rotated axes on a grid, ping-ponging between the two work lists.
        VertexList src = input;
        for (int axis = 0; axis < 2; axis++)
        {
            float shift = axis == 0 ? o2.x : o2.y;
            for (int k = 0; k <= DiagonalCells; k++)
            {
                var dst = ReferenceEquals(src, scratch) ? output : scratch;
                Split(src, dst, tr, axis, (float)k / DiagonalCells - 0.5f - shift);
                src = dst;
            }
        }
        if (!ReferenceEquals(src, output))
        {
            output.Clear();
            for (int i = 0; i < src.count; i++) output.Add(src[i]);
        }
        for (int i = 0; i < output.count; i++)
        {
            ref var v = ref output[i];
            tr.Rotated(v.position, out float rx, out float ry);
            float x = Mathf.Clamp01(rx + 0.5f + o2.x);
            float y = Mathf.Clamp01(ry + 0.5f + o2.y);
            var top = Color.Lerp(g.color1, g.color2, x);
            var bottom = Color.Lerp(g.color3, g.color4, x);
            v.color *= Color.Lerp(bottom, top, y);
        }
    }

    readonly struct Transform2
    {
        readonly float _x, _y, _w, _h, _sin, _cos;

        public Transform2(float x, float y, float w, float h, float sin, float cos)
        {
            _x = x; _y = y; _w = w; _h = h; _sin = sin; _cos = cos;
        }

        void Normalised(Vector3 p, out float nx, out float ny)
        {
            nx = (p.x - _x) / _w - 0.5f;
            ny = (p.y - _y) / _h - 0.5f;
        }

        /// <summary>Position along the two-colour direction u = (sin, cos).</summary>
        public float Along(Vector3 p)
        {
            Normalised(p, out float nx, out float ny);
            return nx * _sin + ny * _cos;
        }

        /// <summary>Position in the frame turned by the angle (clockwise), for the four-colour blend.</summary>
        public void Rotated(Vector3 p, out float rx, out float ry)
        {
            Normalised(p, out float nx, out float ny);
            rx = nx * _cos - ny * _sin;
            ry = nx * _sin + ny * _cos;
        }

        public float Measure(Vector3 p, int axis)
        {
            if (axis == 2) return Along(p);
            Rotated(p, out float rx, out float ry);
            return axis == 0 ? rx : ry;
        }
    }

    /// <summary>Copies the triangles of <paramref name="src"/> into <paramref name="dst"/>, cutting those that straddle the line measure = at.</summary>
    static void Split(VertexList src, VertexList dst, in Transform2 tr, int axis, float at)
    {
        dst.Clear();
        for (int i = 0; i + 2 < src.count; i += 3)
        {
            var a = src[i];
            var b = src[i + 1];
            var c = src[i + 2];
            float da = tr.Measure(a.position, axis) - at;
            float db = tr.Measure(b.position, axis) - at;
            float dc = tr.Measure(c.position, axis) - at;
            int pos = (da > 1e-6f ? 1 : 0) + (db > 1e-6f ? 1 : 0) + (dc > 1e-6f ? 1 : 0);
            int neg = (da < -1e-6f ? 1 : 0) + (db < -1e-6f ? 1 : 0) + (dc < -1e-6f ? 1 : 0);
            if (pos == 0 || neg == 0)
            {
                dst.Add(a); dst.Add(b); dst.Add(c);
                continue;
            }
            // Rotate so that 'a' is alone on its side of the line.
            if ((da > 0) == (db > 0)) { (a, b, c) = (c, a, b); (da, db, dc) = (dc, da, db); }
            else if ((da > 0) == (dc > 0)) { (a, b, c) = (b, c, a); (da, db, dc) = (db, dc, da); }
            var ab = Lerp(a, b, da / (da - db));
            var ac = Lerp(a, c, da / (da - dc));
            dst.Add(a); dst.Add(ab); dst.Add(ac);
            dst.Add(ab); dst.Add(b); dst.Add(c);
            dst.Add(ab); dst.Add(c); dst.Add(ac);
        }
    }

    static DrawVertex Lerp(in DrawVertex a, in DrawVertex b, float t) => new(
        new Vector3(a.position.x + (b.position.x - a.position.x) * t, a.position.y + (b.position.y - a.position.y) * t, a.position.z + (b.position.z - a.position.z) * t),
        new Vector2(a.uv.x + (b.uv.x - a.uv.x) * t, a.uv.y + (b.uv.y - a.uv.y) * t),
        new Color(a.color.r + (b.color.r - a.color.r) * t, a.color.g + (b.color.g - a.color.g) * t, a.color.b + (b.color.b - a.color.b) * t, a.color.a + (b.color.a - a.color.a) * t));
}
