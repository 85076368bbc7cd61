/*
 * Opens the window, installs particles, sound and input on the engine loop, attaches the desktop
 * host and the ad networks, then runs frames until the window closes. If the window cannot open,
 * the run ends with code 2 before the loop or the host has been given anything; a normal end
 * returns 0.
 */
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
        LaunchArt.Preload();
        var loop = new EngineLoop(new RealTimeClock());
        if (!DesktopWindow.TryOpen(new WindowOptions(), out var window, out var error) || window == null)
        {
            Console.Error.WriteLine("zentrova: " + error);
            return 2;
        }
        ParticleSimulation.Install(loop);
        ParticleDrawer.Register();
        var sound = RaylibAudioDevice.Open();
        if (sound.isVirtual) Console.Error.WriteLine("zentrova: no sound card found; songs play silently (details in the log)");
        AudioEngine.Install(loop, sound);
        WindowInput.Attach(loop);
        Screen.neverSleep = true;

        var host = new DesktopHost(HostState.LoadDefault());
        var screens = new Screens.HostScreens(host.state) { startPhotos = photoPaths, startSong = songPath };
        // The store screens wrap the launch screens and pass on calls they do not handle. They
        // need the host first, because they read its state and subscribe to its betweenFrames.
        host.screens = new Store.StoreScreens(host, screens);
        HostBridge.Attach(host);
        if (sound is StreamingAudioDevice card) _ = new SoundDeviceWatch(host, card);
        AdNetworks.Install(AdSettings.Load(), new HouseFirstNetwork(), new HouseSecondNetwork());
        AppScenes.RegisterAll();
        loop.Boot();
        screens.Install();
        // The finally block also runs when a frame throws, so the log is still flushed.
        try
        {
            window.Run(loop, FirstFrameProbe.Wrap(window, host.RunUiThread));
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
