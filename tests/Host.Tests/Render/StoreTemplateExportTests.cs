using System.Security.Cryptography;
using Zentrova.App;
using Zentrova.Engine;
using Zentrova.Engine.RaylibBackend;
using Zentrova.Host.Desktop;
using Zentrova.Host.Store;
using Zentrova.Tests.Media;

namespace Zentrova.Host.Tests.Render;

/// <summary>
/// Videos of the store's templates: downloaded into the user's data as the store screen does,
/// tapped in the editor's strip, opened from their bundle in the export scene and recorded.
/// </summary>
public class StoreTemplateExportTests
{
    static readonly string s_shipped = Path.Combine(AppContext.BaseDirectory, "content", "store");

    static ParticleStore Store(Folder f) =>
        new(HostState.Load(f.File(Path.Combine("data", HostState.FileName))), s_shipped, f.File(Path.Combine("data", "templates")));

    static ExportOutcome Export(ExportChoices choices)
    {
        Assert.True(DesktopWindow.TryOpen(new WindowOptions { hidden = true }, out var window, out var error), error);
        return OfflineExport.Run(window!, choices, (_, _) => { }, TextWriter.Null, CancellationToken.None);
    }

    /// <summary>What the export scene held once the recording ran.</summary>
    sealed class Seen
    {
        public string? placed, parent, bundlePath, prefab;
        public bool camerasOnTexture, songBeforeTemplate;
        public int particles;

        public void Look()
        {
            var export = ApplyExportSetting.instance;
            if (export == null || SceneManager.GetActiveScene().name != "_ExportScene") return;
            if (export.audioSource is { isPlaying: true } && export.placedParticle == null) songBeforeTemplate = true;
            if (export.placedParticle is not { } copy || !(CaptureController.instance?.inProgress ?? false)) return;
            var record = ExportController.instance!;
            placed = copy.name;
            parent = copy.transform.parent?.gameObject.name;
            bundlePath = record.particleBundle is { isLoaded: true } b ? b.path : null;
            prefab = record.prefabName;
            var target = export.TextureFor(record.exportResolution);
            var cameras = copy.GetComponent<ParticleData>()?._Camera ?? Array.Empty<Camera>();
            // Offline the recording takes turns between its texture and a twin of it.
            var input = CaptureController.instance?.cameraInput;
            camerasOnTexture = cameras.Length > 0 && input != null && input.Records(target)
                && cameras.All(c => c != null && input.Records(c.targetTexture));
            particles = Math.Max(particles, copy.GetComponentsInChildren<ParticleSystem>().Sum(p => p.particleCount));
        }
    }

    [DisplayFact]
    public void A_store_template_is_downloaded_chosen_in_the_editor_and_shows_in_its_video()
    {
        using var f = new Folder();
        using var prefs = new ExportRoadTests.Prefs(f, null);
        string song = TestSongs.Beat(f.File("song.wav"), 2);
        var seen = new Seen();
        var store = Store(f);
        var outcome = Export(new ExportChoices
        {
            songPath = song, quality = 360, template = 105, theme = 4, outDir = f.File("out"), store = store,
            onFrame = (_, _) => seen.Look(),
        });
        Assert.True(outcome.path != null, outcome.error);

        // Downloaded, checked and recorded in the user's data as the store screen does.
        string installed = f.File(Path.Combine("data", "templates", "StoreSakura.bundle"));
        Assert.Equal(SHA256.HashData(File.ReadAllBytes(Path.Combine(s_shipped, "StoreSakura.bundle"))), SHA256.HashData(File.ReadAllBytes(installed)));
        Assert.Equal(105, Assert.Single(HostState.Load(f.File(Path.Combine("data", HostState.FileName))).store).number);
        // Chosen as a user chooses it: the tap asks the host for the file, which hands the installed one over.
        Assert.Contains($"getPrtclPth({installed}?0)", outcome.host.calls);

        // The export scene placed the bundle's template, from the record's bundle and name, drawing into the video.
        Assert.StartsWith("StoreSakura", seen.placed);
        Assert.Equal("ParticleParent", seen.parent);
        Assert.Equal(Path.GetFullPath(installed), seen.bundlePath);
        Assert.Equal("StoreSakura", seen.prefab);
        Assert.True(seen.camerasOnTexture, "the template's cameras draw into the recording");
        Assert.True(seen.particles > 0, "the template's particles are alive while recording");
        Assert.False(seen.songBeforeTemplate, "the song waited for the template");
        Assert.Equal(105, outcome.record!.selectedTemplateId);

        var probe = MediaProbe.Of(outcome.path);
        Assert.Equal(("h264", "aac", 360, 640), (probe.videoCodec, probe.audioCodec, probe.width, probe.height));
        Assert.InRange(probe.duration, 1.9, 2.1);

        // The same project with the built-in default template looks different.
        var builtIn = Export(new ExportChoices { songPath = song, quality = 360, template = 18, theme = 4, outDir = f.File("out18") });
        Assert.True(builtIn.path != null, builtIn.error);
        foreach (int frame in new[] { 15, 45 })
        {
            var a = MediaProbe.RgbFrame(outcome.path, 360, 640, frame);
            var b = MediaProbe.RgbFrame(builtIn.path, 360, 640, frame);
            double diff = 0;
            for (int i = 0; i < a.Length; i++) diff += Math.Abs(a[i] - b[i]);
            diff /= a.Length;
            Assert.True(diff > 4, $"frame {frame}: the two templates' videos differ by only {diff:0.00} per channel");
        }
    }

