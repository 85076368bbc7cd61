namespace Zentrova.App;

/// <summary>
/// A transition's own beat effects, which the beat slider retunes. The slideshow timer itself
/// lives in its own partial file beside the photo loader.
/// </summary>
public partial class ImageSetupManager : Zentrova.Engine.Behaviour
{
    public AudioSyncWithColor[] audioSyncWithColor = Array.Empty<AudioSyncWithColor>();
    public AudioSyncWithImageFillAmount[] audioSyncWithImageFillAmount = Array.Empty<AudioSyncWithImageFillAmount>();
    public AudioSyncWithLight[] audioSyncWithLight = Array.Empty<AudioSyncWithLight>();
    public AudioSyncWithGivenAxis[] audioSyncWithGivenAxis = Array.Empty<AudioSyncWithGivenAxis>();
    public AudioSyncWithRandomLocalPos[] audioSyncWithRandomLocalPos = Array.Empty<AudioSyncWithRandomLocalPos>();
    public AudioSyncWithLensFlareBright[] audioSyncWithLensFlareBright = Array.Empty<AudioSyncWithLensFlareBright>();
    public AudioSyncWithMtone[] audioSyncWithMtone = Array.Empty<AudioSyncWithMtone>();
}
