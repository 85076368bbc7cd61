using Zentrova.Engine;
using Zentrova.Engine.RaylibBackend;
using Zentrova.Host.Screens;

namespace Zentrova.Host.Tests.Screens;

/// <summary>A fact that needs a display; skipped, with the reason, only when there is none.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "No display: run the tests under xvfb-run, as ./test does";
    }
}

/// <summary>
/// The host's screens on the fixed 1/60 s clock in a fresh world with an empty app scene, with
/// their own data folder, Pictures, Music and home under a temporary folder, and a recorder in
/// place of the bridge. Everything it changes is put back when it is disposed.
/// </summary>
internal sealed class ScreensWorld : IDisposable
{
    public readonly EngineLoop loop;
    public readonly HostScreens screens;
    public readonly string root;
    public readonly string pictures, music, home;
    public readonly List<(string cls, string method, string? text)> sent = new();
    public readonly List<string> opened = new();
    readonly string? _oldData;
    readonly Func<string, bool> _oldOpen;
    readonly string _oldPrefs;
    static DesktopWindow? s_window;

    public ScreensWorld(bool draw = false)
    {
        root = Path.Combine(Path.GetTempPath(), "zentrova-screens-" + Guid.NewGuid().ToString("N")[..8]);
        home = Path.Combine(root, "home");
        pictures = Path.Combine(home, "Pictures");
        music = Path.Combine(home, "Music");
        Directory.CreateDirectory(pictures);
        Directory.CreateDirectory(music);
        _oldPrefs = PlayerPrefs.FilePath; // before the data folder moves: the default file is named after it
        _oldData = Environment.GetEnvironmentVariable("ZENTROVA_DATA");
        Environment.SetEnvironmentVariable("ZENTROVA_DATA", Path.Combine(root, "data"));
        DesktopPlaces.homeOverride = home;
        DesktopPlaces.picturesOverride = pictures;
        DesktopPlaces.musicOverride = music;
        _oldOpen = DesktopPlaces.open;
        DesktopPlaces.open = t => { opened.Add(t); return true; };
        PlayerPrefs.Open(Path.Combine(root, "data", "prefs.json"));
        Log.ClearRecent();
        loop = EngineLoop.Headless();
        SceneManager.Register("app", _ => { });
        loop.Boot();
        loop.Step();
        if (draw) Window().renderer.Attach(loop);
        Screen.SetResolution(720, 1280);
        screens = new HostScreens(Zentrova.Host.Desktop.HostState.Load(Path.Combine(root, "data", "host-state.json")));
        screens.app.send = (c, m, t) => sent.Add((c, m, t));
        screens.app.isLive = _ => true;
        screens.Install();
        loop.Step();
    }

    public static DesktopWindow Window()
    {
        s_window ??= DesktopWindow.current;
        if (s_window == null && !DesktopWindow.TryOpen(new WindowOptions { hidden = true, title = "Zentrova tests" }, out s_window, out var error))
            throw new InvalidOperationException(error);
        return s_window!;
    }

    public void Step(int frames = 1) => loop.Run(frames);

    /// <summary>Steps until the condition holds (background work polled once per frame), failing after a bound.</summary>
    public void Until(Func<bool> done, int maxFrames = 1200, string what = "condition")
    {
        // Background decoders and probes run in real time: the bound is the frames or, when they
        // run ahead of them, the wall clock.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < maxFrames || wall.Elapsed.TotalSeconds < 30; i++)
        {
            if (done()) return;
            loop.Step();
            Thread.Sleep(1);
        }
        Assert.Fail($"{what} did not happen within {maxFrames} frames");
    }

    /// <summary>Lets the slide in or out finish.</summary>
    public void Settle() => Until(() => !screens.isSliding, 120, "the slide");

    public void Tap(Pressable p)
    {
        var rt = (RectTransform)p.transform;
        var at = UIScreen.ScreenBounds(rt).center;
        PointerInput.Feed(PointerPhase.Down, at);
        loop.Step();
        PointerInput.Feed(PointerPhase.Up, at);
        loop.Step();
    }

    public byte[] Screenshot(string name)
    {
        loop.Step();
        var px = new byte[Screen.width * Screen.height * 4];
        Window().renderer.ReadScreen(px);
        var dir = Environment.GetEnvironmentVariable("ZENTROVA_SCREENSHOTS") is { Length: > 0 } d ? d : Path.Combine(AppContext.BaseDirectory, "screens");
        Directory.CreateDirectory(dir);
        PngFile.Write(Path.Combine(dir, name + ".png"), px, Screen.width, Screen.height);
        return px;
    }

    public void Dispose()
    {
        screens.Dispose();
        loop.Step();
        Environment.SetEnvironmentVariable("ZENTROVA_DATA", _oldData);
        PlayerPrefs.Open(_oldPrefs);
        DesktopPlaces.homeOverride = DesktopPlaces.picturesOverride = DesktopPlaces.musicOverride = null;
        DesktopPlaces.open = _oldOpen;
        // A decoder process may still be letting go of a file; one more try after it has.
        for (int attempt = 0; attempt < 2 && Directory.Exists(root); attempt++)
        {
            try { Directory.Delete(root, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Thread.Sleep(200); }
        }
    }
}