    [DisplayTheory]
    [InlineData("installed copy damaged", "template 105 (Sakura) could not be opened from ")]
    [InlineData("store file tampered", "template 105 cannot be used: the download of Sakura failed: its SHA-256 does not match the listing")]
    public void A_store_template_that_cannot_be_had_ends_the_render_with_the_reason_and_no_video(string setup, string message)
    {
        using var f = new Folder();
        using var prefs = new ExportRoadTests.Prefs(f, null);
        var state = HostState.Load(f.File(Path.Combine("data", HostState.FileName)));
        ParticleStore store;
        if (setup == "store file tampered")
        {
            string copy = f.File("store");
            Directory.CreateDirectory(copy);
            foreach (var file in Directory.GetFiles(s_shipped)) File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
            // Same size, one byte changed: only the hash can tell.
            var bytes = File.ReadAllBytes(Path.Combine(copy, "StoreSakura.bundle"));
            bytes[bytes.Length / 2] ^= 0x5a;
            File.WriteAllBytes(Path.Combine(copy, "StoreSakura.bundle"), bytes);
            store = new ParticleStore(state, copy, f.File(Path.Combine("data", "templates")));
        }
        else
        {
            store = new ParticleStore(state, s_shipped, f.File(Path.Combine("data", "templates")));
            var installed = store.Install(105, out var problem);
            Assert.True(installed != null, problem);
            File.WriteAllText(installed!.bundle, "damaged on disk after its download");
        }
        var outcome = Export(new ExportChoices
        {
            songPath = TestSongs.Beat(f.File("song.wav"), 1), quality = 360, template = 105, outDir = f.File("out"), store = store,
        });
        Assert.Null(outcome.path);
        Assert.StartsWith(message, outcome.error);
        Assert.False(outcome.host.exportAsked, "no export was asked for");
        Assert.Empty(f.Files("out"));
        if (setup == "store file tampered") Assert.Empty(state.store);
    }

    [DisplayFact]
    public void Render_takes_a_store_template_by_its_number_and_installs_it_in_the_users_data()
    {
        using var f = new Folder();
        string before = Application.persistentDataPath;
        Application.persistentDataPath = f.File("data");
        try
        {
            var output = new StringWriter();
            var errors = new StringWriter();
            int code = RenderCommand.Run(["--template", "107", "--song", TestSongs.Beat(f.File("song.wav"), 1), "--quality", "360", "--out", f.File("out")],
                output, errors, CancellationToken.None);
            Assert.True(code == 0, errors.ToString());
            Assert.True(File.Exists(output.ToString().Trim()), output.ToString());
            Assert.Contains($"Template 107 (Harvest moon) from the store: {f.File(Path.Combine("data", "templates", "StoreHarvestMoon.bundle"))}", errors.ToString());
            var installed = Assert.Single(HostState.Load(f.File(Path.Combine("data", HostState.FileName))).store);
            Assert.Equal((107, "Seasons", "StoreHarvestMoon"), (installed.number, installed.category, installed.objectName));
        }
        finally
        {
            Application.persistentDataPath = before;
        }
    }

    [DisplayFact]
    public void A_template_whose_bundle_is_damaged_by_the_export_says_so_and_leads_back_to_the_editor()
    {
        using var f = new Folder();
        using var prefs = new ExportRoadTests.Prefs(f, null);
        var store = Store(f);
        var second = store.Install(102, out var problem);
        Assert.True(second != null, problem);
        bool tapped = false, panelShown = false, pressedBack = false;
        var outcome = Export(new ExportChoices
        {
            songPath = TestSongs.Beat(f.File("song.wav"), 2), quality = 360, template = 101, theme = 4, beat = 21,
            outDir = f.File("out"), store = store, framesAfterFailure = 20,
            onFrame = (_, host) =>
            {
                // Fireworks shows; then the user taps Bubble party, whose file has been damaged on disk since its download.
                if (!tapped && SettingController.instance?.selectedParticleTemplate is { } shown && shown != null
                    && shown.name.StartsWith("StoreFireworks", StringComparison.Ordinal) && ExportController.instance?.particleBundle is { isLoaded: true })
                {
                    tapped = true;
                    File.WriteAllText(second!.bundle, "this is no longer a bundle");
                    var item = SettingController.instance.particleScrollerMask!.GetComponentsInChildren<ParticleDataCollector>(true)
                        .First(c => c._ThumbnailPath == second.thumbnail);
                    Assert.True(item.SelectParticleButton!.Press());
                }
                var dialog = DialogManager.instance;
                if (dialog?.failurePanel is { activeSelf: true } panel && !pressedBack)
                {
                    panelShown = dialog.failureText!.text == ExportFailures.TemplateUnreadable;
                    pressedBack = panel.transform.Find("BacktoeditorButton")?.GetComponent<Button>()?.Press() ?? false;
                }
            },
        });
        Assert.True(tapped, "the second template was tapped in the editor");
        Assert.Null(outcome.path);
        Assert.StartsWith(ExportFailures.TemplateUnreadable, outcome.error);
        Assert.True(panelShown, "the dialog says the template could not be opened");
        Assert.True(pressedBack, "the failure panel's way back was pressed");
        Assert.Equal(CaptureController.EditorScene, outcome.scene);
        Assert.Equal((102, 21f), (outcome.record!.selectedTemplateId, outcome.record.beatValue));
        Assert.Contains("setRfailedtrue", outcome.host.calls);
        Assert.DoesNotContain(outcome.host.calls, c => c.StartsWith("videoComplete", StringComparison.Ordinal));
        Assert.Empty(f.Files("out"));
    }
}
