using System.Diagnostics;
using System.Runtime.CompilerServices;
using Zentrova.Engine.Video;

namespace Zentrova.Engine.Tests.Video;

public class RecorderFailureTests
{
    const int W = 64, H = 64;

    [Theory]
    [InlineData("no ffmpeg", "FFmpeg was not found")]
    [InlineData("folder is a file", "does not exist")]
    [InlineData("read-only folder", "cannot be written in '/proc'")]
    public void A_recording_that_cannot_start_says_why_and_leaves_no_file(string setup, string message)
    {
        EngineLoop.Headless();
        using var scratch = new Scratch();
        string path = scratch.File("Zentrova_test.mp4");
        string? ffmpeg = null;
        switch (setup)
        {
            case "no ffmpeg":
                ffmpeg = scratch.File("no-such-ffmpeg");
                break;
            case "folder is a file":
                File.WriteAllText(scratch.File("not-a-folder"), "x");
                path = Path.Combine(scratch.File("not-a-folder"), "Zentrova_test.mp4");
                break;
            case "read-only folder":
                path = "/proc/Zentrova_test.mp4";
                break;
        }
        var e = Assert.Throws<RecordingException>(() => new Mp4Recorder(W, H, path, 30, Synthetic.Rate, 2, ffmpegPath: ffmpeg));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        Assert.False(File.Exists(path));
        Assert.Equal(setup == "folder is a file" ? new[] { "not-a-folder" } : Array.Empty<string>(), scratch.Files());
    }

    public enum Ending { Abandoned, FfmpegKilled, Dropped, NothingRecorded }

    [Theory]
    [InlineData(Ending.Abandoned)]
    [InlineData(Ending.FfmpegKilled)]
    [InlineData(Ending.Dropped)]
    [InlineData(Ending.NothingRecorded)]
    public void A_recording_that_ends_early_leaves_no_video_no_temporary_file_and_no_FFmpeg(Ending ending)
    {
        var loop = EngineLoop.Headless();
        using var scratch = new Scratch();
        string path = scratch.File("Zentrova_test.mp4");
        bool called = false;
        var (task, pid, soundPid, recorder) = Start(path, () => called = true, ending == Ending.NothingRecorded ? 0 : 20, keep: ending != Ending.Dropped);
        Assert.Contains("Zentrova_test.part.mp4", scratch.Files());

        switch (ending)
        {
            case Ending.Abandoned:
                recorder!.Abandon();
                Assert.Equal(RecorderState.Abandoned, recorder.state);
                break;
            case Ending.FfmpegKilled:
                Process.GetProcessById(pid).Kill();
                var frame = new byte[W * H * 4];
                var clock = new FixedRecordingClock(1.0 / 30);
                for (int i = 0; i < 40; i++) clock.Tick();
                // The writer finds FFmpeg gone within the few frames the queue holds.
                for (int i = 0; i < 200 && recorder!.CommitFrame(frame, clock.timestamp); i++) clock.Tick();
                Assert.Equal(RecorderState.Failed, recorder!.state);
                Assert.Contains("FFmpeg stopped", recorder.error, StringComparison.Ordinal);
                break;
            case Ending.Dropped:
                GC.Collect();
                GC.WaitForPendingFinalizers();
                break;
            case Ending.NothingRecorded:
                recorder!.Finish();
                break;
        }
        var waited = Assert.ThrowsAny<Exception>(() => task.Wait(TimeSpan.FromSeconds(20)));
        var inner = ((AggregateException)waited).InnerException;
        if (ending is Ending.Abandoned or Ending.Dropped) Assert.IsType<TaskCanceledException>(inner);
        else Assert.IsType<RecordingException>(inner);
        if (ending == Ending.NothingRecorded) Assert.Contains("Nothing was recorded", inner!.Message, StringComparison.Ordinal);

        Assert.Empty(scratch.Files());
        Assert.True(Gone(pid) && Gone(soundPid), "both FFmpeg processes have ended");
        loop.Run(3);
        Assert.False(called, "no completion for a video that was not made");
    }

    /// <summary>A recorder with a few frames and their sound in; only the task and FFmpeg's id outlive it when not kept.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static (Task<string> task, int pid, int soundPid, Mp4Recorder? recorder) Start(string path, Action onDone, int frames, bool keep)
    {
        var recorder = new Mp4Recorder(W, H, path, 30, Synthetic.Rate, 2, _ => onDone());
        var clock = new FixedRecordingClock(1.0 / 30);
        var frame = new byte[W * H * 4];
        var tone = Synthetic.Tone(1);
        for (int k = 0; k < frames; k++)
        {
            recorder.CommitSamples(tone.AsSpan(k * 2940, 2940), clock.timestamp);
            Synthetic.Frame(frame, W, H, k);
            recorder.CommitFrame(frame, clock.timestamp);
            clock.Tick();
        }
        return (recorder.completion, recorder.encoder.processId, recorder.encoder.soundProcessId, keep ? recorder : null);
    }

    static bool Gone(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return p.WaitForExit(5000);
        }
        catch (ArgumentException)
        {
            return true;
        }
    }

    [Fact]
    public void Temporary_files_of_recordings_killed_long_ago_are_removed_and_everything_else_stays()
    {
        using var scratch = new Scratch();
        var old = DateTime.UtcNow - TimeSpan.FromHours(3);
        string[] stale = { "Zentrova_a.part.mp4", "Zentrova_a.part-video.mp4", "Zentrova_a.part-audio.m4a" };
        foreach (var name in stale)
        {
            File.WriteAllText(scratch.File(name), "x");
            File.SetLastWriteTimeUtc(scratch.File(name), old);
        }
        File.WriteAllText(scratch.File("Zentrova_b.part.mp4"), "a recording running now");
        File.WriteAllText(scratch.File("Zentrova_c.mp4"), "a finished video");
        File.SetLastWriteTimeUtc(scratch.File("Zentrova_c.mp4"), old);

        Assert.Equal(3, Mp4Recorder.RemoveStaleTemporaries(scratch.dir, TimeSpan.FromHours(1)));
        Assert.Equal(new[] { "Zentrova_b.part.mp4", "Zentrova_c.mp4" }, scratch.Files());
    }
}
