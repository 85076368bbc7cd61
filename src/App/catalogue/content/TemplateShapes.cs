using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// White pictures the built-in templates tint: shapes drawn from their implicit outlines with
/// 4 × 4 supersampling, so edges stay smooth at every particle size. Each is made once per process
/// and shared, which also keeps a bundle of several templates from storing one picture twice.
/// </summary>
public static class TemplateShapes
{
    static readonly Dictionary<string, Texture2D> s_made = new(StringComparer.Ordinal);

    public static Texture2D heart => Shape("heart", 96, (x, y) =>
    {
        // The classic heart curve, scaled to fill the square and lifted to its centre.
        float u = x * 1.25f, v = y * 1.25f + 0.2f;
        float a = u * u + v * v - 1f;
        return a * a * a - u * u * v * v * v <= 0f ? 1f : 0f;
    });

    public static Texture2D star => Shape("star", 96, (x, y) => InStar(x, y, 5, 0.95f, 0.42f) ? 1f : 0f);

    /// <summary>A four-pointed twinkle with a bright core.</summary>
    public static Texture2D sparkle => Shape("sparkle", 96, (x, y) =>
    {
        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        float arms = MathF.Sqrt(ax) + MathF.Sqrt(ay) <= 0.75f ? 1f : 0f;
        float r = MathF.Sqrt(x * x + y * y);
        float core = Mathf.Clamp01(1f - r / 0.45f);
        return MathF.Max(arms, core * core);
    });

