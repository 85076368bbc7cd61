/*
 * Drives the store screen from the host call that opens it to the files and state it leaves
 * behind. Each test gets its own temporary root with a copy of the shipped store, a data folder
 * and a host state file, so a test may damage bundles freely. The constructor boots an empty
 * scene, attaches a window and steps once before it creates the host and the screens. Downloads
 * progress only while frames are stepped, which is what FramesUntil is for. Dispose destroys the
 * screen and delivers the waiting bridge messages before it deletes the folder.
 */
using System.Security.Cryptography;
using Zentrova.App;
using Zentrova.Engine;
using Zentrova.Engine.Bridge;
using Zentrova.Engine.RaylibBackend;
using Zentrova.Host.Desktop;
using Zentrova.Host.Screens;
using Zentrova.Host.Store;
using Zentrova.Host.Tests.Render;

namespace Zentrova.Host.Tests.Catalogue;

/// <summary>The store screen over a copy of the shipped store, downloading into a temporary data folder.</summary>
public sealed class StoreScreenTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), $"zentrova-store-{Guid.NewGuid():N}");
    readonly string _storeFolder, _dataFolder;
    readonly EngineLoop _loop;
    readonly DesktopHost _host;
    readonly StoreScreens _screens;

    public StoreScreenTests()
    {
        _storeFolder = Path.Combine(_root, "store");
        _dataFolder = Path.Combine(_root, "data");
        Directory.CreateDirectory(_storeFolder);
        var shipped = Path.Combine(RepoRoot(), "content", "store");
        // Copies the files of the top folder only; the shipped store itself is just read.
        foreach (var f in Directory.GetFiles(shipped)) File.Copy(f, Path.Combine(_storeFolder, Path.GetFileName(f)));
        Log.ClearRecent();
        _loop = EngineLoop.Headless();
        // The scene is empty because the store screen brings its own objects.
        int index = SceneManager.Register("store-test", _ => { });
        _loop.Boot(index);
        if (DesktopWindow.current is { } w) w.renderer.Attach(_loop);
        else if (DesktopWindow.TryOpen(new WindowOptions { hidden = true, title = "Zentrova tests" }, out var window, out var error)) window!.Attach(_loop);
        else throw new InvalidOperationException(error);
        _loop.Step();
        // No state file exists yet under the fresh root, so the host starts with nothing
        // installed.
        _host = new DesktopHost(HostState.Load(Path.Combine(_root, HostState.FileName)));
        _screens = new StoreScreens(_host, new MinimalScreens(_host), new ParticleStore(_host.state, _storeFolder, _dataFolder));
    }

    public void Dispose()
    {
        // The screen may have been closed already, or never opened, so it is destroyed only when
        // it still lives.
        if (_screens.screen is { } s && !s.gone) EngineObject.Destroy(s.gameObject);
        // One step carries out the destruction; the loop after it empties the message queue, which
        // is static and would otherwise leak into the next test.
        _loop.Step();
        while (HostBridge.pendingMessages > 0) _loop.Step();
        // A file still in use may block the deletion; leftovers in the temp folder are no reason
        // to fail a test.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Zentrova.slnx"))) dir = dir.Parent;
        return dir!.FullName;
    }

    /// <summary>
    /// Steps frames until the condition holds or max frames have passed. The condition is asked
    /// once more at the end, so reaching it on the very last frame still counts.
    /// </summary>
    void FramesUntil(Func<bool> done, int max = 600)
    {
        for (int i = 0; i < max && !done(); i++) _loop.Step();
        Assert.True(done(), "the store screen did not get there");
    }

    [DisplayFact]
    public void A_download_is_copied_verified_recorded_and_sent_as_the_new_catalogue()
    {
        // The argument is the category the store opens on, the same call the more button makes.
        _screens.OnHostCall("CallParticleStore", new[] { "Seasons" });
        _loop.Step();
        var screen = _screens.screen!;
        Assert.Equal("Download", screen.CardState(105));
        screen.DownloadButton(105)!.Press();
        // The state changes within the press, before any frame runs, so the wait below cannot end
        // on an old state.
        Assert.Equal("Downloading", screen.CardState(105));
        FramesUntil(() => screen.CardState(105) == "Installed");

        string copy = Path.Combine(_dataFolder, "StoreSakura.bundle");
        // Compares the hashes of source and copy, so a shortened or altered copy fails.
        Assert.Equal(SHA256.HashData(File.ReadAllBytes(Path.Combine(_storeFolder, "StoreSakura.bundle"))), SHA256.HashData(File.ReadAllBytes(copy)));
        // Read again from disk, not from the live host, to prove that the download was saved.
        var saved = HostState.Load(Path.Combine(_root, HostState.FileName));
        var installed = Assert.Single(saved.store);
        Assert.Equal(105, installed.number);
        Assert.True(installed.isNew);
        // The catalogue sent lists it with its new tag and no deciphered path, so a tap asks the host.
        var doc = JsonUtility.FromJson<ParticleJsonData>(_screens.store.CatalogueJson());
        var entry = Assert.Single(Assert.Single(doc.ParticalDetails).ParticalInfo);
        // The path sent is the copy in the data folder, not the file in the store. The new tag is
        // written as "0".
        Assert.Equal(("105", copy, "0"), (entry.UniqueIDNo, entry.BundlePath, entry.NewFlag));
        Assert.Null(entry.DecryptedBundlePath);

        var px = new byte[Screen.width * Screen.height * 4];
        DesktopWindow.current!.renderer.ReadScreen(px);
        var dir = Path.Combine(AppContext.BaseDirectory, "catalogue-pictures");
        Directory.CreateDirectory(dir);
        PngFile.Write(Path.Combine(dir, "store-screen.png"), px, Screen.width, Screen.height);

        // The app makes this call when a new template is used; the tag must be cleared in the
        // saved file, not only in memory.
        _screens.OnHostCall("removePrtclTag", new[] { "105" });
        Assert.False(HostState.Load(Path.Combine(_root, HostState.FileName)).store[0].isNew);
    }

    [DisplayFact]
    public void Each_new_editor_gets_the_downloaded_templates_once()
    {
        // An export loads the editor scene again, with a catalogue component of its own.
        int Sent()
        {
            // Counts the messages that one turn of the host's work adds to the bridge, then steps
            // a frame to deliver them, so that the next count starts clean.
            int before = HostBridge.pendingMessages;
            _host.RunUiThread();
            int sent = HostBridge.pendingMessages - before;
            _loop.Step();
            return sent;
        }
        var first = new GameObject("Catalogue");
        // The catalogue component stands for a loaded editor. It is added to a scene root and
        // stepped once so that it is live before the host looks for it.
        first.AddComponent<LoadJsonData>();
        SceneManager.GetActiveScene().AddRoot(first);
        _loop.Step();
        Assert.Equal(1, Sent());
        // The same component has been served, so a second turn sends nothing.
        Assert.Equal(0, Sent());

        // The first component must be gone before the second arrives, as when a scene is loaded
        // again. Getting 1 and then 0 once more shows that the host remembers the component it
        // served, not merely that it has sent.
        EngineObject.Destroy(first);
        _loop.Step();
        var second = new GameObject("Catalogue");
        second.AddComponent<LoadJsonData>();
        SceneManager.GetActiveScene().AddRoot(second);
        _loop.Step();
        Assert.Equal(1, Sent());
        Assert.Equal(0, Sent());
    }

    [DisplayFact]
    public void A_file_that_does_not_match_the_listing_is_refused_and_leaves_nothing_installed()
    {
        // Appended bytes change both length and hash of the source, while the listing still
        // describes the shipped file.
        File.AppendAllText(Path.Combine(_storeFolder, "StoreFireworks.bundle"), "tampered");
        _screens.OnHostCall("CallParticleStore", new[] { "Party" });
        _loop.Step();
        var screen = _screens.screen!;
        screen.DownloadButton(101)!.Press();
        // A refused download returns the card to its first state, so that the user can try again.
        FramesUntil(() => screen.CardState(101) == "Download");
        // Neither the file nor a record may remain; the log names the template by its title.
        Assert.False(File.Exists(Path.Combine(_dataFolder, "StoreFireworks.bundle")));
        Assert.Empty(_host.state.store);
        Assert.Contains(Log.Recent, l => l.Contains("download of Fireworks failed"));
    }

    [DisplayTheory]
    [InlineData("Hindi", "डाउनलोड", "डाउनलोड दबाएँ, फिर एडिटर की सूची में टेम्पलेट ढूँढें।", "मौसम", "साकुरा")]
    [InlineData("Arabic", "تنزيل", "اضغط على تنزيل، ثم ابحث عن القالب في قائمة المحرر.", "المواسم", "ساكورا")]
    [InlineData("Malayalam", "ഡൗൺലോഡ്", "ഡൗൺലോഡ് തൊടുക, പിന്നെ എഡിറ്ററിന്റെ പട്ടികയിൽ മാതൃക കണ്ടെത്തുക.", "ഋതുക്കൾ", "സകുറ")]
    public void The_store_speaks_the_hosts_language_and_follows_a_change_while_open(string language, string download, string hint, string title, string sakura)
    {
        try
        {
            // Set before the screen opens, so the first texts are already built in this language.
            Words.SetLanguage(language);
            _screens.OnHostCall("CallParticleStore", new[] { "Seasons" });
            _loop.Step();
            var screen = _screens.screen!;
            Assert.Equal(download, screen.CardState(105));
            // Gathers every text under the screen, since the hint, the category title and the
            // template name sit in different objects.
            var texts = screen.GetComponentsInChildren<Text>().Select(t => t.text).ToList();
            Assert.Contains(hint, texts);
            Assert.Contains(title, texts);
            Assert.Contains(sakura, texts);

            var px = new byte[Screen.width * Screen.height * 4];
            DesktopWindow.current!.renderer.ReadScreen(px);
            var dir = Path.Combine(AppContext.BaseDirectory, "catalogue-pictures");
            Directory.CreateDirectory(dir);
            PngFile.Write(Path.Combine(dir, $"store-screen-{language}.png"), px, Screen.width, Screen.height);

            Words.SetLanguage("English");
            // One frame is enough for the open screen to take over the new language; it is not
            // opened again.
            _loop.Step();
            Assert.Equal("Download", screen.CardState(105));
            var english = screen.GetComponentsInChildren<Text>().Select(t => t.text).ToList();
            Assert.Contains("Tap Download, then find the template in the editor's list.", english);
            Assert.Contains("Seasons", english);
            Assert.Contains("Sakura", english);
        }
        finally
        {
            // The language is global, and a failed assertion must not leave it set for other
            // tests.
            Words.SetLanguage("English");
        }
    }
}
