using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// The overlay picture over the preview: the layer button steps through <see cref="sprites"/>.
/// Survives scene loads, so the export and the next editor continue from the chosen one.
/// </summary>
public class LayerManagement : Behaviour
{
    public static LayerManagement? instance;

    public Sprite?[] sprites = Array.Empty<Sprite?>();
    public int currentLayerIndex;
    public Sprite?[] layerSelectUnSelectImg = new Sprite?[2];

    public override void Awake() => Persistent.Claim(ref instance, this);

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void OnLayerButtonClicked()
    {
        if (sprites.Length == 0) return;
        currentLayerIndex++;
        if (currentLayerIndex >= sprites.Length) currentLayerIndex = 0;
        var controller = SettingController.instance;
        if (controller == null) return;
        if (controller.changeLayer != null)
            controller.changeLayer.sprite = layerSelectUnSelectImg[currentLayerIndex == sprites.Length - 1 ? 1 : 0];
        if (controller.layerIndex != null) ShowOn(controller.layerIndex);
    }

    /// <summary>Puts the chosen overlay into the export scene's overlay image.</summary>
    public void SetOnExport(Image? layerImage)
    {
        if (layerImage != null) ShowOn(layerImage);
    }

    void ShowOn(Image image)
    {
        // An index stored before the list shrank wraps back instead of failing.
        if (sprites.Length == 0) return;
        if (currentLayerIndex < 0 || currentLayerIndex >= sprites.Length) currentLayerIndex = 0;
        image.sprite = sprites[currentLayerIndex];
        image.enabled = image.sprite != null;
    }
}
