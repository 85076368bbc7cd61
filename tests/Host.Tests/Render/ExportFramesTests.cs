/*
 * Checks that ways of running an offline export which should not matter leave its frames
 * unchanged. One test hashes the camera's picture at each recorded frame, through Record and the
 * Frames hook, and compares runs with and without screen drawing. The other encodes two real
 * videos, decodes them with FFmpeg through Luma and compares them by MeanDifference, because
 * encoding is not exact to the byte. Both swap in a preference file of their own and put the
 * former one back in a finally block.
 */
using System.Security.Cryptography;
using Zentrova.App;
using Zentrova.Engine;
using Zentrova.Engine.RaylibBackend;

namespace Zentrova.Host.Tests.Render;

/// <summary>The pictures an offline export records, frame by frame, whatever it skips on the way.</summary>
public class ExportFramesTests
{
    /// <summary>A hash of the recorded camera's picture at every engine frame of the recording.</summary>
    sealed class Frames : IDisposable
    {
        readonly Camera _camera;
        /// <summary>
        /// Kept in a field so that the delegate removed in Dispose is the one that was added.
        /// </summary>
        readonly Action _hook;
        /// <summary>
        /// One buffer is reused for each frame; its size is fixed by the first picture, so the
        /// target must keep its size during a recording.
        /// </summary>
        byte[]? _pixels;
        public readonly List<string> hashes = new();

        public Frames(Camera camera)
        {
            _camera = camera;
            _hook = Read;
            // Needs a current loop, so a Frames can only be made while the export is running.
            EngineLoop.current!.AddHook(FramePhase.Record, _hook);
        }

        void Read()
        {
            // A frame without a target adds no hash, so the list counts pictures read rather than
            // hook calls.
            if (_camera.targetTexture is not { } t) return;
            _pixels ??= new byte[t.byteCount];
            t.ReadPixels(_pixels);
            hashes.Add(Convert.ToHexString(SHA256.HashData(_pixels)));
        }

        public void Dispose() => EngineLoop.current?.RemoveHook(FramePhase.Record, _hook);
    }

    static List<string> Record(Folder f, string name, bool drawScreen)
    {
        Assert.True(DesktopWindow.TryOpen(new WindowOptions { hidden = true }, out var window, out var error), error);
        Frames? frames = null;
        var outcome = OfflineExport.Run(window!, new ExportChoices
        {
            songPath = TestSongs.Beat(f.File("song.wav"), 1.5),
            photos = SamplePhotos.paths.Take(2).ToArray(),
            template = 18,
            transition = 1,
            quality = 360,
            outDir = f.File(name),
            drawScreen = drawScreen,
            recordInstead = cam => frames = new Frames(cam),
        }, (_, _) => { }, TextWriter.Null, CancellationToken.None);
        // Success is judged by the error and not by a path, since recordInstead puts the hashing
        // in the recorder's place.
        Assert.True(outcome.error == null, outcome.error);
        Assert.NotNull(frames);
        return frames!.hashes;
    }

    [DisplayFact]
    public void The_recording_is_the_same_whether_or_not_the_frames_before_the_export_are_drawn()
    {
        using var f = new Folder();
        var prefs = PlayerPrefs.FilePath;
        PlayerPrefs.Open(f.File("prefs.json"));
        // With this stored state the rate prompt does not appear, so it cannot hold up the end of
        // the export.
        PlayerPrefs.SetInt(DialogManager.RateKey, DialogManager.RateNever);
        try
        {
            // Unseen, the launch and editor frames are only stepped; seen, every one is drawn.
            var unseen = Record(f, "unseen", drawScreen: false);
            var seen = Record(f, "seen", drawScreen: true);
            // A song of 1.5 s at 60 frames a second gives about 90 frames.
            Assert.InRange(unseen.Count, 85, 100);
            // The composition moves: a recording of one still picture would prove nothing.
            Assert.True(unseen.Distinct().Count() > unseen.Count / 3, "the recorded frames hardly change");
            // Compares count, order and content, so a single shifted or altered frame fails.
            Assert.Equal(seen, unseen);
        }
        finally
        {
            PlayerPrefs.Open(prefs);
        }
    }

