/*
 * Records synthetic frames and sound with Mp4Recorder, then reads the finished MP4 back through
 * MediaProbe and compares it with what went in. One class covers stream format, file layout, the
 * completion callback and per-frame allocation; the other covers colour. Each test starts a
 * headless engine loop before recording and writes into a Scratch folder that is deleted when the
 * test ends. The file is probed only after the task from Finish() has completed, either inside
 * Synthetic.Record or in the test itself.
 */
using Zentrova.Engine.Video;
using Zentrova.Tests.Media;

namespace Zentrova.Engine.Tests.Video;

public class RecorderOutputTests
{
    /// <summary>
    /// At 30 fps this makes 195 frames, enough for key frames at 0, 3 and 6 s with a part interval
    /// left over.
    /// </summary>
    const double Seconds = 6.5;

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(480, 854)]
    [InlineData(360, 640)]
    public void A_recording_is_H264_High_at_30_fps_with_AAC_stereo_key_frames_every_3_s_and_the_index_first(int w, int h)
    {
        var loop = EngineLoop.Headless();
        using var scratch = new Scratch();
        string? called = null;
        int calledOn = -1;
        // Record blocks until the file is finished but never steps the loop, so the callback is
        // still pending when it returns.
        var path = Synthetic.Record(scratch, w, h, Seconds, p => { called = p; calledOn = Environment.CurrentManagedThreadId; });

        var p = MediaProbe.Of(path);
        Assert.Equal(("h264", "High", "yuv420p"), (p.videoCodec, p.videoProfile, p.pixelFormat));
        Assert.Equal((w, h), (p.width, p.height));
        Assert.Equal("30/1", p.frameRate);
        Assert.Equal((int)Math.Round(Seconds * 30), p.videoFrames);
        Assert.True(p.videoBitRate <= 1.1 * Mp4Recorder.DefaultVideoBitRate, $"video at {p.videoBitRate} b/s");
        Assert.Equal(new[] { 0.0, 3.0, 6.0 }, MediaProbe.KeyframeTimes(path).Select(t => Math.Round(t, 3)));
        Assert.Equal(("aac", "LC", Synthetic.Rate, 2), (p.audioCodec, p.audioProfile, p.sampleRate, p.channels));
        Assert.InRange(p.duration, Seconds - 0.1, Seconds + 0.1);
        Assert.InRange(p.audioDuration, Seconds - 0.05, Seconds + 0.05);
        var boxes = MediaProbe.TopLevelBoxes(path);
        // IndexOf gives -1 for a missing box, which would pass the order comparison alone, hence
        // the separate test for moov.
        Assert.True(boxes.IndexOf("moov") >= 0 && boxes.IndexOf("moov") < boxes.IndexOf("mdat"), string.Join(" ", boxes));

        // Only the video is left, and the callback comes on the main thread at the next frame.
        Assert.Equal(new[] { Path.GetFileName(path) }, scratch.Files());
        Assert.Null(called);
        loop.Step();
        Assert.Equal(path, called);
        // The test thread called Step, so it counts as the main thread here.
        Assert.Equal(Environment.CurrentManagedThreadId, calledOn);
    }

    [Fact]
    public void The_recorder_reuses_a_few_frame_buffers_and_allocates_nothing_per_frame()
    {
        EngineLoop.Headless();
        using var scratch = new Scratch();
        using var recorder = new Mp4Recorder(64, 64, scratch.File("pool.mp4"), 30, Synthetic.Rate, 2);
        var clock = new FixedRecordingClock(1.0 / 30);
        var frame = new byte[64 * 64 * 4];
        // One frame's worth of sound, made once and committed again each time, so the test's own
        // data adds nothing to the count.
        var sound = Synthetic.Tone(1.0 / 30);
        long allocated = 0;
        for (int k = 0; k < 300; k++)
        {
            // Counted once the recorder has made its buffers: from then on a frame allocates nothing.
            if (k == 100) allocated = GC.GetAllocatedBytesForCurrentThread();
            // The first call builds and caches the still picture; the 100 uncounted frames absorb
            // that allocation too.
            Synthetic.Frame(frame, 64, 64, k);
            recorder.CommitSamples(sound, clock.timestamp);
            recorder.CommitFrame(frame, clock.timestamp);
            clock.Tick();
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        // Frames 100 to 299 are counted, giving a budget of 3200 bytes. On 64-bit .NET the
        // smallest object takes 24 bytes, so even one object per frame (4800 bytes) fails. The
        // counter sees this thread only.
        Assert.True(allocated < 200 * 16, $"{allocated} bytes allocated for 200 frames");
        Assert.Equal(300, recorder.frameCount);
        Assert.InRange(recorder.encoder.buffersMade, 1, recorder.encoder.bufferCapacity);
        recorder.Finish().GetAwaiter().GetResult();
        Assert.Equal(300, MediaProbe.Of(scratch.File("pool.mp4")).videoFrames);
    }
}

public class RecorderColourTests
{
    /// <summary>
    /// Flat colours recorded and decoded again by FFmpeg as a player would (by the tags in the
    /// file) come back within a few levels: the frames are converted and tagged as BT.709 alike.
    /// </summary>
    [Theory]
    [InlineData(255, 0, 0)]
    [InlineData(0, 255, 0)]
    [InlineData(0, 0, 255)]
    [InlineData(255, 255, 255)]
    [InlineData(0, 0, 0)]
    [InlineData(128, 128, 128)]
    [InlineData(200, 60, 170)]
    public void Colours_come_back_as_they_were_recorded(byte r, byte g, byte b)
    {
        EngineLoop.Headless();
        using var scratch = new Scratch();
        const int W = 64, H = 64;
        var path = scratch.File("colour.mp4");
        // Recorded with 0 where the other tests pass 2 for stereo, and no samples are committed.
        using (var recorder = new Mp4Recorder(W, H, path, 30, Synthetic.Rate, 0))
        {
            var frame = new byte[W * H * 4];
            for (int i = 0; i < frame.Length; i += 4) (frame[i], frame[i + 1], frame[i + 2], frame[i + 3]) = (r, g, b, 255);
            var clock = new FixedRecordingClock(1.0 / 30);
            for (int k = 0; k < 10; k++)
            {
                recorder.CommitFrame(frame, clock.timestamp);
                clock.Tick();
            }
            recorder.Finish().GetAwaiter().GetResult();
        }
        var rgb = MediaProbe.RgbFrame(path, W, H, 5);
        // Three bytes per pixel: row 32, column 32 gives (32 * 64 + 32) * 3 = 6240.
        int centre = (H / 2 * W + W / 2) * 3;
        var got = (rgb[centre], rgb[centre + 1], rgb[centre + 2]);
        Assert.True(Math.Abs(got.Item1 - r) <= 4 && Math.Abs(got.Item2 - g) <= 4 && Math.Abs(got.Item3 - b) <= 4, $"recorded ({r}, {g}, {b}), decoded {got}");
    }
}
