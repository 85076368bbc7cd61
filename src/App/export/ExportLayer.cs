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
        layerImage.gameObject.SetActive(layerImage.sprite != null && layerImage.enabled);
    }
}
