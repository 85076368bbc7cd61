/*
 * Measures catalogue work inside a running editor scene. Setup points the preferences at a temp
 * file, finds the store folder, installs the mounts and boots the scene; Cleanup undoes the mounts
 * and deletes the file. The benchmarks drive the scene through its singletons and share one
 * counter, which picks the next template or number range so that successive operations differ.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Zentrova.App;
using Zentrova.Engine;

namespace Zentrova.Bench;

/// <summary>
/// The catalogue in the editor scene on the fixed-step clock, without drawing: opening a store
/// template from its bundle until it is in the preview (target 100 ms), switching between built-in
/// templates with the frame that follows (target: no frame over 50 ms; the longest is printed),
/// and a catalogue document of 1 000 entries loaded into the browser (target 200 ms).
/// </summary>
[InProcess]
[WarmupCount(3)]
[IterationCount(15)]
public class CatalogueBench
{
    EngineLoop _loop = null!;
    string _prefs = "";
    string _document = "";
    int _next;
    double _longestSwitchMs;

    [GlobalSetup]
    public void Setup()
    {
        _prefs = Path.Combine(Path.GetTempPath(), $"zentrova-bench-{Guid.NewGuid():N}.prefs");
        PlayerPrefs.Open(_prefs);
        // Climbs from the output folder to the one that holds the solution file, so the benchmark
        // has to run from somewhere below it.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Zentrova.slnx"))) dir = dir.Parent;
        LoadJsonData.storeFolder = Path.Combine(dir!.FullName, "content", "store");
        // Adds an ExportController only if none exists yet. It is registered before the scene
        // boots, because the benchmarks read ExportController.instance.
        EditorMounts.Register("bench record", (scene, _) =>
        {
            if (ExportController.instance == null) scene.AddRoot(new GameObject("ExportController", typeof(ExportController)));
        });
        CatalogueMount.Install();
        _loop = EngineLoop.Headless();
        int index = EditorScene.Register();
        _loop.Boot(index);
        for (int i = 0; i < 3; i++) _loop.Step();
        SettingController.instance!.EditPanel!.SetActive(true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The maximum covers warm-up switches too, as the field is not reset between iterations.
        Console.WriteLine($"// longest frame after a built-in switch: {_longestSwitchMs:0.00} ms");
        CatalogueMount.Uninstall();
        EditorMounts.Unregister("bench record");
        ExportController.instance?.particleBundle?.Unload(false);
        File.Delete(_prefs);
    }

    static Transform Seasons() =>
        CategoryManagement.catManager!.catRegisterd.First(r => r.catName == "Seasons").CategoryContainer!.GetComponent<CategoryContainer>()!.content!;

    [Benchmark]
    public void OpenStoreTemplateAndShowIt()
    {
        // Cycles through the first four children, 0, 1, 2, 3, 0 and so on, so the category needs
        // at least four entries.
        var item = Seasons().GetChild(_next++ % 4).GetComponent<ParticleDataCollector>()!;
        string wanted = item.ParticleName!.text;
        item.SelectParticleButton!.Press();
        // Stops at the first frame that shows the template, and after 20 frames at the latest.
        for (int i = 0; i < 20; i++)
        {
            _loop.Step();
            // The length test matters because StartsWith is true for an empty prefix, so an empty
            // prefabName would match whatever is shown.
            if (SettingController.instance!.selectedParticleTemplate is { } shown && shown.name.StartsWith(ExportController.instance!.prefabName, StringComparison.Ordinal)
                && ExportController.instance.prefabName.Length > 0 && wanted.Length > 0) break;
        }
    }

    [Benchmark]
    public void SwitchBuiltInTemplate()
    {
        // Collected before the stopwatch starts, so the array counts towards the benchmark's own
        // figure but not towards the longest frame.
        var numbers = BuiltInCatalogue.all.Select(e => e.number).ToArray();
        var watch = Stopwatch.StartNew();
        CategoryManagement.catManager!.FindAndLoadTemplate(numbers[_next++ % numbers.Length], false, 0);
        _loop.Step();
        _longestSwitchMs = Math.Max(_longestSwitchMs, watch.Elapsed.TotalMilliseconds);
    }

    [IterationSetup(Target = nameof(LoadThousandEntryCatalogue))]
    public void FreshNumbers()
    {
        // Each document gets its own block of 1000 numbers: 50 categories of 20 entries use start
        // to start + 999, for example 100000 to 100999 when the counter is 0. No number recurs
        // between iterations.
        int start = 100000 + _next++ * 1000;
        var cats = Enumerable.Range(0, 50).Select(c =>
            $"{{\"ParticleCatName\":\"Bench {start} {c}\",\"ParticalCatImg\":\"\",\"ParticalInfo\":[" + string.Join(",", Enumerable.Range(0, 20).Select(i =>
                $"{{\"UniqueIDNo\":\"{start + c * 20 + i}\",\"BundlePath\":\"/b/{i}\",\"ImgPath\":\"\",\"ThemeName\":\"T {i}\",\"prefbName\":\"P\"}}")) + "]}");
        _document = "{\"ParticalDetails\":[" + string.Join(",", cats) + "]}";
    }

    [Benchmark]
    public void LoadThousandEntryCatalogue() => LoadJsonData.instance!.LoadJson(_document);
}
