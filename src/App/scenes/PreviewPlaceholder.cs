using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// Stands at the editor's build position until the editor scene exists: the demo composition
/// playing its song, shown over the whole screen, or the app's background when no song was given.
/// </summary>
public static class PreviewPlaceholder
{
    /// <summary>The song the composition plays (the host decodes it); null leaves the scene still.</summary>
    public static AudioClip? song;

    public static IReadOnlyList<Texture2D> photos = Array.Empty<Texture2D>();

    public static void Build(Scene scene)
    {
        var canvas = GameObject.CreateUI("PreviewCanvas", typeof(Canvas), typeof(CanvasScaler));
        var view = GameObject.CreateUI("Preview", typeof(RawImage));
        view.transform.SetParent(canvas.transform, false);
        ((RectTransform)view.transform).Stretch();
        var raw = view.GetComponent<RawImage>()!;
        if (song != null)
        {
            var parts = DemoComposition.Build(scene, song, photos, Screen.width, Screen.height);
            parts.song.loop = true;
            parts.song.playOnAwake = true;
            raw.texture = parts.target;
        }
        else
        {
            raw.color = new Color(0.043f, 0.027f, 0.086f);
        }
        scene.AddRoot(canvas);
    }
}
