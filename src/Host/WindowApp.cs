using Zentrova.App;
using Zentrova.Engine;
using Zentrova.Engine.RaylibBackend;
using Zentrova.Engine.RaylibBackend.Particles;

namespace Zentrova.Host;

/// <summary>
/// The program in its window: the built-in demo project (photos, the default song and the
/// pulsing particles) playing live, the song audible. Escape or closing the window ends it.
/// </summary>
internal static class WindowApp
{
    public const string SceneName = "_DemoPreview";

    public static int Run(IReadOnlyList<string> photoPaths, string? songPath)
    {
        string? song = songPath ?? RenderCommand.DefaultSong();
        if (song == null)
        {
            Console.Error.WriteLine("zentrova: the built-in song (content/audio/default-song.ogg) is missing; give one with --song FILE");
            return 2;
        }
        AudioClip clip;
        try
        {
            clip = AudioDecoder.Decode(song);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"zentrova: the song '{song}' cannot be played: {e.Message}");
            return 2;
        }

        var loop = new EngineLoop(new RealTimeClock());
        if (!DesktopWindow.TryOpen(new WindowOptions(), out var window, out var error) || window == null)
        {
            Console.Error.WriteLine("zentrova: " + error);
            return 2;
        }
        var photos = OfflineRender.LoadPhotos(loop, photoPaths, Console.Error, CancellationToken.None);
        ParticleSimulation.Install(loop);
        ParticleDrawer.Register();
        AudioEngine.Install(loop, RaylibAudioDevice.Open());
        WindowInput.Attach(loop);
        Screen.neverSleep = true;

        SceneManager.Register(SceneName, scene =>
        {
            var parts = DemoComposition.Build(scene, clip, photos, Screen.width, Screen.height);
            parts.song.loop = true;
            parts.song.playOnAwake = true;
            scene.AddRoot(PreviewCanvas(parts.target));
            scene.AddRoot(new GameObject("Keys", typeof(QuitOnEscape)));
        });
        loop.Boot();
        try
        {
            window.Run(loop);
        }
        finally
        {
            AudioEngine.Shutdown();
            window.Close();
            Log.Flush();
        }
        return 0;
    }

    /// <summary>A screen canvas showing the composition's render texture over the whole screen.</summary>
    static GameObject PreviewCanvas(RenderTexture target)
    {
        var canvas = GameObject.CreateUI("PreviewCanvas", typeof(Canvas), typeof(CanvasScaler));
        var view = GameObject.CreateUI("Preview", typeof(RawImage));
        view.GetComponent<RawImage>()!.texture = target;
        view.transform.SetParent(canvas.transform, false);
        ((RectTransform)view.transform).Stretch();
        return canvas;
    }

    sealed class QuitOnEscape : Behaviour
    {
        public override void Update()
        {
            if (Input.GetKeyDown(KeyCode.Escape)) Application.Quit();
        }
    }
}
