using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// Pictures the themes, transitions and list items are made of, painted in code from distance
/// functions (white shapes tinted by their images), made once and shared.
/// </summary>
public static class Art
{
    static readonly Dictionary<string, Sprite> s_cache = new(StringComparer.Ordinal);

    static Sprite Cached(string key, Func<Sprite> make)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue(key, out var s) && s) return s;
            s = make();
            s_cache[key] = s;
            return s;
        }
    }

    /// <summary>A white picture whose alpha is coverage(x, y) for pixel centres measured from the lower-left.</summary>
    static Texture2D Paint(string name, int w, int h, Func<float, float, float> coverage)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Texture rows are stored top row first.
                int i = ((h - 1 - y) * w + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)MathF.Round(Mathf.Clamp01(coverage(x + 0.5f, y + 0.5f)) * 255f);
            }
        return new Texture2D(w, h, px) { name = name };
    }

    static Sprite Whole(Texture2D t, Vector4 border = default) =>
        Sprite.Create(t, new Rect(0, 0, t.width, t.height), new Vector2(0.5f, 0.5f), 100f, border);

    /// <summary>Signed distance to a rounded box centred at the origin.</summary>
    static float RoundBox(float x, float y, float hw, float hh, float r)
    {
        float qx = MathF.Abs(x) - hw + r, qy = MathF.Abs(y) - hh + r;
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    static float Edge(float d) => Mathf.Clamp01(0.5f - d);

    /// <summary>A filled rounded rectangle, sliced so it keeps its corners at any size.</summary>
    public static Sprite Rounded(int radius) => Cached("rounded" + radius, () =>
    {
        int s = radius * 2 + 4;
        var t = Paint("rounded " + radius, s, s, (x, y) => Edge(RoundBox(x - s / 2f, y - s / 2f, s / 2f, s / 2f, radius)));
        return Whole(t, new Vector4(radius + 1, radius + 1, radius + 1, radius + 1));
    });

    /// <summary>The outline of a rounded rectangle, sliced.</summary>
    public static Sprite Ring(int radius, int thickness) => Cached($"ring{radius}/{thickness}", () =>
    {
        int s = radius * 2 + 4;
        var t = Paint($"ring {radius}", s, s, (x, y) =>
        {
            float d = RoundBox(x - s / 2f, y - s / 2f, s / 2f - 0.5f, s / 2f - 0.5f, radius);
            return Edge(d) * Edge(-d - thickness);
        });
        return Whole(t, new Vector4(radius + 1, radius + 1, radius + 1, radius + 1));
    });

    /// <summary>Nothing at all: a fully transparent picture.</summary>
    public static Sprite Clear => Cached("clear", () => Whole(Paint("clear", 4, 4, (_, _) => 0f)));

    public static Sprite Circle => Cached("circle", () => Whole(Paint("circle", 128, 128, (x, y) => Edge(MathF.Sqrt((x - 64) * (x - 64) + (y - 64) * (y - 64)) - 62))));

    public static Sprite CircleRing => Cached("circle ring", () => Whole(Paint("circle ring", 256, 256, (x, y) =>
    {
        float d = MathF.Sqrt((x - 128) * (x - 128) + (y - 128) * (y - 128));
        return Edge(d - 126) * Edge(120 - d);
    })));

    /// <summary>A soft round glow, brightest at the centre.</summary>
    public static Sprite Glow => Cached("glow", () => Whole(Paint("glow", 128, 128, (x, y) =>
    {
        float d = MathF.Sqrt((x - 64) * (x - 64) + (y - 64) * (y - 64)) / 64f;
        float a = Mathf.Clamp01(1 - d);
        return a * a * a;
    })));

    /// <summary>A thin horizontal light streak, soft at both ends.</summary>
    public static Sprite Streak => Cached("streak", () => Whole(Paint("streak", 256, 16, (x, y) =>
    {
        float u = MathF.Abs(x - 128) / 128f, v = MathF.Abs(y - 8) / 8f;
        return MathF.Pow(1 - u, 2f) * MathF.Exp(-v * v * 5f);
    })));

    /// <summary>Coverage of the classic implicit heart curve in a 128 box, grown by <paramref name="grow"/> pixels.</summary>
    static float HeartAt(float x, float y, float grow)
    {
        // Supersampled 4 × 4: the curve has no cheap distance function.
        int inside = 0;
        for (int j = 0; j < 4; j++)
            for (int i = 0; i < 4; i++)
            {
                float r = 44f + grow;
                float u = (x - 0.5f + (i + 0.5f) / 4f - 64f) / r, v = (y - 0.5f + (j + 0.5f) / 4f - 58f) / r;
                if (MathF.Pow(u * u + v * v - 1, 3) - u * u * v * v * v <= 0) inside++;
            }
        return inside / 16f;
    }

    public static Sprite Heart => Cached("heart", () => Whole(Paint("heart", 128, 128, (x, y) => HeartAt(x, y, 0f))));

    /// <summary>A band along the heart's edge, as wide on both sides of it.</summary>
    public static Sprite HeartRim => Cached("heart rim", () => Whole(Paint("heart rim", 256, 256, (x, y) =>
        HeartAt(x / 2f + 0.25f, y / 2f + 0.25f, 1.6f) * (1f - HeartAt(x / 2f + 0.25f, y / 2f + 0.25f, -1.2f)))));

    public static Sprite Star => Cached("star", () => Whole(Paint("star", 128, 128, (x, y) =>
    {
        float dx = x - 64, dy = y - 64, r = MathF.Sqrt(dx * dx + dy * dy), a = MathF.Atan2(dy, dx) + MathF.PI / 2;
        float k = MathF.Abs(MathF.Cos(2.5f * a));
        float edge = 26 + 34 * MathF.Pow(k, 6);
        return Edge(r - edge);
    })));

    /// <summary>A four-pointed sparkle, the glint of a lens flare.</summary>
    public static Sprite Sparkle => Cached("sparkle", () => Whole(Paint("sparkle", 128, 128, (x, y) =>
    {
        float dx = MathF.Abs(x - 64) / 64f, dy = MathF.Abs(y - 64) / 64f;
        float cross = MathF.Exp(-dx * 60f) * (1 - dy) + MathF.Exp(-dy * 60f) * (1 - dx);
        float core = MathF.Exp(-(dx * dx + dy * dy) * 30f);
        return MathF.Min(1f, cross * 0.9f + core);
    })));

    /// <summary>A hexagon outline, the ghost a lens flare leaves along its axis.</summary>
    public static Sprite Hexagon => Cached("hexagon", () => Whole(Paint("hexagon", 128, 128, (x, y) =>
    {
        float dx = MathF.Abs(x - 64), dy = MathF.Abs(y - 64);
        float d = MathF.Max(dx * 0.866f + dy * 0.5f, dy) - 56;
        return Edge(d) * (0.35f + 0.65f * Edge(-d - 4));
    })));

    /// <summary>Film perforations along a strip: white squares with round corners on transparent.</summary>
    public static Sprite Perforations => Cached("perforations", () =>
    {
        var t = Paint("perforations", 32, 32, (x, y) => Edge(RoundBox(x - 16, y - 16, 8, 10, 3)));
        t.wrapMode = TextureWrapMode.Repeat;
        return Whole(t);
    });

    /// <summary>The neutral picture a slot shows until a photo arrives: a dusk gradient with a soft picture mark.</summary>
    public static Sprite Placeholder => Cached("placeholder", () =>
    {
        const int w = 90, h = 160;
        var px = new byte[w * h * 4];
        var top = new Color(0.21f, 0.14f, 0.4f);
        var bottom = new Color(0.07f, 0.05f, 0.13f);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float v = (float)y / (h - 1);
                var c = Color.Lerp(top, bottom, v);
                // A sun and a hill in the middle, faint, so the slot reads as "a photo goes here".
                float sx = x - 56f, sy = y - 66f;
                if (sx * sx + sy * sy < 64f) c = Color.Lerp(c, new Color(0.61f, 0.57f, 0.72f), 0.55f);
                float hill = 92f - 12f * MathF.Sin((x - 10) / 70f * MathF.PI);
                if (y > hill && y < 104 && x > 18 && x < 72) c = Color.Lerp(c, new Color(0.61f, 0.57f, 0.72f), 0.4f);
                int i = (y * w + x) * 4;
                px[i] = (byte)(c.r * 255);
                px[i + 1] = (byte)(c.g * 255);
                px[i + 2] = (byte)(c.b * 255);
                px[i + 3] = 255;
            }
        return Whole(new Texture2D(w, h, px) { name = "placeholder photo" });
    });
}
