using Zentrova.Engine.Drawing;

namespace Zentrova.Engine.RaylibBackend.Particles;

/// <summary>
/// Draws a <see cref="ParticleSystemRenderer"/>'s particles as one batch per camera. The quads come
/// from <see cref="ParticleBatch"/>; the material's shader applies "_TintColor" and picks the
/// blending (additive for "Particles/Additive", alpha otherwise), so the tint is left out of the
/// vertex colours. Large batches on the built-in particle shaders go out as point sprites
/// (<see cref="PointSpritePass"/>), the rest through the context as quads. Sorting among renderers
/// (<see cref="Renderer.sortingOrder"/>) is the backend's; within a system it follows the sort mode.
/// </summary>
public sealed class ParticleDrawer : ComponentDrawer<ParticleSystemRenderer>
{
    readonly ParticleBatch _batch = new();
    readonly PointSpritePass _points = new();

    /// <summary>Registers the drawer for every particle renderer.</summary>
    public static void Register() => ComponentDrawers.Register<ParticleSystemRenderer>(new ParticleDrawer());

    /// <summary>Whether large batches may be drawn as point sprites (on by default; off draws every particle as a quad).</summary>
    public static bool pointSprites
    {
        get => PointSpritePass.enabled;
        set => PointSpritePass.enabled = value;
    }

    /// <summary>Batches drawn as point sprites since start-up.</summary>
    public static int pointBatchesDrawn => PointSpritePass.batchesDrawn;

    protected override void Draw(ParticleSystemRenderer renderer, IDrawContext context)
    {
        var view = new ParticleView(context.viewPosition, context.viewRight, context.viewUp, context.viewForward, context.viewHeight);
        if (_batch.Build(renderer, view, bakeTint: false) == 0) return;
        var material = renderer.materialForRendering;
        // Without a material there is no shader to tint, so the vertex colours carry plain colour and the blend is chosen here.
        var state = material != null
            ? new DrawState(material, _batch.texture)
            : new DrawState(null, null, _batch.blendMode);
        if (_points.TryDraw(renderer, context, _batch, state)) return;
        context.Draw(_batch.vertices, Topology.Quads, state);
    }
}
