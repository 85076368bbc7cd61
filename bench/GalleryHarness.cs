/*
 * Fills a folder with large JPEGs, opens the gallery on it in a hidden window and steps the engine
 * loop by hand, then judges the timings against fixed targets. Run prepares and removes the
 * folder, while Measure warms up on home, times frames until the thumbnails are uploaded, and
 * lastly compares idle allocation with the host screens hidden, showing home and disposed. The
 * order matters: each stage starts from the state the last one left, and the allocation baseline
 * needs the screens gone. Phase hooks feed the notes on slow frames, and a GcWatch feeds the
 * summary of collections.
 */
using System.Diagnostics;
using SkiaSharp;
using Zentrova.Engine;
using Zentrova.Engine.RaylibBackend;
using Zentrova.Host.Desktop;
using Zentrova.Host.Screens;

namespace Zentrova.Bench;

/// <summary>
/// The gallery on a folder of 12-megapixel photos, made at run time under /tmp and removed at
/// the end: time until the first thumbnail is on screen, the longest frame while the folder
/// decodes (scrolled through row by row), and the bytes the host layer allocates per idle frame.
/// A frame over 50 ms is listed with where its time went (updates, drawing, methods compiled on
/// first use, a full collection); the collector's own events tell its pauses apart from them.
/// Usage: dotnet run -c Release --project bench -- gallery [--photos N] [--keep]
/// </summary>
internal static class GalleryHarness
{
    /// <summary>
    /// The result serves as an exit code: 0 within targets, 1 outside them, 2 when no window could
    /// be opened.
    /// </summary>
    public static int Run(string[] args)
    {
        int count = 300;
        // Stopping one short of the end keeps args[i + 1] in range, so a trailing --photos without
        // a number is ignored. A value that is not a number throws.
        for (int i = 0; i < args.Length - 1; i++) if (args[i] == "--photos") count = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
        bool keep = args.Contains("--keep");
        string folder = Path.Combine(Path.GetTempPath(), "zentrova-bench-gallery");
        try
        {
            var made = Stopwatch.StartNew();
            MakePhotos(folder, count);
            Console.WriteLine($"{count} photos of 4000 × 3000 in {folder} ({made.Elapsed.TotalSeconds:0.0} s to make, {DirSize(folder) / 1e6:0} MB)");
            return Measure(folder, count);
        }
        finally
        {
            // Runs after a failure too. A folder kept with --keep saves time on the next run,
            // because MakePhotos skips files that exist.
            if (!keep && Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    static void MakePhotos(string folder, int count)
    {
        Directory.CreateDirectory(folder);
        // Four at a time bounds memory: one 4000 × 3000 bitmap at 4 bytes a pixel is 48 MB, so
        // about 192 MB of pixels at once.
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            string path = Path.Combine(folder, $"IMG_{i:0000}.jpg");
            if (File.Exists(path)) return;
            const int w = 4000, h = 3000;
            using var bmp = new SKBitmap(w, h);
            using (var c = new SKCanvas(bmp))
            {
                // Steps the hue by 47 degrees so neighbours differ: photo 7 gets 329, photo 8 gets
                // 376 % 360 = 16.
                float hue = i * 47 % 360;
                using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, h),
                    new[] { SKColor.FromHsv(hue, 60, 90), SKColor.FromHsv((hue + 90) % 360, 70, 30) }, SKShaderTileMode.Clamp);
                using var p = new SKPaint { Shader = shader };
                c.DrawRect(0, 0, w, h, p);
                // Seeded with the photo's index, so a photo has the same circles on every run,
                // whichever thread draws it.
                var rnd = new System.Random(i);
                using var dot = new SKPaint { IsAntialias = true };
                for (int k = 0; k < 120; k++)
                {
                    dot.Color = SKColor.FromHsv(rnd.Next(360), 50, 100, (byte)rnd.Next(60, 200));
                    c.DrawCircle(rnd.Next(w), rnd.Next(h), rnd.Next(20, 400), dot);
                }
            }
            using var img = SKImage.FromBitmap(bmp);
            using var data = img.Encode(SKEncodedImageFormat.Jpeg, 85);
            File.WriteAllBytes(path, data.ToArray());
        });
    }

    static long DirSize(string d) => new DirectoryInfo(d).EnumerateFiles().Sum(f => f.Length);

    static int Measure(string folder, int count)
    {
        if (!DesktopWindow.TryOpen(new WindowOptions { hidden = true, title = "Zentrova bench" }, out var window, out var error) || window == null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        Environment.SetEnvironmentVariable("ZENTROVA_DATA", Path.Combine(Path.GetTempPath(), "zentrova-bench-gallery-data"));
        var loop = EngineLoop.Headless();
        SceneManager.Register("app", _ => { });
        loop.Boot();
        window.Attach(loop);
        loop.Step();
        // Static state, so it is set before the screens exist and cleared again once measuring is
        // done.
        DesktopPlaces.picturesOverride = folder;
        var screens = new HostScreens(HostState.InMemory());
        screens.app.isLive = _ => false;
        screens.Install();
        // The user arrives from home, as in the program: what any screen draws is warm by then,
        // and what the gallery's first frame costs is its own.
        screens.OnHostCall("CallHome", Array.Empty<string>());
        for (int i = 0; i < 60; i++) loop.Step();

        // Where a slow frame's time went: until the input phase ends, the updates, the drawing.
        double inputEnd = 0, animateEnd = 0, renderEnd = 0;
        // One stopwatch serves the three hooks and the loop below, so their readings can be
        // subtracted. With begin 1000, input end 1004, animate end 1024 and record 1060, a frame
        // splits into 4, 20 and 36 ms; whatever runs after the record hook is only in the frame's
        // total.
        var stamp = Stopwatch.StartNew();
        loop.AddHook(FramePhase.Input, () => inputEnd = stamp.Elapsed.TotalMilliseconds);
        loop.AddHook(FramePhase.Animate, () => animateEnd = stamp.Elapsed.TotalMilliseconds);
        loop.AddHook(FramePhase.Record, () => renderEnd = stamp.Elapsed.TotalMilliseconds);
        using var gc = new GcWatch();
        // Counts the whole process, so allocations on decoding threads are included, unlike in
        // AllocatedPerFrame.
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        var pausedBefore = GC.GetTotalPauseDuration();
        // Started before the gallery is asked for, so the cost of opening it is part of the time
        // to the first thumbnail.
        var clock = Stopwatch.StartNew();
        screens.OnHostCall("CallGallery", Array.Empty<string>());
        double firstOnScreen = -1, longest = 0, longestDuringFirst = 0;
        var frames = new List<double>();
        var slowNotes = new List<string>();
        int frame = 0;
        var grid = () => screens.gallery.grid!;
        // Scroll one row every 6 frames once the first screenful is in, so decoding goes on throughout.
        while (clock.Elapsed.TotalSeconds < 60)
        {
            int g2 = GC.CollectionCount(2);
            // Limited to this thread: methods compiled in the background do not hold up the frame
            // and are left out.
            var jitBefore = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            long jitMethods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            double begin = stamp.Elapsed.TotalMilliseconds;
            loop.Step();
            double ms = stamp.Elapsed.TotalMilliseconds - begin;
            if (ms > 50) slowNotes.Add($"#{frame}: {ms:0} ms (input {inputEnd - begin:0}, updates {animateEnd - inputEnd:0}, drawing {renderEnd - animateEnd:0}, compiling {System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jitMethods} methods {(System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jitBefore).TotalMilliseconds:0}; screens' step {screens.lastTickMs:0.0} ms{(GC.CollectionCount(2) > g2 ? ", full collection" : "")})");
            frames.Add(ms);
            frame++;
            // Checked after the step, so the time includes the whole frame in which the first
            // upload was seen. If nothing is uploaded within the 60 seconds, the value stays -1
            // and fails the target.
            if (firstOnScreen < 0 && screens.thumbnails.uploaded > 0)
            {
                firstOnScreen = clock.Elapsed.TotalMilliseconds;
                longestDuringFirst = frames.Max();
            }
            longest = Math.Max(longest, ms);
            if (firstOnScreen >= 0 && frame % 6 == 0 && grid().count > 0)
            {
                var (first, _) = grid().Visible();
                // Moves on by three items, from first visible 0 to 3, and stays put once that
                // would reach the count: with 300 items, 297 is not scrolled further.
                if (first + 3 < grid().count) grid().ScrollTo(first + 3);
            }
            // Both are needed: enough uploads, and no thumbnail work still under way.
            if (screens.thumbnails.uploaded >= count && !screens.thumbnails.busy) break;
        }
        double total = clock.Elapsed.TotalSeconds;
        Console.WriteLine($"frames over 50 ms: {slowNotes.Count}" + (slowNotes.Count > 0 ? " — " + string.Join(", ", slowNotes.Take(8)) : ""));
        // The median and percentile below index into the sorted list. Frame order is lost here,
        // which is fine because the slow notes already hold their frame numbers.
        frames.Sort();
        Console.WriteLine($"first thumbnail on screen: {firstOnScreen:0} ms (target ≤ 300 ms)");
        // Taken before the report's remaining strings are built, to keep most of them out of the
        // figure. The Math.Max in the line below avoids dividing by zero when nothing was
        // uploaded.
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        var full = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        Console.WriteLine($"collector: {(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")}, latency mode now {System.Runtime.GCSettings.LatencyMode}; "
            + $"{allocated / 1e6:0.0} MB allocated while decoding ({allocated / Math.Max(1, screens.thumbnails.uploaded) / 1024:0} KB a thumbnail), "
            + $"{(GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds:0} ms paused in all");
        Console.WriteLine("  " + gc.Summary());
        // An index of 0 means no full blocking collection has happened yet, so there is nothing to
        // describe.
        if (full.Index > 0)
            Console.WriteLine($"  last full blocking collection: #{full.Index}, {full.PauseDurations[0].TotalMilliseconds:0} ms, compacted {full.Compacted}, heap {full.HeapSizeBytes / 1e6:0} MB, promoted {full.PromotedBytes / 1e6:0} MB, pinned objects {full.PinnedObjectsCount}, load {full.MemoryLoadBytes / 1e9:0.0} of {full.TotalAvailableMemoryBytes / 1e9:0.0} GB");
        Console.WriteLine($"load average: {File.ReadAllText("/proc/loadavg").Trim()}");
        Console.WriteLine($"all {screens.thumbnails.uploaded} thumbnails: {total:0.0} s over {frame} frames; frame time median {frames[frames.Count / 2]:0.0} ms, 99th percentile {frames[(int)(frames.Count * 0.99)]:0.0} ms, longest {longest:0.0} ms (target ≤ 50 ms)");

        // Idle: the gallery closed, then home shown and left alone.
        screens.HideAll();
        // Lets the work caused by closing the gallery finish first, so that only idle frames are
        // counted.
        for (int i = 0; i < 60; i++) loop.Step();
        long hidden = AllocatedPerFrame(loop, 600);
        screens.OnHostCall("CallHome", Array.Empty<string>());
        for (int i = 0; i < 120; i++) loop.Step();
        long home = AllocatedPerFrame(loop, 600);
        // With the screens gone, the same loop gives the engine's own allocation, the baseline for
        // the hidden figure.
        screens.Dispose();
        for (int i = 0; i < 10; i++) loop.Step();
        long without = AllocatedPerFrame(loop, 600);
        Console.WriteLine($"allocated per idle frame: {hidden} B with the layer hidden, {home} B with home showing, {without} B without the layer (the engine's own)");
        DesktopPlaces.picturesOverride = null;
        // While hidden, the layer may add nothing: 120 B against a baseline of 120 B passes, 121 B
        // fails. The figure with home showing is reported but not judged.
        bool ok = firstOnScreen is >= 0 and <= 300 && longest <= 50 && hidden - without <= 0;
        Console.WriteLine(ok ? "within targets" : "OUTSIDE TARGETS");
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Averages over the calling thread only, so work on other threads does not blur it. The
    /// division drops fractions: 599 bytes over 600 frames gives 0.
    /// </summary>
    static long AllocatedPerFrame(EngineLoop loop, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) loop.Step();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
    }
}
