using N = System.Numerics;

namespace Zentrova.Engine.Drawing;

/// <summary>
/// What a drawer sees while the backend draws one camera's view (or one screen canvas).
/// Valid only during <see cref="IComponentDrawer.Draw"/>, on the main thread. Matrices use the
/// engine's convention: row vectors, v × M. Positions handed to the draw calls are in world
/// space unless a model matrix is given.
/// </summary>
public interface IDrawContext
{
    /// <summary>The camera drawing, or null while a screen overlay canvas draws.</summary>
    Camera? camera { get; }

    /// <summary>The canvas whose graphics are drawing, or null for world drawables.</summary>
    Canvas? canvas { get; }

    /// <summary>The render texture drawn into, or null for the logical screen.</summary>
    RenderTexture? target { get; }

    int targetWidth { get; }
    int targetHeight { get; }

    /// <summary>The part of the target drawn into, in pixels from its lower-left corner.</summary>
    Rect viewport { get; }

    N.Matrix4x4 view { get; }
    N.Matrix4x4 projection { get; }
    N.Matrix4x4 viewProjection { get; }

    /// <summary>World-space position and axes of the view (forward points into the scene).</summary>
    Vector3 viewPosition { get; }
    Vector3 viewRight { get; }
    Vector3 viewUp { get; }
    Vector3 viewForward { get; }

    /// <summary>World units from the bottom to the top of the view (twice the orthographic size).</summary>
    float viewHeight { get; }

    /// <summary>Target pixels per world unit.</summary>
    float pixelsPerUnit { get; }

    /// <summary>Object-to-world matrix of the component being drawn, as the backend placed it (a canvas drives its root).</summary>
    N.Matrix4x4 localToWorld { get; }

    /// <summary>Draws vertices given in world space.</summary>
    void Draw(ReadOnlySpan<DrawVertex> vertices, Topology topology, in DrawState state);

    /// <summary>Draws vertices given in the space of <paramref name="model"/> (object to world).</summary>
    void Draw(ReadOnlySpan<DrawVertex> vertices, Topology topology, in DrawState state, in N.Matrix4x4 model);

    /// <summary>One textured quad in world space; corners lower-left, upper-left, upper-right, lower-right; <paramref name="uv"/> is v up.</summary>
    void DrawQuad(in DrawState state, Vector3 lowerLeft, Vector3 upperLeft, Vector3 upperRight, Vector3 lowerRight, Rect uv, Color color);

    /// <summary>
    /// Draws part of a UI graphic: triangles in the graphic's local space (its rect's units).
    /// The backend applies the graphic's material as drawn (modifiers included), its UI gradient
    /// and tone, the masks above it and <see cref="localToWorld"/>. Vertex colours should already
    /// carry <see cref="Graphic.color"/>.
    /// </summary>
    void DrawGraphic(Graphic graphic, ReadOnlySpan<DrawVertex> localTriangles, Texture? texture);

    /// <summary>A UI graphic's quad over <paramref name="localRect"/>, sampled over <paramref name="uv"/>, as <see cref="DrawGraphic"/>.</summary>
    void DrawGraphicQuad(Graphic graphic, Rect localRect, Rect uv, Color color, Texture? texture);
}
