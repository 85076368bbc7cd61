using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// Picks the size of the preview's render texture from the screen width, once, and points the
/// preview camera and both preview pictures at it.
/// </summary>
public class Projector : Behaviour
{
    public static Projector? instance;

    public Camera? cam;
    public RawImage? previewRaw;
    public RawImage? previewPanelRaw;
    public RenderTexture? rednTexture;

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (rednTexture != null && rednTexture.IsCreated()) rednTexture.Release();
    }

    public override void Start()
    {
        int w = PlayerPrefs.GetInt(PrefsHelper.ResolutionStoredKey) != 0 && PlayerPrefs.GetInt(PrefsHelper.WidthKey) > 0
            ? PlayerPrefs.GetInt(PrefsHelper.WidthKey)
            : Screen.width;
        var (tw, th) = TextureSize(w, Screen.width, Screen.height);
        rednTexture = new RenderTexture(tw, th, 100) { name = $"preview {tw}x{th}" };
        if (cam != null) cam.targetTexture = rednTexture;
        if (previewRaw != null) previewRaw.texture = rednTexture;
        if (previewPanelRaw != null) previewPanelRaw.texture = rednTexture;
    }

    /// <summary>The preview texture's size for a width <paramref name="w"/>; the extremes take the screen's own size.</summary>
    public static (int width, int height) TextureSize(int w, int screenWidth, int screenHeight) => w switch
    {
        < 240 => (screenWidth, screenHeight),
        <= 400 => (320, 570),
        <= 600 => (480, 854),
        <= 960 => (720, 1280),
        <= 1260 => (1080, 1920),
        <= 1620 => (1440, 2560),
        _ => (screenWidth, screenHeight),
    };
}