    public static Texture2D ring => Shape("ring", 128, (x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y);
        float rim = Mathf.Clamp01(1f - MathF.Abs(r - 0.86f) / 0.1f);
        float inner = r < 0.86f ? 0.18f * r : 0f;
        float shine = MathF.Sqrt((x + 0.35f) * (x + 0.35f) + (y - 0.4f) * (y - 0.4f)) < 0.16f ? 0.8f : 0f;
        return MathF.Max(MathF.Max(rim, inner), shine);
    });

    public static Texture2D petal => Shape("petal", 96, (x, y) =>
    {
        // A drop: round at the top, tapering to the stem, with a notch in the rounded end.
        float v = (y + 1f) / 2f;
        float half = 0.72f * MathF.Sin(MathF.PI * MathF.Pow(v, 0.8f)) * (v > 0.86f ? 1f - (v - 0.86f) * 1.8f : 1f);
        bool notch = v > 0.9f && MathF.Abs(x) < 0.12f;
        float shade = 0.75f + 0.25f * (1f - MathF.Abs(x) / MathF.Max(half, 0.01f));
        return MathF.Abs(x) <= half && !notch ? shade : 0f;
    });

    public static Texture2D leaf => Shape("leaf", 96, (x, y) =>
    {
        // Two crossing circles make the blade; the midrib is a thin darker line.
        float d1 = (x - 0.62f) * (x - 0.62f) + y * y, d2 = (x + 0.62f) * (x + 0.62f) + y * y;
        bool blade = d1 < 1.0f && d2 < 1.0f && MathF.Abs(y) < 0.95f;
        bool stem = MathF.Abs(x) < 0.04f && y < -0.7f;
        if (stem) return 1f;
        if (!blade) return 0f;
        return MathF.Abs(x) < 0.035f ? 0.55f : 0.9f + 0.1f * y;
    });

    public static Texture2D snowflake => Shape("snowflake", 96, (x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y);
        if (r > 0.95f) return 0f;
        float a = MathF.Atan2(y, x);
        float best = 1f;
        for (int k = 0; k < 6; k++)
        {
            float t = k * MathF.PI / 3f;
            float along = x * MathF.Cos(t) + y * MathF.Sin(t);
            float across = MathF.Abs(-x * MathF.Sin(t) + y * MathF.Cos(t));
            if (along > 0f) best = MathF.Min(best, across);
            // Side branches at two thirds of each arm.
            float bx = along - 0.55f;
            if (bx > 0f && bx < 0.3f) best = MathF.Min(best, MathF.Abs(across - bx * 0.9f));
        }
        _ = a;
        float core = r < 0.16f ? 1f : 0f;
        return MathF.Max(core, best < 0.06f ? 1f : 0f);
    });

    public static Texture2D confetti => Shape("confetti", 48, (x, y) => MathF.Abs(x) < 0.9f && MathF.Abs(y) < 0.45f ? 1f : 0f, samples: 2);

    /// <summary>A balloon with its knot, shaded as if lit from the upper left.</summary>
    public static Texture2D balloon => Shape("balloon", 128, (x, y) =>
    {
        float u = x / 0.72f, v = (y - 0.12f) / 0.86f;
        bool body = u * u + v * v * (v < 0f ? 1.25f : 1f) <= 1f;
        bool knot = MathF.Abs(x) < 0.1f - (y + 0.84f) * 0.3f && y < -0.72f && y > -0.9f;
        if (knot) return 0.8f;
        if (!body) return 0f;
        float hl = MathF.Sqrt((x + 0.3f) * (x + 0.3f) + (y - 0.45f) * (y - 0.45f));
        return 0.78f + 0.22f * Mathf.Clamp01(1f - hl / 0.35f);
    });

    /// <summary>A long soft beam, bright at its foot and fading along its length (the foot at the bottom).</summary>
    public static Texture2D beam => Shape("beam", 64, (x, y) =>
    {
        float v = (y + 1f) / 2f;
        float width = 0.15f + 0.75f * v;
        float across = Mathf.Clamp01(1f - MathF.Abs(x) / width);
        return across * across * (1f - 0.85f * v);
    }, samples: 2);

    /// <summary>A disc with soft rim light, for sun and moon.</summary>
    public static Texture2D disc => Shape("disc", 192, (x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y);
        return r <= 0.8f ? 1f : Mathf.Clamp01(1f - (r - 0.8f) / 0.2f) * 0.35f;
    }, samples: 2);

    /// <summary>The moon's face: a pale disc with darker seas.</summary>
    public static Texture2D moon
    {
        get
        {
            lock (s_made)
                if (s_made.TryGetValue("moon", out var t) && !EngineObject.IsGone(t)) return t!;
            const int size = 192;
            var px = new byte[size * size * 4];
            var seas = new[] { (-0.25f, 0.2f, 0.22f), (0.2f, -0.15f, 0.28f), (0.3f, 0.35f, 0.12f), (-0.3f, -0.4f, 0.14f) };
            for (int row = 0; row < size; row++)
                for (int col = 0; col < size; col++)
                {
                    float x = 2f * (col + 0.5f) / size - 1f, y = 1f - 2f * (row + 0.5f) / size;
                    float r = MathF.Sqrt(x * x + y * y);
                    float a = r <= 0.8f ? 1f : Mathf.Clamp01(1f - (r - 0.8f) / 0.2f) * 0.4f;
                    float shade = 0.96f - 0.25f * Mathf.Clamp01((x + y + 0.4f) * 0.5f);
                    foreach (var (sx, sy, sr) in seas)
                    {
                        float d = MathF.Sqrt((x - sx) * (x - sx) + (y - sy) * (y - sy));
                        if (d < sr) shade -= 0.18f * (1f - d / sr);
                    }
                    var c = r <= 0.8f ? new Color(shade, shade * 0.97f, shade * 0.88f) : new Color(0.9f, 0.92f, 1f);
                    int i = (row * size + col) * 4;
                    px[i] = B(c.r); px[i + 1] = B(c.g); px[i + 2] = B(c.b); px[i + 3] = B(a);
                }
            var tex = new Texture2D(size, size, px) { name = "moon" };
            lock (s_made) s_made["moon"] = tex;
            return tex;
        }
    }

    /// <summary>A soft-edged bar that fades out at both ends, for ribbons and gradient bands.</summary>
    public static Texture2D band => Shape("band", 64, (x, y) =>
    {
        float across = Mathf.Clamp01(1f - MathF.Abs(y) / 0.95f);
        float along = Mathf.Clamp01((1f - MathF.Abs(x)) / 0.25f);
        return MathF.Sqrt(across) * along;
    }, samples: 2);

    /// <summary>A full-screen frame: clear in the middle, a glowing edge with rounded corners.</summary>
    public static Texture2D frame
    {
        get
        {
            lock (s_made)
                if (s_made.TryGetValue("frame", out var t) && !EngineObject.IsGone(t)) return t!;
            const int w = 90, h = 160;
            var px = new byte[w * h * 4];
            for (int row = 0; row < h; row++)
                for (int col = 0; col < w; col++)
                {
                    float dx = MathF.Min(col + 0.5f, w - col - 0.5f), dy = MathF.Min(row + 0.5f, h - row - 0.5f);
                    float corner = 10f;
                    float d = dx < corner && dy < corner ? corner - MathF.Sqrt((corner - dx) * (corner - dx) + (corner - dy) * (corner - dy)) : MathF.Min(dx, dy);
                    float line = Mathf.Clamp01(1f - MathF.Abs(d - 5f) / 1.6f);
                    float glow = Mathf.Clamp01(1f - MathF.Abs(d - 5f) / 7f) * 0.45f;
                    float a = d < 0 ? 0 : MathF.Max(line, glow);
                    int i = (row * w + col) * 4;
                    px[i] = px[i + 1] = px[i + 2] = 255;
                    px[i + 3] = B(a);
                }
            var tex = new Texture2D(w, h, px) { name = "frame" };
            lock (s_made) s_made["frame"] = tex;
            return tex;
        }
    }

    public static Texture2D dot => ParticleTextures.softDot;

    public static Sprite SpriteOf(Texture2D texture) =>
        Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), 100f);

    static bool InStar(float x, float y, int points, float outer, float inner)
    {
        float a = MathF.Atan2(x, y);
        float r = MathF.Sqrt(x * x + y * y);
        float sector = MathF.PI * 2f / points;
        float local = ((a % sector) + sector) % sector;
        float t = MathF.Abs(local - sector / 2f) / (sector / 2f);
        // The edge between a tip (t = 1) and a notch (t = 0), straight in polar terms.
        float edge = inner * outer / (outer * (1f - t) + inner * t + (outer - inner) * t * (1f - t) * 0.6f);
        return r <= MathF.Max(edge, inner);
    }

    static Texture2D Shape(string name, int size, Func<float, float, float> alpha, int samples = 4)
    {
        lock (s_made)
            if (s_made.TryGetValue(name, out var made) && !EngineObject.IsGone(made)) return made!;
        var px = new byte[size * size * 4];
        for (int row = 0; row < size; row++)
            for (int col = 0; col < size; col++)
            {
                float sum = 0f;
                for (int sy = 0; sy < samples; sy++)
                    for (int sx = 0; sx < samples; sx++)
                    {
                        float x = 2f * (col + (sx + 0.5f) / samples) / size - 1f;
                        float y = 1f - 2f * (row + (sy + 0.5f) / samples) / size;
                        sum += alpha(x, y);
                    }
                int i = (row * size + col) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = B(sum / (samples * samples));
            }
        var tex = new Texture2D(size, size, px) { name = name };
        lock (s_made) s_made[name] = tex;
        return tex;
    }

    static byte B(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
