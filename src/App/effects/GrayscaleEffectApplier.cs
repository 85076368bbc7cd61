using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Feeds a grey-scale amount to the material its image is drawn with, every frame.</summary>
public class GrayscaleEffectApplier : Behaviour
{
    internal const string MaterialName = "GrayscaleEffect";
    internal const string MaterialResource = "Materials/GrayscaleEffect";
    internal const string AmountParameter = "_EffectAmount";

    public float effect = 1f;
    [NonSerialized] public Material? mat;

    Image? _image;

    public override void Start()
    {
        if (Target() is not { } image) return;
        if (image.material.name != MaterialName)
        {
            // Anything but a material under that path leaves the image without one of its own.
            image.material = Resources.Load<Material>(MaterialResource);
        }
        mat = image.material;
    }

    public override void Update()
    {
        if (Target() is not { } image) return;
        // Without modifiers the drawn material is the image's own; asking the graphic would
        // build a modifier list every frame.
        mat = GetComponent<IMaterialModifier>() is null ? image.material : image.materialForRendering;
        if (mat != null) mat.SetFloat(AmountParameter, effect);
    }

    Image? Target()
    {
        if (EngineObject.IsGone(_image)) _image = GetComponent<Image>();
        if (_image is null) EffectLog.Missing(this, nameof(Image));
        return _image;
    }
}
