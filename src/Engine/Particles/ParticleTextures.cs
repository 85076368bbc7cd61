namespace Zentrova.Engine;

/// <summary>Pictures the particle system makes for itself, so an untextured particle is a soft dot rather than a square.</summary>
public static class ParticleTextures
{
    public const int SoftDotSize = 64;

    static Texture2D? s_softDot;

    /// <summary>White, with alpha falling smoothly from the centre to nothing at the edge of the circle.</summary>
    public static Texture2D softDot => s_softDot is { dead: false } ? s_softDot : s_softDot = MakeSoftDot(SoftDotSize);

    static Texture2D MakeSoftDot(int size)
    {
        var rgba = new byte[size * size * 4];
        float centre = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = (x - centre) / (centre + 0.5f), dy = (y - centre) / (centre + 0.5f);
            float r = MathF.Sqrt(dx * dx + dy * dy);
            float a = r >= 1f ? 0f : Mathf.SmoothStep(0f, 1f, 1f - r);
            int i = (y * size + x) * 4;
            rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
            rgba[i + 3] = (byte)MathF.Round(a * 255f);
        }
        return new Texture2D(size, size, rgba) { name = "Default-ParticleDot" };
    }
}
