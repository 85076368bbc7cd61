using Zentrova.App;
using Zentrova.Engine;
using Zentrova.Engine.RaylibBackend;

namespace Zentrova.Host.Tests.Render;

/// <summary>
/// Writes the export's pictures for the docs (the rendering dialog, the rate prompt, the failure
/// panel) from a real export; runs only when asked with ZENTROVA_EXPORT_PICTURES=DIR.
/// </summary>
public class ExportPictures
{
    [DisplayFact]
    public void Export_screens()
    {
        string? dir = Environment.GetEnvironmentVariable("ZENTROVA_EXPORT_PICTURES");
        if (string.IsNullOrEmpty(dir)) return;
        Directory.CreateDirectory(dir);
        using var f = new Folder();
        var before = PlayerPrefs.FilePath;
        PlayerPrefs.Open(f.File("prefs.json"));
        try
        {
            Assert.True(DesktopWindow.TryOpen(new WindowOptions { hidden = true }, out var window, out var error), error);
            var song = AudioDecoder.Decode(TestSongs.Beat(f.File("song.wav"), 3));
            int rateFrames = 0;
            var outcome = OfflineExport.Run(window!, new ExportChoices
            {
                song = song,
                quality = 720,
                outDir = f.File("out"),
                drawScreen = true,
                rateAnswer = "none",
                onFrame = (frame, _) =>
                {
                    if (frame == 80) ScreenCapture.CaptureScreenshot(Path.Combine(dir, "export-rendering-dialog.png"));
                    if (DialogManager.instance?.rateUsPanel is { activeSelf: true } && ++rateFrames == 30)
                        ScreenCapture.CaptureScreenshot(Path.Combine(dir, "export-rate-us.png"));
                    if (rateFrames == 40 && DialogManager.instance?.rateUsPanel is { activeSelf: true }) DialogManager.instance.OnClickLater();
                },
            }, (_, _) => { }, TextWriter.Null, CancellationToken.None);
            Assert.True(outcome.path != null, outcome.error);

            File.WriteAllText(f.File("bad.mp3"), "not a song");
            int failFrames = 0;
            OfflineExport.Run(window!, new ExportChoices
            {
                songPath = f.File("bad.mp3"),
                quality = 720,
                outDir = f.File("out"),
                drawScreen = true,
                framesAfterFailure = 30,
                onFrame = (frame, _) =>
                {
                    if (frame == 20) ScreenCapture.CaptureScreenshot(Path.Combine(dir, "export-failure.png"));
                    failFrames = frame;
                },
            }, (_, _) => { }, TextWriter.Null, CancellationToken.None);
            // Screenshots are written in the background.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (Directory.GetFiles(dir, "*.part").Length > 0 && DateTime.UtcNow < deadline) Thread.Sleep(20);
        }
        finally
        {
            PlayerPrefs.Open(before);
        }
    }
}
