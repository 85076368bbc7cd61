using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// The export screen's pictures, painted in code: rounded panels and pills (nine-sliced), their
/// soft shadow, the logo mark, the rating star and the notice mark. Made once per process.
/// </summary>
public static class ExportArt
{
    public static Color Hex(int rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, alpha);

    static readonly Dictionary<string, Sprite> s_cache = new();

    /// <summary>A white rounded rectangle of the radius, sliced so it stretches to any size.</summary>
    public static Sprite Rounded(int radius) => Cached($"rounded{radius}", () =>
    {
        int size = radius * 2 + 4;
        var tex = Paint(size, size, (x, y) => Coverage(RoundedDistance(x, y, size, size, radius)));
        return Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(radius + 1, radius + 1, radius + 1, radius + 1));
    });

    /// <summary>The soft shadow of a rounded panel: the blur reaches <paramref name="blur"/> beyond the edge.</summary>
    public static Sprite Shadow(int radius, int blur) => Cached($"shadow{radius}_{blur}", () =>
    {
        int edge = radius + blur;
        int size = edge * 2 + 4;
        var tex = Paint(size, size, (x, y) =>
        {
            float d = RoundedDistance(x, y, size, size, edge) + blur;
            float a = Mathf.Clamp01(1f - (d + blur * 0.5f) / blur);
            return a * a * (3f - 2f * a);
        });
        return Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(edge + 1, edge + 1, edge + 1, edge + 1));
    });

    /// <summary>The logo mark: a four-pointed spark in a ring, white (tinted by the image).</summary>
    public static Sprite LogoMark() => Cached("logomark", () =>
    {
        const int n = 128;
        var tex = Paint(n, n, (x, y) =>
        {
            float u = (x + 0.5f) / n * 2f - 1f, v = (y + 0.5f) / n * 2f - 1f;
            float r = MathF.Sqrt(u * u + v * v);
            float ring = Coverage((MathF.Abs(r - 0.86f) - 0.07f) * n * 0.5f);
            // A spark: the region under |u|^k + |v|^k with k < 1 gives concave points.
            float s = MathF.Pow(MathF.Abs(u) / 0.68f, 0.55f) + MathF.Pow(MathF.Abs(v) / 0.68f, 0.55f);
            float spark = Coverage((s - 1f) * n * 0.25f);
            return MathF.Max(ring, spark);
        });
        return Sprite.Create(tex, new Rect(0, 0, n, n), new Vector2(0.5f, 0.5f));
    });

    /// <summary>A five-pointed star, filled, white.</summary>
    public static Sprite Star() => Cached("star", () =>
    {
        const int n = 96;
        var points = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? 0.95f : 0.42f;
            points[i] = new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        }
        var tex = Paint(n, n, (x, y) => Supersampled(x, y, n, (u, v) => Inside(points, u, -v)));
        return Sprite.Create(tex, new Rect(0, 0, n, n), new Vector2(0.5f, 0.5f));
    });

    /// <summary>A ring with an exclamation mark: the notice of a failure.</summary>
    public static Sprite NoticeMark() => Cached("notice", () =>
    {
        const int n = 96;
        var tex = Paint(n, n, (x, y) =>
        {
            float u = (x + 0.5f) / n * 2f - 1f, v = 1f - (y + 0.5f) / n * 2f;
            float r = MathF.Sqrt(u * u + v * v);
            float ring = Coverage((MathF.Abs(r - 0.84f) - 0.085f) * n * 0.5f);
            float bar = Coverage((MathF.Max(MathF.Abs(u) - 0.085f, MathF.Abs(v - 0.16f) - 0.3f)) * n * 0.5f);
            float dot = Coverage((MathF.Sqrt(u * u + (v + 0.38f) * (v + 0.38f)) - 0.1f) * n * 0.5f);
            return MathF.Max(ring, MathF.Max(bar, dot));
        });
        return Sprite.Create(tex, new Rect(0, 0, n, n), new Vector2(0.5f, 0.5f));
    });

    static Sprite Cached(string key, Func<Sprite> make)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue(key, out var s) && s != null) return s;
            s = make();
            s.name = key;
            s_cache[key] = s;
            return s;
        }
    }

    static Texture2D Paint(int w, int h, Func<int, int, float> alpha)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)MathF.Round(Mathf.Clamp01(alpha(x, y)) * 255f);
            }
        return new Texture2D(w, h, px) { filterMode = FilterMode.Bilinear };
    }

    /// <summary>Signed distance (pixels, negative inside) from a pixel centre to a rounded rectangle filling the picture less 2 px.</summary>
    static float RoundedDistance(int x, int y, int w, int h, float radius)
    {
        float px = x + 0.5f - w / 2f, py = y + 0.5f - h / 2f;
        float hx = w / 2f - 2f - radius, hy = h / 2f - 2f - radius;
        float qx = MathF.Max(MathF.Abs(px) - hx, 0f), qy = MathF.Max(MathF.Abs(py) - hy, 0f);
        return MathF.Sqrt(qx * qx + qy * qy) - radius + MathF.Min(MathF.Max(MathF.Abs(px) - hx, MathF.Abs(py) - hy), 0f);
    }

    static float Coverage(float distance) => Mathf.Clamp01(0.5f - distance);

    static float Supersampled(int x, int y, int n, Func<float, float, bool> inside)
    {
        int hits = 0;
        for (int sy = 0; sy < 4; sy++)
            for (int sx = 0; sx < 4; sx++)
            {
                float u = (x + (sx + 0.5f) / 4f) / n * 2f - 1f, v = (y + (sy + 0.5f) / 4f) / n * 2f - 1f;
                if (inside(u, v)) hits++;
            }
        return hits / 16f;
    }

    static bool Inside(Vector2[] poly, float x, float y)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            if ((poly[i].y > y) != (poly[j].y > y) && x < (poly[j].x - poly[i].x) * (y - poly[i].y) / (poly[j].y - poly[i].y) + poly[i].x)
                inside = !inside;
        }
        return inside;
    }
}
