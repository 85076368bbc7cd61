/*
 * Turns an image into a flat triangle list in a y-up rect, with the image's colour on each vertex.
 * Build empties the target list, settles the sprite, texture rect and pivot, then hands over to
 * Sliced, Tiled or Filled, or adds a single quad itself. Filled crops a quad for the linear
 * methods; for the radial ones it works out a centre, a start angle and a signed sweep in degrees.
 * Radial makes a fan of these in unit-square coordinates, using Edge for the sweep's two ends and
 * Vertex to map points to the rect and texture.
 */
namespace Zentrova.Engine.RaylibBackend;

/// <summary>Builds an <see cref="Image"/>'s triangles in its rect's local units: simple, sliced, tiled and filled.</summary>
internal static class ImageMesh
{
    /// <summary>
    /// Compared with the fractional tile count, so cropped tiles can push the quads above it: 63.5
    /// by 64.5 tiles measure 4095.75 and pass, yet give 64 × 65 = 4160 quads.
    /// </summary>
    const int MaxTiles = 4096;

    public static void Build(Image img, Rect rect, float referencePixelsPerUnit, VertexList into)
    {
        into.Clear();
        var sprite = img.sprite;
        // From here a gone sprite counts as none: sliced and tiled images drop to the default
        // quad, and the texture rect becomes the full 0 to 1.
        if (EngineObject.IsGone(sprite)) sprite = null;
        var uv = sprite?.uv ?? new Rect(0f, 0f, 1f, 1f);
        var color = img.color;
        var pivot = img.rectTransform?.pivot ?? new Vector2(0.5f, 0.5f);

        switch (img.type)
        {
            case Image.Type.Sliced when sprite != null && img.hasBorder:
                Sliced(sprite, rect, uv, color, UnitsPerPixel(sprite, referencePixelsPerUnit), img.fillCenter, into);
                break;
            case Image.Type.Tiled when sprite != null:
                Tiled(sprite, rect, uv, color, UnitsPerPixel(sprite, referencePixelsPerUnit), into);
                break;
            case Image.Type.Filled:
                Filled(img, img.preserveAspect ? Fit(rect, sprite, pivot) : rect, uv, color, into);
                break;
            default:
                // Sliced images without a border and tiled ones without a sprite also land here,
                // and they stretch over the whole rect whatever preserveAspect says.
                var r = img.preserveAspect && img.type == Image.Type.Simple ? Fit(rect, sprite, pivot) : rect;
                into.AddQuad(r.xMin, r.yMin, r.xMax, r.yMax, uv.xMin, uv.yMin, uv.xMax, uv.yMax, color);
                break;
        }
    }

    /// <summary>
    /// With a reference of 100, a sprite at 50 pixels per unit gives 2 units per pixel.
    /// </summary>
    static float UnitsPerPixel(Sprite s, float referencePixelsPerUnit) =>
        s.pixelsPerUnit > 0f ? referencePixelsPerUnit / s.pixelsPerUnit : 1f;

