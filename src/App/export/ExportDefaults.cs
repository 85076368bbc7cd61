using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// What an export made without the editor starts from: a new user's slider values, and a photo
/// painted in code for when no photo is given and no sample photo is found. They follow the same
/// field names the export reads, so the export treats them as the real ones.
/// </summary>
public static class ExportDefaults
{
    /// <summary>The beat threshold of a new user (the beat slider's reset value).</summary>
    public const float DefaultBeat = 14f;
    /// <summary>The particle speed of a new user (the speed slider's reset value).</summary>
    public const float DefaultSpeed = 8f;

    public static Sprite ToSprite(Texture2D t) => Sprite.Create(t, new Rect(0, 0, t.width, t.height), new Vector2(0.5f, 0.5f), 100f);

    /// <summary>A dusk over layered hills, painted in code: the photo when none is given.</summary>
    public static Texture2D GeneratedPhoto(int width = Screen.DefaultWidth, int height = Screen.DefaultHeight)
    {
        var px = new byte[width * height * 4];
        var sky = new[] { (0.00f, new Color(0.07f, 0.04f, 0.2f)), (0.42f, new Color(0.45f, 0.16f, 0.44f)), (0.63f, new Color(1f, 0.55f, 0.36f)) };
        float sunX = 0.5f * width, sunY = 0.6f * height, sunR = 0.12f * width;
        var hills = new[]
        {
            (0.64f, 0.030f, 2.1f, 0.3f, new Color(0.33f, 0.12f, 0.33f)),
            (0.72f, 0.040f, 3.3f, 1.7f, new Color(0.21f, 0.08f, 0.25f)),
            (0.83f, 0.050f, 1.6f, 4.1f, new Color(0.11f, 0.04f, 0.15f)),
        };
        var grain = new RandomStream(3);
        for (int y = 0; y < height; y++)
        {
            float v = (float)y / height;
            for (int x = 0; x < width; x++)
            {
                float u = (float)x / width;
                Color c = SkyAt(sky, v);
                float d = MathF.Sqrt((x - sunX) * (x - sunX) + (y - sunY) * (y - sunY));
                c = d < sunR ? Color.Lerp(c, new Color(1f, 0.9f, 0.68f), 0.95f) : c + new Color(1f, 0.6f, 0.35f) * (0.45f * MathF.Exp(-(d - sunR) / (0.35f * width)));
                foreach (var (level, amplitude, waves, phase, colour) in hills)
                {
                    float ridge = level + amplitude * MathF.Sin(u * waves * MathF.PI + phase) + 0.012f * MathF.Sin(u * 23f + phase * 3f);
                    if (v >= ridge) c = Color.Lerp(colour, colour * 0.55f, Mathf.Clamp01((v - ridge) * 4f));
                }
                if (v < 0.4f && grain.Range(0, 1400) == 0) c = Color.Lerp(c, Color.white, 0.7f);
                float n = (grain.NextFloat() - 0.5f) * 0.025f;
                int i = (y * width + x) * 4;
                px[i] = ToByte(c.r + n);
                px[i + 1] = ToByte(c.g + n);
                px[i + 2] = ToByte(c.b + n);
                px[i + 3] = 255;
            }
        }
        return new Texture2D(width, height, px) { name = "generated dusk" };
    }

    static Color SkyAt((float at, Color color)[] stops, float v)
    {
        if (v <= stops[0].at) return stops[0].color;
        for (int k = 1; k < stops.Length; k++)
            if (v <= stops[k].at) return Color.Lerp(stops[k - 1].color, stops[k].color, (v - stops[k - 1].at) / (stops[k].at - stops[k - 1].at));
        return stops[^1].color;
    }

    static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
