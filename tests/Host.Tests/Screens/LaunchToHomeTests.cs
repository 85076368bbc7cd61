/*
 * Boots the app's registered scenes on a headless loop with the desktop host attached, and follows
 * them from launch to home and on to the preview scene. The places are pointed at a temporary
 * folder, and the host is attached to the bridge, before the loop boots. Each frame then steps the
 * loop and runs the host's UI-thread work. A photo chosen in the gallery must bring up the preview
 * scene, leave no host screen current and be recorded in the last project.
 */
using Zentrova.App;
using Zentrova.Engine;
using Zentrova.Engine.Bridge;
using Zentrova.Host.Desktop;
using Zentrova.Host.Screens;

namespace Zentrova.Host.Tests.Screens;

/// <summary>The real app with the desktop host and its screens, on the fixed clock.</summary>
public class LaunchToHomeTests
{
    [Fact]
    public void The_launch_hands_over_to_home_and_a_chosen_photo_releases_the_editor()
    {
        var root = Path.Combine(Path.GetTempPath(), "zentrova-launch-" + Guid.NewGuid().ToString("N")[..8]);
        var pictures = Path.Combine(root, "Pictures");
        Fixtures.Photo(Path.Combine(pictures, "beach day.jpg"));
        DesktopPlaces.picturesOverride = pictures;
        DesktopPlaces.homeOverride = root;
        var loop = EngineLoop.Headless();
        var state = HostState.InMemory();
        var host = new DesktopHost(state);
        var screens = new HostScreens(state);
        host.screens = screens;
        HostBridge.Attach(host);
        try
        {
            AppScenes.RegisterAll();
            loop.Boot();
            screens.Install();
            void Frame() { loop.Step(); host.RunUiThread(); }
            // Running out of the 900 frames does not fail here; the assert on the next line
            // reports it.
            for (int i = 0; i < 900 && screens.current != screens.home; i++) Frame();
            Assert.Same(screens.home, screens.current);
            Assert.Equal(AppScenes.LaunchScreen, SceneManager.GetActiveScene().name);

            screens.home.root.Find("OnePhoto")!.GetComponent<Pressable>()!.Click();
            // An empty list counts as not ready, because tile 0 must exist before it is chosen.
            for (int i = 0; i < 600 && (screens.gallery.isListing || screens.gallery.items.Count == 0); i++) { Frame(); Thread.Sleep(1); }
            screens.gallery.OnTile(0);
            screens.gallery.Choose();
            for (int i = 0; i < 60 && SceneManager.GetActiveScene().name != AppScenes.PreviewScreen; i++) Frame();
            // LoadPreviewAndroidScreen reached the launch component: the held editor scene took over.
            Assert.Equal(AppScenes.PreviewScreen, SceneManager.GetActiveScene().name);
            Assert.Null(screens.current);
            Assert.Equal(new[] { Path.Combine(pictures, "beach day.jpg") }, state.lastProject!.photos);
        }
        finally
        {
            screens.Dispose();
            HostBridge.Detach();
            DesktopPlaces.picturesOverride = DesktopPlaces.homeOverride = null;
            Directory.Delete(root, true);
        }
    }
}
