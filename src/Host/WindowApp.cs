using Zentrova.App;
using Zentrova.Engine;
using Zentrova.Engine.Bridge;
using Zentrova.Host.Desktop;
using Zentrova.Engine.RaylibBackend;
using Zentrova.Engine.RaylibBackend.Particles;

namespace Zentrova.Host;

/// <summary>
/// The program in its window with the desktop host attached: the launch scene, the host's
/// screens, then the editor. Closing the window ends it.
/// </summary>
internal static class WindowApp
{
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
        PreviewPlaceholder.song = clip;
        PreviewPlaceholder.photos = OfflineRender.LoadPhotos(loop, photoPaths, Console.Error, CancellationToken.None);
        ParticleSimulation.Install(loop);
        ParticleDrawer.Register();
        AudioEngine.Install(loop, RaylibAudioDevice.Open());
        WindowInput.Attach(loop);
        Screen.neverSleep = true;

        var host = new DesktopHost(HostState.LoadDefault());
        var screens = new Screens.HostScreens(host.state) { startPhotos = photoPaths, startSong = songPath };
        host.screens = screens;
        HostBridge.Attach(host);
        AppScenes.RegisterAll();
        loop.Boot();
        screens.Install();
        try
        {
            window.Run(loop, host.RunUiThread);
        }
        finally
        {
            screens.Dispose();
            HostBridge.Detach();
            AudioEngine.Shutdown();
            window.Close();
            Log.Flush();
        }
        return 0;
    }
}
