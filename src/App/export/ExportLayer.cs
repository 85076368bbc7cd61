using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// The overlay layer of the export: the layer manager (which lives across scenes) puts the chosen
/// picture into the export's layer image; without one, a picture chosen for this export stands in.
/// </summary>
public static class ExportLayer
{
    /// <summary>The layer picture of an export made without the editor (the render command's --layer).</summary>
    public static Sprite? picture;

    public static void SetOnExport(Image? layerImage)
    {
        if (layerImage == null) return;
        foreach (var c in EngineObject.FindObjectsOfType<Behaviour>())
        {
            if (c.GetType().Name != "LayerManager") continue;
            var method = c.GetType().GetMethod("SetOnExport", new[] { typeof(Image) });
            if (method == null) continue;
            method.Invoke(c, new object[] { layerImage });
            return;
        }
        layerImage.sprite = picture;
        layerImage.gameObject.SetActive(picture != null);
    }
}
