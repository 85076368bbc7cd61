namespace Zentrova.App;

/// <summary>
/// A theme's own beat effects, which the beat slider retunes. The rest of the theme component
/// (photo slots, main image) lives in its own partial file beside the theme loader.
/// </summary>
public partial class ThemeDetails : Zentrova.Engine.Behaviour
{
    public AudioSyncWithColor[] effectSyncWithColor = Array.Empty<AudioSyncWithColor>();
    public AudioSyncWithImageFillAmount[] effectWithFilleImage = Array.Empty<AudioSyncWithImageFillAmount>();
    public AudioSyncWithLight[] effectWithLight = Array.Empty<AudioSyncWithLight>();
    public AudioSyncWithGivenAxis[] effectWithGivenAxis = Array.Empty<AudioSyncWithGivenAxis>();
    public AudioSyncWithRandomLocalPos[] effectObjectVibration = Array.Empty<AudioSyncWithRandomLocalPos>();
    public AudioSyncWithLensFlareBright[] effectWithLensFlareBright = Array.Empty<AudioSyncWithLensFlareBright>();
    public AudioSyncWithMtone[] effetcMTone = Array.Empty<AudioSyncWithMtone>();
    public AudioSyncWithGivenTone[] grayscaleTone = Array.Empty<AudioSyncWithGivenTone>();
}
