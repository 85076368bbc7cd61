namespace Zentrova.Engine.Drawing;

/// <summary>How a draw combines with what the target already holds.</summary>
public enum BlendMode
{
    /// <summary>What the material's shader implies: additive for "Particles/Additive", alpha blending otherwise.</summary>
    FromMaterial = 0,
    /// <summary>colour × alpha + target × (1 − alpha).</summary>
    Alpha = 1,
    /// <summary>colour × alpha + target: glows, additive particles, lights.</summary>
    Additive = 2,
    /// <summary>colour × target.</summary>
    Multiply = 3,
    /// <summary>colour + target × (1 − alpha), for colours already multiplied by their alpha.</summary>
    Premultiplied = 4,
    /// <summary>Replaces the target.</summary>
    Opaque = 5,
}

/// <summary>How a span of vertices is read.</summary>
public enum Topology
{
    /// <summary>Every three vertices make a triangle.</summary>
    Triangles = 0,
    /// <summary>Every four vertices make a quad (two triangles 0-1-2 and 0-2-3); corners go round the quad.</summary>
    Quads = 1,
}

/// <summary>One corner: a position, texture coordinates (0 to 1, v up, as <see cref="Sprite.uv"/>) and a colour.</summary>
public struct DrawVertex
{
    public Vector3 position;
    public Vector2 uv;
    public Color color;

    public DrawVertex(Vector3 position, Vector2 uv, Color color)
    {
        this.position = position;
        this.uv = uv;
        this.color = color;
    }
}

/// <summary>
/// What a batch is drawn with. A null material draws texture × vertex colour (the sprite shader);
/// a null texture takes the material's "_MainTex", and without one samples white.
/// </summary>
public readonly struct DrawState
{
    public readonly Material? material;
    public readonly Texture? texture;
    public readonly BlendMode blend;

    public DrawState(Material? material, Texture? texture = null, BlendMode blend = BlendMode.FromMaterial)
    {
        this.material = material;
        this.texture = texture;
        this.blend = blend;
    }
}
