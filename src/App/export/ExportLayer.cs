using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>The overlay layer of the export: the layer manager, which lives across scenes, puts the chosen picture into the export's layer image.</summary>
public static class ExportLayer
{
    public static void SetOnExport(Image? layerImage)
    {
        if (layerImage == null) return;
        var layers = LayerManagement.instance;
        if (layers != null) layers.SetOnExport(layerImage);
        // "No overlay" is a picture too, a wholly clear one: drawn over every frame it changes no
        // pixel and costs a full screen of blending, so it stays hidden.
        layerImage.gameObject.SetActive(layerImage.sprite != null && layerImage.enabled && !ShowsNothing(layerImage));
    }

    /// <summary>Whether the image, blended as a picture normally is, leaves every pixel under it as it was.</summary>
    internal static bool ShowsNothing(Image image)
    {
        if (!ReferenceEquals(image.materialForRendering, image.defaultMaterial)) return false;
        if (image.color.a <= 0f) return true;
        if (image.sprite is not { texture: { } texture } sprite) return false;
        var px = texture.pixels;
        var r = sprite.rect;
        int x0 = Math.Clamp((int)r.x, 0, texture.width), x1 = Math.Clamp((int)MathF.Ceiling(r.x + r.width), 0, texture.width);
        int y0 = Math.Clamp((int)r.y, 0, texture.height), y1 = Math.Clamp((int)MathF.Ceiling(r.y + r.height), 0, texture.height);
        if (px.Length < texture.width * texture.height * 4 || x1 <= x0 || y1 <= y0) return false;
        // The rectangle counts from the bottom; the pixels' rows from the top.
        for (int y = y0; y < y1; y++)
        {
            int row = (texture.height - 1 - y) * texture.width;
            for (int x = x0; x < x1; x++)
                if (px[(row + x) * 4 + 3] != 0) return false;
        }
        return true;
    }
}
