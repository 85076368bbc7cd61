using System.Collections;
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// A template item of the browser. Items of downloaded templates load their thumbnail themselves,
/// once their category is open and they are near the strip's reference point.
/// </summary>
public class ParticleDataCollector : Behaviour
{
    /// <summary>How near the strip's reference point an item must be for its thumbnail to load.</summary>
    public const float ThumbnailDistance = 810f;

    public string _MyCategoryName = "";
    public Button? SelectParticleButton;
    public Text? ParticleName;
    public Image? Border;
    public Image? Thumbnail;
    public bool _IsBundle;
    public Image? _NewTag;
    public string? _ThumbnailPath;
    public bool IsThumbnailLoaded;

    [NonSerialized] GameObject? _self;
    [NonSerialized] bool _loading;

    public override void Start()
    {
        _self = gameObject;
        StartRoutine(nameof(CheckThumbnail), CheckThumbnail());
    }

    IEnumerator CheckThumbnail()
    {
        yield return new WaitForSeconds(0.5f);
        while (!IsThumbnailLoaded)
        {
            if (!_loading && _IsBundle && SettingController.instance is { } editor && editor.catName == _MyCategoryName
                && editor.pointCheck != null && _self != null
                && Vector3.Distance(editor.pointCheck.transform.position, _self.transform.position) <= ThumbnailDistance)
                LoadThumbnail();
            yield return new WaitForSeconds(0.5f);
        }
    }

    /// <summary>Starts the thumbnail load now.</summary>
    public void LoadThumbnail()
    {
        if (string.IsNullOrEmpty(_ThumbnailPath)) return;
        _loading = true;
        StartRoutine(nameof(LoadPicture), LoadPicture(_ThumbnailPath));
    }

    IEnumerator LoadPicture(string path)
    {
        var request = UrlLoader.GetTexture("file:///" + path);
        while (!request.isDone) yield return null;
        CatalogueSprites.Apply(request, Thumbnail);
        IsThumbnailLoaded = true;
        _loading = false;
    }
}

/// <summary>Turning a finished picture request into an image's picture, with the log lines of failures.</summary>
internal static class CatalogueSprites
{
    public static void Apply(UrlRequest request, Image? image)
    {
        Texture2D? texture = null;
        try
        {
            if (request.isError) throw new UrlLoadException(request.error!);
            texture = request.texture;
        }
        catch (Exception e)
        {
            Log.Info("Texture Loading Exception : " + e.Message);
        }
        if (texture == null || image == null) return;
        try
        {
            image.sprite = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), 100f);
        }
        catch (Exception e)
        {
            Log.Info("Failed to convert sprite : " + e.Message);
        }
    }
}
