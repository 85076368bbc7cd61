using System.Runtime.CompilerServices;
using Zentrova.Engine.Drawing;

namespace Zentrova.Engine.RaylibBackend;

/// <summary>
/// Draws <see cref="Text"/> and <see cref="RichText"/> labels: the label's cached raster
/// (<see cref="TextCache"/>) as one quad, tinted by the label's alpha, so gradients, tones and
/// masks apply as they do for images. The raster is made at the density the label is shown at,
/// in quarter steps, so a label that is scaled a little is not drawn again every frame, and it
/// changes only when the shown scale moves more than a step away from the raster's.
/// </summary>
public sealed class TextDrawer : ComponentDrawer<TextGraphic>
{
    const float MinDensity = 0.5f;
    const float MaxDensity = 4f;
    const float Step = 0.25f;

    static readonly Rect FullUv = new(0f, 0f, 1f, 1f);

    /// <summary>Registers the text drawer unless another one serves labels already.</summary>
    public static void Register()
    {
        if (!ComponentDrawers.IsRegistered(typeof(TextGraphic))) ComponentDrawers.Register<TextGraphic>(new TextDrawer());
    }

    // Labels must draw in any program that opens the window, so the drawer is in place as soon as the backend loads.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterOnLoad() => Register();

    /// <summary>Texture pixels per label unit for a label shown at the given scale.</summary>
    public static float DensityFor(float shownScale)
    {
        if (!float.IsFinite(shownScale) || shownScale <= 0f) return 1f;
        float stepped = MathF.Ceiling(shownScale * 4f - 0.01f) / 4f;
        return Math.Clamp(stepped, MinDensity, MaxDensity);
    }

    protected override void Draw(TextGraphic label, IDrawContext ctx)
    {
        var m = ctx.localToWorld;
        float scale = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13) * ctx.pixelsPerUnit;
        float density = DensityFor(scale);
        // A label pulsing on the beat crosses a step and comes back: within one step of its
        // raster it keeps that raster, instead of drawing the text twice per pulse.
        float had = TextCache.ScaleOf(label);
        if (had > 0f && MathF.Abs(density - had) <= Step + 0.001f) density = had;
        var raster = TextCache.GetRaster(label, density);
        label.ClearDirty();
        if (raster.texture is not { } texture) return;
        ctx.DrawGraphicQuad(label, raster.rect, FullUv, new Color(1f, 1f, 1f, label.color.a), texture);
    }
}
