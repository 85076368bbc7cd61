/*
 * Covers the recordings that go wrong: ones that cannot start, end early, are killed while being
 * finished, clash over a name or hang in the sound encoder. Most tests run real FFmpeg processes
 * in a Scratch folder and then check three things: the state or exception, the files left behind
 * and whether the processes are gone. Start and DeadMarker build the situations, and Gone checks
 * the processes. Temporary names carry a marker made of process id and start time, by which
 * SweepFolder tells the leftovers of dead runs from the files of live ones.
 */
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
                // The path is handed over explicitly, so an FFmpeg installed on the machine must
                // not be used in its place.
                ffmpeg = scratch.File("no-such-ffmpeg");
                break;
            case "folder is a file":
                File.WriteAllText(scratch.File("not-a-folder"), "x");
                // The parent of the video path is an ordinary file, so the folder that the
                // recorder needs cannot exist.
                path = Path.Combine(scratch.File("not-a-folder"), "Zentrova_test.mp4");
                break;
            case "read-only folder":
                // The kernel refuses new files here even to root, so the case also holds where
                // tests run as root, for whom folder permissions would not count.
                path = "/proc/Zentrova_test.mp4";
                break;
        }
        var e = Assert.Throws<RecordingException>(() => new Mp4Recorder(W, H, path, 30, Synthetic.Rate, 2, ffmpegPath: ffmpeg));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        Assert.False(File.Exists(path));
        // Only the file that the test itself planted may be there; the failed start adds nothing.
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
        // For Dropped the recorder comes back as null, so nothing here keeps it alive and the
        // collector can take it.
        var (task, pid, soundPid, recorder) = Start(path, () => called = true, ending == Ending.NothingRecorded ? 0 : 20, keep: ending != Ending.Dropped);
        // While it runs, nothing in the folder looks like a video to a gallery or a player.
        Assert.NotEmpty(scratch.Files());
        Assert.All(scratch.Files(), name =>
        {
            // The leading dot hides the file, and the marker ties it to this process so that a
            // sweep can tell who wrote it.
            Assert.StartsWith(".Zentrova_test.zentrova-" + RecordingFiles.marker + "-", name, StringComparison.Ordinal);
            Assert.DoesNotMatch(@"\.(mp4|m4a|mov|mkv|aac|wav)$", name);
        });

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
                // Start has already committed 20 frames with a clock of its own, so this new one
                // is moved past them to keep the timestamps rising.
                for (int i = 0; i < 40; i++) clock.Tick();
                // The writer finds FFmpeg gone within the few frames the queue holds.
                for (int i = 0; i < 200 && recorder!.CommitFrame(frame, clock.timestamp); i++) clock.Tick();
                // The loop above ends when CommitFrame returns false, or after 200 frames at most,
                // so a recorder that never notices fails here instead of looping on.
                Assert.Equal(RecorderState.Failed, recorder!.state);
                Assert.Contains("FFmpeg stopped", recorder.error, StringComparison.Ordinal);
                break;
            case Ending.Dropped:
                // No reference is left, so only the finalizers can stop FFmpeg and delete the
                // files; waiting for them makes the checks below dependable.
                GC.Collect();
                GC.WaitForPendingFinalizers();
                break;
            case Ending.NothingRecorded:
                // The returned task is left alone because the same outcome is read from the
                // completion task below.
                recorder!.Finish();
                break;
        }
        // Wait throws an AggregateException for a cancelled or failed task. If the task were still
        // open after 20 seconds, Wait would return false and this assertion would fail.
        var waited = Assert.ThrowsAny<Exception>(() => task.Wait(TimeSpan.FromSeconds(20)));
        var inner = ((AggregateException)waited).InnerException;
        if (ending is Ending.Abandoned or Ending.Dropped) Assert.IsType<TaskCanceledException>(inner);
        else Assert.IsType<RecordingException>(inner);
        if (ending == Ending.NothingRecorded) Assert.Contains("Nothing was recorded", inner!.Message, StringComparison.Ordinal);

        // Checked as soon as the task settles, so the recorder has to clean up before it reports
        // the end.
        Assert.Empty(scratch.Files());
        Assert.True(Gone(pid) && Gone(soundPid), "both FFmpeg processes have ended");
        // A completion queued for the engine loop would need a step to arrive, so the loop runs
        // before the flag is checked.
        loop.Run(3);
        Assert.False(called, "no completion for a video that was not made");
    }

    /// <summary>A recorder with a few frames and their sound in; only the task and FFmpeg's id outlive it when not kept.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static (Task<string> task, int pid, int soundPid, Mp4Recorder? recorder) Start(string path, Action onDone, int frames, bool keep)
    {
        // Without inlining, this local lives only in this method's stack frame. Inlined, it could
        // stay reachable in the test and the Dropped case would never be collected.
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
        // The process ids are read here because a dropped recorder can no longer be asked for
        // them.
        return (recorder.completion, recorder.encoder.processId, recorder.encoder.soundProcessId, keep ? recorder : null);
    }

    /// <summary>
    /// True once the process has ended, waiting up to five seconds. GetProcessById throws
    /// ArgumentException for an id that is not running, which also counts as gone.
    /// </summary>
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

    /// <summary>The marker of a process that has ended, read while it ran.</summary>
    static string DeadMarker()
    {
        using var p = Process.Start(new ProcessStartInfo("sleep", "30") { UseShellExecute = false })!;
        // The start time has to be read before the kill, as the system forgets it along with the
        // process.
        long start = RecordingFiles.StartTime(p.Id) ?? throw new InvalidOperationException("no /proc");
        p.Kill();
        p.WaitForExit();
        return $"{p.Id}-{start}";
    }

    [Fact]
    public void The_sweep_removes_only_the_leftovers_of_dead_runs_and_finishes_their_completed_videos()
    {
        using var scratch = new Scratch();
        string dead = DeadMarker();
        // The same process id with another start time: the id was reused, the writer is gone.
        long myStart = RecordingFiles.StartTime(Environment.ProcessId)!.Value;
        // The id is alive but the start time is one off, so a sweep that compared ids alone would
        // wrongly keep this file.
        string reused = $"{Environment.ProcessId}-{myStart - 1}";
        // Three days old, so a rule based on age would delete the live run's files too and fail
        // the test.
        var old = DateTime.UtcNow - TimeSpan.FromDays(3);
        var files = new Dictionary<string, string>
        {
            // Other programs' files, however old and however named.
            ["Holiday.part.mp4"] = "someone's video",
            ["Concert.part-video.mp4"] = "someone's video",
            ["voice.part-audio.m4a"] = "someone's sound",
            [".Holiday.part"] = "someone's hidden file",
            [$".Zentrova_x.zentrova-{dead}-1.part.mp4"] = "a media extension: not one of ours",
            // Dead runs: removed at once, whatever their age.
            [$".Zentrova_a.zentrova-{dead}-1.part"] = "half a video",
            [$".Zentrova_a.zentrova-{dead}-1.video"] = "pieces",
            [$".Zentrova_a.zentrova-{dead}-1.audio"] = "pieces",
            [$".Zentrova_r.zentrova-{reused}-4.video"] = "pieces",
            // A live run, in this process: kept however old.
            [$".Zentrova_b.zentrova-{RecordingFiles.marker}-9.part"] = "a recording running now",
            [$".Zentrova_b.zentrova-{RecordingFiles.marker}-9.video"] = "a recording running now",
            // Complete videos of dead runs: published, never removed.
            [$".Zentrova_d.zentrova-{dead}-2.done"] = "video d",
            [$".Zentrova_e.zentrova-{dead}-3.done"] = "video e",
            ["Zentrova_e.mp4"] = "another video named e",
            ["Zentrova_c.mp4"] = "a finished video",
        };
        foreach (var (name, text) in files)
        {
            File.WriteAllText(scratch.File(name), text);
            // Set after writing, since the write itself would bring the time back to now.
            File.SetLastWriteTimeUtc(scratch.File(name), old);
        }
        // Killed after the final name was made and before the hidden one was removed.
        File.WriteAllText(scratch.File($".Zentrova_f.zentrova-{dead}-5.done"), "video f");
        // The contents are identical, which separates this case from e: the video counts as
        // already published and gets no second name.
        File.Copy(scratch.File($".Zentrova_f.zentrova-{dead}-5.done"), scratch.File("Zentrova_f.mp4"));

        var (removed, recovered) = Mp4Recorder.SweepFolder(scratch.dir);

        // Both sides are sorted the same way, so only the set of names matters. Video e moves to
        // _2 because a different file holds its name.
        Assert.Equal(new[]
        {
            $".Holiday.part",
            $".Zentrova_b.zentrova-{RecordingFiles.marker}-9.part",
            $".Zentrova_b.zentrova-{RecordingFiles.marker}-9.video",
            $".Zentrova_x.zentrova-{dead}-1.part.mp4",
            "Concert.part-video.mp4", "Holiday.part.mp4",
            "Zentrova_c.mp4", "Zentrova_d.mp4", "Zentrova_e.mp4", "Zentrova_e_2.mp4", "Zentrova_f.mp4",
            "voice.part-audio.m4a",
        }.Order(StringComparer.Ordinal), scratch.Files().Order(StringComparer.Ordinal));
        Assert.Equal("video d", File.ReadAllText(scratch.File("Zentrova_d.mp4")));
        Assert.Equal("another video named e", File.ReadAllText(scratch.File("Zentrova_e.mp4")));
        Assert.Equal("video e", File.ReadAllText(scratch.File("Zentrova_e_2.mp4")));
        // Three pieces of run a, one of run r and the hidden copy of f make five; d and e are
        // published under new names instead.
        Assert.Equal(5, removed);
        Assert.Equal(new[] { "Zentrova_d.mp4", "Zentrova_e_2.mp4", "Zentrova_f.mp4" }, recovered.Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_run_killed_while_its_pieces_were_being_copied_into_one_file_is_finished_by_the_next_sweep()
    {
        EngineLoop.Headless();
        using var scratch = new Scratch();
        using var frozen = new Scratch();
        // An FFmpeg whose copying step stops: the moment a kill -9 would find.
        string real = FindOnPath("ffmpeg");
        string wrapper = frozen.File("ffmpeg");
        // Any call with faststart among its arguments leaves a signal file and sleeps; all others
        // go to the real FFmpeg. Using exec keeps the process id, so killing it hits the sleeper
        // itself and not just a shell around it.
        File.WriteAllText(wrapper, $"#!/bin/sh\ncase \"$*\" in *faststart*) touch '{frozen.File("muxing")}'; exec sleep 60;; esac\nexec '{real}' \"$@\"\n");
        // Without the execute bit the script could not be started; the call is not supported on
        // Windows.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(wrapper, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        var recorder = new Mp4Recorder(W, H, scratch.File("Zentrova_k.mp4"), 30, Synthetic.Rate, 2, ffmpegPath: wrapper);
        var clock = new FixedRecordingClock(1.0 / 30);
        var frame = new byte[W * H * 4];
        var tone = Synthetic.Tone(2);
        for (int k = 0; k < 60; k++)
        {
            recorder.CommitSamples(tone.AsSpan(k * 2940, 2940), clock.timestamp);
            Synthetic.Frame(frame, W, H, k);
            recorder.CommitFrame(frame, clock.timestamp);
            clock.Tick();
        }
        // Not awaited, because the copying step sleeps and the task cannot complete yet.
        recorder.Finish();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!File.Exists(frozen.File("muxing")) && DateTime.UtcNow < deadline) Thread.Sleep(20);
        Assert.True(File.Exists(frozen.File("muxing")), "the copying step started");

        // What is on disk now is what a killed run leaves; copied under a dead writer's marker.
        using var after = new Scratch();
        // The files still carry this process's marker and a sweep would spare them as live, so the
        // copies get the marker of a process that has ended.
        string dead = DeadMarker();
        foreach (var name in scratch.Files())
            File.Copy(scratch.File(name), after.File(name.Replace(RecordingFiles.marker, dead, StringComparison.Ordinal)));
        // The copies must exist by now, since abandoning deletes the files they were made from.
        recorder.Abandon();
        Assert.Empty(scratch.Files());

        // The sweep gets the real FFmpeg, as the wrapper would stall the copying step again.
        var (_, recovered) = Mp4Recorder.SweepFolder(after.dir, real);

        Assert.Equal(new[] { "Zentrova_k.mp4" }, after.Files());
        Assert.Equal(after.File("Zentrova_k.mp4"), Assert.Single(recovered));
        var probe = Zentrova.Tests.Media.MediaProbe.Of(after.File("Zentrova_k.mp4"));
        // All 60 committed frames and the sound have to survive, so a video rebuilt from only part
        // of the pieces would fail.
        Assert.Equal(60, probe.videoFrames);
        Assert.True(probe.hasAudio);
    }

    /// <summary>
    /// Takes the first match in PATH order, splitting on the Unix separator, and throws if no
    /// folder holds the program.
    /// </summary>
    static string FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, program)).First(File.Exists);

    [Fact]
    public void Recordings_that_finish_under_a_taken_name_take_the_next_free_one_and_replace_nothing()
    {
        var loop = EngineLoop.Headless();
        using var scratch = new Scratch();
        string path = scratch.File("Zentrova_same.mp4");
        File.WriteAllText(scratch.File("Zentrova_same_2.mp4"), "not ours");
        // Two started in the same millisecond, one finishing after the other.
        var first = new Mp4Recorder(W, H, path, 30, Synthetic.Rate, 2);
        // Both recorders accept the same path because the name is still free; it is settled only
        // when each one finishes.
        var second = new Mp4Recorder(W, H, path, 30, Synthetic.Rate, 2);
        var clock = new FixedRecordingClock(1.0 / 30);
        var frame = new byte[W * H * 4];
        // No sound is committed although two channels were asked for, so this also shows that a
        // silent recording can finish.
        for (int k = 0; k < 10; k++)
        {
            Synthetic.Frame(frame, W, H, k);
            first.CommitFrame(frame, clock.timestamp);
            second.CommitFrame(frame, clock.timestamp);
            clock.Tick();
        }
        string a = first.Finish().GetAwaiter().GetResult();
        string b = second.Finish().GetAwaiter().GetResult();

        // The first to finish gets the plain name. The second finds that name taken, then _2 as
        // well, and ends at _3.
        Assert.Equal((path, scratch.File("Zentrova_same_3.mp4")), (a, b));
        Assert.Equal(new[] { "Zentrova_same.mp4", "Zentrova_same_2.mp4", "Zentrova_same_3.mp4" }, scratch.Files());
        Assert.Equal("not ours", File.ReadAllText(scratch.File("Zentrova_same_2.mp4")));
        Assert.Equal(10, Zentrova.Tests.Media.MediaProbe.Of(b).videoFrames);
        loop.Step();
    }

    [Fact]
    public void A_sound_encoder_that_stops_reading_is_ended_and_the_recording_fails_instead_of_hanging()
    {
        EngineLoop.Headless();
        using var scratch = new Scratch();
        using var tools = new Scratch();
        string real = FindOnPath("ffmpeg");
        string wrapper = tools.File("ffmpeg");
        // The sound encoder reads its format from its arguments and then never reads a byte.
        File.WriteAllText(wrapper, $"#!/bin/sh\ncase \"$*\" in *f32le*) exec sleep 600;; esac\nexec '{real}' \"$@\"\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(wrapper, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // The limit is static and shared with other tests, so it is saved here and restored in the
        // finally block even when an assertion fails.
        var limit = Mp4Encoder.soundStallLimit;
        Mp4Encoder.soundStallLimit = TimeSpan.FromSeconds(2);
        try
        {
            var recorder = new Mp4Recorder(W, H, scratch.File("Zentrova_s.mp4"), 30, Synthetic.Rate, 2, ffmpegPath: wrapper);
            var tone = Synthetic.Tone(30);
            var clock = new FixedRecordingClock(1.0 / 30);
            // The writes run on another thread so that the test can give up after 30 seconds if
            // one never returns.
            var work = Task.Run(() =>
            {
                // Far more sound than a pipe holds: the write blocks once the pipe is full.
                for (int k = 0; k < 900 && recorder.state == RecorderState.Recording; k++)
                {
                    // Each block is 2940 floats, or 11760 bytes, so a pipe of 64 KiB is full after
                    // about five blocks, far short of the 900 on offer.
                    recorder.CommitSamples(tone.AsSpan(k * 2940, 2940), clock.timestamp);
                    clock.Tick();
                }
            });
            Assert.True(work.Wait(TimeSpan.FromSeconds(30)), "the write returned");
            // The loop also stops when the state changes, so this tells a detected stall from a
            // run that simply got through all its blocks.
            Assert.Equal(RecorderState.Failed, recorder.state);
            Assert.Contains("FFmpeg stopped while encoding the sound", recorder.error, StringComparison.Ordinal);
            Assert.True(Gone(recorder.encoder.soundProcessId) || recorder.encoder.soundProcessId == 0, "the stuck encoder was ended");
            // A failed recording must already have removed its temporary files by the time the
            // blocked write returns.
            Assert.Empty(scratch.Files());
        }
        finally
        {
            Mp4Encoder.soundStallLimit = limit;
        }
    }
}
