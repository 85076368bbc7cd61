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
        readonly Action _hook;
        byte[]? _pixels;
        public readonly List<string> hashes = new();

        public Frames(Camera camera)
        {
            _camera = camera;
            _hook = Read;
            EngineLoop.current!.AddHook(FramePhase.Record, _hook);
        }

        void Read()
        {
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
        PlayerPrefs.SetInt(DialogManager.RateKey, DialogManager.RateNever);
        try
        {
            // Unseen, the launch and editor frames are only stepped; seen, every one is drawn.
            var unseen = Record(f, "unseen", drawScreen: false);
            var seen = Record(f, "seen", drawScreen: true);
            Assert.InRange(unseen.Count, 85, 100);
            // The composition moves: a recording of one still picture would prove nothing.
            Assert.True(unseen.Distinct().Count() > unseen.Count / 3, "the recorded frames hardly change");
            Assert.Equal(seen, unseen);
        }
        finally
        {
            PlayerPrefs.Open(prefs);
        }
    }
}