    /// <summary>The largest rect with the sprite's proportions inside <paramref name="r"/>, placed by the pivot.</summary>
    static Rect Fit(Rect r, Sprite? s, Vector2 pivot)
    {
        if (s == null || s.rect.height <= 0f || r.height <= 0f) return r;
        float aspect = s.rect.width / s.rect.height;
        // The rect is wider than the sprite, so height decides. A square sprite in a 200 × 100
        // rect becomes 100 wide, and a pivot of 0.5 moves it 50 to the right.
        if (r.width / r.height > aspect)
        {
            float w = r.height * aspect;
            return new Rect(r.x + (r.width - w) * pivot.x, r.y, w, r.height);
        }
        float h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) * pivot.y, r.width, h);
    }

    static void Sliced(Sprite s, Rect r, Rect uv, Color c, float unitsPerPixel, bool fillCenter, VertexList into)
    {
        var b = s.border; // left, bottom, right, top in pixels
        float l = b.x * unitsPerPixel, bo = b.y * unitsPerPixel, ri = b.z * unitsPerPixel, t = b.w * unitsPerPixel;
        // Borders too wide for the rect shrink in proportion instead of overlapping: 20 and 40 in
        // a width of 30 become 10 and 20, and the middle column vanishes. Each axis shrinks on its
        // own.
        if (l + ri > r.width && l + ri > 0f) { float k = r.width / (l + ri); l *= k; ri *= k; }
        if (bo + t > r.height && bo + t > 0f) { float k = r.height / (bo + t); bo *= k; t *= k; }
        var tex = s.texture!;
        float du = 1f / tex.width, dv = 1f / tex.height;
        Span<float> xs = [r.xMin, r.xMin + l, r.xMax - ri, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + bo, r.yMax - t, r.yMax];
        // Texture cuts use the unscaled pixel borders, so a shrunken corner still shows its whole
        // artwork.
        Span<float> us = [uv.xMin, uv.xMin + b.x * du, uv.xMax - b.z * du, uv.xMax];
        Span<float> vs = [uv.yMin, uv.yMin + b.y * dv, uv.yMax - b.w * dv, uv.yMax];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !fillCenter) continue;
                // Drops empty cells, such as the column of a zero border.
                if (xs[i + 1] - xs[i] <= 0f || ys[j + 1] - ys[j] <= 0f) continue;
                into.AddQuad(xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j], us[i + 1], vs[j + 1], c);
            }
    }

    static void Tiled(Sprite s, Rect r, Rect uv, Color c, float unitsPerPixel, VertexList into)
    {
        float tw = s.rect.width * unitsPerPixel, th = s.rect.height * unitsPerPixel;
        // A tile without size could not advance the loops, and too many tiles would flood the
        // list, so both cases stretch one quad instead.
        if (tw <= 0f || th <= 0f || (r.width / tw) * (r.height / th) > MaxTiles)
        {
            into.AddQuad(r.xMin, r.yMin, r.xMax, r.yMax, uv.xMin, uv.yMin, uv.xMax, uv.yMax, c);
            return;
        }
        for (float y = r.yMin; y < r.yMax - 1e-4f; y += th)
        {
            float y1 = MathF.Min(y + th, r.yMax);
            float fv = (y1 - y) / th;
            // The small margin keeps rounding in the repeated additions from adding a sliver tile
            // at the end. In a width of 25 with tiles of 10, the last runs from 20 to 25 and shows
            // half its texture (fu = 0.5).
            for (float x = r.xMin; x < r.xMax - 1e-4f; x += tw)
            {
                float x1 = MathF.Min(x + tw, r.xMax);
                float fu = (x1 - x) / tw;
                into.AddQuad(x, y, x1, y1, uv.xMin, uv.yMin, uv.xMin + uv.width * fu, uv.yMin + uv.height * fv, c);
            }
        }
    }

    static void Filled(Image img, Rect r, Rect uv, Color c, VertexList into)
    {
        float f = img.fillAmount;
        if (f <= 0f) return;
        switch (img.fillMethod)
        {
            case Image.FillMethod.Horizontal:
            {
                bool fromRight = img.fillOrigin == (int)Image.OriginHorizontal.Right;
                // Rect and texture are cropped by the same fraction, so the picture is uncovered
                // rather than squashed.
                float w = r.width * f, uw = uv.width * f;
                if (fromRight) into.AddQuad(r.xMax - w, r.yMin, r.xMax, r.yMax, uv.xMax - uw, uv.yMin, uv.xMax, uv.yMax, c);
                else into.AddQuad(r.xMin, r.yMin, r.xMin + w, r.yMax, uv.xMin, uv.yMin, uv.xMin + uw, uv.yMax, c);
                return;
            }
            case Image.FillMethod.Vertical:
            {
                bool fromTop = img.fillOrigin == (int)Image.OriginVertical.Top;
                float h = r.height * f, vh = uv.height * f;
                if (fromTop) into.AddQuad(r.xMin, r.yMax - h, r.xMax, r.yMax, uv.xMin, uv.yMax - vh, uv.xMax, uv.yMax, c);
                else into.AddQuad(r.xMin, r.yMin, r.xMax, r.yMin + h, uv.xMin, uv.yMin, uv.xMax, uv.yMin + vh, c);
                return;
            }
        }
        if (f >= 1f)
        {
            into.AddQuad(r.xMin, r.yMin, r.xMax, r.yMax, uv.xMin, uv.yMin, uv.xMax, uv.yMax, c);
            return;
        }
        bool cw = img.fillClockwise;
        // Keeps the origin in 0 to 3, so the last arm of each switch below stands for 3.
        int origin = img.fillOrigin & 3;
        float cx, cy, start, sweep;
        switch (img.fillMethod)
        {
            case Image.FillMethod.Radial90:
            {
                // Centre on the origin corner; n is the direction into the rect.
                (cx, cy, float n) = origin switch { 0 => (0f, 0f, 45f), 1 => (0f, 1f, -45f), 2 => (1f, 1f, -135f), _ => (1f, 0f, 135f) };
                // Angles run counter-clockwise from the right. For origin 0 clockwise, the sweep
                // starts at 90 (straight up), and a fill of 0.5 ends it at 45.
                start = cw ? n + 45f : n - 45f;
                sweep = (cw ? -90f : 90f) * f;
                break;
            }
            case Image.FillMethod.Radial180:
            {
                (cx, cy, float n) = origin switch { 0 => (0.5f, 0f, 90f), 1 => (0f, 0.5f, 0f), 2 => (0.5f, 1f, -90f), _ => (1f, 0.5f, 180f) };
                start = cw ? n + 90f : n - 90f;
                sweep = (cw ? -180f : 180f) * f;
                break;
            }
            default:
                cx = 0.5f;
                cy = 0.5f;
                start = origin switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
                sweep = (cw ? -360f : 360f) * f;
                break;
        }
        Radial(cx, cy, start, sweep, r, uv, c, into);
    }

    /// <summary>A fan from (cx, cy) (unit-square coordinates) over the part of the square swept from <paramref name="startDeg"/>.</summary>
    static void Radial(float cx, float cy, float startDeg, float sweepDeg, Rect r, Rect uv, Color c, VertexList into)
    {
        if (MathF.Abs(sweepDeg) < 1e-3f) return;
        // Room for the two sweep ends and at most four corners.
        Span<float> px = stackalloc float[6];
        Span<float> py = stackalloc float[6];
        int count = 0;
        Edge(cx, cy, startDeg, out px[0], out py[0]);
        count = 1;

        // Corners strictly inside the sweep, in sweep order.
        Span<float> rel = stackalloc float[4];
        Span<int> idx = stackalloc int[4];
        int nc = 0;
        float sign = MathF.Sign(sweepDeg), span = MathF.Abs(sweepDeg);
        for (int k = 0; k < 4; k++)
        {
            float kx = k is 1 or 2 ? 1f : 0f, ky = k >= 2 ? 1f : 0f;
            float dx = kx - cx, dy = ky - cy;
            // A corner that is the fan's own centre has no direction.
            if (dx * dx + dy * dy < 1e-10f) continue;
            float ang = MathF.Atan2(dy, dx) * (180f / MathF.PI);
            // Degrees from the start, measured the way the sweep turns. Starting at 90 clockwise,
            // a corner at 45 gives 45, while one at 135 gives −45, wrapped to 315.
            float d = ((ang - startDeg) * sign) % 360f;
            if (d < 0f) d += 360f;
            // Corners on either end are left out, since Edge already supplies those points.
            if (d <= 1e-3f || d >= span - 1e-3f) continue;
            int j = nc++;
            rel[j] = d;
            idx[j] = k;
            // Insertion sort by angle: the fan joins neighbouring points, so out of order its
            // triangles would overlap.
            while (j > 0 && rel[j - 1] > rel[j]) { (rel[j - 1], rel[j]) = (rel[j], rel[j - 1]); (idx[j - 1], idx[j]) = (idx[j], idx[j - 1]); j--; }
        }
        for (int j = 0; j < nc; j++)
        {
            int k = idx[j];
            px[count] = k is 1 or 2 ? 1f : 0f;
            py[count] = k >= 2 ? 1f : 0f;
            count++;
        }
        Edge(cx, cy, startDeg + sweepDeg, out px[count], out py[count]);
        count++;

        // Winding follows the sweep: counter-clockwise fills wind opposite to the quads of
        // AddQuad.
        for (int i = 0; i + 1 < count; i++)
        {
            Vertex(cx, cy, r, uv, c, into);
            Vertex(px[i], py[i], r, uv, c, into);
            Vertex(px[i + 1], py[i + 1], r, uv, c, into);
        }
    }

    static void Vertex(float nx, float ny, Rect r, Rect uv, Color c, VertexList into) =>
        into.Add(new Vector3(r.x + r.width * nx, r.y + r.height * ny, 0f), new Vector2(uv.x + uv.width * nx, uv.y + uv.height * ny), c);

    /// <summary>Where a ray from (cx, cy) at the angle leaves the unit square.</summary>
    static void Edge(float cx, float cy, float deg, out float x, out float y)
    {
        float a = deg * (MathF.PI / 180f);
        float dx = MathF.Cos(a), dy = MathF.Sin(a);
        float t = float.MaxValue;
        // The nearest side hit wins. Near-zero components are skipped because the cosine of 90°
        // comes out as a tiny non-zero number: from cx = 0, a slightly negative dx would give t =
        // 0 and collapse the point onto the centre.
        if (dx > 1e-5f) t = MathF.Min(t, (1f - cx) / dx);
        else if (dx < -1e-5f) t = MathF.Min(t, -cx / dx);
        if (dy > 1e-5f) t = MathF.Min(t, (1f - cy) / dy);
        else if (dy < -1e-5f) t = MathF.Min(t, -cy / dy);
        if (t == float.MaxValue) t = 0f;
        x = Mathf.Clamp01(cx + dx * t);
        y = Mathf.Clamp01(cy + dy * t);
    }
}
