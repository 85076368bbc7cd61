/*
 * Runs the whole editor outside BenchmarkDotNet and prints its figures to the console. Run opens
 * the window, installs the subsystems, goes through a small boot scene into the editor, and
 * applies the options for photo, language, screen and panel, with frames in between for each
 * change to settle. It then measures the steady state, either as a whole or, through
 * AllocationByPhase, split by frame phase. Progress depends on stepping the loop, so the order of
 * the steps decides what state is measured.
 */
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
///   [--screen preview|edit] [--lang NAME] [--frames N] [--shot FILE.png] [--warmup N] [--disable TYPE] [--alloc-types]
/// </summary>
public static class EditorHarness
{
    public static int Run(string[] args)
    {
        string panel = Arg(args, "--panel", "theme"), screen = Arg(args, "--screen", "edit");
        string? lang = Arg(args, "--lang", null!), shot = Arg(args, "--shot", null!);
        int frames = int.Parse(Arg(args, "--frames", "600"), System.Globalization.CultureInfo.InvariantCulture);

        // A window that cannot be opened ends the run with exit code 2; a completed run returns 0.
        if (!DesktopWindow.TryOpen(new WindowOptions { hidden = true, title = "Editor bench" }, out var window, out var error) || window == null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        // The folder has a fixed name and is not deleted, so data saved by one run is there for
        // the next. The variable is set before any scene is loaded.
        var data = Path.Combine(Path.GetTempPath(), "zentrova-editor-bench");
        Directory.CreateDirectory(data);
        Environment.SetEnvironmentVariable("ZENTROVA_DATA", data);

        var loop = EngineLoop.Headless();
        ParticleSimulation.Install(loop);
        ParticleDrawer.Register();
        AudioEngine.Install(loop);
        window.Attach(loop);
        Screen.SetResolution(720, 1280);

        // The boot scene holds only the ExportController, whose instance is used further down once
        // the editor scene is loaded.
        SceneManager.Register("boot", s => s.AddRoot(new GameObject("ExportController", typeof(ExportController))));
        EditorScene.Register();
        PhotoMount.Install();
        CatalogueMount.Install();
        loop.Boot();
        loop.Step();
        SceneManager.LoadScene(EditorScene.SceneName);
        // Gives the loaded scene a few frames before SettingController.instance is read.
        loop.Run(3);

        var c = SettingController.instance!;
        loop.Run(60);
        // FindPhoto runs even when --photo is given, because arguments are evaluated before the
        // call. If neither yields a path, no photo is loaded.
        var photo = Arg(args, "--photo", FindPhoto()!);
        if (photo != null) ImageLoader.instance?.GetSelectedImgPath(photo);
        loop.Run(30);
        if (lang != null) SetLanguage.instance?.ChangeLanguage(lang);
        if (screen == "preview") c.GoToPreviewScreen();
        loop.Run(60);
        // A name without a case here, such as none, opens no panel.
        switch (panel)
        {
            case "theme": c.ShowThemePanel(); break;
            case "transition": c.ShowTransactionPanel(); break;
            case "quality": c.Export(); break;
            case "notext":
                // Starts from a fresh TextData before the panel opens, so the panel is shown for a
                // project without text set up by this run.
                ExportController.instance!._myTextData = new TextData();
                c.ShowTextPanel();
                break;
            case "favourites": c.OnFavouriteThemeClicked(null); break;
            case "loading":
                c._PreviewLoadingPanel!.SetActive(true);
                c._PreviewLoadingPanel1!.SetActive(true);
                break;
        }
        loop.Run(60);

        if (args.Contains("--levels"))
        {
            // The bass level over the whole song, as the beat effects read it each frame.
            var song = SettingController.songPlayer!;
            song.Play();
            var levels = new List<float>();
            // Ends with the song, or after 36 000 frames, which is ten minutes at 60 frames per
            // second.
            while (song.isPlaying && levels.Count < 60 * 600)
            {
                loop.Step();
                levels.Add(AudioSpectrum.spectrumValue);
            }
            levels.Sort();
            // Picks from the sorted list by truncated index, capped at the last element: with 3600
            // levels, 0.9 selects index 3240. The list must not be empty.
            float P(double q) => levels[(int)Math.Min(levels.Count - 1, q * levels.Count)];
            Console.WriteLine($"levels over {levels.Count / 60.0:0.0} s: p10 {P(0.1):0.0} p25 {P(0.25):0.0} p50 {P(0.5):0.0} p75 {P(0.75):0.0} p90 {P(0.9):0.0} p97 {P(0.97):0.0} max {levels[^1]:0.0}");
            foreach (var t in new[] { 2f, 5f, 8f, 14f, 20f, 30f, 40f })
            {
                int crossings = 0;
                // Upward crossings of the threshold in frame order need the unsorted series; count fraction above instead.
                crossings = levels.Count(v => v > t);
                Console.WriteLine($"  above {t,4:0}: {100.0 * crossings / levels.Count:0.0} % of frames");
            }
        }

        // Longer settling for steady-state figures: photos, thumbnails and first-time caches load meanwhile.
        loop.Run(int.Parse(Arg(args, "--warmup", "0"), System.Globalization.CultureInfo.InvariantCulture));

        // Attribution: switch off every behaviour of a named type before measuring.
        var off = Arg(args, "--disable", null!);
        // Compares the bare type name exactly, without namespace or base types, so subclasses of
        // the named type stay enabled.
        if (off != null)
            foreach (var b in EngineObject.FindObjectsOfType<Behaviour>())
                if (b.GetType().Name == off) b.enabled = false;

        // Attribution of allocation to the frame's phases: the frames that allocate most, phase by phase.
        if (args.Contains("--alloc-phases")) return AllocationByPhase(loop, frames);

        // Steady state: frames timed to completion, allocation counted on this thread.
        using var sampler = args.Contains("--alloc-types") ? new AllocationSampler() : null;
        sampler?.Start();
        var sw = Stopwatch.StartNew();
        // Read after the stopwatch is created, so that object is not counted. The counter covers
        // this thread alone, unlike the sampler's figures.
        long before = GC.GetAllocatedBytesForCurrentThread();
        loop.Run(frames);
        // Waits before the counter and clock are read, so the wait is included in both.
        window.renderer.WaitForScreenshots();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        sw.Stop();
        sampler?.Stop();
        Console.WriteLine($"editor 720x1280, panel {panel}, screen {screen}: {frames / sw.Elapsed.TotalSeconds:0.0} fps, {allocated / (double)frames:0} B allocated per frame");

        if (sampler != null)
        {
            Console.WriteLine("allocation samples by type (all threads):");
            sampler.Print(Console.Out);
        }

        if (shot != null)
        {
            // The request comes first, then a step to draw a frame, then the wait, so the path is
            // printed only after the wait is over.
            ScreenCapture.CaptureScreenshot(Path.GetFullPath(shot));
            loop.Step();
            window.renderer.WaitForScreenshots();
            Console.WriteLine("screenshot: " + Path.GetFullPath(shot));
        }
        // Leaving out the first letter matches both Error and error, Warn and warn. It also lets
        // through words such as learn.
        foreach (var line in Log.Recent.Where(l => l.Contains("rror") || l.Contains("arn")).Take(20)) Console.WriteLine("log: " + line);
        AudioEngine.Shutdown();
        return 0;
    }

    /// <summary>
    /// Splits each frame's allocation by hooks that note the thread's running total at each phase.
    /// The phases must be listed in the order they run, since each share is the difference from the
    /// mark before.
    /// </summary>
    static int AllocationByPhase(EngineLoop loop, int frames)
    {
        var phases = new[] { FramePhase.Input, FramePhase.Audio, FramePhase.Animate, FramePhase.Render, FramePhase.Record };
        var marks = new long[phases.Length];
        for (int p = 0; p < phases.Length; p++)
        {
            // A copy per iteration is needed because the closure captures the variable itself;
            // with p, every hook would later index marks with 5, past its end.
            int k = p;
            loop.AddHook(phases[p], () => marks[k] = GC.GetAllocatedBytesForCurrentThread());
        }
        var totals = new long[phases.Length + 1];
        for (int f = 0; f < frames; f++)
        {
            long start = GC.GetAllocatedBytesForCurrentThread();
            loop.Step();
            long end = GC.GetAllocatedBytesForCurrentThread();
            long prev = start;
            // Allocated after the end total is read and before the next start, so this bookkeeping
            // does not count towards any frame.
            var parts = new long[phases.Length + 1];
            // With a start of 1000 and marks of 1200, 1200 and 1500, the first shares are 200, 0
            // and 300. The shares add up to the whole frame.
            for (int p = 0; p < phases.Length; p++) { parts[p] = marks[p] - prev; prev = marks[p]; }
            parts[^1] = end - prev;
            for (int p = 0; p <= phases.Length; p++) totals[p] += parts[p];
            if (end - start > 16 * 1024)
                Console.WriteLine($"frame {f}: {end - start} B (to input {parts[0]}, audio {parts[1]}, updates+animate {parts[2]}, render {parts[3]}, record {parts[4]}, after {parts[5]})");
        }
        // Whole-number division drops the fraction: 900 bytes over 600 frames prints as 1.
        Console.WriteLine("per frame: " + string.Join(", ", totals.Select((t, i) => (i < phases.Length ? phases[i].ToString() : "after") + " " + t / frames)));
        return 0;
    }

    /// <summary>
    /// Tries the output folder and then each parent in turn; null means the photo was found in none
    /// of them.
    /// </summary>
    static string? FindPhoto()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "content", "photos", "1-sunset-sea.jpg");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    static string Arg(string[] args, string name, string fallback)
    {
        // Uses the first occurrence of the name and takes the next argument as its value, whatever
        // it is. A name in last place has no value and gives the fallback.
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

}