    /// <summary>The video's luma planes, one array per frame.</summary>
    static List<byte[]> Luma(string video, int w, int h)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Gray raw video is one byte a pixel with no headers, so the output can be cut into frames
        // by size alone.
        foreach (var a in new[] { "-v", "error", "-i", video, "-map", "0:v", "-f", "rawvideo", "-pix_fmt", "gray", "-" }) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Standard error is drained in the background; left unread, a full pipe could stall FFmpeg
        // while this thread waits on its output.
        _ = p.StandardError.ReadToEndAsync();
        using var ms = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(ms);
        p.WaitForExit();
        var all = ms.ToArray();
        var frames = new List<byte[]>();
        // A frame of 360 × 640 takes 230,400 bytes; a shorter remainder at the end is dropped.
        for (int at = 0; at + w * h <= all.Length; at += w * h) frames.Add(all.AsSpan(at, w * h).ToArray());
        return frames;
    }

    /// <summary>
    /// Average absolute difference per pixel: {10, 20} against {13, 20} gives 1.5. The second array
    /// must be at least as long as the first.
    /// </summary>
    static double MeanDifference(byte[] a, byte[] b)
    {
        long sum = 0;
        for (int i = 0; i < a.Length; i++) sum += Math.Abs(a[i] - b[i]);
        return (double)sum / a.Length;
    }

    [DisplayFact]
    public void Reading_each_frame_behind_its_drawing_records_the_same_frames_in_the_same_places()
    {
        using var f = new Folder();
        var prefs = PlayerPrefs.FilePath;
        PlayerPrefs.Open(f.File("prefs.json"));
        PlayerPrefs.SetInt(DialogManager.RateKey, DialogManager.RateNever);
        try
        {
            string song = TestSongs.Beat(f.File("song.wav"), 2);
            // Exports the same song and choices each time, so readNow is the only setting that
            // differs besides the output folder.
            string Video(string name, bool readNow)
            {
                Assert.True(DesktopWindow.TryOpen(new WindowOptions { hidden = true }, out var window, out var error), error);
                var outcome = OfflineExport.Run(window!, new ExportChoices
                {
                    songPath = song,
                    photos = SamplePhotos.paths.Take(2).ToArray(),
                    template = 18,
                    transition = 1,
                    quality = 360,
                    outDir = f.File(name),
                    readNow = readNow,
                }, (_, _) => { }, TextWriter.Null, CancellationToken.None);
                Assert.True(outcome.path != null, outcome.error);
                return outcome.path!;
            }
            var now = Luma(Video("now", readNow: true), 360, 640);
            var behind = Luma(Video("behind", readNow: false), 360, 640);
            // Checked first, because the loop below indexes both lists by the first one's count.
            Assert.Equal(now.Count, behind.Count);
            Assert.InRange(now.Count, 59, 61);
            // The encoder's own rounding differs a little from run to run; a frame out of place
            // differs as much as two neighbouring frames do, and the composition moves enough for that to show.
            var neighbours = Enumerable.Range(0, now.Count - 1).Select(i => MeanDifference(now[i], now[i + 1])).Order().ToArray();
            double typical = neighbours[neighbours.Length / 2];
            Assert.True(typical > 4, $"neighbouring frames differ by {typical:0.00} only");
            for (int i = 0; i < now.Count; i++)
            {
                // The limit of 1 is well under the typical step of more than 4 required above, so
                // encoder rounding passes while a frame taken from the neighbouring place would
                // usually fail.
                double d = MeanDifference(now[i], behind[i]);
                Assert.True(d < 1, $"frame {i} differs by {d:0.00}; neighbouring frames typically by {typical:0.00}");
            }
        }
        finally
        {
            PlayerPrefs.Open(prefs);
        }
    }
}
