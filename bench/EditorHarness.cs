using System.Diagnostics;
using Zentrova.App;
using Zentrova.Engine;
using Zentrova.Engine.RaylibBackend;
using Zentrova.Engine.RaylibBackend.Particles;

namespace Zentrova.Bench;

/// <summary>
/// The editor scene at 720 × 1280 in a hidden window, on the fixed 1/60 s clock, with a
/// template playing in the preview. Measures frames per second and bytes allocated per frame
/// in steady state, and can save a screenshot of a chosen state.
/// Usage (under xvfb-run): Zentrova.Bench editor [--panel none|theme|transition|quality|notext|favourites|loading]
///   [--screen preview|edit] [--lang NAME] [--frames N] [--shot FILE.png]
/// </summary>
public static class EditorHarness
{
    public static int Run(string[] args)
    {
        string panel = Arg(args, "--panel", "theme"), screen = Arg(args, "--screen", "edit");
        string? lang = Arg(args, "--lang", null!), shot = Arg(args, "--shot", null!);
        int frames = int.Parse(Arg(args, "--frames", "600"), System.Globalization.CultureInfo.InvariantCulture);

        if (!DesktopWindow.TryOpen(new WindowOptions { hidden = true, title = "Editor bench" }, out var window, out var error) || window == null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        var data = Path.Combine(Path.GetTempPath(), "zentrova-editor-bench");
        Directory.CreateDirectory(data);
        Environment.SetEnvironmentVariable("ZENTROVA_DATA", data);

        var loop = EngineLoop.Headless();
        ParticleSimulation.Install(loop);
        ParticleDrawer.Register();
        AudioEngine.Install(loop);
        window.Attach(loop);
        Screen.SetResolution(720, 1280);

        SceneManager.Register("boot", s => s.AddRoot(new GameObject("ExportController", typeof(ExportController))));
        EditorScene.Register();
        EditorMounts.Register("bench-template", (scene, c) =>
        {
            // A stand-in for the template loader: the sparkles tree placed under the particle parent.
            var tree = BuiltInTrees.Build("DemoSparkles")!;
            scene.AddRoot(tree);
            c.selectedParticleTemplate = tree;
            tree.AddComponent<PointCamerasAtPreview>();
        });
        loop.Boot();
        loop.Step();
        SceneManager.LoadScene(EditorScene.SceneName);
        loop.Run(3);

        var c = SettingController.instance!;
        if (lang != null) SetLanguage.instance?.ChangeLanguage(lang);
        if (screen == "preview") c.GoToPreviewScreen();
        loop.Run(60);
        switch (panel)
        {
            case "theme": c.ShowThemePanel(); break;
            case "transition": c.ShowTransactionPanel(); break;
            case "quality": c.Export(); break;
            case "notext": c.ShowTextPanel(); break;
            case "favourites": c.OnFavouriteThemeClicked(null); break;
            case "loading":
                c._PreviewLoadingPanel!.SetActive(true);
                c._PreviewLoadingPanel1!.SetActive(true);
                break;
        }
        loop.Run(60);

        // Steady state: frames timed to completion, allocation counted on this thread.
        var sw = Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        loop.Run(frames);
        window.renderer.WaitForScreenshots();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        sw.Stop();
        Console.WriteLine($"editor 720x1280, panel {panel}, screen {screen}: {frames / sw.Elapsed.TotalSeconds:0.0} fps, {allocated / (double)frames:0} B allocated per frame");

        if (shot != null)
        {
            ScreenCapture.CaptureScreenshot(Path.GetFullPath(shot));
            loop.Step();
            window.renderer.WaitForScreenshots();
            Console.WriteLine("screenshot: " + Path.GetFullPath(shot));
        }
        foreach (var line in Log.Recent.Where(l => l.Contains("rror") || l.Contains("arn")).Take(20)) Console.WriteLine("log: " + line);
        AudioEngine.Shutdown();
        return 0;
    }

    static string Arg(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    /// <summary>Points the cameras of a placed tree at the preview texture once it exists.</summary>
    sealed class PointCamerasAtPreview : Behaviour
    {
        public override void Update()
        {
            var target = Projector.instance?.rednTexture;
            if (target == null) return;
            foreach (var cam in GetComponentsInChildren<Camera>(true)) cam.targetTexture = target;
            enabled = false;
        }
    }
}
