/*
 * Captures three export screens from real runs and checks the colours at chosen points. A first
 * export with a good song yields the rendering dialog and the rate prompt, a second with an
 * unreadable song yields the failure panel; both take their screenshots from the onFrame callback.
 * The test then waits for the files, and At decodes each through Pixels and looks up single
 * points. The points are fixed for a 720 × 1280 picture, so a change of layout or quality means
 * choosing them anew.
 */
using Zentrova.App;
using Zentrova.Engine;
using Zentrova.Engine.RaylibBackend;

namespace Zentrova.Host.Tests.Render;

/// <summary>
/// The export's screens drawn from a real export (the rendering dialog mid-way, the rate prompt,
/// the failure panel), checked where they must show their parts. ZENTROVA_EXPORT_PICTURES=DIR
/// keeps the pictures there (docs/pictures/export comes from it).
/// </summary>
public class ExportPictures
{
    /// <summary>The colour at a point of a 720 x 1280 picture, top-left origin.</summary>
    static readonly Dictionary<string, byte[]> s_pictures = new();

    /// <summary>
    /// Each path is decoded once and kept, so a picture must be complete before its first lookup.
    /// Three bytes a pixel, row by row: (80, 500) starts at (500 × 720 + 80) × 3 = 1,080,240.
    /// </summary>
    static (int r, int g, int b) At(string png, int x, int y)
    {
        if (!s_pictures.TryGetValue(png, out var px)) s_pictures[png] = px = Pixels(png);
        int i = (y * 720 + x) * 3;
        return (px[i], px[i + 1], px[i + 2]);
    }

    static byte[] Pixels(string png)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-i", png, "-f", "rawvideo", "-pix_fmt", "rgb24", "-" }) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        using var ms = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(ms);
        p.WaitForExit();
        var px = ms.ToArray();
        // 2,764,800 bytes: any other picture size would make the index in At point at the wrong
        // pixel.
        Assert.Equal(720 * 1280 * 3, px.Length);
        return px;
    }

    /// <summary>
    /// Each channel must be within the tolerance by itself; a close one does not make up for one
    /// that is off.
    /// </summary>
    static void Near((int r, int g, int b) seen, (int r, int g, int b) want, int tolerance, string what) =>
        Assert.True(Math.Abs(seen.r - want.r) <= tolerance && Math.Abs(seen.g - want.g) <= tolerance && Math.Abs(seen.b - want.b) <= tolerance,
            $"{what}: {seen} is not near {want}");

    [DisplayFact]
    public void The_rendering_dialog_the_rate_prompt_and_the_failure_panel_show_their_parts()
    {
        using var f = new Folder();
        // An unset or empty variable falls back to a folder inside the test's own.
        string dir = Environment.GetEnvironmentVariable("ZENTROVA_EXPORT_PICTURES") is { Length: > 0 } keep ? keep : f.File("pictures");
        Directory.CreateDirectory(dir);
        var before = PlayerPrefs.FilePath;
        PlayerPrefs.Open(f.File("prefs.json"));
        try
        {
            Assert.True(DesktopWindow.TryOpen(new WindowOptions { hidden = true }, out var window, out var error), error);
            var song = TestSongs.Beat(f.File("song.wav"), 3);
            // Counts only frames in which the prompt is visible. With the answer "none" the prompt
            // waits for the callback: it is pictured in its 30th visible frame and closed with
            // Later in its 40th, which lets the export finish.
            int rateFrames = 0;
            var outcome = OfflineExport.Run(window!, new ExportChoices
            {
                songPath = song,
                quality = 720,
                outDir = f.File("out"),
                drawScreen = true,
                rateAnswer = "none",
                onFrame = (frame, _) =>
                {
                    // The song lasts 3 s, so this window is 43 to 44 % of the way through, which
                    // the bar checks below rely on. It is 0.03 s wide, more than one frame at 60 a
                    // second, so a frame falls inside it. A missing instance or source gives null,
                    // which does not match.
                    if (ApplyExportSetting.instance?.audioSource?.time is > 1.3f and < 1.33f) ScreenCapture.CaptureScreenshot(Path.Combine(dir, "export-rendering-dialog.png"));
                    if (DialogManager.instance?.rateUsPanel is { activeSelf: true } && ++rateFrames == 30)
                        ScreenCapture.CaptureScreenshot(Path.Combine(dir, "export-rate-us.png"));
                    if (rateFrames == 40 && DialogManager.instance?.rateUsPanel is { activeSelf: true }) DialogManager.instance.OnClickLater();
                },
            }, (_, _) => { }, TextWriter.Null, CancellationToken.None);
            Assert.True(outcome.path != null, outcome.error);

            File.WriteAllText(f.File("bad.mp3"), "not a song");
            int failFrames = 0;
            // The outcome is not examined here; the picture of the panel is the evidence. It is
            // taken in the panel's tenth visible frame, within the 30 frames the run continues
            // after failing.
            OfflineExport.Run(window!, new ExportChoices
            {
                songPath = f.File("bad.mp3"),
                quality = 720,
                outDir = f.File("out"),
                drawScreen = true,
                framesAfterFailure = 30,
                onFrame = (frame, _) =>
                {
                    if (DialogManager.instance?.failurePanel is { activeSelf: true } && ++failFrames == 10)
                        ScreenCapture.CaptureScreenshot(Path.Combine(dir, "export-failure.png"));
                },
            }, (_, _) => { }, TextWriter.Null, CancellationToken.None);
            // Screenshots are written in the background.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while ((Directory.GetFiles(dir, "*.part").Length > 0 || Directory.GetFiles(dir, "export-*.png").Length < 3) && DateTime.UtcNow < deadline) Thread.Sleep(20);

            string dialog = Path.Combine(dir, "export-rendering-dialog.png"), rate = Path.Combine(dir, "export-rate-us.png"), failed = Path.Combine(dir, "export-failure.png");
            // The card's surface, the bar's accent fill up to about 44 %, its track beyond.
            Near(At(dialog, 80, 500), (36, 24, 63), 24, "the dialog's surface");
            // Same row as the track check below: x = 130 lies in the filled part and x = 600
            // beyond it, so the pair shows a bar that is partly full.
            var fill = At(dialog, 130, 712);
            Assert.True(fill.r > 200 && fill.g < 150, $"the bar's fill is the accent: {fill}");
            Near(At(dialog, 600, 712), (51, 36, 90), 24, "the bar's track");
            // The two buttons: "Later" on the raised surface, "Rate" in the accent.
            Near(At(rate, 112, 796), (51, 36, 90), 24, "the Later button");
            var rateButton = At(rate, 608, 796);
            Assert.True(rateButton.r > 200 && rateButton.b < 170, $"the Rate button is the accent: {rateButton}");
            // The failure's mark in the danger colour, its button in the accent.
            var mark = Enumerable.Range(330, 60).Select(x => At(failed, x, 640 - 170)).ToList();
            Assert.Contains(mark, c => c.r > 200 && c.g < 130 && c.b < 130);
            var back = At(failed, 190, 640 + 180);
            Assert.True(back.r > 200 && back.b < 170, $"the way back is the accent: {back}");
        }
        finally
        {
            PlayerPrefs.Open(before);
        }
    }
}
