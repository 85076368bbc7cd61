namespace Zentrova.Engine;

/// <summary>A sprite drawn in the world at its pixels-per-unit size, tinted by <see cref="color"/>.</summary>
public class SpriteRenderer : Renderer
{
    static Material? s_default;

    public Sprite? sprite;
    public Color color = Color.white;
    public bool flipX;
    public bool flipY;

    protected override Material? defaultMaterial =>
        s_default is { dead: false } ? s_default : s_default = new Material(Shader.Find(ShaderRegistry.SpritesDefault)) { name = "Sprites-Default" };
}
